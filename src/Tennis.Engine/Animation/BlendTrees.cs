using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Base of the blend trees: children are played in step (one shared normalised time), weighted by
/// the tree's parameters; the tree's length is the weighted length of its children.
/// </summary>
public abstract class BlendTree : Motion
{
    private readonly List<Motion> _children = new();
    private const int MaxChildren = 32;

    // One tree may be played by animators of several worlds at once (a shared controller), so the
    // child pose it sums from is taken under a lock and the weights live on the caller's stack.
    private readonly Pose _scratch = new();
    private bool? _loop;

    protected BlendTree(string name) : base(name) { }

    public IReadOnlyList<Motion> Children => _children;

    // Events come from one child at a time.
    public override int MostEvents
    {
        get
        {
            int most = 0;
            foreach (var c in _children) most = Math.Max(most, c.MostEvents);
            return most;
        }
    }

    public override bool IsLooping => _loop ?? (_children.Count > 0 && _children[0].IsLooping);

    /// <summary>Forces the tree to loop or not; by default it loops when its first child does.</summary>
    public void SetLooping(bool loop) => _loop = loop;

    protected int AddChildMotion(Motion motion)
    {
        if (_children.Count >= MaxChildren) throw new InvalidOperationException($"blend tree '{Name}' has too many children");
        _children.Add(motion);
        return _children.Count - 1;
    }

    /// <summary>Writes the weight of each child (summing to 1) for the current parameters.</summary>
    public abstract void ComputeWeights(IBlendParameters parameters, Span<float> weights);

    /// <summary>The child weights for the given parameters, as a new array (for inspection and tests).</summary>
    public float[] Weights(IBlendParameters parameters)
    {
        var w = new float[_children.Count];
        ComputeWeights(parameters, w);
        return w;
    }

    private Span<float> CurrentWeights(IBlendParameters parameters, Span<float> buffer)
    {
        var w = buffer[.._children.Count];
        w.Clear();
        ComputeWeights(parameters, w);
        return w;
    }

    public override float GetLength(IBlendParameters parameters)
    {
        if (_children.Count == 0) return 1f;
        var w = CurrentWeights(parameters, stackalloc float[MaxChildren]);
        float len = 0f;
        for (int i = 0; i < _children.Count; i++) if (w[i] > 0f) len += w[i] * _children[i].GetLength(parameters);
        return len > 1e-4f ? len : 1f;
    }

    public override void Sample(float normalizedTime, IBlendParameters parameters, Pose into)
    {
        if (_children.Count == 0) { into.SetRest(); return; }
        var w = CurrentWeights(parameters, stackalloc float[MaxChildren]);
        into.ClearForSum();
        float total = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            if (w[i] <= 1e-5f) continue;
            lock (_scratch)
            {
                _children[i].Sample(normalizedTime, parameters, _scratch);
                into.AddWeighted(_scratch, w[i]);
            }
            total += w[i];
        }
        into.FinishSum(total);
    }

    public override Vector3 RootDelta(float fromNormalized, float toNormalized, IBlendParameters parameters)
    {
        var w = CurrentWeights(parameters, stackalloc float[MaxChildren]);
        var sum = Vector3.Zero;
        for (int i = 0; i < _children.Count; i++)
            if (w[i] > 1e-5f) sum += w[i] * _children[i].RootDelta(fromNormalized, toNormalized, parameters);
        return sum;
    }

    public override void CollectEvents(float fromNormalized, float toNormalized, IBlendParameters parameters, List<ClipEvent> into)
    {
        // Events come from the child that weighs most, so footsteps are not doubled while blending.
        var w = CurrentWeights(parameters, stackalloc float[MaxChildren]);
        int best = -1;
        for (int i = 0; i < _children.Count; i++) if (best < 0 || w[i] > w[best]) best = i;
        if (best >= 0) _children[best].CollectEvents(fromNormalized, toNormalized, parameters, into);
    }
}

/// <summary>Blends children placed at thresholds along one float parameter (clamped to the end thresholds).</summary>
public sealed class BlendTree1D : BlendTree
{
    private readonly List<float> _thresholds = new();

