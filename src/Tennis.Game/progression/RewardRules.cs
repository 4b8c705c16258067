using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Schema;

namespace Tennis.Game.Progression;

/// <summary>The six currencies by reward key, the order of the fields of <see cref="RewardInfo"/>.</summary>
public enum RewardKey
{
    Gold = 0,
    Silver = 1,
    Drinks = 2,
    SkillCards = 3,
    Trophies = 4,
    PlayerCards = 5,
}

/// <summary>
/// Reward amounts: replies carry the user's new totals; a pop-up shows what changed (new total
/// minus the value held before the reply), and reward lists skip items of no amount.
/// </summary>
public static class RewardRules
{
    /// <summary>Each currency's new total minus the user record's value before the reply was applied.</summary>
    public static RewardInfo GetRewardDifference(UserInformation before, RewardInfo newTotals) => new()
    {
        GoldAmount = newTotals.GoldAmount - before.GoldAmount,
        SilverAmount = newTotals.SilverAmount - before.SilverAmount,
        DrinksAmount = newTotals.DrinksAmount - before.DrinksAmount,
        SkillCardsAmount = newTotals.SkillCardsAmount - before.SkillCardAmount,
        CupAmount = newTotals.CupAmount - before.CupAmount,
        PlayerCardsAmount = newTotals.PlayerCardsAmount - before.PlayerCardAmount,
    };

    /// <summary>The six amounts in field order, keyed by their reward keys.</summary>
    public static IEnumerable<LootBoxItem> GetItems(RewardInfo amounts)
    {
        yield return Item(RewardKey.Gold, amounts.GoldAmount);
        yield return Item(RewardKey.Silver, amounts.SilverAmount);
        yield return Item(RewardKey.Drinks, amounts.DrinksAmount);
        yield return Item(RewardKey.SkillCards, amounts.SkillCardsAmount);
        yield return Item(RewardKey.Trophies, amounts.CupAmount);
        yield return Item(RewardKey.PlayerCards, amounts.PlayerCardsAmount);
    }

    /// <summary>The items of the reward pop-up: every non-zero amount, in field order.</summary>
    public static List<LootBoxItem> GetPopUpItems(RewardInfo difference) => GetItems(difference).Where(i => i.ItemAmmount != 0).ToList();

    /// <summary>The items a loot-box or match reward shows: those with an amount above 0, in list order.</summary>
    public static List<LootBoxItem> GetShownRewardItems(IEnumerable<LootBoxItem> items) => items.Where(i => i.ItemAmmount > 0).ToList();

    /// <summary>The doubled-reward reply lists single amounts; the window shows each one doubled.</summary>
    public static List<LootBoxItem> GetDoubledRewardItems(IEnumerable<LootBoxItem> items) =>
        GetShownRewardItems(items).Select(i => new LootBoxItem { ItemID = i.ItemID, ItemAmmount = i.ItemAmmount * 2 }).ToList();

    private static LootBoxItem Item(RewardKey key, long amount) => new() { ItemID = (ulong)key, ItemAmmount = amount };

    // ---- loot box ----

    /// <summary>A loot box can be opened while one waits and the current UTC second is past its opening time (equal is not enough).</summary>
    public static bool CanOpenLootBox(UserInformation user, long nowUtcSeconds) =>
        user.LootBoxAmmount > 0 && nowUtcSeconds > user.CanOpenLootBoxUTCTime;

    /// <summary>Seconds of the countdown until the box can be opened; 0 once it can.</summary>
    public static long GetLootBoxSecondsLeft(UserInformation user, long nowUtcSeconds) =>
        Math.Max(0, user.CanOpenLootBoxUTCTime - nowUtcSeconds);

    /// <summary>The speed-up reply (route 5/0): the new opening time replaces the record's.</summary>
    public static void ApplyReduceLootBoxTime(UserInformation user, ReduceLootBoxCDTime reply) =>
        user.CanOpenLootBoxUTCTime = reply.CanOpenLootBoxUTCTime;

    /// <summary>
    /// The opening reply (route 5/1): gold, silver, drinks and skill cards are applied (not trophies or
    /// player cards), no box waits any more; returns the items found, in list order.
    /// </summary>
    public static List<LootBoxItem> ApplyLootBoxOpened(UserInformation user, LootBoxRewardInfo reply)
    {
        SessionReplies.ApplyRewardTotals(user, reply.RewardInfo, withTrophiesAndPlayerCards: false);
        user.LootBoxAmmount = 0;
        return GetShownRewardItems(reply.ListBoxItem);
    }

    // ---- lucky spin ----

    /// <summary>
    /// A free spin is offered when the last spin fell on another UTC calendar date than now (year,
    /// month and day all count: the same day of the year a year later is a new day).
    /// </summary>
    public static bool IsFreeSpinOffered(long lastSpinUtcMs, long nowUtcMs) => !IsSameUtcDate(lastSpinUtcMs, nowUtcMs);

    /// <summary>A paid spin needs at least its price in silver; otherwise the "not enough silver" box is shown and nothing is sent.</summary>
    public static bool CanPaySpin(UserInformation user, long price) => user.SilverAmount >= price;

    /// <summary>Localization key of the box shown when the silver does not cover a spin.</summary>
    public static string NotEnoughSilverKey => HttpRoutes.GetErrorKey((int)ProtHttpHead.HttpError.LuckySpinErrorNotEnoughSilver);

    /// <summary>The turn of slot i of n on the wheel: −360 / n × i degrees.</summary>
    public static float GetSlotAngle(int slot, int slotCount) => slotCount > 0 ? -360f / slotCount * slot : 0f;

