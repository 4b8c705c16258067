using System.Collections;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>A loaded audio clip: the value of the sound-effect cache.</summary>
public sealed class AudioContent
{
    public AudioClip? audioClip;
}

/// <summary>
/// Plays sound effects by asset path. Clips are loaded once and kept; the user's sound setting is
/// read at every play, so clips load and cache also while sounds are off. One instance per process,
/// on its own object "SoundsManager" that survives scene changes.
/// </summary>
public sealed class SoundsManager : Component
{
    private static SoundsManager? instance;

    /// <summary>Loaded clips by asset path; entries are never removed.</summary>
    public Dictionary<string, AudioContent> dicAudioClip { get; } = new(StringComparer.Ordinal);

    /// <summary>The live sound player, or null before the first <see cref="Ensure"/>.</summary>
    public static SoundsManager? Instance => instance is { IsDestroyed: false } live && !live.World.IsShutDown ? live : null;

    /// <summary>The sound player of <paramref name="world"/>, creating the object "SoundsManager" when there is none.</summary>
    public static SoundsManager Ensure(World world)
    {
        if (Instance is { } live && live.World == world) return live;
        var o = world.CreateObject("SoundsManager");
        world.DontDestroyOnLoad(o);
        return o.AddComponent<SoundsManager>();
    }

    protected override void Awake()
    {
        instance = this;
        StandInClips.Register(World);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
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
        var player = Player(target);
        player?.StartRoutine(player.PlayLater(target, path, scale, delay));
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
        var clip = AssetsFactory.Ensure(World).Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Error("找不到找个clip:" + path);
            return null;
        }
        dicAudioClip[path] = new AudioContent { audioClip = clip };
        return clip;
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

    private IEnumerator PlayLater(SceneObject? target, string path, float scale, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (target is { IsDestroyed: true }) yield break;
        PlayPath(target, path, scale);
    }
}
