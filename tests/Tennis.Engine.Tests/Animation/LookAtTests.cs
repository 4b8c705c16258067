using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class LookAtTests
{
    private sealed class Looker : StateBehaviour
    {
        public Vector3 Target { get; set; }
        public float Weight { get; set; }

        public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Leaves without any call instead of passing a weight of 0, so the second test shows
            // that the animator drops the earlier request by itself.
            if (Weight <= 0f) return;
            animator.SetLookAtPosition(Target);
            animator.SetLookAtWeight(Weight);
        }
    }

    private static (Animator, StandInRig, Looker) Setup()
    {
        var world = new World();
        var rig = StandInRig.Create(world, "P", Color.Red);
        var looker = new Looker();
        var c = new AnimatorController("look");
        // The factory hands out the looker made above, so a test can steer it after the controller
        // is built.
        c.AddLayer("Base").AddState("Stand", new KeyframeClip("stand", 1f, loop: true).Key(0f, Pose.Rest())).AddBehaviour(_ => looker);
        var a = rig.SceneObject.AddComponent<Animator>();
        a.Controller = c;
        return (a, rig, looker);
    }

    private static float HeadYaw(StandInRig rig)
    {
        var f = rig.GetJoint(HumanJoint.Head).Forward;
        // Measured from +Z and growing toward +X, so a head facing +X reads 90.
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(1f, 45f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(0f, 0f)]
    public void The_head_turns_toward_the_target_by_the_weight(float weight, float yaw)
    {
        var (a, rig, looker) = Setup();
        rig.SceneObject.Position = new Vector3(2, 0, 3);
        rig.SceneObject.Rotation = MathUtil.Euler(0, 90, 0);  // facing +x
        looker.Weight = weight;
        var head = rig.SceneObject.TransformPoint(new Vector3(0, 1.69f, 0));
        // The offset (10, 0, -10) has a yaw of 135, which is 45 past the body's 90. It is level
        // with the head, so no pitch comes in.
        looker.Target = head + new Vector3(10f, 0, -10f); // 45 degrees to the right of its facing
        a.Evaluate(Dt);
        Assert.Equal(90f + yaw, HeadYaw(rig), 0.6f);
    }

    [Fact]
    public void The_turn_is_limited_and_is_gone_once_no_callback_asks_for_it()
    {
        var (a, rig, looker) = Setup();
        looker.Weight = 1f;
        looker.Target = new Vector3(0, 1.7f, -10f); // straight behind
        a.Evaluate(Dt);
        // A full turn would be 180 degrees, and either side is equally near, hence the absolute
        // value.
        Assert.InRange(MathF.Abs(HeadYaw(rig)), 70f, 76f);
        looker.Weight = 0f;
        a.Evaluate(Dt);
        Assert.Equal(0f, HeadYaw(rig), 0.5f);
        Assert.Equal(0f, a.LookAtWeight);
    }
}
