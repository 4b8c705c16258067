using System.Collections;
using Tennis.Engine;

namespace Tennis.Game.Players.Character;

/// <summary>One running or configured blend of a face shape: index, current and target weight, seconds, delay.</summary>
public sealed class MorphInfor
{
    public int index;
    public float current;
    public float target;
    public float animTime;
    public float delay;
}

/// <summary>Finds the face mesh of a character: the first mesh with shapes below it whose name contains "face".</summary>
public static class FaceMesh
{
    public static MorphWeights? Find(SceneObject root) =>
        root.GetComponentsInChildren<MorphWeights>(includeInactive: true)
            .FirstOrDefault(m => m.BlendShapeCount > 0 && m.SceneObject.Name.ToLowerInvariant().Contains("face"));
}

/// <summary>
/// Blends face shapes to a target weight over a time after a delay (expressions for close-ups, the
/// defeat face). Every frame the running blends are applied to the face; a finished blend keeps its
/// weight on the face and leaves the map, one per frame. Without a face mesh it does nothing.
/// </summary>
public sealed class MorphAnimController : Component
{
    public MorphWeights? faceSkinned;
    public readonly Dictionary<int, MorphInfor> dicMorphInfor = new();

    /// <summary>Shape of the photo smile and the neutral mouth.</summary>
    public const int MouthShape = 6;

    protected override void Awake() => faceSkinned ??= FaceMesh.Find(SceneObject);

    public void PlayMorphAnim(MorphInfor mi) => PlayMorphAnim(mi.index, mi.target, mi.animTime, mi.delay);

    /// <summary>After <paramref name="delay"/> s blends shape <paramref name="index"/> from its present weight to <paramref name="target"/> over <paramref name="animTime"/> s.</summary>
    public void PlayMorphAnim(int index, float target, float animTime, float delay)
    {
        faceSkinned ??= FaceMesh.Find(SceneObject);
        if (faceSkinned == null) return;
        StartRoutine(Blend(index, target, animTime, delay));
    }

    private IEnumerator Blend(int index, float target, float animTime, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (faceSkinned == null) yield break;
        var mi = new MorphInfor
        {
            index = index,
            current = faceSkinned.GetBlendShapeWeight(index),
            target = target,
            animTime = animTime,
            delay = delay,
        };
        dicMorphInfor[index] = mi;
        World.Tweens().Value(mi.current, target, animTime, v => mi.current = v)
            .SetEase(Ease.Linear).SetTarget(mi).OnComplete(() => mi.current = target);
    }

    protected override void Update()
    {
        if (faceSkinned == null) return;
        MorphInfor? done = null;
        foreach (var mi in dicMorphInfor.Values)
        {
            faceSkinned.SetBlendShapeWeight(mi.index, mi.current);
            if (mi.current == mi.target) done = mi;
        }
        if (done != null) dicMorphInfor.Remove(done.index);
    }
}
