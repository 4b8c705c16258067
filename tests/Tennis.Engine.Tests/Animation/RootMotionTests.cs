/*
 * Checks how a clip's root travel reaches the scene object: scaled by speed, turned into its
 * facing, handed to a behaviour or only reported. Runner builds a controller with one looping run
 * of 7 metres per second, and the tests evaluate it for a set number of updates, 60 to the second,
 * then compare the object's position or DeltaPosition with speed times time.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class RootMotionTests
{
    private static AnimatorController Runner(Func<Animator, StateBehaviour?>? behaviour = null)
    {
        var c = new AnimatorController("run");
        // The default of 1 lets the tests that never set "Speed" run at the clip's own pace.
        c.AddParameter("Speed", AnimatorParameterType.Float, 1f);
        var s = c.AddLayer("Base").AddState("Run", Clip("run", 0.7f, rootVelocity: new Vector3(0, 0, 7f)));
        s.SpeedParameter = "Speed";
        if (behaviour != null) s.AddBehaviour(behaviour);
        return c;
    }

    [Theory]
    [InlineData(1f, 7f)]
    [InlineData(1.1f, 7.7f)]
    [InlineData(0.5f, 3.5f)]
    public void The_root_travel_of_a_looping_clip_scales_with_its_speed_across_cycles(float speed, float metresPerSecond)
    {
        var (_, a) = Make(Runner());
        a.SetFloat("Speed", speed);
        // At normal speed 2 s is about 2.86 cycles of 0.7 s, and at half speed about 1.43. Travel
        // lost or doubled where a cycle wraps would therefore show in the total.
        Run(a, 120); // 2 s: several whole cycles and a part
        Assert.Equal(2f * metresPerSecond, a.SceneObject.Position.Z, 2);
        // DeltaPosition holds the travel of the last update alone, not the sum.
        Assert.Equal(metresPerSecond * Dt, a.DeltaPosition.Length(), 4);
    }

    [Fact]
    public void Root_travel_is_turned_into_the_object_s_facing()
    {
        var (_, a) = Make(Runner());
        // A yaw of 90 turns the clip's +Z travel into +X.
        a.SceneObject.Rotation = MathUtil.Euler(0, 90, 0);
        Run(a, 60);
        Assert.Equal(7f, a.SceneObject.Position.X, 2);
        Assert.Equal(0f, a.SceneObject.Position.Z, 2);
    }

    [Fact]
    public void A_behaviour_with_a_move_callback_takes_over_the_root_motion()
    {
        MovingBehaviour? b = null;
        // The factory stores the behaviour it makes, which gives the test a hold on the instance
        // the animator uses.
        var (_, a) = Make(Runner(_ => b = new MovingBehaviour()));
        Run(a, 60);
        // The object stays exactly at its start because the callback receives the travel instead,
        // once per update, and adds it up: 7 in one second.
        Assert.Equal(Vector3.Zero, a.SceneObject.Position);
        Assert.Equal(60, b!.Calls);
        Assert.Equal(7f, b.Travel.Z, 2);
    }

    [Fact]
    public void Without_root_motion_the_object_stays_but_the_travel_is_still_reported()
    {
        var (_, a) = Make(Runner());
        a.ApplyRootMotion = false;
        Run(a, 10);
        Assert.Equal(Vector3.Zero, a.SceneObject.Position);
        Assert.Equal(7f * Dt, a.DeltaPosition.Z, 4);
    }

    [Fact]
    public void Keyed_root_travel_of_a_one_shot_clip_ends_where_its_last_key_is()
    {
        var clip = new KeyframeClip("step", 0.5f, loop: false)
            .Key(0f, Pose.Rest())
            .Root(0f, Vector3.Zero)
            .Root(0.5f, new Vector3(0.4f, 0, 0.2f));
        var c = new AnimatorController("s");
        c.AddLayer("Base").AddState("Step", clip);
        var (_, a) = Make(c);
        // 90 updates are 1.5 s, three times the clip's length, so this also shows that no travel
        // is added after the last key.
        Run(a, 90);
        Assert.Equal(0.4f, a.SceneObject.Position.X, 4);
        Assert.Equal(0.2f, a.SceneObject.Position.Z, 4);
    }
}
