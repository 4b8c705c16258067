/*
 * Checks the behaviours attached to idle and match-end animator states: a waiting player's timed
 * pose changes, the umpire's gaze after the ball, and the face shown after a loss. Each test
 * builds its own ApproachCourt, advances it with court.Step, and reads the behaviour object that
 * the animator returns for a state name. The stepping has to come first, because the assertions
 * look at values that the states write while the world runs. The allocation test is the exception
 * in how it enters a state: it calls OnStateEnter itself so that this one call can be measured.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

public class IdleStatesTests
{
    [Fact]
    public void The_idle_choice_changes_pose_every_six_to_ten_seconds_of_real_time()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        c.m_animator!.Play(AnimatorStateName.str_idleChoice1, 0, 0f);
        court.Step(2);
        var idle = Assert.IsType<StateAnimPosIdleChoice>(Assert.Single(c.m_animator.GetBehaviours(AnimatorStateName.str_idleChoice1)));
        var changes = new List<double>();
        double last = idle.f_lastChangePosTime;
        double entered = court.World.Time.UnscaledTime;
        // Despite its name, the field holds a time still ahead: the moment of the next change, 6
        // to 10 s after entry. The two steps already taken use up 0.04 s of that, which the 0.05 s
        // slack at the lower end covers.
        Assert.InRange(last - entered, 6f - 0.05f, 10f);
        Assert.Single(c.m_animator.GetBehaviours(AnimatorStateName.str_idleChoice1));
        var ids = new HashSet<int>();
        for (int i = 0; i < 50 * 60; i++)
        {
            court.Step();
            // The trigger must be seen in one step per change. If it stayed set into the next
            // step, two entries 0.02 s apart would be recorded and the gap check below would fail.
            if (c.m_animator.IsTriggerSet(AnimParamKey.str_action)) changes.Add(court.World.Time.UnscaledTime);
            ids.Add(c.m_animator.GetInteger(MatchAnimatorController.ActionIdParameter));
        }
        Assert.InRange(changes[0] - entered, 6 - 0.05, 10 + 0.05);
        // With gaps of at most about 10 s, 60 s of steps hold at least five changes, so four is a
        // loose floor that keeps the gap loop from passing on an empty list.
        Assert.True(changes.Count >= 4, $"{changes.Count} changes in 60 s");
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 6 - 0.05, 10 + 0.05);
        Assert.All(ids, id => Assert.InRange(id, 0, 3));
    }

    [Fact]
    public void The_umpire_follows_the_ball_along_the_court_at_thirty_metres_a_second()
    {
        using var court = new ApproachCourt();
        var referee = court.Pitch.InitReferee()!;
        var animator = RefereeAnimController.AttachTo(referee.SceneObject);
        court.Ball.SetPosition(new Vector3(1f, 1f, 12f));
        court.Step(20);
        var idle = Assert.IsType<StateAnimRefereeIdle>(Assert.Single(animator.GetBehaviours(RefereeAnimController.IdleState)));
        Assert.Same(court.Ball, idle.tennis);
        // The ball is at z 12 and x 1, yet the target rests at z 5 and x 0: it stays on the
        // court's centre line and goes no further than 5 m from the middle.
        Assert.Equal(new Vector3(0f, 0f, 5f), idle.vec3CurrentTarget);
        Assert.Equal(1f, animator.LookAtWeight);

        court.Ball.SetPosition(new Vector3(0f, 1f, -8f));
        court.Step();
        // One step moves the target 30 * 0.02 = 0.6 m, from 5 to 4.4. The full 10 m to -5 takes 17
        // steps, so the 20 that follow are enough.
        Assert.Equal(5f - 30f * ApproachCourt.Dt, idle.vec3CurrentTarget.Z, 3);
        court.Step(20);
        Assert.Equal(-5f, idle.vec3CurrentTarget.Z, 3);
    }

    [Fact]
    public void An_umpire_that_does_not_watch_the_ball_keeps_still()
    {
        using var court = new ApproachCourt();
        var referee = court.Pitch.InitReferee()!;
        referee.SetLookTennis(false);
        var animator = RefereeAnimController.AttachTo(referee.SceneObject);
        court.Step(5);
        var idle = Assert.IsType<StateAnimRefereeIdle>(Assert.Single(animator.GetBehaviours(RefereeAnimController.IdleState)));
        Assert.Null(idle.tennis);
        Assert.Equal(0f, animator.LookAtWeight);
    }

    [Fact]
    public void The_losing_face_plays_on_entry_and_a_second_entry_adds_no_second_controller()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        // The eyes are switched on first so that finding them off later proves the losing state
        // did it.
        c.eyesAnimController.SetEnable(true);
        MatchEndPoses.PlayLoss(c);
        court.Step(3);
        Assert.Equal(MatchAnimatorController.MatchEndLoss, c.m_animator!.GetCurrentStateInfo(0).Name);
        Assert.False(c.eyesAnimController.Enabled);
        Assert.False(c.m_animator.ApplyRootMotion);
        Assert.True(c.morphAnimController.dicMorphInfor.ContainsKey(MorphAnimController.MouthShape));

        c.m_animator.Play(AnimatorStateName.str_move, 0, 0f);
        court.Step(2);
        // Leaving the losing state for the move state gives the eyes back, which also sets up a
        // true second entry.
        Assert.True(c.eyesAnimController.Enabled);
        MatchEndPoses.PlayLoss(c);
        court.Step(2);
        Assert.Single(c.SceneObject.GetComponents<MorphAnimController>());
    }

    private static System.Collections.IEnumerator OneFrame()
    {
        yield return null;
    }

    [Fact]
    public void A_match_characters_first_losing_face_allocates_nothing()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        // The world has run routines and started kept waits again before, as a match's has by its end: its list
        // of routines has room for the face's waits, and taking a routine out of it makes nothing.
        for (int i = 0; i < 8; i++) court.World.Routines.Start(OneFrame());
        var wait = new DelayedCall(c, static () => { });
        wait.Start(0f);
        wait.Start(0f);
        court.Step(3);
        var loss = Assert.IsType<StateAnimMatchEndLoss>(Assert.Single(c.m_animator!.GetBehaviours(MatchAnimatorController.MatchEndLoss)));
        var morph = c.morphAnimController;
        // The state's entry: the mouth at once, the eyes after their delay.
        long entered = AllocationCount.Of(() =>
        {
            morph.dicMorphInfor.Clear();
            return () => loss.OnStateEnter(c.m_animator, c.m_animator.GetCurrentStateInfo(0), 0);
        });
        Assert.Equal(0, entered);
        Assert.Equal(new[] { MorphAnimController.MouthShape }, morph.dicMorphInfor.Keys);
        // Twelve steps are 0.24 s, long enough for the delayed eye entries. The keys are sorted
        // because a dictionary promises no order.
        court.Step(12);
        Assert.Equal(new[] { MorphAnimController.MouthShape, 24, 25 }, morph.dicMorphInfor.Keys.Order());
    }
}
