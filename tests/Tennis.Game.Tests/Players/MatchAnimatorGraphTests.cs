/*
 * Checks the match animator graph in three ways: its structure and per-state data, its playback,
 * and its registration and sharing between worlds. Playback tests take a fresh headless character
 * from MatchGraph, play a state, set parameters and evaluate in steps of 1/60 s, then ask which
 * state a layer is in. The controller itself is shared by these tests, so a test must not alter
 * it; playback state belongs to each character's Animator. The second class runs the states of the
 * base layer through the pose check in MatchGraph.
 */
using Tennis.Engine;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Tests.Players;

public class MatchAnimatorGraphTests
{
    [Fact]
    public void The_graph_is_sound_and_holds_every_named_state_on_the_base_layer()
    {
        var c = MatchGraph.Controller;
        Assert.Empty(c.Validate());
        Assert.Equal(2, c.Layers.Count);
        // Each listed name needs three things: a state on the base layer, a motion in it and an
        // entry in the state data. The name is passed as the message so a failure says which one
        // is missing.
        foreach (var name in AnimatorStateNameArray.arrayName)
        {
            var s = c.Layers[0].FindState(name);
            Assert.True(s != null, name);
            Assert.NotNull(s!.Motion);
            Assert.NotNull(MatchAnimatorController.StateData(name));
        }
        Assert.Equal(AnimatorStateName.str_idle, c.Layers[0].DefaultState!.Name);
    }

    [Theory]
    [InlineData("DirectionX", AnimatorParameterType.Float)]
    [InlineData("DirectionZ", AnimatorParameterType.Float)]
    [InlineData("Speed", AnimatorParameterType.Float)]
    [InlineData("SpeedAnim", AnimatorParameterType.Float)]
    [InlineData("MoveAction", AnimatorParameterType.Float)]
    [InlineData("ReadyMoveAction", AnimatorParameterType.Float)]
    [InlineData("ReadyAction", AnimatorParameterType.Int)]
    [InlineData("StartMove", AnimatorParameterType.Trigger)]
    [InlineData("StartMoveAction", AnimatorParameterType.Int)]
    [InlineData("CancelSwing", AnimatorParameterType.Trigger)]
    [InlineData("UpBodyReadyRight", AnimatorParameterType.Trigger)]
    [InlineData("UpBodyReadyLeft", AnimatorParameterType.Trigger)]
    [InlineData("ActionID", AnimatorParameterType.Int)]
    [InlineData("Action", AnimatorParameterType.Trigger)]
    public void The_parameters_the_code_uses_have_their_types(string name, AnimatorParameterType type)
    {
        // A missing parameter gives null here, which equals no type, so absence and a wrong type
        // both fail.
        Assert.Equal(type, MatchGraph.Controller.FindParameter(name)?.Type);
    }

    [Fact]
    public void The_upper_body_layer_starts_empty_and_masks_the_legs_out()
    {
        var up = MatchGraph.Controller.Layers[1];
        // With weight 0 the layer has no effect on the pose until code raises it, as the upper
        // body test below does.
        Assert.Equal(0f, up.DefaultWeight);
        Assert.Equal(MatchAnimatorController.NoneUp, up.DefaultState!.Name);
        Assert.Null(up.DefaultState.Motion);
        Assert.False(up.Mask!.Contains(HumanJoint.ThighL));
        Assert.True(up.Mask.Contains(HumanJoint.UpperArmR));
    }

