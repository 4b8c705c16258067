using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;

namespace Tennis.Game.Progression;

/// <summary>Which of a character record's two marks of an equipment kind is meant.</summary>
public enum PropMarkKind
{
    /// <summary>The item in use.</summary>
    Current,

    /// <summary>The set of items owned.</summary>
    Unlocked,
}

public static partial class GameTool
{
    /// <summary>
    /// A mark belongs to a set when none of its bits is missing from the set: (mark AND NOT set) is 0.
    /// The empty mark belongs to every set.
    /// </summary>
    public static bool IsMarkInSet(ulong mark, ulong set) => (mark & ~set) == 0;

    /// <summary>
    /// The record's current or unlocked mark of an equipment kind; null (logged) for a value that is
    /// none of the five kinds.
    /// </summary>
    public static ulong? GetPropMark(CurrentPlayerInfoOnServe record, PropType type, PropMarkKind kind)
    {
        bool current = kind == PropMarkKind.Current;
        switch (type)
        {
            case PropType.Cloth: return current ? record.CurrentClothMark : record.UnlockedClothMark;
            case PropType.Racket: return current ? record.CurrentRacketMark : record.UnlockedRacketMark;
            case PropType.Shoes: return current ? record.CurrentShoesMark : record.UnlockedShoesMark;
            case PropType.Wrister: return current ? record.CurrentWristerMark : record.UnlockedWristerMark;
            case PropType.RacketLine: return current ? record.CurrentRacketLineMark : record.UnlockedRacketLineMark;
            default:
                Log.Warn($"equipment kind {(int)type} is none of the five kinds");
                return null;
        }
    }

    /// <summary>Assigns the record's current or unlocked mark of a kind; false (logged, nothing changed) for an unknown kind.</summary>
    public static bool SetPropMark(CurrentPlayerInfoOnServe record, PropType type, PropMarkKind kind, ulong mark)
    {
        bool current = kind == PropMarkKind.Current;
        switch (type)
        {
            case PropType.Cloth: if (current) record.CurrentClothMark = mark; else record.UnlockedClothMark = mark; return true;
            case PropType.Racket: if (current) record.CurrentRacketMark = mark; else record.UnlockedRacketMark = mark; return true;
            case PropType.Shoes: if (current) record.CurrentShoesMark = mark; else record.UnlockedShoesMark = mark; return true;
            case PropType.Wrister: if (current) record.CurrentWristerMark = mark; else record.UnlockedWristerMark = mark; return true;
            case PropType.RacketLine: if (current) record.CurrentRacketLineMark = mark; else record.UnlockedRacketLineMark = mark; return true;
            default:
                Log.Warn($"equipment kind {(int)type} is none of the five kinds; no mark changed");
                return false;
        }
    }

    /// <summary>The item is owned when its mark belongs to the unlocked set of its kind.</summary>
    public static bool IsPropOwned(CurrentPlayerInfoOnServe record, PropType type, ulong mark) =>
        GetPropMark(record, type, PropMarkKind.Unlocked) is { } set && IsMarkInSet(mark, set);

    /// <summary>The item is in use when its mark equals the current mark of its kind.</summary>
    public static bool IsPropInUse(CurrentPlayerInfoOnServe record, PropType type, ulong mark) =>
        GetPropMark(record, type, PropMarkKind.Current) == mark;

    /// <summary>The skill is owned when its mark belongs to <c>unlockSkillMark</c>.</summary>
    public static bool IsSkillOwned(CurrentPlayerInfoOnServe record, ulong skillMark) => IsMarkInSet(skillMark, record.UnlockSkillMark);

    /// <summary>The skill is in use when its mark belongs to <c>currentSkillMark</c>.</summary>
    public static bool IsSkillInUse(CurrentPlayerInfoOnServe record, ulong skillMark) => IsMarkInSet(skillMark, record.CurrentSkillMark);

    /// <summary>The user's first record of a character index, or null.</summary>
    public static CurrentPlayerInfoOnServe? GetPlayerByIndex(UserInformation user, int characterIndex) =>
        UserAccountRules.GetPlayerByIndex(user, characterIndex);

    /// <summary>The user's first record with a character id, or null.</summary>
    public static CurrentPlayerInfoOnServe? GetPlayerByID(UserInformation user, ulong playerId) =>
        UserAccountRules.GetPlayerByID(user, playerId);
}
