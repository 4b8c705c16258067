using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// A local human plays a whole singles match against the computer with keys only (auto-chase on): J held
/// tosses the serve or arms the stroke as the ball comes, and J let go at the meter's best time releases it.
/// </summary>
public class HumanMatchTests
{
    private const int MatchFrames = 80_000;

    /// <summary>Longest J is held for one serve or one incoming ball before it is let go anyway.</summary>
    private const float LongestHold = 4f;

    /// <summary>The player's hand on J: presses for the serve and for each ball the computer sends over.</summary>
    private sealed class KeyPlayer(MatchFixture f, InputState input, AIPlayerBase human)
    {
        private bool _held;
        private float _heldSince;
        private object? _pressedFor;
        private long _pressedSerial;

        public int Presses { get; private set; }

        public int ReleasesAtBest { get; private set; }

        public void Step()
        {
            var m = f.Manager;
            float now = m.Clock.f_realTimeElapseForMatch;
            var hud = human.Hud!;
            var shot = m.CurrentBall?.currentShotOutTennisInfo;
            if (_held)
            {
                bool atBest = !hud.isStopHitTime && now >= hud.f_timeBestSwing;
                if (atBest || now - _heldSince > LongestHold || !f.Bus.isPointInPlay)
                {
                    input.ReleaseKey(Key.J);
                    _held = false;
                    if (atBest) ReleasesAtBest++;
                }
                return;
            }
            if (!f.Bus.isPointInPlay) return;
            // The serve: once the point is ready and the ball is still in the hand.
            object? reason = human.Machine.currentStateMachine is AIPlayer_Service && !human.isSendToss && m.HasBallScoreHook
                ? m.currentServiceInfo
                // A stroke: each ball the computer sent over, once.
                : shot is { PlayerID: not "1" } ? shot : null;
            // The match starts each serve on the same command, under a new serial.
            long serial = reason is GameNetMessage_ReadyServe serve ? serve.Serial : 0;
            if (reason == null || (ReferenceEquals(reason, _pressedFor) && serial == _pressedSerial)) return;
            _pressedFor = reason;
            _pressedSerial = serial;
            input.PressKey(Key.J);
            _held = true;
            _heldSince = now;
            Presses++;
        }
    }

    [Fact]
    public void A_human_plays_a_whole_singles_match_with_keys_to_a_legal_finish_and_the_match_end_window()
    {
        using var h = BackendHarness.Start();
        var mine = SettlementFlowTests.SignUpWithCharacter(h);
        using var f = new MatchFixture(redHuman: true, backend: h, myCharacterId: mine.PlayerID, redServes: true);
        AISideFactory.Register(f.World, _ => 0);
        f.Descriptor.MyplayerID = mine.PlayerID;
        Assert.True(GameSettings.IsAutoChasing, "auto-chase is the default");
        f.Start();
        f.Bus.isRecording = true;
        var input = (InputState)f.World.Input;
        var human = f.Manager.dicPlayers["1"].Root.GetComponent<AIPlayerBase>()!;
        Assert.NotNull(human.controllerInput);
        var player = new KeyPlayer(f, input, human);
        int humanReturns = 0;
        f.Manager.ShotLaunched += shot => { if (shot is { PlayerID: "1", IHitByPlayerCount: > 1 }) humanReturns++; };
        bool readied = false;
        bool finished = f.Host.StepUntil(() =>
        {
            player.Step();
            // The rest break's READY, as the match window's button sends it for the human.
            if (f.Bus.isInRestBreak && !readied)
            {
                readied = true;
                f.Bus.SendSystemMessage_ReadyForRest(f.Manager.dicPlayers["1"]);
            }
            if (!f.Bus.isInRestBreak) readied = false;
            return f.Manager.Score.CheckIsMatchFinished();
        }, MatchFrames);
        var s = f.Manager.Score;
        Assert.True(finished, $"the match did not finish: {s.i_redBigScore}-{s.i_blueBigScore}");

        Assert.Equal(2, Math.Max(s.i_redBigScore, s.i_blueBigScore));
        Assert.InRange(Math.Min(s.i_redBigScore, s.i_blueBigScore), 0, 1);
        Assert.Equal(0, AIMatchStats.Of(f.World).StuckBallCalls);
        // The human's own serves and strokes left the racket through the key presses.
        var messages = f.Bus.recordInfoForMatch.ListMatchMessage;
        Assert.Contains(messages, x => x.MessageID == MessageIDForMatch.ServeToss);
        var launched = AIMatchStats.Of(f.World);
        Assert.True(launched.Red.serves > 0, "the human never served");
        Assert.True(player.ReleasesAtBest > 0, "J was never let go in the timing window");
        Assert.True(humanReturns > 0, "the human never returned a ball");

        Assert.True(h.PumpUntil(() => f.Manager.settlementReply != null, 20), "the settlement was not answered");
        Assert.True(f.Host.StepUntil(() => f.Windows.OpenWindows.Any(w => w.Key == MatchManager.MatchEndWindowKey), 2000), "no match-end window");
    }
}
