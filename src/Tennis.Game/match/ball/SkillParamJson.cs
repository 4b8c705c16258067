using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tennis.Game.Schema;

namespace Tennis.Game.Match.Ball;

/// <summary>A curved flight: the ball turns about a vertical axis through <see cref="Centre"/>.</summary>
public readonly record struct CurveFlightParams(float AngleSpeed, Vector3 Centre, Vector3 Velocity, float Radius, bool IsRevertHand)
{
    /// <summary>The flight's reading of a curve record's numbers.</summary>
    public static CurveFlightParams Of(in SkillPathRecords.CurveNumbers c) => new(c.AngleSpeed, c.Centre, c.Velocity, c.Radius, c.IsRevertHand);
}

/// <summary>A three-step flight: straight to the first target, ballistic to the second, then a fixed velocity.</summary>
public readonly record struct BelugaBackParams(float MoveTimeStep1, float MoveTimeStep2, Vector3 TargetStep1, Vector3 TargetStep2, Vector3 VelocityStep3);

/// <summary>
/// Reads the skill-parameter text of a shot (a compact JSON object with one key per record property, in
/// the form the shot sender writes it) without allocating. Unknown keys are skipped; a text that is empty,
/// malformed, lacks a vector the flight needs or holds a number that is not finite does not read.
/// </summary>
public static class SkillParamJson
{
    private const int MinBufferBytes = 1024;

    public static bool TryReadCurve(string? text, out CurveFlightParams value)
    {
        var fields = new CurveFields();
        bool ok = TryRead(text, ref fields) && fields.Centre is not null;
        value = ok ? new CurveFlightParams(fields.Speed, fields.Centre!.Value, fields.Velocity ?? Vector3.Zero, fields.Radius, fields.Revert) : default;
        return ok;
    }

    public static bool TryReadBelugaBack(string? text, out BelugaBackParams value)
    {
        var f = new BelugaFields();
        bool ok = TryRead(text, ref f) && f.Target1 is not null && f.Target2 is not null && f.Velocity3 is not null;
        value = ok ? new BelugaBackParams(f.Step1, f.Step2, f.Target1!.Value, f.Target2!.Value, f.Velocity3!.Value) : default;
        return ok;
    }

    /// <summary>The keys of one record: reads the value of the key the reader stands on.</summary>
    private interface IFields
    {
        bool ReadValue(ref Utf8JsonReader json);
    }

    private struct CurveFields : IFields
    {
        public float Speed, Radius;
        public bool Revert;
        public Vector3? Centre, Velocity;

        public bool ReadValue(ref Utf8JsonReader json)
        {
            if (json.ValueTextEquals("FCurveAngleSpeed"u8)) return ReadFloat(ref json, out Speed);
            if (json.ValueTextEquals("Vec3CurveRadium"u8)) return ReadVector(ref json, out Centre);
            if (json.ValueTextEquals("Vec3Velocity"u8)) return ReadVector(ref json, out Velocity);
            if (json.ValueTextEquals("FCurveRadim"u8)) return ReadFloat(ref json, out Radius);
            if (json.ValueTextEquals("IsRevertHand"u8)) return ReadBool(ref json, out Revert);
            return Skip(ref json);
        }
    }

    private struct BelugaFields : IFields
    {
        public float Step1, Step2;
        public Vector3? Target1, Target2, Velocity3;

        public bool ReadValue(ref Utf8JsonReader json)
        {
            if (json.ValueTextEquals("FMoveTimeStep1"u8)) return ReadFloat(ref json, out Step1);
            if (json.ValueTextEquals("FMoveTimeStep2"u8)) return ReadFloat(ref json, out Step2);
            if (json.ValueTextEquals("Vec3TargetStep1"u8)) return ReadVector(ref json, out Target1);
            if (json.ValueTextEquals("Vec3TargetStep2"u8)) return ReadVector(ref json, out Target2);
            if (json.ValueTextEquals("Vec3VelocityStep3"u8)) return ReadVector(ref json, out Velocity3);
            return Skip(ref json);
        }
    }

    /// <summary>One JSON object, and nothing after it, into the record's fields.</summary>
    private static bool TryRead<T>(string? text, ref T fields) where T : struct, IFields
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(Encoding.UTF8.GetMaxByteCount(text.Length), MinBufferBytes));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, buffer);
            var json = new Utf8JsonReader(buffer.AsSpan(0, length));
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) return false;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                if (!fields.ReadValue(ref json)) return false;
            }
            return json.TokenType == JsonTokenType.EndObject && !json.Read();
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool ReadFloat(ref Utf8JsonReader json, out float value)
    {
        value = 0f;
        return json.Read() && json.TokenType == JsonTokenType.Number && json.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool ReadBool(ref Utf8JsonReader json, out bool value)
    {
        value = false;
        if (!json.Read()) return false;
        if (json.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
        value = json.TokenType == JsonTokenType.True;
        return true;
    }

    /// <summary>A {"X", "Y", "Z"} object, or null for a missing vector.</summary>
    private static bool ReadVector(ref Utf8JsonReader json, out Vector3? value)
    {
        value = null;
        if (!json.Read()) return false;
        if (json.TokenType == JsonTokenType.Null) return true;
        if (json.TokenType != JsonTokenType.StartObject) return false;
        float x = 0f, y = 0f, z = 0f;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            bool ok;
            if (json.ValueTextEquals("X"u8)) ok = ReadFloat(ref json, out x);
            else if (json.ValueTextEquals("Y"u8)) ok = ReadFloat(ref json, out y);
            else if (json.ValueTextEquals("Z"u8)) ok = ReadFloat(ref json, out z);
            else ok = Skip(ref json);
            if (!ok) return false;
        }
        if (json.TokenType != JsonTokenType.EndObject) return false;
        value = new Vector3(x, y, z);
        return true;
    }

    private static bool Skip(ref Utf8JsonReader json) => json.Read() && json.TrySkip();
}
