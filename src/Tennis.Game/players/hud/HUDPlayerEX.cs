using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Hud;

/// <summary>The timing the arrow measures against: the best release time and the window around it.</summary>
public readonly record struct HitTimeInfo(float deltaTime, float range);

/// <summary>One verdict row: its text key, colour and text.</summary>
public sealed class SwingTimeDescription
{
    public string keyDescrition = "";
    public Color color = Color.White;
    public string textContent = "";
}

/// <summary>
/// The overhead display of a match character: the timing arrow that sweeps from 0 to -180 degrees across
/// the window of the coming stroke or serve (where it stands at release is the timing level, five equal
/// bands), the power bar, the verdict or serve-speed text and the stamina. It is drawn in world space
/// above its character as camera-facing quads.
/// </summary>
public sealed class HUDPlayerEX : Component
{
    /// <summary>The narrowest timing window: one frame at 60 frames per second.</summary>
    public const float MinTimeHitRange = 1f / 60f;

    public const float BarWidth = 0.9f, BarHeight = 0.07f, HeightAbove = 2.35f;

    public MatchPlayerController? m_player;

    public SceneObject go_rootHUD = null!, go_rootHitBallPower = null!, go_rootSwingTimeDescription = null!, go_rootHitTime = null!, go_rootStamina = null!;

    public Color colorPowMin = new(0.2f, 0.8f, 0.2f), colorPowMiddle = new(1f, 0.85f, 0.1f), colorPowMax = new(1f, 0.35f, 0.1f), colorPowFull = new(1f, 0.1f, 0.1f);
    public Color colorTmp = new(1f, 1f, 1f, 1f);

    public float f_shootPowerSpeed;
    public float f_timeHitRange = 1f;
    public float f_timeBeHit = float.NaN;
    public float f_preTime = 0.2f;
    public bool isShooting, isShowShootting, isStopHitTime = true;
    public bool isShowSwingTimeDescrip = true;

    /// <summary>The best release time of the coming stroke (the brain reads it to plan its release).</summary>
    public float f_timeBestSwing;

    public SwingTimeDescription[] swingDescriptionArray = DefaultVerdicts();

    public Action? onCallBackShowHitTime;
    public Action<float>? onCallBackShowShotPower;
    public Action<int>? onCallBackStrokeTimeLevel;
    public Action? onCallBackSuperShoot;
    public Action? onCallBackSwing;
    public Action<int, float, StrokeBallLandingPointInfo>? onCallBackShotEventFirst;

    private float _arrow; // normalised: 0 (start) to -180 (end)
    private float _fill;
    private Color _fillColour;
    private DelayedCall? _hideShootLater;
    private Routine? _verdictHide;
    private float _stamina = 1000f, _staminaFull = 1000f, _staminaMax = 1000f;

    private Billboard[] _bands = [];
    private Billboard _arrowMark = null!, _powerFill = null!, _powerEmpty = null!, _staminaFill = null!, _staminaEmpty = null!, _staminaCapGap = null!, _verdict = null!;

    /// <summary>Match time; the match clock unless a test or viewer sets its own.</summary>
    public Func<float> MatchTime { get; set; } = () => TimeManager.Instance?.f_realTimeElapseForMatch ?? 0f;

    /// <summary>The camera the display faces.</summary>
    public Func<SceneObject?>? ViewCamera { get; set; }

    /// <summary>The online match was handed to the AI for lag: AI owners show relayed values too.</summary>
    public bool isMatchHandedToAI { get; set; }

    /// <summary>Whether the owner is the local human on the touch scheme (the scheme of the settings otherwise).</summary>
    public bool isTouchScheme { get; set; }

