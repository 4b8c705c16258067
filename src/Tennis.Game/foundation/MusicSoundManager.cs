using System.Globalization;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>The menu-track shuffle bag: the track numbers not played yet in this round.</summary>
public sealed class ListMusic
{
    public List<int> list = new();
}

/// <summary>
/// The music player: menu tracks drawn from a shuffle bag kept in the preference "BGList" (every
/// track plays once before any repeats, across runs), the looping match music, and the next menu
/// track when one ends. It comes with the first scene and survives scene changes.
/// </summary>
public sealed class MusicSoundManager : Component
{
    public const string BagPreferenceKey = "BGList";
    public const float MusicVolume = 0.3f;

    /// <summary>The music player (every instance that wakes takes the place).</summary>
    public static MusicSoundManager? Instance { get; private set; }

    /// <summary>The audio source of the player's object.</summary>
    public AudioSource audioSourceMusic { get; private set; } = null!;

    /// <summary>Game time at which the current menu track ends.</summary>
    public double f_changeMusicTime { get; private set; }

    /// <summary>True while no music is meant to play.</summary>
    public bool isStopMusic { get; private set; } = true;

    /// <summary>Creates the music player's object, kept across scene loads.</summary>
    public static MusicSoundManager Create(World world)
    {
        var o = world.CreateObject("MusicSoundManager");
        world.DontDestroyOnLoad(o);
        return o.AddComponent<MusicSoundManager>();
    }

    protected override void Awake()
    {
        Instance = this;
        audioSourceMusic = AudioSource.Of(SceneObject);
        StandInClips.Register(World);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- static operations ----

    /// <summary>Starts the next menu track from the bag (nothing when menu music is off).</summary>
    public static void PlayMusic(bool loop) => Live()?.PlayMenuTrack(loop);

    /// <summary>Starts a random match track (nothing when match music is off).</summary>
    public static void PlayMatchMusic(bool loop) => Live()?.PlayMatchTrack(loop);

    public static void StopMusic()
    {
        var m = Live();
        if (m == null) return;
        m.isStopMusic = true;
        m.audioSourceMusic.Stop();
    }

    /// <summary>Sets the music volume; ignored while the music is stopped.</summary>
    public static void SetVolume(float volume)
    {
        var m = Live();
        if (m != null && !m.isStopMusic) m.audioSourceMusic.Volume = volume;
    }

    public static bool IsPlaying() => Instance is { IsDestroyed: false } m && m.audioSourceMusic.IsPlaying;

    /// <summary>
    /// Draws the next menu track number from the bag kept in "BGList": a broken or empty bag starts a
    /// new one holding 1 to the number of menu tracks; the drawn number leaves the bag, which is stored again.
    /// </summary>
    public static int GetMusicBGId(IRandomSource random)
    {
        int count = ConstValue.Instance.musicBGAmmount;
        var prefs = GameSettings.Preferences;
        var bag = new List<int>();
        if (prefs.HasKey(BagPreferenceKey))
        {
            var stored = CommonTool.ToObject<ListMusic>(prefs.GetString(BagPreferenceKey, ""));
            foreach (var n in stored?.list ?? new List<int>())
            {
                if (n >= 1 && n <= count && !bag.Contains(n)) bag.Add(n);
                else Log.Warn("music bag: track " + n.ToString(CultureInfo.InvariantCulture) + " dropped");
            }
        }
        if (bag.Count == 0)
        {
            for (int n = 1; n <= count; n++) bag.Add(n);
        }
        if (bag.Count == 0)
        {
            Log.Error("no menu music tracks (musicBGAmmount " + count.ToString(CultureInfo.InvariantCulture) + ")");
            return 1;
        }
        int at = random.Range(0, bag.Count);
        int track = bag[at];
        bag.RemoveAt(at);
        prefs.SetString(BagPreferenceKey, CommonTool.ToJson(new ListMusic { list = bag }) ?? "");
        return track;
    }

    private static MusicSoundManager? Live()
    {
        if (Instance is { IsDestroyed: false } m) return m;
        Log.Error("no music player");
        return null;
    }

    // ---- playing ----

    private void PlayMenuTrack(bool loop)
    {
        if (!GameSettings.IsOpenMusic)
        {
            isStopMusic = true;
            return;
        }
        PlayTrack(StandInClips.MenuTrackPath(GetMusicBGId(World.Random)), loop);
    }

    private void PlayMatchTrack(bool loop)
    {
        if (!GameSettings.IsOpenMatchMusic)
        {
            isStopMusic = true;
            return;
        }
        PlayTrack(StandInClips.MatchTrackPath(World.Random.Range(1, StandInClips.MatchTrackCount + 1)), loop);
    }

    private void PlayTrack(string path, bool loop)
    {
        // A music file under the track's path, else the stand-in made in code.
        var clip = AssetsFactory.Ensure(World).Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Error("找不到找个clip:" + path);
            return;
        }
        audioSourceMusic.Clip = clip;
        audioSourceMusic.Loop = loop;
        audioSourceMusic.Volume = MusicVolume;
        f_changeMusicTime = Time.ScaledTime + clip.Length;
        audioSourceMusic.Play();
        isStopMusic = false;
    }

    protected override void LateUpdate()
    {
        // A menu track that ends is followed by the next one; a looping (match) track never is.
        if (Time.FrameCount % 60 != 0 || isStopMusic || audioSourceMusic.Loop) return;
        if (Time.ScaledTime > f_changeMusicTime) PlayMenuTrack(false);
    }
}
