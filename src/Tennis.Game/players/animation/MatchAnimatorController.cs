/*
 * Builds the match character's animation graph from a static table that describes each state
 * (layer, action, behaviour name) and from clip timings that shape its strokes and serves.
 * Register only hands the library a loader; when that runs, it settles the timings and Build adds
 * parameters, then states, then the transitions, which look their states up by name. The table
 * depends on neither world nor timings, so it is made once and serves all graphs. A state's name
 * ties its table entry, motion and transitions together, so a new state has to be considered in
 * Describe, MakeMotion and Connect alike.
 */
using Tennis.Engine;
using Tennis.Game.Foundation;
using static Tennis.Game.Players.Animation.AnimatorStateName;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// The match character's animation graph, registered under <see cref="AssetPath"/>: every state of
/// <see cref="AnimatorStateNameArray"/> on layer 0 with its procedural clip, the parameters, the
/// upper-body layer 1, and the transitions the state behaviours rely on (into the start-move states
/// and back, out of every ready state on "CancelSwing", from strokes, serves and reactions when their
/// clips end, and on layer 1 from "NoneUp" to the two upper-body preparations).
/// </summary>
public static class MatchAnimatorController
{
    /// <summary>
    /// Also the first part of the key under which worlds share a built graph, ahead of the text of
    /// the timings.
    /// </summary>
    public const string AssetPath = "ToBundle/Animators/MatchAnimator.controller";

    public const string BaseLayerName = "Base";
    public const string UpperBodyLayerName = "UpBody";
    public const string NoneUp = "NoneUp";
    public const string UpBodyForeReady = "UpBodyForeReady";
    public const string UpBodyBackReady = "UpBodyBackReady";

    /// <summary>The poses the idle-choice state changes between: the state itself is pose 0.</summary>
    public static readonly string[] IdleChoicePoses = { str_idleChoice1, "IdleChoice1Pose1", "IdleChoice1Pose2", "IdleChoice1Pose3" };

    /// <summary>The losing character's state at the end of a match: the dejected pose held, with the losing face.</summary>
    public const string MatchEndLoss = "MatchEndLoss";

    /// <summary>Parameter of the idle-choice variant (0 to 3), set with the trigger "Action".</summary>
    public const string ActionIdParameter = "ActionID";

    /// <summary>
    /// Connect gives the "CancelSwing" exit to the states listed here and does not go by their
    /// action, so a new state described as MoveReadySwing must be added to this list as well to get
    /// that way out.
    /// </summary>
    private static readonly string[] ReadyStates =
    {
        str_foreReady, str_revertReady, str_runRightReadyForSwingShort, str_runLeftReadyForSwingShort,
        str_runRightReadyForSwingLong, str_runLeftReadyForSwingLong, str_runBackChase, str_smashReady, str_runFrontChase,
    };

    /// <summary>
    /// Filled on first use and then kept for the life of the process, so its entries must not hold
    /// anything that belongs to one world or one set of timings.
    /// </summary>
    private static readonly Lazy<Dictionary<string, MatchStateData>> Data = new(BuildData);

    /// <summary>The graph values of a state (layer 0 or 1), or null for a name the graph does not have.</summary>
    public static MatchStateData? StateData(string stateName) => Data.Value.GetValueOrDefault(stateName);

    /// <summary>
    /// Holds the entries of both layers, so a caller that wants one layer has to filter, as Connect
    /// does.
    /// </summary>
    public static IEnumerable<MatchStateData> AllStateData => Data.Value.Values;

    /// <summary>
    /// Registers the graph in the world's graph library. It is built when first loaded, with the clip
    /// frames <paramref name="timings"/> gives; by default those of the swing and serve rows of the
    /// loaded tables (the built-in frames for states no row names).
    /// </summary>
    public static void Register(World world, Func<MatchClipTimings>? timings = null) =>
        AnimatorControllerLibrary.Of(world).Register(AssetPath, () =>
        {
            // Runs when the graph is loaded, not when it is registered, so tables loaded in
            // between still count. A supplier that returns null falls back to the tables just as a
            // missing one does, and without a table store the built-in frames remain.
            var t = timings?.Invoke() ?? MatchClipTimings.FromStore(ExcelAssetsManager.GetDataManager());
            // Worlds run one after another (a benchmark's matches) share the graph their timings build.
            return world.GetService<SharedAssets>() is { } shared ? shared.GetOrMake(AssetPath + "|" + t.Key(), () => Build(t)) : Build(t);
        });

