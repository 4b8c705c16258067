namespace Tennis.Engine;

/// <summary>Short stand-in sounds made in code: tones, clicks, thumps, noise swells and simple loops.</summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    /// <summary>A sine tone with a short attack and an exponential decay.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, float decay = 6f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-decay * t);
            s[i] = volume * env * MathF.Sin(2f * MathF.PI * frequency * t);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A UI click: a very short high blip.</summary>
    public static AudioClip Click(string name) => Tone(name, 1800f, 0.04f, 0.35f, 90f);

    /// <summary>A racket hit: a bright pluck over a noise transient.</summary>
    public static AudioClip Hit(string name, float pitch = 1f)
    {
        int n = (int)(0.12f * Rate);
        var s = new float[n];
        var noise = new SeededRandom(7);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float body = MathF.Sin(2f * MathF.PI * 520f * pitch * t) * MathF.Exp(-35f * t);
            float snap = (noise.NextFloat() * 2f - 1f) * MathF.Exp(-120f * t);
            s[i] = 0.5f * body + 0.35f * snap;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A ball bounce: a low, quickly falling thump.</summary>
    public static AudioClip Bounce(string name)
    {
        int n = (int)(0.09f * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 180f - 900f * t;
            phase += 2 * Math.PI * Math.Max(60f, f) / Rate;
            s[i] = 0.6f * MathF.Exp(-40f * t) * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A crowd cheer: band-limited noise that swells and fades.</summary>
    public static AudioClip Cheer(string name, float seconds = 1.6f, ulong seed = 11)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rnd = new SeededRandom(seed);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.2f));
            float white = rnd.NextFloat() * 2f - 1f;
            lp += 0.25f * (white - lp);
            lp2 += 0.05f * (lp - lp2);
            s[i] = 0.8f * env * (lp - lp2);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A referee whistle: a warbling high tone.</summary>
    public static AudioClip Whistle(string name)
    {
        int n = (int)(0.5f * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 2600f + 120f * MathF.Sin(2f * MathF.PI * 28f * t);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (0.5f - t) * 30f);
            s[i] = 0.3f * env * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// A music loop: an arpeggio over a chord progression, given as semitone offsets from A3.
    /// The clip length is a whole number of beats, so it loops without a seam.
    /// </summary>
    public static AudioClip MusicLoop(string name, int[] chordRoots, float bpm = 110f, float volume = 0.22f)
    {
        float beat = 60f / bpm;
        int beatsPerChord = 4;
        int n = (int)(chordRoots.Length * beatsPerChord * beat * Rate);
        var s = new float[n];
        int[] arp = { 0, 4, 7, 12 };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int beatIndex = (int)(t / beat);
            float inBeat = t - beatIndex * beat;
            int chord = chordRoots[(beatIndex / beatsPerChord) % chordRoots.Length];
            float note = 220f * MathF.Pow(2f, (chord + arp[beatIndex % 4]) / 12f);
            float bass = 110f * MathF.Pow(2f, chord / 12f);
            float env = MathF.Exp(-4f * inBeat);
            s[i] = volume * (0.6f * env * MathF.Sin(2f * MathF.PI * note * t) + 0.4f * MathF.Sin(2f * MathF.PI * bass * t));
        }
        return new AudioClip(name, s, Rate);
    }
}
