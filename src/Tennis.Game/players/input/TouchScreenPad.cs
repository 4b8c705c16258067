using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Ui;

namespace Tennis.Game.Players.Input;

/// <summary>
/// The touch scheme's one input component: a tap on the court sets the point the character runs to, an
/// upward swipe of at least 100 pixels hits the ball (its direction and length choose the aim, its speed the
/// power), and the touch window's shot buttons choose the stroke. It reads the primary touch directly (the
/// left mouse button and pointer stand in for it), not through the action map.
/// </summary>
public sealed class TouchScreenPad : Component
{
    public const int LINE_POS_CNT = 2;
    public const float LINE_POS_Z = 10f;
    public const float MinSwipeUp = 100f;

    public static TouchScreenPad? Instance => World.Current?.GetService<TouchScreenPad>();

    public bool isCanTouch = true;
    public MatchPlayerController? m_player;
    public readonly Vector3[] mLinePosList = new Vector3[LINE_POS_CNT];
    public Vector2 mMouseScreenPos;
    public bool mFire, mFirePre, mFireDown, mFireUp, isStartDraw, isContains, isCanMove;
    public Vector2 mStart, mEnd;
    public int mLinePosIndex;
    public float mTrailAlpha;
    public float m_startTime, m_endTime;
    /// <summary>
    /// Where a tap sent the character. Until the first tap (or a reset) it is where the character stands, so
    /// the move state does not walk the character off its serve spot towards the court's origin.
    /// </summary>
    public Vector3 vec3MoveTarget
    {
        get => _hasMoveTarget || m_player == null ? _moveTarget : m_player.SceneObject.Position;
        set
        {
            _moveTarget = value;
            _hasMoveTarget = true;
        }
    }

    private Vector3 _moveTarget;
    private bool _hasMoveTarget;
    public Action<Vector2, float>? OnEventTouchEnd;
    public int currentChoiceID { get; set; } = -1;
    public Enum_SwingType swingType { get; set; } = Enum_SwingType.Flat;
    public int skillType { get; set; }
    public RectTransform? rt_finger;
    public RectTransform? rectTransformParent;
    public RectTransform ts_self = null!;
    public bool isStopSwingByTutorial, isStopMoveByTutorial;

