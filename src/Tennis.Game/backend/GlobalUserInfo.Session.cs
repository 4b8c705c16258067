using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

// The user record, the cup and the lucky-spin wheel: reply values copied in. New totals replace old
// ones. Operations on the user record before any sign-in change nothing and say so in the log.
public sealed partial class GlobalUserInfo
{
    /// <summary>The first-purchase window, opened when a purchase brings a character the user did not own.</summary>
    public const string FirstPurchaseWindowKey = "ToBundle/UI/UI_firstPurchaseUnlocked.prefab";

    /// <summary>
    /// The given record becomes the session's (sign-in, character unlock, first character, test grant,
    /// escape refund). Owned characters whose index names no character are dropped with a log line.
    /// </summary>
    public void SetUserInfo(UserInformation ui)
    {
        ReplyChecks.DropUnknownCharacters(ui, nameof(SetUserInfo));
        userInfo = ui;
        Log.Info("SetUserInfo: " + CommonTool.GetJsonFromProto(ui));
    }

    /// <summary>
    /// A match-end or doubled-reward record becomes the session's: the characters it carries stay in
    /// front and the session's own character records that it does not list are appended, so no
    /// character is lost or listed twice.
    /// </summary>
    public void SetUserInfoWithoutPlayerList(UserInformation ui)
    {
        SessionReplies.ApplyMatchEndUser(this, ui);
        Log.Info("SetUserInfoWithoutPlayerList: " + CommonTool.GetJsonFromProto(ui));
    }

    /// <summary>
    /// A credited purchase or the subscription refresh: five balances, the subscription's end and its
    /// renewal flag. Of the reply's characters only the first is looked at: an owned index takes its
    /// cloth, racket and shoes marks; a new one is added and the first-purchase window opens. A
    /// first character of unknown index is dropped with a log line. Nothing changes without a reply.
    /// </summary>
    public void UpdateUserBaseInfo(UserInformation? ui)
    {
        if (ui == null || !HasUser(nameof(UpdateUserBaseInfo))) return;
        if (ui.ListPlayersInfoOnServe.Count > 0 && !ReplyChecks.IsKnownCharacterIndex(ui.ListPlayersInfoOnServe[0].CharacterIndex))
        {
            Log.Warn($"UpdateUserBaseInfo: character index {ui.ListPlayersInfoOnServe[0].CharacterIndex} is unknown; the character is dropped");
            ui = ui.Clone();
            ui.ListPlayersInfoOnServe.Clear();
        }
        if (!SessionReplies.ApplySubscriptionRefresh(userInfo!, ui)) return;
        if (World.Current is { } world) StartupWindows.Windows(world).ShowWindow(FirstPurchaseWindowKey, null, StartupWindowLayer.Normal);
        else Log.Warn("no world to open the first-purchase window in");
    }

    public void UpdateSilverOrGold(bool isGold, long total) => Change(u =>
    {
        if (isGold) u.GoldAmount = total;
        else u.SilverAmount = total;
    });

    public void UpdateDrinks(long n) => Change(u => u.DrinksAmount = n);
    public void UpdateSkillCards(long n) => Change(u => u.SkillCardAmount = n);
    public void UpdatePlayerCards(long n) => Change(u => u.PlayerCardAmount = n);
    public void UpdateTrophiesAmmount(long n) => Change(u => u.CupAmount = n);
    public void UpdateLootBoxAmmout(long n) => Change(u => u.LootBoxAmmount = n);
    public void UpdateTotalMatches(ulong n) => Change(u => u.TotalMatches = n);
    public void UpdateWinStreak(ulong n) => Change(u => u.WinStreak = n);
    public void UpdateNickName(string name) => Change(u => u.NickName = name ?? "");
    public void UpdateNewChoicePlayer(int index) => Change(u => u.CurrentChoicePlayerIndex = index);

    /// <summary>When the next loot box may be opened, in UTC seconds.</summary>
    public void SetCanOpenLootBoxTime(long seconds) => Change(u => u.CanOpenLootBoxUTCTime = seconds);

    /// <summary>The friend list refilled from the record (empty without one).</summary>
    public void UpdateFriendsList(UserInformation? ui) => Change(u =>
    {
        u.ListFriendslist.Clear();
        if (ui != null) u.ListFriendslist.AddRange(ui.ListFriendslist);
    });

