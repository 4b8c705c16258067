/*
 * Verifies how server replies about characters, props and skills are copied into the local user
 * and its records, and which window messages follow. Tests start from a fresh fixture user, apply
 * replies through CharacterReplies, then inspect the record, the user's totals and a BroadcastLog
 * that keeps messages in order. Amounts in replies are new totals, not changes to add. Small tests
 * of bit marks and record lookup cover the GameTool helpers that the same data relies on.
 */
using Protobuf;

using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Messages;

public class CharacterRepliesTests
{
    /// <summary>
    /// Every bit of the mark must be present: 6 is in 6 but not in 2 or 4, which hold half of it.
    /// Mark 0 needs no bits and is in any set. The last rows use bit 63, where signed arithmetic
    /// could go wrong.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, true)]
    [InlineData(0UL, 0xFFUL, true)]
    [InlineData(6UL, 6UL, true)]
    [InlineData(6UL, 2UL, false)]
    [InlineData(6UL, 4UL, false)]
    [InlineData(4UL, 7UL, true)]
    [InlineData(0x8000000000000000UL, 0x8000000000000001UL, true)]
    [InlineData(0x8000000000000000UL, 0x7FFFFFFFFFFFFFFFUL, false)]
    public void Mark_test(ulong mark, ulong set, bool inSet) => Assert.Equal(inSet, GameTool.IsMarkInSet(mark, set));

    /// <summary>
    /// A signed conversion would give a negative number here and the key would match no table
    /// entry.
    /// </summary>
    [Fact]
    public void Top_bit_mark_key_is_its_unsigned_decimal_text() =>
        Assert.Equal("9223372036854775808", KeyText.OfMark(0x8000000000000000UL));

    /// <summary>
    /// Pairs a prop kind with readers for its in-use and owned marks, so one theory can check the
    /// changed kind and the untouched ones. A new kind needs an entry here to be covered.
    /// </summary>
    private static readonly (PropType Kind, Func<CurrentPlayerInfoOnServe, ulong> Current, Func<CurrentPlayerInfoOnServe, ulong> Unlocked)[] AllKinds =
    [
        (PropType.Cloth, r => r.CurrentClothMark, r => r.UnlockedClothMark),
        (PropType.Racket, r => r.CurrentRacketMark, r => r.UnlockedRacketMark),
        (PropType.Shoes, r => r.CurrentShoesMark, r => r.UnlockedShoesMark),
        (PropType.Wrister, r => r.CurrentWristerMark, r => r.UnlockedWristerMark),
        (PropType.RacketLine, r => r.CurrentRacketLineMark, r => r.UnlockedRacketLineMark),
    ];

