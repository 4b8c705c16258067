using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Ladder;

/// <summary>
/// The career ladder from the menu: the ladder made and written, fights played by the brains through the
/// real match flow, their stars written into the career file by the settlement, a lost fight played
/// again through the match-end window's rematch, and the file read again by a new run of the game.
/// </summary>
public sealed class CareerFlowTests
{
    private static UICareer OpenCareer(LadderHarness l, UIMenu menu)
    {
        l.OpenOffline(menu, 1);
        Assert.True(l.H.PumpUntil(() => l.H.IsOpen(UICareer.WindowKey)), "no career window");
        l.H.StepSeconds(3f);
        return l.H.Window<UICareer>(UICareer.WindowKey);
    }

    private static CareerMatchInfo File(LadderHarness l) =>
        GameTool.ReadCareerInfo(new DataFolder(l.Folder), l.Store.UserId) ?? throw new Xunit.Sdk.XunitException("no career file");

    private static bool MeWon(MatchResultResponse reply) =>
        reply.MatchInfo.IsMeRedTeam ? reply.MatchInfo.ScoreRed > reply.MatchInfo.ScoreBlue : reply.MatchInfo.ScoreBlue > reply.MatchInfo.ScoreRed;

    /// <summary>The file after a fight: stars only rise, a win opens the next fight, a loss opens nothing.</summary>
    private static void AssertApplied(CareerMatchInfo before, CareerMatchInfo after, MatchResultResponse reply, int fight)
    {
        var echoed = CommonTool.GetProtoFromBase64<MatchParamForCareer>(reply.ParamBase64ForMatch)!;
        Assert.Equal(fight, echoed.MatchIndex);
        bool won = MeWon(reply);
        Assert.Equal(won, echoed.StarAmmount > 0);
        Assert.Equal(Math.Max(before.ListFightInfo[fight].IStartAmmount, echoed.StarAmmount), after.ListFightInfo[fight].IStartAmmount);
        if (fight + 1 < after.ListFightInfo.Count)
        {
            int next = before.ListFightInfo[fight + 1].IStartAmmount;
            Assert.Equal(won ? Math.Max(0, next) : next, after.ListFightInfo[fight + 1].IStartAmmount);
        }
        for (int i = fight + 2; i < after.ListFightInfo.Count; i++) Assert.Equal(before.ListFightInfo[i], after.ListFightInfo[i]);
    }

    /// <summary>Plays the next fight from the career window; the file is checked after it. Returns the reply, the match and the file after it.</summary>
    private static (MatchResultResponse Reply, MatchManager Match, CareerMatchInfo After) PlayFight(LadderHarness l, UICareer career, bool favour)
    {
        var before = File(l);
        int fight = GameTool.GetNextUnlockIndex(before);
        Assert.Equal(fight, career.currentChoice);
        l.H.Click(career.button_continue!);
        var reply = l.PlayMatch(favour: favour);
        var m = MatchManager.Instance!;
        Assert.Equal(MatchTypeOffline.CareerMatch, reply.MatchInfo.MatchTypeOffline);
        Assert.True(m.isMeRedTeam);
        Assert.Equal(("P1", "COM"), (UIMatch.NameOf(m.list_redTeamInfo[0]), UIMatch.NameOf(m.list_blueTeamInfo[0])));
        var after = File(l);
        AssertApplied(before, after, reply, fight);
        // The match-end window shows the stars just won, the ones the file now holds for a fight not won better before.
        var ended = l.H.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
        l.H.StepSeconds(UIMatchEndOnline.CareerStarDelay * 4 + 0.1f);
        int won = CommonTool.GetProtoFromBase64<MatchParamForCareer>(reply.ParamBase64ForMatch)!.StarAmmount;
        Assert.True(ended.go_rootStarForCareer!.ActiveSelf);
        Assert.Equal(Math.Min(won, 3), ended.ShownCareerStars);
        if (before.ListFightInfo[fight].IStartAmmount <= won) Assert.Equal(after.ListFightInfo[fight].IStartAmmount, ended.ShownCareerStars);
        return (reply, m, after);
    }

    /// <summary>Back on the career window: its cards show the file's stars and the unlocked fights.</summary>
    private static UICareer BackToCareer(LadderHarness l, int fights)
    {
        l.QuitToScreen(UICareer.WindowKey);
        var career = l.H.Window<UICareer>(UICareer.WindowKey);
        l.H.StepSeconds(3f);
        var shown = File(l);
        Assert.Equal(shown.ListFightInfo.Select(f => Math.Clamp(f.IStartAmmount, 0, 3)), career.headChoiceArray.Select(c => c.ShownStars));
        Assert.Equal(GameTool.GetNextUnlockIndex(shown), career.maxUnlock);
        Assert.Equal(Enumerable.Range(0, fights).Select(i => i <= career.maxUnlock), career.headChoiceArray.Select(c => c.IsEnabled));
        return career;
    }