    /// <summary>The friend list and the waiting requests refilled from the record.</summary>
    public void UpdateFriendsAndAddRequestList(UserInformation? ui) => Change(u =>
    {
        u.ListFriendslist.Clear();
        u.ListAgreeFriendslist.Clear();
        if (ui == null) return;
        u.ListFriendslist.AddRange(ui.ListFriendslist);
        u.ListAgreeFriendslist.AddRange(ui.ListAgreeFriendslist);
    });

    /// <summary>The waiting friend requests refilled from the list.</summary>
    public void UpdateFriendAddRequestList(IEnumerable<ChatNetUserInfo>? list) => Change(u =>
    {
        u.ListAgreeFriendslist.Clear();
        if (list != null) u.ListAgreeFriendslist.AddRange(list);
    });

    /// <summary>An ability upgrade on the owned character of the reply's id; false (nothing changed) when the user owns none.</summary>
    public bool UpgradePlayerInfo(UpgradeAbility upgrade) => OnOwned(upgrade.PlayerID, r => CharacterRecordUpdates.ApplyUpgrade(r, upgrade));

    /// <summary>Only the two cooldown times of the owned character of the reply's id.</summary>
    public bool UpgradePlayerCDTime(UpgradeAbility upgrade) => OnOwned(upgrade.PlayerID, r => CharacterRecordUpdates.ApplyCooldown(r, upgrade));

    /// <summary>The ability editor's record copied into the owned character of the same id.</summary>
    public bool UpgradePlayerAbility(CurrentPlayerInfoOnServe player) => OnOwned(player.PlayerID, r => CharacterRecordUpdates.ApplyAbilities(r, player));

    /// <summary>True while the current UTC time in milliseconds is below the subscription's end.</summary>
    public bool CheckIsVIPEnableNow() => userInfo != null && UserAccountRules.IsSubscriber(userInfo, CommonTool.GetUTCMillSecondTime());

    /// <summary>True when the signed-in user is a guest.</summary>
    public bool CheckIsGuestAccount() => userInfo?.LoginSDK == LoginSKD.NormalGuest;

    /// <summary>Keeps the running offline cup, or forgets it (null). A cup on an unknown court is refused with a log line.</summary>
    public void SetCupMatchInfo(CupMatchInfo? cup)
    {
        if (cup != null && !ReplyChecks.IsKnownCourt(cup.CourtType))
        {
            Log.Warn($"cup on the unknown court {(int)cup.CourtType} is not kept");
            return;
        }
        currentCupMatchInfo = cup;
    }

    /// <summary>Keeps the lucky-spin wheel; sectors whose reward key names no reward are dropped with a log line.</summary>
    public void SetSpinItemsInfo(SpinItemsInfo? items)
    {
        if (items != null) ReplyChecks.DropUnknownRewards(items.ListBoxItem, nameof(SetSpinItemsInfo));
        spinItemsInfo = items;
    }

    /// <summary>The last spin time (UTC milliseconds) written into the kept wheel.</summary>
    public void SetLastSpinTime(long ms)
    {
        if (spinItemsInfo == null)
        {
            Log.Warn("SetLastSpinTime: no wheel is kept");
            return;
        }
        spinItemsInfo.LastSpinUtcTime = ms;
        var day = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.DayOfYear;
        Log.Info($"SetLastSpinTime: {ms} day {day}");
    }

    /// <summary>The tip of the match loading window: 1 or 2, plus 100 while the on-screen joystick is off.</summary>
    public int GetLoadingTipID(IRandomSource? random = null)
    {
        random ??= World.Current?.Random ?? new SeededRandom(0);
        return random.Range(1, 3) + (GameSettings.IsJoyStickControl ? 0 : 100);
    }

    private bool HasUser(string operation)
    {
        if (userInfo != null) return true;
        Log.Warn($"{operation}: nobody is signed in; nothing changes");
        return false;
    }

    private void Change(Action<UserInformation> change, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        if (HasUser(operation)) change(userInfo!);
    }

    private bool OnOwned(ulong playerId, Action<CurrentPlayerInfoOnServe> change, [System.Runtime.CompilerServices.CallerMemberName] string operation = "")
    {
        if (!HasUser(operation)) return false;
        var record = userInfo!.ListPlayersInfoOnServe.FirstOrDefault(p => p.PlayerID == playerId);
        if (record == null) return false;
        change(record);
        return true;
    }
}