    public static TheoryData<PropType> Kinds => new(AllKinds.Select(k => k.Kind));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Prop_replies_change_the_mark_of_their_kind_only(PropType kind)
    {
        var (_, current, unlocked) = AllKinds.Single(k => k.Kind == kind);
        var user = Fixtures.User();
        var record = user.ListPlayersInfoOnServe[0];
        // A deep copy is needed because the replies edit the record in place; a plain reference
        // would always compare equal.
        var untouched = record.Clone();
        var windows = new BroadcastLog();

        // This call passes the log; the two unlocks after it omit the optional argument, so their
        // messages do not appear in the expected list.
        CharacterReplies.ApplyUnlockProp(user, record, new UnlockOrChoiceProp { PropType = kind, CurrentPropMark = 4, GoldAmount = 7, SilverAmount = 8 }, windows);
        CharacterReplies.ApplyUnlockProp(user, record, new UnlockOrChoiceProp { PropType = kind, CurrentPropMark = 4, GoldAmount = 6, SilverAmount = 9 });
        // Unlocking 1 after 4 must add to the owned set, while the gold and silver of this last
        // reply replace the earlier totals, leaving 5 and 9.
        CharacterReplies.ApplyUnlockProp(user, record, new UnlockOrChoiceProp { PropType = kind, CurrentPropMark = 1, GoldAmount = 5, SilverAmount = 9 });
        Assert.True(CharacterReplies.ApplyChooseProp(record, new UnlockOrChoiceProp { PropType = kind, CurrentPropMark = 4 }, windows));

        Assert.Equal(5UL, unlocked(record)); // 4 | 4 | 1
        Assert.Equal(4UL, current(record));
        Assert.True(GameTool.IsPropOwned(record, kind, 1));
        Assert.True(GameTool.IsPropInUse(record, kind, 4));
        Assert.Equal((5L, 9L), (user.GoldAmount, user.SilverAmount));
        // Guards against a wrong branch that writes one kind's mark into another kind's field.
        foreach (var other in AllKinds.Where(k => k.Kind != kind))
            Assert.Equal((other.Current(untouched), other.Unlocked(untouched)), (other.Current(record), other.Unlocked(record)));
        // The first three messages belong to the logged unlock, the last one to the choice, which
        // touches no currency.
        Assert.Equal([WndMessaeID.UIUnlockProps_RefreshPropState, WndMessaeID.UIMenu_UpdateGold, WndMessaeID.UIMenu_UpdateSilver, WndMessaeID.UIUnlockProps_RefreshPropState], windows.Ids);
        // The first flag separates the two senders of the same message: true after an unlock,
        // false after a choice. The second value is the prop mark.
        Assert.Equal([true, 4UL, false], windows.Sent[0].Data);
        Assert.Equal([false, 4UL, false], windows.Sent[3].Data);
    }

    /// <summary>
    /// Kind 9 is outside the known values. Totals are applied apart from the mark, so the player's
    /// balance stays current even when the kind is not recognised.
    /// </summary>
    [Fact]
    public void An_unknown_prop_kind_changes_no_mark_but_the_unlock_totals_still_apply()
    {
        var user = Fixtures.User();
        var record = user.ListPlayersInfoOnServe[0];
        var before = record.Clone();
        CharacterReplies.ApplyUnlockProp(user, record, new UnlockOrChoiceProp { PropType = (PropType)9, CurrentPropMark = 4, GoldAmount = 70, SilverAmount = 80 });
        Assert.False(CharacterReplies.ApplyChooseProp(record, new UnlockOrChoiceProp { PropType = (PropType)9, CurrentPropMark = 4 }));
        Assert.Equal(before, record);
        Assert.Equal((70L, 80L), (user.GoldAmount, user.SilverAmount));
    }

    /// <summary>
    /// The reply names a record by PlayerID, here 502, the second in the list. Drinks belong to the
    /// user and are set whether or not that record is found.
    /// </summary>
    [Fact]
    public void Upgrade_applies_to_the_record_with_its_id_and_always_sets_the_drinks()
    {
        var user = Fixtures.User();
        var reply = new UpgradeAbility
        {
            PlayerID = 502, CurrentLevel = 3, ResetLvUpLevel = 1, NextResetLvUpUTCTime = 11, UnfreezeLvUpUTCTime = 12, DrinksAmount = 2,
            CurrentAbilityValue = new AllAbilityValues { Speed = 70, Power = 71, Stamina = 72, ForeHand = 73, BackHand = 74, Serve = 75 },
        };
        var windows = new BroadcastLog();
        Assert.True(CharacterReplies.ApplyUpgrade(user, reply, windows));
        var record = user.ListPlayersInfoOnServe[1];
        Assert.Equal((3, 1, 11L, 12L, 70), (record.CurrentLevel, record.ResetLvUpLevel, record.NextResetLvUpUTCTime, record.UnfreezeLvUpUTCTime, record.CurrentAbilityValues.Speed));
        Assert.Equal(2, user.DrinksAmount);
        Assert.Equal([WndMessaeID.UIMenu_UpdateDrinks], windows.Ids);

        // Clones the reply so only the id and drinks differ; no record has id 12345.
        var stranger = reply.Clone();
        stranger.PlayerID = 12345;
        stranger.DrinksAmount = 1;
        // Records are cloned before the call, since comparing the live list with itself would hide
        // a wrongful edit.
        var snapshot = user.ListPlayersInfoOnServe.Select(p => p.Clone()).ToList();
        Assert.False(CharacterReplies.ApplyUpgrade(user, stranger));
        Assert.Equal(snapshot, user.ListPlayersInfoOnServe);
        Assert.Equal(1, user.DrinksAmount);
    }

