/*
 * Checks the roster helpers that turn character table rows and server records into characters,
 * computer opponents, ability levels, boosts and prices. Tests that read the tables open a
 * CharacterWorld first and keep it until they end, while the purely numeric ones run without it.
 * Expected values often come from the same rows the helpers read, so the checks compare rules and
 * not fixed table contents. Opponents are drawn with seeded generators and checked against bounds,
 * and a captured log shows that a bad index or mark was reported.
 */
using DataSheets;
using Protobuf;
using Tennis.Engine;
using RosterTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Characters;

public class RosterHelperTests
{
    /// <summary>
    /// Puts the whole sum into Speed and leaves the other abilities at zero, since the opponent
    /// tests depend on the user's total alone.
    /// </summary>
    private static CurrentPlayerInfoOnServe WithSum(int sum) => new()
    {
        CurrentAbilityValues = new AllAbilityValues { Speed = sum },
    };

    /// <summary>
    /// The rows sit on the edges of the ladder: 453 is the last sum of level 1 and 454 the first of
    /// level 2, 1104 the last of level 8 and 1105 the first of level 9.
    /// </summary>
    [Theory]
    [InlineData(453, 1, "F")]
    [InlineData(454, 2, "E")]
    [InlineData(639, 3, "D")]
    [InlineData(1104, 8, "SS")]
    [InlineData(1105, 9, "SSS")]
    [InlineData(5000, 9, "SSS")]
    public void Ability_sums_climb_the_level_ladder_with_its_badge(int sum, int level, string badge)
    {
        Assert.Equal(level, RosterTool.GetPlayerAbilityLevel(sum));
        Assert.Equal(badge, RosterTool.GetPlayerAbilityLevelDescription(level));
        Assert.Equal("level_" + badge, RosterTool.GetPlayerAbilityLevelSprite(level));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(0)]
    public void Levels_outside_two_to_nine_show_the_F_badge(int level) =>
        Assert.Equal("F", RosterTool.GetPlayerAbilityLevelDescription(level));

