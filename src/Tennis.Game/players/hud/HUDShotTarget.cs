using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Hud;

/// <summary>
/// The aim marker on the opponent's half for the local human: where a shot or serve is meant to land. Its
/// world position is the aim point and its uniform scale its size.
/// </summary>
public sealed class HUDShotTarget : Component
{
    public const string AssetPath = "ToBundle/UI/HUDShotTarget.prefab";

    /// <summary>How fast a gliding marker travels, and how fast the stick moves it (m/s).</summary>
    public const float GlideSpeed = 20f, StickSpeed = 5f;

    public SceneObject ts_target = null!;
    public MatchPlayerController? m_player;
    public float posZ;
    public bool isMoveWithAnim;
    public Vector3 vec3_target { get; set; }

    /// <summary>
    /// Set for a marker made only so the touch scheme can aim with it while the move-path display is off:
    /// it is placed and sized as usual but never shown.
    /// </summary>
    public bool isAimOnly;

    private float FacingZ => m_player == null || m_player.vec3_shotFaceDirection.Z > 0f ? 1f : -1f;

    protected override void Awake()
    {
        ts_target ??= SceneObject.Find("Target") ?? SceneObject;
    }

    public void Init(MatchPlayerController owner)
    {
        m_player = owner;
        posZ = ConstValue.Instance.f_targetUnGroundZ * FacingZ;
        HideShotTarget();
    }

    public bool IsShown => ts_target.ActiveInHierarchy;

    public void HideShotTarget() => ts_target.SetActive(false);

    private void Show()
    {
        if (!isAimOnly && !ts_target.ActiveSelf) ts_target.SetActive(true);
    }

    /// <summary>Stick aiming: the marker at (x, 0.05, the stick depth), jumping (with the scale) or gliding.</summary>
    public void ShowShotTarget(float posX, bool isMoveAnim, float scale)
    {
        if (m_player == null || m_player.controlType != enum_controlType.localByPlayer) return;
        isMoveWithAnim = isMoveAnim;
        if (!isMoveAnim) SetSize(scale);
        Show();
        var target = new Vector3(posX, 0.05f, posZ);
        if (!isMoveAnim) ts_target.Position = target;
        vec3_target = target;
    }

    protected override void Update()
    {
        if (!isMoveWithAnim) return;
        var p = ts_target.Position;
        if (p.X == vec3_target.X) return;
        float step = GlideSpeed * Time.DeltaTime;
        var to = vec3_target - p;
        ts_target.Position = to.Length() <= step ? vec3_target : p + Vector3.Normalize(to) * step;
    }

    /// <summary>Stick type 2: moves the marker by the stick at 5 m/s, mirrored for the side facing -z.</summary>
    public void MoveShotTargetDelta(float x, float y, bool isUnscaledTime)
    {
        float dt = isUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float f = FacingZ;
        var p = ts_target.Position + new Vector3(x * f * dt * StickSpeed, 0f, y * f * dt * StickSpeed);
        ts_target.Position = p;
        vec3_target = p;
    }

    /// <summary>Touch serve aim: the marker at the point, sized by the timing level.</summary>
    public void ShowTouchScreenServiceTarget(Vector3 position, int level)
    {
        var a = m_player?.m_ability;
        float min = a?.f_minRadiusShotTargetForhandByTouchScreen ?? 1f, max = a?.f_maxRadiusShotTargetForhandByTouchScreen ?? 1f;
        float scale = level == 2 ? min : level is 0 or 4 ? max : (min + max) / 2f;
        ShowTouchScreenShotTarget(position, scale);
    }

    /// <summary>Touch rally aim: the marker at the point with the given size.</summary>
    public void ShowTouchScreenShotTarget(Vector3 position, float rangeScale)
    {
        Show();
        isMoveWithAnim = false;
        ts_target.Position = position;
        SetSize(rangeScale);
    }

    public Vector3 GetTargetPos() => ts_target.Position;

    public float GetRadiumShotTarget() => ts_target.LocalScale.X / 2f;

    public void SetSize(float scale) => ts_target.LocalScale = new Vector3(scale, scale, scale);

    public void SetShowHUDTutorial(bool on) => CommonTool.SetLayerNameChildrens(ts_target, on ? GameLayers.HUDTutorial : GameLayers.HUD);
}
