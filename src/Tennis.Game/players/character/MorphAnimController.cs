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

    // The blend's tween and its callbacks, made once and run again for each later blend this record holds.
    internal ValueTween<float>? tween;
    private Action<float>? _set;
    private Action? _reach;

    internal Action<float> Setter => _set ??= v => current = v;
    internal Action Reach => _reach ??= () => current = target;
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
/// weight on the face and leaves the map, one per frame. Without a face mesh it does nothing. The waits
/// and the blends' records are kept and used again, so an expression the face has shown before
/// allocates nothing when it plays again.
/// </summary>
public sealed class MorphAnimController : Component
{
    public MorphWeights? faceSkinned;
    public readonly Dictionary<int, MorphInfor> dicMorphInfor = new();

    // The blends waiting for their delays, kept and used again.
    private DelayedCalls<(int Index, float Target, float AnimTime, float Delay)>? _waiting;
    private readonly List<MorphInfor> _records = new();

    /// <summary>Shape of the photo smile and the neutral mouth.</summary>
    public const int MouthShape = 6;

    protected override void Awake() => faceSkinned ??= FaceMesh.Find(SceneObject);

    /// <summary>The face of a character whose side lost the match, in order: the drooping mouth, then the half-closed eyes.</summary>
    public static MorphInfor[] DefeatFace() =>
    [
        new() { index = MouthShape, target = 60f, animTime = 0.4f, delay = 0f },
        new() { index = 24, target = 45f, animTime = 0.5f, delay = 0.1f },
        new() { index = 25, target = 45f, animTime = 0.5f, delay = 0.1f },
    ];

    /// <summary>Makes the room for <see cref="DefeatFace"/> as the character is made: the match's end then allocates nothing for it.</summary>
    public void MakeDefeatFaceRoom()
    {
        var blends = DefeatFace();
        int delayed = 0;
        foreach (var b in blends)
            if (b.delay > 0f) delayed++;
        MakeRoom(blends.Length, delayed);
    }

    /// <summary>
    /// Makes the records, tweens and waits for <paramref name="blends"/> blends at once, <paramref name="delayed"/>
    /// of them started after a delay, so an expression of that size first played in a match (the defeat face at
    /// its end) allocates nothing.
    /// </summary>
    public void MakeRoom(int blends, int delayed)
    {
        dicMorphInfor.EnsureCapacity(blends);
        _records.EnsureCapacity(blends);
        int free = 0;
        foreach (var r in _records)
            if (r.tween is not { IsActive: true }) free++;
        for (; free < blends; free++)
        {
            var made = new MorphInfor();
            // Ended at once, nothing written: run again by the record's first blend.
            made.tween = World.Tweens().Value(null, 0f, 0f, 0f, made.Setter).Ended();
            _ = made.Reach;
            _records.Add(made);
        }
        if (delayed > 0) (_waiting ??= new(this, Blend)).MakeRoom(delayed);
    }

    public void PlayMorphAnim(MorphInfor mi) => PlayMorphAnim(mi.index, mi.target, mi.animTime, mi.delay);

    /// <summary>After <paramref name="delay"/> s blends shape <paramref name="index"/> from its present weight to <paramref name="target"/> over <paramref name="animTime"/> s.</summary>
    public void PlayMorphAnim(int index, float target, float animTime, float delay)
    {
        faceSkinned ??= FaceMesh.Find(SceneObject);
        if (faceSkinned == null) return;
        if (delay > 0f)
        {
            (_waiting ??= new(this, Blend)).Start(delay, (index, target, animTime, delay));
            return;
        }
        // Without a delay the blend starts at once, as a routine started now would; not on an inactive face.
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"face blend not started: {nameof(MorphAnimController)} on '{SceneObject.Name}' is inactive");
            return;
        }
        Blend(index, target, animTime, delay);
    }

    // A record is free once its tween has ended and the face no longer shows it (a later blend of its shape
    // replaced it, or it finished); one still running goes on to its end on its own.
    private MorphInfor FreeRecord()
    {
        foreach (var r in _records)
            if (r.tween is not { IsActive: true } && !(dicMorphInfor.TryGetValue(r.index, out var shown) && shown == r)) return r;
        var made = new MorphInfor();
        _records.Add(made);
        return made;
    }

    private void Blend((int Index, float Target, float AnimTime, float Delay) b) => Blend(b.Index, b.Target, b.AnimTime, b.Delay);

    private void Blend(int index, float target, float animTime, float delay)
    {
        if (faceSkinned == null) return;
        var mi = FreeRecord();
        mi.index = index;
        mi.current = faceSkinned.GetBlendShapeWeight(index);
        mi.target = target;
        mi.animTime = animTime;
        mi.delay = delay;
        dicMorphInfor[index] = mi;
        var tween = mi.tween = World.Tweens().Value(mi.tween, mi.current, target, animTime, mi.Setter);
        tween.SetEase(Ease.Linear).SetTarget(mi).OnComplete(mi.Reach);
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
