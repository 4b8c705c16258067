using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Schema;

namespace Tennis.Game.Match.Commands;

/// <summary>The court numbers a shot is computed with.</summary>
public sealed record ShotCourt(FlightCourt Flight, Vector3 Gravity, float BallTimeRate, float InSideMaxX, ConstValue Values)
{
    public Vector3 LaunchOnGround(Vector3 start, Vector3 target, Vector3 gravity, float time) =>
        LaunchVelocity.GetLaunchVelocityOnGround(Flight, start, target, gravity, time);

    public Vector3 Launch(Vector3 start, Vector3 target, Vector3 gravity, float time) =>
        LaunchVelocity.GetLaunchVelocity(Flight, start, target, gravity, time);
}

/// <summary>Everything a rally stroke's launch is computed from, on the hitter's device.</summary>
public readonly record struct RallyStrokeInput(
    string PlayerId,
    bool IsBallMachine,
    float ShotFaceZ,
    float CurrentStamina,
    float CurrentStaminaFull,
    ContactBallType Contact,
    bool IsMiss,
    int HitBallTimeLevel,
    bool IsRevert,
    PlannedContact Swing,
    StrokeBallLandingPointInfo Landing,
    float FlightTime,
    float HitTime,
    float Power,
    float AddPowerDeltaValue,
    float SkillValue,
    bool PartnerPlaysThisBall,
    int ServiceCount,
    int HitCount,
    ulong NetCordSeed);

/// <summary>
/// The physical decision of a shot, taken once on the hitter's device: the swing type it travels as, its
/// gravity, launch velocity and skill path, and the stamina it leaves. The result is the shot payload every
/// device flies the same way.
/// </summary>
public static class ShotComputation
{
    /// <summary>Radius of the gravity-pull curve that draws the ball to the hitter's contact point.</summary>
    public const float GravityPullRadius = 25f;

    /// <summary>The rally curve skill's radius: 23 m at power 0 to 18.5 m at power 1, not clamped.</summary>
    public static float CurveRadius(float power) => CommonTool.GetValueInRate(0f, 1f, 23f, 18.5f, power);

    /// <summary>The rally curve turns clockwise when the aimed x and the hitter's facing z agree in sign.</summary>
    public static bool CurveClockwise(float landingX, float faceZ) => (landingX > 0f && faceZ > 0f) || (landingX < 0f && faceZ < 0f);

    /// <summary>The serve toss and hit times: now plus the serve row's frames at 60 per second.</summary>
    public static (float TossTime, float HitTime) ServeTimes(float now, int startTossFrame, int hitBallFrame) =>
        (now + startTossFrame / MatchPayloads.FramesPerSecond, now + hitBallFrame / MatchPayloads.FramesPerSecond);

    /// <summary>The time the hit command goes out before contact: the last lag kept within 0.2..0.5 s online, 0.2 s otherwise.</summary>
    public static float StrokeSendLead(bool isRelayedOnline, long lastLagMs) =>
        isRelayedOnline ? Math.Clamp(lastLagMs * 0.001f, 0.2f, 0.5f) : 0.2f;

    /// <summary>The serve's hit command goes out this long before contact.</summary>
    public const float ServeSendLead = 0.4f;

    /// <summary>The rally stroke's shot payload.</summary>
    public static NetMessage_ShotOutTennis RallyStroke(ShotCourt court, in RallyStrokeInput input) => RallyStroke(court, input, new NetMessage_ShotOutTennis());

    /// <summary>The rally stroke's shot payload, written over every field of <paramref name="into"/>.</summary>
    public static NetMessage_ShotOutTennis RallyStroke(ShotCourt court, in RallyStrokeInput input, NetMessage_ShotOutTennis into) =>
        RallyStroke(court, input, into, withText: true, out _);

