using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// A marker at one point of a precomputed flight: its collider on the physics layer "TennisPoint" is how
/// the characters find the ball's future positions by sphere overlap; its dot shows only when the path
/// display is switched on.
/// </summary>
public sealed class TennisPoint : Component
{
    public const float ColliderRadius = 0.1f;

    public SimplePhysicSimPoint? simplePhysicSim { get; private set; }

    public SphereCollider Collider { get; } = new(Vector3.Zero, ColliderRadius) { IsTrigger = true, Enabled = false, Tag = "TennisPoint" };

    public void ShowPoint(SimplePhysicSimPoint point)
    {
        simplePhysicSim = point;
        SceneObject.Position = point.vec3_pos;
        Collider.Centre = point.vec3_pos;
        Collider.Enabled = true;
        SceneObject.SetActive(true);
    }

    public void HidePoint()
    {
        Collider.Enabled = false;
        SceneObject.SetActive(false);
    }
}

/// <summary>A flat mark on the ground where a ball landed.</summary>
public sealed class TennisSign : Component
{
    public void ShowPoint(float x, float y, float z)
    {
        SceneObject.Position = new Vector3(x, 0.004f, z);
        SceneObject.SetActive(true);
    }

    public void HidePoint() => SceneObject.SetActive(false);
}

/// <summary>
/// The pools of the ball's companions: 300 path-point markers and 20 bounce marks. The pools never grow and
/// an active object is never reused: a flight's points beyond the 300th get no marker, and after 20 marks
/// no further mark shows until the marks are cleared.
/// </summary>
public sealed class TennisManager : Component, IFlightPathMarkers
{
    public const int PointPoolSize = 300;
    public const int SignPoolSize = 20;

    private readonly Dictionary<Collider, TennisPoint> _byCollider = new();
    private readonly List<Collider> _overlap = new(PointPoolSize);
    private PhysicsScene? _physics;
    private int _pointMask;

    public static TennisManager? Instance => World.Current?.GetService<TennisManager>();

    public SceneObject? go_rootUnActiveSign { get; private set; }
    public SceneObject? go_rootActiveSign { get; private set; }
    public Queue<TennisSign> queUnActiveTennisSign { get; } = new();
    public Queue<TennisSign> queActiveTennisSign { get; } = new();
    public SceneObject? go_rootUnActiveTP { get; private set; }
    public SceneObject? go_rootActiveTP { get; private set; }
    public Queue<TennisPoint> queUnActiveTennisPoint { get; } = new();
    public Queue<TennisPoint> queActiveTennisPoint { get; } = new();

    /// <summary>Bounce marks switched off by the build (<c>isFoceCloseBallHitGroundSign</c>).</summary>
    public bool SignsSwitchedOff { get; private set; }

    /// <summary>The court type whose mark the sign pool was made of.</summary>
    public CourtType CourtType { get; private set; }

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy()
    {
        if (World.GetService<TennisManager>() == this) World.SetService<TennisManager>(null!);
        if (_physics != null)
            foreach (var c in _byCollider.Keys) _physics.Remove(c);
    }

    /// <summary>
    /// Builds the manager and its pools on <paramref name="parent"/>'s scene: the marks of the court type
    /// (unless switched off) and the markers, whose colliders join <paramref name="physics"/>.
    /// </summary>
    public static TennisManager Create(World world, PhysicsScene physics, CourtType courtType, Color markColor,
        GamePreferences? preferences = null, SceneObject? parent = null, bool? showPath = null)
    {
        preferences ??= GamePreferences.Instance;
        var manager = world.CreateObject<TennisManager>("TennisManager", parent);
        manager.Build(physics, courtType, markColor, preferences.isFoceCloseBallHitGroundSign, showPath ?? preferences.isShowTennisSimPath);
        return manager;
    }

