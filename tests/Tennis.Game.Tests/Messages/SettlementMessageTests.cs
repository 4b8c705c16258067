/*
 * Follows a match descriptor from its creation to the key and value lists made from it.
 * GameTool.InitResultPlayerInfo builds a MatchSettleResult from the red and blue player lists,
 * MatchDescriptors then fills it for one kind of match, settles who serves first and derives a
 * rematch, and MatchResultForms turns a finished one into ordered text fields. The form tests
 * compare exact keys and texts, so renaming, reordering or reformatting a field breaks them.
 * Random choices come from seeded generators, which keeps each run repeatable.
 */
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Messages;

public class SettlementMessageTests
{
    /// <summary>
    /// Gives the builder just an id text and a control type. The player marked localByPlayer is the
    /// user: that id becomes MyplayerID, and the list holding it decides IsMeRedTeam.
    /// </summary>
    private sealed record P(string playerID, enum_controlType controlType) : IMatchResultPlayer;

    private static P Human(string id) => new(id, enum_controlType.localByPlayer);

    private static P Ai(string id) => new(id, enum_controlType.ai);

    [Fact]
    public void Common_builder_in_singles_with_the_user_on_red()
    {
        var d = GameTool.InitResultPlayerInfo([Human("501")], [Ai("3")], MatchTypeOffline.CareerMatch, 1024, new SeededRandom(1));
        // In singles the third and fourth slots stay 0.
        Assert.Equal((501UL, true, 501UL, 3UL, 0UL, 0UL), (d.MyplayerID, d.IsMeRedTeam, d.PlayerID1, d.PlayerID2, d.PlayerID3, d.PlayerID4));
        Assert.Equal((MatchTypeOffline.CareerMatch, false, 1024UL), (d.MatchTypeOffline, d.IsOnlineGame, d.MasterUserID));
    }

    [Fact]
    public void Common_builder_in_doubles_with_the_user_on_blue()
    {
        var d = GameTool.InitResultPlayerInfo([Ai("1"), Ai("2")], [Ai("3"), Human("777")], MatchTypeOffline.QuickMatch, 5, new SeededRandom(1));
        Assert.Equal((777UL, false), (d.MyplayerID, d.IsMeRedTeam));
        // Slots alternate between the sides: red first, blue first, red second, blue second. Red
        // 1, 2 and blue 3, 777 therefore give 1, 3, 2, 777.
        Assert.Equal((1UL, 3UL, 2UL, 777UL), (d.PlayerID1, d.PlayerID2, d.PlayerID3, d.PlayerID4));
    }

    [Fact]
    public void Common_builder_copes_with_a_shorter_blue_list_and_ids_that_are_no_numbers()
    {
        var d = GameTool.InitResultPlayerInfo([Ai("1"), Human("x")], [Ai("3")], MatchTypeOffline.QuickMatch, 5, new SeededRandom(1));
        // The id "x" does not parse and becomes 0, both as the user's id and in slot 3, yet the
        // user is still found on red. Slot 4 is 0 because blue has no second player.
        Assert.Equal((0UL, true, 0UL, 0UL), (d.MyplayerID, d.IsMeRedTeam, d.PlayerID3, d.PlayerID4));
    }

    [Fact]
    public void Common_builder_never_picks_court_3_by_chance()
    {
        // One generator serves all 600 calls so the draws vary; a new one with the same seed for
        // each call would repeat a single court.
        var random = new SeededRandom(9);
        var courts = Enumerable.Range(0, 600).Select(_ => GameTool.InitResultPlayerInfo([Human("1")], [Ai("2")], 0, 1, random).SceneID).ToHashSet();
        // The set must equal 0, 1 and 2 exactly, so a missing court fails as well as a drawn 3.
        // Sorting is needed because a set promises no order.
        Assert.Equal([0, 1, 2], courts.Order());
    }

