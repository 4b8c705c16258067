/*
 * Drives the commentary player through its static requests on a headless world and reads what
 * sounded from the recording audio. xUnit makes a new instance for each test, so each gets its own
 * AudioScope, which Dispose shuts down. Player() puts a player with clips of known length in the
 * world; the tests then request calls and step game time past the end of a clip to see what
 * follows. The last test takes its player from InitCommentary instead, as a match does.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Audio;

public sealed class CommentaryTests : IDisposable
{
    private readonly AudioScope _s;

    public CommentaryTests() : this(new GamePreferences()) { }

    /// <summary>
    /// xUnit accepts a single public constructor on a test class, so this one has to stay private.
    /// </summary>
    private CommentaryTests(GamePreferences switches) => _s = new AudioScope(switches);

    public void Dispose() => _s.Dispose();

    /// <summary>A commentary player whose calls for fault, let and ace last two seconds each.</summary>
    private CommentaryManager Player()
    {
        var o = _s.World.CreateObject("CommentaryManagerEN");
        // Inactive until the clip list is filled, so that nothing run on activation meets an empty
        // list.
        o.SetActive(false);
        var p = o.AddComponent<CommentaryManager>();
        foreach (var key in new[] { EnumCommentaryKey.fault, EnumCommentaryKey.let, EnumCommentaryKey.ace })
            p.listCommentaryClips.Add(new CommentaryClips { clipsKey = key, audioClip = ClipSynth.Tone(key.ToString(), 300f, 2f, 0.3f, 0.5f) });
        // A second clip for ace, one second long against two for the first, so the length tells
        // which one was chosen.
        p.listCommentaryClips.Add(new CommentaryClips { clipsKey = EnumCommentaryKey.ace, audioClip = ClipSynth.Tone("second ace", 200f, 1f) });
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void Requests_during_a_call_give_one_call_at_its_end_the_last_requested()
    {
        var p = Player();
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        _s.StepSeconds(0.5f);
        CommentaryManager.PlayOneShot(EnumCommentaryKey.fault, true);
        CommentaryManager.PlayOneShot(EnumCommentaryKey.let, true);
        // The key already names the waiting call while the ace is still sounding; let has
        // overwritten fault.
        Assert.Equal(EnumCommentaryKey.let, p.currentCommentaryKey);
        Assert.Equal(new[] { "ace" }, _s.Audio.Played);

        // 0.5 + 1.6 = 2.1 seconds, just past the two-second ace, so the waiting call has started.
        // The five seconds after that show that fault was not queued behind it.
        _s.StepSeconds(1.6f);
        Assert.Equal(new[] { "ace", "let" }, _s.Audio.Played);
        _s.StepSeconds(5f);
        Assert.Equal(new[] { "ace", "let" }, _s.Audio.Played);
    }

    [Fact]
    public void A_request_that_may_not_wait_is_dropped_while_a_call_plays()
    {
        Player();
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        CommentaryManager.PlayOneShot(EnumCommentaryKey.fault, false);
        _s.StepSeconds(5f);
        Assert.Equal(new[] { "ace" }, _s.Audio.Played);
        // The same request now plays at once, without a step, because the ace has ended.
        CommentaryManager.PlayOneShot(EnumCommentaryKey.fault, false);
        Assert.Equal(new[] { "ace", "fault" }, _s.Audio.Played);
    }

    [Fact]
    public void The_first_clip_of_a_key_wins_and_a_key_without_a_clip_changes_nothing()
    {
        var p = Player();
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        Assert.Equal(2f, p.currentClip!.Length, 2);
        // Player() lists no clip for deuce, so the request must neither change the key nor wait
        // for the ace to end.
        CommentaryManager.PlayOneShot(EnumCommentaryKey.deuce, true);
        Assert.Equal(EnumCommentaryKey.ace, p.currentCommentaryKey);
        _s.StepSeconds(3f);
        Assert.Single(_s.Audio.Played);
    }

    [Fact]
    public void Commentary_switched_off_or_no_player_plays_nothing()
    {
        // No player exists yet, so this request has nobody to reach and must simply return.
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        Player();
        GameSettings.IsOpenCommentary = false;
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        Assert.Empty(_s.Audio.Played);
        // The setting goes back on so that only the forced switch can explain the silence that
        // follows.
        GameSettings.IsOpenCommentary = true;
        GamePreferences.UseInstance(new GamePreferences { isForceCloseCommentary = true });
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        Assert.Empty(_s.Audio.Played);
    }

    [Fact]
    public void The_match_starts_the_player_under_its_manager_with_every_call_and_it_goes_with_the_match()
    {
        var match = _s.World.CreateObject("MatchManager");
        var p = CommentaryManager.InitCommentary(match)!;
        Assert.Same(p, CommentaryManager.Instance);
        Assert.Same(match, p.SceneObject.Parent);
        // One clip entry for each enum value: a key added to the enum needs a clip as well.
        Assert.Equal(Enum.GetValues<EnumCommentaryKey>().Length, p.listCommentaryClips.Count);

        IMatchCommentary line = p;
        line.PlayCommentary(EnumCommentaryKey.game_set_match_server);
        Assert.Equal(new[] { "game_set_match_server" }, _s.Audio.Played);
        Assert.Equal(EnumCommentaryKey.game_set_match_server, p.currentCommentaryKey);

        // The player is a child of the match, so it is destroyed with it and Instance is cleared;
        // the request after that adds nothing to the one call already played.
        _s.World.Destroy(match);
        Assert.Null(CommentaryManager.Instance);
        CommentaryManager.PlayOneShot(EnumCommentaryKey.ace, true);
        Assert.Single(_s.Audio.Played);
    }
}
