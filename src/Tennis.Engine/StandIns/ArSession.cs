using System.Numerics;

namespace Tennis.Engine;

/// <summary>Kinds of detected planes a screen ray may hit.</summary>
[Flags]
public enum ArTrackableKind
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    PlaneEstimated = 8,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity | PlaneEstimated,
}

public readonly record struct ArPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A stand-in for an AR device: an AR camera looking at a plain floor. Plane detection "finds" the floor
/// once the session has run for <see cref="DetectionTime"/> seconds; screen rays then hit it inside its
/// polygon (a square of <see cref="FloorHalfSize"/>) or, for the infinite kind, anywhere on its plane.
/// Placing content at a pose moves the tracking origin so the content appears there.
/// </summary>
public sealed class ArSession
{
    private readonly World _world;
    private readonly double _startedAt;

    private ArSession(World world)
    {
        _world = world;
        _startedAt = world.Time.UnscaledTime;
    }

    /// <summary>The world's AR session, started on first use.</summary>
    public static ArSession Of(World world) => world.GetOrAddService(static w => new ArSession(w));

    public float FloorHeight { get; set; }
    public float FloorHalfSize { get; set; } = 3f;
    public float DetectionTime { get; set; } = 0.5f;

    /// <summary>The floor has been detected as a plane.</summary>
    public bool PlaneDetected => _world.Time.UnscaledTime - _startedAt >= DetectionTime;

    /// <summary>Casts a ray from the camera through a screen pixel against the detected planes; the hits, nearest first.</summary>
    public bool Raycast(Camera camera, Vector2 screen, List<ArPose> hits, ArTrackableKind kinds = ArTrackableKind.Planes)
    {
        hits.Clear();
        if (!PlaneDetected || kinds == ArTrackableKind.None) return false;
        var (w, h) = _world.ScreenSize;
        var (origin, dir) = camera.ScreenPointToRay(screen, w, h);
        if (MathF.Abs(dir.Y) < 1e-6f) return false;
        float t = (FloorHeight - origin.Y) / dir.Y;
        if (t <= 0f) return false;
        var p = origin + dir * t;
        bool inside = MathF.Abs(p.X) <= FloorHalfSize && MathF.Abs(p.Z) <= FloorHalfSize;
        bool counts = (inside && (kinds & (ArTrackableKind.PlaneWithinPolygon | ArTrackableKind.PlaneWithinBounds | ArTrackableKind.PlaneEstimated)) != 0)
            || (kinds & ArTrackableKind.PlaneWithinInfinity) != 0;
        if (!counts) return false;
        hits.Add(new ArPose(p, Quaternion.Identity));
        return true;
    }

    /// <summary>Makes <paramref name="content"/> appear at the pose by moving the tracking origin (the content keeps its place under it).</summary>
    public void MakeContentAppearAt(SceneObject origin, SceneObject content, Vector3 position, Quaternion rotation)
    {
        content.Position = position;
        content.Rotation = rotation;
        LastPlacement = new ArPose(position, rotation);
        _ = origin;
    }

    /// <summary>Where content was last made to appear.</summary>
    public ArPose? LastPlacement { get; private set; }
}