    /// <summary>Builds the graph with its clips timed by <paramref name="timings"/>.</summary>
    public static AnimatorController Build(MatchClipTimings timings)
    {
        var c = new AnimatorController("MatchAnimator");
        foreach (var f in new[] { str_blend, str_directionX, str_directionZ, str_moveAction, str_readyMoveAction })
            c.AddParameter(f, AnimatorParameterType.Float);
        // The two playback rates start at 1 because AddState binds states to them as speed
        // factors; from 0, those states would stand still until some code set a rate.
        c.AddParameter(str_speedAnim, AnimatorParameterType.Float, 1f);
        c.AddParameter(str_speed, AnimatorParameterType.Float, 1f);
        foreach (var i in new[] { str_readyAction, str_startMoveAction, ActionIdParameter })
            c.AddParameter(i, AnimatorParameterType.Int);
        foreach (var t in new[] { str_action, str_swing, str_readySwing, str_cancelSwing, str_startMove, str_break, str_upBodyReadyRight, str_upBodyReadyLeft })
            c.AddParameter(t, AnimatorParameterType.Trigger);

        var layer = c.AddLayer(BaseLayerName);
        foreach (var name in AnimatorStateNameArray.arrayName) AddState(layer, name, timings);
        // Starts at 1 because pose 0 has to come from the name array above; adding it here too
        // would add that state twice.
        for (int i = 1; i < IdleChoicePoses.Length; i++) AddState(layer, IdleChoicePoses[i], timings);
        AddState(layer, MatchEndLoss, timings);
        layer.DefaultState = layer.FindState(str_idle);
        // Must follow the last AddState of this layer: Connect looks states up by name and
        // dereferences the result without a null check.
        Connect(layer, timings);

        // At weight 0 the layer does not show until its weight is raised, and the mask then keeps
        // it to the upper body, so the legs go on following layer 0.
        var up = c.AddLayer(UpperBodyLayerName, weight: 0f, mask: JointMask.UpperBody);
        // The table gives the three states of this layer a null behaviour, so these calls attach
        // nothing unless BuildData names one. "NoneUp" also has no motion of its own.
        AddBehaviours(up.AddState(NoneUp));
        AddBehaviours(up.AddState(UpBodyForeReady, PoseClips.UpperBodyReady(UpBodyForeReady, backhand: false)));
        AddBehaviours(up.AddState(UpBodyBackReady, PoseClips.UpperBodyReady(UpBodyBackReady, backhand: true)));
        up.DefaultState = up.FindState(NoneUp);
        up.FindState(NoneUp)!.AddTransition(UpBodyForeReady).When(str_upBodyReadyRight).Over(0.12f);
        up.FindState(NoneUp)!.AddTransition(UpBodyBackReady).When(str_upBodyReadyLeft).Over(0.12f);
        return c;
    }

    /// <summary>
    /// Attaches a maker, not a behaviour: it is called with an animator and asks the registry of
    /// that animator's world, so a graph shared between worlds holds no world itself. Passing the
    /// animator along lets the registry remember it when the behaviour's factory is not registered
    /// yet.
    /// </summary>
    private static void AddBehaviours(AnimatorState state)
    {
        var data = StateData(state.Name);
        if (data?.Behaviour != null) state.AddBehaviour(a => MatchAnimatorBehaviours.Of(a.World).Create(data, a));
    }

