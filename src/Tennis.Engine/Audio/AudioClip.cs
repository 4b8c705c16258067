/*
 * Holds one sound's samples by reference, without copying or checking them, and serialises them on
 * demand into a WAV byte array.
 */
namespace Tennis.Engine;

/// <summary>A mono sound in memory: samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Seconds; the cast avoids integer division, so 22050 samples at 44100 give 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 + data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping first keeps out-of-range samples from overflowing the short; -1 becomes -32767.
        foreach (var s in Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
