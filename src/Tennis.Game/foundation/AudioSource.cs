using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The sound player of one object: a main clip with a loop mark and a volume, plus one-shots that
/// overlap each other. Everything it plays stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for the one-shots an object overlaps (steps, a shot, a grunt), so a busy moment grows no list.
    private readonly List<AudioVoice> _oneShots = new(8);
    private AudioVoice? _main;
    private float _mainScale = 1f;
    private float _volume = 1f;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The main clip repeats until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume of the main clip, and the base of every one-shot's volume (0 to 1).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_main is { IsPlaying: true }) World.Audio.SetVolume(_main, _volume * _mainScale);
        }
    }

    /// <summary>Whether the main clip is playing.</summary>
    public bool IsPlaying => _main is { IsPlaying: true };

    /// <summary>Whether anything (the main clip or a one-shot) is playing.</summary>
    public bool IsPlayingAnything
    {
        get
        {
            DropEnded();
            return IsPlaying || _oneShots.Count > 0;
        }
    }

    /// <summary>Restarts the main clip with the current loop mark, at <see cref="Volume"/> times the scale.</summary>
    public void Play(float volumeScale = 1f)
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _mainScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        _main = World.Audio.Play(Clip, _volume * _mainScale, Loop);
    }

    /// <summary>Plays a clip once over whatever plays already, at <see cref="Volume"/> times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        DropEnded();
        var voice = World.Audio.Play(clip, _volume * Math.Clamp(volumeScale, 0f, 1f), loop: false);
        if (voice != null) _oneShots.Add(voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) World.Audio.Stop(v);
        foreach (var v in _oneShots) World.Audio.Release(v);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_main != null)
        {
            World.Audio.Stop(_main);
            World.Audio.Release(_main);
        }
        _main = null;
    }

    // One-shots that ended are let go of (their voices lent out again), in the order they were played.
    private void DropEnded()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.IsPlaying) continue;
            _oneShots.RemoveAt(i);
            World.Audio.Release(v);
        }
    }

    /// <summary>The audio source of the object, added when it has none.</summary>
    public static AudioSource Of(SceneObject target) => target.GetComponent<AudioSource>() ?? target.AddComponent<AudioSource>();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
