using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Schema;

namespace Tennis.Game.Match;

/// <summary>A server's per-match serve numbers (its match ability implements this).</summary>
public interface IServeAbility
{
    /// <summary>Flight time in seconds of a serve at power 1 or more.</summary>
    float f_minServiceTimeFlatMaxPower { get; }

    /// <summary>Flight time in seconds at power 1 of the interpolation.</summary>
    float f_minServiceTimeFlat { get; }

    /// <summary>Flight time in seconds at power 0.</summary>
    float f_maxServiceTimeFlat { get; }

    /// <summary>Radius in metres of the curve of a slice serve.</summary>
    float f_sliceServiceRadius { get; }
}

/// <summary>The inverse of the flight model: the launch velocity that reaches a target in a given time.</summary>
public interface ILaunchVelocitySolver
{
    /// <summary>The launch velocity that brings the ball's centre down onto the ground at <paramref name="target"/>.</summary>
    Vector3 GetLaunchVelocityOnGround(Vector3 start, Vector3 target, Vector3 gravity, float time);
}

/// <summary>What a serve launch needs besides its own numbers: the current ball, randomness and the world of debug markers.</summary>
public sealed record ServeLaunchContext(ILaunchVelocitySolver Ball, IRandomSource Random, World? World = null);

/// <summary>
/// The lines a first bounce is judged against, in metres from the centre of the court. The serve
/// always uses the singles side line and the service line, in doubles too; a rally ball the court's
/// side line <see cref="f_inSideMaxX"/> (singles or doubles).
/// </summary>
public readonly record struct CourtLines(float f_radiusBall, float f_serviceMaxZ, float f_1On1SideX, float f_inSideMaxZ, float f_inSideMaxX)
{
    public static CourtLines From(ConstValue values, float inSideMaxX) =>
        new(values.f_radiusBall, values.f_serviceMaxZ, values.f_1On1SideX, values.f_inSideMaxZ, inSideMaxX);
}

/// <summary>
/// Shot, serve and line-call helpers of the match. Curved serves write their curve as the shot
/// command's skill-parameter text (<see cref="SkillPathRecords"/>).
/// </summary>
public static partial class GameTool
{
    public const string TestPointTemplate = "ToBundle/prefab/point.prefab";

    /// <summary>Serves faster than this (m/s) are fast serves.</summary>
    public const float FastServiceSpeed = 32f;

    /// <summary>Radius of the curve of the curve-serve skill.</summary>
    public const float SkillCurveServiceRadius = 15f;

    // ---- serve ----

    /// <summary>The serve's gravity: lighter for the zero-slice skill, heavier for the hidden-ball skill and the kick serve.</summary>
    public static Vector3 GetServiceGravity(Enum_SkillType skill, Enum_SwingType swing, Vector3 gravity)
    {
        if (skill == Enum_SkillType.SkillServeSliceZero1) return gravity with { Y = gravity.Y * 0.8f };
        if (skill == Enum_SkillType.SkillServeHideTennis || (skill == Enum_SkillType.SkillNormal && swing == Enum_SwingType.ServiceKick))
            return gravity with { Y = gravity.Y * 1.5f };
        return gravity;
    }

    /// <summary>
    /// The serve's launch velocity from <paramref name="launch"/> to <paramref name="target"/> on the ground.
    /// The flight time follows the serve power and the skill; a slice serve and the curve-serve skill
    /// also write their curve into <paramref name="skillParam"/>, which is empty otherwise.
    /// </summary>
    public static Vector3 GetServiceVelocity(Enum_SkillType skill, Enum_SwingType swing, IServeAbility server,
        out string skillParam, Vector3 launch, Vector3 target, Vector3 gravity, float power, ServeLaunchContext context) =>
        GetServiceVelocity(skill, swing, server, out skillParam, launch, target, gravity, power, context, withText: true, out _);

