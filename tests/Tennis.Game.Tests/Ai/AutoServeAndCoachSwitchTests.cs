/*
 * Sets each switch through the callback given to the fixture as the match loads or starts, then
 * judges it by what the match sends out. The serve test leaves the human idle and reads the
 * countdown notices and the recorded toss messages; the coach test looks for the live coach
 * service and its window, then calls the check directly.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// Two build switches where the match reads them: the online automatic serve of a local human, which
/// <c>isFoceCloseAutoServe</c> closes, and the coach notices, which <c>isForceShowCoachNotice</c> forces.
/// </summary>
public class AutoServeAndCoachSwitchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Online_a_human_who_does_not_serve_serves_flat_after_counting_down_unless_the_switch_closes_it(bool closed)
    {
        using var f = new MatchFixture(redHuman: true, redServes: true);
        AISideFactory.Register(f.World, _ => 2);
        // An online match against the robot: started on this device, the human's own.
        f.Descriptor.IsOnlineGame = true;
        f.Load(p => p.isFoceCloseAutoServe = closed);
        f.Manager.SetIsOnlineControlByAI(true);
        // The tosses are read back from the recorded match messages, so recording must be on
        // before the serve.
        f.Bus.isRecording = true;
        AIPlayerBase? human = null;
        Assert.True(f.Host.StepUntil(() =>
        {
            f.AnswerPortraits();
            // The player does not exist in the first steps, so the lookup is repeated until it
            // finds a brain and is then kept.
            human ??= f.Manager.dicPlayers.GetValueOrDefault("1")?.Root.GetComponent<AIPlayerBase>();
            return human?.Machine.currentStateMachine is AIPlayer_Service && f.Manager.HasBallScoreHook && f.Bus.isPointInPlay;
        }, 1000), "no serve for the human");
        // Countdown notices sent before this moment are skipped below by this count.
        int before = f.Sent(WndMessaeID.UIMatch_RefreshServeCountdown).Count;

        f.Host.StepSeconds(8f);
        var shown = f.Sent(WndMessaeID.UIMatch_RefreshServeCountdown).Skip(before).Select(m => (string)m.Payload[0]!).ToList();
        var tosses = f.Bus.recordInfoForMatch.ListMatchMessage.Where(m => m.MessageID == MessageIDForMatch.ServeToss).ToList();
        if (closed)
        {
            Assert.Empty(tosses);
            // Empty texts, which clear the display, are still allowed.
            Assert.DoesNotContain(shown, t => t.Length > 0);
            return;
        }
        Assert.Single(tosses);
        var toss = NetMessage_ServeTossTennis.Parser.ParseFrom(Convert.FromBase64String(tosses[0].MsgBase64));
        Assert.Equal(Enum_SwingType.ServiceFlat, toss.SwingType);
        // The sixth text is the empty one that clears the countdown; later notices are not
        // checked.
        Assert.Equal(["5", "4", "3", "2", "1", ""], shown.Take(6));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_coach_comes_in_at_the_first_serve_only_when_the_switch_forces_it(bool forced, bool firstOfflineMatch, bool coach)
    {
        using var f = new MatchFixture(redHuman: true);
        AISideFactory.Register(f.World, _ => 2);
        TutorialInMatchMananger.Register(f.World);
        MatchTutorialHooks.Of(f.World).HasPlayedNoOfflineMatch = () => firstOfflineMatch;
        f.Start(p => p.isForceShowCoachNotice = forced);
        f.Host.Step(2);
        // A service that was never registered and one already destroyed both count as no coach.
        Assert.Equal(coach, f.World.GetService<TutorialInMatchMananger>() is { IsDestroyed: false });
        Assert.Equal(coach, f.Windows.OpenWindows.Any(w => w.Key == TutorialInMatchMananger.WindowKey));

        // The check itself: a first offline match is enough for it; online it never starts.
        Assert.Equal(forced || firstOfflineMatch, f.Manager.CheckInitTutorialInMatch());
        f.Descriptor.IsOnlineGame = true;
        // Being online outweighs both reasons, even in the row where the switch is forced.
        Assert.False(f.Manager.CheckInitTutorialInMatch());
    }
}
