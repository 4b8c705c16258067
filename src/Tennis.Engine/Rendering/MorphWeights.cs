using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Morph weights of a primitive face, standing in for the blend shapes of a skinned mesh: each shape has
/// a weight from 0 to 100, and any number of objects can be bound to a shape, each lerping its local
/// position and scale from the pose at weight 0 to the pose at weight 100 (an eyelid closing, a mouth
/// opening). Setting a weight applies it at once.
/// </summary>
public sealed class MorphWeights : Component
{
    private sealed record Binding(SceneObject Target, Vector3 Position0, Vector3 Position100, Vector3 Scale0, Vector3 Scale100);

    private float[] _weights = Array.Empty<float>();
    private readonly Dictionary<int, List<Binding>> _bindings = new();

    /// <summary>Number of shapes (indices 0 .. count − 1).</summary>
    public int BlendShapeCount
    {
        get => _weights.Length;
        set => Array.Resize(ref _weights, Math.Max(0, value));
    }

    /// <summary>The weight of a shape; 0 for an index the mesh does not have.</summary>
    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a shape's weight and poses its bound objects; an index outside the shapes is logged and ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length)
        {
            Log.Warn($"MorphWeights on '{SceneObject?.Name}': no shape {index}");
            return;
        }
        _weights[index] = weight;
        if (!_bindings.TryGetValue(index, out var list)) return;
        float u = weight / 100f;
        foreach (var b in list)
        {
            if (b.Target.IsDestroyed) continue;
            b.Target.LocalPosition = Vector3.Lerp(b.Position0, b.Position100, u);
            b.Target.LocalScale = Vector3.Lerp(b.Scale0, b.Scale100, u);
        }
    }

    /// <summary>Binds an object to a shape: its pose at weight 0 is its present local pose.</summary>
    public void Bind(int index, SceneObject target, Vector3 position100, Vector3 scale100)
    {
        if (index >= _weights.Length) BlendShapeCount = index + 1;
        if (!_bindings.TryGetValue(index, out var list)) _bindings[index] = list = new List<Binding>();
        list.Add(new Binding(target, target.LocalPosition, position100, target.LocalScale, scale100));
    }
}