    public float Fill => _fill;
    public Color FillColour => _fillColour;
    public string VerdictText { get; private set; } = "";
    public string UnitText { get; private set; } = "";
    public Color VerdictColour { get; private set; } = Color.White;
    public bool IsVerdictShown => go_rootSwingTimeDescription.ActiveSelf;
    public bool IsHitTimeShown => go_rootHitTime.ActiveSelf;
    public bool IsPowerShown => go_rootHitBallPower.ActiveSelf;
    public bool IsArrowImageShown { get; private set; } = true;
    public float Stamina => _stamina;
    public float StaminaFull => _staminaFull;

    private static SwingTimeDescription[] DefaultVerdicts() =>
    [
        new() { keyDescrition = "swing_too_early", textContent = "TOO EARLY", color = new Color(1f, 0.3f, 0.3f) },
        new() { keyDescrition = "swing_early", textContent = "EARLY", color = new Color(1f, 0.8f, 0.2f) },
        new() { keyDescrition = "swing_perfect", textContent = "PERFECT", color = new Color(0.3f, 1f, 0.3f) },
        new() { keyDescrition = "swing_late", textContent = "LATE", color = new Color(1f, 0.8f, 0.2f) },
        new() { keyDescrition = "swing_too_late", textContent = "TOO LATE", color = new Color(1f, 0.3f, 0.3f) },
        new() { keyDescrition = "swing_outside", textContent = "MISS", color = new Color(0.7f, 0.7f, 0.7f) },
        new() { keyDescrition = "swing_block_power", textContent = "BLOCKED", color = new Color(0.5f, 0.8f, 1f) },
    ];

    protected override void Awake()
    {
        // The waits of every serve and stroke, made with the HUD.
        _showServiceLater = new DelayedCalls(this, ShowServeHitTime);
        _hideShootLater = new DelayedCall(this, HideShootPowerImmediate);
        go_rootHUD = Child(SceneObject, "rootHUD", Vector3.UnitY * HeightAbove);
        go_rootHitTime = Child(go_rootHUD, "rootHitTime", new Vector3(0f, 0.18f, 0f));
        go_rootHitBallPower = Child(go_rootHUD, "rootHitBallPower", new Vector3(0f, 0.08f, 0f));
        go_rootStamina = Child(go_rootHUD, "rootStamina", Vector3.Zero);
        go_rootSwingTimeDescription = Child(go_rootHUD, "rootSwingTimeDescription", new Vector3(0f, 0.32f, 0f));

        var bandColours = new[] { new Color(1f, 0.3f, 0.3f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 1f, 0.3f), new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.3f) };
        _bands = new Billboard[5];
        for (int i = 0; i < 5; i++)
            _bands[i] = Quad(go_rootHitTime, $"band{i}", new Vector3(-BarWidth / 2f + BarWidth * (i + 0.5f) / 5f, 0f, 0f), new Vector2(BarWidth / 5f, BarHeight * 0.7f), bandColours[i]);
        _arrowMark = Quad(go_rootHitTime, "img_hitTime", new Vector3(-BarWidth / 2f, BarHeight, 0f), new Vector2(0.04f, 0.08f), Color.White);
        _powerFill = Quad(go_rootHitBallPower, "img_shootPower", Vector3.Zero, new Vector2(0f, BarHeight), colorPowMin);
        _powerEmpty = Quad(go_rootHitBallPower, "img_shootPowerBack", Vector3.Zero, new Vector2(BarWidth, BarHeight), new Color(0.1f, 0.1f, 0.1f, 0.8f));
        _staminaFill = Quad(go_rootStamina, "slider_stamina", Vector3.Zero, new Vector2(BarWidth, BarHeight * 0.6f), new Color(0.2f, 0.7f, 1f));
        _staminaEmpty = Quad(go_rootStamina, "slider_staminaFull", Vector3.Zero, new Vector2(0f, BarHeight * 0.6f), new Color(0.3f, 0.3f, 0.35f, 0.8f));
        _staminaCapGap = Quad(go_rootStamina, "slider_staminaCap", Vector3.Zero, new Vector2(0f, BarHeight * 0.6f), new Color(0.05f, 0.05f, 0.05f, 0.8f));
        _verdict = Quad(go_rootSwingTimeDescription, "text_swingTimeDescription", Vector3.Zero, new Vector2(0.5f, 0.1f), Color.White);

