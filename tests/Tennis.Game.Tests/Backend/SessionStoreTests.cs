/*
 * Checks GlobalUserInfo through a SessionScope per test: what it saves on the device and what it
 * keeps of server replies. Passwords and guest accounts go to the credential store, the native
 * account name and the sign-in flags to the preferences, and account keys end in the chosen
 * server's address. Reopen reads the files afresh, which separates saved values from ones still in
 * memory. The merge and upgrade tests start from a user who owns characters 501 and 502.
 */
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Messages;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Backend;

/// <summary>The session store: the user record, the cup and wheel, and the sign-in data saved on the device.</summary>
public class SessionStoreTests
{
    /// <summary>
    /// Reads the file itself, so a check sees what reached the disk and not only what the store
    /// holds in memory.
    /// </summary>
    private static string PreferencesText(SessionScope s) => File.ReadAllText(s.Preferences.FilePath!);

    [Fact]
    public void Guest_account_and_remembered_password_live_only_in_the_credential_store_under_the_servers_key()
    {
        using var s = new SessionScope(serverIp: "10.0.0.7");
        // Capture starts before the setters run, so the later check covers what they log.
        using var log = Log.Capture();
        var store = s.Store;
        store.SetGuestAccount("guest-7f3a9");
        store.SetNativeAccount("ann@example.org");
        store.SetNativePassword("hunter2!");

        Assert.Equal("guest-7f3a9", GameSettings.Credentials.Get("GuestAccount_Gg_10.0.0.7"));
        Assert.Equal("hunter2!", GameSettings.Credentials.Get("NativePwd_Gg_10.0.0.7"));
        Assert.Equal("ann@example.org", GameSettings.Preferences.GetString("NativeAccount_Gg_10.0.0.7"));
        var prefs = PreferencesText(s);
        Assert.DoesNotContain("guest-7f3a9", prefs);
        Assert.DoesNotContain("hunter2!", prefs);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("guest-7f3a9") || l.Message.Contains("hunter2!"));
        var credentials = Path.Combine(s.Folder.Root, FileCredentialStore.DefaultFileName);
        // GetUnixFileMode is not supported on Windows, so the owner-only mode is checked on other
        // systems.
        if (!OperatingSystem.IsWindows()) Assert.Equal(FileCredentialStore.OwnerOnly, File.GetUnixFileMode(credentials));

