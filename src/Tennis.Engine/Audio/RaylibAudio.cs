using Raylib_cs;

namespace Tennis.Engine;

/// <summary>Audio through the sound device; falls back to silence when no device opens.</summary>
public sealed class RaylibAudio : SilentAudio, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly bool _ready;

    /// <summary>The one line shown when no sound device opens.</summary>
    public const string SilentNotice = "no sound device: the game runs silent";

    public RaylibAudio()
    {
        // Without a sound card the driver and the library each report the failure at length; the
        // game says it once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            QuietNativeOutput.Run(Raylib.InitAudioDevice);
        }
        finally
        {
            Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
        }
        _ready = Raylib.IsAudioDeviceReady();
        if (_ready) return;
        Log.Warn(SilentNotice);
        // Logging is off in release builds; the player is still told once.
        if (Log.Level > LogLevel.Warning) Console.Error.WriteLine(SilentNotice);
    }

    public override bool IsAvailable => _ready;

    public override AudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        var v = base.Play(clip, volume, loop);
        if (v == null || !_ready) return v;
        // Each voice gets its own alias so one clip can overlap itself.
        var sound = Raylib.LoadSoundAlias(SoundFor(v.Clip));
        Raylib.SetSoundVolume(sound, v.Volume);
        Raylib.PlaySound(sound);
        // The voice's box of its handle is kept across plays: a sound played makes no object.
        if (v.NativeBox is Sound) System.Runtime.CompilerServices.Unsafe.Unbox<Sound>(v.NativeBox) = sound;
        else v.NativeBox = sound;
        v.Native = v.NativeBox;
        return v;
    }

    public override void Stop(AudioVoice? voice)
    {
        if (voice?.Native is Sound s)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
            voice.Native = null;
        }
        base.Stop(voice);
    }

    public override void SetVolume(AudioVoice? voice, float volume)
    {
        base.SetVolume(voice, volume);
        if (voice?.Native is Sound s) Raylib.SetSoundVolume(s, voice.Volume);
    }

    public override void Update(float unscaledDelta)
    {
        if (!_ready)
        {
            base.Update(unscaledDelta);
            return;
        }
        foreach (var v in Snapshot())
        {
            if (v.Native is not Sound s) continue;
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.Loop) Raylib.PlaySound(s);
            else Stop(v);
        }
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var wav = clip.ToWav();
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!_ready) return;
        StopAll();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
