using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Schema;

/// <summary>
/// The path records of skill shots that leave the straight flight: the curve record and the three-leg
/// record. They travel as compact JSON inside the strike's <c>str_skillParam</c>, keys named after the
/// record's properties in field order, vectors as objects with "X", "Y" and "Z".
/// </summary>
public static class SkillPathRecords
{
    private const float RadToDeg = 57.295776f;

    /// <summary>Horizontal speed of the first two legs of the three-leg shot, m/s.</summary>
    public const float BelugaSpeed = 40f;

    /// <summary>Height at which the three-leg shot crosses the net plane, m.</summary>
    public const float BelugaNetHeight = 1.3f;

    /// <summary>How far beyond the aimed landing point the second leg ends, m.</summary>
    public const float BelugaOvershoot = 4f;

    /// <summary>Upward acceleration of the second leg, m/s²; the strike carries it as its gravity's y.</summary>
    public const float BelugaLiftAcceleration = 55f;

    /// <summary>Duration of the third leg, s.</summary>
    public const float BelugaReturnTime = 0.3f;

    /// <summary>
    /// Turns a horizontal direction about the up axis; a positive angle turns +z toward +x (clockwise seen
    /// from above).
    /// </summary>
    public static Vector3 TurnAboutUp(Vector3 v, float degrees)
    {
        float r = degrees / RadToDeg;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    /// <summary>
    /// The curve record of a shot from <paramref name="hit"/> to <paramref name="target"/> on an arc of radius
    /// <paramref name="radius"/> flown in <paramref name="flightTime"/> seconds. <paramref name="clockwise"/>
    /// turns the ball by positive angles. <paramref name="straightVelocity"/> gives the vertical launch
    /// speed (zero for serves). A target beyond the arc's reach (more than twice the radius away) is
    /// taken as a half circle, and a non-positive radius or time gives a record that does not turn.
    /// </summary>
    public static SkillParamCurve1 Curve(bool clockwise, Vector3 hit, Vector3 target, float radius, Vector3 straightVelocity, float flightTime) =>
        Record(CurveParams(clockwise, hit, target, radius, straightVelocity, flightTime));

    /// <summary>The numbers of a curve record: its vectors rounded as the record rounds them.</summary>
    public readonly record struct CurveNumbers(float AngleSpeed, Vector3 Centre, Vector3 Velocity, float Radius, bool IsRevertHand)
    {
        public bool AreFinite => float.IsFinite(AngleSpeed) && float.IsFinite(Radius) && Finite(Centre) && Finite(Velocity);

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    /// <summary>
    /// The numbers of <see cref="Curve"/> as the flight reads them: its vectors rounded as the record rounds
    /// them, its angle speed and radius as they are.
    /// </summary>
    public static CurveNumbers CurveParams(bool clockwise, Vector3 hit, Vector3 target, float radius, Vector3 straightVelocity, float flightTime)
    {
        var d = new Vector3(target.X - hit.X, 0f, target.Z - hit.Z);
        float length = d.Length();
        var u = length <= 0.00001f ? Vector3.Zero : d / length;
        if (!(radius > 0f) || !(flightTime > 0f))
        {
            Log.Warn($"curve record with radius {radius} and time {flightTime}: the shot will not turn");
            return new CurveNumbers(0f, CommonTool.RoundTo4Decimals(new Vector3(hit.X, 0f, hit.Z)),
                CommonTool.RoundTo4Decimals(new Vector3(0f, straightVelocity.Y, 0f)), radius, clockwise);
        }
        float half = length / (2f * radius);
        if (half > 1f)
        {
            Log.Warn($"curve target {length:F2} m away is beyond twice the radius {radius:F2} m");
            half = 1f;
        }
        float angle = 2f * MathF.Asin(half) * RadToDeg;
        var w = TurnAboutUp(u, clockwise ? -angle / 2f : angle / 2f);
        var n = TurnAboutUp(w, clockwise ? 90f : -90f);
        float arcSpeed = radius * MathF.PI * angle / 180f / flightTime;
        return new CurveNumbers(angle / flightTime,
            CommonTool.RoundTo4Decimals(new Vector3(hit.X + radius * n.X, 0f, hit.Z + radius * n.Z)),
            CommonTool.RoundTo4Decimals(new Vector3(arcSpeed * w.X, straightVelocity.Y, arcSpeed * w.Z)), radius, clockwise);
    }

    /// <summary>The record of curve numbers whose vectors are rounded already (as <see cref="CurveParams"/> gives them).</summary>
    public static SkillParamCurve1 Record(in CurveNumbers c) => new()
    {
        Vec3CurveRadium = new VECTOR3EX { X = c.Centre.X, Y = c.Centre.Y, Z = c.Centre.Z },
        FCurveAngleSpeed = c.AngleSpeed,
        Vec3Velocity = new VECTOR3EX { X = c.Velocity.X, Y = c.Velocity.Y, Z = c.Velocity.Z },
        FCurveRadim = c.Radius,
        IsRevertHand = c.IsRevertHand,
    };

    /// <summary>The three legs of the shot and the strike's launch velocity, before rounding.</summary>
    public readonly record struct BelugaPlan(SkillParamBelugaBack Record, Vector3 LaunchVelocity, Vector3 StrikeGravity);

    /// <summary>
    /// The three-leg record from the hit point toward the aimed landing point under the court's gravity:
    /// leg 1 straight to the net plane at 1.3 m at 40 m/s, leg 2 rising under 55 m/s² to 4 m past the target,
    /// leg 3 ballistic back onto the target in 0.3 s. Null when the shot has no depth to cross (the hit
    /// point lies on the net plane or the shot has no speed toward it).
    /// </summary>
    public static BelugaPlan? Beluga(Vector3 hit, Vector3 target, Vector3 gravity)
    {
        var flat = new Vector3(target.X - hit.X, 0f, target.Z - hit.Z);
        float length = flat.Length();
        var u = length <= 0.00001f ? Vector3.Zero : flat / length;
        var v = BelugaSpeed * u;
        if (MathF.Abs(v.Z) < 1e-6f || MathF.Abs(hit.Z) < 1e-6f)
        {
            Log.Warn("three-leg shot without depth toward the net: no record");
            return null;
        }
        float t1 = MathF.Abs((0f - hit.Z) / v.Z);
        float vy = (BelugaNetHeight - hit.Y) / t1;
        var p1 = new Vector3(hit.X + v.X * t1, hit.Y + vy * t1, hit.Z + v.Z * t1);
        float t2 = MathF.Abs((target.Z + BelugaOvershoot * u.Z - hit.Z) / v.Z);
        float a = t2 - t1;
        var p2 = new Vector3(p1.X + v.X * a, p1.Y + vy * a + BelugaLiftAcceleration / 2f * a * a, p1.Z + v.Z * a);
        float t3 = BelugaReturnTime;
        var v3 = new Vector3(
            (target.X - p2.X) / t3,
            (target.Y - p2.Y - 0.5f * gravity.Y * t3 * t3) / t3,
            (target.Z - p2.Z) / t3);
        var record = new SkillParamBelugaBack
        {
            FMoveTimeStep1 = t1,
            FMoveTimeStep2 = t2,
            Vec3TargetStep1 = CommonTool.ToVector3EX(p1),
            Vec3TargetStep2 = CommonTool.ToVector3EX(p2),
            Vec3VelocityStep3 = CommonTool.ToVector3EX(v3),
        };
        return new BelugaPlan(record, new Vector3(v.X, vy, v.Z), new Vector3(gravity.X, BelugaLiftAcceleration, gravity.Z));
    }

    /// <summary>
    /// The record as the compact JSON text of the strike: the text <see cref="CommonTool.ToJson"/> writes
    /// (numbers in their shortest round-trip form), built on the stack so only the text is allocated. A
    /// number that is not finite gives an empty text (logged), as the serializer refuses it.
    /// </summary>
    public static string ToJson(SkillParamCurve1 record) =>
        CurveJson(record.FCurveAngleSpeed, Of(record.Vec3CurveRadium), Of(record.Vec3Velocity), record.FCurveRadim, record.IsRevertHand);

    /// <inheritdoc cref="ToJson(SkillParamCurve1)"/>
    public static string ToJson(in CurveNumbers c) => CurveJson(c.AngleSpeed, c.Centre, c.Velocity, c.Radius, c.IsRevertHand);

    private static Vector3? Of(VECTOR3EX? v) => v == null ? null : new Vector3(v.X, v.Y, v.Z);

    // A vector the record lacks is written as null.
    private static string CurveJson(float angleSpeed, Vector3? centre, Vector3? velocity, float radius, bool revert)
    {
        var json = new CompactJson(stackalloc char[CompactJson.Capacity]);
        json.Number("{\"FCurveAngleSpeed\":", angleSpeed);
        json.Vector(",\"Vec3CurveRadium\":", centre);
        json.Vector(",\"Vec3Velocity\":", velocity);
        json.Number(",\"FCurveRadim\":", radius);
        json.Text(revert ? ",\"IsRevertHand\":true}" : ",\"IsRevertHand\":false}");
        return json.Finish(nameof(SkillParamCurve1));
    }

    /// <summary>
    /// The curve as it goes with a shot: its text when the shot travels (<paramref name="withText"/>), else no
    /// text and <paramref name="local"/> true: the numbers themselves go, read by the flight as it would read
    /// them back from the text (each number's shortest round-trip form reads back as the same number).
    /// Numbers that are not finite give neither (logged as for the text).
    /// </summary>
    public static string CurveText(in CurveNumbers c, bool withText, out bool local)
    {
        local = false;
        if (withText) return ToJson(c);
        if (!c.AreFinite) return Refused(nameof(SkillParamCurve1));
        local = true;
        return "";
    }

    /// <summary>A JSON text written piece by piece into a stack buffer.</summary>
    private ref struct CompactJson(Span<char> buffer)
    {
        /// <summary>Room for a record of five vectors' worth of numbers at their longest.</summary>
        public const int Capacity = 512;

        private readonly Span<char> _buffer = buffer;
        private int _length;
        private bool _failed;

        public void Text(string text)
        {
            if (_failed) return;
            if (!text.AsSpan().TryCopyTo(_buffer[_length..])) _failed = true;
            else _length += text.Length;
        }

        public void Number(string key, float value)
        {
            Text(key);
            if (_failed) return;
            if (!float.IsFinite(value) || !value.TryFormat(_buffer[_length..], out int written, default, CultureInfo.InvariantCulture)) _failed = true;
            else _length += written;
        }

        public void Vector(string key, Vector3? vector)
        {
            Text(key);
            if (vector is not { } v)
            {
                Text("null");
                return;
            }
            Number("{\"X\":", v.X);
            Number(",\"Y\":", v.Y);
            Number(",\"Z\":", v.Z);
            Text("}");
        }

        public readonly string Finish(string record) => _failed ? Refused(record) : new string(_buffer[.._length]);
    }

    // A record with a number that is not finite has no text.
    private static string Refused(string record)
    {
        Log.Warn($"cannot write {record} as JSON: a number is not finite");
        return "";
    }

    /// <inheritdoc cref="ToJson(SkillParamCurve1)"/>
    public static string ToJson(SkillParamBelugaBack record) => CommonTool.ToJson(record) ?? "";

    /// <summary>Reads a curve record; null (logged) for empty or malformed text.</summary>
    public static SkillParamCurve1? ParseCurve(string? json) =>
        string.IsNullOrEmpty(json) ? null : CommonTool.ToObject<SkillParamCurve1>(json);

    /// <summary>Reads a three-leg record; null (logged) for empty or malformed text.</summary>
    public static SkillParamBelugaBack? ParseBeluga(string? json) =>
        string.IsNullOrEmpty(json) ? null : CommonTool.ToObject<SkillParamBelugaBack>(json);
}
