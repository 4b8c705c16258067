/*
 * Checks the pure rules directly, without starting a server: experience and levels, the ability
 * ladder of a character, balance arithmetic and the loaded game tables. The economy calls change
 * the UserInformation passed in, so those tests build a record, call the rule and read the record
 * back.
 */
using Protobuf;
using Tennis.Server.Backend;

namespace Tennis.Server.Tests;

public class RulesTests
{
    /// <summary>
    /// Exp holds only what is left since the last level-up, so gains are spent level by level. At
    /// level 99 nothing is spent and the sum just grows: 5 + 1000 = 1005.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 1, 5)]       // a record without a level starts at 1
    [InlineData(1, 0, 9, 1, 9)]       // just below the 10 of level 1
    [InlineData(1, 5, 5, 2, 0)]       // exactly the 10 of level 1
    [InlineData(1, 0, 30, 3, 0)]      // a win at level 1: 10 for level 1, 20 for level 2
    [InlineData(1, 0, 95, 4, 35)]     // 10 + 20 + 30 for three levels, 35 left of the 40 of level 4
    [InlineData(99, 5, 1000, 99, 1005)] // no level above the top
    [InlineData(3, 7, -50, 3, 7)]     // experience is never taken
    public void Experience_raises_levels_at_level_times_ten(int level, int exp, int gained, int expectedLevel, int expectedExp)
    {
        var u = new UserInformation { Level = level, Exp = exp };
        Economy.AddExperience(u, gained, new BackendRules());
        Assert.Equal((expectedLevel, expectedExp), (u.Level, u.Exp));
    }

    [Fact]
    public void The_upgrade_ladder_rounds_down_in_single_precision_and_ends_at_the_largest_gap()
    {
        // The first array holds the starting abilities and the second the final ones. The widest
        // gap, 33 - 10 = 23, sets the number of levels.
        var row = new CharacterRow(0, true, 0, 0, 0, 0, 0, new[] { 10, 10, 10, 10, 10, 10 }, new[] { 17, 33, 10, 20, 20, 20 },
            new ulong[5], new ulong[5], 1, 1, 0);
        Assert.Equal(23, row.TopLevel);
        Assert.Equal(16, row.AbilityAt(0, 23));   // a gap of 7 over 23 levels ends one short: 10 + 6
        Assert.Equal(33, row.AbilityAt(1, 23));
        // An ability whose start equals its end stays at 10 even at the top level.
        Assert.Equal(10, row.AbilityAt(2, 23));
        Assert.Equal(10, row.AbilityAt(1, 0));
    }

    [Fact]
    public void Balances_saturate_and_never_go_below_zero()
    {
        // Silver sits 5 below the largest long, so adding 100 would wrap to a negative number
        // without the cap.
        var u = new UserInformation { SilverAmount = long.MaxValue - 5, CupAmount = 3 };
        Economy.Add(u, Currency.Silver, 100);
        Economy.Add(u, Currency.Trophies, -10);
        Assert.Equal((long.MaxValue, 0L), (u.SilverAmount, u.CupAmount));
        // Gold is unset and therefore 0, so a price of 1 cannot be paid. A negative price is
        // refused too, as it would otherwise add gold.
        Assert.Throws<RouteError>(() => Economy.Charge(u, Currency.Gold, 1, ProtHttpHead.HttpError.BuyErrorNotEnoughGold));
        Assert.Throws<RouteError>(() => Economy.Charge(u, Currency.Gold, -1, ProtHttpHead.HttpError.BuyErrorNotEnoughGold));
    }

    [Fact]
    public void The_client_tables_load_with_every_row_the_rules_need()
    {
        var t = GameTables.Load(GameTables.DefaultFolder());
        Assert.Equal(10, t.Characters.Count);
        Assert.Equal((0L, 0), (t.Characters[0].UnlockCost, t.Characters[0].CoinType));
        Assert.True(t.Skills.Count > 40 && t.Props.Count > 50);
        Assert.Equal((100L, 10L), (t.OnlineLevels[0].MatchCost, t.OnlineLevels[0].WinCup));
        Assert.Equal(200, t.OfflineRewards[0].WinSilver);
        Assert.Equal(8, t.SpinSlots.Count);
        Assert.Contains(t.DailyTasks, d => d.Mark == 1 && d.Counter == "singin" && d.Rewards.Single() == (1, 200));
    }
}