    [Fact]
    public void Cooldown_reduction_changes_only_the_two_times()
    {
        var user = Fixtures.User();
        var record = user.ListPlayersInfoOnServe[0];
        var before = record.Clone();
        // Level 9 and speed 200 are bait: a handler that copied the whole upgrade would change
        // them and fail the comparison.
        var reply = new UpgradeAbility { PlayerID = 501, CurrentLevel = 9, ResetLvUpLevel = 9, NextResetLvUpUTCTime = 21, UnfreezeLvUpUTCTime = 22, CurrentAbilityValue = new AllAbilityValues { Speed = 200 } };
        Assert.True(CharacterReplies.ApplyReduceUpgradeCooldown(user, reply));
        // The snapshot gets the two expected times, so the equality below covers all remaining
        // fields at once.
        before.NextResetLvUpUTCTime = 21;
        before.UnfreezeLvUpUTCTime = 22;
        Assert.Equal(before, record);
    }

    [Fact]
    public void Ability_editor_takes_abilities_level_and_times_from_the_record_with_the_same_id()
    {
        var user = Fixtures.User();
        // Character index 99 and skill mark 0xFF are deliberately wrong for record 501 and must
        // not reach it.
        var reply = Fixtures.Player(501, 99);
        reply.CurrentLevel = 4; reply.UnfreezeLvUpUTCTime = 5; reply.CurrentSkillMark = 0xFF;
        reply.CurrentAbilityValues.Serve = 150;
        Assert.True(CharacterReplies.ApplyAbilityEditor(user, reply));
        var record = user.ListPlayersInfoOnServe[0];
        Assert.Equal((150, 4, 5L, 0, 0UL), (record.CurrentAbilityValues.Serve, record.CurrentLevel, record.UnfreezeLvUpUTCTime, record.CharacterIndex, record.CurrentSkillMark));
        // The abilities are copied into the record's own object, so changing the reply later
        // cannot alter the record.
        Assert.NotSame(reply.CurrentAbilityValues, record.CurrentAbilityValues);
    }

