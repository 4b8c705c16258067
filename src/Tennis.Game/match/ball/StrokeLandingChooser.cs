/*
 * Picks the landing point, stroke type and flight time of a rally stroke.
 * GetJoystickShootLandingPoint works in stages: width from the stick, depth from the swing, a
 * skill override, the answer to the incoming ball, an error roll, and last PlaceError.
 * GetTouchScreenLandingPoint is the shorter way in and scatters an aim marker. GetShotToGroudTime
 * then turns the distance into a time and, for drop strokes, reads the timing level the stick
 * choice stored, so the landing comes first. The draws share one random source, so adding,
 * removing or reordering one changes the later results of the same seed.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>Where a stroke is meant to land and how it comes off.</summary>
public sealed class StrokeBallLandingPointInfo
{
    public Vector3 vec3LandingPoint;
    public Enum_StrokeType strokeType = Enum_StrokeType.InNormal;

    public void SetStrokeType(Enum_StrokeType type) => strokeType = type;

    /// <summary>
    /// Overwrites this instance and returns it, so the result of one choice is the same object as
    /// the next.
    /// </summary>
    internal StrokeBallLandingPointInfo Set(Vector3 landing, Enum_StrokeType type)
    {
        vec3LandingPoint = landing;
        strokeType = type;
        return this;
    }

    public override string ToString() => $"{strokeType} at {vec3LandingPoint}";
}

/// <summary>The hitter's numbers the landing choice and the flight time read.</summary>
public interface IStrokeHitter
{
    /// <summary>The local player of a signed-in user with at most 19 offline matches: timing errors count one band less.</summary>
    bool IsBeginnerLocalPlayer { get; }

    /// <summary>The z of the hitter's shot facing (positive: it plays toward +z).</summary>
    float ShotFaceZ { get; }

    Vector3 Position { get; }

    /// <summary>The forehand or backhand ability of the hitter's record, uncapped.</summary>
    int RecordHandAbility(bool isRevert);

    /// <summary>The hand ability capped at the highest ability.</summary>
    int GetHandAbility(bool isRevert);

    /// <summary>A value between two bounds graded by this hitter's power and hand against the incoming shot.</summary>
    float GetGradientRadom(NetMessage_ShotOutTennis? lastShot, float power, bool isRevert, float minValue, float maxValue);

    /// <summary>
    /// The fault rates are percentages: the chooser compares them with a draw from 0 to 100, and a
    /// rate of 0 means no error roll.
    /// </summary>
    float ReceiveServeFaultRate(bool isRevert);
    float HardReceiveFaultRate(bool isRevert);
    float VeryHardReceiveFaultRate(bool isRevert);
    float BadTimingVolleyFaultRate(bool isRevert);
    float BadTimingHardShotFaultRate(bool isRevert);
    /// <summary>
    /// The two time rates are upper bounds of a flight-time multiplier drawn from 1 upward, while
    /// LobTime is a time in itself.
    /// </summary>
    float HardShotTimeRate(bool isRevert);
    float VeryHardShotTimeRate(bool isRevert);
    float LobTime(bool isRevert);

    /// <summary>
    /// At or below 0 the hitter counts as exhausted, which opens an extra fault chance on hard
    /// full-power balls.
    /// </summary>
    float CurrentStamina { get; }
    float MaxStaminaFull { get; }

    /// <summary>
    /// The flat values multiply distance / 20, whereas the slide and slide-service values are used
    /// as whole flight times whatever the distance.
    /// </summary>
    float f_maxTimeFlat { get; }
    float f_minTimeFlat1 { get; }
    float f_minTimeFlat2 { get; }
    float f_maxTimeSlide { get; }
    float f_minTimeSlide { get; }
    float f_maxTimeSlideService { get; }
    float f_minTimeSlideService { get; }
}

/// <summary>The hitter's swing as the landing choice sees it.</summary>
public readonly record struct StrokeSwing(
    Enum_SwingType SwingType,
    Enum_SkillType SkillType,
    Vector3 HitPos,
    float HitTime,
    int ShotDifficulty);

/// <summary>
/// The choice of where a rally stroke lands and how long it flies. The stick sets the intention; the
/// timing level, power, hand, the difficulty of the incoming ball, fatigue and the skill decide how well
/// it is met, and seeded random draws add spread and unforced errors. The working values of the last
/// choice stay readable between calls.
/// </summary>
public sealed class StrokeLandingChooser
{
    private readonly ConstValue _values;
    private readonly IRandomSource _random;

    /// <summary>
    /// The singles or doubles width feeds the stick targets; inSideMaxX is given separately and
    /// bounds the redrawn returns, the HitNet skill and the wide errors.
    /// </summary>
    public StrokeLandingChooser(ConstValue values, IRandomSource random, float inSideMaxX, bool is2v2)
    {
        _values = values;
        _random = random;
        f_inSideMaxX = inSideMaxX;
        SetIs2v2(is2v2);
    }

    /// <summary>
    /// SetIs2v2 leaves this alone, so a caller that switches the court width sets both.
    /// </summary>
    public float f_inSideMaxX { get; set; }
    public float f_rightTargetCenterX { get; private set; }
    public float f_rightMaxTargetX { get; private set; }
    public bool isFaceZ { get; private set; }
    public StrokeSwing swingInfo { get; private set; }
    public int shotDifficulty { get; private set; }
    public bool isReceiveHighSpeed { get; private set; }
    /// <summary>
    /// Distance of the timing level from the ideal 2: levels 0 to 4 give 2, 1, 0, 1, 2, before the
    /// beginner's allowance.
    /// </summary>
    public int deltaTimeLevel { get; private set; }
    /// <summary>
    /// For a stick stroke without a skill this ends as the point after PlaceError, so it can lie
    /// outside the court.
    /// </summary>
    public Vector3 target { get; private set; }
    /// <summary>
    /// 0 is short, 1 middle and 2 deep; a spin stroke that misses its depth roll is set back to 1.
    /// </summary>
    public int shootDistanceType { get; private set; }
    /// <summary>
    /// The last choice. The chooser owns it and fills it again at each choice: a caller reads it (or copies
    /// what it keeps) before the next stroke is chosen.
    /// </summary>
    public StrokeBallLandingPointInfo landingPointInfo { get; } = new();

    /// <summary>Errors are held back (tutorials, first matches).</summary>
    public bool isShotDontOut { get; set; }

    public void SetIs2v2(bool is2v2)
    {
        // With a side of 4 and a ball radius of 0.03, the centre target is 2 and the widest is
        // 3.97, which keeps the whole ball inside the line.
        float side = is2v2 ? _values.f_2On2SideX : _values.f_1On1SideX;
        f_rightTargetCenterX = side * 0.5f;
        f_rightMaxTargetX = side - _values.f_radiusBall;
    }

    public void SetStrokeType(Enum_StrokeType type) => landingPointInfo.SetStrokeType(type);

    private float R(float a, float b) => _random.Range(a, b);
    /// <summary>
    /// Draws from 0 to n - 1, so RInt(5) &lt;= 2 is three chances in five and RInt(3) != 0 two in
    /// three.
    /// </summary>
    private int RInt(int n) => _random.Range(0, n);
    /// <summary>
    /// Takes the two points as pairs (a gives va, b gives vb) and reorders them for GetValueInRate,
    /// which wants both inputs first.
    /// </summary>
    private static float Lerp(float a, float va, float b, float vb, float x) => CommonTool.GetValueInRate(a, b, va, vb, x);
    private float LerpH(float atMin, float atMax, float ability) =>
        Lerp(_values.f_minPlayerAbility, atMin, _values.f_maxPlayerAbility, atMax, ability);
    /// <summary>
    /// Zero counts as negative, so a target exactly on the centre line is sent to the -1 side and
    /// the result is never 0.
    /// </summary>
    private static float Sign(float v) => v > 0f ? 1f : -1f;

    /// <summary>The aim-marker landing of the touch scheme: the marker plus a random offset inside its radius (none for a skill).</summary>
    public StrokeBallLandingPointInfo GetTouchScreenLandingPoint(Vector3 markerPosition, float markerRadius, StrokeSwing swing)
    {
        var p = markerPosition;
        if (swing.SkillType == Enum_SkillType.SkillNormal)
        {
            // The square root spreads the points evenly over the disc; a plain draw would crowd
            // them at the centre. A draw of 0.25 gives half the radius, which encloses a quarter
            // of the area.
            float angle = R(0f, MathF.PI * 2f), r = MathF.Sqrt(R(0f, 1f)) * markerRadius;
            p += new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        }
        return landingPointInfo.Set(p, Enum_StrokeType.InNormal);
    }

    /// <summary>The landing point and stroke type of a stick or AI stroke.</summary>
    public StrokeBallLandingPointInfo GetJoystickShootLandingPoint(NetMessage_ShotOutTennis? lastShot, ContactBallType contact,
        IStrokeHitter hitter, StrokeSwing swing, float stickX, float stickY, float power, bool isRevert, int level)
    {
        // Clears the shared result first, so nothing of the previous stroke remains in it.
        var info = landingPointInfo.Set(Vector3.Zero, Enum_StrokeType.InNormal);
        // A facing of exactly 0 is treated as playing toward -z.
        isFaceZ = hitter.ShotFaceZ > 0f;
        float facing = isFaceZ ? 1f : -1f;
        swingInfo = swing;
        shotDifficulty = swing.ShotDifficulty;
        isReceiveHighSpeed = false;
        deltaTimeLevel = Math.Abs(level - 2);
        // A beginner's level 0 or 4 becomes 1, so the branches for a difference of 2, which hold
        // most of the unforced errors, are not reached.
        if (hitter.IsBeginnerLocalPlayer && deltaTimeLevel > 0) deltaTimeLevel--;

        // distance type
        shootDistanceType = MathF.Abs(stickY) < 0.3f ? 1 : stickY * hitter.ShotFaceZ > 0f ? 2 : 0;

        // width
        float x;
        float s = Sign(stickX), c = f_rightTargetCenterX, m = f_rightMaxTargetX, px = hitter.Position.X;
        // A nearly centred stick aims within 1 of the middle, whatever the power and timing.
        if (MathF.Abs(stickX) <= 0.3f) x = R(-1f, 1f);
        else
        {
            // Strong, perfectly timed strokes go to the last 0.8 before the widest target; the
            // branches below aim less wide as timing or power falls off.
            if (power > 0.7f && deltaTimeLevel == 0)
            {
                x = s * hitter.GetGradientRadom(lastShot, power, isRevert, m - 0.8f, m);
                // Smashes give up 5 to 20 percent of that width.
                if (swing.SwingType is Enum_SwingType.Smash or Enum_SwingType.SuperSmash) x *= R(0.8f, 0.95f);
            }
            else if (power >= 1f || deltaTimeLevel == 1) x = s * hitter.GetGradientRadom(lastShot, power, isRevert, 1.5f, c + 1f);
            else if (deltaTimeLevel == 0) x = s * (c + R(0f, 1.2f));
            else x = s * px < 0f ? s * R(0.5f, 1f) : s * R(0f, c + 0.5f);
            // When the target is on the hitter's own side but nearer the centre than the hitter,
            // it is redrawn from the hitter's x outward. With the hitter at 3 and a target of 2,
            // the new x lies between 3 and the widest target.
            if (x * px > 0f && MathF.Abs(px) < m && MathF.Abs(x) < MathF.Abs(px)) x = s * R(MathF.Abs(px), m);
        }

        // depth
        float z = _values.f_targetUnGroundZ * facing;
        // Keeps the stick's intention, because the spin case may change shootDistanceType.
        int d = shootDistanceType;
        // Timing factor: 1 for perfect, 0.5 for one band off, 0 for two, where flat and slide
        // strokes lose their short or deep aim altogether.
        float t = Lerp(0f, 1f, 2f, 0f, deltaTimeLevel);
        float h = LerpH(0f, 1f, hitter.RecordHandAbility(isRevert));
        switch (swing.SwingType)
        {
            case Enum_SwingType.Flat or Enum_SwingType.Slide:
                float l = swing.SwingType == Enum_SwingType.Flat ? 2f : 5f;
                // Pulls the base depth toward the net. A slide one band off at power 0.8 has 0.5 *
                // 0.8 = 0.4, so it lands 0.4 * 5 = 2 shorter.
                if (d == 0) z -= Lerp(0f, 0f, 1f, l, t * power) * facing;
                else if (d == 2) z += Lerp(0f, 0f, 1f, _values.f_inSideMaxZ - _values.f_radiusBall - _values.f_targetUnGroundZ, t * h * power) * facing;
                break;
            case Enum_SwingType.Spin:
                {
                    float hand = hitter.GetHandAbility(isRevert);
                    // The chance of getting the short or deep spin asked for, 20 to 50 percent by
                    // hand ability.
                    float q = LerpH(20f, 50f, hand), r = R(0f, 100f);
                    float near = _values.f_targetUngroundNearMinZ_Spin, mid = _values.f_targetUngroundMiddleMinZ_Spin, far = _values.f_targetUngroundFarMinZ_Spin;
                    // A perfectly timed short spin below full power is excluded and falls through
                    // to the middle range.
                    if (d == 0 && r < q && !(power < 1f && deltaTimeLevel == 0))
                        z = R(Lerp(0f, LerpH(near + 1f, near, hand), 2f, mid, deltaTimeLevel), mid) * facing;
                    else if (d == 2 && r < q)
                        z = R(far, Lerp(0f, LerpH(_values.f_inSideMaxZ - 1f, _values.f_inSideMaxZ - _values.f_radiusBall, hand), 2f, far, deltaTimeLevel)) * facing;
                    else
                    {
                        // The roll failed or the middle was asked for: record the depth really
                        // played, not the one intended.
                        shootDistanceType = 1;
                        z = R(mid, far) * facing;
                    }
                    break;
                }
            case Enum_SwingType.Lob:
                z = (d == 2 ? _values.f_targetUnGroundFarZLob : d == 1 ? _values.f_targetUnGroundMiddleZLob : _values.f_targetUnGroundNearZLob) * facing;
                break;
            case Enum_SwingType.SuperSmash:
                // A super smash hit from inside the service line has its own depth; from further
                // back it uses the far spin depth.
                z = (MathF.Abs(swing.HitPos.Z) < _values.f_serviceMaxZ ? _values.f_targetUnGroundZSuperSmash : _values.f_targetUngroundFarMinZ_Spin) * facing;
                break;
            case Enum_SwingType.DropVolley or Enum_SwingType.DropSmash or Enum_SwingType.DropSuperSmash:
                z = 1.5f * facing;
                break;
            case Enum_SwingType.SaveLob:
                z = Lerp(0f, 2.5f, 1f, 4f, power) * facing;
                break;
        }

        // skills
        if (swing.SkillType != Enum_SkillType.SkillNormal)
        {
            // Skills without a case here keep the depth their swing gave them.
            switch (swing.SkillType)
            {
                // Perfect timing lands 1.5 inside the baseline and the worst timing 1 inside,
                // nearer to going long.
                case Enum_SkillType.SkillChangeDirection1: z = (_values.f_inSideMaxZ - Lerp(0f, 1.5f, 2f, 1f, deltaTimeLevel)) * facing; break;
                case Enum_SkillType.SkillSliceZero1: z = Lerp(0f, 6f, 2f, 8f, deltaTimeLevel) * facing; break;
                case Enum_SkillType.SkillHitNet:
                    // A target across the court from the contact point is drawn in to 60 percent;
                    // otherwise it stays 1 inside the sidelines. The clamp needs f_inSideMaxX to
                    // be at least 1, or Math.Clamp throws.
                    x = swing.HitPos.X * x < 0f ? x * 0.6f : Math.Clamp(x, 1f - f_inSideMaxX, f_inSideMaxX - 1f);
                    break;
                case Enum_SkillType.SkillSuperLob: z = (_values.f_inSideMaxZ - 1f) * facing; break;
                case Enum_SkillType.SkillHighBounce: z = (_values.f_inSideMaxZ - Lerp(0f, 2f, 2f, 1f, deltaTimeLevel)) * facing; break;
            }
            target = new Vector3(x, 0f, z);
            info.vec3LandingPoint = target;
            info.strokeType = Enum_StrokeType.InNormal;
            // Leaves before the incoming-ball and error steps, so a skill shot is InNormal and is
            // not moved by PlaceError.
            return info;
        }

        target = new Vector3(x, 0f, z);
        var type = Enum_StrokeType.InNormal;
        // Fault chance in percent, set by the steps below and rolled once near the end.
        float e = 0f;
        bool smashBefore = lastShot != null && lastShot.SwingType is Enum_SwingType.Smash or Enum_SwingType.SuperSmash;
        if (smashBefore)
        {
            // One draw decides the kind of smash error: 30 percent net, 30 percent OutHight, 40
            // percent OutNormal.
            int f = RInt(100);
            Enum_StrokeType SmashError() =>
                isShotDontOut ? Enum_StrokeType.InNormal : f <= 29 ? Enum_StrokeType.HitNet : f <= 59 ? Enum_StrokeType.OutHight : Enum_StrokeType.OutNormal;
            // With less than 0.65 between the two hits, only an easy ball met with perfect timing
            // comes back, and then very high.
            if (swing.HitTime - lastShot!.FHitTime < 0.65f)
                type = shotDifficulty == 0 && deltaTimeLevel == 0 ? Enum_StrokeType.InVeryHigh : SmashError();
            else if (shotDifficulty <= 1)
                type = deltaTimeLevel == 0 ? Enum_StrokeType.InNormal : deltaTimeLevel == 1 ? Enum_StrokeType.InVeryHigh : SmashError();
            else type = SmashError();
        }
        else
        {
            // Three returns in five are very high, the rest high.
            Enum_StrokeType HighReturn() => RInt(5) <= 2 ? Enum_StrokeType.InVeryHigh : Enum_StrokeType.InHigh;
            switch (shotDifficulty)
            {
                case 0 or 1:
                    if (contact == ContactBallType.Block) type = Enum_StrokeType.InLittleHight;
                    else if (lastShot != null && deltaTimeLevel == 2 && hitter.CurrentStamina <= 0f && lastShot.FOrigPower >= 1f
                             && GameTool.CheckSwingTypeIsHardStroke(lastShot.SwingType))
                    {
                        // Worst timing, no stamina and a hard full-power ball together; the flag
                        // later selects an error mix heavy in OutHight and HitNet.
                        isReceiveHighSpeed = true;
                        e = hitter.ReceiveServeFaultRate(isRevert);
                    }
                    break;
                case 2:
                    if (contact == ContactBallType.Block) type = HighReturn();
                    else if (deltaTimeLevel == 0) type = RInt(3) != 0 ? Enum_StrokeType.InHigh : Enum_StrokeType.InNormal;
                    else if (deltaTimeLevel == 1) type = swing.SwingType == Enum_SwingType.Slide ? Enum_StrokeType.InNormal : HighReturn();
                    else e = hitter.HardReceiveFaultRate(isRevert);
                    break;
                case 3:
                    if (contact == ContactBallType.Block || deltaTimeLevel == 0) type = HighReturn();
                    else e = hitter.VeryHardReceiveFaultRate(isRevert);
                    break;
                default:
                    // Other difficulties move the target by one ball radius in a random direction
                    // and leave the type alone.
                    float a = R(0f, 359f) * MathF.PI / 180f;
                    target += new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * _values.f_radiusBall;
                    break;
            }
        }

        // errors
        bool fatigue = false;
        // Set when a fast serve is met cleanly, so that no error roll can undo the InNormal chosen
        // there.
        bool decided = false;
        if (GameTool.CheckIsFastSpeedService(lastShot))
        {
            if (shotDifficulty == 0 && deltaTimeLevel < 2)
            {
                type = Enum_StrokeType.InNormal;
                decided = true;
            }
            else e = hitter.BadTimingVolleyFaultRate(isRevert);
        }
        else if (e == 0f && deltaTimeLevel == 2)
        {
            // Reached only when the incoming ball set no rate of its own. Smashes are charged at
            // level 4 but not at level 0, though both are two bands off.
            float rate = swing.SwingType switch
            {
                Enum_SwingType.Flat or Enum_SwingType.Spin => hitter.BadTimingHardShotFaultRate(isRevert),
                Enum_SwingType.Volley or Enum_SwingType.HardVolley => hitter.BadTimingVolleyFaultRate(isRevert),
                Enum_SwingType.Smash or Enum_SwingType.SuperSmash when level == 4 => hitter.BadTimingHardShotFaultRate(isRevert),
                _ => 0f,
            };
            if (rate != 0f)
            {
                // Full stamina halves the rate: 20 percent when exhausted becomes 10 when fresh.
                e = rate * Lerp(0f, 1f, hitter.MaxStaminaFull, 0.5f, hitter.CurrentStamina);
                fatigue = true;
            }
        }

        if (!decided && e > 0f)
        {
            // The draw stands before the isShotDontOut test, so this number is used up even when
            // errors are held back.
            bool error = R(0f, 100f) < e && !isShotDontOut;
            var tg = target;
            if (!error)
            {
                // Surviving a fatigue roll gives InNormal and keeps the target, replacing any type
                // picked earlier.
                if (fatigue) type = Enum_StrokeType.InNormal;
                else if (RInt(5) <= 2)
                {
                    type = Enum_StrokeType.InVeryHigh;
                    // A hard ball that is got back keeps its side and half but loses its aim: x
                    // and z are drawn afresh.
                    tg = new Vector3(Sign(tg.X) * R(0.3f, f_inSideMaxX), 0f, Sign(tg.Z) * R(2f, _values.f_ReceiveServicePosShortZ));
                }
                else
                {
                    type = Enum_StrokeType.InHigh;
                    tg = new Vector3(Sign(tg.X) * R(0.3f, f_inSideMaxX), 0f, Sign(tg.Z) * R(1f, _values.f_inSideMaxZ));
                }
            }
            else
            {
                // The thresholds are cumulative: in the last mix 30, 50 and 80 stand for 30
                // percent OutHight, 20 DontCrossNetHight, 30 HitNet and 20 OutNormal.
                float r2 = R(0f, 100f);
                if (fatigue) type = r2 < 30f ? Enum_StrokeType.HitNet : Enum_StrokeType.OutNormal;
                else if (isReceiveHighSpeed)
                    type = r2 < 50f ? Enum_StrokeType.OutHight : r2 < 60f ? Enum_StrokeType.DontCrossNetHight : Enum_StrokeType.HitNet;
                else
                    type = r2 < 30f ? Enum_StrokeType.OutHight : r2 < 50f ? Enum_StrokeType.DontCrossNetHight : r2 < 80f ? Enum_StrokeType.HitNet : Enum_StrokeType.OutNormal;
            }
            target = tg;
        }

        // Also places the errors chosen by SmashError, which did not pass through the roll above;
        // in-court types come back unchanged.
        target = PlaceError(type, target);
        info.vec3LandingPoint = target;
        info.strokeType = type;
        return info;
    }

    /// <summary>Where an error lands: into the net, short on the hitter's own side, long or wide.</summary>
    private Vector3 PlaceError(Enum_StrokeType type, Vector3 tg)
    {
        float sx = Sign(tg.X), sz = Sign(tg.Z);
        switch (type)
        {
            case Enum_StrokeType.HitNet:
                // Keeps the aimed x and only shortens the shot to just past the net line at z = 0.
                return tg with { Z = sz * R(2f, 2.5f) };
            case Enum_StrokeType.DontCrossNetHight:
                // The negated sign puts the point on the hitter's side, since the target lies on
                // the other one.
                return new Vector3(sx * R(0.3f, f_inSideMaxX + 3f), 0f, -sz * R(0.5f, 3f));
            case Enum_StrokeType.OutHight or Enum_StrokeType.OutNormal:
                // Two outs in three go long, at least two ball radii past the baseline; the third
                // goes wide and keeps its depth.
                if (RInt(3) != 0)
                    return new Vector3(sx * R(0.3f, f_inSideMaxX + 3f), 0f, sz * R(_values.f_inSideMaxZ + 2f * _values.f_radiusBall, _values.f_inSideMaxZ + 8f));
                return tg with { X = sx * R(f_inSideMaxX + 0.3f, f_inSideMaxX + 3f) };
            default:
                return tg;
        }
    }

    /// <summary>
    /// The flight time of a stroke to its landing point (<paramref name="power"/> already kept within
    /// 0.6..1 by the caller), from the distance, the swing, the stroke type and the contact.
    /// </summary>
    public float GetShotToGroudTime(StrokeBallLandingPointInfo landing, ContactBallType contact, IStrokeHitter hitter, bool isRevert,
        StrokeSwing swing, float power, Vector3 hitPoint, float distance)
    {
        // The base is 1 for a distance of 20; most branches scale it.
        float a = distance / 20f, p = power;
        switch (swing.SkillType)
        {
            // These three skills return at once, so stroke type and contact don't affect their
            // time. A curve over 24 at full power takes 1.2 * 0.9 = 1.08.
            case Enum_SkillType.SkillCurve1: return a * Lerp(0.6f, 1.3f, 1f, 0.9f, p);
            case Enum_SkillType.SkillBoom1: return a * Lerp(0.6f, 1.2f, 1f, 1.1f, p);
            case Enum_SkillType.SkillPower1:
                return a * Lerp(0.6f, 1.2f, 1f, 0.95f, p) * (swing.SwingType == Enum_SwingType.SaveLob ? 1.5f : 1f);
        }
        // Power counts only up to 0.8 here, halfway along the 0.6 to 1 range, so the fastest times
        // are kept for full power.
        float b = a * Lerp(0.6f, hitter.f_maxTimeFlat, 1f, hitter.f_minTimeFlat2, MathF.Min(p, 0.8f));
        // At full power a better hand has more chance, 30 to 60 percent, of the f_minTimeFlat1
        // pace.
        if (p >= 1f)
            b = R(0f, 100f) < LerpH(30f, 60f, hitter.GetHandAbility(isRevert)) ? a * hitter.f_minTimeFlat1 : a * hitter.f_minTimeFlat2;
        if (hitPoint.Y < 1f && landing.strokeType == Enum_StrokeType.InNormal)
        {
            if (swing.SwingType is Enum_SwingType.Flat or Enum_SwingType.Spin && (MathF.Abs(hitPoint.Z) < _values.f_serviceMaxZ || hitPoint.Y < 0.3f)) b *= 1.2f;
            else if (swing.SwingType == Enum_SwingType.Volley) b *= 1.5f;
            // This floor covers low contacts up to here; the swing step below can still scale the
            // time under it or replace it.
            b = MathF.Max(b, 0.7f);
        }
        // Held to the range the height factors span: a contact at 0.3 flies 5 percent longer, one
        // at 1.8 takes 10 percent less.
        float y = Math.Clamp(hitPoint.Y, 0.3f, 1.8f);
        switch (swing.SwingType)
        {
            case Enum_SwingType.ServiceSlice: b = Lerp(0.6f, hitter.f_maxTimeSlideService, 1f, hitter.f_minTimeSlideService, p); break;
            case Enum_SwingType.Flat: b = MathF.Max(b * Lerp(0.3f, 1.05f, 1.8f, 0.9f, y), 0.65f); break;
            case Enum_SwingType.Slide: b = Lerp(0.6f, hitter.f_maxTimeSlide, 1f, hitter.f_minTimeSlide, p); break;
            case Enum_SwingType.Spin: b *= Lerp(0.3f, 1.05f, 1.8f, 0.9f, y); break;
            case Enum_SwingType.Lob: b = hitter.LobTime(isRevert) * Lerp(0f, 0.8f, 1f, 1f, p); break;
            case Enum_SwingType.Volley: b *= swing.ShotDifficulty < 2 ? 0.9f : 1.8f; break;
            case Enum_SwingType.Smash: b *= 0.6f; break;
            case Enum_SwingType.SuperSmash: b *= 0.45f; break;
            // Uses the timing level of the latest stick choice, not a value from the arguments.
            case Enum_SwingType.DropVolley: b = Lerp(0f, 1f, 2f, 1.6f, deltaTimeLevel); break;
            case Enum_SwingType.DropSmash or Enum_SwingType.DropSuperSmash:
                b = Lerp(0f, 0.9f, 2f, 1.1f, deltaTimeLevel) * (distance > 5f ? 1.5f : 1f);
                break;
            case Enum_SwingType.SaveLob: b = RInt(3) != 0 ? R(1.5f, 2f) : R(1f, 1.1f); break;
        }
        switch (landing.strokeType)
        {
            // OutNormal has no case, nor has InNormal at other difficulties, so their time stays
            // as the swing left it.
            case Enum_StrokeType.InNormal when swing.ShotDifficulty == 2: b *= R(1f, hitter.HardShotTimeRate(isRevert)); break;
            case Enum_StrokeType.InHigh: b *= R(1f, hitter.VeryHardShotTimeRate(isRevert)) * R(1f, 1.2f); break;
            case Enum_StrokeType.OutHight: b *= R(1f, hitter.VeryHardShotTimeRate(isRevert)); break;
            case Enum_StrokeType.DontCrossNetHight: b *= R(1.5f, 2f); break;
            // Discards the swing's time and starts again from the distance.
            case Enum_StrokeType.HitNet: b = a * 0.8f; break;
            case Enum_StrokeType.InVeryHigh: b *= R(1f, hitter.VeryHardShotTimeRate(isRevert)) * R(1.3f, 1.6f); break;
            case Enum_StrokeType.InLittleHight: b *= R(1.2f, 1.3f); break;
        }
        // Comes last, so it lengthens even the net time set just above.
        if (contact == ContactBallType.Thunder) b *= 1.2f;
        return b;
    }
}
