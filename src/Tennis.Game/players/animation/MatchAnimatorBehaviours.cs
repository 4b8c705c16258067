using Tennis.Engine;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// Makes the state behaviours of the match character's graph. The states name their behaviour class
/// (<see cref="MatchStateData.Behaviour"/>); whoever provides that class registers a factory for the
/// name here, and every animator that loads the graph then gets one instance per state. A name with
/// no factory gives the state no behaviour.
/// </summary>
public sealed class MatchAnimatorBehaviours
{
    private readonly Dictionary<string, Func<MatchStateData, StateBehaviour>> _factories = new(StringComparer.Ordinal);

    /// <summary>The world's registry, made when first asked for.</summary>
    public static MatchAnimatorBehaviours Of(World world) => world.GetOrAddService(() => new MatchAnimatorBehaviours());

    public void Register(string behaviourName, Func<MatchStateData, StateBehaviour> factory) => _factories[behaviourName] = factory;

    public bool Has(string behaviourName) => _factories.ContainsKey(behaviourName);

    /// <summary>A new behaviour for the state, or null when its class has no factory.</summary>
    public StateBehaviour? Create(MatchStateData state)
    {
        if (state.Behaviour == null || !_factories.TryGetValue(state.Behaviour, out var make)) return null;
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
}