    /// <summary>
    /// The same; without <paramref name="withText"/> (a serve no one else reads) a curve goes as its numbers in
    /// <paramref name="curve"/> and <paramref name="skillParam"/> stays empty.
    /// </summary>
    public static Vector3 GetServiceVelocity(Enum_SkillType skill, Enum_SwingType swing, IServeAbility server,
        out string skillParam, Vector3 launch, Vector3 target, Vector3 gravity, float power, ServeLaunchContext context,
        bool withText, out SkillPathRecords.CurveNumbers? curve)
    {
        curve = null;
        if (!float.IsFinite(power))
        {
            Log.Warn($"serve power {power} is not a number; serving at power 0");
            power = 0f;
        }
        float time = power >= 1f
            ? server.f_minServiceTimeFlatMaxPower + context.Random.Range(-0.05f, 0.05f)
            : server.f_maxServiceTimeFlat + (server.f_minServiceTimeFlat - server.f_maxServiceTimeFlat) * power;
        skillParam = "";
        switch (skill)
        {
            case Enum_SkillType.SkillNormal when swing == Enum_SwingType.ServiceKick:
                time *= 0.9f;
                break;
            case Enum_SkillType.SkillNormal when swing == Enum_SwingType.ServiceSlice:
                skillParam = CurveText(SkillPathRecords.CurveParams(false, launch, target, server.f_sliceServiceRadius, Vector3.Zero, time), withText, ref curve);
                if (context.World != null) ShowTestPoint(context.World, " ", target, new Color(1f, 0f, 0f, 1f), 4f, 0.5f);
                break;
            case Enum_SkillType.SkillServeSliceZero1:
                time *= 0.9f;
                break;
            case Enum_SkillType.SkillServePower1:
                time = 0.5f;
                break;
            case Enum_SkillType.SkillServeCurve1:
                skillParam = CurveText(SkillPathRecords.CurveParams(false, launch, target, SkillCurveServiceRadius, Vector3.Zero, time), withText, ref curve);
                break;
            case Enum_SkillType.SkillServeHideTennis:
                time *= 1.1f;
                break;
        }
        return context.Ball.GetLaunchVelocityOnGround(launch, target, gravity, time);
    }

    private static string CurveText(in SkillPathRecords.CurveNumbers numbers, bool withText, ref SkillPathRecords.CurveNumbers? curve)
    {
        string text = SkillPathRecords.CurveText(numbers, withText, out bool local);
        if (local) curve = numbers;
        return text;
    }

    // ---- curves ----

    /// <summary>
    /// The curve record of a shot on an arc of radius <paramref name="radius"/> through the launch and
    /// the target point, flown in <paramref name="time"/> seconds; <paramref name="clockwise"/> turns the
    /// ball by positive angles (from +z toward +x). Its text goes into the shot command.
    /// </summary>
    public static SkillParamCurve1 GetCurveVelocity(bool clockwise, Vector3 launch, Vector3 target, float radius, Vector3 launchVelocity, float time) =>
        SkillPathRecords.Curve(clockwise, launch, target, radius, launchVelocity, time);

    /// <summary>Degrees per second of a turn of radius <paramref name="radius"/> at linear speed <paramref name="speed"/>; 0 without a radius.</summary>
    public static float GetCurveAngleSpeedByLineSpeed(float speed, float radius) =>
        radius == 0f || !float.IsFinite(radius) ? 0f : speed * 180f / (radius * MathF.PI);

    // ---- line calls ----

    /// <summary>
    /// The call of a first bounce at <paramref name="bounce"/> of a ball launched at <paramref name="launch"/>.
    /// A serve must land in the service box diagonal to the server, a rally ball on the other side
    /// within the lines, both beyond a band of a ball's width (2 × radius) past the net. A serve short of
    /// that band, or a rally ball on the hitter's own side beyond it, is <c>DontCrossNet</c>; a rally ball
    /// within the band is <c>Out</c>. Every comparison is strict, so a ball on a line is out.
    /// </summary>
    public static Enum_TennisAreaType CheckIsCorrectHitUnGroudPos(Vector3 bounce, Enum_SwingType swing, Vector3 launch, float inSideMaxX) =>
        CheckIsCorrectHitUnGroudPos(bounce, swing, launch, CourtLines.From(ConstValue.Instance, inSideMaxX));

    /// <inheritdoc cref="CheckIsCorrectHitUnGroudPos(Vector3, Enum_SwingType, Vector3, float)"/>
    public static Enum_TennisAreaType CheckIsCorrectHitUnGroudPos(Vector3 bounce, Enum_SwingType swing, Vector3 launch, CourtLines lines)
    {
        float a = 2f * lines.f_radiusBall;
        float x = bounce.X, z = bounce.Z;
        if (CheckSwingTypeIsService(swing))
        {
            float side = lines.f_1On1SideX;
            bool inBox;
            bool shortOfBand;
            if (launch.Z < 0f)
            {
                // A server on the centre line serves from the right half of its baseline.
                bool inX = launch.X < 0f ? -a < x && x < side : -side < x && x < a;
                inBox = inX && a < z && z < lines.f_serviceMaxZ;
                shortOfBand = z < a;
            }
            else
            {
                bool inX = launch.X > 0f ? -side < x && x < a : -a < x && x < side;
                inBox = inX && -lines.f_serviceMaxZ < z && z < -a;
                shortOfBand = z > -a;
            }
            if (inBox) return Enum_TennisAreaType.In;
            return shortOfBand ? Enum_TennisAreaType.DontCrossNet : Enum_TennisAreaType.Out;
        }

        bool beyond = launch.Z < 0f ? z > a : launch.Z > 0f && z < -a;
        if (beyond && MathF.Abs(z) < lines.f_inSideMaxZ && MathF.Abs(x) < lines.f_inSideMaxX) return Enum_TennisAreaType.In;
        bool ownSide = launch.Z < 0f ? z < -a : launch.Z > 0f && z > a;
        return ownSide ? Enum_TennisAreaType.DontCrossNet : Enum_TennisAreaType.Out;
    }

