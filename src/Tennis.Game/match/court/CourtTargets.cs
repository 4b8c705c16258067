/*
 * Tests the ball against box areas on the court and runs the reaction of the one it enters, and
 * shows the practice targets and their hit effects. A zone answers a sphere test in Touches, and
 * OnBallEnter then passes the entry to the subclass's BallEntered. Both subclasses react only to
 * the ball's layer and finish through a replaceable callback. The score target is no zone: its
 * callers place it and report the hit. Effects end on World timers, which check that the object
 * still exists before touching it.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Court;

/// <summary>A flat box area on the court that the ball enters; shown only while its object is active.</summary>
public abstract class CourtZone : Component, IBallTriggerZone
{
    /// <summary>Half extents of the zone around its object, in metres.</summary>
    public Vector3 HalfSize { get; set; } = new(1f, 0.5f, 1f);

    public bool Touches(Vector3 centre, float radius)
    {
        if (!SceneObject.ActiveInHierarchy) return false;
        // Distance from the ball's centre to the box along world axes; the object's rotation and
        // scale play no part. With half size (1, 0.5, 1) and an offset of (1.3, 0, 0.2), d is
        // (0.3, -0.5, -0.8), clamped to (0.3, 0, 0), so a radius of 0.3 or more touches. A centre
        // inside the box gives 0.
        var d = Vector3.Abs(centre - SceneObject.Position) - HalfSize;
        return Vector3.Max(d, Vector3.Zero).Length() <= radius;
    }

    public void OnBallEnter(string colliderName, string layerName)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        BallEntered(colliderName, layerName);
    }

    protected abstract void BallEntered(string colliderName, string layerName);
}

/// <summary>The flash shown where a target was hit.</summary>
public sealed class ShootTargetHighLight : Component
{
    public void Show()
    {
        Log.Info("ShowShootTargetHighLight");
        SceneObject.SetActive(true);
        World.Timers.After(0.4f, () => { if (!SceneObject.IsDestroyed) SceneObject.SetActive(false); });
    }
}

/// <summary>A target plane that pulses while shown and reports the ball entering it (tutorial shot target, guided serve plane).</summary>
public sealed class Plane_touristForService : CourtZone
{
    private float _pulse = -1f;

    public ShootTargetHighLight? shootTargetHighLight { get; set; }
    public MeshRenderer? meshRenderer { get; set; }
    public Color origColor { get; private set; }
    public Color colorTo1 { get; private set; }
    public Color colorTo0 { get; private set; }
    public bool isShowActiveSelf { get; private set; } = true;
    public Action? onEventTriggerEnter { get; private set; }

    protected override void Awake()
    {
        // A renderer assigned beforehand is kept. Its colour must be read before the first pulse,
        // because Show and Update overwrite it.
        meshRenderer ??= GetComponent<MeshRenderer>();
        origColor = meshRenderer?.Color ?? Color.White;
        colorTo1 = origColor.WithAlpha(0.7f);
        colorTo0 = origColor.WithAlpha(0f);
    }

    public void Show(bool show)
    {
        isShowActiveSelf = show;
        SceneObject.SetActive(show);
        if (!show) return;
        if (meshRenderer != null) meshRenderer.Color = colorTo0;
        // Negative time is the wait: Update leaves the plane transparent until the sum reaches 0.
        _pulse = -0.3f;
    }

    public void SetTriggerEnterEvent(Action? action) => onEventTriggerEnter = action;

    // Fades to alpha 0.7 over 0.5 s and back over 0.5 s, on real time, starting 0.3 s after showing.
    protected override void Update()
    {
        if (!isShowActiveSelf || meshRenderer == null) return;
        _pulse += Time.UnscaledDeltaTime;
        if (_pulse < 0f) return;
        float phase = _pulse % 1f;
        // Triangle wave over one second: at _pulse 1.75 the phase is 0.75 and u is 0.5, giving
        // alpha 0.35.
        float u = phase < 0.5f ? phase / 0.5f : 1f - (phase - 0.5f) / 0.5f;
        meshRenderer.Color = Color.Lerp(colorTo0, colorTo1, u);
    }

    protected override void BallEntered(string colliderName, string layerName)
    {
        Log.Error($"Plane_touristForService entered by {colliderName} on {layerName}");
        if (layerName != GameLayers.Tennis) return;
        if (shootTargetHighLight != null)
        {
            // The flash becomes the plane's sibling, not its child, so it stays visible if the
            // callback below hides the plane.
            shootTargetHighLight.SceneObject.SetParent(SceneObject.Parent, worldPositionStays: false);
            shootTargetHighLight.SceneObject.LocalPosition = Vector3.Zero;
            shootTargetHighLight.SceneObject.LocalRotation = Quaternion.Identity;
            shootTargetHighLight.Show();
        }
        onEventTriggerEnter?.Invoke();
    }
}

/// <summary>The first tutorial's score target on the far court: red until hit, then green.</summary>
public sealed class ShotScoreTarget : Component
{
    public SceneObject? go_red { get; set; }
    public SceneObject? go_green { get; set; }

    public void SetPosition(int id)
    {
        SceneObject.SetActive(true);
        go_red?.SetActive(true);
        go_green?.SetActive(false);
        // Both spots lie inside the singles sideline (4.25) and between the service line (6.55)
        // and the baseline (11.6); any id but 0 takes the negative x side.
        SceneObject.Position = id == 0 ? new Vector3(3.49f, 0f, 9.6f) : new Vector3(-3.49f, 0f, 9.6f);
    }

    public void SetShowHUDTutorial(bool show)
    {
        int layer = show ? GameLayerNumbers.HUDTutorial : GameLayerNumbers.HUD;
        foreach (var o in SceneObject.SelfAndDescendants()) o.Layer = layer;
    }

    public void HitAndHide()
    {
        go_green?.SetActive(true);
        go_red?.SetActive(false);
        World.Timers.After(0.3f, () => { if (!SceneObject.IsDestroyed) SceneObject.SetActive(false); });
    }
}

/// <summary>The guided-practice serve target: a red glow until the ball enters, then a blue one for a second.</summary>
public sealed class TargetForTourist : CourtZone
{
    public const string HitSound = "ToBundle/Sounds/BuySuccess.mp3";

    public SceneObject? ps_red { get; set; }
    public SceneObject? ps_blue { get; set; }
    public Action? onEventTriggerEnter { get; private set; }

    protected override void Start() => ps_blue?.SetActive(false);

    public void Show(bool red, bool show) => (red ? ps_red : ps_blue)?.SetActive(show);

    public void SetTriggerEnterEvent(Action? action) => onEventTriggerEnter = action;

    public void ShowHitEffect()
    {
        Show(true, false);
        Show(false, true);
        // Only the two glows change here, so a target hidden within that second stays hidden.
        World.Timers.After(1f, () =>
        {
            if (SceneObject.IsDestroyed) return;
            Show(false, false);
            Show(true, true);
        });
    }

    protected override void BallEntered(string colliderName, string layerName)
    {
        if (layerName != GameLayers.Tennis) return;
        SoundsManager.PlayOnShot(SceneObject, HitSound, 1f);
        // Runs before the glow swap, which therefore overrides any glow the callback sets.
        onEventTriggerEnter?.Invoke();
        ShowHitEffect();
    }
}