    private void Build(PhysicsScene physics, CourtType courtType, Color markColor, bool signsOff, bool showPath)
    {
        _physics = physics;
        _pointMask = 1 << physics.LayerIndex(GameLayers.TennisPoint);
        CourtType = courtType;
        SignsSwitchedOff = signsOff;
        if (!signsOff && go_rootActiveSign == null)
        {
            go_rootUnActiveSign = World.CreateObject("RootSignUnactive", SceneObject);
            go_rootActiveSign = World.CreateObject("RootSignActive", SceneObject);
            for (int i = 0; i < SignPoolSize; i++)
            {
                var o = World.CreateObject("tennisSign:" + i, go_rootActiveSign);
                o.LocalScale = new Vector3(0.13f, 0.002f, 0.09f);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Shape = PrimitiveShape.Cylinder;
                mr.Color = markColor;
                mr.Lit = false;
                queActiveTennisSign.Enqueue(o.AddComponent<TennisSign>());
            }
            DisableAllTennisSign();
        }
        if (go_rootActiveTP == null)
        {
            go_rootUnActiveTP = World.CreateObject("RootPointUnactive", SceneObject);
            go_rootActiveTP = World.CreateObject("RootPointActive", SceneObject);
            for (int i = 0; i < PointPoolSize; i++)
            {
                var o = World.CreateObject("tennisPoint:" + i, go_rootActiveTP);
                o.Layer = GameLayerNumbers.TennisPoint;
                var point = o.AddComponent<TennisPoint>();
                var dot = World.CreateObject("Dot", o);
                var bb = dot.AddComponent<Billboard>();
                bb.Size = new Vector2(0.06f);
                bb.Color = new Color(0.75f, 0.95f, 1f, 0.8f);
                // The marker's visible dot goes unless the path display is on; its collider stays either way.
                if (!showPath) World.DestroyImmediate(dot);
                physics.Add(point.Collider, GameLayers.TennisPoint, "TennisPoint");
                point.Collider.Enabled = false;
                _byCollider[point.Collider] = point;
                queActiveTennisPoint.Enqueue(point);
            }
            DisableAllTennisPoint();
        }
    }

    public void ShowTennisPoint(SimplePhysicSimPoint point)
    {
        if (!queUnActiveTennisPoint.TryDequeue(out var marker)) return;
        EnableTennisPoint(marker);
        marker.ShowPoint(point);
    }

    public void DisableAllTennisPoint()
    {
        while (queActiveTennisPoint.TryDequeue(out var p)) UnableTennisPoint(p);
    }

    public void ShowTennisSign(float x, float y, float z)
    {
        if (SignsSwitchedOff) return;
        if (!queUnActiveTennisSign.TryDequeue(out var sign)) return;
        EnableTennisSign(sign);
        sign.ShowPoint(x, y, z);
    }

    public void DisableAllTennisSign()
    {
        if (SignsSwitchedOff) return;
        while (queActiveTennisSign.TryDequeue(out var s)) UnableTennisSign(s);
    }

    public void EnableTennisSign(TennisSign sign)
    {
        if (SignsSwitchedOff) return;
        sign.SceneObject.SetParent(go_rootActiveSign, worldPositionStays: true);
        queActiveTennisSign.Enqueue(sign);
    }

    public void UnableTennisSign(TennisSign sign)
    {
        if (SignsSwitchedOff) return;
        sign.SceneObject.SetParent(go_rootUnActiveSign, worldPositionStays: true);
        queUnActiveTennisSign.Enqueue(sign);
        sign.HidePoint();
    }

    public void EnableTennisPoint(TennisPoint point)
    {
        point.SceneObject.SetParent(go_rootActiveTP, worldPositionStays: true);
        queActiveTennisPoint.Enqueue(point);
    }

    public void UnableTennisPoint(TennisPoint point)
    {
        point.SceneObject.SetParent(go_rootUnActiveTP, worldPositionStays: true);
        queUnActiveTennisPoint.Enqueue(point);
        point.HidePoint();
    }

    /// <summary>The shown markers whose colliders touch the sphere, in the pool's order; how many were added.</summary>
    public int OverlapTennisPoints(Vector3 centre, float radius, List<TennisPoint> results)
    {
        if (_physics == null) return 0;
        _overlap.Clear();
        _physics.OverlapSphere(centre, radius, _pointMask, _overlap);
        int n = 0;
        foreach (var c in _overlap)
            if (_byCollider.TryGetValue(c, out var p) && p.simplePhysicSim != null)
            {
                results.Add(p);
                n++;
            }
        return n;
    }

    void IFlightPathMarkers.HideAllPathPoints() => DisableAllTennisPoint();

    void IFlightPathMarkers.ShowPathPoint(SimplePhysicSimPoint point) => ShowTennisPoint(point);
}