    // ---- stroke predicates ----

    /// <summary>
    /// Beginner protection: no unforced error is drawn in a tutorial match or while the user has
    /// played fewer than 5 matches or fewer than 5 offline matches (or no user record is known).
    /// </summary>
    public static bool CheckShotDontOut(bool isTouristMatch, UserInformation? user) =>
        isTouristMatch || user == null || user.TotalMatches < 5 || user.TotalOfflineMatches < 5;

    /// <summary>True when the last shot was a serve launched faster than 32 m/s.</summary>
    public static bool CheckIsFastSpeedService(NetMessage_ShotOutTennis? lastShot) =>
        lastShot != null && CheckSwingTypeIsService(lastShot.SwingType) &&
        CommonTool.ToVector3(lastShot.Vec3Velocity).Length() > FastServiceSpeed;

    public static bool CheckSwingTypeIsService(Enum_SwingType swing) =>
        swing is Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceSlice or Enum_SwingType.ServiceKick;

    public static bool CheckSwingTypeIsHardStroke(Enum_SwingType swing) =>
        swing is Enum_SwingType.Flat or Enum_SwingType.Spin or Enum_SwingType.Smash or Enum_SwingType.SuperSmash;

    public static bool CheckSwingTypeIsSmash(Enum_SwingType swing) =>
        swing is Enum_SwingType.Smash or Enum_SwingType.SuperSmash;

    /// <summary>
    /// Spread radius in metres of a stroke's landing point for the time value <paramref name="f"/>:
    /// tight around the good timing bands, otherwise growing with |f| between 1 and 4.
    /// </summary>
    public static float GetSwingBallGroundArea(float f)
    {
        if (float.IsNaN(f)) return 1f;
        if (f >= 0.25f && f <= 0.35f) return 0.4f;
        if (f > 0.35f && f < 0.55f) return 0.2f;
        if (f >= 0.55f && f < 0.7f) return 0.4f;
        return MathF.Max(MathF.Min(2f * MathF.Abs(f), 4f), 1f);
    }

    // ---- debug marker ----

    /// <summary>
    /// Shows a coloured debug marker at <paramref name="position"/> for <paramref name="lifetime"/>
    /// seconds, only when the build shows test points. An empty name becomes the position and the game time.
    /// </summary>
    public static SceneObject? ShowTestPoint(World world, string name, Vector3 position, Color colour, float lifetime, float size)
    {
        if (!GamePreferences.Instance.isShowTestPoint) return null;
        if (!world.Templates.Has(TestPointTemplate)) RegisterTestPointTemplate(world);
        var marker = world.Templates.Instantiate(TestPointTemplate);
        if (marker == null) return null;
        marker.Name = string.IsNullOrEmpty(name) ? $"{position}  {world.Time.Time}" : name;
        marker.LocalScale *= size;
        marker.Position = position;
        var renderer = marker.Children.Count > 0 ? marker.Children[0].GetComponent<MeshRenderer>() : null;
        if (renderer != null) renderer.Color = colour;
        DestroyLater(world, marker, lifetime);
        return marker;
    }

    // The timer's closure lives here, so a call with the test points off makes none.
    private static void DestroyLater(World world, SceneObject marker, float lifetime) => world.Timers.After(lifetime, () => world.Destroy(marker));

    /// <summary>The marker template: an empty root with a small unlit sphere as its first child.</summary>
    public static void RegisterTestPointTemplate(World world) =>
        world.Templates.Register(TestPointTemplate, (w, parent) =>
        {
            var root = w.CreateObject("point", parent);
            var ball = w.CreateObject("sphere", root);
            ball.LocalScale = new Vector3(0.2f);
            var mesh = ball.AddComponent<MeshRenderer>();
            mesh.Shape = PrimitiveShape.Sphere;
            mesh.Lit = false;
            return root;
        });
}
