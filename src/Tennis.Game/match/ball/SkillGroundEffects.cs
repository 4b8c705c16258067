using System.Collections;
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// A mark a skill shot leaves on the court where it bounces. It rides hidden under the ball; shown, it stays
/// where the ball bounced, level, for half a second and then goes back under the ball.
/// </summary>
public class SkillEffectHitGround : Component
{
    public const float ShowSeconds = 0.5f;

    /// <summary>The ball the effect rides with while it is hidden.</summary>
    public SceneObject? Home { get; set; }

    private Routine? _hide;

    public virtual void Show(bool isShow, bool isClockwise)
    {
        if (isShow)
        {
            SceneObject.SetActive(true);
            StopRoutine(_hide);
            _hide = StartRoutine(HideLater());
            SceneObject.SetParent(null, worldPositionStays: true);
            SceneObject.Rotation = Quaternion.Identity;
            return;
        }
        StopRoutine(_hide);
        _hide = null;
        SceneObject.SetActive(false);
        if (Home is { IsDestroyed: false } home)
        {
            SceneObject.SetParent(home, worldPositionStays: false);
            SceneObject.LocalPosition = Vector3.Zero;
            SceneObject.LocalRotation = Quaternion.Identity;
        }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _hide = null;
        Show(false, true);
    }
}

/// <summary>The change-direction mark: arrows turning clockwise or the other way, as the ball is about to turn.</summary>
public sealed class SkillChangeDirectionEffect : SkillEffectHitGround
{
    public SceneObject? go_wise;
    public SceneObject? go_revert;

    public override void Show(bool isShow, bool isClockwise)
    {
        base.Show(isShow, false);
        if (!isShow) return;
        go_wise?.SetActive(isClockwise);
        go_revert?.SetActive(!isClockwise);
    }
}

/// <summary>The thunder shot's bolt: it keeps facing along the way the ball moves.</summary>
public sealed class SkillThunderEffect : Component
{
    /// <summary>Squared movement below which the bolt keeps its facing.</summary>
    public const float MinMoveSquared = 1e-10f;

    /// <summary>Where the effect was last frame.</summary>
    public Vector3 vec3_lastDirection;

    public SceneObject m_transform = null!;

    protected override void Awake() => m_transform = SceneObject;

    protected override void OnEnable() => vec3_lastDirection = SceneObject.Position;

    // After everything that moves the ball this frame (slow motion places it between path points in Update).
    protected override void LateUpdate()
    {
        var now = m_transform.Position;
        var moved = now - vec3_lastDirection;
        if (moved.LengthSquared() >= MinMoveSquared) m_transform.LookAt(now + moved);
        vec3_lastDirection = now;
    }
}
