using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Authors poses of the stand-in humanoid. The trunk is set by angles (degrees: yaw turns toward +x,
/// positive pitch leans forward, positive roll tilts toward -x); the limbs are placed by reaching
/// for model-space targets with two-bone IK, so a clip can say where the racket head and the feet are.
/// Set the trunk first, then the limbs.
/// </summary>
public sealed class PoseBuilder
{
    /// <summary>From the wrist to the centre of the racket head, along the racket shaft.</summary>
    public const float WristToRacketHead = 0.45f;

    private readonly Pose _pose = new();
    private readonly Vector3[] _pos = new Vector3[HumanSkeleton.JointCount];
    private readonly Quaternion[] _rot = new Quaternion[HumanSkeleton.JointCount];
    private bool _dirty = true;

    public PoseBuilder Reset()
    {
        _pose.SetRest();
        _dirty = true;
        return this;
    }

    /// <summary>Moves and turns the pelvis; <paramref name="offset"/> is from the rest hips height (negative y crouches).</summary>
    public PoseBuilder Hips(Vector3 offset, float yaw = 0, float pitch = 0, float roll = 0)
    {
        _pose.HipsOffset = offset;
        _pose[HumanJoint.Hips] = MathUtil.Euler(pitch, yaw, roll);
        _dirty = true;
        return this;
    }

    public PoseBuilder Spine(float yaw, float pitch = 0, float roll = 0) => Local(HumanJoint.Spine, yaw, pitch, roll);
    public PoseBuilder Chest(float yaw, float pitch = 0, float roll = 0) => Local(HumanJoint.Chest, yaw, pitch, roll);
    public PoseBuilder Neck(float yaw, float pitch = 0, float roll = 0) => Local(HumanJoint.Neck, yaw, pitch, roll);
    public PoseBuilder Head(float yaw, float pitch = 0, float roll = 0) => Local(HumanJoint.Head, yaw, pitch, roll);

    /// <summary>Sets a joint's local rotation by angles.</summary>
    public PoseBuilder Local(HumanJoint joint, float yaw, float pitch = 0, float roll = 0)
    {
        _pose[joint] = MathUtil.Euler(pitch, yaw, roll);
        _dirty = true;
        return this;
    }

    /// <summary>
    /// Puts the wrist of one arm at <paramref name="wrist"/> (model space). The elbow bends away from
    /// <paramref name="elbowHint"/>'s opposite, i.e. it is pushed toward the hint. The hand's bone points
    /// along <paramref name="handDirection"/> with its palm side (local +x) toward <paramref name="palm"/>.
    /// </summary>
    public PoseBuilder Arm(BodySide side, Vector3 wrist, Vector3 elbowHint, Vector3 handDirection, Vector3 palm)
    {
        var (upper, lower, end) = HumanSkeleton.Arm(side);
        SolveLimb(upper, lower, end, wrist, elbowHint, HumanSkeleton.UpperArmLength, HumanSkeleton.ForearmLength);
        SetModelRotation(end, FrameFromBone(handDirection, palm, xIsHint: true));
        return this;
    }

    /// <summary>Puts a wrist at <paramref name="wrist"/> with the hand continuing the forearm.</summary>
    public PoseBuilder Arm(BodySide side, Vector3 wrist, Vector3 elbowHint)
    {
        var (upper, lower, end) = HumanSkeleton.Arm(side);
        SolveLimb(upper, lower, end, wrist, elbowHint, HumanSkeleton.UpperArmLength, HumanSkeleton.ForearmLength);
        _pose[end] = Quaternion.Identity;
        _dirty = true;
        return this;
    }

    /// <summary>
    /// Turns a joint toward a model-space orientation by <paramref name="amount"/> (0 keeps the pose it
    /// inherits from its parent, 1 takes the orientation), for example to keep the eyes on the net
    /// while the trunk twists.
    /// </summary>
    public PoseBuilder TurnToward(HumanJoint joint, Quaternion modelRotation, float amount)
    {
        Refresh();
        int p = HumanSkeleton.ParentIndex(joint);
        var parent = p < 0 ? Quaternion.Identity : _rot[p];
        SetModelRotation(joint, Quaternion.Slerp(parent, modelRotation, Math.Clamp(amount, 0f, 1f)));
        return this;
    }

    /// <summary>
    /// Places the racket (right hand): its head centre at <paramref name="head"/>, the shaft pointing from
    /// the grip toward the head along <paramref name="shaft"/>, the string face looking along <paramref name="face"/>.
    /// </summary>
    public PoseBuilder Racket(Vector3 head, Vector3 shaft, Vector3 face, Vector3 elbowHint)
    {
        shaft = SafeNormalize(shaft, -Vector3.UnitY);
        return Arm(BodySide.Right, head - shaft * WristToRacketHead, elbowHint, shaft, face);
    }

    /// <summary>Puts the left hand on the racket handle just above the right hand (two-handed grip).</summary>
    public PoseBuilder LeftHandOnRacket(Vector3 elbowHint, float along = 0.1f)
    {
        Refresh();
        var shaft = Vector3.Transform(-Vector3.UnitY, _rot[(int)HumanJoint.HandR]);
        var face = Vector3.Transform(Vector3.UnitX, _rot[(int)HumanJoint.HandR]);
        var wrist = _pos[(int)HumanJoint.HandR] + shaft * along - face * 0.03f;
        return Arm(BodySide.Left, wrist, elbowHint, shaft, -face);
    }

    /// <summary>Puts an ankle at <paramref name="ankle"/> (model space) with the knee pushed toward <paramref name="kneeHint"/> and the foot pointing along <paramref name="toes"/>.</summary>
    public PoseBuilder Leg(BodySide side, Vector3 ankle, Vector3 kneeHint, Vector3 toes)
    {
        var (upper, lower, end) = HumanSkeleton.Leg(side);
        SolveLimb(upper, lower, end, ankle, kneeHint, HumanSkeleton.ThighLength, HumanSkeleton.ShinLength);
        var flat = new Vector3(toes.X, 0, toes.Z);
        var forward = flat.LengthSquared() > 1e-8f ? toes : Vector3.UnitZ;
        SetModelRotation(end, MathUtil.LookRotation(forward, Vector3.UnitY));
        return this;
    }

    /// <summary>Model-space position of a joint in the pose built so far.</summary>
    public Vector3 JointPosition(HumanJoint joint)
    {
        Refresh();
        return _pos[(int)joint];
    }

    public Quaternion JointRotation(HumanJoint joint)
    {
        Refresh();
        return _rot[(int)joint];
    }

    public Pose Build() => _pose.Clone();

    public void BuildInto(Pose into) => into.CopyFrom(_pose);

    // ---- solving ------------------------------------------------------------------------------------

    private void SolveLimb(HumanJoint upper, HumanJoint lower, HumanJoint end, Vector3 target, Vector3 hint, float a, float b)
    {
        Refresh();
        var root = _pos[(int)upper];
        var axis = target - root;
        float d = axis.Length();
        var n = d > 1e-6f ? axis / d : -Vector3.UnitY;
        d = Math.Clamp(d, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);

        // The bend plane holds the root-target line and the hint; the middle joint leaves the line toward the hint.
        var side = hint - Vector3.Dot(hint, n) * n;
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Cross(n, Vector3.UnitX);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(n, Vector3.UnitZ);
        }
        side = Vector3.Normalize(side);

        float x = (a * a - b * b + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, a * a - x * x));
        var mid = root + n * x + side * h;
        var upperDir = SafeNormalize(mid - root, n);
        var lowerDir = SafeNormalize(root + n * d - mid, n);

        // Upper bone: -y along the bone, +z away from the bend hint (the side the lower bone folds toward).
        var upperRot = FrameFromBone(upperDir, -side, xIsHint: false);
        SetModelRotation(upper, upperRot);
        // Lower bone: the upper frame turned about the hinge, so the joint bends like a hinge.
        var hinge = FromTo(upperDir, lowerDir);
        SetModelRotation(lower, Quaternion.Normalize(hinge * upperRot));
        _ = end;
    }

    /// <summary>Rotation whose -y is <paramref name="bone"/> and whose +z (or +x) is as close to <paramref name="hint"/> as possible.</summary>
    private static Quaternion FrameFromBone(Vector3 bone, Vector3 hint, bool xIsHint)
    {
        var y = -SafeNormalize(bone, -Vector3.UnitY);
        var h = hint - Vector3.Dot(hint, y) * y;
        if (h.LengthSquared() < 1e-8f)
        {
            h = Vector3.Cross(y, Vector3.UnitX);
            if (h.LengthSquared() < 1e-8f) h = Vector3.Cross(y, Vector3.UnitZ);
        }
        h = Vector3.Normalize(h);
        var z = xIsHint ? Vector3.Cross(h, y) : h;
        return MathUtil.LookRotation(z, y);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var cross = Vector3.Cross(from, to);
        if (cross.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return Quaternion.Identity;
            var ortho = Vector3.Cross(from, Vector3.UnitX);
            if (ortho.LengthSquared() < 1e-8f) ortho = Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(cross), MathF.Acos(dot));
    }

    private void SetModelRotation(HumanJoint joint, Quaternion model)
    {
        Refresh();
        int p = HumanSkeleton.ParentIndex(joint);
        var parent = p < 0 ? Quaternion.Identity : _rot[p];
        _pose[joint] = Quaternion.Inverse(parent) * model;
        _dirty = true;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        HumanSkeleton.ComputeModel(_pose, _pos, _rot);
        _dirty = false;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