    [Fact]
    public void Per_kind_filling()
    {
        var random = new SeededRandom(4);
        // Each kind starts from its own descriptor, so fields filled for one cannot satisfy the
        // checks of the next.
        MatchSettleResult Fresh() => GameTool.InitResultPlayerInfo([Human("1")], [Ai("2")], MatchTypeOffline.QuickMatch, 1, random);

        var quick = Fresh();
        MatchDescriptors.SetQuickMatch(quick, 3, random);
        // A court asked for by number is kept, even 3, which the builder does not draw.
        Assert.Equal(3, quick.SceneID);

        var cup = Fresh();
        MatchDescriptors.SetCupMatch(cup, new CupMatchInfo { CourtType = CourtType.CourtGrass }, isForceFirstServeByMe: true, random);
        // The cup's court type sets the scene, grass being 2, and the force switch gives red the
        // first serve whatever the generator would say.
        Assert.Equal((2, true), (cup.SceneID, cup.IsRedService));

        var career = Fresh();
        MatchDescriptors.SetCareerMatch(career, new MatchParamForCareer { MatchIndex = 4, StarAmmount = 2 }, random);
        // The career parameters travel inside the descriptor as Base64 text of a protobuf message.
        // Decoding them and comparing by value checks the whole round trip.
        Assert.Equal(new MatchParamForCareer { MatchIndex = 4, StarAmmount = 2 }, CommonTool.GetProtoFromBase64<MatchParamForCareer>(career.ParamBase64ForMatch));

        var tutorial = Fresh();
        MatchDescriptors.SetTutorialFirstMatch(tutorial);
        // The tutorial takes no generator: scene and server are fixed, and its kind replaces the
        // QuickMatch that the builder was given.
        Assert.Equal((0, true, MatchTypeOffline.TutorialFirstMatch), (tutorial.SceneID, tutorial.IsRedService, tutorial.MatchTypeOffline));

        var robot = new MatchSettleResult { IsOnlineGame = true };
        MatchDescriptors.SetRobotMatch(robot, 3);
        Assert.Equal((3, true), (robot.DifficultyItemIndex, robot.IsRobat));
    }

