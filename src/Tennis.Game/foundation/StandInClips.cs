/*
 * Synthesizes the game's sound effects, music loops and announcer calls as sample arrays, so they
 * can play without audio files. Register goes through the effect table, the menu and match tracks
 * and the commentary keys, and passes each path with a maker function to Add, which skips taken
 * paths and gives the clip library a deferred factory. When a factory runs, its maker calls
 * ClipSynth or one of the private synthesis methods below, which fill a float buffer at Rate
 * samples per second and wrap it in an AudioClip.
 */
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The game's sounds and music made in code, registered in the world's clip library under the asset
/// paths the game plays them by; the asset loader serves them where no sound file has the path. Each
/// clip is made on first use. Paths already registered (a real clip, or an earlier registration) are
/// left as they are.
/// </summary>
public static class StandInClips
{
    public const string ButtonSound = "ToBundle/Sounds/button.ogg";
    public const string SwitchScreenSound = "ToBundle/Sounds/SwitchScreen.wav";
    public const string ChargePowerSound = "ToBundle/Sounds/chargePowerForShot.ogg";

    /// <summary>Menu tracks "ToBundle/Music/Music1.mp3" and on; as many as are made here.</summary>
    public const int MenuTrackCount = 4;

    /// <summary>Match tracks "ToBundle/Music/matchMusic1.ogg" to 4.</summary>
    public const int MatchTrackCount = 4;

    /// <summary>
    /// Tracks count from 1, so Register passes its zero-based index plus one; n is not checked
    /// against MenuTrackCount.
    /// </summary>
    public static string MenuTrackPath(int n) => "ToBundle/Music/Music" + KeyText.Of(n) + ".mp3";

    public static string MatchTrackPath(int n) => "ToBundle/Music/matchMusic" + KeyText.Of(n) + ".ogg";

    /// <summary>The commentary clip of a key.</summary>
    public static string CommentaryPath(EnumCommentaryKey key) => "ToBundle/Sounds/Commentary/EN/" + key + ".ogg";