    [Fact]
    public void A_default_player_is_the_row_as_a_computer_character_and_an_unknown_index_gives_none()
    {
        using var w = new CharacterWorld();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(1)!;
        var p = RosterTool.GetDefaultPlayer(1)!;
        // Until a server record supplies an ID, playerID is the table index as text, so index 1
        // gives "1". The character starts under computer control with gamePadID -1.
        Assert.Equal(("1", 1, row.playerName, enum_controlType.ai, -1, row.unlockCost), (p.playerID, p.playerIndex, p.playerName, p.controlType, p.gamePadID, p.cashCount));
        Assert.Equal((row.defaultSpeed, row.defaultBackHand, row.maxSupperShoot, row.height), (p.currentSpeed, p.currentBackHand, p.maxSupperShootCount, p.height));
        Assert.Equal((2UL, 1UL, 2UL, 11UL), (p.currentClothMark, p.currentRacketMark, p.currentShoesMark, p.currentSkillMark));
        Assert.Equal((row.hairPath, row.facePath, row.faceTexPath, row.serviceStyle, row.gruntID), (p.hairPath, p.facePath, p.faceTexPath, p.serviceStyle, p.gruntID));
        Assert.Same(row, p.defaultInfomation);

        using var log = Log.Capture();
        Assert.Null(RosterTool.GetDefaultPlayer(42));
        Assert.Null(RosterTool.GetDefaultPlayer(-1));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_server_record_overlays_id_abilities_marks_and_super_shots_and_keeps_the_rest()
    {
        using var w = new CharacterWorld();
        var record = new CurrentPlayerInfoOnServe
        {
            PlayerID = 9001, CharacterIndex = 2, CurrentClothMark = 64, CurrentRacketMark = 8, CurrentShoesMark = 16,
            CurrentWristerMark = 4, CurrentRacketLineMark = 2, CurrentSkillMark = 5, MaxSupperShootCount = 3,
            CurrentAbilityValues = new AllAbilityValues { Speed = 101, Power = 102, Stamina = 103, ForeHand = 104, BackHand = 105, Serve = 106 },
        };
        var player = RosterTool.GetDefaultPlayer(2)!;
        // The default is computer control, so another value is set first to show that the overlay
        // leaves controlType alone.
        player.controlType = enum_controlType.localByPlayer;
        RosterTool.GetPlayerInfoOnServe(record, player);
        Assert.Equal(("9001", 101, 106, 64UL, 2UL, 5UL, 3), (player.playerID, player.currentSpeed, player.currentServe, player.currentClothMark, player.currentRacketLineMark, player.currentSkillMark, player.maxSupperShootCount));
        Assert.Equal(enum_controlType.localByPlayer, player.controlType);
        Assert.Equal(2, player.playerIndex);

        // The list holds a record for character 2 alone, so character 3 finds no match and comes
        // back as the same object.
        var untouched = RosterTool.GetDefaultPlayer(3)!;
        Assert.Same(untouched, RosterTool.GetPlayerInfoOnServe(new[] { record }, untouched));
        Assert.Equal("3", untouched.playerID);

        var ai = RosterTool.GetPlayerInfoOnServe(record)!;
        Assert.Equal((enum_controlType.ai, "9001", 104), (ai.controlType, ai.playerID, ai.currentForhand));

        var back = RosterTool.GetPlayersInfoOnServe(new[] { ai }).Single();
        Assert.Equal((9001UL, 2, 105, 16UL, 3), (back.PlayerID, back.CharacterIndex, back.CurrentAbilityValues.BackHand, back.CurrentShoesMark, back.MaxSupperShootCount));

        // A default record has PlayerID 0, unlike GetDefaultPlayer, which uses the index as ID.
        // Unlocked skills are parsed from the row's mark text.
        var defaults = RosterTool.GetDefaultInfoOnServe(2)!;
        Assert.Equal((0UL, 0UL, KeyText.ParseMark(ExcelAssetsManager.GetPlayersDefaultInformationByIndex(2)!.defaultUnlockSkillMark)),
            (defaults.PlayerID, defaults.CurrentSkillMark, defaults.UnlockSkillMark));
    }

    [Fact]
    public void A_computer_opponent_keeps_the_defaults_when_the_user_is_weaker_and_the_maxima_when_stronger()
    {
        using var w = new CharacterWorld();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(0)!;
        // d is the total of the row's default abilities and m that of its maxima. A user below d
        // meets the defaults, one above m meets the maxima, and in between the lead over d sets an
        // offset.
        int d = RosterTool.GetAllAbilityDefautPlayer(row), m = RosterTool.GetAllMaxAbilityDefautPlayer(row);
        var random = new SeededRandom(3);

        var weak = RosterTool.GetRandomPlayer(0, WithSum(d - 1), random)!.CurrentAbilityValues;
        Assert.Equal((row.defaultSpeed, row.defaultStamina, row.defaultServe), (weak.Speed, weak.Stamina, weak.Serve));

        var strong = RosterTool.GetRandomPlayer(0, WithSum(m + 1), random)!.CurrentAbilityValues;
        Assert.Equal((row.maxSpeed, row.maxStamina, row.maxBackHand), (strong.Speed, strong.Stamina, strong.BackHand));

        // A lead of 5 gives the offset range 0 to 0, so nothing is added. Stamina still starts
        // from the row's maximum, Speed and ForeHand from their defaults.
        var near = RosterTool.GetRandomPlayer(0, WithSum(d + 5), random)!.CurrentAbilityValues;
        Assert.Equal((row.defaultSpeed, row.maxStamina, row.defaultForeHand), (near.Speed, near.Stamina, near.ForeHand));

        // A lead of 12 gives the range 1 to 2 with the upper end excluded, so the offset must be 1
        // whatever the seed.
        var twelve = RosterTool.GetRandomPlayer(0, WithSum(d + 12), random)!.CurrentAbilityValues;
        Assert.Equal((row.defaultSpeed + 1, row.maxStamina + 1, row.defaultPower + 1), (twelve.Speed, twelve.Stamina, twelve.Power));
    }

    /// <summary>
    /// The rows fit lead / 12 and lead / 6 in whole numbers, held at 40 and 80: 6 gives 0 and 1,
    /// 485 gives 40 and 80, and 600 would give 50 and 100 but stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(6, 0, 1)]
    [InlineData(12, 1, 2)]
    [InlineData(485, 40, 80)]
    [InlineData(600, 40, 80)]
    public void The_offset_range_grows_with_the_users_lead(int lead, int lo, int hi) =>
        Assert.Equal((lo, hi), RosterTool.GetRandomPlayerOffsetRange(lead));

    [Fact]
    public void A_far_stronger_user_meets_an_opponent_forty_to_eighty_above_the_defaults_within_the_cap_and_the_allowed_props()
    {
        using var w = new CharacterWorld();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(0)!;
        int d = RosterTool.GetAllAbilityDefautPlayer(row);
        var random = new SeededRandom(9);
        for (int i = 0; i < 20; i++)
        {
            var o = RosterTool.GetRandomPlayer(0, WithSum(d + 500), random)!;
            // A lead of 500 is past the cap, so offsets run from 40 to 79, the 80 being excluded.
            // Stamina adds its offset to the maximum and is cut off at 200.
            Assert.InRange(o.CurrentAbilityValues.Speed, row.defaultSpeed + 40, row.defaultSpeed + 79);
            Assert.InRange(o.CurrentAbilityValues.Stamina, Math.Min(200, row.maxStamina + 40), 200);
            Assert.InRange(o.MaxSupperShootCount, 1, 3);
            Assert.Equal((0UL, 0), (o.PlayerID, o.CharacterIndex));
            Assert.True(RosterTool.IsMarkInSet(o.CurrentClothMark, KeyText.ParseMark(row.canUnlockClothMark)));
            Assert.True(RosterTool.IsMarkInSet(o.CurrentWristerMark, KeyText.ParseMark(row.canUnlockWristerMark)));
            Assert.Equal(KeyText.ParseMark(row.canUnlockSkillMark), o.CurrentSkillMark);
        }
        using var log = Log.Capture();
        // Bit 50 yields no shoes prop to draw, so the caller's fallback of 7 is returned and the
        // problem is logged.
        Assert.Equal(7UL, RosterTool.GetRandomPropMarkFromPlayerCanUnlock(1UL << 50, PropType.Shoes, random, fallback: 7));
        Assert.Contains(log.Lines, l => l.Message.Contains("allowed mark"));
    }

    [Fact]
    public void Equipment_boosts_add_up_over_the_worn_props()
    {
        using var w = new CharacterWorld();
        var p = RosterTool.GetDefaultPlayer(1)!;
        int expected = new PropInformationRow?[]
            {
                ExcelAssetsManager.GetClothInformation(p.currentClothMark), ExcelAssetsManager.GetRacketInformation(p.currentRacketMark),
                ExcelAssetsManager.GetRacketLineInformation(p.currentRacketLineMark), ExcelAssetsManager.GetWristerInformation(p.currentWristerMark),
                ExcelAssetsManager.GetShoesInformation(p.currentShoesMark),
            }
            .SelectMany(r => r!.boostArray).Where(b => b.boostType == (int)AbilityType.AbilityPower).Sum(b => b.boostValue);
        // Guards the test itself: with a sum of 0, a helper that found no boosts would pass the
        // comparisons below.
        Assert.True(expected >= 2);
        Assert.Equal(expected, RosterTool.GetBoostAbility(p, AbilityType.AbilityPower));
        var row = p.defaultInfomation!;
        Assert.Equal(expected, RosterTool.GetBoostAbility(null, row, AbilityType.AbilityPower));
        // The record wears mark 1 everywhere while the row belongs to character 1. Matching
        // character 0's boost shows that worn marks win over the row's defaults; it relies on
        // character 0's default props giving the same power boost.
        var bare = new CurrentPlayerInfoOnServe { CurrentClothMark = 1, CurrentRacketMark = 1, CurrentShoesMark = 1, CurrentWristerMark = 1, CurrentRacketLineMark = 1 };
        Assert.Equal(RosterTool.GetBoostAbility(RosterTool.GetDefaultPlayer(0)!, AbilityType.AbilityPower), RosterTool.GetBoostAbility(bare, row, AbilityType.AbilityPower));

        // A worn mark naming no row counts as the character's default prop, as the model shows it.
        p.currentClothMark = 1UL << 45;
        using var log = Log.Capture();
        Assert.Equal(expected, RosterTool.GetBoostAbility(p, AbilityType.AbilityPower));
        Assert.Contains(log.Lines, l => l.Message.Contains("names no row"));
    }

    /// <summary>
    /// The fraction is dropped: 99 gives 89.1 and so 89, 5 gives 4.5 and so 4.
    /// </summary>
    [Theory]
    [InlineData(99, 89)]
    [InlineData(5, 4)]
    [InlineData(0, 0)]
    public void Subscribers_pay_ninety_percent_rounded_down(long price, long expected) => Assert.Equal(expected, RosterTool.GetVIPPrice(price));

    [Fact]
    public void The_upgrade_dot_needs_drinks_a_step_left_and_no_cooldown_and_falls_back_to_the_first_character()
    {
        using var w = new CharacterWorld();
        var record = new CurrentPlayerInfoOnServe { CharacterIndex = 2, CurrentLevel = 3, UnfreezeLvUpUTCTime = 1000 };
        // Choice 7 names no owned character, since the sole record is for index 2. The first call
        // logs that, moves the choice to 2 and judges that character.
        var user = new UserInformation { DrinksAmount = 10, UpgradeCostDrinks = 5, CurrentChoicePlayerIndex = 7 };
        user.ListPlayersInfoOnServe.Add(record);

        using (var log = Log.Capture())
        {
            // The cooldown is over at exactly 1000, while 999 is still too early. The 10 drinks
            // cover the cost of 5.
            Assert.True(RosterTool.CheckCurrentChoicePlayerCanUpgrade(user, nowUtcSeconds: 1000));
            Assert.Contains(log.Lines, l => l.Message.StartsWith("出错：找不到该球员 index：7"));
        }
        Assert.Equal(2, user.CurrentChoicePlayerIndex);
        Assert.False(RosterTool.CheckCurrentChoicePlayerCanUpgrade(user, nowUtcSeconds: 999));
        record.CurrentLevel = 1000;
        Assert.False(RosterTool.CheckCurrentChoicePlayerCanUpgrade(user, 2000));
        record.CurrentLevel = 0;
        user.DrinksAmount = 4;
        Assert.False(RosterTool.CheckCurrentChoicePlayerCanUpgrade(user, 2000));
        Assert.False(RosterTool.CheckCurrentChoicePlayerCanUpgrade(new UserInformation(), 2000));
    }

    [Fact]
    public void Prop_marks_are_set_and_unlocked_marks_are_added_to()
    {
        var record = new CurrentPlayerInfoOnServe { UnlockedShoesMark = 1 };
        // Unlocking adds to the marks already held, 1 and 4 giving 5, while equipping replaces the
        // current mark.
        RosterTool.SetPlayerUnlockPropMark(record, PropType.Shoes, 4);
        RosterTool.SetPlayerCurrentPropMark(record, PropType.Shoes, 4);
        Assert.Equal((5UL, 4UL), (record.UnlockedShoesMark, record.CurrentShoesMark));
    }
}