    /// <summary>
    /// The name must already have an entry in the table; without one the lookup gives null and
    /// reading its action throws.
    /// </summary>
    private static void AddState(AnimatorLayer layer, string name, MatchClipTimings timings)
    {
        var state = layer.AddState(name, MakeMotion(name, timings));
        var data = StateData(name)!;
        // The name test applies to the whole pattern, not just to its last action. It leaves out
        // the ball-bounce state, which is described as Service like the two serves but is not to
        // follow the swing rate.
        if (data.ActionName is ActionName.Swing or ActionName.SwingBreak or ActionName.HitRecovery or ActionName.Service && name != str_serviceReady)
            state.SpeedParameter = str_speedAnim;
        // Covers the two start-move states as well, since the table describes them as Move.
        if (data.ActionName is ActionName.Move or ActionName.MoveReadySwing)
            state.SpeedParameter = str_speed;
        AddBehaviours(state);
    }

    /// <summary>
    /// Goes from the most specific to the most general: named cases, the portrait prefix, the idle
    /// poses, and last the stroke clips. Only the serves and the strokes read the timings.
    /// </summary>
    private static Motion MakeMotion(string name, MatchClipTimings timings)
    {
        switch (name)
        {
            case str_serviceMove: return ServeClips.Walk(name, str_directionX);
            case str_move: return LocomotionClips.Move(name);
            case str_idle: return PoseClips.Idle(name);
            case str_celebrate: return PoseClips.Celebrate(name);
            case str_dejecte:
            case MatchEndLoss: return PoseClips.Dejected(name);
            case str_normal: return PoseClips.Neutral(name);
            case str_serviceReady: return ServeClips.Bounce(name);
            case str_drinkIdle1: return PoseClips.DrinkIdle(name);
            case str_drink1: return PoseClips.Drink(name, big: false);
            case str_drink2: return PoseClips.Drink(name, big: true);
            case str_matchChoice1: return PoseClips.MatchChoice(name);
            case str_none: return PoseClips.Still(name);
            case str_receiveIdle: return PoseClips.ReceiveIdle(name);
            case str_foreReady: return LocomotionClips.RunBlend(name, LocomotionClips.ReadyStance(name + "Stance", CarryStyle.Forehand), 1f, CarryStyle.Forehand);
            case str_revertReady: return LocomotionClips.RunBlend(name, LocomotionClips.ReadyStance(name + "Stance", CarryStyle.Backhand), 1f, CarryStyle.Backhand);
            // The long and short variants run the same cycle in one fixed direction, without a
            // blend; what tells them apart is the MoveFrame that Describe sets for the short ones.
            case str_runRightReadyForSwingLong:
            case str_runRightReadyForSwingShort: return LocomotionClips.Run(name, 90f, CarryStyle.Forehand);
            case str_runLeftReadyForSwingLong:
            case str_runLeftReadyForSwingShort: return LocomotionClips.Run(name, -90f, CarryStyle.Backhand);
            case str_runBackChase: return LocomotionClips.RunBlend(name, LocomotionClips.ReadyStance(name + "Stance", CarryStyle.Overhead), 1f, CarryStyle.Overhead);
            case str_runFrontChase: return LocomotionClips.RunBlend(name, LocomotionClips.ReadyStance(name + "Stance", CarryStyle.Low), 1f, CarryStyle.Low);
            case str_smashReady:
                // Blends two whole run blends by the ready-move parameter: 0 carries the racket as
                // in the rally, 1 holds it up for the overhead.
                return new BlendTree1D(name, str_readyMoveAction)
                    .Add(0f, LocomotionClips.RunBlend(name + "Run", LocomotionClips.ReadyStance(name + "RunStance", CarryStyle.Rally), 1f, CarryStyle.Rally))
                    .Add(1f, LocomotionClips.RunBlend(name + "Overhead", LocomotionClips.ReadyStance(name + "Stance", CarryStyle.Overhead), 1f, CarryStyle.Overhead));
            case str_idleToRunLeft: return LocomotionClips.StartMove(name, -1f);
            case str_idleToRunRight: return LocomotionClips.StartMove(name, 1f);
            case str_serviceFlat1: return ServeClips.Build(name, timings.Serve(name), style: 1);
            case str_serviceFlat2: return ServeClips.Build(name, timings.Serve(name), style: 2);
        }
        // Only the last character counts as the portrait number: '3' - '0' gives 3. Names with
        // this prefix must therefore end in a digit, and the numbers stay within 0 to 9.
        if (name.StartsWith("capturepos", StringComparison.Ordinal)) return PoseClips.Portrait(name, name[^1] - '0');
        int idle = Array.IndexOf(IdleChoicePoses, name);
        if (idle >= 0) return PoseClips.IdleVariant(name, idle);
        // A name no case above has caught ends up here as a stroke, and Stroke returns a default
        // timing even for a name it cannot parse. A new state that is no stroke therefore needs
        // its own case, or it silently gets a stroke clip.
        return StrokeClips.Build(name, timings.Stroke(name));
    }

