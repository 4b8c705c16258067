using System.Numerics;

namespace Tennis.Engine;

/// <summary>The joints of the stand-in humanoid, parents before children.</summary>
public enum HumanJoint
{
    Hips, Spine, Chest, Neck, Head,
    UpperArmL, ForearmL, HandL,
    UpperArmR, ForearmR, HandR,
    ThighL, ShinL, FootL,
    ThighR, ShinR, FootR,
}

public enum BodySide { Left, Right }

/// <summary>
/// Shape of the stand-in humanoid: each joint's parent and its offset from the parent at rest
/// (metres, model space: x right, y up, z forward, feet on the ground at the origin). At rest every
/// joint has no rotation; limbs hang straight down (their bones run along -y).
/// </summary>
public static class HumanSkeleton
{
    public const int JointCount = 17;

    private static readonly int[] Parents =
    {
        -1, 0, 1, 2, 3,
        2, 5, 6,
        2, 8, 9,
        0, 11, 12,
        0, 14, 15,
    };

    private static readonly Vector3[] Offsets =
    {
        new(0, 0.95f, 0), new(0, 0.10f, 0), new(0, 0.22f, 0), new(0, 0.22f, 0), new(0, 0.08f, 0),
        new(-0.19f, 0.19f, 0), new(0, -UpperArmLength, 0), new(0, -ForearmLength, 0),
        new(0.19f, 0.19f, 0), new(0, -UpperArmLength, 0), new(0, -ForearmLength, 0),
        new(-0.10f, -0.05f, 0), new(0, -ThighLength, 0), new(0, -ShinLength, 0),
        new(0.10f, -0.05f, 0), new(0, -ThighLength, 0), new(0, -ShinLength, 0),
    };

    public const float UpperArmLength = 0.29f;
    public const float ForearmLength = 0.26f;
    public const float ThighLength = 0.42f;
    public const float ShinLength = 0.41f;

    /// <summary>Height of the ankle joints above the ground at rest.</summary>
    public const float AnkleHeight = 0.07f;

    public static int ParentIndex(HumanJoint joint) => Parents[(int)joint];

    public static Vector3 RestOffset(HumanJoint joint) => Offsets[(int)joint];

    public static string Name(HumanJoint joint) => joint.ToString();

    /// <summary>Upper arm, forearm and hand of one side.</summary>
    public static (HumanJoint Upper, HumanJoint Lower, HumanJoint End) Arm(BodySide side) => side == BodySide.Left
        ? (HumanJoint.UpperArmL, HumanJoint.ForearmL, HumanJoint.HandL)
        : (HumanJoint.UpperArmR, HumanJoint.ForearmR, HumanJoint.HandR);

    /// <summary>Thigh, shin and foot of one side.</summary>
    public static (HumanJoint Upper, HumanJoint Lower, HumanJoint End) Leg(BodySide side) => side == BodySide.Left
        ? (HumanJoint.ThighL, HumanJoint.ShinL, HumanJoint.FootL)
        : (HumanJoint.ThighR, HumanJoint.ShinR, HumanJoint.FootR);

    /// <summary>Model-space position and rotation of every joint for a pose (forward kinematics).</summary>
    public static void ComputeModel(Pose pose, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int i = 0; i < JointCount; i++)
        {
            int p = Parents[i];
            var offset = Offsets[i];
            if (p < 0)
            {
                positions[i] = offset + pose.HipsOffset;
                rotations[i] = pose.Rotations[i];
            }
            else
            {
                positions[i] = positions[p] + Vector3.Transform(offset, rotations[p]);
                rotations[i] = Quaternion.Normalize(rotations[p] * pose.Rotations[i]);
            }
        }
    }
}

/// <summary>A set of joints an animation layer writes; the others keep the pose of the layers below.</summary>
public sealed class JointMask
{
    private readonly bool[] _on = new bool[HumanSkeleton.JointCount];

    public JointMask(IEnumerable<HumanJoint> joints)
    {
        foreach (var j in joints) _on[(int)j] = true;
    }

    public bool Contains(HumanJoint joint) => _on[(int)joint];
    internal bool Contains(int joint) => _on[joint];

    /// <summary>Spine, chest, neck, head and both arms: the pelvis and legs stay with the base layer.</summary>
    public static JointMask UpperBody { get; } = new(new[]
    {
        HumanJoint.Spine, HumanJoint.Chest, HumanJoint.Neck, HumanJoint.Head,
        HumanJoint.UpperArmL, HumanJoint.ForearmL, HumanJoint.HandL,
        HumanJoint.UpperArmR, HumanJoint.ForearmR, HumanJoint.HandR,
    });
}
