using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A set of static colliders on named layers with the queries the game asks of them (sphere cast, sphere
/// overlap) and the step of a simple dynamic body among them. Several scenes can exist side by side, for
/// example the visible court and a copy used only to precompute flights.
/// </summary>
public sealed class PhysicsScene
{
    public const int MaxLayers = 32;

    private readonly string?[] _layerNames = new string?[MaxLayers];
    private readonly List<Collider> _colliders = new();

    public PhysicsScene() => _layerNames[0] = "Default";

    /// <summary>Approach speeds below this at a contact stop the body instead of bouncing it (m/s).</summary>
    public float BounceThreshold { get; set; } = 1f;

    /// <summary>A body this close to a surface already counts as touching it (m).</summary>
    public float ContactOffset { get; set; } = 0.001f;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Index of the named layer, adding it when new; 0 ("Default") when the name is empty or all 32 are taken.</summary>
    public int LayerIndex(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int found = FindLayer(name);
        if (found >= 0) return found;
        for (int i = 1; i < MaxLayers; i++)
        {
            if (_layerNames[i] is not null) continue;
            _layerNames[i] = name;
            return i;
        }
        Log.Error($"PhysicsScene: no free layer for \"{name}\"");
        return 0;
    }

    /// <summary>Index of the named layer, or -1 when the scene has no such layer.</summary>
    public int FindLayer(string name) => Array.IndexOf(_layerNames, name);

    public string? LayerName(int index) => index is >= 0 and < MaxLayers ? _layerNames[index] : null;

    /// <summary>Bit mask of the named layers; names the scene does not know add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = FindLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Adds a collider; one collider belongs to one scene at a time.</summary>
    public T Add<T>(T collider) where T : Collider
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Scene == this) return collider;
        collider.Scene?.Remove(collider);
        _colliders.Add(collider);
        collider.Scene = this;
        return collider;
    }

    /// <summary>Adds a collider on the named layer with a tag (the tag defaults to the layer name).</summary>
    public T Add<T>(T collider, string layerName, string? tag = null) where T : Collider
    {
        collider.Layer = LayerIndex(layerName);
        collider.Tag = tag ?? layerName;
        return Add(collider);
    }

    public bool Remove(Collider collider)
    {
        if (collider.Scene != this || !_colliders.Remove(collider)) return false;
        collider.Scene = null;
        return true;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> for at most
    /// <paramref name="maxDistance"/> and reports the nearest enabled collider on the layers of the mask
    /// (triggers included). A zero direction or distance tests the start position only. A collider the
    /// sphere already overlaps is hit at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out SphereCastHit hit)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !float.IsFinite(radius) || radius < 0f || !(maxDistance >= 0f)) return false;
        float len = PhysicsMath.Length(direction);
        var dir = len > 1e-9f ? direction / len : Vector3.Zero;
        float reach = len > 1e-9f ? maxDistance : 0f;
        bool any = false;
        foreach (var c in _colliders)
        {
            if (!c.Enabled || (layerMask & c.LayerBit) == 0) continue;
            if (!c.SphereCast(origin, radius, dir, reach, out var h)) continue;
            if (any && h.Distance >= hit.Distance) continue;
            hit = h;
            any = true;
        }
        return any;
    }

    /// <summary>Appends every enabled collider on the mask's layers that touches the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results)
    {
        int count = 0;
        foreach (var c in _colliders)
        {
            if (!c.Enabled || (layerMask & c.LayerBit) == 0) continue;
            if (c.SignedDistance(centre, out _) > radius) continue;
            results.Add(c);
            count++;
        }
        return count;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: v ← max(0, 1 − drag·Δt)·(v + g·Δt); then every solid
    /// collider the body touches takes out the approaching normal speed (bounced back by the restitution
    /// unless slower than <see cref="BounceThreshold"/>, with friction on the sliding speed) and pushes the
    /// body out of it; then p ← p + v·Δt and the rotation turns by the angular velocity. Away from colliders
    /// this is exactly the free-flight step. Returns the number of contacts, listing them when asked.
    /// </summary>
    public int Step(ref DynamicBody body, Vector3 gravity, float dt, List<Collider>? contacts = null)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return 0;
        float b = MathF.Max(0f, 1f - body.Drag * dt);
        var v = (body.Velocity + gravity * dt) * b;
        var p = body.Position;
        int touched = 0;

        foreach (var c in _colliders)
        {
            if (!c.Enabled || c.IsTrigger || (body.ContactMask & c.LayerBit) == 0) continue;
            float dist = c.SignedDistance(p, out var n);
            if (dist >= body.Radius + ContactOffset) continue;
            float vn = PhysicsMath.Dot(v, n);
            if (vn < 0f)
            {
                var vt = v - n * vn;
                float kept = -vn < BounceThreshold ? 0f : -vn * body.Restitution;
                float impulse = kept - vn;
                float slide = PhysicsMath.Length(vt);
                if (slide > 0f) vt *= MathF.Max(0f, 1f - body.Friction * impulse / slide);
                v = vt + n * kept;
            }
            if (dist < body.Radius) p += n * (body.Radius - dist);
            touched++;
            contacts?.Add(c);
        }

        body.Velocity = v;
        body.Position = p + v * dt;
        var w = body.AngularVelocity;
        float spin = PhysicsMath.Length(w);
        if (spin > 1e-9f && float.IsFinite(spin))
            body.Rotation = Quaternion.Normalize(Quaternion.Concatenate(body.Rotation, Quaternion.CreateFromAxisAngle(w / spin, spin * dt)));
        return touched;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
