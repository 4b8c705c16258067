using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// A local human plays whole singles matches against the computer on each control scheme, through the
/// input layer only: the keyboard (stick scheme, first kind), a gamepad (stick scheme, second kind: the
/// stick drags the aim marker) and the touch scheme (the mouse stands in for the finger: swipes up serve
/// and strike). The human serves its own games and the matches play to their end.
/// </summary>
public class HumanSchemeMatchTests
{
    public enum Scheme { Keyboard, Gamepad, Touch }

    private const int MatchFrames = 90_000;

    /// <summary>The player's hands: presses to serve and to return each ball, let go at the meter's best time.</summary>
    private sealed class Hands(TutorialMatch t, Scheme scheme)
    {
        private bool _held;
        private float _heldSince;
        // What the hands last played for, and the ball's shot count then (a shot message is issued again for later shots).
        private (object? Reason, long Shot) _playedFor;

        public int Serves { get; private set; }
        public int Returns { get; private set; }

        private void Down()
        {
            switch (scheme)
            {
                case Scheme.Keyboard: t.Input.PressKey(Key.J); break;
                case Scheme.Gamepad: t.Input.PressGamepad(0, GamepadButton.South); break;
            }
        }

        private void Up()
        {
            switch (scheme)
            {
                case Scheme.Keyboard: t.Input.ReleaseKey(Key.J); break;
                case Scheme.Gamepad: t.Input.ReleaseGamepad(0, GamepadButton.South); break;
            }
        }

        /// <summary>A quick swipe up the middle of the screen (0.15 s, 300 pixels): full power, aimed deep down the middle.</summary>
        private void Swipe() => t.Swipe(new Vector2(640f, 600f), new Vector2(650f, 300f), 6);

        public void Step()
        {
            var m = t.Manager;
            float now = m.Clock.f_realTimeElapseForMatch;
            var hud = t.MyHud;
            if (_held)
            {
                bool atBest = !hud.isStopHitTime && now >= hud.f_timeBestSwing;
                if (atBest || now - _heldSince > 4f || !m.Bus.isPointInPlay)
                {
                    Up();
                    _held = false;
                }
                return;
            }
            if (!m.Bus.isPointInPlay) return;
            var me = t.Me;
            bool walking = me.m_animator!.GetCurrentStateInfo(0).Name == AnimatorStateName.str_serviceMove;
            var shot = t.Ball.currentShotOutTennisInfo;
            object? reason = walking && m.currentServiceInfo?.servicePlayer.PlayerID == "1" && me.m_networkInfo.throwTennisForServe == null
                ? m.currentServiceInfo
                : shot is { PlayerID: not "1", IsMiss: false } ? shot : null;
            if (reason == null || (ReferenceEquals(reason, _playedFor.Reason) && t.Ball.shotSerial == _playedFor.Shot)) return;
            if (scheme == Scheme.Touch)
            {
                // Serving: swipe at once. A return: once running to the ball with the meter open, near the best time.
                if (!walking && !(me.currentActionName == ActionName.MoveReadySwing && !hud.isStopHitTime && now >= hud.f_timeBestSwing - 0.2f)) return;
                _playedFor = (reason, t.Ball.shotSerial);
                Swipe();
            }
            else
            {
                _playedFor = (reason, t.Ball.shotSerial);
                Down();
                _held = true;
                _heldSince = now;
            }
            if (walking) Serves++;
            else Returns++;
        }
    }

    [Theory]
    [InlineData(Scheme.Keyboard)]
    [InlineData(Scheme.Gamepad)]
    [InlineData(Scheme.Touch)]
    public void A_human_on_each_scheme_serves_and_plays_a_whole_match_to_its_end(Scheme scheme)
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: scheme != Scheme.Touch, secondLayout: scheme == Scheme.Gamepad,
            beforeStart: m => m.Input.SetGamepadConnected(0, scheme == Scheme.Gamepad));
        var hands = new Hands(t, scheme);
        int humanServes = 0, humanReturns = 0;
        t.Manager.ShotLaunched += s =>
        {
            if (s is not { PlayerID: "1", IsMiss: false }) return;
            if (s.IHitByPlayerCount == 1) humanServes++;
            else humanReturns++;
        };
        bool readied = false;
        bool finished = t.Host.StepUntil(() =>
        {
            hands.Step();
            if (t.Manager.Bus.isInRestBreak && !readied)
            {
                readied = true;
                t.Manager.Bus.SendSystemMessage_ReadyForRest(t.Manager.dicPlayers["1"]);
            }
            if (!t.Manager.Bus.isInRestBreak) readied = false;
            return t.Manager.Score.CheckIsMatchFinished();
        }, MatchFrames);
        var s = t.Manager.Score;
        Assert.True(finished, $"{scheme}: the match did not finish ({s.i_redBigScore}-{s.i_blueBigScore}, {hands.Serves} serve presses)");
        Assert.Equal(2, Math.Max(s.i_redBigScore, s.i_blueBigScore));
        Assert.True(humanServes > 0, $"{scheme}: the human never served");
        Assert.True(humanReturns > 0, $"{scheme}: the human never returned a ball");
    }
}