    /// <summary>
    /// The same; without <paramref name="withText"/> (a shot no one else reads: no envelope is built) a curve
    /// goes as numbers in <paramref name="curve"/> and the shot's skill text stays empty.
    /// </summary>
    internal static NetMessage_ShotOutTennis RallyStroke(ShotCourt court, in RallyStrokeInput input, NetMessage_ShotOutTennis into,
        bool withText, out CurveFlightParams? curve)
    {
        curve = null;
        // The planned contact as the swing carries it (its vectors rounded as sent).
        var swing = input.Swing;
        var start = CommonTool.RoundTo4Decimals(swing.HitPos);
        var landing = input.Landing.vec3LandingPoint;
        var origType = swing.SwingType;
        var skill = swing.Skill;
        float t = input.FlightTime;
        var g = court.Gravity;
        var v = Vector3.Zero;
        string text = "";

        var sType = origType == Enum_SwingType.Slide
                    || (input.Landing.strokeType is Enum_StrokeType.InNormal or Enum_StrokeType.InLittleHight && input.Contact != ContactBallType.Block)
            ? origType
            : Enum_SwingType.Flat;

        Vector3 Straight(Vector3 gravity, float time) => court.LaunchOnGround(start, landing, gravity, time);
        switch (skill)
        {
            case Enum_SkillType.SkillNormal when sType == Enum_SwingType.Slide:
                g = g with { Y = g.Y * 0.95f };
                t *= 1.1f;
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillNormal when sType == Enum_SwingType.Spin:
                g = g with { Y = g.Y * 1.5f };
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillNormal or Enum_SkillType.SkillBoom1 or Enum_SkillType.SkillGravityToTennis
                or Enum_SkillType.SkillThunder1 or Enum_SkillType.SkillHideTennis:
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillServeChangeDirection1 or Enum_SkillType.SkillServeHideTennis or Enum_SkillType.SkillCurve1:
                {
                    g *= 1.6f;
                    var vb = Straight(g, t);
                    var numbers = SkillPathRecords.CurveParams(CurveClockwise(landing.X, input.ShotFaceZ), start, landing, CurveRadius(input.Power), vb, t);
                    v = numbers.Velocity;
                    text = SkillPathRecords.CurveText(numbers, withText, out bool local);
                    if (local) curve = CurveFlightParams.Of(numbers);
                    break;
                }
            case Enum_SkillType.SkillPower1:
                bool low = start.Y < 0.5f && MathF.Abs(start.Z) < court.Values.f_serviceMaxZ && origType != Enum_SwingType.SaveLob;
                g = g with { Y = g.Y * (low ? 2.5f : 1.7f) };
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillChangeDirection1:
                g = g with { Y = g.Y * 1.5f };
                t *= 0.75f;
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillSliceZero1:
                g = g with { Y = g.Y * 1.5f };
                t *= CommonTool.GetValueInRate(0f, 1f, 1.35f, 1.2f, input.Power);
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillHitNet:
                t *= 0.5f;
                v = court.Launch(start, new Vector3(landing.X, court.Values.f_hitNetCanCross, 0f), g, t);
                break;
            case Enum_SkillType.SkillPlayerTeleport:
                g = g with { Y = g.Y * 1.5f };
                if (MathF.Abs(start.Z) < 1.5f && start.Y < 1.5f) t *= 1.4f;
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillBaseLine:
                landing = new Vector3(landing.X > 0f ? court.InSideMaxX : -court.InSideMaxX, landing.Y,
                    input.ShotFaceZ > 0f ? court.Values.f_inSideMaxZ : -court.Values.f_inSideMaxZ);
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillSuperLob:
                g = g with { Y = g.Y * 6.5f };
                t *= 0.45f;
                v = Straight(g, t);
                break;
            case Enum_SkillType.SkillBelugaBack:
                if (SkillPathRecords.Beluga(start, landing, court.Flight.Gravity) is { } plan)
                {
                    g = g with { Y = plan.StrikeGravity.Y };
                    v = plan.LaunchVelocity;
                    text = SkillPathRecords.ToJson(plan.Record);
                }
                else
                {
                    // No depth to cross (on the net plane, or the target under the hit point): a plain shot.
                    v = Straight(g, t);
                }
                break;
            case Enum_SkillType.SkillHighBounce:
                g = g with { Y = g.Y * 1.35f };
                t *= 0.7f;
                v = Straight(g, t);
                break;
        }
        if (input.Contact == ContactBallType.DropRacket) v = CommonTool.RoundTo4Decimals(swing.BallVelocity) * 0.5f;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            Log.Warn($"stroke of {input.PlayerId}: launch velocity {v} is not a number; the ball is not launched");
            v = Vector3.Zero;
        }

