using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>Online, a human who does not serve is served for: a flat serve 6 s after the serve walk begins.</summary>
public class OnlineAutoServeTests
{
    [Fact]
    public void Online_a_human_who_never_presses_serves_flat_six_seconds_into_the_serve_walk()
    {
        using var h = new OnlineHarness();
        var a = h.Join("Alice");
        var q = a.OpenQuick();
        a.Click(q.button_continue);
        h.Wait(() => a.Match != null, "the robot match", 30);
        var m = a.Match!;
        h.Wait(() => m.dicPlayers.Count == 2, "characters built");
        var me = a.In(() => m.dicPlayers.Values.Select(c => c.Root.GetComponent<MatchPlayerController>()!).Single(c => c.controlType == enum_controlType.localByPlayer));
        // The human never touches a key; its serve walk starts once it is its turn to serve.
        float walkFrom = -1f;
        h.Wait(() => a.In(() =>
        {
            bool walking = me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove
                && m.currentServiceInfo?.servicePlayer.PlayerID == me.playerID && me.m_networkInfo.throwTennisForServe == null;
            if (walking && walkFrom < 0f) walkFrom = m.Clock.f_realTimeElapseForMatch;
            return walkFrom >= 0f;
        }), "the human's serve walk", 240);
        GameNetMessage_ServeThrowTennis? toss = null;
        float tossedAt = 0f;
        h.Wait(() => a.In(() =>
        {
            toss = me.m_networkInfo.throwTennisForServe as GameNetMessage_ServeThrowTennis;
            if (toss != null && tossedAt == 0f) tossedAt = m.Clock.f_realTimeElapseForMatch;
            return toss != null;
        }), "the automatic serve", 30);
        Assert.Equal(Enum_SwingType.ServiceFlat, toss!.serveSwingType);
        Assert.Equal(Enum_SkillType.SkillNormal, toss.skillType);
        // The walk is seen a frame or so after it began (the online clock follows the relay server in steps).
        Assert.InRange(tossedAt - walkFrom, 5.5f, 6.6f);
    }
}
