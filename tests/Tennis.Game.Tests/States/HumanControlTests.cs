/*
 * Feeds simulated devices into StateControllerInput and checks what the character does on the
 * court. Court builds the scene in the stick scheme and attaches the adapter to the human's brain;
 * each test then writes to the virtual stick, keyboard or gamepad, steps the court, and reads the
 * position or the sent swing. A device change only has an effect once the court is stepped.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>A local human's character driven through the real controller: keyboard, on-screen stick and buttons.</summary>
public class HumanControlTests
{
    private static (ApproachCourt Court, MatchPlayerController Human, PlayerControllderManagers Controllers) Court(Vector3 at, bool red = true)
    {
        var court = new ApproachCourt();
        // A static setting shared with the touch tests, which turn it off, so it is set on each
        // setup before the character is built.
        GameSettings.IsJoyStickControl = true;
        var human = court.AddCharacter(red, at, enum_controlType.localByPlayer);
        // The controller managers are in the world before StateControllerInput is created from
        // that same world.
        var controllers = court.World.CreateObject("PlayerControllderManagers").AddComponent<PlayerControllderManagers>();
        controllers.IsReplay = () => false;
        ApproachCourt.BrainOf(human).controllerInput = new StateControllerInput(court.World, gamePadID: 0);
        court.Step(5);
        return (court, human, controllers);
    }

    private static InputState Input(ApproachCourt court) => (InputState)court.World.Input;

    [Fact]
    public void The_on_screen_stick_runs_the_character_the_way_it_points()
    {
        var (court, human, _) = Court(new Vector3(0f, 0f, -11f));
        // The court arrives inside a tuple, so a using block disposes it in place of a using
        // declaration.
        using (court)
        {
            var start = human.SceneObject.Position;
            InputSystem.Of(court.World).GetOrAddVirtualGamepad().Write("<Gamepad>/leftStick", new Vector2(1f, 0f));
            court.Step(60);
            var moved = human.SceneObject.Position - start;
            Assert.True(moved.X > 1f, $"moved {moved}");
            Assert.True(MathF.Abs(moved.Z) < 0.5f, $"moved {moved}");
            InputSystem.Of(court.World).GetOrAddVirtualGamepad().Write("<Gamepad>/leftStick", Vector2.Zero);
            // Thirty steps let the run die out before the rest position is taken; after that the
            // character may drift less than 0.2 m.
            court.Step(30);
            var rest = human.SceneObject.Position;
            court.Step(30);
            Assert.True(Vector3.Distance(rest, human.SceneObject.Position) < 0.2f);
        }
    }

    [Fact]
    public void The_arrow_keys_run_the_character_and_a_gamepad_plugged_in_meanwhile_keeps_it_bound()
    {
        var (court, human, _) = Court(new Vector3(0f, 0f, -11f));
        using (court)
        {
            var input = Input(court);
            input.SetGamepadConnected(0, true); // rebuilds player 0; the character fetches the new adapter
            court.Step();
            var start = human.SceneObject.Position;
            input.PressKey(Key.Up);
            court.Step(60);
            input.ReleaseKey(Key.Up);
            Assert.True(human.SceneObject.Position.Z - start.Z > 1f, $"from {start} to {human.SceneObject.Position}");
            // The key is released first, so the movement towards negative x can only come from the
            // gamepad's axis.
            input.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
            var before = human.SceneObject.Position;
            court.Step(60);
            Assert.True(before.X - human.SceneObject.Position.X > 1f);
        }
    }

    [Fact]
    public void Pressing_k_as_the_ball_comes_sends_a_slide_that_meets_the_ball()
    {
        var (court, blue, _) = Court(new Vector3(0.5f, 0f, 11f), red: false);
        using (court)
        {
            float? contact = null;
            blue.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contact ??= court.Now; };
            court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);
            Input(court).PressKey(Key.K);
            // One step is enough: the swing must be sent in the frame that sees the key, well
            // before the ball arrives.
            court.Step();
            var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
            // Integer division keeps the leading digits, so IDs from 120000 to 129999 pass,
            // whichever row of that group was picked.
            Assert.Equal(12, swing.ActionID / 10000);
            Input(court).ReleaseKey(Key.K);
            Assert.True(court.StepUntil(() => contact != null, 120));
        }
    }
}
