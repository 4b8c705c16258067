using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;

namespace Tennis.Game.Players.Character;

/// <summary>The incoming shot a graded bound compares against: its power and its hitter's forehand.</summary>
public readonly record struct IncomingShot(float f_origPower, int hitterForhand);

/// <summary>
/// A character's per-match numbers, derived once from the six abilities of its record: each is a
/// straight, unclamped line between its value at the lowest and at the highest ability, so abilities
/// outside the bounds extrapolate. Also the live stamina on its scale of 1000, which running drains and
/// standing, rests and drinks give back.
/// </summary>
public sealed partial class MatchPlayerAbility : IServeAbility
{
    public const float StaminaScale = 1000f;

    /// <summary>Speed of the forward chase, whatever the abilities.</summary>
    public const float ChaseSpeedRun = 6f;

    /// <summary>Below this stamina a running character sweats.</summary>
    public const float SweatStamina = 10f;

    public MatchPlayerController? m_player;
    public PlayerInfoScriptable m_playerInfo = new();
    public ulong skillMark;

    public float f_speedRun, f_speedSlowRun, f_speedRunAnim, f_speedSlowRunAnim;

    public float f_maxStaminaFull, f_CurrentStaminaFull, f_CurrentStamina;
    public float f_reduceStaminaFull, f_reduceStaminaSpeed, f_addStaminaSpeedForIdle, f_addStaminaSpeedForReadySwing;

    public float f_serviceStartSpeed, f_serviceTargetMoveAccSpeed, f_serviceTimeRange, f_minServiceTimeFlat, f_maxServiceTimeFlat;
    public float f_randomMinRangeService, f_randomMaxRangeService, f_minServiceTimeFlatMaxPower, f_sliceServiceRadius;
    public float f_minTimeSlideService, f_maxTimeSlideService;
    public float f_currentMinServiceSpeed, f_currentMaxServiceSpeed;

    public float f_minTimeFlat1, f_minTimeFlat2, f_maxTimeFlat, f_minTimeSlide, f_maxTimeSlide;
    public float f_minSlideBounceRate, f_maxSlideBounceRate, f_minAddPowerSpeed, f_maxAddPowerSpeed, f_shootPowerSpeed;

    public float f_maxForeHandTimeLob, f_maxBackHandTimeLob;
    public float f_badTimeVolleyUnforceFailedRateForehand, f_badTimeVolleyUnforceFailedRateBackhand;
    public float f_badTimeHardShotUnforceFailedRateForehand, f_badTimeHardShotUnforceFailedRateBackhand;
    public float f_foreHandRateForHardShot, f_backHandRateForHardShot;
    public float f_foreHandRateForVeryHardShot, f_backHandRateForVeryHardShot;
    public float f_unforcedFaultRate_receiveServeForehand, f_unforcedFaultRate_receiveServeBackhand;
    public float f_unforcedFaultRate_hardReceiveForehand, f_unforcedFaultRate_hardReceiveBackhand;
    public float f_unforcedFaultRate_veryhardReceiveForehand, f_unforcedFaultRate_veryhardReceiveBackhand;

    public float f_minRadiusShotTargetForhandByTouchScreen, f_maxRadiusShotTargetForhandByTouchScreen;

    public int maxSupperShootCount = 1;
    public int currentSupperShootCount;
    public bool isOneHandBackHand;

    /// <summary>Raised whenever stamina or its cap changes (the overhead display's bars follow it).</summary>
    public event Action<MatchPlayerAbility>? onStaminaChanged;

    private float _minAbility = 50f, _maxAbility = 200f;

    float IServeAbility.f_minServiceTimeFlatMaxPower => f_minServiceTimeFlatMaxPower;
    float IServeAbility.f_minServiceTimeFlat => f_minServiceTimeFlat;
    float IServeAbility.f_maxServiceTimeFlat => f_maxServiceTimeFlat;
    float IServeAbility.f_sliceServiceRadius => f_sliceServiceRadius;

