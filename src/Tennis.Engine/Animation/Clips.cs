using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A clip made of key poses: between two keys each joint turns along the shortest arc, paced by the
/// easing of the later key. A looping clip blends from its last key back to its first. Root travel
/// has its own keys (none: the clip stays on the spot).
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private readonly List<(float Time, Pose Pose, Ease Ease)> _keys = new();
    private readonly List<(float Time, Vector3 Offset, Ease Ease)> _root = new();

    public KeyframeClip(string name, float length, bool loop) : base(name, length, loop) { }

    public int KeyCount => _keys.Count;

    /// <summary>Adds a key pose at <paramref name="time"/> seconds; <paramref name="ease"/> paces the segment that ends here.</summary>
    public KeyframeClip Key(float time, Pose pose, Ease ease = Ease.InOutSine)
    {
        Insert(_keys, (Math.Clamp(time, 0f, Length), pose.Clone(), ease));
        return this;
    }

    /// <summary>Adds a root position (model space, relative to the clip start) at <paramref name="time"/> seconds.</summary>
    public KeyframeClip Root(float time, Vector3 offset, Ease ease = Ease.InOutSine)
    {
        Insert(_root, (Math.Clamp(time, 0f, Length), offset, ease));
        return this;
    }

    public new KeyframeClip AddEvent(float time, string name)
    {
        base.AddEvent(time, name);
        return this;
    }

    // Keys mostly come in time order: each goes after every key not later than it (where a sort of
    // the list with it appended would put it), found without sorting the list again.
    private static void Insert<T>(List<(float Time, T Value, Ease Ease)> list, (float Time, T Value, Ease Ease) item)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].Time.CompareTo(item.Time) > 0) at--;
        list.Insert(at, item);
    }

    public override void SampleAt(float time, Pose into)
    {
        if (_keys.Count == 0) { into.SetRest(); return; }
        var (a, b, u) = Segment(_keys, time);
        Pose.Lerp(_keys[a].Pose, _keys[b].Pose, u, into);
    }

    public override Vector3 RootOffsetAt(float time)
    {
        if (_root.Count == 0) return Vector3.Zero;
        if (time <= _root[0].Time) return _root[0].Offset;
        for (int i = 1; i < _root.Count; i++)
        {
            if (time > _root[i].Time) continue;
            var (t0, p0, _) = _root[i - 1];
            var (t1, p1, ease) = _root[i];
            float span = t1 - t0;
            float u = span <= 1e-6f ? 1f : Easing.Evaluate(ease, (time - t0) / span);
            return Vector3.Lerp(p0, p1, u);
        }
        return _root[^1].Offset;
    }

    private (int A, int B, float U) Segment(List<(float Time, Pose Pose, Ease Ease)> keys, float time)
    {
        int n = keys.Count;
        if (n == 1) return (0, 0, 0f);
        if (time < keys[0].Time)
        {
            if (!Loop) return (0, 0, 0f);
            // Wrap: from the last key (one cycle earlier) to the first.
            float span = keys[0].Time + Length - keys[n - 1].Time;
            float u = span <= 1e-6f ? 1f : (time + Length - keys[n - 1].Time) / span;
            return (n - 1, 0, Easing.Evaluate(keys[0].Ease, u));
        }
        for (int i = 1; i < n; i++)
        {
            if (time > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            float u = span <= 1e-6f ? 1f : (time - keys[i - 1].Time) / span;
            return (i - 1, i, Easing.Evaluate(keys[i].Ease, u));
        }
        if (!Loop) return (n - 1, n - 1, 0f);
        float wrapSpan = keys[0].Time + Length - keys[n - 1].Time;
        float w = wrapSpan <= 1e-6f ? 1f : (time - keys[n - 1].Time) / wrapSpan;
        return (n - 1, 0, Easing.Evaluate(keys[0].Ease, w));
    }
}

/// <summary>
/// A clip computed by a function of the phase (0..1 over one cycle), for cyclic motion such as a run,
/// with a steady root velocity (model space, m/s).
/// </summary>
public sealed class ProceduralClip : AnimationClip
{
    private readonly Action<float, PoseBuilder> _pose;
    private readonly PoseBuilder _builder = new();

    public ProceduralClip(string name, float length, bool loop, Action<float, PoseBuilder> pose, Vector3 rootVelocity = default)
        : base(name, length, loop)
    {
        _pose = pose;
        RootVelocity = rootVelocity;
    }

    public Vector3 RootVelocity { get; }

    public override void SampleAt(float time, Pose into)
    {
        // The clip may be sampled by animators of several worlds at once (a shared controller).
        lock (_builder)
        {
            _builder.Reset();
            _pose(Math.Clamp(time / Length, 0f, 1f), _builder);
            _builder.BuildInto(into);
        }
    }

    public override Vector3 RootOffsetAt(float time) => RootVelocity * time;

    public new ProceduralClip AddEvent(float time, string name)
    {
        base.AddEvent(time, name);
        return this;
    }
}
