using System.Globalization;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Progression;

/// <summary>
/// The rules an owned character's record carries besides its fields: the upgrade cooldown and top
/// step, the super-shot count a match gives, the free normal-skill slots, and which equipment shows
/// while no choice is stored.
/// </summary>
public static class CharacterRecordRules
{
    /// <summary>Most super shots a character can hold; at this count the raise is closed.</summary>
    public const int MaxSuperShotCount = 3;

    /// <summary>While the current UTC second is below <c>unfreezeLvUpUTCTime</c> the character is in its upgrade cooldown.</summary>
    public static bool IsInUpgradeCooldown(CurrentPlayerInfoOnServe record, long nowUtcSeconds) => nowUtcSeconds < record.UnfreezeLvUpUTCTime;

    /// <summary>Super shots the character holds in a match: its count, at least 1.</summary>
    public static int GetMatchSuperShotCount(CurrentPlayerInfoOnServe record) => Math.Max(1, record.MaxSupperShootCount);

    /// <summary>The super-shot count can be raised while it is below 3.</summary>
    public static bool CanRaiseSuperShotCount(CurrentPlayerInfoOnServe record) => record.MaxSupperShootCount < MaxSuperShotCount;

    /// <summary>The top upgrade step of a character: the largest gap (maximum − default) among its six abilities.</summary>
    public static int GetTopUpgradeLevel(PlayerDefaultInfomation row) => new[]
    {
        row.maxSpeed - row.defaultSpeed, row.maxPower - row.defaultPower, row.maxStamina - row.defaultStamina,
        row.maxForeHand - row.defaultForeHand, row.maxBackHand - row.defaultBackHand, row.maxServe - row.defaultServe,
    }.Max();

    /// <summary>At the top step the upgrade is closed.</summary>
    public static bool IsUpgradeAtTop(CurrentPlayerInfoOnServe record, PlayerDefaultInfomation row) => record.CurrentLevel >= GetTopUpgradeLevel(row);

    /// <summary>
    /// One more normal skill can be equipped while fewer normal skills are in use than the record has
    /// slots; otherwise a slot is offered first. <paramref name="skillTypeOf"/> gives a skill mark's
    /// <see cref="SkillType"/> (null for a mark without a table row, which is not counted).
    /// </summary>
    public static bool HasFreeSkillSlot(CurrentPlayerInfoOnServe record, Func<ulong, SkillType?> skillTypeOf)
    {
        int inUse = 0;
        for (int bit = 0; bit < 64; bit++)
        {
            ulong mark = 1UL << bit;
            if ((record.CurrentSkillMark & mark) != 0 && skillTypeOf(mark) == SkillType.NormalSkill) inUse++;
        }
        return inUse < record.CurrentUsageSKillCount;
    }

    /// <summary>A skill mark's kind from the skill table.</summary>
    public static SkillType? GetSkillType(ulong mark) =>
        ExcelAssetsManager.GetSkillInfomation(KeyText.OfMark(mark)) is { } row ? (SkillType)row.skillType : null;

    /// <summary>
    /// The mark the character model wears for a kind: the current mark, or for a record without a
    /// stored choice (0) the character's default cloth, shoes or wristband. Other kinds without a
    /// choice give 0.
    /// </summary>
    public static ulong GetWornPropMark(CurrentPlayerInfoOnServe record, PropType type, PlayerDefaultInfomation row)
    {
        ulong current = GameTool.GetPropMark(record, type, PropMarkKind.Current) ?? 0;
        if (current != 0) return current;
        string? fallback = type switch
        {
            PropType.Cloth => row.defaultClothMark,
            PropType.Shoes => row.defaultShoesMark,
            PropType.Wrister => row.defaultWristerMark,
            _ => null,
        };
        if (fallback == null) return 0;
        if (ulong.TryParse(fallback, NumberStyles.None, CultureInfo.InvariantCulture, out ulong mark)) return mark;
        Log.Warn($"default mark '{fallback}' of character {row.Index} is not a mark");
        return 0;
    }

    /// <summary>The item the equipment list shows as in use: the current mark, or the item of mark 1 while no choice is stored.</summary>
    public static ulong GetListedInUseMark(CurrentPlayerInfoOnServe record, PropType type) =>
        GameTool.GetPropMark(record, type, PropMarkKind.Current) is { } mark and not 0 ? mark : 1;
}
