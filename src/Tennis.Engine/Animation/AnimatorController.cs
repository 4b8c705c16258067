namespace Tennis.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named graph parameter with its type and starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>How a transition condition compares a parameter with its threshold.</summary>
public enum ConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A transition out of a state: taken when all conditions hold and, with an exit time, when the
/// state's normalised time passes it (for a looping state, on every cycle when the exit time is
/// below 1). The destination starts at <see cref="Offset"/> and is blended in over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }
    public float Duration { get; private set; }
    public float Offset { get; private set; }
    public ListView<AnimatorCondition> Conditions => new(_conditions);

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedExitTime)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedExitTime);
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedOffset)
    {
        Offset = Math.Max(0f, normalizedOffset);
        return this;
    }
}

/// <summary>
/// A named state of a layer: its motion (none: the layer adds nothing while it plays), playback
/// speed (times an optional float parameter), its transitions, the behaviours the graph gives each
/// animator that plays it, and the triggers it clears when it is left.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<Func<Animator, StateBehaviour?>> _behaviours = new();
    private readonly List<string> _resetOnExit = new();

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    public string Tag { get; set; } = "";
    public ListView<AnimatorTransition> Transitions => new(_transitions);
    public IReadOnlyList<Func<Animator, StateBehaviour?>> BehaviourFactories => _behaviours;
    public IReadOnlyList<string> TriggersResetOnExit => _resetOnExit;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour: the factory runs once per animator (it may return null to add nothing).</summary>
    public AnimatorState AddBehaviour(Func<Animator, StateBehaviour?> factory)
    {
        _behaviours.Add(factory);
        return this;
    }

    public AnimatorState ResetOnExit(params string[] triggers)
    {
        _resetOnExit.AddRange(triggers);
        return this;
    }
}

/// <summary>
/// A layer of the graph. Layer 0 is the base pose; each later layer blends its pose over the layers
/// below by its weight, limited to its joint mask.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    internal AnimatorLayer(string name, float weight, JointMask? mask)
    {
        Name = name;
        DefaultWeight = weight;
        Mask = mask;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public JointMask? Mask { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState(name, motion);
        _states.Add(s);
        _byName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>
/// An animation graph: parameters and layers of states. It is a shared definition; each
/// <see cref="Animator"/> that plays it keeps its own parameter values, times and behaviours.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(name) != null) throw new ArgumentException($"graph '{Name}' already has a parameter '{name}'");
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters) if (p.Name == name) return p;
        return null;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f, JointMask? mask = null)
    {
        var layer = new AnimatorLayer(name, weight, mask);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Lists what is wrong with the graph: transitions to missing states, conditions on missing or mistyped parameters.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in _layers)
            foreach (var state in layer.States)
            {
                if (state.SpeedParameter != null && FindParameter(state.SpeedParameter)?.Type != AnimatorParameterType.Float)
                    problems.Add($"{layer.Name}/{state.Name}: speed parameter '{state.SpeedParameter}' is not a float parameter");
                foreach (var t in state.Transitions)
                {
                    if (layer.FindState(t.Destination) == null)
                        problems.Add($"{layer.Name}/{state.Name}: transition to missing state '{t.Destination}'");
                    if (!t.HasExitTime && t.Conditions.Count == 0)
                        problems.Add($"{layer.Name}/{state.Name}: transition to '{t.Destination}' has neither exit time nor condition");
                    foreach (var c in t.Conditions)
                    {
                        var p = FindParameter(c.Parameter);
                        if (p == null) problems.Add($"{layer.Name}/{state.Name}: condition on missing parameter '{c.Parameter}'");
                        else if (!Fits(p.Type, c.Mode))
                            problems.Add($"{layer.Name}/{state.Name}: condition {c.Mode} does not fit {p.Type} parameter '{c.Parameter}'");
                    }
                }
                foreach (var trigger in state.TriggersResetOnExit)
                    if (FindParameter(trigger)?.Type != AnimatorParameterType.Trigger)
                        problems.Add($"{layer.Name}/{state.Name}: resets '{trigger}', which is not a trigger");
            }
        return problems;
    }

    private static bool Fits(AnimatorParameterType type, ConditionMode mode) => type switch
    {
        AnimatorParameterType.Trigger => mode == ConditionMode.If,
        AnimatorParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
        AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
        _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
    };
}