        // The next run reads them back; another server has its own accounts.
        s.Reopen();
        Assert.Equal(("guest-7f3a9", "ann@example.org", "hunter2!"), (store.LoadGuestAccount(), store.LoadNativeAccount(), store.LoadNativePassword()));
        s.ChooseServer("10.0.0.8");
        Assert.Equal(("", "", ""), (store.LoadGuestAccount(), store.LoadNativeAccount(), store.LoadNativePassword()));
        Assert.Equal(("", "", ""), (store.strGuestAccount, store.strNativeAccount, store.strPwd));
    }

    [Fact]
    public void Credentials_an_earlier_installation_left_in_the_preferences_are_moved_once()
    {
        using var s = new SessionScope(serverIp: "10.0.0.7");
        GameSettings.Preferences.SetString("GuestAccount_Gg_10.0.0.7", "old-guest");
        GameSettings.Preferences.SetString("NativePwd_Gg_10.0.0.7", "old-pass");
        // Loading does the move: the value is found under the old preference key and returned, and
        // the key is removed from the file as well. The load after Reopen then has to get it from
        // the credential store.
        Assert.Equal("old-guest", s.Store.LoadGuestAccount());
        Assert.Equal("old-pass", s.Store.LoadNativePassword());
        Assert.False(GameSettings.Preferences.HasKey("GuestAccount_Gg_10.0.0.7"));
        Assert.False(GameSettings.Preferences.HasKey("NativePwd_Gg_10.0.0.7"));
        Assert.DoesNotContain("old-", PreferencesText(s));
        s.Reopen();
        Assert.Equal("old-guest", s.Store.LoadGuestAccount());
    }

    [Fact]
    public void Without_a_chosen_server_no_account_is_saved_or_loaded()
    {
        using var s = new SessionScope();
        s.Manager.currentServeIpInfo = null;
        s.Store.SetGuestAccount("g");
        Assert.Equal("", s.Store.LoadGuestAccount());
        Assert.Null(GlobalUserInfo.GetServerKeySuffix());
        // Choosing a server later does not bring back "g", so an account set without a server is
        // dropped, not held until a key exists.
        s.ChooseServer("10.0.0.7");
        Assert.Equal("", s.Store.LoadGuestAccount());
    }

    [Fact]
    public void A_fresh_installation_reads_guest_sign_in_and_remembering_on_and_writes_both()
    {
        using var s = new SessionScope();
        // Reading has a side effect: with nothing saved, each getter writes its default, so both
        // preferences hold 1 before a setter is called. A saved false must stay distinct from a
        // missing value, or the default would return after Reopen.
        Assert.Equal(LoginSKD.NormalGuest, s.Store.LastLoginSDK);
        Assert.True(s.Store.IsSaveNativePassWord);
        Assert.Equal((1, 1), (GameSettings.Preferences.GetInt("LastLoginSDK"), GameSettings.Preferences.GetInt("isSaveNativePassword")));
        s.Store.LastLoginSDK = LoginSKD.Normal;
        s.Store.IsSaveNativePassWord = false;
        s.Reopen();
        Assert.Equal((LoginSKD.Normal, false), (s.Store.LastLoginSDK, s.Store.IsSaveNativePassWord));
    }

    [Fact]
    public void A_match_end_record_keeps_the_session_characters_once_each()
    {
        using var s = new SessionScope(Fixtures.User());
        // ToList copies the list but not its records, so owned[1] can later show that character
        // 502 is still the same object after two replies.
        var owned = s.Store.userInfo!.ListPlayersInfoOnServe.ToList();
        var reply = new UserInformation { UserID = 1024, GoldAmount = 77, ListPlayersInfoOnServe = { Fixtures.Player(501, 0) } };
        // The reply repeats 501 and lacks 502; this neither doubles the first nor removes the
        // second, while the gold is taken over.
        s.Store.SetUserInfoWithoutPlayerList(reply);
        s.Store.SetUserInfoWithoutPlayerList(new UserInformation { UserID = 1024, GoldAmount = 78 });
        Assert.Equal(78, s.Store.userInfo!.GoldAmount);
        Assert.Equal([501UL, 502UL], s.Store.userInfo.ListPlayersInfoOnServe.Select(p => p.PlayerID));
        Assert.Same(owned[1], s.Store.userInfo.ListPlayersInfoOnServe[1]);
    }

    [Fact]
    public void Reply_values_that_name_no_table_row_are_dropped_with_a_log_line()
    {
        using var s = new SessionScope(Fixtures.User());
        using var tables = new TablesScope(s.World)
            .Sheet<PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet>(new { Index = 0, mask = "1", Enable = 1 }, new { Index = 2, mask = "4", Enable = 1 })
            .Sheet<LootBoxInformation_LootBoxInformation_Sheet>(new { Key = "0" }, new { Key = "1" }, new { Key = "1024" });
        tables.Load();
        using var log = Log.Capture();

        // The second argument of Fixtures.Player is the index looked up in the table, which has
        // rows 0 and 2. Characters 1 and 4 stay; indexes 9 and -1 are dropped.
        s.Store.SetUserInfo(new UserInformation { UserID = 5, ListPlayersInfoOnServe = { Fixtures.Player(1, 0), Fixtures.Player(2, 9), Fixtures.Player(3, -1), Fixtures.Player(4, 2) } });
        Assert.Equal([1UL, 4UL], s.Store.userInfo!.ListPlayersInfoOnServe.Select(p => p.PlayerID));

        s.Store.UpdateUserBaseInfo(new UserInformation { GoldAmount = 3, ListPlayersInfoOnServe = { Fixtures.Player(9, 63) } });
        // The unknown character is dropped alone: the gold of the same reply still applies, and no
        // first purchase is announced.
        Assert.Equal(3, s.Store.userInfo.GoldAmount);
        Assert.Equal(2, s.Store.userInfo.ListPlayersInfoOnServe.Count);
        Assert.False(StartupWindows.Windows(s.World).IsOpen(GlobalUserInfo.FirstPurchaseWindowKey));

        s.Store.SetSpinItemsInfo(new SpinItemsInfo { ListBoxItem = { new LootBoxItem { ItemID = 0 }, new LootBoxItem { ItemID = 77 }, new LootBoxItem { ItemID = 1024 } } });
        Assert.Equal([0UL, 1024UL], s.Store.spinItemsInfo!.ListBoxItem.Select(i => i.ItemID));

        var cup = new CupMatchInfo { CourtType = CourtType.CourtGrass };
        s.Store.SetCupMatchInfo(cup);
        // An unknown court leaves the earlier cup in place, while null clears it.
        s.Store.SetCupMatchInfo(new CupMatchInfo { CourtType = (CourtType)9 });
        Assert.Same(cup, s.Store.currentCupMatchInfo);
        s.Store.SetCupMatchInfo(null);
        Assert.Null(s.Store.currentCupMatchInfo);

        // Four dropped entries give four lines: character indexes 9, -1 and 63, and loot box 77.
        // The court is checked by its own message.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && (l.Message.Contains("unknown index") || l.Message.Contains("is unknown"))));
        Assert.True(log.Contains("unknown court 9"));
    }

    [Fact]
    public void A_purchase_bringing_a_new_character_adds_it_and_opens_the_first_purchase_window_once()
    {
        using var s = new SessionScope(Fixtures.User());
        var windows = (HeadlessWindows)StartupWindows.Windows(s.World);
        s.Store.UpdateUserBaseInfo(new UserInformation { GoldAmount = 1, ListPlayersInfoOnServe = { Fixtures.Player(900, 5) } });
        Assert.Equal([501UL, 502UL, 900UL], s.Store.userInfo!.ListPlayersInfoOnServe.Select(p => p.PlayerID));
        Assert.Single(windows.OpenWindows, w => w.Key == GlobalUserInfo.FirstPurchaseWindowKey);
        s.Store.UpdateUserBaseInfo(new UserInformation { GoldAmount = 2, ListPlayersInfoOnServe = { Fixtures.Player(901, 5) } });
        Assert.Single(windows.OpenWindows, w => w.Key == GlobalUserInfo.FirstPurchaseWindowKey);
        // Character 901 comes with index 5, which 900 already has, and the list stays at three: a
        // new PlayerID alone does not make a new character.
        Assert.Equal(3, s.Store.userInfo.ListPlayersInfoOnServe.Count);
        s.Store.UpdateUserBaseInfo(null);
        Assert.Equal(2, s.Store.userInfo.GoldAmount);
    }

    [Fact]
    public void Upgrades_change_only_an_owned_character_and_nothing_changes_before_sign_in()
    {
        using var s = new SessionScope(Fixtures.User());
        var upgrade = new UpgradeAbility { PlayerID = 502, CurrentLevel = 4, ResetLvUpLevel = 2, NextResetLvUpUTCTime = 10, UnfreezeLvUpUTCTime = 20, CurrentAbilityValue = new AllAbilityValues { Speed = 99 } };
        Assert.False(s.Store.UpgradePlayerInfo(new UpgradeAbility { PlayerID = 7, CurrentLevel = 9 }));
        // UpgradePlayerCDTime takes over the two times and leaves the level at 0 and the speed at
        // 60 until UpgradePlayerInfo applies them. Both change the record in place, so one
        // reference shows both steps.
        Assert.True(s.Store.UpgradePlayerCDTime(upgrade));
        var record = s.Store.userInfo!.ListPlayersInfoOnServe[1];
        Assert.Equal((0, 10L, 20L, 60), (record.CurrentLevel, record.NextResetLvUpUTCTime, record.UnfreezeLvUpUTCTime, record.CurrentAbilityValues.Speed));
        Assert.True(s.Store.UpgradePlayerInfo(upgrade));
        Assert.Equal((4, 2, 99), (record.CurrentLevel, record.ResetLvUpLevel, record.CurrentAbilityValues.Speed));

        // With no user signed in, the void updates must return without throwing, and the others
        // answer false.
        s.Store.userInfo = null;
        s.Store.UpdateDrinks(3);
        s.Store.UpdateFriendsList(null);
        Assert.False(s.Store.UpgradePlayerInfo(upgrade));
        Assert.False(s.Store.CheckIsVIPEnableNow());
    }

    [Fact]
    public void The_subscription_ends_at_its_expiry_millisecond()
    {
        using var s = new SessionScope(new UserInformation { VipExpireDateUTCTimeStepMS = 1_000_000 });
        // The end is exclusive: with the clock at 1,000,000 an expiry of 1,000,000 is over, and
        // one of 1,000,001 still has a millisecond to run.
        CommonTool.Clock = new Tennis.Game.Tests.Match.FixedUtc { Now = DateTimeOffset.FromUnixTimeMilliseconds(1_000_000) };
        Assert.False(s.Store.CheckIsVIPEnableNow());
        s.Store.userInfo!.VipExpireDateUTCTimeStepMS = 1_000_001;
        Assert.True(s.Store.CheckIsVIPEnableNow());
    }
}
