using System.Numerics;

namespace Tennis.Engine;

/// <summary>The points things are attached to on a character (a child of the point sits at its origin).</summary>
public enum RigPoint
{
    /// <summary>Top of the head.</summary>
    Head,
    /// <summary>The racket hand's grip (right hand).</summary>
    RacketHand,
    /// <summary>The free hand's grip (left hand): the ball before a serve, the drink bottle.</summary>
    FreeHand,
    LeftFoot,
    RightFoot,
    /// <summary>The upper spine, between the shoulders.</summary>
    Chest,
}

/// <summary>
/// The stand-in character: a jointed humanoid made of primitives (head with a cap, trunk, upper and
/// lower arms and legs, hands, feet) holding a racket in its right hand, dressed in its team colour.
/// Each joint is an object named after its <see cref="HumanJoint"/>; the attachment points hang below
/// the joints. The object's origin is on the ground between the feet, facing +z.
/// </summary>
public sealed class StandInRig : Component
{
    /// <summary>Centre of the racket head in the racket's own frame (the shaft runs along -y, the strings face ±x).</summary>
    public static readonly Vector3 RacketHeadLocal = new(0, -0.38f, 0);

    private static readonly (RigPoint Point, HumanJoint Joint, string Name, Vector3 Offset)[] Points =
    {
        (RigPoint.Head, HumanJoint.Head, "HeadPoint", new Vector3(0, 0.25f, 0)),
        (RigPoint.RacketHand, HumanJoint.HandR, "RacketPoint", new Vector3(0, -0.07f, 0)),
        (RigPoint.FreeHand, HumanJoint.HandL, "FreeHandPoint", new Vector3(0, -0.07f, 0)),
        (RigPoint.LeftFoot, HumanJoint.FootL, "LeftFootPoint", Vector3.Zero),
        (RigPoint.RightFoot, HumanJoint.FootR, "RightFootPoint", Vector3.Zero),
        (RigPoint.Chest, HumanJoint.Chest, "ChestPoint", new Vector3(0, 0.12f, 0)),
    };

    private readonly SceneObject[] _joints = new SceneObject[HumanSkeleton.JointCount];
    private readonly Dictionary<RigPoint, SceneObject> _points = new();
    private readonly List<MeshRenderer> _shirt = new();
    private readonly List<MeshRenderer> _shorts = new();
    private Color _team;

    public SceneObject Racket { get; private set; } = null!;

    /// <summary>False for a rig bound to an assembled model that holds no racket yet.</summary>
    public bool HasRacket => Racket != null && !Racket.IsDestroyed;

    /// <summary>The racket the rig reports the head and face of (an assembled model's racket in its hand).</summary>
    public void SetRacket(SceneObject? racket) => Racket = racket!;

    public Color TeamColor
    {
        get => _team;
        set
        {
            _team = value;
            foreach (var m in _shirt) m.Color = value;
            var shorts = Color.Lerp(value, Color.Black, 0.55f);
            foreach (var m in _shorts) m.Color = shorts;
        }
    }

    public SceneObject GetJoint(HumanJoint joint) => _joints[(int)joint];

    public SceneObject GetPoint(RigPoint point) => _points[point];

    /// <summary>Path of an attachment point below the character's object.</summary>
    public static string PointPath(RigPoint point)
    {
        foreach (var p in Points)
            if (p.Point == point) return JointPath(p.Joint) + "/" + p.Name;
        throw new ArgumentOutOfRangeException(nameof(point));
    }

    /// <summary>Path of a joint below the character's object ("Hips/Spine/Chest/...").</summary>
    public static string JointPath(HumanJoint joint)
    {
        int p = HumanSkeleton.ParentIndex(joint);
        return p < 0 ? HumanSkeleton.Name(joint) : JointPath((HumanJoint)p) + "/" + HumanSkeleton.Name(joint);
    }

    public Vector3 RacketHeadPosition => Racket.TransformPoint(RacketHeadLocal);

    /// <summary>The racket's string-face direction in world space.</summary>
    public Vector3 RacketFaceDirection => Racket.TransformDirection(Vector3.UnitX);