    public BlendTree1D(string name, string parameter) : base(name) => Parameter = parameter;

    public string Parameter { get; }

    public BlendTree1D Add(float threshold, Motion motion)
    {
        if (_thresholds.Count > 0 && threshold <= _thresholds[^1])
            throw new ArgumentException($"blend tree '{Name}': thresholds must rise");
        AddChildMotion(motion);
        _thresholds.Add(threshold);
        return this;
    }

    public override void ComputeWeights(IBlendParameters parameters, Span<float> weights)
    {
        int n = _thresholds.Count;
        if (n == 0) return;
        float v = parameters.GetBlendValue(Parameter);
        if (!float.IsFinite(v) || v <= _thresholds[0]) { weights[0] = 1f; return; }
        if (v >= _thresholds[n - 1]) { weights[n - 1] = 1f; return; }
        for (int i = 1; i < n; i++)
        {
            if (v > _thresholds[i]) continue;
            float u = (v - _thresholds[i - 1]) / (_thresholds[i] - _thresholds[i - 1]);
            weights[i - 1] = 1f - u;
            weights[i] = u;
            return;
        }
    }
}

/// <summary>
/// Blends children placed at points of a plane of two float parameters around an optional centre
/// child at (0, 0): the two directional children on either side of the input's angle share the
/// weight by angle, and the centre takes what the input's length falls short of theirs. The result
/// is linear in the input's length, so a run's speed grows evenly with the parameters.
/// </summary>
public sealed class BlendTreeDirectional : BlendTree
{
    private readonly List<Vector2> _points = new();

    public BlendTreeDirectional(string name, string parameterX, string parameterY) : base(name)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public string ParameterX { get; }
    public string ParameterY { get; }

    public BlendTreeDirectional Add(Vector2 position, Motion motion)
    {
        AddChildMotion(motion);
        _points.Add(position);
        return this;
    }

    public override void ComputeWeights(IBlendParameters parameters, Span<float> weights)
    {
        int n = _points.Count;
        if (n == 0) return;
        var v = new Vector2(parameters.GetBlendValue(ParameterX), parameters.GetBlendValue(ParameterY));
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        int centre = -1;
        for (int i = 0; i < n; i++) if (_points[i].LengthSquared() < 1e-10f) { centre = i; break; }

        float r = v.Length();
        if (r < 1e-6f)
        {
            if (centre >= 0) weights[centre] = 1f;
            else weights[Nearest(v)] = 1f;
            return;
        }

        // The directional neighbours on either side of the input angle.
        float angle = MathF.Atan2(v.Y, v.X);
        int lo = -1, hi = -1;
        float loGap = float.MaxValue, hiGap = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == centre) continue;
            float a = MathF.Atan2(_points[i].Y, _points[i].X);
            float ccw = Wrap(a - angle);          // 0..2pi, how far counter-clockwise child i lies
            float cw = Wrap(angle - a);
            if (ccw < hiGap) { hiGap = ccw; hi = i; }
            if (cw < loGap) { loGap = cw; lo = i; }
        }
        if (lo < 0) { weights[centre] = 1f; return; }

        float span = loGap + hiGap;
        float toHi = lo == hi || span < 1e-6f ? 0f : loGap / span;
        float radius = (1f - toHi) * _points[lo].Length() + toHi * _points[hi].Length();
        float reach = centre >= 0 ? Math.Min(r / Math.Max(radius, 1e-6f), 1f) : 1f;
        weights[lo] += (1f - toHi) * reach;
        weights[hi] += toHi * reach;
        if (centre >= 0) weights[centre] += 1f - reach;
    }

    private int Nearest(Vector2 v)
    {
        int best = 0;
        for (int i = 1; i < _points.Count; i++)
            if (Vector2.DistanceSquared(_points[i], v) < Vector2.DistanceSquared(_points[best], v)) best = i;
        return best;
    }

    private static float Wrap(float a)
    {
        const float Tau = MathF.PI * 2f;
        a %= Tau;
        if (a < 0f) a += Tau;
        return a;
    }
}