    /// <summary>
    /// Each maker gets the asset name taken from the path, not the path itself. Sweep takes start
    /// and end pitch in hertz, then seconds and volume; Noise takes seconds and volume; Chime takes
    /// only pitches, and their number sets its length. If a path is listed twice, Add keeps the
    /// first.
    /// </summary>
    private static readonly (string Path, Func<string, AudioClip> Make)[] Effects =
    {
        (ButtonSound, ClipSynth.Click),
        (SwitchScreenSound, n => Sweep(n, 500f, 900f, 0.16f, 0.25f)),
        ("ToBundle/Sounds/Tennis_Hit_1.ogg", n => ClipSynth.Hit(n)),
        ("ToBundle/Sounds/Tennis_HitMax_1.ogg", n => ClipSynth.Hit(n, 1.25f)),
        ("ToBundle/Sounds/Tennis_HitSlice_1.ogg", n => ClipSynth.Hit(n, 0.85f)),
        ("ToBundle/Sounds/Tennis_HitLob_1.wav", n => ClipSynth.Hit(n, 0.7f)),
        ("ToBundle/Sounds/shotByRacket4.ogg", n => ClipSynth.Hit(n, 1.1f)),
        ("ToBundle/Sounds/tennisHitWall1.ogg", n => ClipSynth.Hit(n, 0.6f)),
        ("ToBundle/Sounds/Tennis_Ball Bounce1.ogg", ClipSynth.Bounce),
        ("ToBundle/Sounds/HitNet.wav", ClipSynth.Bounce),
        ("ToBundle/Sounds/clap1.ogg", n => ClipSynth.Cheer(n)),
        ("ToBundle/Sounds/ServeFault.wav", ClipSynth.Whistle),
        ("ToBundle/Sounds/HitTarget.wav", n => Chime(n, 880f, 1320f)),
        ("ToBundle/Sounds/RacketDrop.wav", n => ClipSynth.Hit(n, 0.45f)),
        ("ToBundle/Sounds/RacketDrop2.wav", n => ClipSynth.Hit(n, 0.4f)),
        ("ToBundle/Sounds/breakDropRacket.ogg", n => ClipSynth.Hit(n, 0.35f)),
        ("ToBundle/Sounds/ShoesFriciton1.ogg", n => Noise(n, 0.18f, 0.12f)),
        ("ToBundle/Sounds/ShoesStepForService.ogg", n => Noise(n, 0.08f, 0.15f)),
        ("ToBundle/Sounds/ShoesStep_1.ogg", n => Noise(n, 0.07f, 0.15f)),
        ("ToBundle/Sounds/clayFoot.ogg", n => Noise(n, 0.12f, 0.1f)),
        ("ToBundle/Sounds/grunt1.ogg", n => Sweep(n, 220f, 150f, 0.18f, 0.3f)),
        ("ToBundle/Sounds/grunt2.ogg", n => Sweep(n, 300f, 210f, 0.16f, 0.3f)),
        ("ToBundle/Sounds/grunt3.ogg", n => Sweep(n, 180f, 120f, 0.2f, 0.3f)),
        ("ToBundle/Sounds/grunt4.ogg", n => Sweep(n, 260f, 170f, 0.22f, 0.3f)),
        ("ToBundle/Sounds/drinking1.ogg", n => Gulps(n, 2)),
        ("ToBundle/Sounds/drinking2.ogg", n => Gulps(n, 3)),
        ("ToBundle/Sounds/drinkingIncresingStamina.ogg", n => Chime(n, 523f, 659f, 784f)),
        (ChargePowerSound, ChargeHum),
        ("ToBundle/Sounds/addpowerCount.ogg", n => Chime(n, 660f, 990f)),
        ("ToBundle/Sounds/magicShoot.ogg", n => Sweep(n, 300f, 1400f, 0.35f, 0.25f)),
        ("ToBundle/Sounds/BlockSuperShoot.ogg", n => Sweep(n, 1200f, 300f, 0.3f, 0.25f)),
        ("ToBundle/Sounds/explosion.ogg", n => Noise(n, 0.6f, 0.4f)),
        ("ToBundle/Sounds/Skill_ElectricExplosion.wav", n => Noise(n, 0.5f, 0.35f)),
        ("ToBundle/Sounds/skillBounseHigh.ogg", n => Sweep(n, 400f, 1000f, 0.25f, 0.25f)),
        ("ToBundle/Sounds/skillGravityToTennis.ogg", n => Sweep(n, 900f, 250f, 0.4f, 0.25f)),
        ("ToBundle/Sounds/skillPlayerTeleport.ogg", n => Sweep(n, 1500f, 600f, 0.25f, 0.2f)),
        ("ToBundle/Sounds/skillSliceZero.ogg", n => Sweep(n, 700f, 200f, 0.3f, 0.25f)),
        ("ToBundle/Sounds/skillchangeDirection1.ogg", n => Sweep(n, 500f, 800f, 0.2f, 0.25f)),
        ("ToBundle/Sounds/skillpowershoot.ogg", n => Sweep(n, 200f, 1200f, 0.3f, 0.3f)),
        ("ToBundle/Sounds/skillthunderShoot.ogg", n => Noise(n, 0.45f, 0.35f)),
        ("ToBundle/Sounds/playerUnground.ogg", n => Sweep(n, 300f, 500f, 0.2f, 0.2f)),
        ("ToBundle/Sounds/swapIn.ogg", n => Sweep(n, 600f, 1000f, 0.12f, 0.2f)),
        ("ToBundle/Sounds/tutorialPowerShot.ogg", n => Chime(n, 392f, 523f, 659f)),
        ("ToBundle/Sounds/BuySuccess.mp3", n => Chime(n, 523f, 659f, 784f, 1047f)),
        ("ToBundle/Sounds/UnlockPlayer.mp3", n => Chime(n, 392f, 523f, 659f, 784f)),
        ("ToBundle/Sounds/coinChange.ogg", n => Chime(n, 1319f, 1568f)),
        ("ToBundle/Sounds/coinCollect.ogg", n => Chime(n, 1175f, 1568f)),
        ("ToBundle/Sounds/coinCollectStart.ogg", n => Chime(n, 988f)),
        ("ToBundle/Sounds/getReward.ogg", n => Chime(n, 659f, 784f, 1047f)),
        ("ToBundle/Sounds/levelUp.ogg", n => Chime(n, 523f, 784f, 1047f, 1319f)),
        ("ToBundle/Sounds/luckySpin.ogg", n => Chime(n, 784f, 880f, 988f, 1047f, 1175f, 1319f)),
        ("ToBundle/Sounds/luckySpinStop.ogg", n => Chime(n, 1047f, 784f)),
    };

    // Chord roots in semitones from A3: distinct progressions so every track is told apart.
    private static readonly int[][] MenuProgressions =
    {
        new[] { 3, 10, 0, 8, 3, 10, 5, 10 },
        new[] { 0, 5, 7, 5, 0, 8, 7, 7 },
        new[] { 8, 3, 10, 5, 8, 3, 10, 10 },
        new[] { 5, 0, 3, 10, 5, 0, 8, 10 },
    };