    /// <summary>Writes a pose onto the joints.</summary>
    public void ApplyPose(Pose pose)
    {
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
        {
            var o = _joints[i];
            if (o == null || o.IsDestroyed) continue;
            o.LocalRotation = pose.Rotations[i];
            o.LocalPosition = i == 0 ? HumanSkeleton.RestOffset(HumanJoint.Hips) + pose.HipsOffset : HumanSkeleton.RestOffset((HumanJoint)i);
        }
    }

    /// <summary>Builds a character object named <paramref name="name"/> with its rig, standing at rest.</summary>
    public static StandInRig Create(World world, string name, Color team, SceneObject? parent = null)
    {
        var root = world.CreateObject(name, parent);
        var rig = root.AddComponent<StandInRig>();
        rig.Build(world, root);
        rig.TeamColor = team;
        return rig;
    }

    /// <summary>
    /// Binds a rig without meshes to a model whose skeleton carries the bone names of
    /// <see cref="BipedSkeleton"/> below <paramref name="root"/>, so an animator poses it. A missing bone
    /// leaves its joint unposed. Returns the rig already on the object when there is one.
    /// </summary>
    public static StandInRig BindToSkeleton(SceneObject root)
    {
        var rig = root.GetComponent<StandInRig>() ?? root.AddComponent<StandInRig>();
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
            rig._joints[i] = root.Find(BipedSkeleton.PathOf((HumanJoint)i))!;
        void Point(RigPoint p, string bone)
        {
            var o = BipedSkeleton.PathOf(bone) is { } path ? root.Find(path) : null;
            if (o != null) rig._points[p] = o;
        }
        Point(RigPoint.Head, "CapDummy");
        Point(RigPoint.RacketHand, "Bip001 Prop1");
        Point(RigPoint.FreeHand, "Bip001 Prop2");
        Point(RigPoint.LeftFoot, "Bip001 L Foot");
        Point(RigPoint.RightFoot, "Bip001 R Foot");
        Point(RigPoint.Chest, "Bip001 Spine2");
        return rig;
    }

