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
    private static GamePreferences Switches(bool noRobot = false) =>
        new() { ClientVersion = "0.9.1", isForceCloseReplay = true, isForceDisableOnlineRobot = noRobot };

    [Fact]
    public void A_quick_match_pairs_two_players_and_both_devices_play_it_to_the_settlement()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice", Switches(noRobot: true));
        var b = h.Join("Bobby", Switches(noRobot: true));
        long silverA = a.User.SilverAmount;
        var qa = a.OpenQuick();
        var qb = b.OpenQuick();
        a.Click(qa.button_continue);
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), "Alice in a room");
        b.Click(qb.button_continue);
        h.Wait(() => a.Match != null && b.Match != null, "both matches loaded", 40);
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
        Assert.Equal(Score(ma), Score(mb));
        Assert.Equal(2, Math.Max(ma.Score.i_redBigScore, ma.Score.i_blueBigScore));
        h.Wait(() => a.In(() => RealtimeNetManagers.Instance) == null && b.In(() => RealtimeNetManagers.Instance) == null, "the room left after the match", 20);
    }
}
