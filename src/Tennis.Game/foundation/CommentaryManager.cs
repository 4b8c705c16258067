using System.Collections;
using Tennis.Engine;
using Tennis.Game.Match;

namespace Tennis.Game.Foundation;

/// <summary>The umpire's calls.</summary>
public enum EnumCommentaryKey
{
    fifteen_all = 0,
    fifteen_love = 1,
    forty_all = 2,
    forty_love = 3,
    thirty_all = 4,
    thirty_love = 5,
    advantage_for_receiver = 6,
    advantage_for_server = 7,
    foul = 8,
    ace = 9,
    break_point = 10,
    deuce = 11,
    fault = 12,
    match_point = 13,
    thirty_fifteen = 14,
    forty_fifteen = 15,
    forty_thirty = 16,
    Out = 17,
    game_set_match_receiver = 18,
    game_set_match_server = 19,
    game_receiver = 20,
    game_server = 21,
    let = 22,
    net = 23,
    love_fifteen = 24,
    love_forty = 25,
    love_thirty = 26,
    fifteen_thirty = 27,
    fifteen_forty = 28,
    thirty_forty = 29,
}

/// <summary>Plays a commentary line (the commentary player checks the user's setting); the match calls it.</summary>
public interface IMatchCommentary
{
    void PlayCommentary(EnumCommentaryKey key);
}

/// <summary>One call of the commentary player's list: its key and its clip.</summary>
public sealed class CommentaryClips
{
    public EnumCommentaryKey clipsKey;
    public AudioClip? audioClip;
}

/// <summary>
/// The umpire's voice during a match: plays one call at a time. A request made while a call plays
/// waits for its end, and the latest request wins: several requests during one call give one call at
/// its end, the last requested. Lives on the match manager's object and goes with the match scene.
/// </summary>
public sealed class CommentaryManager : Component, IMatchCommentary
{
    public const string TemplatePath = "ToBundle/UI/CommentaryManagerEN";

    // Made with the key type's comparer, which the runtime would otherwise make (88 B) at the first look-up:
    // a match's first call.
    private readonly Dictionary<EnumCommentaryKey, CommentaryClips> dicSoundsClips = new(EqualityComparer<EnumCommentaryKey>.Default);
    // The wait of a request made while a call plays, started again for each (a point's calls often overlap).
    private DelayedCall? _waiting;

    /// <summary>The live commentary player; null outside a match.</summary>
    public static CommentaryManager? Instance => WorldSlot<CommentaryManager>.Current;

    /// <summary>The calls this player knows, set with its template.</summary>
    public List<CommentaryClips> listCommentaryClips { get; } = new();

    public AudioSource audioSource { get; private set; } = null!;
    public AudioClip? currentClip { get; private set; }

    /// <summary>The most recently requested call.</summary>
    public EnumCommentaryKey currentCommentaryKey { get; private set; }

    /// <summary>Game time at which the call playing now ends.</summary>
    public double f_lastEndCommentaryTime { get; private set; }

    protected override void Awake()
    {
        WorldSlot<CommentaryManager>.Take(World, this);
        audioSource = AudioSource.Of(SceneObject);
        // The wait for a call playing now is made with the player, not at a match's first waiting call.
        _waiting = new DelayedCall(this, PlayCurrent);
        foreach (var entry in listCommentaryClips)
            dicSoundsClips.TryAdd(entry.clipsKey, entry);
    }

    protected override void OnDestroy()
    {
        WorldSlot<CommentaryManager>.Leave(World, this);
    }

    /// <summary>Creates the commentary player of a match under the match manager's object.</summary>
    public static CommentaryManager? InitCommentary(SceneObject matchManagerObject)
    {
        RegisterTemplate(matchManagerObject.World);
        var o = AssetsFactory.InstantiateTemplate(matchManagerObject.World, TemplatePath, matchManagerObject);
        if (o == null) return null;
        CommonTool.AddGameObjectAtParent(matchManagerObject, o);
        return o.GetComponent<CommentaryManager>();
    }

    /// <summary>Requests a call; with <paramref name="isCanInterrupt"/> it may wait for the call playing now.</summary>
    public static void PlayOneShot(EnumCommentaryKey clipKey, bool isCanInterrupt)
    {
        var player = Instance;
        if (player == null || player.IsDestroyed || !GameSettings.IsOpenCommentary || GamePreferences.Instance.isForceCloseCommentary) return;
        player.Request(clipKey, isCanInterrupt);
    }

    /// <summary>The match's commentary lines: the same keys, always allowed to wait.</summary>
    public void PlayCommentary(EnumCommentaryKey key) => PlayOneShot(key, true);

    private void Request(EnumCommentaryKey clipKey, bool isCanInterrupt)
    {
        if (!dicSoundsClips.TryGetValue(clipKey, out var entry) || entry.audioClip == null) return;
        currentCommentaryKey = clipKey;
        if (Time.ScaledTime >= f_lastEndCommentaryTime)
        {
            PlayCurrent();
            return;
        }
        if (!isCanInterrupt) return;
        // One wait at a time: later requests only change the key it will play.
        if (_waiting!.IsPending) return;
        _waiting.Start((float)(f_lastEndCommentaryTime - Time.ScaledTime));
    }

    private void PlayCurrent()
    {
        if (GamePreferences.Instance.isForceCloseCommentary) return;
        if (!dicSoundsClips.TryGetValue(currentCommentaryKey, out var entry) || entry.audioClip == null) return;
        currentClip = entry.audioClip;
        f_lastEndCommentaryTime = Time.ScaledTime + currentClip.Length;
        audioSource.Clip = currentClip;
        audioSource.Loop = false;
        audioSource.Play();
    }

    /// <summary>Registers the commentary player's template (once) with a call for every key.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Templates.Has(TemplatePath)) return;
        world.Templates.Register(TemplatePath, (w, parent) =>
        {
            StandInClips.Register(w);
            var o = w.CreateObject("CommentaryManagerEN", parent);
            o.SetActive(false);
            var player = o.AddComponent<CommentaryManager>();
            var assets = AssetsFactory.Ensure(w);
            foreach (var key in Enum.GetValues<EnumCommentaryKey>())
                player.listCommentaryClips.Add(new CommentaryClips { clipsKey = key, audioClip = assets.Load<AudioClip>(StandInClips.CommentaryPath(key)) });
            o.SetActive(true);
            return o;
        });
    }
}