        foreach (var row in swingDescriptionArray)
            if (string.IsNullOrEmpty(row.textContent)) row.textContent = row.keyDescrition;
        go_rootHitBallPower.SetActive(false);
        ShowHitTime(false, false);
        go_rootSwingTimeDescription.SetActive(false);
        _fillColour = GetColor(0f);
        LayoutBars();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = parent.World.CreateObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.LocalPosition = local;
        o.Layer = GameLayerNumbers.HUD;
        return o;
    }

    private static Billboard Quad(SceneObject parent, string name, Vector3 local, Vector2 size, Color colour)
    {
        var o = Child(parent, name, local);
        var b = o.AddComponent<Billboard>();
        b.Size = size;
        b.Color = colour;
        return b;
    }

    // ---- set-up and visibility ----

    public void SetPlayer(MatchPlayerController player)
    {
        m_player = player;
        ResetStamina(player.m_ability.f_maxStaminaFull);
    }

    public void ResetStamina(float v)
    {
        _staminaMax = v <= 0f ? 1f : v;
        _stamina = _staminaFull = v;
        LayoutBars();
    }

    public void SetStamina(float v)
    {
        _stamina = v;
        LayoutBars();
    }

    public void SetStaminaFull(float v)
    {
        _staminaFull = v;
        LayoutBars();
    }

    public void SetShowHUD(bool isShow)
    {
        if (!isShow)
        {
            StopAllRoutines();
            _verdictHide = null;
        }
        go_rootHUD.SetActive(isShow);
        if (!isShow)
        {
            go_rootSwingTimeDescription.SetActive(false);
            ShowHitTime(false, false);
            go_rootHitBallPower.SetActive(false);
        }
    }

    public void SetShowHitTimeForTutorial(bool show)
    {
        go_rootHitTime.SetActive(show);
        if (show)
        {
            _arrow = 0f;
            _fill = 0f;
        }
    }

    public void SetShowStaminaForTutorial(bool show) => go_rootStamina.SetActive(show);
    public void SetShowRootShootPower(bool show) => go_rootHitBallPower.SetActive(show);
    public void SetShowDescripSwingTime(bool show) => go_rootSwingTimeDescription.SetActive(show);
    public void SetIsShowSwingTimeDescrip(bool allowed) => isShowSwingTimeDescrip = allowed;

    /// <summary>Turns the display in the world to the camera's yaw, whichever way its character faces.</summary>
    public void SetFaceToCamera(float cameraYawDegrees) =>
        go_rootHUD.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYawDegrees * MathF.PI / 180f);

    /// <summary>Keeps the display readable from afar: it grows with the distance beyond 12 m, up to three times.</summary>
    public void SetViewDistance(float metres) => go_rootHUD.LocalScale = Vector3.One * Math.Clamp(metres / 12f, 1f, 3f);

    // ---- timing ----

    private bool IsRemoteOwner => m_player != null && m_player.controlType is enum_controlType.netWork or enum_controlType.anim;

    /// <summary>
    /// Opens the rally window for a predicted hit point. A window that would start too late narrows to
    /// the time left (never below one frame) and centres between now and 0.2 s before the hit.
    /// </summary>
    public void SetTimeToHit(float hitTime, float courtHitTimeRange)
    {
        if (hitTime == f_timeBeHit) return;
        CheckHideShootTimeArrow();
        f_timeBeHit = hitTime;
        f_timeHitRange = courtHitTimeRange;
        f_preTime = 0.2f;
        if (isTouchScheme && m_player?.controlType == enum_controlType.localByPlayer)
        {
            f_timeHitRange *= 1.5f;
            f_preTime = 0.4f;
        }
        f_timeBestSwing = hitTime - (f_timeHitRange / 2f + f_preTime);
        float now = MatchTime();
        if (now > f_timeBestSwing - 0.3f)
        {
            f_preTime = 0.2f;
            f_timeHitRange = MathF.Max(hitTime - now - 0.2f, MinTimeHitRange);
            f_timeBestSwing = hitTime - (f_timeHitRange / 2f + 0.2f);
        }
    }

    public void SetTimeToHitForService(float best, float range)
    {
        f_timeHitRange = MathF.Max(range, MinTimeHitRange);
        f_timeBestSwing = best;
        CheckHideShootTimeArrow();
    }

    public void CheckHideShootTimeArrow()
    {
        if (m_player == null) return;
        if (IsRemoteOwner) IsArrowImageShown = false;
    }

    public void ShowHitTime(bool isShow, bool isService)
    {
        go_rootHitBallPower.SetActive(isShow && !isService);
        if (isShow) _hideShootLater?.Stop();
        isStopHitTime = !isShow;
        bool shown = isService ? isShow : m_player?.controlType != enum_controlType.ai && isShow;
        go_rootHitTime.SetActive(shown);
        if (isShow)
        {
            _arrow = 0f;
            _fill = 0f;
            if (m_player?.currentActionName != ActionName.Service) onCallBackShowHitTime?.Invoke();
        }
    }

    public void SetIsStopHitTime(bool frozen) => isStopHitTime = frozen;

    public HitTimeInfo GetHitTimeDelta(float time, float range)
    {
        float half = range / 2f;
        return new HitTimeInfo(Math.Clamp(f_timeBestSwing - time, -half, half), range);
    }

    /// <summary>The arrow's angle as the engine reports it, 0..360.</summary>
    public float GetHitTimeImgRotateZ() => _arrow < 0f ? _arrow + 360f : _arrow;

    /// <summary>The arrow's angle normalised to 0 (start) .. -180 (end).</summary>
    public float ArrowAngle => _arrow;

    /// <summary>The timing level of the arrow's angle: five 36-degree bands, 0 early to 4 late, 5 outside.</summary>
    public static int LevelOfAngle(float normalisedAngle)
    {
        float v = -normalisedAngle / 36f;
        return v <= 1f ? 0 : v <= 2f ? 1 : v <= 3f ? 2 : v <= 4f ? 3 : v <= 5f ? 4 : 5;
    }

    public int GetHitLevelFromHud() => LevelOfAngle(_arrow);

    /// <summary>Closeness of the arrow to the centre: 1 at -90, 0 at either end.</summary>
    public float GetHitTimeFromAngle() => 1f - MathF.Abs(CommonTool.GetValueInRate(0f, -180f, -1f, 1f, _arrow));

    public static int GetServiceLevelFromTouchScreen(float power) => power <= 0.33f ? 4 : power <= 0.667f ? 3 : power <= 1f ? 2 : 5;

    public void SetServiceHitLevelAngleByPower(float power) => _arrow = CommonTool.GetValueInRate(0f, 1f, 0f, -90f, power);

    public float StopService()
    {
        isStopHitTime = true;
        return GetHitTimeFromAngle();
    }

    /// <summary>The arrow's angle for a release at <paramref name="time"/> in the current window.</summary>
    public float AngleAt(float time)
    {
        var info = GetHitTimeDelta(time, f_timeHitRange);
        float half = info.range / 2f;
        return half <= 0f ? (info.deltaTime >= 0f ? 0f : -180f) : CommonTool.GetValueInRate(half, -half, 0f, -180f, info.deltaTime);
    }

    // ---- power ----

    public void ShowShootPower(float rate)
    {
        StopHidePending();
        go_rootSwingTimeDescription.SetActive(false);
        go_rootHitBallPower.SetActive(true);
        f_shootPowerSpeed = rate;
        isShooting = isShowShootting = true;
        _fill = 0f;
        _fillColour = GetColor(0f);
        m_player?.SetIsOpenPowerGetEffect(true);
    }

    public float StopShootPower()
    {
        m_player?.SetIsOpenPowerGetEffect(false);
        isShooting = false;
        return _fill;
    }

    public float GetShootPower() => _fill;

    public bool IsInShootingPower() => isShowShootting;

    public void ShowShotPowerTouchScreen(float power)
    {
        StopHidePending();
        go_rootHitBallPower.SetActive(true);
        _fill = power;
        _fillColour = GetColor(power);
    }

    public void HideShootPower(float delay)
    {
        m_player?.SetIsOpenPowerGetEffect(false);
        isShooting = isShowShootting = false;
        isStopHitTime = true;
        // Every stroke hides the power a moment later: one reused wait, no routine made per shot.
        (_hideShootLater ??= new DelayedCall(this, HideShootPowerImmediate)).Start(delay);
    }

    private void StopHidePending() => _hideShootLater?.Stop();

    public void HideShootPowerImmediate()
    {
        _fillColour = GetColor(_fill);
        go_rootHitBallPower.SetActive(false);
        ShowHitTime(false, false);
    }

    public void ShowStartService(float delay)
    {
        _fill = 0f;
        (_showServiceLater ??= new DelayedCalls(this, ShowServeHitTime)).Start(delay);
    }

    private DelayedCalls? _showServiceLater;

    private void ShowServeHitTime() => ShowHitTime(true, true);

    public void PlayPowerfullEffect() => Log.Debug("full-power stroke");

    public Color GetColor(float v)
    {
        if (v >= 1f) return colorPowFull;
        Color c;
        if (v < 0.5f)
        {
            float t = Math.Clamp(2f * v, 0f, 1f);
            c = Mix(colorPowMin, colorPowMiddle, t);
        }
        else
        {
            float t = Math.Clamp(2f * (v - 0.5f), 0f, 1f);
            c = Mix(colorPowMiddle, colorPowMax, t);
        }
        return new Color(c.R, c.G, c.B, colorTmp.A);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>What a relayed or replayed shot shows: its power and an arrow inside its level's band.</summary>
    public void SetShootPowerAndHitTimeForNetPlayer(float power, int level, IRandomSource random)
    {
        if (m_player == null) return;
        bool shows = IsRemoteOwner || (m_player.controlType == enum_controlType.ai && isMatchHandedToAI);
        if (!shows) return;
        _fill = power;
        _fillColour = GetColor(power);
        IsArrowImageShown = true;
        int? reported = level switch
        {
            0 => random.Range(324, 356),
            1 => random.Range(288, 324),
            2 => random.Range(252, 288),
            3 => random.Range(216, 252),
            4 => random.Range(180, 216),
            _ => null,
        };
        _arrow = reported is { } a ? a - 360f : 0f;
    }

    // ---- texts ----

    public SwingTimeDescription GetSwingTimeDescription(int level) =>
        swingDescriptionArray[Math.Clamp(level, 0, swingDescriptionArray.Length - 1)];

    public void ShowSwingTimeDesciption(int level)
    {
        if (!isShowSwingTimeDescrip || !go_rootHitTime.ActiveInHierarchy) return;
        go_rootSwingTimeDescription.SetActive(true);
        UnitText = "";
        var row = GetSwingTimeDescription(level);
        VerdictColour = row.color;
        VerdictText = row.textContent;
        _verdictHide = StartRoutine(HideVerdictLater());
    }

    private IEnumerator HideVerdictLater()
    {
        yield return new WaitForSeconds(1.5f);
        go_rootSwingTimeDescription.SetActive(false);
    }

    /// <summary>The serve speed for a power in km/h (integer part), shown in km/h or mph.</summary>
    public float ShowServiceServeSpeed(float power, float minKmh, float maxKmh, bool showKmh, bool localTouch)
    {
        if (!go_rootSwingTimeDescription.ActiveSelf) go_rootSwingTimeDescription.SetActive(true);
        VerdictColour = GetSwingTimeDescription(localTouch ? GetServiceLevelFromTouchScreen(power) : GetHitLevelFromHud()).color;
        int kmh = (int)CommonTool.GetValueInRate(0f, 1f, minKmh, maxKmh, power);
        VerdictText = (showKmh ? kmh : (int)(kmh / 1.6f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        UnitText = showKmh ? "KM/H" : "MPH";
        return kmh;
    }

    public void SetCurrentSupperShootCount(int count)
    {
    }

    // ---- per frame ----

    /// <summary>One frame: the power fills, the arrow follows the match time through the window.</summary>
    public void Step(float frameTime)
    {
        if (isShooting)
        {
            _fill += frameTime * f_shootPowerSpeed;
            if (_fill >= 1f)
            {
                _fill = 1f; // the bar stays full: a frame's overshoot is no extra power
                isShooting = false;
            }
            _fillColour = GetColor(_fill);
        }
        if (!isStopHitTime)
        {
            if (!IsRemoteOwner) _arrow = AngleAt(MatchTime());
            if (_arrow <= -180f) HideShootPower(1f);
        }
    }

    protected override void LateUpdate()
    {
        Step(Time.DeltaTime);
        if (ViewCamera?.Invoke() is { } cam)
        {
            var f = cam.Forward;
            SetFaceToCamera(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
            SetViewDistance(Vector3.Distance(cam.Position, go_rootHUD.Position));
        }
        LayoutBars();
    }

    private void LayoutBars()
    {
        if (_powerFill == null) return;
        // Quads are sized in world units; the display's scale spreads their positions, so sizes follow it.
        float k = go_rootHUD.LocalScale.X;
        float w = BarWidth * k, left = -BarWidth / 2f;
        for (int i = 0; i < _bands.Length; i++) _bands[i].Size = new Vector2(w / 5f, BarHeight * 0.7f * k);
        _arrowMark.Size = new Vector2(0.04f * k, 0.08f * k);
        _verdict.Size = new Vector2(0.5f * k, 0.1f * k);
        float lw = BarWidth, h = BarHeight * k;
        float f = Math.Clamp(_fill, 0f, 1f);
        _powerFill.Size = new Vector2(w * f, h);
        _powerFill.SceneObject.LocalPosition = new Vector3(left + lw * f / 2f, 0f, 0f);
        _powerFill.Color = _fillColour;
        _powerEmpty.Size = new Vector2(w * (1f - f), h);
        _powerEmpty.SceneObject.LocalPosition = new Vector3(left + lw * f + lw * (1f - f) / 2f, 0f, 0f);

        float s = Math.Clamp(_stamina / _staminaMax, 0f, 1f), cap = Math.Clamp(_staminaFull / _staminaMax, s, 1f);
        _staminaFill.Size = new Vector2(w * s, h * 0.6f);
        _staminaFill.SceneObject.LocalPosition = new Vector3(left + lw * s / 2f, 0f, 0f);
        _staminaEmpty.Size = new Vector2(w * (cap - s), h * 0.6f);
        _staminaEmpty.SceneObject.LocalPosition = new Vector3(left + lw * (s + cap) / 2f, 0f, 0f);
        _staminaCapGap.Size = new Vector2(w * (1f - cap), h * 0.6f);
        _staminaCapGap.SceneObject.LocalPosition = new Vector3(left + lw * (cap + 1f) / 2f, 0f, 0f);

        _arrowMark.SceneObject.LocalPosition = new Vector3(left + lw * (-_arrow / 180f), BarHeight, 0f);
        _arrowMark.Enabled = IsArrowImageShown;
        _verdict.Color = VerdictColour;
    }
}