    /// <summary>The two-point swipe line: its points and the opacity of its ends.</summary>
    public RectTransform? linerenderer;
    public Color lineStartColor = new(1f, 0f, 0f, 1f), lineEndColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The camera the tap's ray starts from (the court's current camera once a court exists).</summary>
    public Func<Camera?> CourtCamera { get; set; } = null!;

    /// <summary>The z of the court's capture camera, which the tap check multiplies by.</summary>
    public Func<float> CaptureCameraZ { get; set; } = () => Pitch.Instance?.captureCamera is { } c ? c.SceneObject.Position.Z : 1f;

    /// <summary>The character's skill row for choice 4 (swing skill) and 6 (super shot), or null when it has none.</summary>
    public Func<MatchPlayerController, int, SkillInfomation?> SkillRowOf { get; set; } = (_, _) => null;

    private float Now => (float)World.Time.ScaledTime;

    protected override void Awake()
    {
        World.SetService(this);
        ts_self = GetComponent<RectTransform>()!;
        CourtCamera ??= () => Pitch.Instance?.currentCamera
            ?? World.FindComponents<Camera>().Where(c => c.TargetTexture == null).OrderBy(c => c.Depth).FirstOrDefault();
    }

    protected override void Start()
    {
        rectTransformParent = rt_finger?.ParentRect;
    }

    protected override void OnDestroy()
    {
        if (World.GetService<TouchScreenPad>() == this) World.SetService<TouchScreenPad>(null!);
    }

    // ---- settings -----------------------------------------------------------------------------------

    public void SetPlayer(MatchPlayerController player) => m_player = player;

    public void SetIsCanTouch(bool on)
    {
        isCanTouch = on;
        if (on) mFire = mFirePre = mFireDown = mFireUp = false;
        else HideLine();
    }

    public void SetIsCanMove(bool on)
    {
        isCanMove = on;
        if (!on) HideLine();
    }

    public void SetIsStopSwingByTutorial(bool stop)
    {
        isStopSwingByTutorial = stop;
        if (stop) HideLine();
    }

    public void SetIsStopMoveByTutorial(bool stop) => isStopMoveByTutorial = stop;

    public void SetTouchEventEnd(Action<Vector2, float>? callback) => OnEventTouchEnd = callback;

    /// <summary>Chooses the stroke: 0..3 the four plain strokes, 4 the swing skill, 6 the super shot; others only the id.</summary>
    public void SetCurrentChoiceButtonID(int id)
    {
        currentChoiceID = id;
        if (id is >= 0 and <= 3)
        {
            swingType = (Enum_SwingType)(11 + id);
            skillType = 0;
            return;
        }
        if (id is 4 or 6 && m_player != null && SkillRowOf(m_player, id) is { } row)
        {
            swingType = (Enum_SwingType)row.SwingType;
            skillType = row.ID;
        }
        // A skill choice without its row leaves the stroke as it was.
    }

    // ---- reads --------------------------------------------------------------------------------------

    /// <summary>Power 0..1 of the last swipe: 1 at 0.15 s or faster, 0 at 0.7 s or slower.</summary>
    public float GetShotPower()
    {
        float d = Math.Clamp(m_endTime - m_startTime, 0.15f, 0.7f);
        return 1f + (d - 0.15f) * (0f - 1f) / (0.7f - 0.15f);
    }

    public Vector2 GetDelaMove() => mEnd - mStart;

    public float GetDeltaMoveTime() => m_endTime - m_startTime;

    /// <summary>
    /// The raw aim of a swipe: 80 pixels sideways are 1 m from the character's own x, 50 pixels up 1 m
    /// deeper, from the net. The sideways part follows the player's view (mirrored for the side facing -z);
    /// the character's x is not mirrored, so a straight swipe aims straight ahead from either end.
    /// </summary>
    public Vector3 GetShotTargetByTouchMove(Vector2 swipe)
    {
        if (m_player == null) return Vector3.Zero;
        float f = m_player.vec3_shotFaceDirection.Z > 0f ? 1f : -1f;
        var p = m_player.SceneObject.Position;
        return ShotTargetOf(swipe, f, p, ConstValue.Instance.f_inSideMaxZ);
    }

    public static Vector3 ShotTargetOf(Vector2 swipe, float facingZ, Vector3 position, float inSideMaxZ)
    {
        float o = -2f * MathF.Abs(position.Z) / inSideMaxZ;
        return new Vector3(facingZ * swipe.X / 80f + position.X, 0f, facingZ * (swipe.Y / 50f + o));
    }

    public void ResetMoveTarget()
    {
        if (m_player != null) vec3MoveTarget = m_player.SceneObject.Position;
    }

    public void HideLine()
    {
        mTrailAlpha = 0f;
        lineStartColor = lineStartColor.WithAlpha(0f);
        lineEndColor = lineEndColor.WithAlpha(0f);
        ApplyLine();
    }

    // ---- the frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!isCanTouch) return;
        SwipeStep();
        TapStep();
    }

    private (bool Down, bool Held, bool Up, Vector2 Raw) Pointer()
    {
        var t = InputSystem.Of(World).PrimaryTouch;
        return (t.PressedThisFrame, t.Pressed, t.ReleasedThisFrame, t.Position);
    }

    /// <summary>Pointer pixels with the origin at the bottom left, so an upward swipe grows y.</summary>
    private Vector2 YUp(Vector2 raw) => new(raw.X, World.ScreenSize.Height - raw.Y);

    private bool Inside(Vector2 raw) => ts_self.ContainsScreenPoint(raw);

    private void SwipeStep()
    {
        if (isStopSwingByTutorial) return;
        mFireDown = false;
        mFireUp = false;
        var (down, held, up, raw) = Pointer();
        mMouseScreenPos = YUp(raw);
        if (down)
        {
            isContains = Inside(raw);
            mFireDown = isContains;
            if (mFireDown)
            {
                mFirePre = false;
                isStartDraw = true;
            }
        }
        mFire = held;
        if (up && isStartDraw)
        {
            mFireUp = true;
            mFirePre = true;
            isStartDraw = false;
        }
        if (DrawLine()) ApplyLine();
        UpdateLineColour();
    }

    /// <returns>False after a release that made no shot (the line is hidden then).</returns>
    private bool DrawLine()
    {
        bool finger = GamePreferences.Instance.isForceOpenButtonDownFinger;
        if (mFireDown && isStartDraw)
        {
            mLinePosIndex = 0;
            mTrailAlpha = 1f;
            mStart = mEnd = mMouseScreenPos;
            SetLinePoints();
            m_startTime = Now;
            if (finger) ShowFinger(mStart);
        }
        else if (mFire && isStartDraw)
        {
            mEnd = mMouseScreenPos;
            if (finger) ShowFinger(mEnd);
            if (Vector3.Distance(WorldAtDepth(mStart), WorldAtDepth(mEnd)) > 0.01f)
            {
                mTrailAlpha = 1f;
                SetLinePoints();
            }
            else HideFinger();
        }
        else if (mFireUp)
        {
            if (mEnd.Y - mStart.Y < MinSwipeUp)
            {
                HideLine();
                return false;
            }
            if (finger) HideFinger();
            m_endTime = Now;
            UIManager.SendMessageToWindow(ControlWindowKeys.TouchScreen, WndMessaeID.UITouchScreen_HideSwipeFinger);
            TouchHooks?.OnSwipeHit();
            OnEventTouchEnd?.Invoke(mEnd - mStart, m_endTime - m_startTime);
        }
        return true;
    }

    private void SetLinePoints()
    {
        mLinePosList[0] = WorldAtDepth(mStart);
        mLinePosList[1] = WorldAtDepth(mEnd);
    }

    /// <summary>A screen point as a point at depth 10 in front of a 60-degree interface camera (metres).</summary>
    private Vector3 WorldAtDepth(Vector2 yUp)
    {
        float h = Math.Max(1, World.ScreenSize.Height), w = Math.Max(1, World.ScreenSize.Width);
        float metresPerPixel = 2f * LINE_POS_Z * MathF.Tan(MathF.PI / 6f) / h;
        return new Vector3((yUp.X - w / 2f) * metresPerPixel, (yUp.Y - h / 2f) * metresPerPixel, LINE_POS_Z);
    }

    private void UpdateLineColour()
    {
        if (mTrailAlpha <= 0f) return;
        if (mFireDown)
        {
            lineStartColor = lineStartColor.WithAlpha(mTrailAlpha);
            lineEndColor = lineEndColor.WithAlpha(mTrailAlpha);
        }
        else if (mFirePre)
        {
            mTrailAlpha = Math.Max(0f, mTrailAlpha - 2f * Time.UnscaledDeltaTime);
            lineStartColor = lineStartColor.WithAlpha(mTrailAlpha);
            lineEndColor = lineEndColor.WithAlpha(mTrailAlpha);
        }
        ApplyLine();
    }

    /// <summary>Lays the drawn line between the two swipe points (a thin rotated bar over the pad).</summary>
    private void ApplyLine()
    {
        if (linerenderer == null) return;
        bool visible = mTrailAlpha > 0f && mStart != mEnd;
        linerenderer.SceneObject.SetActive(visible);
        if (!visible) return;
        var a = ts_self.ScreenToLocal(new Vector2(mStart.X, World.ScreenSize.Height - mStart.Y));
        var b = ts_self.ScreenToLocal(new Vector2(mEnd.X, World.ScreenSize.Height - mEnd.Y));
        var d = b - a;
        linerenderer.AnchoredPosition = (a + b) / 2f;
        linerenderer.SizeDelta = new Vector2(d.Length(), 6f);
        linerenderer.RotationZ = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        if (linerenderer.GetComponent<Image>() is { } img) img.Color = lineEndColor;
    }

    private void ShowFinger(Vector2 yUp)
    {
        if (rt_finger == null) return;
        rt_finger.SceneObject.SetActive(true);
        var parent = rectTransformParent ?? ts_self;
        rt_finger.AnchoredPosition = parent.ScreenToLocal(new Vector2(yUp.X, World.ScreenSize.Height - yUp.Y));
    }

    private void HideFinger() => rt_finger?.SceneObject.SetActive(false);

    private void TapStep()
    {
        if (!isCanMove || World.Time.TimeScale == 0f || isStopMoveByTutorial) return;
        var (down, _, _, raw) = Pointer();
        if (!down || !Inside(raw)) return;
        var hit = GroundPointAt(raw);
        if (hit == null) return;
        float check = hit.Value.Z * CaptureCameraZ();
        if (check == 0f || float.IsNaN(check)) return;
        vec3MoveTarget = hit.Value;
        if (m_player != null) LocalHumanHuds.Of(World).MovePathOf(m_player)?.ShowMoveTargetByTouchScreen(hit.Value);
        TouchHooks?.OnTouchMove();
        if (GamePreferences.Instance.isForceOpenButtonDownFinger) ShowFinger(mEnd);
    }

    /// <summary>Where a ray from the court camera through the pixel meets the ground within 300 m, or null.</summary>
    public Vector3? GroundPointAt(Vector2 raw)
    {
        var cam = CourtCamera();
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(raw, World.ScreenSize.Width, World.ScreenSize.Height);
        if (MathF.Abs(dir.Y) < 1e-6f) return null;
        float t = -origin.Y / dir.Y;
        if (t < 0f || t > 300f) return null;
        return origin + dir * t;
    }

    /// <summary>Guided practice's swipe-hit and touch-move callbacks, when that mode runs.</summary>
    public ITouchScreenHooks? TouchHooks { get; set; }
}

/// <summary>What a tutorial mode wants to hear from the touch pad.</summary>
public interface ITouchScreenHooks
{
    void OnSwipeHit();
    void OnTouchMove();
}
