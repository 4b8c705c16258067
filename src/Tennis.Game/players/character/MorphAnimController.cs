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

    /// <summary>Blends a face has room for at once from the start: the defeat face plays three, two after a wait.</summary>
    public const int BlendRoom = 4;

    protected override void Awake()
    {
        faceSkinned ??= FaceMesh.Find(SceneObject);
        if (faceSkinned != null) MakeBlendRoom();
    }

    // The records, tweens and waits of a few blends, made with the face: its first expression (the defeat face
    // at the end of a match) then makes none.
    private void MakeBlendRoom()
    {
        (_waiting ??= new(this, Blend)).MakeRoom(BlendRoom);
        dicMorphInfor.EnsureCapacity(BlendRoom);
        _records.Capacity = Math.Max(_records.Capacity, BlendRoom);
        while (_records.Count < BlendRoom)
        {
            var r = new MorphInfor();
            r.tween = World.Tweens().Value(null, 0f, 0f, 0f, r.Setter);
            r.tween.SetEase(Ease.Linear).SetTarget(r).OnComplete(r.Reach);
            r.tween.Kill();
            _records.Add(r);
        }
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