    /// <summary>Fills every number from the record; once per character, before its first frame.</summary>
    public void InitAbility(MatchPlayerController? player, PlayerInfoScriptable record, bool is2V2)
    {
        var ctx = MatchCharacterContext.Instance;
        var constants = ConstValue.Instance;
        _minAbility = constants.f_minPlayerAbility;
        _maxAbility = constants.f_maxPlayerAbility;
        if (!(float.IsFinite(_minAbility) && float.IsFinite(_maxAbility) && _maxAbility > _minAbility))
        {
            Log.Error($"ability bounds {_minAbility}..{_maxAbility} are no range; every number takes its value at the lower bound");
        }

        m_playerInfo = record;
        m_player = player;
        skillMark = record.currentSkillMark;
        currentSupperShootCount = 0;
        maxSupperShootCount = record.maxSupperShootCount > 1 ? record.maxSupperShootCount : 1;
        isOneHandBackHand = record.defaultInfomation?.IsOneHandBackHand == 1;

        float speedRate = ctx?.f_playerSpeedRate ?? 1f;
        int speed = record.currentSpeed;
        f_speedRun = Lerp(4f, 8f, speed) * speedRate;
        f_speedSlowRun = Lerp(3.5f, 6f, speed) * speedRate;
        f_speedRunAnim = Lerp(0.6f, 1.1f, speed) * speedRate;
        f_speedSlowRunAnim = Lerp(0.45f, 0.65f, speed) * speedRate;
        player?.m_animator?.SetFloat("Speed", f_speedRunAnim);

        f_CurrentStamina = f_maxStaminaFull = f_CurrentStaminaFull = StaminaScale;
        int stamina = record.currentStamina;
        f_reduceStaminaFull = Lerp(30f, 25f, stamina);
        f_reduceStaminaSpeed = Lerp(150f, 100f, stamina);
        f_addStaminaSpeedForIdle = Lerp(200f, 350f, stamina);
        f_addStaminaSpeedForReadySwing = Lerp(100f, 200f, stamina);

        int serve = record.currentServe;
        if (ctx?.isBeginnerServe == true)
        {
            f_serviceStartSpeed = 3f;
            f_serviceTargetMoveAccSpeed = 0f;
            f_serviceTimeRange = 0.7f;
            f_minServiceTimeFlat = 0.5f;
            f_maxServiceTimeFlat = 1f;
            f_randomMinRangeService = 0f;
            f_randomMaxRangeService = 0f;
        }
        else
        {
            f_serviceStartSpeed = 0.5f;
            f_serviceTargetMoveAccSpeed = Lerp(13f, 11f, serve);
            f_serviceTimeRange = Lerp(0.35f, 0.4f, serve);
            f_minServiceTimeFlat = Lerp(0.6f, 0.5f, serve);
            f_maxServiceTimeFlat = Lerp(1.1f, 1.0f, serve);
            f_randomMinRangeService = Lerp(0.05f, 0f, serve);
            f_randomMaxRangeService = Lerp(0.25f, 0.15f, serve);
        }
        f_minServiceTimeFlatMaxPower = Lerp(0.45f, 0.35f, serve);
        f_sliceServiceRadius = Lerp(90f, 70f, serve);
        f_minTimeSlideService = Lerp(0.9f, 0.85f, serve);
        f_maxTimeSlideService = Lerp(1.0f, 0.95f, serve);

        int power = record.currentPower;
        f_minTimeFlat1 = Lerp(0.85f, 0.75f, power);
        f_minTimeFlat2 = Lerp(1.1f, 0.9f, power);
        f_maxTimeFlat = Lerp(1.35f, 1.15f, power);
        f_minTimeSlide = Lerp(1.15f, 1.0f, power);
        f_maxTimeSlide = Lerp(1.25f, 1.2f, power);
        f_minSlideBounceRate = Lerp(0.35f, 0.25f, power);
        f_maxSlideBounceRate = Lerp(0.45f, 0.4f, power);
        f_minAddPowerSpeed = Lerp(0.1f, 0.15f, power);
        f_maxAddPowerSpeed = Lerp(0.25f, 0.3f, power);
        f_shootPowerSpeed = Lerp(1.2f, 1.3f, power);
        if (is2V2)
        {
            f_shootPowerSpeed *= 1.3f;
            f_minAddPowerSpeed *= 1.2f;
            f_maxAddPowerSpeed *= 1.2f;
        }
        float powerRate = ctx?.f_shootPowerSpeedRate ?? 1f;
        f_shootPowerSpeed *= powerRate;
        f_minAddPowerSpeed *= powerRate;
        f_maxAddPowerSpeed *= powerRate;

        int fore = record.currentForhand, back = record.currentBackHand;
        f_maxForeHandTimeLob = Lerp(2.3f, 2.1f, fore);
        f_maxBackHandTimeLob = Lerp(2.3f, 2.1f, back);
        f_badTimeVolleyUnforceFailedRateForehand = Lerp(95f, 70f, fore);
        f_badTimeVolleyUnforceFailedRateBackhand = Lerp(95f, 70f, back);
        f_badTimeHardShotUnforceFailedRateForehand = Lerp(70f, 30f, fore);
        f_badTimeHardShotUnforceFailedRateBackhand = Lerp(70f, 30f, back);
        f_foreHandRateForHardShot = Lerp(1.15f, 1.05f, fore);
        f_backHandRateForHardShot = Lerp(1.15f, 1.05f, back);
        f_foreHandRateForVeryHardShot = Lerp(1.35f, 1.15f, fore);
        f_backHandRateForVeryHardShot = Lerp(1.35f, 1.15f, back);
        f_minRadiusShotTargetForhandByTouchScreen = Lerp(1f, 0.5f, fore);
        f_maxRadiusShotTargetForhandByTouchScreen = Lerp(2f, 1.3f, fore);
        f_unforcedFaultRate_receiveServeForehand = Lerp(95f, 30f, fore);
        f_unforcedFaultRate_receiveServeBackhand = Lerp(95f, 30f, back);
        f_unforcedFaultRate_hardReceiveForehand = Lerp(70f, 30f, fore);
        f_unforcedFaultRate_hardReceiveBackhand = Lerp(70f, 30f, back);
        f_unforcedFaultRate_veryhardReceiveForehand = Lerp(95f, 70f, fore);
        f_unforcedFaultRate_veryhardReceiveBackhand = Lerp(95f, 70f, back);
        f_skillValue = 0f;
        InitSkill();
        InitSkillEffect();
    }