    private static void Connect(AnimatorLayer layer, MatchClipTimings timings)
    {
        AnimatorState S(string n) => layer.FindState(n)!;

        // Resetting the trigger on the way out keeps a leftover start request from firing when the
        // character comes back to this state.
        var move = S(str_move).ResetOnExit(str_startMove);
        move.AddTransition(str_idleToRunLeft).When(str_startMove).When(str_startMoveAction, ConditionMode.Equals, 0).Over(0.06f);
        move.AddTransition(str_idleToRunRight).When(str_startMove).When(str_startMoveAction, ConditionMode.Equals, 1).Over(0.06f);
        // The start clip lasts 0.4 s, so leaving at 0.85 of it means 0.34 s, and the 0.06 s fade
        // ends just as the clip does. The trigger is reset here too, so that one raised during the
        // start does not set off another on return.
        foreach (var start in new[] { str_idleToRunLeft, str_idleToRunRight })
            S(start).ResetOnExit(str_startMove).AddTransition(str_move).AtExitTime(0.85f).Over(0.06f);

        foreach (var ready in ReadyStates)
            S(ready).ResetOnExit(str_cancelSwing).AddTransition(str_move).When(str_cancelSwing).Over(0.15f);

        S(str_serviceReady).AddTransition(str_serviceMove).AtExitTime(1f).Over(0.2f);
        S(str_receiveIdle).AddTransition(str_move).AtExitTime(1f).Over(0.15f);
        foreach (var dead in new[] { str_celebrate, str_dejecte, str_normal })
            S(dead).AddTransition(str_idle).AtExitTime(1f).Over(0.25f);
        foreach (var drink in new[] { str_drink1, str_drink2 })
            S(drink).AddTransition(str_drinkIdle1).AtExitTime(1f).Over(0.2f);
        // Links each of the four poses to all four, itself included, which makes 16 transitions.
        // "ActionID" should hold the wanted pose by the time the trigger is raised, since both
        // conditions are checked together.
        foreach (var from in IdleChoicePoses)
            for (int k = 0; k < IdleChoicePoses.Length; k++)
                S(from).AddTransition(IdleChoicePoses[k]).When(str_action).When(ActionIdParameter, ConditionMode.Equals, k).Over(0.3f);

        // Gives strokes, breaks, hit reactions and serves their way back to the move state.
        // "MatchEndLoss" is not among them and gets no exit anywhere in Connect, so it stays,
        // while the dejected state with the same kind of clip returns to idle.
        foreach (var data in AllStateData)
        {
            if (data.Layer != 0) continue;
            // The serves are picked by name because the bounce state shares their action but
            // already has its own exit to the serve walk.
            bool serve = data.StateName is str_serviceFlat1 or str_serviceFlat2;
            if (!serve && data.ActionName is not (ActionName.Swing or ActionName.SwingBreak or ActionName.HitRecovery)) continue;
            var state = S(data.StateName);
            // The cast demands a single clip: giving one of these states a blend tree would make
            // it throw while the graph is built.
            float length = ((AnimationClip)state.Motion!).Length;
            float fade = serve ? 0.2f : 0.15f;
            // Exit time is a fraction of the clip, chosen so that the fade ends with it: 1 s with
            // a 0.15 s fade leaves at 0.85. A clip shorter than its fade, say 0.1 s, would give
            // -0.5 and is held at 0, so it starts to fade at once.
            state.AddTransition(str_move).AtExitTime(Math.Max(0f, (length - fade) / length)).Over(fade);
        }
    }