        bool miss = (input.IsMiss || input.PartnerPlaysThisBall) && skill != Enum_SkillType.SkillGravityToTennis;
        return Fill(into, input.PlayerId, input.ServiceCount, sType, origType, skill, input.IsBallMachine ? 1 : input.HitCount, swing.HitGroundCount,
            input.Power, input.AddPowerDeltaValue, start, landing, g, v, input.HitTime, miss, input.IsRevert, text, input.SkillValue,
            input.HitBallTimeLevel, input.Contact, MatchPayloads.StaminaAfterRallyShot(input.CurrentStamina, court.Values.f_staminaReduceByShot),
            input.CurrentStaminaFull, input.NetCordSeed);
    }

    /// <summary>
    /// Every field of a launched shot written over <paramref name="m"/>, so a message used before reads as a
    /// new one: the fields a shot does not carry back at their defaults, each vector rounded as it travels.
    /// </summary>
    private static NetMessage_ShotOutTennis Fill(NetMessage_ShotOutTennis m, string playerId, int serviceCount, Enum_SwingType swingType,
        Enum_SwingType origSwingType, Enum_SkillType skill, int hitByPlayerCount, int hitGroundCount, float power, float addPowerDelta,
        Vector3 hitPos, Vector3 firstOnGround, Vector3 gravity, Vector3 velocity, float hitTime, bool miss, bool revertHand, string skillParam,
        float skillValue, int timingLevel, ContactBallType contact, float staminaAfter, float staminaFullAfter, ulong netCordSeed)
    {
        m.PlayerID = playerId;
        m.IServiceCount = serviceCount;
        m.SwingType = swingType;
        m.OrigSwingType = origSwingType;
        m.SkillType = skill;
        m.IHitByPlayerCount = hitByPlayerCount;
        m.IHitGroundCount = hitGroundCount;
        m.FOrigPower = power;
        m.FAddShootPowerDelta = addPowerDelta;
        m.Vec3HitPos = Rounded(m.Vec3HitPos, hitPos);
        m.Vec3PreFirstOnGround = Rounded(m.Vec3PreFirstOnGround, firstOnGround);
        m.Vec3Gravity = Rounded(m.Vec3Gravity, gravity);
        m.Vec3Velocity = Rounded(m.Vec3Velocity, velocity);
        m.FHitTime = hitTime;
        m.IsMiss = miss;
        m.IsRevertHand = revertHand;
        m.StrSkillParam = skillParam;
        m.FSkillValue = skillValue;
        m.IHitBallTimeLevel = timingLevel;
        m.MContactBallType = contact;
        m.FStaminaAfterShot = staminaAfter;
        m.FStaminaFullAfterShot = staminaFullAfter;
        m.NetCordSeed = netCordSeed;
        m.IPreHitTennisPointID = 0;
        return m;
    }

    private static VECTOR3EX Rounded(VECTOR3EX? into, Vector3 v)
    {
        var r = into ?? new VECTOR3EX();
        r.X = CommonTool.RoundTo4Decimals(v.X);
        r.Y = CommonTool.RoundTo4Decimals(v.Y);
        r.Z = CommonTool.RoundTo4Decimals(v.Z);
        return r;
    }

    /// <summary>
    /// The serve's shot payload: the scattered target, the serve gravity and velocity; a serve costs no stamina.
    /// </summary>
    public static NetMessage_ShotOutTennis ServeHit(ShotCourt court, string playerId, IServeAbility server, Enum_SwingType sType,
        Enum_SkillType skill, Vector3 readyHitPos, Vector3 scatteredTarget, float hitTime, float power, int serviceCount,
        float skillValue, int timingLevel, float stamina, float staminaFull, IRandomSource random, ulong netCordSeed) =>
        ServeHit(court, ServeContext(court, random), playerId, server, sType, skill, readyHitPos, scatteredTarget, hitTime, power, serviceCount,
            skillValue, timingLevel, stamina, staminaFull, netCordSeed, new NetMessage_ShotOutTennis());

    /// <summary>
    /// The serve's shot payload written over every field of <paramref name="into"/>, its launch solved with
    /// <paramref name="context"/> (made by <see cref="ServeContext"/> for <paramref name="court"/>).
    /// </summary>
    public static NetMessage_ShotOutTennis ServeHit(ShotCourt court, ServeLaunchContext context, string playerId, IServeAbility server,
        Enum_SwingType sType, Enum_SkillType skill, Vector3 readyHitPos, Vector3 scatteredTarget, float hitTime, float power, int serviceCount,
        float skillValue, int timingLevel, float stamina, float staminaFull, ulong netCordSeed, NetMessage_ShotOutTennis into) =>
        ServeHit(court, context, playerId, server, sType, skill, readyHitPos, scatteredTarget, hitTime, power, serviceCount, skillValue,
            timingLevel, stamina, staminaFull, netCordSeed, into, withText: true, out _);

    /// <summary>The same; a curve without <paramref name="withText"/> goes as in <see cref="RallyStroke(ShotCourt, in RallyStrokeInput, NetMessage_ShotOutTennis, bool, out CurveFlightParams?)"/>.</summary>
    internal static NetMessage_ShotOutTennis ServeHit(ShotCourt court, ServeLaunchContext context, string playerId, IServeAbility server,
        Enum_SwingType sType, Enum_SkillType skill, Vector3 readyHitPos, Vector3 scatteredTarget, float hitTime, float power, int serviceCount,
        float skillValue, int timingLevel, float stamina, float staminaFull, ulong netCordSeed, NetMessage_ShotOutTennis into,
        bool withText, out CurveFlightParams? curve)
    {
        var gravity = GameTool.GetServiceGravity(skill, sType, court.Gravity);
        var velocity = GameTool.GetServiceVelocity(skill, sType, server, out var text, readyHitPos, scatteredTarget, gravity, power, context,
            withText, out var numbers);
        curve = numbers is { } n ? CurveFlightParams.Of(n) : null;
        return Fill(into, playerId, serviceCount, sType, sType, skill, 1, 0, power, 0f, readyHitPos, scatteredTarget, gravity, velocity, hitTime,
            false, false, text, skillValue, timingLevel, ContactBallType.Shoot, stamina, staminaFull, netCordSeed);
    }

    /// <summary>
    /// The local curve of a gravity-pull swing: from the ball's present position to the contact point in
    /// <paramref name="time"/> seconds along an arc of 25 m. Every device builds it itself; it never travels.
    /// </summary>
    public static SkillParamCurve1 GravityPullCurve(ShotCourt court, Vector3 ball, Vector3 contact, Vector3 gravity, float time,
        float faceZ, float hitterX) =>
        SkillPathRecords.Record(GravityPullNumbers(court, ball, contact, gravity, time, faceZ, hitterX));

    /// <summary>The numbers of <see cref="GravityPullCurve"/>, made without a record.</summary>
    public static SkillPathRecords.CurveNumbers GravityPullNumbers(ShotCourt court, Vector3 ball, Vector3 contact, Vector3 gravity, float time,
        float faceZ, float hitterX)
    {
        var straight = court.Launch(ball, contact, gravity, time);
        bool clockwise = (faceZ > 0f && contact.X > hitterX) || (faceZ < 0f && contact.X < hitterX);
        return SkillPathRecords.CurveParams(clockwise, ball, contact, GravityPullRadius, straight, time);
    }

    /// <summary>What a serve's launch is solved with on <paramref name="court"/> (its draws from <paramref name="random"/>).</summary>
    public static ServeLaunchContext ServeContext(ShotCourt court, IRandomSource random) => new(new CourtSolver(court), random);

    private sealed class CourtSolver(ShotCourt court) : ILaunchVelocitySolver
    {
        public Vector3 GetLaunchVelocityOnGround(Vector3 start, Vector3 target, Vector3 gravity, float time) =>
            court.LaunchOnGround(start, target, gravity, time);
    }
}
