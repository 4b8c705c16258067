using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Ladder;

/// <summary>The cup draw over the shipped character table and the user's pairing among computer entries.</summary>
public sealed class CupRulesTests
{
    [Theory]
    [InlineData(0, 1UL)]
    [InlineData(4, 12UL)]
    [InlineData(9, 3UL)]
    public void A_draw_fills_sixteen_seats_with_the_user_once_and_no_computer_copy_of_the_users_character(int myCharacter, ulong seed)
    {
        var host = new HeadlessHost(new World(new SeededRandom(seed)));
        using var _ = host.World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(host.World)));
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()!.Count;
        Assert.True(rows < 16, "the table now fills a cup by itself; the extra seats are not exercised");
        var me = GameTool.GetDefaultInfoOnServe(myCharacter)!;
        me.PlayerID = 2;
        me.UserID = 77;
        var cup = CupDraw.Create(CourtType.CourtClay, me, host.World.Random)!;
        var seats = cup.CupPlayersInfo.ListPlayersInfoOnServe;
        Assert.Equal(16, seats.Count);
        Assert.Equal(me, seats[cup.MySeatIn16]);
        Assert.Single(seats, s => s.CharacterIndex == myCharacter);
        Assert.All(seats.Where(s => s != me), s => Assert.Equal((0UL, (ulong)s.CharacterIndex), (s.UserID, s.PlayerID)));
        Assert.All(seats, s => Assert.InRange(s.CharacterIndex, 0, rows - 1));
        Assert.Equal((CupMatchStep.Start, false, CourtType.CourtClay), (cup.CurrentCupStep, cup.IsLost, cup.CourtType));
        host.World.Shutdown();
    }

    [Fact]
    public void The_users_real_games_go_to_the_users_pairing_even_when_a_computer_entry_has_the_same_id()
    {
        // The user's character record has id 2, and so has the computer entry of character 2 at seat 0.
        var round = Enumerable.Range(0, 8).Select(i => new CurrentPlayerInfoOnServe { PlayerID = (ulong)i, CharacterIndex = i }).ToList();
        round[5] = new CurrentPlayerInfoOnServe { PlayerID = 2, UserID = 77, CharacterIndex = 9 };
        var scores = new CupSteps(new SeededRandom(4), 77).GetCupScores(2, 1, 2, round);
        Assert.Equal((1, 2), (scores[2].ScoreUp, scores[2].ScoreDown));
        Assert.True(scores[1].ScoreUp == 2 || scores[1].ScoreDown == 2);
        // Without the user id the first entry with that id takes the user's games (the old reading).
        var byIdAlone = GameTool.GetCupScores(2, 1, 2, round, new SeededRandom(4));
        Assert.Equal((2, 1), (byIdAlone[1].ScoreUp, byIdAlone[1].ScoreDown));
    }
}
