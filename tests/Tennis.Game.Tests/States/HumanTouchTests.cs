/*
 * Exercises the touch pad from pointer input to the character's swing or run. Court switches to
 * the touch scheme, puts a TouchScreenPad on a canvas and binds it to the human; Swipe plays a
 * press, a drag and a release over several court steps. One test turns a swipe into a stroke
 * message, the other projects a court point to the screen, taps it and watches the run.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>A local human in the touch scheme: the mouse stands in for the finger on the real touch pad and states.</summary>
public class HumanTouchTests
{
    private static (ApproachCourt Court, MatchPlayerController Human, TouchScreenPad Pad) Court(Vector3 at, bool red)
    {
        var court = new ApproachCourt();
        // Static and set to the opposite value by the stick tests, so it has to be chosen here
        // before the character and its input are created.
        GameSettings.IsJoyStickControl = false;
        var human = court.AddCharacter(red, at, enum_controlType.localByPlayer);
        var canvas = UiFactory.Canvas(court.World, "Canvas");
        var area = UiFactory.Empty(canvas.Rect, "TouchScreenPad");
        var pad = area.SceneObject.AddComponent<TouchScreenPad>();
        // The pad needs its character before the first step, because its input is applied to that
        // player.
        pad.SetPlayer(human);
        ApproachCourt.BrainOf(human).controllerInput = new StateControllerInput(court.World, gamePadID: 0);
        court.Step(5);
        return (court, human, pad);
    }

    private static InputState Input(ApproachCourt court) => (InputState)court.World.Input;

    private static void Swipe(ApproachCourt court, Vector2 from, Vector2 to, int frames)
    {
        var input = Input(court);
        input.SetMousePosition(from);
        input.PressMouse(MouseButton.Left);
        court.Step();
        // Closes the input frame that held the press, so the drag steps see a held button and not
        // a new press.
        input.EndFrame();
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. From y 600
            // to 300 in 6 frames the pointer moves 50 pixels a step and ends exactly on the
            // target.
            input.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames));
            court.Step();
        }
        input.ReleaseMouse(MouseButton.Left);
        court.Step();
        input.EndFrame();
    }

    [Fact]
    public void A_swipe_up_as_the_ball_comes_strokes_with_the_chosen_shot()
    {
        var (court, blue, pad) = Court(new Vector3(0.5f, 0f, 11f), red: false);
        using (court)
        {
            // Chosen before the swipe, since the stroke takes its shot type from the button
            // selected at that time.
            pad.SetCurrentChoiceButtonID(1); // slice
            court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);
            Swipe(court, new Vector2(640f, 600f), new Vector2(660f, 300f), 6); // 300 pixels up the screen
            var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
            Assert.Equal(Enum_SwingType.Slide, swing.ShotOut.SwingType);
            Assert.Equal(12, swing.ActionID / 10000);
        }
    }

    [Fact]
    public void A_tap_on_the_court_runs_the_character_there()
    {
        var (court, red, pad) = Court(new Vector3(0f, 0f, -11f), red: true);
        using (court)
        {
            var cam = pad.CourtCamera();
            Assert.NotNull(cam);
            var (w, h) = court.World.ScreenSize;
            var target = new Vector3(3f, 0f, -9f);
            // Going from court to screen with the pad's own camera means the tap must lead back to
            // the same ground point, which is checked to one decimal below.
            var screen = cam!.WorldToScreenPoint(target, w, h);
            var input = Input(court);
            input.SetMousePosition(new Vector2(screen.X, screen.Y));
            input.PressMouse(MouseButton.Left);
            court.Step();
            input.EndFrame();
            input.ReleaseMouse(MouseButton.Left);
            Assert.Equal(3f, pad.vec3MoveTarget.X, 1);
            Assert.Equal(-9f, pad.vec3MoveTarget.Z, 1);
            var start = red.SceneObject.Position;
            court.Step(90);
            var end = red.SceneObject.Position;
            // Asks only for one metre of progress in 90 steps, so the test does not depend on the
            // exact running speed.
            Assert.True(Vector3.Distance(end, target) < Vector3.Distance(start, target) - 1f, $"from {start} to {end}");
        }
    }
}