    /// <summary>
    /// Paired by index with MenuProgressions: track 1 plays row 0 at tempo 96. Both arrays need at
    /// least MenuTrackCount entries; a missing one would fail only when that track is made, because
    /// the lambda in Register reads them late.
    /// </summary>
    private static readonly float[] MenuTempos = { 96f, 104f, 88f, 112f };

    private static readonly int[][] MatchProgressions =
    {
        new[] { 0, 7, 9, 5 },
        new[] { 2, 9, 5, 7 },
        new[] { 7, 2, 4, 0 },
        new[] { 9, 5, 0, 7 },
    };

    /// <summary>
    /// Paired by index with MatchProgressions, under the same length rule with MatchTrackCount.
    /// </summary>
    private static readonly float[] MatchTempos = { 132f, 124f, 140f, 128f };

    /// <summary>The paths of the sound effects made in code (the match's and the menus').</summary>
    public static IEnumerable<string> EffectPaths => Effects.Select(static e => e.Path);

    /// <summary>Registers every stand-in under its path (missing paths only) in the world's clip library.</summary>
    public static void Register(World world)
    {
        var clips = world.Clips;
        // A host running world after world shares the made sounds between them.
        var shared = world.GetService<SharedAssets>();
        foreach (var (path, make) in Effects) Add(clips, shared, path, make);
        for (int i = 0; i < MenuTrackCount; i++)
        {
            // The lambda runs after the loop has ended, when the shared i is 4 and would index
            // past the arrays; k keeps this pass's value.
            int k = i;
            Add(clips, shared, MenuTrackPath(i + 1), n => ClipSynth.MusicLoop(n, MenuProgressions[k], MenuTempos[k], 0.2f));
        }
        for (int i = 0; i < MatchTrackCount; i++)
        {
            int k = i;
            Add(clips, shared, MatchTrackPath(i + 1), n => ClipSynth.MusicLoop(n, MatchProgressions[k], MatchTempos[k], 0.2f));
        }
        // Goes by the enum itself, so a new commentary key gets its path and call without an entry
        // here.
        foreach (var key in Enum.GetValues<EnumCommentaryKey>())
        {
            var k = key;
            Add(clips, shared, CommentaryPath(k), n => Announcer(n, k.ToString()));
        }
    }

    private static void Add(ClipLibrary clips, SharedAssets? shared, string path, Func<string, AudioClip> make)
    {
        // Whatever holds the path before Register runs wins, so recorded clips must be registered
        // first.
        if (clips.Has(path)) return;
        var name = AssetsFactory.GetAssetNameByFullPath(path);
        // The shared store is keyed by full path, so two files with the same asset name stay
        // separate; without the store this world makes its own clip.
        if (shared == null) clips.Register(path, () => make(name));
        else clips.Register(path, () => shared.GetOrMake(path, () => make(name)));
    }

    // ---- synthesis ----

    private const int Rate = ClipSynth.Rate;

