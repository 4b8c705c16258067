using System.Collections;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;

namespace Tennis.Game.Players.Ai;

/// <summary>
/// The state machine of a brain: its states by key, the current one, and the translation rule. Side and
/// character brains each own one; a key the brain has not registered is ignored, and while the match
/// holds the brains still (the instant replay) no state changes.
/// </summary>
public sealed class AIEntity
{
    private readonly Dictionary<AIStateKey, AIMachineBase> _states = new();

    public AIEntity(Component owner, Func<bool> isStopTranslate)
    {
        Owner = owner;
        IsStopTranslate = isStopTranslate;
    }

    /// <summary>The brain component this machine belongs to.</summary>
    public Component Owner { get; }

    /// <summary>While true no brain changes state (the match's stop flag).</summary>
    public Func<bool> IsStopTranslate { get; }

    public IReadOnlyDictionary<AIStateKey, AIMachineBase> dicStateMachine => _states;
    public AIStateKey currentStateKey { get; private set; } = AIStateKey.None;
    public AIMachineBase? currentStateMachine { get; private set; }

    /// <summary>Registers a state; a second registration of the same key is ignored.</summary>
    public void AddStateMachine(AIStateKey key, AIMachineBase state) => _states.TryAdd(key, state);

    /// <summary>Switches to <paramref name="newStateKey"/>: the same key re-enters the current state, a new one enters its state.</summary>
    public void TranslateState(AIStateKey newStateKey, object?[]? enterStateDatas)
    {
        bool stop = IsStopTranslate();
        if (!GamePreferences.Instance.isReleaseVersion)
            Log.Debug($"{Owner.SceneObject.Name} AI转换状态      退出：{currentStateKey}  进入：{newStateKey}  isStopTranslate:{stop}");
        if (stop || !_states.TryGetValue(newStateKey, out var state)) return;
        if (newStateKey == currentStateKey && currentStateMachine != null)
        {
            currentStateMachine.ReEnter(this, enterStateDatas);
            return;
        }
        currentStateMachine = state;
        currentStateKey = newStateKey;
        state.Enter(newStateKey, this, enterStateDatas);
    }

    /// <summary>Translates after <paramref name="delayTime"/> seconds of game time.</summary>
    public void TranslateStateDelay(AIStateKey newStateKey, float delayTime, object?[]? enterStateDatas) =>
        Owner.StartRoutine(DelayTranslate(newStateKey, delayTime, enterStateDatas));

    private IEnumerator DelayTranslate(AIStateKey key, float delay, object?[]? datas)
    {
        yield return new WaitForSeconds(delay);
        TranslateState(key, datas);
    }

    /// <summary>Hands data to the current state (nothing without a current state).</summary>
    public void TransDatas(object?[]? obj)
    {
        if (currentStateMachine != null) currentStateMachine.datas = obj;
    }

    /// <summary>One frame of the current state.</summary>
    public void FrameUpdate() => currentStateMachine?.FrameUpdate();
}

/// <summary>One state of a brain.</summary>
public abstract class AIMachineBase
{
    /// <summary>The key the state was last entered under.</summary>
    public AIStateKey stateMachineKey;

    /// <summary>The data handed to the state while current; kept across later entries.</summary>
    public object?[]? datas;

    public virtual void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data) => stateMachineKey = key;

    public virtual void ReEnter(AIEntity aiEntity, object?[]? data) { }

    public virtual void Exit(AIEntity aiEntity, object?[]? data) { }

    public virtual void FrameUpdate() { }

    /// <summary>
    /// The state's datum at <paramref name="index"/> as a <typeparamref name="T"/>; a datum that is missing or
    /// of another kind is refused with a log line and gives false.
    /// </summary>
    protected bool TryDatum<T>(object?[]? data, int index, out T value)
    {
        if (data != null && index < data.Length && data[index] is T v)
        {
            value = v;
            return true;
        }
        value = default!;
        string got = data == null || index >= data.Length ? "nothing" : data[index]?.GetType().Name ?? "null";
        Log.Error($"{GetType().Name}: datum {index} should be {typeof(T).Name}, got {got}; state entry ignored");
        return false;
    }
}