    /// <summary>A number's value for an ability: the straight line through its values at the two bounds, not clamped.</summary>
    private float Lerp(float atMin, float atMax, int ability) => Interpolate(_minAbility, _maxAbility, atMin, atMax, ability);

    /// <summary>
    /// The interpolation rule between the ability bounds; bounds that are no increasing range give the
    /// value at the lower bound rather than dividing by nothing.
    /// </summary>
    public static float Interpolate(float minAbility, float maxAbility, float atMin, float atMax, int ability)
    {
        float span = maxAbility - minAbility;
        if (!(span > 0f) || !float.IsFinite(span)) return atMin;
        return atMin + (atMax - atMin) * (ability - minAbility) / span;
    }

    // ---- run ----

    /// <summary>Run speed at the current stamina: from the slow speed at none to the full speed at the scale.</summary>
    public float GetCurrentSpeedRun() => f_speedSlowRun + (f_speedRun - f_speedSlowRun) * f_CurrentStamina / f_maxStaminaFull;

    /// <summary>Run-animation rate at the current stamina, the same way over the fixed scale of 1000.</summary>
    public float GetCurrentSpeedRunAnim() => f_speedSlowRunAnim + (f_speedRunAnim - f_speedSlowRunAnim) * f_CurrentStamina / StaminaScale;

    public float GetChaseSpeedRun() => ChaseSpeedRun;

    /// <summary>The record's backhand (<paramref name="isRevert"/>) or forehand, capped at the highest ability.</summary>
    public int GetHandAbility(bool isRevert) =>
        Math.Min(isRevert ? m_playerInfo.currentBackHand : m_playerInfo.currentForhand, (int)_maxAbility);

    // ---- error chances ----

    /// <summary>Error chance on a difficult return: the hand's rate, ×1 with no stamina down to ×0.6 at full stamina.</summary>
    public float GetUnforceFaultRateyHardReceive(bool isRevert) =>
        (isRevert ? f_unforcedFaultRate_hardReceiveBackhand : f_unforcedFaultRate_hardReceiveForehand) * (1f - 0.4f * f_CurrentStamina / f_maxStaminaFull);

    /// <summary>Error chance on a very difficult return: ×1 with no stamina down to ×0.85 at full stamina.</summary>
    public float GetUnforceFaultRateVeryHardReceive(bool isRevert) =>
        (isRevert ? f_unforcedFaultRate_veryhardReceiveBackhand : f_unforcedFaultRate_veryhardReceiveForehand) * (1f - 0.15f * f_CurrentStamina / f_maxStaminaFull);

    // ---- gauge, scatter, graded bounds ----

    /// <summary>Gauge gain of a stroke: none for a skill stroke; the maximum at full power, the minimum above half power.</summary>
    public float GetAddPowerDeltaValue(Enum_SkillType skillType, float shootPower)
    {
        if (skillType != Enum_SkillType.SkillNormal) return 0f;
        if (shootPower >= 1f) return f_maxAddPowerSpeed;
        if (shootPower > 0.5f) return f_minAddPowerSpeed;
        return 0f;
    }

