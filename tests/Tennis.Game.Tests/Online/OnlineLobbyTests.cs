using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// The online lobbies with two game worlds on the real hub and the real local backend: a quick match that
/// pairs two players and plays a whole online match (each device's own character driven by its brain) to
/// a settlement on both, a player alone who gets a robot, and the friend room with its password.
/// </summary>
[Collection("online lobby")]
public sealed class OnlineLobbyTests
{
    private static GamePreferences Switches(bool noRobot = false, bool noLagTakeover = false) =>
        new() { ClientVersion = "0.9.1", isForceCloseReplay = true, isForceDisableOnlineRobot = noRobot, isFoceCloseAIOpponentByNetLag = noLagTakeover };

    // The matches that must end the same on every device keep the lag takeover off: on a loaded machine the
    // lag can pass its limit, and then each device plays the rest of the match on its own. The forced-lag
    // test and the lag takeover tests cover the takeover.

    [Fact]
    public void A_quick_match_pairs_two_players_and_both_devices_play_it_to_the_settlement()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice", Switches(noRobot: true, noLagTakeover: true));
        var b = h.Join("Bobby", Switches(noRobot: true, noLagTakeover: true));
        long silverA = a.User.SilverAmount;
        var qa = a.OpenQuick();
        var qb = b.OpenQuick();
        a.Click(qa.button_continue);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in a room");
        b.Click(qb.button_continue);
        h.Wait(() => a.Match != null && b.Match != null, "both matches loaded", 180);
        var ma = a.Match!;
        var mb = b.Match!;
        Assert.True(ma.IsOnlineGame && mb.IsOnlineGame);
        Assert.Equal(ma.scoreManager.currentMatchSettleInfo!.MatchID, mb.scoreManager.currentMatchSettleInfo!.MatchID);
        Assert.Equal(a.Id, ma.MasterUserId);
        Assert.Equal(a.Id, mb.MasterUserId);
        Assert.True(a.User.SilverAmount < silverA, "no fee was paid");
        h.Wait(() => ma.dicPlayers.Count == 2 && mb.dicPlayers.Count == 2, "characters built", 20);
        // Each device drives its own character, the other is the network's.
        foreach (var m in new[] { ma, mb })
        {
            Assert.Single(m.dicPlayers.Values, c => c.controlType == enum_controlType.localByPlayer);
            Assert.Single(m.dicPlayers.Values, c => c.controlType == enum_controlType.netWork);
        }
        a.AutoPlay();
        b.AutoPlay();
        h.Wait(() => ma.IsStarted && mb.IsStarted, "the first serve on both", 60);
        h.Wait(() => ma.settlementReply != null && mb.settlementReply != null, "both settled", 600);
        string Score(MatchManager m) => m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore;
        // Handed to the AI for lag, each device plays the rest of the match on its own.
        Assert.True(Score(ma) == Score(mb), $"Alice {Score(ma)}, Bobby {Score(mb)}; played locally after a lag takeover: "
            + $"{ma.IsOnlineControlByAI}/{mb.IsOnlineControlByAI}, mean lag {ma.timeManager.GetAverageLag()}/{mb.timeManager.GetAverageLag()} ms");
        Assert.Equal(2, Math.Max(ma.Score.i_redBigScore, ma.Score.i_blueBigScore));
        Assert.Equal(ma.Score.listRedScoreLittle, mb.Score.listRedScoreLittle);
        Assert.Equal(ma.Score.listBlueScoreLittle, mb.Score.listBlueScoreLittle);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance) == null && b.In(() => RealtimeNetManagers.Instance) == null, "the room left after the match", 20);
        AssertStoredWinnersAndLosers(h, new[] { a, b }, ma);
    }

    /// <summary>
    /// What the backend stored: every member's entry settled on the side its seat gives, the members of the
    /// winning side (by the score) with a won match and the level's win trophies, the others with a loss.
    /// </summary>
    private static void AssertStoredWinnersAndLosers(OnlineHarness h, OnlinePlayer[] players, MatchManager any)
    {
        ulong matchId = any.scoreManager.currentMatchSettleInfo!.MatchID;
        bool redWon = any.Score.i_redBigScore > any.Score.i_blueBigScore;
        var entries = players.Select(p => h.StoredEntry(matchId, p)!).ToArray();
        Assert.All(entries, e => Assert.Equal(Tennis.Server.Backend.EntryState.Settled, e.State));
        var winners = players.Where((p, i) => entries[i].Result!.IsMeRedTeam == redWon).ToArray();
        Assert.Equal(players.Length / 2, winners.Length);
        foreach (var (p, e) in players.Zip(entries))
        {
            bool won = winners.Contains(p);
            var user = h.StoredUser(p);
            Assert.True((won ? 1UL : 0UL) == user.MatchesWon, $"{p.NickName} ({(e.Result!.IsMeRedTeam ? "red" : "blue")}, red won {redWon}): {user.MatchesWon} matches won");
            Assert.Equal(won ? 1UL : 0UL, user.WinStreak);
            Assert.True(won ? e.Reward!.CupAmount > 0 : e.Reward!.CupAmount <= 0, $"{p.NickName}: trophies {e.Reward.CupAmount}");
            // The device's own view agrees: its character's side is the side the backend settled.
            string mine = p.User.ListPlayersInfoOnServe[0].PlayerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool deviceRed = p.Match!.dicPlayers.Values.Single(c => c.Record.playerID == mine).isRedTeam;
            Assert.Equal(deviceRed, e.Result!.IsMeRedTeam);
        }
    }

    [Fact]
    public void A_new_player_alone_gets_a_robot_after_the_wait_and_plays_it_to_the_settlement()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var q = a.OpenQuick();
        a.Click(q.button_continue);
        // No connection for a new player: the robot comes after 1 to 3 s.
        Assert.False(a.In(() => RealtimeNetManagers.Instance?.Client != null));
        h.Wait(() => q.robot != null, "the robot", 10);
        Assert.Equal("2/2", q.textSearching!.Text);
        Assert.Equal(q.robot!.Profile.NickName, q.seachingPlayerInfo[1].textPlayerName!.Text);
        // Each seat card shows its player's overall-ability badge: "level_" and the letter of the ability level.
        foreach (var seat in q.seachingPlayerInfo.Take(2))
        {
            var record = seat.gamePlayer!.PlayerInfo;
            string badge = Progression.GameTool.GetPlayerAbilityLevelSprite(Progression.GameTool.GetPlayerAbilityLevel(record));
            Assert.Equal(badge, seat.OverallBadge);
            Assert.Equal(badge["level_".Length..], seat.img_overall!.Text);
        }
        h.Wait(() => a.Match != null, "the robot match", 20);
        var m = a.Match!;
        Assert.True(m.IsOnlineGame && m.IsOnlineControlByAI);
        Assert.True(m.scoreManager.currentMatchSettleInfo!.IsRobat);
        h.Wait(() => m.dicPlayers.Count == 2, "characters built");
        Assert.Contains(m.dicPlayers.Values, c => c.controlType == enum_controlType.ai);
        a.AutoPlay();
        h.Wait(() => m.settlementReply != null, "the robot match settled", 300);
        Assert.Equal(2, Math.Max(m.Score.i_redBigScore, m.Score.i_blueBigScore));
    }

    [Fact]
    public void An_experienced_player_alone_searches_then_gets_a_robot_and_leaves_the_room()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        a.Do(() => GlobalUserInfo.Instance.userInfo!.TotalMatches = 6);
        var q = a.OpenQuick();
        double start = a.World.Time.ScaledTime;
        a.Click(q.button_continue);
        // Searching: the room manager connects, and the robot timer runs 5 to 7 s of game time.
        Assert.NotNull(q.robotTimer);
        Assert.NotNull(a.In(() => RealtimeNetManagers.Instance));
        h.Wait(() => q.robotTimer == null, "the robot timer", 20);
        Assert.InRange(a.World.Time.ScaledTime - start, 5.0, 7.1);
        h.Wait(() => q.robot != null, "the robot", 20);
        h.Wait(() => a.Match != null, "the robot match", 20);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance) == null, "the room left for the robot match");
    }

    [Fact]
    public void A_member_that_is_not_the_master_keeps_no_robot_timer_once_the_masters_match_exists()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var b = h.Join("Bobby");
        foreach (var p in new[] { a, b }) p.Do(() => GlobalUserInfo.Instance.userInfo!.TotalMatches = 6);
        var qa = a.OpenQuick();
        var qb = b.OpenQuick();
        a.Click(qa.button_continue);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in a room");
        b.Click(qb.button_continue);
        h.Wait(() => a.Match != null && b.Match != null, "the room match on both", 180);
        Assert.Null(qa.robot);
        Assert.Null(qb.robot);
        Assert.Null(qb.robotTimer);
        Assert.False(a.Match!.scoreManager.currentMatchSettleInfo!.IsRobat);
        Assert.Equal(a.Match.scoreManager.currentMatchSettleInfo.MatchID, b.Match!.scoreManager.currentMatchSettleInfo!.MatchID);
    }

    [Fact]
    public void A_new_player_on_a_doubles_level_is_told_after_the_wait_instead_of_waiting_forever()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var q = a.OpenQuick();
        a.Do(() => q.SetCurrentChoiceMatchInfo(ExcelAssetsManager.GetOnlineMatchInfomationByKey("10")!));
        a.Click(q.button_continue);
        IReadOnlyList<IMessageBox> Boxes() => a.In(() => ((IMessageBoxService)a.Ui).OpenBoxes);
        h.Wait(() => Boxes().Count > 0, "the message", 10);
        Assert.Equal("OnlineDoublesNeedsPlayers", Assert.IsType<MessageBox>(Boxes()[^1]).Content);
        Assert.False(q.go_rootVS!.ActiveSelf);
        Assert.False(q.isSendRequestMatchBegin);
    }

    [Fact]
    public void A_friend_room_admits_the_friend_with_the_password_and_not_with_a_wrong_one()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var b = h.Join("Bobby");
        var fa = a.OpenFriend();
        var fb = b.OpenFriend();
        void Fill(OnlinePlayer p, UIOnlineFriend f, string name, string password) => p.Do(() =>
        {
            f.toggle_password!.IsOn = true;
            f.inputField_roomName!.Text = name;
            f.inputField_password!.Text = password;
        });
        Fill(a, fa, "Court", "Secret");
        a.Click(fa.button_Join);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in her room");
        Assert.Equal("court_Secret", a.In(() => RealtimeNetManagers.Instance!.Client!.RoomName));

        Fill(b, fb, "court", "secret");
        b.Click(fb.button_Join);
        h.Wait(() => b.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Bobby in a room");
        h.PumpUntil(() => false, 1);
        Assert.Equal("court_secret", b.In(() => RealtimeNetManagers.Instance!.Client!.RoomName));
        Assert.Single(a.In(() => RealtimeNetManagers.Instance!.roomInfo.PlayerList));
        Assert.Null(a.Match);

        b.Click(fb.button_cancel);
        h.Wait(() => b.In(() => RealtimeNetManagers.Instance) == null, "Bobby out of the wrong room");
        Assert.False(fb.isSendRequestMatchBegin);
        Fill(b, fb, "COURT", "Secret");
        b.Click(fb.button_Join);
        h.Wait(() => a.Match != null && b.Match != null, "the friend match on both", 180);
        var settle = a.Match!.scoreManager.currentMatchSettleInfo!;
        Assert.Equal(MatchsTypeOnline.PlayWithFriend, settle.MatchOnlineType);
        Assert.Equal(settle.MatchID, b.Match!.scoreManager.currentMatchSettleInfo!.MatchID);
        Assert.Equal("court", a.In(() => GameSettings.StrOnlineRoomName));
        Assert.Equal("Secret", b.In(() => GameSettings.StrOnlineRoomPassword));
    }

    [Fact]
    public void Four_players_meet_on_a_doubles_level_every_card_sits_on_its_seat_and_all_four_play_to_the_settlement()
    {
        using var h = new OnlineHarness();
        var players = new[] { "Alice", "Bobby", "Carol", "Dylan" }.Select(n => h.Join(n, Switches(noRobot: true, noLagTakeover: true))).ToArray();
        var lobbies = players.Select(p => p.OpenQuick()).ToArray();
        var doubles = players[0].In(() => ExcelAssetsManager.GetOnlineMatchInfomationByKey("10")!);
        for (int i = 0; i < 4; i++)
        {
            var (p, q) = (players[i], lobbies[i]);
            p.Do(() => q.SetCurrentChoiceMatchInfo(doubles));
            p.Click(q.button_continue);
            h.Wait(() => p.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), p.NickName + " in the room");
            // The master seats a member when that member's profile comes, not when it joins: the next one
            // joins once this one has its seat, so the seats follow the order of joining however slow a device is.
            int seated = i + 1;
            h.Wait(() => players[0].In(() => RealtimeNetManagers.Instance?.dicSitsForPlayers.Count >= seated) || players.All(x => x.Match != null),
                p.NickName + " seated");
        }
        // Once seated, the card at index i shows the member of seat i on every device.
        h.Wait(() => lobbies.All(q => q.dicPlayerInfo.Count == 4) || players.All(p => p.Match != null), "four cards on every device", 120);
        for (int i = 0; i < 4; i++)
        {
            var room = players[i].In(() => RealtimeNetManagers.Instance);
            if (room == null) continue;
            var seats = room.dicSitsForPlayers;
            Assert.Equal(i, lobbies[i].mySitIndex);
            foreach (var (seat, user) in seats)
                Assert.Equal(user, lobbies[i].seachingPlayerInfo[seat].gamePlayerInfo?.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Same(lobbies[i].screenCards[0], lobbies[i].seachingPlayerInfo[lobbies[i].mySitIndex]);
        }
        h.Wait(() => players.All(p => p.Match is { } m && m.dicPlayers.Count == 4), "the doubles match on all four", 240);
        var matches = players.Select(p => p.Match!).ToArray();
        Assert.All(matches, m => Assert.Equal(matches[0].scoreManager.currentMatchSettleInfo!.MatchID, m.scoreManager.currentMatchSettleInfo!.MatchID));
        foreach (var p in players) p.AutoPlay();
        h.Wait(() => matches.All(m => m.settlementReply != null), "all four settled", 300);
        Assert.All(matches, m => Assert.Equal((matches[0].Score.i_redBigScore, matches[0].Score.i_blueBigScore), (m.Score.i_redBigScore, m.Score.i_blueBigScore)));
        AssertStoredWinnersAndLosers(h, players, matches[0]);
    }

    [Fact]
    public void A_member_whose_lag_is_forced_above_800_ms_gets_the_ai_takeover_and_both_devices_finish_the_match() =>
        PlayWithOneDeviceLagging(masterLags: false);

    [Fact]
    public void A_master_whose_own_lag_is_forced_above_800_ms_hands_the_match_to_the_ai_on_both_devices_and_both_finish() =>
        PlayWithOneDeviceLagging(masterLags: true);

    /// <summary>
    /// A quick match of Alice (the room's master) and Bobby where one device's network turns slow, both
    /// ways, before the first serve: the slow device's own lag hands the match to the brains on both
    /// devices, and each plays it to its settlement.
    /// </summary>
    private static void PlayWithOneDeviceLagging(bool masterLags)
    {
        using var h = new OnlineHarness();
        // The device on time measures its own lag as well. The frames here run faster than the sockets, so
        // on a loaded machine its own echoes can come back later than the limit in game time and the
        // takeover would be its own; its requests are off (it still answers the slow device's request).
        var onTime = Switches(noRobot: true);
        onTime.isFoceCloseAIOpponentByNetLag = true;
        var a = h.Join("Alice", masterLags ? Switches(noRobot: true) : onTime);
        var b = h.Join("Bobby", masterLags ? onTime : Switches(noRobot: true));
        var laggy = masterLags ? a : b;
        LaggyRoomClient? slow = null;
        laggy.Do(() => RealtimeNetManagers.GetOrCreate(laggy.World).ClientFactory = w => slow = new LaggyRoomClient(new WebSocketRoomClient(w), w));
        var qa = a.OpenQuick();
        var qb = b.OpenQuick();
        a.Click(qa.button_continue);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in a room");
        b.Click(qb.button_continue);
        h.Wait(() => a.Match != null && b.Match != null, "both matches loaded", 180);
        var ma = a.Match!;
        var mb = b.Match!;
        h.Wait(() => ma.dicPlayers.Count == 2 && mb.dicPlayers.Count == 2, "characters built");
        a.AutoPlay();
        b.AutoPlay();
        Assert.False(ma.IsOnlineControlByAI || mb.IsOnlineControlByAI);
        // The lag sets in before the first serve. The lag is measured on the own commands' echoes, and with
        // relayed strokes a point played 1.5 s behind the other device stops sending them, so a lag that
        // only starts mid-point would never be measured.
        slow!.DelayMs = 1500;
        h.Wait(() => ma.IsOnlineControlByAI && mb.IsOnlineControlByAI, "the takeover on both", 120);
        h.Wait(() => ma.IsStarted && mb.IsStarted, "the first serve on both", 60);
        Assert.True((masterLags ? ma : mb).timeManager.GetAverageLag() > MatchNetWorkManager.LagTakeoverMs);
        h.Wait(() => ma.Score.CheckIsMatchFinished() && mb.Score.CheckIsMatchFinished(), "both finished", 600);
        h.Wait(() => ma.settlementReply != null && mb.settlementReply != null, "both settled", 60);
        // The settlement reports the slow device's measured lag: the round trip through the slow network,
        // not echoes sent on the relay's clock and measured on the device's own after the takeover.
        long reported = (masterLags ? ma : mb).settledResult!.MyNetLag;
        Assert.InRange(reported, MatchNetWorkManager.LagTakeoverMs + 1, 10_000);
    }

    [Fact]
    public void A_failed_request_lets_the_player_try_again_from_the_same_window()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var q = a.OpenQuick();
        var good = a.In(() => HttpManager.Instance!.currentServeIpInfo!.Clone());
        // Nothing answers on this port: the robot request fails.
        int dead;
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); dead = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        a.Do(() => HttpManager.Instance!.SetDomain(new ServeDomainInformation { ServeName = "Dead", Ip = "127.0.0.1", Httpport = dead.ToString(System.Globalization.CultureInfo.InvariantCulture), ServeID = 2 }));
        a.Click(q.button_continue);
        h.Wait(() => q.robotTimer == null && !q.isSendRequestMatchBegin && a.World.Time.ScaledTime > 4, "the failed robot request", 60);
        Assert.Null(q.robot);
        a.Do(() => HttpManager.Instance!.SetDomain(good));
        a.Do(() => { foreach (var box in ((IMessageBoxService)a.Ui).OpenBoxes.ToList()) (box as MessageBox)?.DestoryItSelfNow(); });
        a.Click(q.button_continue);
        h.Wait(() => q.robot != null, "the robot on the second try", 20);
        h.Wait(() => a.Match != null, "the robot match", 20);
    }
}
