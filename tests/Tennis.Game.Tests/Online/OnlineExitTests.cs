using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// The ways out of an online match and its lobby with two game worlds on the real hub and the real local
/// backend: a player who quits from the pause box, a server that goes away mid-match and comes back, and a
/// join the backend refuses.
/// </summary>
[Collection("online lobby")]
public sealed class OnlineExitTests
{
    private static GamePreferences NoRobot() => new() { ClientVersion = "0.9.1", isForceCloseReplay = true, isForceDisableOnlineRobot = true };

    private static IReadOnlyList<MessageBox> Boxes(OnlinePlayer p) => p.In(() => ((IMessageBoxService)p.Ui).OpenBoxes.OfType<MessageBox>().Where(b => b.IsOpen).ToList());

    private static void Press(OnlinePlayer p, MessageBox box, int button) => p.Click(button == 0 ? box.button1 : box.button2);

    private static bool AtMenu(OnlinePlayer p) => p.IsOpen(SignInRoutes.MenuWindowKey) && p.Match == null;

    private static bool HasRoom(OnlinePlayer p) => p.In(() => RealtimeNetManagers.Instance) != null;

    [Fact]
    public void A_player_who_quits_from_the_pause_box_leaves_and_the_other_gets_the_leave_box_the_refund_and_the_menu_within_5_s()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice", NoRobot());
        var b = h.Join("Bobby", NoRobot());
        long silverA = a.User.SilverAmount;
        var (ma, mb) = h.MeetInQuickMatch(new[] { a, b }) is var m ? (m[0], m[1]) : default;
        a.AutoPlay();
        b.AutoPlay();
        h.Wait(() => ma.IsStarted && mb.IsStarted, "the first serve on both", 60);
        Assert.True(a.User.SilverAmount < silverA, "no fee was paid");

        // Bobby pauses (the online match runs on) and takes the box's quit button.
        b.Do(() => b.Window<UIMatch>(MatchManager.MatchWindowKey).OnClickPause());
        var pause = Assert.Single(Boxes(b));
        Assert.Equal(UIMatch.QuitConfirmKey, pause.Content);
        double quitAt = h.Seconds;
        Press(b, pause, 0);

        h.Wait(() => Boxes(a).Any(x => x.Content.Contains("Bobby", StringComparison.Ordinal)), "the leave box naming Bobby on Alice's device", 30);
        var left = Boxes(a).Single(x => x.Content.Contains("Bobby", StringComparison.Ordinal));
        Assert.Equal(silverA, a.User.SilverAmount);
        Assert.False(HasRoom(a), "Alice is still in the room");
        Press(a, left, 0);
        h.Wait(() => AtMenu(a) && AtMenu(b), "both at the menu", 30);
        Assert.InRange(h.Seconds - quitAt, 0, 5);
        Assert.False(HasRoom(b), "Bobby never left the room");

        // The backend: Alice's fee came back, Bobby's entry waits for its outcome.
        ulong match = ma.scoreManager.currentMatchSettleInfo!.MatchID;
        Assert.Equal(Tennis.Server.Backend.EntryState.Refunded, h.StoredEntry(match, a)!.State);
        Assert.Equal(Tennis.Server.Backend.EntryState.Playing, h.StoredEntry(match, b)!.State);
    }

    [Fact]
    public void A_server_lost_mid_match_brings_both_players_to_the_menu_with_a_box_within_10_s_and_they_play_online_again_once_it_is_back()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice", NoRobot());
        var b = h.Join("Bobby", NoRobot());
        var matches = h.MeetInQuickMatch(new[] { a, b });
        a.AutoPlay();
        b.AutoPlay();
        h.Wait(() => matches.All(m => m.IsStarted), "the first serve on both", 60);

        double killedAt = h.Seconds;
        h.KillServer();
        foreach (var p in new[] { a, b })
            h.Wait(() => AtMenu(p) && Boxes(p).Any(x => x.Content == UIOnlineBase.ConnectionLostKey), p.NickName + " at the menu with the box", 60);
        Assert.InRange(h.Seconds - killedAt, 0, 10);
        Assert.False(HasRoom(a) || HasRoom(b));
        foreach (var p in new[] { a, b }) Press(p, Boxes(p).Single(x => x.Content == UIOnlineBase.ConnectionLostKey), 0);

        // Back: the signed-in sessions work again, and the two meet in a new online match.
        h.RestartServer();
        var again = h.MeetInQuickMatch(new[] { a, b });
        Assert.NotEqual(matches[0].scoreManager.currentMatchSettleInfo!.MatchID, again[0].scoreManager.currentMatchSettleInfo!.MatchID);
        Assert.Equal(again[0].scoreManager.currentMatchSettleInfo!.MatchID, again[1].scoreManager.currentMatchSettleInfo!.MatchID);
    }

    [Fact]
    public void A_refused_join_shows_the_backends_box_sends_no_second_request_and_leaves_the_full_room_when_closed()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice", NoRobot());
        var b = h.Join("Bobby", NoRobot());
        // The backend holds less silver for Bobby than his device shows: his join is refused.
        h.Server.Store.Write(tx =>
        {
            var user = tx.GetUser(b.Id)!;
            user.SilverAmount = 0;
            tx.SaveUser(user);
            return 0;
        });
        var qa = a.OpenQuick();
        var qb = b.OpenQuick();
        a.Click(qa.button_continue);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in a room");
        b.Click(qb.button_continue);

        string refusal = Tennis.Game.Schema.HttpRoutes.GetErrorKey((int)ProtHttpHead.HttpError.MatchErrorNotEnoughSilver);
        h.Wait(() => Boxes(b).Any(x => x.Content == refusal), "the refusal box on Bobby's device", 60);
        Assert.True(qb.isSendRequestMatchBegin, "the request flag was cleared");
        Assert.False(qb.button_cancel!.SceneObject.ActiveSelf); // a full room: no cancel button
        // While the box is up, more room records come and no second join goes out.
        h.PumpUntil(() => false, 1);
        Assert.Single(Boxes(b), x => x.Content == refusal);
        Assert.Null(b.Match);

        Press(b, Boxes(b).Single(x => x.Content == refusal), 0);
        h.Wait(() => !HasRoom(b), "Bobby out of the full room", 20);
        Assert.False(qb.go_rootVS!.ActiveSelf);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.Members.Count) == 1, "Alice alone in her room again", 20);
        Assert.Null(a.Match);
    }
}
