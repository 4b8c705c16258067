using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The stand-in humanoid's skeleton under the bone names character models are authored with
/// ("Bip001", "Bip001 Pelvis", ...). It has the joints of <see cref="HumanSkeleton"/> at the same rest
/// offsets, plus bones without a joint of their own (the root "Bip001", "Bip001 Spine1", the clavicles)
/// that sit at their parent's origin with no rotation, and the attachment points "CapDummy" (top of the
/// head), "Bip001 Prop1" (right-hand grip) and "Bip001 Prop2" (left-hand grip). Posing the joints
/// therefore poses this skeleton exactly like the stand-in rig.
/// </summary>
public static class BipedSkeleton
{
    public const string RootName = "Bip001";

    private readonly record struct Bone(string Name, string? Parent, HumanJoint? Joint, Vector3 Offset);

    private static readonly Bone[] Bones =
    {
        new("Bip001", null, null, Vector3.Zero),
        new("Bip001 Pelvis", "Bip001", HumanJoint.Hips, default),
        new("Bip001 Spine", "Bip001 Pelvis", HumanJoint.Spine, default),
        new("Bip001 Spine1", "Bip001 Spine", null, Vector3.Zero),
        new("Bip001 Spine2", "Bip001 Spine1", HumanJoint.Chest, default),
        new("Bip001 Neck", "Bip001 Spine2", HumanJoint.Neck, default),
        new("Bip001 Head", "Bip001 Neck", HumanJoint.Head, default),
        new("CapDummy", "Bip001 Head", null, new Vector3(0, 0.25f, 0)),
        new("Bip001 L Clavicle", "Bip001 Spine2", null, Vector3.Zero),
        new("Bip001 L UpperArm", "Bip001 L Clavicle", HumanJoint.UpperArmL, default),
        new("Bip001 L Forearm", "Bip001 L UpperArm", HumanJoint.ForearmL, default),
        new("Bip001 L Hand", "Bip001 L Forearm", HumanJoint.HandL, default),
        new("Bip001 Prop2", "Bip001 L Hand", null, new Vector3(0, -0.07f, 0)),
        new("Bip001 R Clavicle", "Bip001 Spine2", null, Vector3.Zero),
        new("Bip001 R UpperArm", "Bip001 R Clavicle", HumanJoint.UpperArmR, default),
        new("Bip001 R Forearm", "Bip001 R UpperArm", HumanJoint.ForearmR, default),
        new("Bip001 R Hand", "Bip001 R Forearm", HumanJoint.HandR, default),
        new("Bip001 Prop1", "Bip001 R Hand", null, new Vector3(0, -0.07f, 0)),
        new("Bip001 L Thigh", "Bip001 Pelvis", HumanJoint.ThighL, default),
        new("Bip001 L Calf", "Bip001 L Thigh", HumanJoint.ShinL, default),
        new("Bip001 L Foot", "Bip001 L Calf", HumanJoint.FootL, default),
        new("Bip001 R Thigh", "Bip001 Pelvis", HumanJoint.ThighR, default),
        new("Bip001 R Calf", "Bip001 R Thigh", HumanJoint.ShinR, default),
        new("Bip001 R Foot", "Bip001 R Calf", HumanJoint.FootR, default),
    };

    /// <summary>Every bone name, parents before children.</summary>
    public static IEnumerable<string> BoneNames => Bones.Select(b => b.Name);

    /// <summary>The bone name of a joint.</summary>
    public static string BoneName(HumanJoint joint) => Bones.First(b => b.Joint == joint).Name;

    /// <summary>Path of a bone below the model root ("Bip001/Bip001 Pelvis/..."); null for an unknown name.</summary>
    public static string? PathOf(string boneName)
    {
        int i = Array.FindIndex(Bones, b => b.Name == boneName);
        if (i < 0) return null;
        var parent = Bones[i].Parent;
        return parent == null ? boneName : PathOf(parent) + "/" + boneName;
    }

    public static string PathOf(HumanJoint joint) => PathOf(BoneName(joint))!;

    /// <summary>Rest offset of a bone from its parent (model space).</summary>
    public static Vector3 RestOffset(string boneName)
    {
        var b = Bones.First(x => x.Name == boneName);
        return b.Joint is { } j ? HumanSkeleton.RestOffset(j) : b.Offset;
    }

    /// <summary>Builds the skeleton at rest under <paramref name="parent"/>; returns the root bone "Bip001".</summary>
    public static SceneObject Build(World world, SceneObject parent)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            var o = world.CreateObject(b.Name, b.Parent == null ? parent : made[b.Parent]);
            o.LocalPosition = RestOffset(b.Name);
            made[b.Name] = o;
        }
        return made[RootName];
    }
}