    /// <summary>The serve target scatter: x and z each uniform between the two scatter bounds.</summary>
    public Vector3 GetServiceRondomDelta(IRandomSource random) =>
        new(random.Range(f_randomMinRangeService, f_randomMaxRangeService), 0f, random.Range(f_randomMinRangeService, f_randomMaxRangeService));

    /// <summary>
    /// A value between two bounds graded by this hitter's strength against the incoming shot: 0.3 of the
    /// power edge and 0.7 of the hand edge over the incoming hitter's forehand, not clamped. Without an
    /// incoming shot the power alone grades it.
    /// </summary>
    public float GetGradientRadom(IncomingShot? last, float shootPower, bool isRevert, float minValue, float maxValue)
    {
        if (last is not { } shot)
        {
            Log.Info($"GetGradientRadom without an incoming shot: power {shootPower}, {minValue}..{maxValue}");
            return minValue + (maxValue - minValue) * shootPower;
        }
        float p = (shootPower - shot.f_origPower + 0.3f) / 1.1f;
        float h = (GetHandAbility(isRevert) - shot.hitterForhand + 130f) / 260f;
        float v = 0.3f * p + 0.7f * h;
        return minValue + (maxValue - minValue) * v;
    }

    /// <summary>The serve-speed range of the coming serve in km/h: the launch speed at power 0 and at power 1.</summary>
    public void InitServiceMinMaxSpeed(Enum_SkillType skill, Enum_SwingType swingType, ref string skillParam,
        Vector3 launchPoint, Vector3 targetOnGround, Vector3 gravity, ServeLaunchContext context)
    {
        var low = GameTool.GetServiceVelocity(skill, swingType, this, out skillParam, launchPoint, targetOnGround, gravity, 0f, context);
        var high = GameTool.GetServiceVelocity(skill, swingType, this, out skillParam, launchPoint, targetOnGround, gravity, 1f, context);
        f_currentMinServiceSpeed = low.Length() * 3.6f;
        f_currentMaxServiceSpeed = high.Length() * 3.6f;
    }

    // ---- stamina ----

    /// <summary>One frame of running: the cap and the stamina fall by their rates, each floored at 0.</summary>
    public void ReduceStamina(float frameTime)
    {
        if (MatchCharacterContext.Instance is not { isStaminaRunning: true, isInstantReplayPlaying: false, isInRestBreak: false }) return;
        f_CurrentStaminaFull = MathF.Max(0f, f_CurrentStaminaFull - f_reduceStaminaFull * frameTime);
        f_CurrentStamina = MathF.Max(0f, f_CurrentStamina - f_reduceStaminaSpeed * frameTime);
        onStaminaChanged?.Invoke(this);
    }

    /// <summary>One frame of standing: stamina rises by the idle rate, never above the cap.</summary>
    public void AddStaminaForIdle(float frameTime) => Gain(f_addStaminaSpeedForIdle * frameTime);

    /// <summary>One frame in a recovering ready state.</summary>
    public void AddStaminaForReadySwing(float frameTime) => Gain(f_addStaminaSpeedForReadySwing * frameTime);

    private void Gain(float amount)
    {
        f_CurrentStamina = MathF.Min(f_CurrentStaminaFull, f_CurrentStamina + amount);
        onStaminaChanged?.Invoke(this);
    }

    /// <summary>Sets stamina and cap as a stroke's shot command carries them.</summary>
    public void SetStamina(float current, float full)
    {
        f_CurrentStamina = MathF.Max(0f, current);
        f_CurrentStaminaFull = MathF.Max(0f, full);
        onStaminaChanged?.Invoke(this);
    }

    /// <summary>The stamina a stroke leaves: the current stamina less the per-shot cost, floored at 0.</summary>
    public float GetStaminaAfterShot() => MathF.Max(0f, f_CurrentStamina - ConstValue.Instance.f_staminaReduceByShot);

    /// <summary>A rest or a drink: cap and stamina both become <paramref name="target"/>.</summary>
    public void SetStaminaForRest(float target)
    {
        f_CurrentStaminaFull = f_CurrentStamina = MathF.Max(0f, target);
        onStaminaChanged?.Invoke(this);
    }

    /// <summary>A serve start: stamina back up to the cap.</summary>
    public void ResetStamina()
    {
        f_CurrentStamina = f_CurrentStaminaFull;
        onStaminaChanged?.Invoke(this);
    }

    /// <summary>A running character sweats below 10 stamina.</summary>
    public bool IsTiredForSweat => f_CurrentStamina < SweatStamina;
}
