using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Animation;

public class RigTests
{
    /// <summary>
    /// The first three numbers are the racket head's position, the last three the second vector
    /// given to Racket.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.2f, 0.4f, 0.6f, 0.3f, 0.5f)]
    [InlineData(0.3f, 1.9f, 0.3f, 0.2f, 0.9f, 0.3f)]
    [InlineData(-0.2f, 1.1f, 0.6f, -0.7f, 0.2f, 0.6f)]
    public void The_racket_head_lands_where_the_pose_puts_it(float x, float y, float z, float sx, float sy, float sz)
    {
        var world = new World();
        var rig = StandInRig.Create(world, "P", Color.Red);
        var head = new Vector3(x, y, z);
        var pose = new PoseBuilder()
            .Hips(new Vector3(0, -0.08f, 0), yaw: 10)
            .Chest(20, 10)
            .Racket(head, new Vector3(sx, sy, sz), Vector3.UnitZ, new Vector3(0, -1, -0.5f))
            .Build();
        rig.ApplyPose(pose);
        Assert.True(Vector3.Distance(head, rig.RacketHeadPosition) < 0.01f, $"{rig.RacketHeadPosition}");
        // A dot product of 0.7 allows about 45 degrees. The limit is loose because the two
        // directions given to Racket are not at right angles: (0.6, 0.3, 0.5) and +Z have a cosine
        // of about 0.6.
        Assert.True(Vector3.Dot(rig.RacketFaceDirection, Vector3.UnitZ) > 0.7f);
    }

    [Fact]
    public void Feet_reach_their_targets_and_a_target_out_of_reach_stretches_the_leg()
    {
        var world = new World();
        var rig = StandInRig.Create(world, "P", Color.Blue);
        var pose = new PoseBuilder()
            .Hips(new Vector3(0, -0.15f, 0))
            .Leg(BodySide.Left, new Vector3(-0.2f, 0.07f, 0.3f), Vector3.UnitZ, Vector3.UnitZ)
            .Leg(BodySide.Right, new Vector3(2f, 0.07f, 0f), Vector3.UnitZ, Vector3.UnitZ)
            .Build();
        rig.ApplyPose(pose);
        var left = rig.GetJoint(HumanJoint.FootL).Position;
        Assert.True(Vector3.Distance(left, new Vector3(-0.2f, 0.07f, 0.3f)) < 0.01f);
        var hip = rig.GetJoint(HumanJoint.ThighR).Position;
        var right = rig.GetJoint(HumanJoint.FootR).Position;
        // The hip-to-foot distance equals thigh plus shin: the knee is straight and the bones keep
        // their lengths.
        Assert.Equal(HumanSkeleton.ThighLength + HumanSkeleton.ShinLength, Vector3.Distance(hip, right), 2);
    }

    [Fact]
    public void The_six_attachment_points_sit_at_their_paths_and_move_with_the_body()
    {
        var world = new World();
        var rig = StandInRig.Create(world, "P", Color.Red);
        // Walks the whole enum, so a newly added RigPoint is checked too and needs a path that
        // leads to the same object.
        foreach (var p in Enum.GetValues<RigPoint>())
            Assert.Same(rig.GetPoint(p), rig.SceneObject.Find(StandInRig.PointPath(p)));
        Assert.InRange(rig.GetPoint(RigPoint.Head).Position.Y, 1.75f, 1.9f);
        Assert.InRange(rig.GetPoint(RigPoint.LeftFoot).Position.Y, 0f, 0.1f);
        Assert.True(rig.GetPoint(RigPoint.FreeHand).Position.X < 0f && rig.GetPoint(RigPoint.RacketHand).Position.X > 0f);
        Assert.Same(rig.GetPoint(RigPoint.RacketHand), rig.Racket.Parent);

        // Taken before the new pose, because the point moves with the arm. Raising the hand to a
        // height of 2 should lift it by more than 1.
        var before = rig.GetPoint(RigPoint.FreeHand).Position;
        rig.ApplyPose(new PoseBuilder().Arm(BodySide.Left, new Vector3(-0.1f, 2.0f, 0.1f), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX).Build());
        Assert.True(rig.GetPoint(RigPoint.FreeHand).Position.Y > before.Y + 1f);
    }

    [Fact]
    public void The_team_colour_dresses_the_shirt_and_darkens_into_the_shorts()
    {
        var world = new World();
        var rig = StandInRig.Create(world, "P", Color.Red);
        // The renderers are looked up once and read again after TeamColor changes, so the setter
        // has to recolour these same components.
        var torso = rig.GetJoint(HumanJoint.Chest).Find("Torso")!.GetComponent<MeshRenderer>()!;
        var shorts = rig.GetJoint(HumanJoint.Hips).Find("Shorts")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Red, torso.Color);
        rig.TeamColor = Color.Blue;
        Assert.Equal(Color.Blue, torso.Color);
        // Darker than the shirt, but still visibly blue and not black.
        Assert.True(shorts.Color.B < Color.Blue.B && shorts.Color.B > 0.05f);
    }
}