    /// <summary>Notes struck one after another, each ringing out (coins, rewards, success).</summary>
    private static AudioClip Chime(string name, params float[] notes)
    {
        const float step = 0.09f, ring = 0.35f;
        // The last note starts after (count - 1) steps and still gets its full ring: three notes
        // give 2 × 0.09 + 0.35 = 0.53 s.
        int n = (int)((step * (notes.Length - 1) + ring) * Rate);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * step * Rate);
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                // The attack reaches full level in 1/300 s, which avoids a click at the strike;
                // the decay leaves about 4% after the 0.35 s ring.
                float env = MathF.Min(1f, t * 300f) * MathF.Exp(-9f * t);
                // Notes are added, not written over, because earlier ones still sound. One note
                // peaks below 0.22 × 1.3 = 0.29, and the decay between strikes keeps even a long
                // run near 0.5, within full scale.
                s[i] += 0.22f * env * (MathF.Sin(2f * MathF.PI * notes[k] * t) + 0.3f * MathF.Sin(4f * MathF.PI * notes[k] * t));
            }
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A tone gliding from one pitch to another with a soft envelope (swooshes, skill cues).</summary>
    private static AudioClip Sweep(string name, float from, float to, float seconds, float volume)
    {
        // At least one sample, so a zero or tiny duration still gives a valid buffer.
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float f = from + (to - from) * u;
            // Phase is summed sample by sample because the pitch changes; computing sin(2πft) from
            // the current f would bend the glide away from the intended pitches.
            phase += 2 * Math.PI * f / Rate;
            // The half-sine envelope is zero at the start, peaks at volume halfway and falls back
            // to almost zero, so neither end clicks.
            s[i] = volume * MathF.Sin(MathF.PI * u) * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Low-passed noise with a quick decay (steps, slides, explosions).</summary>
    private static AudioClip Noise(string name, float seconds, float volume)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        // Seeded from the name's length, so a clip sounds the same on each run; names of equal
        // length draw the same random sequence.
        var rnd = new SeededRandom((ulong)name.Length * 7919UL + 17UL);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            // One-pole low-pass: each sample moves 30% of the way to a new random value in -1 to
            // 1, which dulls the hiss and keeps lp in that range.
            lp += 0.3f * ((rnd.NextFloat() * 2f - 1f) - lp);
            // Attack and decay follow the fraction u, not seconds, so they stretch with the clip:
            // a 0.6 s noise rises over its first 15 ms and ends below 1% of its level.
            s[i] = volume * MathF.Min(1f, u * 40f) * MathF.Exp(-5f * u) * lp;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Gulps: short falling bubbles.</summary>
    private static AudioClip Gulps(string name, int count)
    {
        const float each = 0.22f;
        int n = (int)(count * each * Rate);
        var s = new float[n];
        for (int k = 0; k < count; k++)
        {
            int start = (int)(k * each * Rate);
            double phase = 0;
            // The tone fills 0.14 s of each 0.22 s slot; the remaining 0.08 s stays silent and
            // separates the gulps.
            for (int i = 0; i < (int)(0.14f * Rate) && start + i < n; i++)
            {
                float t = i / (float)Rate;
                // Falls from 420 Hz to about 210 Hz over the 0.14 s; a much longer tone would take
                // the frequency below zero.
                phase += 2 * Math.PI * (420f - 1500f * t) / Rate;
                s[start + i] = 0.35f * MathF.Exp(-18f * t) * (float)Math.Sin(phase);
            }
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A rising, pulsing hum whose length holds whole cycles, so it loops without a click.</summary>
    private static AudioClip ChargeHum(string name)
    {
        const float f = 220f, pulse = 8f;
        // Four pulses last 0.5 s, which holds 110 cycles of 220 Hz and 220 of its octave. Changing
        // f or pulse must keep 4 × f / pulse whole, or the loop point jumps.
        int n = (int)(Rate / pulse) * 4;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Swings the loudness between 0.2 and 1.0, so the hum never drops to silence.
            float wobble = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * pulse * t);
            s[i] = 0.18f * wobble * (MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 2f * f * t));
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// An announcer's call: one voiced syllable per word of the key, each with its own pitch and a
    /// falling end, so every call sounds different.
    /// </summary>
    private static AudioClip Announcer(string name, string key)
    {
        var words = key.Split('_', StringSplitOptions.RemoveEmptyEntries);
        const float syllable = 0.26f, gap = 0.06f;
        // The extra sample keeps the buffer non-empty when the key yields no words.
        int n = (int)(words.Length * (syllable + gap) * Rate) + 1;
        var s = new float[n];
        for (int w = 0; w < words.Length; w++)
        {
            int hash = 0;
            // A hand-made hash, since string.GetHashCode differs between runs and would change the
            // pitches. Overflow on long words just wraps.
            foreach (char c in words[w]) hash = hash * 31 + c;
            // Taking the remainder before Abs keeps it within 0 to 8, so Abs cannot overflow. That
            // gives nine pitches from 140 to 236 Hz: "In" hashes to 73 × 31 + 110 = 2373,
            // remainder 6, so 212 Hz.
            float pitch = 140f + Math.Abs(hash % 9) * 12f;
            int start = (int)(w * (syllable + gap) * Rate);
            double phase = 0;
            int len = (int)(syllable * Rate);
            for (int i = 0; i < len && start + i < n; i++)
            {
                float u = i / (float)len;
                // Each syllable falls by 15%; the last also falls by a further 20%, ending at 0.85
                // × 0.8 = 0.68 of its pitch, which closes the call.
                float f = pitch * (1f - 0.15f * u) * (w == words.Length - 1 ? 1f - 0.2f * u : 1f);
                phase += 2 * Math.PI * f / Rate;
                float env = MathF.Sin(MathF.PI * u);
                // A few harmonics with a vowel-like weighting.
                float v = (float)(Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.35 * Math.Sin(3 * phase) + 0.15 * Math.Sin(5 * phase));
                // The harmonic weights add up to 2.1, so the peak stays below 0.16 × 2.1 = 0.34.
                s[start + i] = 0.16f * env * v;
            }
        }
        return new AudioClip(name, s, Rate);
    }
}