    [Fact]
    public void Skill_replies_assign_marks_and_totals()
    {
        var user = Fixtures.User();
        var record = user.ListPlayersInfoOnServe[0];
        var windows = new BroadcastLog();
        // The reply assigns the owned and equipped sets as a whole, unlike prop unlocks, which add
        // to the owned set.
        CharacterReplies.ApplyUnlockSkill(user, record, new UnlockOrEquipSkill { UnlockSkillMark = 7, CurrentSkillMark = 1, GoldAmount = 1, SilverAmount = 2, SkillCardsAmount = 0 }, windows);
        Assert.Equal((7UL, 1UL, 1L, 2L, 0L), (record.UnlockSkillMark, record.CurrentSkillMark, user.GoldAmount, user.SilverAmount, user.SkillCardAmount));
        // Owned set 7 contains bit 4 but equipped set 1 does not, so the skill is owned and not in
        // use.
        Assert.True(GameTool.IsSkillOwned(record, 4));
        Assert.False(GameTool.IsSkillInUse(record, 4));

        // Equipping takes only the equipped set; the 999 gold in the reply is ignored and the
        // balance stays 1.
        CharacterReplies.ApplyEquipSkill(record, new UnlockOrEquipSkill { UnlockSkillMark = 7, CurrentSkillMark = 5, GoldAmount = 999 }, askedByDetailWindow: true, windows);
        Assert.Equal((5UL, 1L), (record.CurrentSkillMark, user.GoldAmount));

        // The caller's record is used even though id 12345 matches none. Gold goes from 1 to 0, so
        // a zero in a reply counts as a real total, not a missing value.
        CharacterReplies.ApplySkillSlot(user, record, new UnlockSkillItemCountResult { GoldAmount = 0, SkillCardsAmount = 9, CurrentUsageSKillCount = 3, PlayerID = 12345 }, windows);
        Assert.Equal((3, 0L, 9L), (record.CurrentUsageSKillCount, user.GoldAmount, user.SkillCardAmount));

        CharacterReplies.ApplySuperShotCount(user, record, new UnlockOrEquipSkill { MaxSupperShoot = 3, GoldAmount = 4 }, windows);
        Assert.Equal((3, 4L), (record.MaxSupperShootCount, user.GoldAmount));

        // One log spans the four calls, so this fixes the order of messages across them as well as
        // within one reply.
        Assert.Equal(
        [
            WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo, WndMessaeID.UIMenu_UpdateSkillCards,
            WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo, WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice,
            WndMessaeID.UIMenu_RefreshGoldAndSilver, WndMessaeID.UIMenu_UpdateSkillCards, WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo,
            WndMessaeID.UIMenu_RefreshGoldAndSilver,
        ], windows.Ids);
    }

    /// <summary>
    /// The fixture user owns indexes 0 and 2 and starts on 2. Index 1 is refused and the earlier
    /// choice stays.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Character_choice_is_refused_for_an_index_the_user_does_not_own(int index, bool accepted)
    {
        var user = Fixtures.User();
        Assert.Equal(accepted, CharacterReplies.ApplyChoosePlayer(user, new ChoiceNewPlayer { CurrentChoicePlayerIndex = index }));
        Assert.Equal(accepted ? index : 2, user.CurrentChoicePlayerIndex);
    }

    [Fact]
    public void Gold_exchange_and_drink_assign_totals()
    {
        var user = Fixtures.User();
        var windows = new BroadcastLog();
        // A gold total of 0 is assigned as it stands, and one combined refresh is sent instead of
        // separate gold and silver messages.
        CharacterReplies.ApplyGoldToSilver(user, new GoldAndSilverInfo { GoldAmount = 0, SilverAmount = 500 }, windows);
        Assert.Equal((0L, 500L), (user.GoldAmount, user.SilverAmount));
        Assert.Equal([WndMessaeID.UIGlobal_RefreshUserInfo], windows.Ids);

        var (id, units) = CharacterReplies.ApplyDrink(user, new DrinkIncreasingStaminaInfo { PlayerID = 3, DrinkID = 2, DrinksAmount = 1 });
        // The returned id is text and the units are a number, while the drinks left are written to
        // the user as the new total of 1.
        Assert.Equal(("3", 3, 1L), (id, units, user.DrinksAmount));
    }

    [Fact]
    public void Records_are_found_by_first_index_and_first_id()
    {
        var user = Fixtures.User();
        // Adds a second record with character index 2, so index and id lookups must give different
        // answers: index 2 finds 502, which comes first, and id 503 finds the new one.
        user.ListPlayersInfoOnServe.Add(Fixtures.Player(503, 2));
        Assert.Equal(502UL, GameTool.GetPlayerByIndex(user, 2)!.PlayerID);
        Assert.Equal(2, GameTool.GetPlayerByID(user, 503)!.CharacterIndex);
        Assert.Null(GameTool.GetPlayerByIndex(user, 4));
        // The chosen character is stored as an index, so it resolves to the same first match, 502.
        Assert.Equal(502UL, UserAccountRules.GetChosenCharacter(user)!.PlayerID);
    }
}
