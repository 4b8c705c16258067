/*
 * Checks the menu music's bag of tracks, the change from one track to the next, the match loop and
 * the stopped state. The bag holds the track numbers not yet drawn and is stored as JSON in the
 * preferences, so tests plant it or read it back there. The constructor creates the music manager
 * in the scope's world, and the static calls work on that one. What started, and with which voice,
 * is read from the recording audio.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// Three tracks, numbered 1 to 3; the counts expected below follow from this. Tests that need
    /// another number install their own ConstValue.
    /// </summary>
    private readonly AudioScope _s = new(tuning: new ConstValue { musicBGAmmount = 3 });

    public MusicTests() => MusicSoundManager.Create(_s.World);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Null means that no bag was ever stored, which differs from a stored bag with an empty list.
    /// </summary>
    private static ListMusic? Bag() =>
        GameSettings.Preferences.HasKey(MusicSoundManager.BagPreferenceKey)
            ? CommonTool.ToObject<ListMusic>(GameSettings.Preferences.GetString(MusicSoundManager.BagPreferenceKey, ""))
            : null;

    [Fact]
    public void Every_menu_track_plays_once_before_any_repeats_and_then_a_new_bag_starts()
    {
        var played = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            MusicSoundManager.PlayMusic(false);
            played.Add(_s.Audio.Played[^1]);
        }
        // The draw is random, so the names are sorted before they are compared.
        Assert.Equal(new[] { "Music1", "Music2", "Music3" }, played.Order());
        // The emptied bag is stored as an empty list; it is refilled only by the next draw.
        Assert.Equal("{\"list\":[]}", GameSettings.Preferences.GetString(MusicSoundManager.BagPreferenceKey, ""));

        MusicSoundManager.PlayMusic(false);
        // The fourth draw fills the bag with three numbers and takes one, which leaves two.
        Assert.Equal(2, Bag()!.list.Count);
        // Cuts the prefix off the clip name, so "Music2" gives 2, the number that must be gone
        // from the bag.
        Assert.DoesNotContain(int.Parse(_s.Audio.Played[^1]["Music".Length..]), Bag()!.list);
    }

    [Fact]
    public void The_bag_survives_a_restart()
    {
        // Four tracks, so that two draws before the restart and two after it empty the bag
        // exactly.
        ConstValue.UseInstance(new ConstValue { musicBGAmmount = 4 });
        var played = new List<int> { MusicSoundManager.GetMusicBGId(_s.World.Random), MusicSoundManager.GetMusicBGId(_s.World.Random) };

        // The new world has another seed but the same settings files, so only the stored bag can
        // tell which numbers are left. It also needs a music manager of its own.
        _s.Restart(seed: 99);
        MusicSoundManager.Create(_s.World);
        played.Add(MusicSoundManager.GetMusicBGId(_s.World.Random));
        played.Add(MusicSoundManager.GetMusicBGId(_s.World.Random));

        Assert.Equal(new[] { 1, 2, 3, 4 }, played.Order());
        Assert.Empty(Bag()!.list);
        Assert.InRange(MusicSoundManager.GetMusicBGId(_s.World.Random), 1, 4);
    }

    /// <summary>
    /// The rows are text that is no JSON, numbers outside 1 to 3, and a missing list. For the
    /// second row the count of two proves little, since drawing from [7,0,7] would leave two as
    /// well; there the range check on the number decides.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"list\":[7,0,7]}")]
    [InlineData("{\"list\":null}")]
    public void A_broken_bag_starts_a_new_one(string stored)
    {
        GameSettings.Preferences.SetString(MusicSoundManager.BagPreferenceKey, stored);
        int n = MusicSoundManager.GetMusicBGId(_s.World.Random);
        Assert.InRange(n, 1, 3);
        Assert.Equal(2, Bag()!.list.Count);
    }

    [Fact]
    public void A_stored_bag_is_drawn_from_and_its_remaining_tracks_kept()
    {
        // With a single number in the bag the draw is certain, whatever the random source gives.
        GameSettings.Preferences.SetString(MusicSoundManager.BagPreferenceKey, "{\"list\":[2]}");
        Assert.Equal(2, MusicSoundManager.GetMusicBGId(_s.World.Random));
        Assert.Empty(Bag()!.list);
    }

    [Fact]
    public void A_menu_track_is_followed_by_the_next_once_it_has_ended()
    {
        MusicSoundManager.PlayMusic(false);
        var first = _s.Audio.Started[^1];
        Assert.Equal((false, 0.3f), (first.Loop, first.Volume));
        Assert.True(MusicSoundManager.IsPlaying());
        _s.StepSeconds(first.Clip.Length - 1f);
        Assert.Single(_s.Audio.Started);
        // 200 frames are about 3.3 seconds, enough for the last second of the track and the wait
        // for the next check.
        Assert.True(_s.Host.StepUntil(() => _s.Audio.Started.Count == 2, 200));
        // The check for an ended track falls on each 60th frame, once a second, so the next track
        // may start up to a second late.
        Assert.Equal(0, _s.World.Time.FrameCount % 60);
        Assert.True(_s.World.Time.ScaledTime > first.Clip.Length);
        Assert.NotEqual(first.Clip.Name, _s.Audio.Started[^1].Clip.Name);
    }

    [Fact]
    public void Match_music_keeps_looping_and_the_next_track_check_never_replaces_it()
    {
        MusicSoundManager.PlayMatchMusic(true);
        var voice = Assert.Single(_s.Audio.Started);
        Assert.True(voice.Loop);
        Assert.StartsWith("matchMusic", voice.Clip.Name);
        // Three lengths of the clip give the check many chances to take the loop for an ended
        // track.
        _s.StepSeconds(voice.Clip.Length * 3f);
        Assert.Single(_s.Audio.Started);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Stopped_music_ignores_the_volume_and_stops_the_source()
    {
        MusicSoundManager.PlayMusic(false);
        var voice = _s.Audio.Started[^1];
        MusicSoundManager.SetVolume(0.1f);
        Assert.Equal(0.1f, voice.Volume, 3);
        MusicSoundManager.StopMusic();
        Assert.False(voice.IsPlaying);
        MusicSoundManager.SetVolume(0.2f);
        // The source keeps 0.1, the last volume set while the music played.
        Assert.Equal(0.1f, MusicSoundManager.Instance!.audioSourceMusic.Volume, 3);
        Assert.True(MusicSoundManager.Instance.isStopMusic);
        Assert.False(MusicSoundManager.IsPlaying());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_music_off_a_new_track_only_marks_the_music_stopped(bool match)
    {
        MusicSoundManager.PlayMusic(false);
        var playing = _s.Audio.Started[^1];
        // Each row switches off only the setting for the kind of music it then asks for. The track
        // already sounding plays on; only the flag changes.
        if (match) GameSettings.IsOpenMatchMusic = false;
        else GameSettings.IsOpenMusic = false;
        if (match) MusicSoundManager.PlayMatchMusic(true);
        else MusicSoundManager.PlayMusic(false);
        Assert.Single(_s.Audio.Started);
        Assert.True(playing.IsPlaying);
        Assert.True(MusicSoundManager.Instance!.isStopMusic);
    }

    [Fact]
    public void A_missing_track_plays_nothing_and_leaves_the_state()
    {
        // The count is raised to 9 so that the planted 9 is in range; otherwise the bag would be
        // thrown away as broken and another track drawn.
        ConstValue.UseInstance(new ConstValue { musicBGAmmount = 9 });
        GameSettings.Preferences.SetString(MusicSoundManager.BagPreferenceKey, "{\"list\":[9]}");
        using var log = Log.Capture();
        MusicSoundManager.PlayMusic(false);
        Assert.True(log.Contains("找不到找个clip:ToBundle/Music/Music9.mp3", LogLevel.Error));
        Assert.Empty(_s.Audio.Started);
        // The flag still reads stopped although a track was asked for, since none started.
        Assert.True(MusicSoundManager.Instance!.isStopMusic);
    }
}
