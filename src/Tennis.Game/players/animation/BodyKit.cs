using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// Shorthands for posing the stand-in tennis player (model space: x to the player's right, y up,
/// z toward the net). Trunk first, then feet, then arms.
/// </summary>
internal static class BodyKit
{
    /// <summary>A horizontal direction turned <paramref name="yaw"/> degrees from straight ahead toward the right.</summary>
    public static Vector3 Flat(float yaw) => new(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>An ankle position for a foot at (x, z), <paramref name="lift"/> above the ground.</summary>
    public static Vector3 Ankle(float x, float z, float lift = 0f) => new(x, HumanSkeleton.AnkleHeight + lift, z);

    /// <summary>
    /// Pelvis, spine and chest: <paramref name="turn"/> is the pelvis yaw, <paramref name="twist"/> the
    /// shoulders' extra yaw over it, <paramref name="lean"/> the forward bend shared by pelvis and spine,
    /// <paramref name="side"/> a sideways lean toward -x. The head then turns back toward the net by <paramref name="eyesOnNet"/>.
    /// </summary>
    public static PoseBuilder Trunk(this PoseBuilder b, Vector3 hips, float turn = 0f, float twist = 0f, float lean = 10f,
        float chestPitch = 0f, float side = 0f, float eyesOnNet = 0.7f, float headPitch = 0f)
    {
        b.Hips(hips, turn, lean * 0.4f, side * 0.5f)
            .Spine(twist * 0.4f, lean * 0.6f, side * 0.5f)
            .Chest(twist * 0.6f, chestPitch);
        b.TurnToward(HumanJoint.Neck, MathUtil.Euler(headPitch * 0.4f, 0, 0), eyesOnNet * 0.4f);
        b.TurnToward(HumanJoint.Head, MathUtil.Euler(headPitch, 0, 0), eyesOnNet);
        return b;
    }

    /// <summary>Both feet, knees over the toes; toe angles in degrees from straight ahead toward the right.</summary>
    public static PoseBuilder Feet(this PoseBuilder b, Vector3 left, Vector3 right, float toesLeft = -10f, float toesRight = 10f)
    {
        b.Leg(BodySide.Left, left, Flat(toesLeft) + new Vector3(-0.15f, 0, 0), Flat(toesLeft));
        b.Leg(BodySide.Right, right, Flat(toesRight) + new Vector3(0.15f, 0, 0), Flat(toesRight));
        return b;
    }

    /// <summary>A point given in the chest's own frame (so it turns with the shoulders), in model space.</summary>
    public static Vector3 Chest(this PoseBuilder b, Vector3 local) =>
        b.JointPosition(HumanJoint.Chest) + Vector3.Transform(local, b.JointRotation(HumanJoint.Chest));

    /// <summary>The free (left) hand at <paramref name="wrist"/>, elbow down and out unless hinted.</summary>
    public static PoseBuilder Free(this PoseBuilder b, Vector3 wrist, Vector3? elbow = null) =>
        b.Arm(BodySide.Left, wrist, elbow ?? new Vector3(-0.6f, -1f, -0.3f));

    /// <summary>The racket head at <paramref name="head"/>, shaft and face as given, elbow down and out unless hinted.</summary>
    public static PoseBuilder Bat(this PoseBuilder b, Vector3 head, Vector3 shaft, Vector3 face, Vector3? elbow = null) =>
        b.Racket(head, shaft, face, elbow ?? new Vector3(0.6f, -1f, -0.3f));

    /// <summary>The ready position of a rally: knees bent, racket held in front with the free hand on its throat.</summary>
    public static PoseBuilder Ready(this PoseBuilder b, float crouch = 0.12f, float width = 0.3f, float bounce = 0f)
    {
        b.Trunk(V(0, -crouch - bounce, 0), lean: 14f, eyesOnNet: 0.8f);
        b.Feet(Ankle(-width, 0.02f), Ankle(width, 0.02f), -15f, 15f);
        b.Bat(V(0.02f, 1.22f - crouch - bounce, 0.7f), V(-0.15f, 0.5f, 0.85f), V(-1, 0, 0), V(0.7f, -1f, -0.2f));
        b.LeftHandOnRacket(V(-0.7f, -1f, -0.2f), 0.22f);
        return b;
    }

    /// <summary>Standing at ease, racket hanging in the right hand.</summary>
    public static PoseBuilder AtEase(this PoseBuilder b, float breathe = 0f)
    {
        b.Trunk(V(0, -0.02f, 0), lean: 2f, chestPitch: -2f - breathe * 2f, eyesOnNet: 0.9f);
        b.Feet(Ankle(-0.14f, 0f), Ankle(0.14f, 0f), -8f, 8f);
        b.Bat(V(0.38f, 0.42f, 0.22f), V(0.1f, -0.6f, 0.6f), V(1, 0, 0), V(0.3f, -1f, -0.6f));
        b.Free(V(-0.26f, 0.72f + breathe * 0.01f, 0.04f), V(-0.3f, -1f, -0.4f));
        return b;
    }

    public static Pose Build(Action<PoseBuilder> pose)
    {
        var b = new PoseBuilder();
        pose(b);
        return b.Build();
    }
}
