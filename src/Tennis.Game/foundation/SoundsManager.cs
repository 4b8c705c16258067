using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>A loaded audio clip: the value of the sound-effect cache.</summary>
public sealed class AudioContent
{
    public AudioClip? audioClip;
}

/// <summary>
/// Asset paths that differ only by a number ("…Step_1.ogg" to "…Step_3.ogg"), made once, so a sound
/// picked at random for a step or a hit builds no text.
/// </summary>
public sealed class NumberedSounds
{
    private readonly string _prefix, _suffix;
    private readonly string[] _made;

    public NumberedSounds(string prefix, string suffix, int count)
    {
        _prefix = prefix;
        _suffix = suffix;
        _made = new string[count];
        for (int i = 0; i < count; i++) _made[i] = Make(i + 1);
    }

    /// <summary>The path numbered <paramref name="n"/>.</summary>
    public string this[int n] => n >= 1 && n <= _made.Length ? _made[n - 1] : Make(n);

    /// <summary>The paths made up front, 1 to the count.</summary>
    public IReadOnlyList<string> All => _made;

    private string Make(int n) => _prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + _suffix;
}

/// <summary>
/// Plays sound effects by asset path. Clips are loaded once and kept; the user's sound setting is
/// read at every play, so clips load and cache also while sounds are off. One instance per world,
/// on its own object "SoundsManager" that survives scene changes.
/// </summary>
public sealed class SoundsManager : Component
{
    /// <summary>Loaded clips by asset path; entries are never removed.</summary>
    public Dictionary<string, AudioContent> dicAudioClip { get; } = new(StringComparer.Ordinal);

    // Paths found missing, with the asset sources' version then: a step sound with no file is not looked
    // for on disk at every step, and is looked for again once a clip, a bundle list or a bundle comes.
    private readonly Dictionary<string, int> _missing = new(StringComparer.Ordinal);

    /// <summary>The live sound player, or null before the first <see cref="Ensure"/>.</summary>
    public static SoundsManager? Instance => WorldSlot<SoundsManager>.Current is { IsDestroyed: false } live && !live.World.IsShutDown ? live : null;

    /// <summary>The sound player of <paramref name="world"/>, creating the object "SoundsManager" when there is none.</summary>
    public static SoundsManager Ensure(World world)
    {
        if (WorldSlot<SoundsManager>.In(world) is { IsDestroyed: false } live && !world.IsShutDown) return live;
        var o = world.CreateObject("SoundsManager");
        world.DontDestroyOnLoad(o);
        return o.AddComponent<SoundsManager>();
    }

    protected override void Awake()
    {
        WorldSlot<SoundsManager>.Take(World, this);
        StandInClips.Register(World);
        // The source of the sounds played on no object (buttons, screen changes), made now rather than at the first of them.
        AudioSource.Of(SceneObject);
    }

    protected override void OnDestroy()
    {
        WorldSlot<SoundsManager>.Leave(World, this);
    }

    // ---- static operations ----

    /// <summary>Plays the sound at <paramref name="path"/> once on the target (or on the sound player's own object).</summary>
    public static void PlayOnShot(SceneObject? target, string path, float scale = 1f) => Player(target)?.PlayPath(target, path, scale);

    /// <summary>Plays a clip the caller holds once, when sounds are on.</summary>
    public static void PlayOnShot(SceneObject? target, AudioClip? clip, float scale = 1f) => Player(target)?.PlayClip(target, clip, scale);

    /// <summary>The click of every button.</summary>
    public static void PlayButtonSound() => PlayOnShot(null, StandInClips.ButtonSound, 1f);

    /// <summary>Plays the sound after <paramref name="delay"/> seconds of game time.</summary>
    public static void PlayOnShotDelay(SceneObject? target, string path, float scale, float delay)
    {
        Player(target)?.PlayLater(target, path, scale, delay);
    }

