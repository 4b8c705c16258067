using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// One pose of the stand-in humanoid: the local rotation of every joint (relative to its rest
/// orientation) and the offset of the hips from their rest position (crouch, lean, jump).
/// </summary>
public sealed class Pose
{
    public Pose()
    {
        SetRest();
    }

    public Quaternion[] Rotations { get; } = new Quaternion[HumanSkeleton.JointCount];

    public Vector3 HipsOffset { get; set; }

    public Quaternion this[HumanJoint joint]
    {
        get => Rotations[(int)joint];
        set => Rotations[(int)joint] = Quaternion.Normalize(value);
    }

    public static Pose Rest() => new();

    public void SetRest()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    public Pose Clone()
    {
        var p = new Pose();
        p.CopyFrom(this);
        return p;
    }

    /// <summary>Writes the blend of <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/> (0..1) into <paramref name="into"/>.</summary>
    public static void Lerp(Pose a, Pose b, float t, Pose into)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
            into.Rotations[i] = Quaternion.Slerp(a.Rotations[i], b.Rotations[i], t);
        into.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
    }

    /// <summary>The same blend as <see cref="Lerp(Pose, Pose, float, Pose)"/>, from rotations and hips offsets kept elsewhere.</summary>
    internal static void Lerp(ReadOnlySpan<Quaternion> a, Vector3 aHips, ReadOnlySpan<Quaternion> b, Vector3 bHips, float t, Pose into)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
            into.Rotations[i] = Quaternion.Slerp(a[i], b[i], t);
        into.HipsOffset = Vector3.Lerp(aHips, bHips, t);
    }

    /// <summary>Blends only the masked joints (and the hips offset when the mask holds the hips) toward <paramref name="over"/>.</summary>
    internal void BlendMasked(Pose over, float weight, JointMask? mask)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
        {
            if (mask != null && !mask.Contains(i)) continue;
            Rotations[i] = Quaternion.Slerp(Rotations[i], over.Rotations[i], weight);
        }
        if (mask == null || mask.Contains(HumanJoint.Hips))
            HipsOffset = Vector3.Lerp(HipsOffset, over.HipsOffset, weight);
    }

    // ---- weighted sums for blend trees --------------------------------------------------------------

    internal void ClearForSum()
    {
        Array.Fill(Rotations, default);
        HipsOffset = Vector3.Zero;
    }

    internal void AddWeighted(Pose p, float w)
    {
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
        {
            var q = p.Rotations[i];
            var sum = Rotations[i];
            // Keep every term in the same hemisphere as the sum so opposite signs do not cancel.
            if (sum != default && Quaternion.Dot(sum, q) < 0f) q = Quaternion.Negate(q);
            Rotations[i] = sum + q * w;
        }
        HipsOffset += p.HipsOffset * w;
    }

    internal void FinishSum(float totalWeight)
    {
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
            Rotations[i] = Rotations[i] == default ? Quaternion.Identity : Quaternion.Normalize(Rotations[i]);
        if (totalWeight > 0f) HipsOffset /= totalWeight;
    }

    /// <summary>True when every rotation and the hips offset agree within the tolerance.</summary>
    public bool ApproximatelyEquals(Pose other, float tolerance = 1e-4f)
    {
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
            if (1f - MathF.Abs(Quaternion.Dot(Rotations[i], other.Rotations[i])) > tolerance) return false;
        return Vector3.Distance(HipsOffset, other.HipsOffset) <= tolerance;
    }
}
