using Tennis.Engine;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// Makes the state behaviours of the match character's graph. The states name their behaviour class
/// (<see cref="MatchStateData.Behaviour"/>); whoever provides that class registers a factory for the
/// name here, and every animator that loads the graph then gets one instance per state. An animator
/// that was bound before a name got its factory is remembered and gets the behaviour when the factory
/// is registered, so the order of graph building and registration does not matter.
/// </summary>
public sealed class MatchAnimatorBehaviours
{
    private readonly Dictionary<string, Func<MatchStateData, StateBehaviour>> _factories = new(StringComparer.Ordinal);
    private readonly List<WeakReference<Animator>> _waiting = new();

    /// <summary>The world's registry, made when first asked for.</summary>
    public static MatchAnimatorBehaviours Of(World world) => world.GetOrAddService(() => new MatchAnimatorBehaviours());

    /// <summary>Registers the factory of a behaviour class; animators already waiting for it get their behaviours now.</summary>
    public void Register(string behaviourName, Func<MatchStateData, StateBehaviour> factory)
    {
        _factories[behaviourName] = factory;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var weak in waiting)
            if (weak.TryGetTarget(out var animator) && !animator.IsDestroyed) animator.RefreshBehaviours();
    }

    public bool Has(string behaviourName) => _factories.ContainsKey(behaviourName);

    /// <summary>A new behaviour for the state, or null when its class has no factory (yet: the animator is then remembered).</summary>
    public StateBehaviour? Create(MatchStateData state, Animator? animator = null)
    {
        if (state.Behaviour == null) return null;
        if (!_factories.TryGetValue(state.Behaviour, out var make))
        {
            if (animator != null) Remember(animator);
            return null;
        }
        try
        {
            return make(state);
        }
        catch (Exception ex)
        {
            Log.Error($"behaviour {state.Behaviour} of state '{state.StateName}' failed to build: {ex}");
            return null;
        }
    }

    private void Remember(Animator animator)
    {
        foreach (var weak in _waiting)
            if (weak.TryGetTarget(out var known) && ReferenceEquals(known, animator)) return;
        _waiting.RemoveAll(w => !w.TryGetTarget(out _));
        _waiting.Add(new WeakReference<Animator>(animator));
    }
}
