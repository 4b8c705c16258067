using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Plays an animation graph on its object: keeps the parameter values, runs each layer's states and
/// transitions, calls the state behaviours, blends the layers into one pose for the object's
/// <see cref="StandInRig"/>, moves the object by the animation's root travel, points the head at a
/// look-at target, and records and plays back spans of poses. The world's
/// <see cref="AnimationSystem"/> updates every enabled animator once per frame in the late-update phase.
/// </summary>
public sealed partial class Animator : Component, IBlendParameters
{
    public const int DefaultRecordingFrames = 10_000;

    private sealed class RuntimeState
    {
        public RuntimeState(AnimatorState def, StateBehaviour?[] slots)
        {
            Def = def;
            Slots = slots;
            Behaviours = Array.Empty<StateBehaviour>();
            Refresh();
        }

        public AnimatorState Def { get; }

        /// <summary>One entry per behaviour factory of the state; null where the factory made nothing.</summary>
        public StateBehaviour?[] Slots { get; }

        public StateBehaviour[] Behaviours { get; private set; }
        public bool TakesMove { get; private set; }

        public void Refresh()
        {
            Behaviours = Slots.Where(b => b != null).Select(b => b!).ToArray();
            TakesMove = Behaviours.Any(StateBehaviour.OverridesMove);
        }
    }

    private sealed class Playback
    {
        public Playback(RuntimeState state, float time)
        {
            State = state;
            Reset(state, time);
        }

        public void Reset(RuntimeState state, float time)
        {
            State = state;
            Time = Previous = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        }

        public RuntimeState State { get; private set; }
        public float Time { get; set; }
        public float Previous { get; set; }
    }

    private readonly record struct Request(RuntimeState State, bool Fade, float NormalizedTime, float Duration);

    private sealed class Layer
    {
        public Layer(AnimatorLayer def, int index)
        {
            Def = def;
            Index = index;
            Weight = index == 0 ? 1f : Math.Clamp(def.DefaultWeight, 0f, 1f);
        }

        public AnimatorLayer Def { get; }
        public int Index { get; }
        public float Weight { get; set; }
        public Dictionary<string, RuntimeState> States { get; } = new(StringComparer.Ordinal);
        public Playback? Current { get; set; }
        public Playback? Next { get; set; }
        public float FadeDuration { get; set; }
        public float FadeElapsed { get; set; }
        public Pose? Frozen { get; set; }
        public Pose LastPose { get; } = new();

        /// <summary>Where an interrupted fade's blend is held (the frozen pose, when there is one).</summary>
        public Pose FrozenStore { get; } = new();
        public bool HasLastPose { get; set; }
        public Request? Pending { get; set; }
        public bool Started { get; set; }
        public float FadeProgress => Next == null ? 0f : FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
    }

    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Layer[] _layers = Array.Empty<Layer>();
    private readonly Pose _pose = new();
    private readonly Pose _layerPose = new();
    private readonly Pose _a = new();
    private readonly Pose _b = new();
    private readonly List<ClipEvent> _events = new();
    private float _speed = 1f;
    private StandInRig? _rig;
    private Vector3 _lookAtPosition;
    private float _lookAtWeight;