    [Fact]
    public void First_server_by_even_odds_takes_both_sides()
    {
        var random = new SeededRandom(11);
        var d = new MatchSettleResult();
        var seen = new HashSet<bool>();
        // Fifty draws from one generator must yield both true and false; the fixed seed means this
        // cannot fail by chance.
        for (int i = 0; i < 50; i++)
        {
            MatchDescriptors.SetOnlineFirstServer(d, random);
            seen.Add(d.IsRedService);
        }
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The rows show which rule wins. An offline guided kind gives red the serve even against a
    /// forced opponent and a stored false. Otherwise a forced opponent beats both forceMe and a
    /// stored true, and with no switch set the stored flag decides.
    /// </summary>
    [Theory]
    [InlineData(false, MatchTypeOffline.TouristMatchServe, true, true, false, true)]
    [InlineData(false, MatchTypeOffline.QuickMatch, true, true, true, false)]
    [InlineData(false, MatchTypeOffline.QuickMatch, false, false, true, true)]
    [InlineData(false, MatchTypeOffline.QuickMatch, false, false, false, false)]
    // an online descriptor of a guided kind is not guided practice
    [InlineData(true, MatchTypeOffline.TouristMatchAll, false, false, false, false)]
    public void First_server_at_match_load(bool online, MatchTypeOffline kind, bool forceOpponent, bool forceMe, bool isRedService, bool red)
    {
        var d = new MatchSettleResult { IsOnlineGame = online, MatchTypeOffline = kind, IsRedService = isRedService };
        Assert.Equal(red, MatchDescriptors.GetIsRedServiceAtLoad(d, forceOpponent, forceMe));
    }

    /// <summary>
    /// QuickMatch appears both offline and online, so the last row shows that being online is
    /// enough to refuse a rematch.
    /// </summary>
    [Theory]
    [InlineData(false, MatchTypeOffline.QuickMatch, true)]
    [InlineData(false, MatchTypeOffline.CareerMatch, true)]
    [InlineData(false, MatchTypeOffline.CupMatch, false)]
    [InlineData(false, MatchTypeOffline.TutorialFirstMatch, false)]
    [InlineData(true, MatchTypeOffline.QuickMatch, false)]
    public void Rematch_is_offered_offline_except_for_the_first_tutorial_and_the_cup(bool online, MatchTypeOffline kind, bool offered) =>
        Assert.Equal(offered, MatchDescriptors.CanRematch(new MatchSettleResult { IsOnlineGame = online, MatchTypeOffline = kind }));

    [Fact]
    public void Rematch_copies_the_set_up_fields_and_nothing_else()
    {
        // Set-up and result fields all get values other than their defaults, so a set-up field
        // that is not copied, or a result that leaks through, changes the comparison.
        var finished = new MatchSettleResult
        {
            IsRedService = true, MasterUserID = 1, MatchTypeOffline = MatchTypeOffline.CareerMatch, DifficultyItemIndex = 2,
            MyplayerID = 3, PlayerID1 = 3, PlayerID2 = 4, PlayerID3 = 5, PlayerID4 = 6, SceneID = 1, IsMeRedTeam = true,
            ScoreRed = 2, ScoreBlue = 1, ParamBase64ForMatch = "CAE=", RedScoreLittle = { 4 }, Fps = 60, AceAmmountRed = 3,
        };
        // Starting from a clone and clearing only the results means every other field set above
        // must survive. The clone has its own score list, so clearing it leaves the finished match
        // intact.
        var expected = finished.Clone();
        expected.ScoreRed = 0; expected.ScoreBlue = 0; expected.ParamBase64ForMatch = ""; expected.RedScoreLittle.Clear(); expected.Fps = 0; expected.AceAmmountRed = 0;
        Assert.Equal(expected, MatchDescriptors.GetRematchDescriptor(finished));
    }

    /// <summary>
    /// A finished 2:1 match shared by the form tests; the little scores 4:1, 2:4 and 5:3 agree with
    /// it. The paired counters differ between red and blue, so a form that swaps the sides is
    /// caught.
    /// </summary>
    private static MatchSettleResult Settled21() => new()
    {
        SceneID = 1, MatchTypeOffline = MatchTypeOffline.CareerMatch, DifficultyItemIndex = 3, MyplayerID = 501,
        PlayerID1 = 501, PlayerID2 = 3, ScoreRed = 2, ScoreBlue = 1,
        BreakPointRed = 1, BreakPointBlue = 2, AceAmmountRed = 3, AceAmmountBlue = 4, PefectStrokesRed = 5, PefectStrokesBlue = 6,
        MaxPowerStrokesRed = 7, MaxPowerStrokesBlue = 8, SkillScoreAmmountRed = 9, SkillScoreAmmountBlue = 10, SkillStrokeRed = 11, SkillStrokeBlue = 12,
        ParamBase64ForMatch = "CAEQAg==", Fps = 60, IsMeRedTeam = true, RedScoreLittle = { 4, 2, 5 }, BlueScoreLittle = { 1, 4, 3 },
        DrinkingCount = 3, MatchID = 88, MyNetLag = 140,
    };

    [Fact]
    public void Offline_result_form_in_order()
    {
        var form = MatchResultForms.GetOfflineResultForm(Settled21());
        // Compares order, keys and texts together. Enums are written as numbers (CareerMatch is
        // 3), the team flag as 1 or 0, empty player slots as 0 and score lists joined by commas.
        // MatchID and MyNetLag are set in the sample but have no place in this form.
        Assert.Equal(
        [
            ("sceneID", "1"), ("matchType", "3"), ("difficulty", "3"), ("myPlayerID", "501"), ("playerID1", "501"), ("playerID2", "3"),
            ("playerID3", "0"), ("playerID4", "0"), ("scoreRed", "2"), ("scoreBlue", "1"), ("breakPointRed", "1"), ("breakPointBlue", "2"),
            ("aceRed", "3"), ("aceBlue", "4"), ("pefectStrokesRed", "5"), ("pefectStrokesBlue", "6"), ("maxStrokesRed", "7"), ("maxStrokesBlue", "8"),
            ("skillScoreRed", "9"), ("skillScoreBlue", "10"), ("skillStrokeRed", "11"), ("skillStrokeBlue", "12"),
            ("paramBase64ForMatch", "CAEQAg=="), ("fps", "60"), ("matchToken", "60"), ("isMeRedTeam", "1"),
            ("redScoreLittle", "4,2,5"), ("blueScoreLittle", "1,4,3"), ("drinkCount", "3"),
        ], form.Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void Online_result_form_in_order()
    {
        var settled = Settled21();
        // Flipped so that the flag's other text, 0, is covered; the offline test covers 1.
        settled.IsMeRedTeam = false;
        var form = MatchResultForms.GetOnlineResultForm(settled);
        Assert.Equal(
        [
            "sceneID", "matchID", "myPlayerID", "scoreRed", "scoreBlue", "breakPointRed", "breakPointBlue", "aceRed", "aceBlue",
            "pefectStrokesRed", "pefectStrokesBlue", "maxStrokesRed", "maxStrokesBlue", "skillScoreRed", "skillScoreBlue",
            "skillStrokeRed", "skillStrokeBlue", "isMeRedTeam", "myNetLag", "redScoreLittle", "blueScoreLittle", "drinkCount",
        ], form.Select(f => f.Key));
        // Single throws when a key is missing or appears twice, so these lookups also check that
        // each key is unique.
        Assert.Equal(["1", "88", "501", "0", "140"], new[] { "sceneID", "matchID", "myPlayerID", "isMeRedTeam", "myNetLag" }.Select(k => form.Single(f => f.Key == k).Value));
    }

    [Theory]
    [InlineData(true, "7", "True")]
    [InlineData(false, "3", "False")]
    public void Doubled_reward_form_takes_the_kind_of_its_side(bool online, string matchType, string onlineText)
    {
        // Both kinds are filled in, and IsOnlineGame picks which one is written: 7 for the online
        // kind, 3 for the offline one. Here the flag is spelled True or False, unlike the 1 or 0
        // of isMeRedTeam.
        var copy = new MatchSettleResult { MatchID = 5, MyplayerID = 6, IsOnlineGame = online, MatchOnlineType = MatchsTypeOnline.Quick1On1Level8, MatchTypeOffline = MatchTypeOffline.CareerMatch };
        Assert.Equal([("matchID", "5"), ("matchType", matchType), ("myPlayerID", "6"), ("isOnlineGame", onlineText)],
            MatchResultForms.GetDoubleRewardForm(copy).Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void Online_create_join_and_refund_forms()
    {
        // Two ids are given, and the form still carries four player fields, the rest filled with
        // 0.
        Assert.Equal(
            [("myPlayerID", "501"), ("masterUserID", "1024"), ("playerID1", "501"), ("playerID2", "900"), ("playerID3", "0"), ("playerID4", "0"), ("matchType", "100"), ("isRobat", "True")],
            MatchResultForms.GetCreateOnlineMatchForm(501, 1024, [501, 900], MatchsTypeOnline.PlayWithFriend, true).Select(f => (f.Key, f.Value)));
        Assert.Equal([("matchType", "12"), ("matchID", "77"), ("myPlayerID", "501")],
            MatchResultForms.GetJoinOnlineMatchForm(MatchsTypeOnline.Quick2On2Level3, 77, 501).Select(f => (f.Key, f.Value)));
        Assert.Equal([("matchID", "88"), ("myPlayerID", "501")], MatchResultForms.GetEscapeRefundForm(Settled21()).Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void Large_ids_and_negative_values_stay_plain_invariant_digits()
    {
        // The largest ulong would not survive a trip through a signed or floating-point type, and
        // 1000 would show a group separator if one were used.
        var form = MatchResultForms.GetOfflineResultForm(new MatchSettleResult { MyplayerID = ulong.MaxValue, DifficultyItemIndex = -1, RedScoreLittle = { -1, 1000 } });
        Assert.Equal("18446744073709551615", form.Single(f => f.Key == "myPlayerID").Value);
        Assert.Equal("-1", form.Single(f => f.Key == "difficulty").Value);
        Assert.Equal("-1,1000", form.Single(f => f.Key == "redScoreLittle").Value);
        // An empty list still produces its field, with empty text.
        Assert.Equal("", form.Single(f => f.Key == "blueScoreLittle").Value);
    }
}
