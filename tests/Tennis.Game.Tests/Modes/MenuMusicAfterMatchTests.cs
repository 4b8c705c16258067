using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Modes;

/// <summary>The menu's music after a match: the next track of the bag, not looping, followed by the next when it ends.</summary>
public sealed class MenuMusicAfterMatchTests
{
    [Fact]
    public void Back_from_a_match_the_menu_plays_the_next_track_of_the_bag_and_moves_on_when_it_ends()
    {
        using var h = new MenuHarness();
        ExhibitionFlowTests.RegisterCourts(h.World);
        var music = MusicSoundManager.Create(h.World);
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var source = music.audioSourceMusic;
        string before = source.Clip!.Name;
        Assert.StartsWith("Music", before);
        Assert.False(source.Loop);

        var setup = ExhibitionFlowTests.OpenSinglesSetup(h, menu);
        // What the bag still holds when the match starts, and the menu track playing then.
        var left = CommonTool.ToObject<ListMusic>(GameSettings.Preferences.GetString(MusicSoundManager.BagPreferenceKey, ""))?.list ?? [];
        string atStart = source.Clip!.Name;
        h.Click(setup.button_continueToMatch!);
        ExhibitionFlowTests.MatchLoaded(h);
        Assert.True(h.PumpUntil(() => source.Loop && source.IsPlaying, 60), "no match music");
        Assert.StartsWith("matchMusic", source.Clip!.Name);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMatchEndOnline.WindowKey), 240), "the match did not end");

        var end = h.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
        h.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        if (end.go_rootReward!.ActiveSelf) h.Click(end.buttonCloseRewardRoot!);
        h.Click(end.buttonQuit!);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey) && source.IsPlaying && source.Clip?.Name.StartsWith("Music", StringComparison.Ordinal) == true, 60), "no menu music after the match");

        // The next menu track of the bag (a new round once the bag is empty), once, then the next track when it ends.
        // With the bag emptied before the match (a slow backend lets more game time pass on the menu), a new
        // round starts and may open with the track that played last.
        string after = source.Clip!.Name;
        if (left.Count > 0)
        {
            Assert.NotEqual(atStart, after);
            Assert.Contains(after, left.Select(n => AssetsFactory.GetAssetNameByFullPath(StandInClips.MenuTrackPath(n))));
        }
        Assert.False(source.Loop);
        float length = source.Clip.Length;
        var playing = source.Clip;
        Assert.True(h.PumpUntil(() => !ReferenceEquals(source.Clip, playing), length + 30), "the menu track did not move on");
        Assert.StartsWith("Music", source.Clip!.Name);
        Assert.False(source.Loop);
    }
}