    [Theory]
    [InlineData(0, "IdleToRunLeft")]
    [InlineData(1, "IdleToRunRight")]
    public void Start_move_runs_from_the_move_state_and_returns_to_it(int variant, string start)
    {
        var (_, a, _) = MatchGraph.Character();
        a.Play(AnimatorStateName.str_move);
        // One evaluation settles the character in the move state before the trigger is set.
        a.Evaluate(MatchGraph.Dt);
        // The variant is set before the trigger, because the frame that takes the trigger also
        // picks the left or right start by this number.
        a.SetInteger(str_startMoveAction, variant);
        a.SetTrigger(str_startMove);
        a.Evaluate(MatchGraph.Dt);
        // After one frame the blend has only begun, so the start state is found as the next state,
        // not yet as the current one.
        Assert.True(a.GetNextStateInfo(0).IsName(start));
        for (int i = 0; i < 40 && !a.GetCurrentStateInfo(0).IsName("Move"); i++) a.Evaluate(MatchGraph.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Move"));
        // The transition must use the trigger up. Left set, it would start the run again.
        Assert.False(a.IsTriggerSet(str_startMove));
    }

    /// <summary>
    /// Wraps each name in an array of its own, since xUnit expects one argument array per test
    /// case.
    /// </summary>
    public static IEnumerable<object[]> ReadyStates() => new[]
    {
        "ForeReady", "RevertReady", "RunRightReadyForSwingShort", "RunLeftReadyForSwingShort", "RunRightReadyForSwingLong",
        "RunLeftReadyForSwingLong", "RunBackChase", "SmashReady", "RunFrontChase",
    }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(ReadyStates))]
    public void Every_ready_state_leaves_for_the_move_state_on_cancel(string ready)
    {
        var (_, a, _) = MatchGraph.Character();
        a.Play(ready);
        a.Evaluate(MatchGraph.Dt);
        Assert.Equal(ActionName.MoveReadySwing, MatchAnimatorController.StateData(ready)!.ActionName);
        a.SetTrigger(str_cancelSwing);
        // Twelve frames, 0.2 s, are allowed for the blend to finish, so that Move has become the
        // current state.
        for (int i = 0; i < 12; i++) a.Evaluate(MatchGraph.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Move"));
        // A cancel trigger that stayed set would throw the character out of its next preparation.
        Assert.False(a.IsTriggerSet(str_cancelSwing));
    }

    [Theory]
    [InlineData("SwingRight2_1", "Move")]
    [InlineData("SlideSwingLeft1_2", "Move")]
    [InlineData("VolleyRight0_1", "Move")]
    [InlineData("SupperSmashCenter", "Move")]
    [InlineData("SwingBreakHand0", "Move")]
    [InlineData("ThunderHit1", "Move")]
    [InlineData("ServiceFlat1", "Move")]
    [InlineData("ServiceReady", "ServiceMove")]
    [InlineData("ReceiveIdle", "Move")]
    [InlineData("Celebrate", "Idle")]
    [InlineData("Dejecte", "Idle")]
    [InlineData("Normal", "Idle")]
    [InlineData("Drink2", "DrinkIdle1")]
    public void One_shot_states_go_on_to_the_rally_or_idle_state_when_their_clip_ends(string state, string after)
    {
        var (_, a, _) = MatchGraph.Character();
        a.Play(state);
        // No trigger is set, so the state has to leave by itself. The loop stops at the first
        // frame in the expected state and gives up after 300 frames, 5 s.
        for (int i = 0; i < 60 * 5 && !a.GetCurrentStateInfo(0).IsName(after); i++) a.Evaluate(MatchGraph.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName(after), a.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData("UpBodyReadyRight", "UpBodyForeReady")]
    [InlineData("UpBodyReadyLeft", "UpBodyBackReady")]
    public void The_upper_body_triggers_lead_from_the_empty_pose_to_the_preparations(string trigger, string pose)
    {
        // Two characters run in step; only one gets the trigger: the arms differ, the legs do not.
        var (_, a, _) = MatchGraph.Character();
        var (_, plain, _) = MatchGraph.Character();
        // Both characters get the same calls up to the trigger, so a later difference between them
        // can only come from it.
        foreach (var x in new[] { a, plain })
        {
            x.Play(AnimatorStateName.str_foreReady);
            // The layer's default weight is 0. Without full weight the arms would look alike
            // whatever pose the layer plays.
            x.SetLayerWeight(1, 1f);
            x.Evaluate(MatchGraph.Dt);
        }
        a.SetTrigger(trigger);
        for (int i = 0; i < 10; i++)
        {
            a.Evaluate(MatchGraph.Dt);
            plain.Evaluate(MatchGraph.Dt);
        }
        Assert.True(a.GetCurrentStateInfo(1).IsName(pose));
        Assert.True(plain.GetCurrentStateInfo(1).IsName(MatchAnimatorController.NoneUp));
        // The dot product of two equal rotations is 1 or -1, as q and -q turn alike, hence the
        // absolute value. A gap above 0.001 means the upper arms differ by more than about 5
        // degrees.
        Assert.True(1f - MathF.Abs(System.Numerics.Quaternion.Dot(plain.CurrentPose[HumanJoint.UpperArmR], a.CurrentPose[HumanJoint.UpperArmR])) > 1e-3f);
        // Compared exactly and not within a tolerance: the mask leaves the thighs out, so the
        // upper layer may not shift them even slightly.
        Assert.Equal(plain.CurrentPose[HumanJoint.ThighL], a.CurrentPose[HumanJoint.ThighL]);
        Assert.Equal(plain.CurrentPose.HipsOffset, a.CurrentPose.HipsOffset);

        // Play puts the upper layer back to its empty state directly, without a trigger.
        a.Play(MatchAnimatorController.NoneUp, 1);
        a.Evaluate(MatchGraph.Dt);
        Assert.True(a.GetCurrentStateInfo(1).IsName(MatchAnimatorController.NoneUp));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_idle_choice_changes_to_the_pose_its_trigger_names(int pose)
    {
        var (_, a, _) = MatchGraph.Character();
        a.Play(AnimatorStateName.str_idleChoice1);
        a.Evaluate(MatchGraph.Dt);
        // The pose number has to be in place before the trigger fires. It is also the index into
        // IdleChoicePoses, from which the expected state name is read below.
        a.SetInteger(MatchAnimatorController.ActionIdParameter, pose);
        a.SetTrigger(str_action);
        for (int i = 0; i < 30; i++) a.Evaluate(MatchGraph.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName(MatchAnimatorController.IdleChoicePoses[pose]));
    }

    [Theory]
    [InlineData("Move", ActionName.Move, "StateAnimMove")]
    [InlineData("IdleToRunLeft", ActionName.Move, "StateAnimStartMove")]
    [InlineData("ServiceMove", ActionName.ServiceMove, "StateAnimMoveService")]
    [InlineData("ServiceReady", ActionName.Service, "StateAnimMoveServiceReady")]
    [InlineData("ServiceFlat2", ActionName.Service, "StateAnimService")]
    [InlineData("ForeReady", ActionName.MoveReadySwing, "StateAnimMoveReadySwing")]
    [InlineData("RunLeftReadyForSwingLong", ActionName.MoveReadySwing, "StateAnimMoveReadySwingEX")]
    [InlineData("SmashReady", ActionName.MoveReadySwing, "StateAnimMoveReadySwingSmash")]
    [InlineData("RunBackChase", ActionName.MoveReadySwing, "StateAnimChaseBackReadySwing")]
    [InlineData("RunFrontChase", ActionName.MoveReadySwing, "StateAnimChaseForewardReadySwing")]
    [InlineData("SaveForwardRight3_4_1Clay", ActionName.Swing, "StateAnimSwing")]
    [InlineData("SwingBoomLeftHand3_4", ActionName.SwingBreak, "StateAnimSwingBreak")]
    [InlineData("Dejecte", ActionName.DeathBall, "StateAnimNoAnim")]
    [InlineData("None", ActionName.None, "StateAnimNoAnim")]
    [InlineData("IdleChoice1", ActionName.None, "StateAnimPosIdleChoice")]
    public void States_carry_their_action_and_behaviour(string state, ActionName action, string behaviour)
    {
        // The data is looked up by state name alone, so no character or playback is needed.
        var d = MatchAnimatorController.StateData(state)!;
        Assert.Equal(action, d.ActionName);
        Assert.Equal(behaviour, d.Behaviour);
        // Both flags have the same value in each row, whatever the action or behaviour.
        Assert.True(d.IsMoveAnimOnStart);
        Assert.False(d.IsMoveAnimOnEnd);
    }

    [Fact]
    public void Registered_behaviours_are_made_per_character_and_state()
    {
        var (host, a, _) = MatchGraph.Character();
        var made = new List<MatchStateData>();
        // The factory notes the state data it is called with, so the list shows how many
        // behaviours were made and for which states.
        MatchAnimatorBehaviours.Of(host.World).Register(MatchBehaviourNames.Move, d => { made.Add(d); return new Probe(); });
        // The graph was bound before the registration: it gets its behaviour at once.
        Assert.Single(made);
        Assert.Equal("Move", made[0].StateName);
        var first = Assert.IsType<Probe>(Assert.Single(a.GetBehaviours("Move")));
        Assert.Empty(a.GetBehaviours("ForeReady"));
        a.Controller = MatchGraph.Controller; // rebinding makes new ones
        // Assigning the controller again, even the same one, calls the factory once more, so the
        // count goes from 1 to 2. The old behaviour is replaced, and anything it had stored is not
        // carried over.
        Assert.Equal(2, made.Count);
        Assert.NotSame(first, Assert.IsType<Probe>(Assert.Single(a.GetBehaviours("Move"))));
    }

    /// <summary>
    /// Has no behaviour of its own. The test needs only its type and its identity.
    /// </summary>
    private sealed class Probe : StateBehaviour { }

    [Fact]
    public void The_graph_is_registered_under_its_asset_path()
    {
        var world = new World();
        MatchAnimatorController.Register(world, () => MatchClipTimings.BuiltIn());
        var lib = AnimatorControllerLibrary.Of(world);
        Assert.True(lib.Has("ToBundle/Animators/MatchAnimator.controller"));
        // The path loads with or without the .controller ending, and both spellings must lead to
        // one graph, not to two builds.
        Assert.Same(lib.Load("ToBundle/Animators/MatchAnimator"), lib.Load(MatchAnimatorController.AssetPath));
    }

    [Fact]
    public void Worlds_that_share_assets_share_the_graph_their_timings_build_and_other_timings_build_their_own()
    {
        var shared = new SharedAssets();
        AnimatorController? Load(Func<MatchClipTimings> timings)
        {
            // Each load gets a new world, so two loads can return the same graph only through the
            // shared assets service.
            var world = new World();
            world.SetService(shared);
            MatchAnimatorController.Register(world, timings);
            return AnimatorControllerLibrary.Of(world).Load(MatchAnimatorController.AssetPath);
        }
        static MatchClipTimings Slower()
        {
            var t = MatchClipTimings.BuiltIn();
            // SetStroke reports whether it took the timing. Were it refused, these timings would
            // equal the built-in ones and the comparison below would mean nothing.
            Assert.True(t.SetStroke(AnimatorStateName.str_move, new StrokeClipTiming(80, 30, 50)));
            return t;
        }

        var first = Load(MatchClipTimings.BuiltIn);
        Assert.Same(first, Load(MatchClipTimings.BuiltIn));
        var other = Load(Slower);
        Assert.NotSame(first, other);
        // Slower runs again for this load, so the graph is found by what the timings hold.
        Assert.Same(other, Load(Slower));
        // Four loads leave two entries, one for each distinct set of timings.
        Assert.Equal(2, shared.Count);
    }
}

/// <summary>
/// Runs each base-layer state for 30 evaluations of three frames, 1.5 s in all. A racket position
/// that isn't finite fails at once, while ankle heights outside -0.05 to 0.6 are gathered and
/// reported together at the end.
/// </summary>
public class MatchClipSoundnessTests
{
    [Fact]
    public void Every_state_plays_with_finite_poses_and_keeps_the_feet_near_the_ground() => MatchGraph.CheckSoundness(MatchGraph.Controller);
}
