using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tennis.Game;

/// <summary>A curved flight: the ball turns about a vertical axis through <see cref="Centre"/>.</summary>
public readonly record struct CurveFlightParams(float AngleSpeed, Vector3 Centre, Vector3 Velocity, float Radius, bool IsRevertHand);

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
        value = default;
        float speed = 0f, radius = 0f;
        bool revert = false;
        Vector3? centre = null, velocity = null;
        var reader = new Reader();
        if (!reader.Begin(text)) return false;
        try
        {
            var json = reader.Json;
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) return false;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                bool ok;
                if (json.ValueTextEquals("FCurveAngleSpeed"u8)) ok = ReadFloat(ref json, out speed);
                else if (json.ValueTextEquals("Vec3CurveRadium"u8)) ok = ReadVector(ref json, out centre);
                else if (json.ValueTextEquals("Vec3Velocity"u8)) ok = ReadVector(ref json, out velocity);
                else if (json.ValueTextEquals("FCurveRadim"u8)) ok = ReadFloat(ref json, out radius);
                else if (json.ValueTextEquals("IsRevertHand"u8)) ok = ReadBool(ref json, out revert);
                else ok = Skip(ref json);
                if (!ok) return false;
            }
            if (json.TokenType != JsonTokenType.EndObject || json.Read()) return false;
            if (centre is null) return false;
            value = new CurveFlightParams(speed, centre.Value, velocity ?? Vector3.Zero, radius, revert);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            reader.End();
        }
    }

    public static bool TryReadBelugaBack(string? text, out BelugaBackParams value)
    {
        value = default;
        float step1 = 0f, step2 = 0f;
        Vector3? target1 = null, target2 = null, velocity3 = null;
        var reader = new Reader();
        if (!reader.Begin(text)) return false;
        try
        {
            var json = reader.Json;
            if (!json.Read() || json.TokenType != JsonTokenType.StartObject) return false;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                bool ok;
                if (json.ValueTextEquals("FMoveTimeStep1"u8)) ok = ReadFloat(ref json, out step1);
                else if (json.ValueTextEquals("FMoveTimeStep2"u8)) ok = ReadFloat(ref json, out step2);
                else if (json.ValueTextEquals("Vec3TargetStep1"u8)) ok = ReadVector(ref json, out target1);
                else if (json.ValueTextEquals("Vec3TargetStep2"u8)) ok = ReadVector(ref json, out target2);
                else if (json.ValueTextEquals("Vec3VelocityStep3"u8)) ok = ReadVector(ref json, out velocity3);
                else ok = Skip(ref json);
                if (!ok) return false;
            }
            if (json.TokenType != JsonTokenType.EndObject || json.Read()) return false;
            if (target1 is null || target2 is null || velocity3 is null) return false;
            value = new BelugaBackParams(step1, step2, target1.Value, target2.Value, velocity3.Value);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            reader.End();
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

    /// <summary>UTF-8 bytes of the text in a pooled buffer, and a reader over them.</summary>
    private ref struct Reader
    {
        private byte[]? _buffer;
        public Utf8JsonReader Json;

        public bool Begin(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return false;
            int max = Encoding.UTF8.GetMaxByteCount(text.Length);
            _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(max, MinBufferBytes));
            int length = Encoding.UTF8.GetBytes(text, _buffer);
            Json = new Utf8JsonReader(_buffer.AsSpan(0, length));
            return true;
        }

        public void End()
        {
            if (_buffer is not null) ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }
    }
}