    [Fact]
    public void A_fight_won_opens_the_next_and_the_career_file_outlives_the_run()
    {
        using var l = new LadderHarness();
        var menu = l.ToMenu();
        var career = OpenCareer(l, menu);
        int fights = 2 * ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        Assert.Equal(fights, career.headChoiceArray.Length);
        var fresh = File(l);
        Assert.Equal(fights, fresh.ListFightInfo.Count);
        Assert.Equal([0, .. Enumerable.Repeat(-1, fights - 1)], fresh.ListFightInfo.Select(f => f.IStartAmmount));
        Assert.Equal(0, career.currentChoice);
        Assert.True(career.headChoiceArray[0].IsEnabled);
        Assert.All(career.headChoiceArray.Skip(1), c => Assert.False(c.IsEnabled));
        Assert.All(career.headChoiceArray, c => Assert.Equal(0, c.ShownStars));
        // The first half meets every character at its defaults.
        Assert.Equal(GameTool.GetDefaultInfoOnServe(1), fresh.ListPlayersInfoOnServe[1]);

        // A greyed card only shows its opponent; the chosen card shows it too.
        l.H.Click(career.headChoiceArray[3]);
        Assert.True(l.H.IsOpen(PopPlayerInfomation.WindowKey));
        Assert.Equal(3 % (fights / 2), l.H.Window<PopPlayerInfomation>(PopPlayerInfomation.WindowKey).Shown!.playerIndex);
        UIManager.Instance!.dic_Windows[PopPlayerInfomation.WindowKey].DestoryItSelfNow();
        Assert.Equal(0, career.currentChoice);

        bool sawWin = false;
        for (int match = 0; match < 3 && !sawWin; match++)
        {
            sawWin = MeWon(PlayFight(l, career, favour: true).Reply);
            career = BackToCareer(l, fights);
        }
        Assert.True(sawWin, "no favoured fight was won in three");

        // A new run of the game on this device reads the same ladder from the file.
        var kept = File(l).ToByteArray();
        ulong userId = l.Store.UserId;
        var user = l.Store.userInfo!.Clone();
        using var next = new Economy.EconomyHarness(withServer: false);
        next.World.SetService(new DataFolder(l.Folder));
        CupCareerWindows.RegisterAll(next.World);
        GlobalUserInfo.Instance.SetUserInfo(user);
        var reread = next.Show<UICareer>(UICareer.WindowKey);
        next.Step(2);
        Assert.Equal(kept, reread.currentCareerMatchInfo!.ToByteArray());
        Assert.Equal(kept, GameTool.ReadCareerInfo(new DataFolder(l.Folder), userId)!.ToByteArray());
        Assert.Equal(reread.currentCareerMatchInfo!.ListFightInfo.Select(f => Math.Clamp(f.IStartAmmount, 0, 3)), reread.headChoiceArray.Select(c => c.ShownStars));

        // A new career replaces the file without asking.
        next.Click(reread.button_newCareer!);
        Assert.Equal([0, .. Enumerable.Repeat(-1, fights - 1)], GameTool.ReadCareerInfo(new DataFolder(l.Folder), userId)!.ListFightInfo.Select(f => f.IStartAmmount));
        Assert.Equal(0, reread.maxUnlock);
        // Window message 1 closes it at once.
        UIManager.SendMessageToWindow(UICareer.WindowKey, WndMessaeID.UICommon_DestroyItSelf);
        next.Step();
        Assert.Null(next.Window<UICareer>(UICareer.WindowKey));
    }

    /// <summary>The lost fight, on a test class of its own so that it plays alongside the won one.</summary>
    public sealed class Rematch
    {
        [Fact]
        public void A_lost_fight_opens_nothing_and_is_played_again_from_the_match_end_window()
        {
            using var l = new LadderHarness();
            var career = OpenCareer(l, l.ToMenu());
            int fights = career.headChoiceArray.Length;
            bool rematched = false;
            for (int match = 0; match < 3 && !rematched; match++)
            {
                var (reply, m, after) = PlayFight(l, career, favour: false);
                if (!MeWon(reply))
                {
                    int fight = GameTool.GetNextUnlockIndex(after);
                    // The lost fight again, straight from the match-end window.
                    var end = l.H.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
                    l.H.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
                    if (end.go_rootReward!.ActiveSelf) l.H.Click(end.buttonCloseRewardRoot!);
                    l.H.Click(end.buttonRematch!);
                    Assert.True(l.H.PumpUntil(() => MatchManager.Instance is { } next && next != m, 30), "no rematch");
                    var again = l.PlayMatch(favour: true);
                    AssertApplied(after, File(l), again, fight);
                    rematched = true;
                }
                career = BackToCareer(l, fights);
            }
            Assert.True(rematched, "no fight meant to be lost was lost in three");
        }
    }
}
