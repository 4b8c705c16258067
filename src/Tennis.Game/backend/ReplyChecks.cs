using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>
/// Checks of reply values that index the configuration tables, made before a reply is kept: a
/// character index without a character row, a court type outside the courts, a reward key without
/// a reward row. A bad item is dropped with a log line; the rest of the reply is kept. While the
/// tables are not loaded only the ranges are checked.
/// </summary>
public static class ReplyChecks
{
    /// <summary>True when the index names a character row (or, without the character table, lies in 0 to 62).</summary>
    public static bool IsKnownCharacterIndex(int index)
    {
        if (KeyText.OfCharacterIndex(index) == null) return false;
        var tables = ExcelAssetsManager.GetDataManager();
        return tables == null || !tables.Has<PlayerDefaultInfomation>() || ExcelAssetsManager.GetPlayersDefaultInformationByIndex(index) != null;
    }

    /// <summary>True for the four courts of <see cref="CourtType"/>.</summary>
    public static bool IsKnownCourt(CourtType court) => Enum.IsDefined(court);

    /// <summary>True when the key names a reward row (or, without the reward table, always).</summary>
    public static bool IsKnownRewardKey(ulong key)
    {
        var tables = ExcelAssetsManager.GetDataManager();
        return tables == null || !tables.Has<LootBoxInformation>() || ExcelAssetsManager.GetLootBoxInfo(KeyText.OfMark(key)) != null;
    }

    /// <summary>Drops the owned characters whose index names no character; the number dropped.</summary>
    public static int DropUnknownCharacters(UserInformation user, string source)
    {
        int dropped = 0;
        for (int i = user.ListPlayersInfoOnServe.Count - 1; i >= 0; i--)
        {
            var record = user.ListPlayersInfoOnServe[i];
            if (IsKnownCharacterIndex(record.CharacterIndex)) continue;
            Log.Warn($"{source}: character {record.PlayerID} has the unknown index {record.CharacterIndex}; dropped");
            user.ListPlayersInfoOnServe.RemoveAt(i);
            dropped++;
        }
        return dropped;
    }

    /// <summary>Drops the items whose reward key names no reward; the number dropped.</summary>
    public static int DropUnknownRewards(IList<LootBoxItem> items, string source)
    {
        int dropped = 0;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (IsKnownRewardKey(items[i].ItemID)) continue;
            Log.Warn($"{source}: reward key {items[i].ItemID} is unknown; dropped");
            items.RemoveAt(i);
            dropped++;
        }
        return dropped;
    }
}