    /// <summary>Starts a looping sound on the target (the charge sound) until <see cref="StopShotLoop"/>.</summary>
    public static void PlayShotLoop(SceneObject? target, string path, float scale = 1f)
    {
        var player = Player(target);
        if (player == null) return;
        player.PlayLoop(target, player.LoadClip(path), scale);
    }

    /// <summary>Starts a looping clip the caller holds on the target.</summary>
    public static void PlayShotLoop(SceneObject? target, AudioClip? clip, float scale = 1f) => Player(target)?.PlayLoop(target, clip, scale);

    /// <summary>
    /// Stops the looping sound of the target (or of the sound player's object). It stops whatever the
    /// sound setting is now, so a loop started while sounds were on never outlives its stop.
    /// </summary>
    public static void StopShotLoop(SceneObject? target)
    {
        var player = Player(target);
        if (player == null) return;
        var source = (target ?? player.SceneObject).GetComponent<AudioSource>();
        if (source == null) return;
        source.Loop = false;
        source.Stop();
    }

    private static SoundsManager? Player(SceneObject? target)
    {
        if (target is { IsDestroyed: false }) return Ensure(target.World);
        var live = Instance;
        if (live == null) Log.Error("no sound player: the sound is not played");
        return live;
    }

    // ---- playing ----

    /// <summary>
    /// The clip at the path from the cache, loading it through the asset loader (a sound file, else the
    /// stand-in made in code) and caching it on a miss; null (logged) when there is none.
    /// </summary>
    public AudioClip? LoadClip(string path)
    {
        if (dicAudioClip.TryGetValue(path, out var cached)) return cached.audioClip;
        var assets = AssetsFactory.Ensure(World);
        int sources = assets.SourcesVersion;
        if (_missing.TryGetValue(path, out int missedAt) && missedAt == sources) return null;
        var clip = assets.Load<AudioClip>(path);
        if (clip == null)
        {
            _missing[path] = sources;
            Log.Error("找不到找个clip:" + path);
            return null;
        }
        _missing.Remove(path);
        dicAudioClip[path] = new AudioContent { audioClip = clip };
        return clip;
    }

    /// <summary>Loads the clips at <paramref name="paths"/> now (a match start), so their first plays find them cached.</summary>
    public void Preload(IEnumerable<string> paths)
    {
        foreach (var path in paths) LoadClip(path);
    }

    private void PlayPath(SceneObject? target, string path, float scale)
    {
        var clip = LoadClip(path);
        if (clip != null) PlayClip(target, clip, scale);
    }

    private void PlayClip(SceneObject? target, AudioClip? clip, float scale)
    {
        if (clip == null || !GameSettings.IsOpenSounds) return;
        AudioSource.Of(SourceObject(target)).PlayOneShot(clip, scale);
    }

    private void PlayLoop(SceneObject? target, AudioClip? clip, float scale)
    {
        if (clip == null || !GameSettings.IsOpenSounds) return;
        var source = AudioSource.Of(SourceObject(target));
        // A real loop: the clip repeats until stopped, at the volume scale.
        source.Clip = clip;
        source.Loop = true;
        source.Play(scale);
    }

    private SceneObject SourceObject(SceneObject? target) => target is { IsDestroyed: false } ? target : SceneObject;

    // The waits of delayed sounds, kept and used again: the drinks of every rest break make none.
    private DelayedCalls<(SceneObject? Target, string Path, float Scale)>? _later;

    private void PlayLater(SceneObject? target, string path, float scale, float delay) => Later.Start(delay, (target, path, scale));

    private DelayedCalls<(SceneObject? Target, string Path, float Scale)> Later => _later ??= new(this, PlayWaited);

    /// <summary>Makes room now for <paramref name="count"/> delayed sounds waiting at once (a match's load, for its rest breaks' drinks).</summary>
    public void ReserveDelayed(int count) => Later.MakeRoom(count);

    private void PlayWaited((SceneObject? Target, string Path, float Scale) later)
    {
        if (later.Target is { IsDestroyed: true }) return;
        PlayPath(later.Target, later.Path, later.Scale);
    }
}
