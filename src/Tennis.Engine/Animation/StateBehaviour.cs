namespace Tennis.Engine;

/// <summary>
/// What a state of a playing layer looks like from outside: its name, normalised time (whole cycles
/// plus the fraction; a clip that does not loop keeps counting past 1 while it holds its last pose),
/// cycle length in seconds and speeds. A default value (not <see cref="IsValid"/>) means no state.
/// </summary>
public readonly record struct AnimatorStateInfo(
    string Name, int LayerIndex, float NormalizedTime, float Length, float Speed, float SpeedMultiplier, bool IsLooping, string Tag)
{
    public bool IsValid => Name != null;
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// A behaviour carried by a graph state. Each animator gets its own instance per state. Per animator
/// update: enter when the state starts (a cross-fade enters its target at the start of the fade),
/// update once per frame for every playing state (the current one and the target of a running
/// cross-fade), then the move callbacks of those states (root motion), then their look-at callbacks,
/// and exit when the state has stopped playing. Play and cross-fade requests made from a callback take
/// effect at the next update.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// Called once per frame when root motion is applied. A behaviour that overrides this takes over the
    /// root motion of its layer-0 state: the animator then leaves the object where it is and the
    /// behaviour moves it (for example by <see cref="Animator.DeltaPosition"/>).
    /// </summary>
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Called once per frame in the look-at pass (<see cref="Animator.SetLookAtPosition"/>, <see cref="Animator.SetLookAtWeight"/>).</summary>
    public virtual void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    private static readonly Dictionary<Type, bool> MoveOverrides = new();

    internal static bool OverridesMove(StateBehaviour b)
    {
        var type = b.GetType();
        lock (MoveOverrides)
        {
            if (!MoveOverrides.TryGetValue(type, out bool yes))
            {
                var m = type.GetMethod(nameof(OnStateMove), new[] { typeof(Animator), typeof(AnimatorStateInfo), typeof(int) });
                yes = m != null && m.DeclaringType != typeof(StateBehaviour);
                MoveOverrides[type] = yes;
            }
            return yes;
        }
    }
}