    private void Build(World world, SceneObject root)
    {
        for (int i = 0; i < HumanSkeleton.JointCount; i++)
        {
            var j = (HumanJoint)i;
            int p = HumanSkeleton.ParentIndex(j);
            var o = world.CreateObject(HumanSkeleton.Name(j), p < 0 ? root : _joints[p]);
            o.LocalPosition = HumanSkeleton.RestOffset(j);
            _joints[i] = o;
        }
        foreach (var (point, joint, pointName, offset) in Points)
        {
            var o = world.CreateObject(pointName, _joints[(int)joint]);
            o.LocalPosition = offset;
            _points[point] = o;
        }

        var skin = new Color(0.93f, 0.76f, 0.62f);
        var white = new Color(0.95f, 0.95f, 0.95f);
        var dark = new Color(0.1f, 0.1f, 0.12f);

        var shadow = Part(world, root, "Shadow", PrimitiveShape.Cylinder, new Vector3(0, 0.004f, 0), new Vector3(0.62f, 0.002f, 0.5f), new Color(0.08f, 0.1f, 0.08f));
        shadow.GetComponent<MeshRenderer>()!.Lit = false;

        _shorts.Add(Mesh(world, HumanJoint.Hips, "Shorts", PrimitiveShape.Box, new Vector3(0, -0.03f, 0), new Vector3(0.34f, 0.2f, 0.22f), white));
        _shirt.Add(Mesh(world, HumanJoint.Spine, "Waist", PrimitiveShape.Capsule, new Vector3(0, 0.1f, 0), new Vector3(0.31f, 0.1f, 0.2f), white));
        _shirt.Add(Mesh(world, HumanJoint.Chest, "Torso", PrimitiveShape.Capsule, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.15f, 0.24f), white));
        Mesh(world, HumanJoint.Neck, "NeckMesh", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.09f, 0.05f, 0.09f), skin);
        Mesh(world, HumanJoint.Head, "Face", PrimitiveShape.Sphere, new Vector3(0, 0.12f, 0.01f), new Vector3(0.22f, 0.25f, 0.23f), skin);
        _shirt.Add(Mesh(world, HumanJoint.Head, "Cap", PrimitiveShape.Sphere, new Vector3(0, 0.19f, -0.005f), new Vector3(0.24f, 0.14f, 0.245f), white));
        _shirt.Add(Mesh(world, HumanJoint.Head, "Brim", PrimitiveShape.Box, new Vector3(0, 0.18f, 0.14f), new Vector3(0.19f, 0.02f, 0.12f), white));
        Mesh(world, HumanJoint.Head, "EyeL", PrimitiveShape.Sphere, new Vector3(-0.045f, 0.13f, 0.11f), new Vector3(0.032f), dark);
        Mesh(world, HumanJoint.Head, "EyeR", PrimitiveShape.Sphere, new Vector3(0.045f, 0.13f, 0.11f), new Vector3(0.032f), dark);

        foreach (var side in new[] { BodySide.Left, BodySide.Right })
        {
            var (upper, lower, hand) = HumanSkeleton.Arm(side);
            _shirt.Add(Mesh(world, upper, "Sleeve", PrimitiveShape.Sphere, new Vector3(0, -0.04f, 0), new Vector3(0.13f), white));
            Mesh(world, upper, "UpperArmMesh", PrimitiveShape.Capsule, new Vector3(0, -0.145f, 0), new Vector3(0.085f, 0.145f, 0.085f), skin);
            Mesh(world, lower, "ForearmMesh", PrimitiveShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.075f, 0.13f, 0.075f), skin);
            Mesh(world, hand, "HandMesh", PrimitiveShape.Sphere, new Vector3(0, -0.05f, 0), new Vector3(0.085f, 0.11f, 0.065f), skin);

            var (thigh, shin, foot) = HumanSkeleton.Leg(side);
            _shorts.Add(Mesh(world, thigh, "ShortsLeg", PrimitiveShape.Capsule, new Vector3(0, -0.1f, 0), new Vector3(0.155f, 0.1f, 0.155f), white));
            Mesh(world, thigh, "ThighMesh", PrimitiveShape.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.125f, 0.2f, 0.125f), skin);
            Mesh(world, shin, "ShinMesh", PrimitiveShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.1f, 0.2f, 0.1f), skin);
            Mesh(world, shin, "Sock", PrimitiveShape.Cylinder, new Vector3(0, -0.35f, 0), new Vector3(0.1f, 0.05f, 0.1f), white);
            Mesh(world, foot, "Shoe", PrimitiveShape.Box, new Vector3(0, -0.035f, 0.05f), new Vector3(0.1f, 0.07f, 0.25f), new Color(0.85f, 0.85f, 0.88f));
        }

        Racket = world.CreateObject("Racket", _points[RigPoint.RacketHand]);
        Part(world, Racket, "Handle", PrimitiveShape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(0.032f, 0.1f, 0.032f), dark);
        Part(world, Racket, "Throat", PrimitiveShape.Box, new Vector3(0, -0.23f, 0), new Vector3(0.018f, 0.08f, 0.05f), dark);
        var frame = Part(world, Racket, "Frame", PrimitiveShape.Cylinder, RacketHeadLocal, new Vector3(0.34f, 0.008f, 0.28f), dark);
        frame.LocalRotation = MathUtil.Euler(0, 0, 90);
        var strings = Part(world, Racket, "Strings", PrimitiveShape.Cylinder, RacketHeadLocal, new Vector3(0.31f, 0.01f, 0.25f), new Color(0.88f, 0.9f, 0.78f));
        strings.LocalRotation = MathUtil.Euler(0, 0, 90);
    }

    private MeshRenderer Mesh(World world, HumanJoint joint, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Color color) =>
        Part(world, _joints[(int)joint], name, shape, pos, scale, color).GetComponent<MeshRenderer>()!;

    private static SceneObject Part(World world, SceneObject parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Color color)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = scale;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = color;
        return o;
    }
}