    // ---- per-state values ---------------------------------------------------------------------------

    private static Dictionary<string, MatchStateData> BuildData()
    {
        // Entries are written by index, so a repeated name replaces the earlier entry instead of
        // throwing, and the names set last win.
        var d = new Dictionary<string, MatchStateData>(StringComparer.Ordinal);
        foreach (var name in AnimatorStateNameArray.arrayName.Concat(IdleChoicePoses.Skip(1))) d[name] = Describe(name);
        d[MatchEndLoss] = new MatchStateData(MatchEndLoss, 0, ActionName.DeathBall, MatchBehaviourNames.MatchEndLoss);
        foreach (var name in new[] { NoneUp, UpBodyForeReady, UpBodyBackReady }) d[name] = new MatchStateData(name, 1, ActionName.None, null);
        return d;
    }

    /// <summary>
    /// The action chosen here also steers the graph: AddState picks the playback rate by it and
    /// Connect the exit at the end of the clip. Changing an action therefore changes more than the
    /// label.
    /// </summary>
    private static MatchStateData Describe(string name)
    {
        MatchStateData Of(ActionName action, string? behaviour, bool lookAt = false) => new(name, 0, action, behaviour, IsOpenLookAtIK: lookAt);
        switch (name)
        {
            case str_serviceMove: return Of(ActionName.ServiceMove, MatchBehaviourNames.MoveService);
            case str_move: return Of(ActionName.Move, MatchBehaviourNames.Move, lookAt: true);
            case str_idleToRunLeft:
            case str_idleToRunRight: return Of(ActionName.Move, MatchBehaviourNames.StartMove, lookAt: true);
            case str_celebrate:
            case str_dejecte:
            case str_normal: return Of(ActionName.DeathBall, MatchBehaviourNames.NoAnim);
            case str_serviceReady: return Of(ActionName.Service, MatchBehaviourNames.MoveServiceReady);
            case str_serviceFlat1:
            case str_serviceFlat2: return Of(ActionName.Service, MatchBehaviourNames.Service);
            case str_foreReady:
            case str_revertReady: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.MoveReadySwing, lookAt: true);
            case str_runRightReadyForSwingLong:
            case str_runLeftReadyForSwingLong: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.MoveReadySwingEX, lookAt: true);
            case str_runRightReadyForSwingShort:
            case str_runLeftReadyForSwingShort: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.MoveReadySwingEX, lookAt: true) with { MoveFrame = 20 };
            case str_smashReady: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.MoveReadySwingSmash, lookAt: true);
            case str_runBackChase: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.ChaseBackReadySwing, lookAt: true);
            case str_runFrontChase: return Of(ActionName.MoveReadySwing, MatchBehaviourNames.ChaseForewardReadySwing, lookAt: true);
        }
        if (Array.IndexOf(IdleChoicePoses, name) >= 0) return Of(ActionName.None, MatchBehaviourNames.PosIdleChoice);
        // Null for a name that is no stroke, which then falls through to the plain entry at the
        // end.
        var stroke = StrokeForm.Parse(name);
        if (stroke != null)
        {
            // Thunder runs the same behaviour as the racket breaks but reports a hit recovery. All
            // the actions given here follow the swing rate and return to the move state when their
            // clip ends.
            return stroke.Family switch
            {
                StrokeFamily.Break or StrokeFamily.Boom => Of(ActionName.SwingBreak, MatchBehaviourNames.SwingBreak),
                StrokeFamily.Thunder => Of(ActionName.HitRecovery, MatchBehaviourNames.SwingBreak),
                StrokeFamily.Volley => Of(ActionName.Swing, MatchBehaviourNames.Swing) with { IsQuickMove = true },
                _ => Of(ActionName.Swing, MatchBehaviourNames.Swing),
            };
        }
        // Idle, the rest on the chair, the serve choice, the portraits, the receive set-up and "None": left alone.
        return Of(ActionName.None, MatchBehaviourNames.NoAnim);
    }
}
