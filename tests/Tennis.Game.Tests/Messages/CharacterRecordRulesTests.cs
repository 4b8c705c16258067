/*
 * Tests rules that read a character record, some together with its row in the shipped tables:
 * super shot limits, upgrade cooldown and ceiling, worn props and free skill slots. The class
 * fixture loads the tables once and shares them, so tests must treat rows as read-only. Expected
 * values are computed from the row where possible, which keeps the tests valid when table numbers
 * change.
 */
using DataSheets;
using Protobuf;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Messages;

public sealed class CharacterRecordRulesTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    private PlayerDefaultInfomation Row(int index) => tables.Store.Get<PlayerDefaultInfomation>(KeyText.OfCharacterIndex(index))!;

    /// <summary>
    /// A stored count of 0 still gives one super shot in a match, and raising stops at 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 3, false)]
    public void Super_shots_in_a_match_and_the_raise(int count, int inMatch, bool canRaise)
    {
        var record = new CurrentPlayerInfoOnServe { MaxSupperShootCount = count };
        Assert.Equal(inMatch, CharacterRecordRules.GetMatchSuperShotCount(record));
        Assert.Equal(canRaise, CharacterRecordRules.CanRaiseSuperShotCount(record));
    }

    /// <summary>
    /// The end is exclusive: at second 100 the cooldown set to 100 is over. An unset time of 0
    /// never cools.
    /// </summary>
    [Theory]
    [InlineData(100, 99, true)]
    [InlineData(100, 100, false)]
    [InlineData(0, 5, false)]
    public void Upgrade_cooldown_runs_until_its_second(long unfreeze, long now, bool cooling) =>
        Assert.Equal(cooling, CharacterRecordRules.IsInUpgradeCooldown(new CurrentPlayerInfoOnServe { UnfreezeLvUpUTCTime = unfreeze }, now));

    [Fact]
    public void Top_upgrade_step_is_the_largest_ability_gap_of_the_row()
    {
        var row = Row(1);
        // The widest gap between default and maximum sets the ceiling, so an upgrade can continue
        // while at least one ability has room.
        int gap = new[] { row.maxSpeed - row.defaultSpeed, row.maxPower - row.defaultPower, row.maxStamina - row.defaultStamina,
            row.maxForeHand - row.defaultForeHand, row.maxBackHand - row.defaultBackHand, row.maxServe - row.defaultServe }.Max();
        Assert.Equal(gap, CharacterRecordRules.GetTopUpgradeLevel(row));
        // One step below the gap is still open and the gap itself is the top, which pins the
        // comparison at its edge.
        Assert.False(CharacterRecordRules.IsUpgradeAtTop(new CurrentPlayerInfoOnServe { CurrentLevel = gap - 1 }, row));
        Assert.True(CharacterRecordRules.IsUpgradeAtTop(new CurrentPlayerInfoOnServe { CurrentLevel = gap }, row));
    }

    [Fact]
    public void A_record_without_stored_choices_wears_the_characters_defaults()
    {
        var row = Row(1);
        // Only the racket is stored, so the other kinds show the fallback and the racket shows
        // that a stored mark wins.
        var record = new CurrentPlayerInfoOnServe { CharacterIndex = 1, CurrentRacketMark = 8 };
        Assert.Equal(ulong.Parse(row.defaultClothMark), CharacterRecordRules.GetWornPropMark(record, PropType.Cloth, row));
        Assert.Equal(ulong.Parse(row.defaultShoesMark), CharacterRecordRules.GetWornPropMark(record, PropType.Shoes, row));
        Assert.Equal(ulong.Parse(row.defaultWristerMark), CharacterRecordRules.GetWornPropMark(record, PropType.Wrister, row));
        Assert.Equal(8UL, CharacterRecordRules.GetWornPropMark(record, PropType.Racket, row));
        // Racket line has no default here, so an unset mark stays 0.
        Assert.Equal(0UL, CharacterRecordRules.GetWornPropMark(record, PropType.RacketLine, row));
        // The listing rule takes no table row, so an unset cloth falls back to mark 1 instead of
        // the character's default.
        Assert.Equal(1UL, CharacterRecordRules.GetListedInUseMark(record, PropType.Cloth));
        Assert.Equal(8UL, CharacterRecordRules.GetListedInUseMark(record, PropType.Racket));
    }

    /// <summary>
    /// Only normal skills use slots. Set 0b111 holds marks 1, 2 and 4, of which two are normal: two
    /// slots are full, three leave one free. Set 0b010 uses none, yet zero slots still means no
    /// room.
    /// </summary>
    [Theory]
    // skills 1 and 4 are normal, 2 is a serve super skill
    [InlineData(0b111UL, 2, false)]
    [InlineData(0b111UL, 3, true)]
    [InlineData(0b010UL, 0, false)]
    [InlineData(0b010UL, 1, true)]
    public void Free_normal_skill_slot(ulong inUse, int slots, bool free)
    {
        // Stands in for the skill table lookup; null means the mark has no skill.
        SkillType? Kind(ulong mark) => mark switch { 1 or 4 => SkillType.NormalSkill, 2 => SkillType.ServeSkill, _ => null };
        Assert.Equal(free, CharacterRecordRules.HasFreeSkillSlot(new CurrentPlayerInfoOnServe { CurrentSkillMark = inUse, CurrentUsageSKillCount = slots }, Kind));
    }
}