    /// <summary>
    /// A spin reply (routes 1/22, 1/23): all six totals are applied and the wheel's last spin time is
    /// replaced. Returns the won slots in spin order with their items; an index outside the wheel is
    /// refused (logged) and left out, as the wheel cannot stop there.
    /// </summary>
    public static List<(int Slot, LootBoxItem Item)> ApplySpin(UserInformation user, SpinItemsInfo wheel, SpinRewardInfo reply)
    {
        SessionReplies.ApplyRewardTotals(user, reply.RewardInfo);
        wheel.LastSpinUtcTime = reply.LastSpinUtcTime;
        var won = new List<(int, LootBoxItem)>();
        foreach (int slot in reply.ListRewardIndex)
        {
            if (slot < 0 || slot >= wheel.ListBoxItem.Count)
            {
                Log.Warn($"spin result {slot} is outside the wheel of {wheel.ListBoxItem.Count} slots; left out");
                continue;
            }
            won.Add((slot, wheel.ListBoxItem[slot]));
        }
        return won;
    }

    // ---- daily tasks ----

    /// <summary>The counter a task row names by its <c>SqlKey</c>; 0 for a key that names no counter.</summary>
    public static ulong GetTaskCounter(DailyTaskDatas data, string? sqlKey) => sqlKey switch
    {
        "singin" => data.Singin,
        "win" => data.Win,
        "onlineCount" => data.OnlineCount,
        "winOnline" => data.WinOnline,
        "skillHit" => data.SkillHit,
        "skillScore" => data.SkillScore,
        "luckySpin" => data.LuckySpin,
        "purchase" => data.Purchase,
        "winCup0" => data.WinCup0,
        "winCup1" => data.WinCup1,
        "winCup2" => data.WinCup2,
        "winCup3" => data.WinCup3,
        _ => 0,
    };

    /// <summary>The task's mark as a 64-bit set (the table holds it as a 32-bit number).</summary>
    public static ulong GetTaskMark(int idMark) => unchecked((uint)idMark);

    /// <summary>The progress shown: the counter, capped at the target.</summary>
    public static ulong GetTaskProgress(ulong counter, int target) => Math.Min(counter, (ulong)Math.Max(0, target));

    /// <summary>A task is finished when its counter reaches its target.</summary>
    public static bool IsTaskFinished(ulong counter, int target) => counter >= (ulong)Math.Max(0, target);

    /// <summary>A task is claimed when every bit of its mark is set in the claimed set.</summary>
    public static bool IsTaskClaimed(int idMark, ulong claimed) => GameTool.IsMarkInSet(GetTaskMark(idMark), claimed);

    /// <summary>A finished task that is not claimed can be claimed.</summary>
    public static bool CanClaimTask(DailyTaskDatas data, DataSheets.DailyTaskInformation row) =>
        IsTaskFinished(GetTaskCounter(data, row.SqlKey), row.TaskTarget) && !IsTaskClaimed(row.IDMark, data.IsGetRewardFlag);

    /// <summary>How many tasks can be claimed; the claim-all button shows while this is above 0.</summary>
    public static int CountClaimableTasks(DailyTaskDatas data, IEnumerable<DataSheets.DailyTaskInformation> rows) =>
        rows.Count(r => CanClaimTask(data, r));

    /// <summary>How many of the shipped daily tasks can be claimed.</summary>
    public static int CountClaimableTasks(DailyTaskDatas data) =>
        CountClaimableTasks(data, ExcelAssetsManager.GetDailyTaskInformation() ?? []);

    /// <summary>The single claim's form field "idMark": the row's mark in decimal.</summary>
    public static KeyValuePair<string, string> GetClaimForm(int idMark) => new("idMark", KeyText.Of(idMark));

    /// <summary>
    /// A claim reply (routes 9/1, 9/2): the pop-up amounts are taken first (new totals minus the
    /// record), then the six totals are written and the claimed set replaces the screen's. Returns the
    /// pop-up items.
    /// </summary>
    public static List<LootBoxItem> ApplyDailyClaim(UserInformation user, DailyTaskDatas data, DailyGerRewardInfo reply)
    {
        var popUp = reply.RewardInfo == null ? [] : GetPopUpItems(GetRewardDifference(user, reply.RewardInfo));
        SessionReplies.ApplyRewardTotals(user, reply.RewardInfo);
        data.IsGetRewardFlag = reply.GetRwardFlag;
        return popUp;
    }

    /// <summary>
    /// The UTC date of the day's task set, from its <c>createTime</c> text (a text without a zone is
    /// taken as UTC). Null (logged) for text that is no date.
    /// </summary>
    public static DateTime? GetTaskDay(string? createTime)
    {
        if (DateTime.TryParse(createTime, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var time))
            return time.Date;
        Log.Warn($"daily tasks: '{createTime}' is not a date");
        return null;
    }

    /// <summary>
    /// The open screen fetches the tasks again once the current UTC date differs from the task day
    /// (a whole date: the same day of the year in another year is another day). An unreadable task
    /// day never asks again, so a bad text cannot start an endless refresh.
    /// </summary>
    public static bool IsNewTaskDay(DateTime? taskDay, long nowUtcMs) =>
        taskDay is { } day && day != UtcDate(nowUtcMs);

    private static bool IsSameUtcDate(long aUtcMs, long bUtcMs) => UtcDate(aUtcMs) == UtcDate(bUtcMs);

    private static DateTime UtcDate(long utcMs)
    {
        const long max = 253402300799999; // 9999-12-31 23:59:59.999
        return DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(utcMs, -62135596800000, max)).UtcDateTime.Date;
    }
}