    /// <summary>The graph this animator plays; setting it starts every layer over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set => Bind(value);
    }

    /// <summary>Playback speed of the whole graph (1 normal; 0 freezes it; negative is taken as 0).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>When set, the root travel moves the object, unless a playing layer-0 state's behaviour takes over the move.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>World-space root travel of the last update.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>The blended pose of the last update (or of the playback position).</summary>
    public Pose CurrentPose => _pose;

    /// <summary>The rig the pose is written to; the one on the same object unless set.</summary>
    public StandInRig? Rig
    {
        get => _rig ??= SceneObject?.GetComponent<StandInRig>();
        set => _rig = value;
    }

    /// <summary>Raised for each clip event passed in an update, with the state that played it.</summary>
    public event Action<Animator, ClipEvent, AnimatorStateInfo>? EventRaised;

    public int LayerCount => _layers.Length;

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected internal override void OnEnable() => AnimationSystem.Of(World).Add(this);

    protected internal override void OnDisable() => AnimationSystem.Of(World).Remove(this);

    // The recording's room goes back to the shared pool for the animators made after this one.
    protected internal override void OnDestroy() => _recording?.Release();

    protected internal override void LateUpdate() => AnimationSystem.Of(World).RunFrame();

    private void Bind(AnimatorController? controller)
    {
        _controller = controller;
        _paramIndex.Clear();
        _reported.Clear();
        _layers = Array.Empty<Layer>();
        _values = Array.Empty<float>();
        _types = Array.Empty<AnimatorParameterType>();
        if (controller == null) return;

        _values = new float[controller.Parameters.Count];
        _types = new AnimatorParameterType[controller.Parameters.Count];
        for (int i = 0; i < controller.Parameters.Count; i++)
        {
            var p = controller.Parameters[i];
            _paramIndex[p.Name] = i;
            _types[i] = p.Type;
            _values[i] = p.Type is AnimatorParameterType.Trigger ? 0f
                : p.Type is AnimatorParameterType.Int ? MathF.Round(p.DefaultValue)
                : p.Type is AnimatorParameterType.Bool ? (p.DefaultValue != 0f ? 1f : 0f)
                : p.DefaultValue;
        }

        _layers = new Layer[controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = controller.Layers[i];
            var layer = new Layer(def, i);
            foreach (var s in def.States)
            {
                var slots = new StateBehaviour?[s.BehaviourFactories.Count];
                for (int k = 0; k < slots.Length; k++) slots[k] = s.BehaviourFactories[k](this);
                layer.States[s.Name] = new RuntimeState(s, slots);
            }
            if (def.DefaultState != null) layer.Current = new Playback(layer.States[def.DefaultState.Name], 0f);
            _layers[i] = layer;
        }
        MakeRoom();
    }

    // ---- parameters ---------------------------------------------------------------------------------

    public bool HasParameter(string name) => _paramIndex.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float) is int i) _values[i] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is int i ? _values[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int) is int i) _values[i] = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is int i ? (int)_values[i] : 0;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool) is int i) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool) is int i && _values[i] != 0f;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is int i) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is int i) _values[i] = 0f;
    }

    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger) is int i && _values[i] != 0f;

    float IBlendParameters.GetBlendValue(string parameter) =>
        _paramIndex.TryGetValue(parameter, out int i) ? _values[i] : 0f;

    private int? Find(string name, AnimatorParameterType type)
    {
        if (!_paramIndex.TryGetValue(name, out int i))
        {
            if (_reported.Add(name)) Log.Error($"animator on '{SceneObject?.Name}': no parameter '{name}'");
            return null;
        }
        if (_types[i] != type)
        {
            if (_reported.Add(name)) Log.Error($"animator on '{SceneObject?.Name}': parameter '{name}' is a {_types[i]}, not a {type}");
            return null;
        }
        return i;
    }

    // ---- playing states -----------------------------------------------------------------------------

    /// <summary>
    /// Switches to a state at the next update without blending. With no normalised time given, a state
    /// that already plays goes on where it is; otherwise the state starts at <paramref name="normalizedTime"/>.
    /// Layer -1 means the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Locate(stateName, layer) is { } found)
            found.Layer.Pending = new Request(found.State, false, normalizedTime, 0f);
    }

    /// <summary>Blends from what plays into a state over <paramref name="seconds"/>, starting it at <paramref name="normalizedTimeOffset"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (Locate(stateName, layer) is { } found)
            found.Layer.Pending = new Request(found.State, true, normalizedTimeOffset, float.IsFinite(seconds) ? seconds : 0f);
    }

    public bool HasState(int layer, string stateName) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].States.ContainsKey(stateName);

    private (Layer Layer, RuntimeState State)? Locate(string stateName, int layer)
    {
        if (layer >= 0 && layer < _layers.Length && _layers[layer].States.TryGetValue(stateName, out var s))
            return (_layers[layer], s);
        if (layer < 0)
            foreach (var l in _layers)
                if (l.States.TryGetValue(stateName, out var hit)) return (l, hit);
        Log.Error($"animator on '{SceneObject?.Name}': no state '{stateName}' on layer {layer}");
        return null;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].Current is { } p ? Info(p, layer) : default;

    /// <summary>The target of the running cross-fade on the layer, or a default value (not valid) when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].Next is { } p ? Info(p, layer) : default;

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Next != null;

    /// <summary>Progress of the running cross-fade on the layer, 0 to 1 (0 when none runs).</summary>
    public float GetTransitionProgress(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].FadeProgress : 0f;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>Weight of a layer over the ones below, 0 to 1; the base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer <= 0 || layer >= _layers.Length) return;
        _layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    // ---- behaviours ---------------------------------------------------------------------------------

    /// <summary>Every behaviour of type <typeparamref name="T"/> this animator made for its states.</summary>
    public IEnumerable<T> GetBehaviours<T>() where T : StateBehaviour
    {
        foreach (var l in _layers)
            foreach (var s in l.States.Values)
                foreach (var b in s.Behaviours)
                    if (b is T t) yield return t;
    }

    public T? GetBehaviour<T>() where T : StateBehaviour => GetBehaviours<T>().FirstOrDefault();

    /// <summary>
    /// Asks every behaviour factory that made nothing when the graph was bound again (for behaviours
    /// provided after the graph was built). A new behaviour of a state that plays now is entered at once.
    /// Returns how many behaviours were added.
    /// </summary>
    public int RefreshBehaviours()
    {
        int added = 0;
        foreach (var layer in _layers)
        {
            foreach (var state in layer.States.Values)
            {
                var fresh = new List<StateBehaviour>();
                for (int k = 0; k < state.Slots.Length; k++)
                {
                    if (state.Slots[k] != null) continue;
                    var b = state.Def.BehaviourFactories[k](this);
                    if (b == null) continue;
                    state.Slots[k] = b;
                    fresh.Add(b);
                }
                if (fresh.Count == 0) continue;
                state.Refresh();
                added += fresh.Count;
                if (!layer.Started) continue;
                foreach (var p in new[] { layer.Current, layer.Next })
                {
                    if (p?.State != state) continue;
                    var info = Info(p, layer.Index);
                    foreach (var b in fresh) Call(b, static (b, a, i, l) => b.OnStateEnter(a, i, l), info, layer.Index, "enter");
                }
            }
        }
        return added;
    }

    /// <summary>The behaviours of one state (empty when the state does not exist).</summary>
    public IReadOnlyList<StateBehaviour> GetBehaviours(string stateName, int layer = 0) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].States.TryGetValue(stateName, out var s)
            ? s.Behaviours
            : Array.Empty<StateBehaviour>();

    // ---- look-at ------------------------------------------------------------------------------------

    /// <summary>Where the head should look (world space); call from a look-at callback.</summary>
    public void SetLookAtPosition(Vector3 worldPosition) => _lookAtPosition = worldPosition;

    /// <summary>How much the head turns to the look-at point this frame (0..1); reset to 0 before each look-at pass.</summary>
    public void SetLookAtWeight(float weight) => _lookAtWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    public float LookAtWeight => _lookAtWeight;

    // ---- helpers ------------------------------------------------------------------------------------

    private float LengthOf(Playback p) => p.State.Def.Motion?.GetLength(this) ?? 1f;

    private float MultiplierOf(RuntimeState s) =>
        s.Def.SpeedParameter != null && _paramIndex.TryGetValue(s.Def.SpeedParameter, out int i) ? _values[i] : 1f;

    private AnimatorStateInfo Info(Playback p, int layer) => new(
        p.State.Def.Name, layer, p.Time, LengthOf(p), p.State.Def.Speed, MultiplierOf(p.State),
        p.State.Def.Motion?.IsLooping ?? false, p.State.Def.Tag);
}
