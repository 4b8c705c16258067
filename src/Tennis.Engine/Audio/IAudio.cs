namespace Tennis.Engine;

/// <summary>A playing (or finished) sound.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, float volume, bool loop)
    {
        Clip = clip;
        Volume = volume;
        Loop = loop;
    }

    public AudioClip Clip { get; private set; }
    public float Volume { get; internal set; }
    public bool Loop { get; private set; }
    public bool IsPlaying { get; internal set; } = true;
    internal double Elapsed { get; set; }
    internal object? Native { get; set; }

    /// <summary>The device's handle of the voice, boxed once and written over at each play (see <see cref="RaylibAudio"/>).</summary>
    internal object? NativeBox { get; set; }

    /// <summary>Given back by its holder and waiting to be lent out again.</summary>
    internal bool IsReleased { get; set; }

    internal AudioVoice Restart(AudioClip clip, float volume, bool loop)
    {
        Clip = clip;
        Volume = volume;
        Loop = loop;
        IsPlaying = true;
        Elapsed = 0;
        Native = null;
        IsReleased = false;
        return this;
    }
}

/// <summary>Sound playback. Without a sound device every call still works and nothing is heard.</summary>
public interface IAudio
{
    /// <summary>True when a sound device was found; false means silent.</summary>
    bool IsAvailable { get; }

    AudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false);
    void Stop(AudioVoice? voice);

    /// <summary>
    /// The holder of a stopped voice lets go of it: a later <see cref="Play"/> may hand out the same object
    /// again. A voice still playing, or one given back already, is left alone.
    /// </summary>
    void Release(AudioVoice? voice);
    void SetVolume(AudioVoice? voice, float volume);
    void StopAll();

    /// <summary>Advances playing voices by a frame of real time.</summary>
    void Update(float unscaledDelta);
}

/// <summary>
/// Audio without a device: voices keep their play position in real time and end when their clip
/// ends (loops keep going), so code that waits on a sound behaves as with a device.
/// </summary>
public class SilentAudio : IAudio
{
    // Room for the voices a match plays at once (steps, shots, the crowd, commentary): a frame with more
    // playing than ever before grows no list.
    private const int VoiceRoom = 32;
    protected readonly List<AudioVoice> Voices = new(VoiceRoom);

    public virtual bool IsAvailable => false;

    public IReadOnlyList<AudioVoice> Playing => Voices;

    // Stopped voices their holders gave back, lent out again: a sound a shot makes no object. The first
    // ones are made with the audio, so a match's busiest moment of sound makes none either.
    private readonly Stack<AudioVoice> _released = new(VoiceRoom);
    private static readonly AudioClip Unplayed = new("unplayed", Array.Empty<float>());

    public SilentAudio()
    {
        for (int i = 0; i < VoiceRoom; i++) _released.Push(new AudioVoice(Unplayed, 0f, false) { IsPlaying = false, IsReleased = true });
    }

    public virtual AudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        if (clip == null) return null;
        float v0 = Math.Clamp(volume, 0f, 1f);
        var v = _released.TryPop(out var kept) ? kept.Restart(clip, v0, loop) : new AudioVoice(clip, v0, loop);
        Voices.Add(v);
        // The update's copy grows with the list here, where a voice is played, not in a frame's update.
        if (_updating.Capacity < Voices.Capacity) _updating.Capacity = Voices.Capacity;
        return v;
    }

    public virtual void Release(AudioVoice? voice)
    {
        if (voice == null || voice.IsPlaying || voice.IsReleased) return;
        voice.IsReleased = true;
        _released.Push(voice);
    }

    public virtual void Stop(AudioVoice? voice)
    {
        if (voice == null) return;
        voice.IsPlaying = false;
        Voices.Remove(voice);
    }

    public virtual void SetVolume(AudioVoice? voice, float volume)
    {
        if (voice != null) voice.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public virtual void StopAll()
    {
        foreach (var v in Voices.ToArray()) Stop(v);
    }

    // Refilled at each update, so a frame with voices playing allocates nothing.
    private readonly List<AudioVoice> _updating = new(VoiceRoom);

    public virtual void Update(float unscaledDelta)
    {
        if (Voices.Count == 0) return;
        foreach (var v in Snapshot())
        {
            v.Elapsed += unscaledDelta;
            if (!v.Loop && v.Elapsed >= v.Clip.Length) Stop(v);
        }
    }

    /// <summary>The voices playing now, copied into a list kept for it: a voice stopped while the copy is walked leaves <see cref="Voices"/> only.</summary>
    protected List<AudioVoice> Snapshot()
    {
        _updating.Clear();
        _updating.AddRange(Voices);
        return _updating;
    }
}
