/*
 * Drives a character's overhead serve and shot power bars, whose width and colour follow one fill
 * value, and keeps the verdict, speed and stamina values. Awake builds the object tree that the
 * other methods write to, and Start hides the parts that begin unseen. StartService or
 * ShowShootPower starts a bar, LateUpdate advances it each frame, and StopService or
 * StopShootPower freezes it and returns the fill reached. The two bars share f_serviceAnimSpeed,
 * so the later start sets the rate for both. The serve bar hides at a match-time deadline, while
 * the shot bar and the verdict hide through delayed routines that are cancelled before a new
 * showing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tennis.Engine.Effects;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.States;

/// <summary>A filled bar of the older overhead display: its quad, fill 0..1 and colour.</summary>
public sealed class HudFill
{
    public HudFill(Billboard quad, float width)
    {
        Quad = quad;
        Width = width;
    }

    public Billboard Quad { get; }
    public float Width { get; }
    public float fillAmount { get; private set; }
    public Color color { get; private set; } = Color.White;

    /// <summary>
    /// The stored fill is not clamped, only the drawn width is: a fill of 1.03 stays 1.03 in
    /// fillAmount while a quad of width 0.9 is drawn at 0.9. Code that reads fillAmount back can
    /// therefore see values slightly outside 0..1.
    /// </summary>
    public void Set(float fill, Color c)
    {
        // NaN or infinity becomes an empty bar, because LateUpdate adds to this value and a NaN
        // would otherwise persist from frame to frame.
        fillAmount = float.IsFinite(fill) ? fill : 0f;
        color = c;
        Quad.Size = new Vector2(Width * Math.Clamp(fillAmount, 0f, 1f), Quad.Size.Y);
        Quad.Color = c;
    }
}

/// <summary>A slider of the older overhead display: value and maximum.</summary>
public sealed class HudSlider
{
    public float value;
    public float maxValue = 1f;
}

/// <summary>
/// The older overhead display of a character: serve bar, power bar, timing arrow, verdict text, serve
/// speed and stamina. Match characters use <see cref="HUDPlayerEX"/>; nothing in the game creates this
/// one, it is kept with its behaviour for the displays that may still use it.
/// </summary>
public sealed class HUDPlayer : Component
{
    public const string RacketFlarePath = "ToBundle/prefab/RacketFlare.prefab";
    public const float BarWidth = 0.9f, BarHeight = 0.07f;

    public MatchPlayerController? m_player;
    public SceneObject go_rootHUD = null!, go_rootServePower = null!, go_rootHitBallPower = null!, go_rootSwingTimeDescription = null!,
        go_rootHitTime = null!, go_rootServiceSpeed = null!;
    public Billboard img_hitTime = null!;
    public HudFill img_service = null!, img_shootPower = null!;
    public string text_swingTimeDescription = "", text_ServiceSpeed = "", text_stamina = "";
    public Color text_swingTimeDescriptionColor = Color.White;
    public HudSlider slider_stamina = new(), slider_staminaFull = new();
    public ParticleEmitter? psRingEffect;
    public Color colorPowMin = new(0.2f, 0.8f, 0.2f), colorPowMiddle = new(1f, 0.85f, 0.1f), colorPowMax = new(1f, 0.35f, 0.1f), colorPowFull = new(1f, 0.1f, 0.1f);
    public Vector3 vec3ColorMin, vec3ColorMiddle, vec3ColorMax;
    /// <summary>
    /// Only the alpha is read: GetColor gives it to the ramp colours, while the full colour keeps
    /// its own.
    /// </summary>
    public Color colorTmp = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// The order matters, because the verdict level is used directly as the index: 0 is the first
    /// row and 2 is "PERFECT".
    /// </summary>
    public SwingTimeDescription[] swingDescriptionArray =
    {
        new() { keyDescrition = "swing_too_early", textContent = "TOO EARLY", color = new Color(1f, 0.3f, 0.3f) },
        new() { keyDescrition = "swing_early", textContent = "EARLY", color = new Color(1f, 0.8f, 0.2f) },
        new() { keyDescrition = "swing_perfect", textContent = "PERFECT", color = new Color(0.3f, 1f, 0.3f) },
        new() { keyDescrition = "swing_late", textContent = "LATE", color = new Color(1f, 0.8f, 0.2f) },
        new() { keyDescrition = "swing_too_late", textContent = "TOO LATE", color = new Color(1f, 0.3f, 0.3f) },
    };
    /// <summary>
    /// isServicing and isShooting let LateUpdate move the serve and shot bars, and isGrow is the
    /// serve bar's direction. isShowShootting outlasts isShooting: it stays set when the fill stops
    /// and falls when HideShootPower is called.
    /// </summary>
    public bool isServicing, isGrow, isShooting, isShowShootting, isStopHitTime;
    public float f_serviceAnimSpeed;
    /// <summary>
    /// Match time after which LateUpdate hides the serve bar, provided no serve is running.
    /// </summary>
    public float f_hideTime;
    /// <summary>
    /// The pending delayed hide of the shot bar, or null when none is waiting.
    /// </summary>
    public Routine? enumForHideShoot;

    private Routine? _verdictHide;

    /// <summary>Match time; the match clock unless a test sets its own.</summary>
    public Func<float> MatchTime { get; set; } = () => TimeManager.Instance?.f_realTimeElapseForMatch ?? 0f;

    /// <summary>
    /// The roots are created before the quads because each quad is parented to one of them. Both
    /// bars start with zero width, matching their initial fill of 0.
    /// </summary>
    protected override void Awake()
    {
        go_rootHUD = Child(SceneObject, "rootHUD", new Vector3(0f, 2.35f, 0f));
        go_rootServePower = Child(go_rootHUD, "rootServePower", new Vector3(0f, 0.08f, 0f));
        go_rootHitBallPower = Child(go_rootHUD, "rootHitBallPower", new Vector3(0f, 0.08f, 0f));
        go_rootHitTime = Child(go_rootHUD, "rootHitTime", new Vector3(0f, 0.18f, 0f));
        go_rootSwingTimeDescription = Child(go_rootHUD, "rootSwingTimeDescription", new Vector3(0f, 0.32f, 0f));
        go_rootServiceSpeed = Child(go_rootHUD, "rootServiceSpeed", new Vector3(0f, 0.32f, 0f));
        img_hitTime = Quad(go_rootHitTime, "img_hitTime", new Vector2(0.04f, 0.08f), Color.White);
        img_service = new HudFill(Quad(go_rootServePower, "img_service", new Vector2(0f, BarHeight), colorPowMin), BarWidth);
        img_shootPower = new HudFill(Quad(go_rootHitBallPower, "img_shootPower", new Vector2(0f, BarHeight), colorPowMin), BarWidth);
    }

    protected override void Start()
    {
        vec3ColorMin = new Vector3(colorPowMin.R, colorPowMin.G, colorPowMin.B);
        vec3ColorMiddle = new Vector3(colorPowMiddle.R, colorPowMiddle.G, colorPowMiddle.B);
        vec3ColorMax = new Vector3(colorPowMax.R, colorPowMax.G, colorPowMax.B);
        go_rootServePower.SetActive(false);
        go_rootHitBallPower.SetActive(false);
        go_rootHitTime.SetActive(false);
        go_rootSwingTimeDescription.SetActive(false);
        var flare = World.Templates.Instantiate(RacketFlarePath, go_rootHitBallPower);
        // Stays null when the template gives no object or no emitter, and PlayPowerfullEffect then
        // does nothing.
        psRingEffect = flare?.GetComponent<ParticleEmitter>();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = parent.World.CreateObject(name, parent);
        o.LocalPosition = local;
        return o;
    }

    private static Billboard Quad(SceneObject parent, string name, Vector2 size, Color colour)
    {
        var quad = parent.World.CreateObject(name, parent).AddComponent<Billboard>();
        (quad.Size, quad.Color) = (size, colour);
        return quad;
    }

    // ---- stamina ----

    public void SetPlayer(MatchPlayerController player)
    {
        // The character is stored first, then its stamina starts full at the ability's maximum.
        m_player = player;
        ResetStamina(player.m_ability.f_maxStaminaFull);
    }

    /// <summary>
    /// The full value is set before SetStamina runs, because the text is composed from it: 100
    /// gives "100/100", where the other order would show the previous ceiling.
    /// </summary>
    public void ResetStamina(float v)
    {
        slider_stamina.maxValue = v;
        slider_staminaFull.maxValue = v;
        slider_staminaFull.value = v;
        SetStamina(v);
    }

    /// <summary>
    /// Rounds both numbers to whole ones for the text only, so 87.4 of 100 reads "87/100" while the
    /// slider keeps 87.4.
    /// </summary>
    public void SetStamina(float v)
    {
        slider_stamina.value = v;
        text_stamina = v.ToString("N0", CultureInfo.InvariantCulture) + "/" + slider_staminaFull.value.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void SetStaminaFull(float v) => slider_staminaFull.value = v;

    // ---- power ----

    public void ShowShootPower(float rate)
    {
        // A hide still pending from the previous shot would switch the bar off in the middle of
        // this one.
        StopHide();
        go_rootServePower.SetActive(false);
        go_rootSwingTimeDescription.SetActive(false);
        go_rootHitBallPower.SetActive(true);
        // The rate is fill per second: 0.5 fills the bar in two seconds.
        f_serviceAnimSpeed = rate;
        isShooting = isShowShootting = true;
        img_shootPower.Set(0f, GetColor(0f));
    }

    /// <summary>
    /// Freezes the bar without hiding it; it stays visible until a hide requested through
    /// HideShootPower completes.
    /// </summary>
    public float StopShootPower()
    {
        isShooting = false;
        return img_shootPower.fillAmount;
    }

    public float GetShootPower() => img_shootPower.fillAmount;

    public void SetShootPower(float v)
    {
        // Ends the automatic fill first, otherwise the next LateUpdate would move the bar on from
        // the value set here.
        isShooting = false;
        img_shootPower.Set(v, GetColor(v));
    }

    public bool IsInShootingPower() => isShowShootting;

    /// <summary>
    /// The flags fall at once, so IsInShootingPower is false during the delay although the bar is
    /// still drawn. A second call replaces the pending hide and starts its delay anew.
    /// </summary>
    public void HideShootPower(float delay)
    {
        isShooting = isShowShootting = false;
        isStopHitTime = true;
        StopHide();
        enumForHideShoot = StartRoutine(HideLater(delay));
    }

    private IEnumerator HideLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        img_shootPower.Set(img_shootPower.fillAmount, GetColor(img_shootPower.fillAmount));
        go_rootHitBallPower.SetActive(false);
        go_rootHitTime.SetActive(false);
        // The routine is finishing, so its handle is dropped and a later StopHide does not act on
        // it.
        enumForHideShoot = null;
    }

    private void StopHide()
    {
        StopRoutine(enumForHideShoot);
        enumForHideShoot = null;
    }

    public void ShowHitTime(bool isShow)
    {
        if (isShow)
        {
            // The delayed hide also switches off the timing arrow, so it is cancelled before the
            // arrow is shown.
            StopHide();
            isStopHitTime = false;
        }
        go_rootHitTime.SetActive(isShow);
    }

    public bool SetHitTimeColor() => false;

    // ---- serve ----

    public void StartService(float rate)
    {
        go_rootServePower.SetActive(true);
        go_rootHitBallPower.SetActive(true);
        img_service.Set(0f, GetColor(0f));
        f_serviceAnimSpeed = rate;
        isServicing = isGrow = true;
        go_rootServiceSpeed.SetActive(false);
    }

    /// <summary>
    /// Clearing isServicing lets LateUpdate reach its hide check, and the new deadline keeps the
    /// final fill visible for 1.5 of match time.
    /// </summary>
    public float StopService()
    {
        isServicing = false;
        f_hideTime = MatchTime() + 1.5f;
        return img_service.fillAmount;
    }

    public void ShowServicePower(bool isShow)
    {
        if (isShow) StopHide();
        go_rootServePower.SetActive(isShow);
    }

    /// <summary>The serve speed in km/h (integer part of speed x 3.6, plus 50).</summary>
    public void ShowServiceSpeed(float speed)
    {
        go_rootServiceSpeed.SetActive(true);
        // The cast cuts the fraction before 50 is added: a speed of 45.5 gives 163.8, then 163,
        // and shows "213km/h".
        int kmh = (int)(speed * 3.6f) + 50;
        text_ServiceSpeed = kmh.ToString(CultureInfo.InvariantCulture) + "km/h";
        f_hideTime = MatchTime() + 1.5f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (isServicing)
        {
            // The serve bar swings back and forth until stopped. From 0.98 with rate 1 and a 0.05
            // s frame it reaches 1.03 and turns, and the next such frame brings it back to 0.98.
            // The direction is assigned and not toggled, so an overshoot that lasts several frames
            // cannot flip it repeatedly.
            float v = img_service.fillAmount + (isGrow ? 1f : -1f) * f_serviceAnimSpeed * dt;
            if (v >= 1f) isGrow = false;
            else if (v <= 0f) isGrow = true;
            img_service.Set(v, GetColor(v));
        }
        else if (go_rootServePower.ActiveSelf && MatchTime() > f_hideTime) go_rootServePower.SetActive(false);
        if (isShooting)
        {
            // Unlike the serve bar, the shot bar fills once: it is held at exactly 1 and stops
            // there.
            float v = img_shootPower.fillAmount + f_serviceAnimSpeed * dt;
            if (v >= 1f)
            {
                v = 1f;
                isShooting = false;
            }
            img_shootPower.Set(v, GetColor(v));
        }
    }

    // ---- verdict ----

    public void ShowSwingTimeDesciption(int level)
    {
        // A level outside the table changes nothing, so a verdict already on show keeps its text
        // and its timer.
        var row = GetSwingTimeDescription(level);
        if (row == null) return;
        go_rootSwingTimeDescription.SetActive(true);
        text_swingTimeDescription = row.textContent;
        text_swingTimeDescriptionColor = row.color;
        img_hitTime.Color = row.color;
        // Without this, the timer of an earlier verdict would hide the new one before its full
        // second has passed.
        StopRoutine(_verdictHide);
        _verdictHide = StartRoutine(HideVerdict());
    }

    private IEnumerator HideVerdict()
    {
        yield return new WaitForSeconds(1f);
        go_rootSwingTimeDescription.SetActive(false);
        _verdictHide = null;
    }

    public SwingTimeDescription? GetSwingTimeDescription(int level) =>
        level >= 0 && level < swingDescriptionArray.Length ? swingDescriptionArray[level] : null;

    /// <summary>The power ramp: the low colour to the middle one up to half, on to the high colour, the full colour at 1.</summary>
    public Color GetColor(float v)
    {
        // Each half of the ramp is stretched to 0..1: 0.25 gives t = 0.5, midway between the low
        // and middle colours, and 0.75 gives t = 0.5 between the middle and high ones. A negative
        // fill is held at the low colour.
        if (v >= 1f) return colorPowFull;
        var (a, b, t) = v < 0.5f ? (colorPowMin, colorPowMiddle, Math.Clamp(2f * v, 0f, 1f)) : (colorPowMiddle, colorPowMax, Math.Clamp(2f * (v - 0.5f), 0f, 1f));
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, colorTmp.A);
    }

    public void PlayPowerfullEffect() => psRingEffect?.Emit(20);

    /// <summary>Turns the display to the camera's yaw, mirrored for the side that plays toward -z, and logs the angles.</summary>
    public void SetFaceToCamera(float cameraYawDegrees)
    {
        // Z multiplies the yaw: at -1 a camera yaw of 30 degrees becomes a turn of -30. Without a
        // player the yaw is used unchanged.
        float faceZ = m_player?.vec3_shotFaceDirection.Z ?? 1f;
        go_rootHUD.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, faceZ * cameraYawDegrees * MathF.PI / 180f);
        Log.Info((m_player?.playerID ?? "") + "  SetFaceToCamera" + MathUtil.ToEuler(go_rootHUD.LocalRotation));
    }
}
