/*
 * Plays the serve training and the hitting tutorial from start to end by sending key presses and
 * clicks and stepping the world until the state a test waits for is reached. StartTraining brings
 * a test to a running serve level; ServeAndWait then plays one serve by installing an aim
 * callback, pressing the serve key and waiting until the ball is decided. The tutorial test steers
 * the practice court's returner instead, through its Target and Power. Waits go through PumpUntil
 * with a limit, so a stuck game fails an assertion rather than hanging the run.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Practice;

/// <summary>Serve training and the hitting tutorial played to their ends with keys pressed on the keyboard pad.</summary>
public class TrainingTests
{
    /// <summary>Presses and releases the key of action button 0 (the serve and "next press" button).</summary>
    private static void PressServe(MenuHarness h)
    {
        // Press and release each get their own two steps, so the game can see the key go down and
        // come up, and the next call starts from a released key.
        h.Input.PressKey(Key.J);
        h.Step(2);
        h.Input.ReleaseKey(Key.J);
        h.Step(2);
    }

    /// <summary>
    /// Loads the practice court, removes its ball machine and manager, and starts serve training in
    /// the same world. Returns only once the player and the first target exist, because
    /// ServeAndWait uses both without a null check.
    /// </summary>
    private static TrainningServiceManager StartTraining(MenuHarness h)
    {
        SceneSwitchManager.Ensure(h.World).LoadPracticeScene(false, null);
        Assert.True(h.PumpUntil(() => TennisHitPracticeManager.Instance is { tennisShootMachine: not null }, 20), "no practice court");
        // The developer hook: serve training on the practice court, after its introduction.
        var machine = TennisHitPracticeManager.Instance!.tennisShootMachine!;
        // The machine goes first and is held in a local, since it is reached through the manager.
        // Both are gone before Start, so the training does not share the court with them.
        h.World.Destroy(machine.SceneObject);
        h.World.Destroy(TennisHitPracticeManager.Instance!.SceneObject);
        var t = TrainningServiceManager.Start(h.World);
        Assert.True(h.PumpUntil(() => t.m_player != null && t.currentTargetPractice != null, 10));
        h.Step(3);
        return t;
    }

    /// <summary>Serves once with the pad and waits until the ball is done (the next serve is asked for or the level ended).</summary>
    private static void ServeAndWait(MenuHarness h, TrainningServiceManager t, bool hit)
    {
        // Taken before the press, because the checks below need the old values: Serves must grow
        // by exactly one, and ServeRequests must rise above its earlier count.
        int serves = t.Serves, asked = t.ServeRequests;
        // The callback reads the target and player when it is invoked, not when it is set. It
        // stays installed after this method returns, until the next call replaces it.
        t.Aim = () =>
        {
            // Along the line from the server through the target (or its mirror, for a miss), landing at the far baseline.
            var c = t.TargetPosition;
            var from = t.m_player!.SceneObject.Position + new Vector3(0.2f, 0f, 0.3f);
            // A sliding target is led by where it will be when the ball arrives.
            var target = t.currentTargetPractice!;
            // With a speed of 2 and a target moving right, the lead is 2 * 0.8 = 1.6, added to X;
            // moving left it is subtracted.
            if (target.isCanMove) c.X += (target.isMoveRight ? 1f : -1f) * target.f_moveSpeed * 0.8f;
            // A miss negates X, mirroring the target across X = 0. This needs a target off the
            // centre line, since one at X = 0 would mirror onto itself and be hit.
            float x = hit ? c.X : -c.X;
            // Stretches the line from the target's depth to Z = 11.4. From Z = -11.6 to a target
            // at Z = 6.4, k is 23 / 18, so an X offset of 1.8 at the target becomes 2.3 at the
            // baseline. The target must not lie at the server's own depth, or the divisor is zero.
            float k = (11.4f - from.Z) / (c.Z - from.Z);
            return new Vector3(from.X + (x - from.X) * k, 0f, 11.4f);
        };
        int hits = t.currentHitTarget;
        // Kept from before the serve, because the target can move or be replaced by the time the
        // failure message is built.
        var aimed = t.TargetPosition;
        PressServe(h);
        Assert.Equal(serves + 1, t.Serves);
        var path = t.Court!.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.listSimPoint;
        // The path point closest to the target's depth, used only to show in the failure message
        // where the ball crossed. First throws on an empty path, so the simulation must be filled
        // by now.
        var near = path.OrderBy(q => MathF.Abs(q.vec3_pos.Z - aimed.Z)).First().vec3_pos;
        Assert.True(h.PumpUntil(() => t.ServeRequests > asked || t.serviceMachineState == ServiceMachineState.Finish, 20), "the served ball never came to rest");
        // A hit adds one to the counter, or the level has finished with its counter full; && binds
        // tighter than ||, so Finish alone is not enough. A miss is not judged here: callers check
        // the balls left or Results.
        if (hit) Assert.True(t.currentHitTarget == hits + 1 || t.serviceMachineState == ServiceMachineState.Finish && t.currentHitTarget == t.targetToHitTarget, $"missed: target {aimed} size {t.f_scale} crossing {near} level {t.currentLevel} judged {t.currentTargetPractice!.LastJudged} disc {t.currentTargetPractice.SceneObject.Position} scale {t.currentTargetPractice.SceneObject.LocalScale} state {t.serviceMachineState} hits {t.currentHitTarget}/{hits}");
    }

    /// <summary>
    /// Plays one miss and three hits in level 0, then five hits in each of levels 1 and 2. Results
    /// gains one entry per finished level, so its content also proves the order.
    /// </summary>
    [Fact]
    public void Serve_training_runs_its_three_levels_to_success_and_quits_to_the_menu()
    {
        using var h = BallMachineTests.AtMenu();
        var t = StartTraining(h);
        var window = h.Window<UIPractice>(UIPractice.WindowKey);
        Assert.Equal(LocalizationText.GetText("LEVEL") + " 1", window.text_trainingLevel!.Text);
        // Level 0: a miss uses a ball; three hits win it.
        ServeAndWait(h, t, hit: false);
        // The level starts with four balls, as the retry test shows, so one miss leaves three.
        Assert.Equal(3, t.currentNotLaunchCount);
        var keptTarget = t.TargetPosition;
        Assert.Equal(keptTarget.X, t.TargetPosition.X);
        for (int i = 0; i < 3; i++) ServeAndWait(h, t, hit: true);
        Assert.Equal(["won 0"], t.Results);
        // The state must have left Finish as well: ServeAndWait takes Finish as the end of a ball,
        // so a serve begun in that state would not be waited for.
        Assert.True(h.PumpUntil(() => t.currentLevel == 1 && t.serviceMachineState != ServiceMachineState.Finish, 10), "level 1 did not start");
        Assert.Equal(7, t.allNotLaunchCount);
        for (int i = 0; i < 5; i++) ServeAndWait(h, t, hit: true);
        Assert.True(h.PumpUntil(() => t.currentLevel == 2 && t.serviceMachineState != ServiceMachineState.Finish, 10), "level 2 did not start");
        // The sliding target brings the lead in ServeAndWait's aim into play, and the five hits
        // below depend on it.
        Assert.True(t.currentTargetPractice!.isCanMove);
        for (int i = 0; i < 5; i++) ServeAndWait(h, t, hit: true);
        Assert.Equal(["won 0", "won 1", "won 2"], t.Results);
        Assert.True(h.PumpUntil(() => h.Boxes.Count > 0, 5));
        Assert.Equal(TrainningServiceManager.SucceededKey, h.Boxes[^1].Content);
        h.Press(0);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey) && !h.IsOpen(UIPractice.WindowKey), 20), "QUIT did not reach the menu");
    }

    /// <summary>
    /// Four mirrored serves use up the four balls of level 0 without a hit, which ends it as "lost
    /// 0".
    /// </summary>
    [Fact]
    public void Four_misses_fail_the_first_level_and_retry_starts_it_again()
    {
        using var h = BallMachineTests.AtMenu();
        var t = StartTraining(h);
        var first = t.TargetPosition;
        for (int i = 0; i < 4; i++) ServeAndWait(h, t, hit: false);
        // A miss keeps the target where it was.
        Assert.Equal(first.X, t.TargetPosition.X, 3);
        Assert.Equal(["lost 0"], t.Results);
        Assert.True(h.PumpUntil(() => h.Boxes.Count > 0, 5));
        Assert.Equal(TrainningServiceManager.FailedKey, h.Boxes[^1].Content);
        h.Press(1);
        // Retry keeps the same manager, so t stays valid. Leaving Finish shows that the level runs
        // again, with index 0 and four balls.
        Assert.True(h.PumpUntil(() => t.serviceMachineState != ServiceMachineState.Finish, 5));
        Assert.Equal(0, t.currentLevel);
        Assert.Equal(4, t.currentNotLaunchCount);
    }

    [Fact]
    public void The_introduction_slides_in_and_continue_runs_its_end_action()
    {
        using var h = BallMachineTests.AtMenu();
        MatchWiring.Wire(h.World);
        bool ended = false;
        // The end action travels as the window's argument; the cast makes the lambda an Action.
        UIManager.ShowWindow(UITrainningTutorial.WindowKey, (Action)(() => ended = true));
        h.StepSeconds(1f);
        var intro = h.Window<UITrainningTutorial>(UITrainningTutorial.WindowKey);
        // Compares the items' X positions, in order, with their resting places after one second of
        // sliding. The tolerance allows for a slide that has not settled exactly.
        Assert.Equal(intro.listItemsVec2, intro.rtItems.Select(r => r.AnchoredX), new FloatNear());
        h.Click(intro.buttonContinue!);
        h.StepSeconds(1f);
        Assert.True(ended);
        Assert.False(h.IsOpen(UITrainningTutorial.WindowKey));
    }

    /// <summary>
    /// Treats 100.4 and 100 as equal, but not 100.5 and 100. Values that are equal must share a
    /// hash code, and no varying hash can promise that for nearness, so the hash is constant.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.5f;
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// Runs all steps in one test, because each is reached by completing the one before. Steps 3
    /// and 4 both use the Step3 panel, which is why step 5 shows the content called Step4.
    /// </summary>
    [Fact]
    public void The_hitting_tutorial_runs_its_five_steps_and_reports_the_finish()
    {
        using var h = BallMachineTests.AtMenu();
        GameSettings.IsJoyStickControl = true;
        var p = BallMachineTests.StartPractice(h, tutorial: true);
        Assert.True(p.isCurrentTutorial);
        var tutorial = p.Tutorial!;
        var window = h.Window<UIPractice>(UIPractice.WindowKey);
        var returner = BallMachineTests.Returner(h, p);
        // Evaluated for each shot, so the returner follows the tutorial: it aims at the shown
        // target, or at the middle of the court 8 units deep when none is shown.
        returner.Target = () => tutorial.ShownTarget is { } i ? PracticeHittingTutorial.ShotTargets[i] : new Vector3(0f, 0f, 8f);
        Assert.Equal(1, tutorial.Step);

        // Step 1: the meter pauses the game on the first panel; the press resumes; a weak shot repeats the step.
        returner.Power = 0.3f;
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step1, 20), "no first panel");
        Assert.Equal(0f, h.World.Time.TimeScale);
        PressServe(h);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step1Weak, 20), "no weak-shot panel");
        h.Click(window.buttonContinue!);
        h.StepSeconds(0.5f);
        Assert.Equal(1, tutorial.Step);
        // Power 0.3 led to the weak-shot panel and 0.7 must lead to the good one, so the limit
        // lies between them.
        returner.Power = 0.7f;
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step1, 20));
        PressServe(h);
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step1Good, 20), "no good-shot panel");
        h.Click(window.buttonContinue!);
        h.StepSeconds(0.5f);

        // Step 2: a shot into target 2.
        Assert.Equal(2, tutorial.Step);
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step2, 20));
        Assert.Equal(2, tutorial.ShownTarget);
        PressServe(h);
        // No continue click is needed here; the counted target shot itself moves the tutorial on.
        Assert.True(h.PumpUntil(() => tutorial.Step == 3, 20), "the target shot did not count");

        // Step 3: the timing panel; continue goes to step 4, whose target shot ends it.
        Assert.True(h.PumpUntil(() => window.CurrentContent == PracticeHittingTutorial.Content.Step3, 20));
        PressServe(h);
        h.Click(window.buttonContinue!);
        h.StepSeconds(0.5f);
        Assert.Equal(4, tutorial.Step);
        Assert.Equal(5, tutorial.ShownTarget);
        // The timing panel can stop time again during step 4, and the ball would then never
        // arrive. The condition therefore presses the key itself, which steps the world from
        // inside the wait.
        Assert.True(h.PumpUntil(() =>
        {
            if (window.CurrentContent == PracticeHittingTutorial.Content.Step3 && h.World.Time.TimeScale == 0f) PressServe(h);
            return tutorial.Step == 5;
        }, 30), "step 4's target shot did not count");

        // Step 5: the task panel; the tasks fill and the finish is reported.
        Assert.Equal(PracticeHittingTutorial.Content.Step4, window.CurrentContent);
        h.Click(window.buttonContinue!);
        h.StepSeconds(0.5f);
        Assert.All(window.elementPracticeItems, i => Assert.True(i.SceneObject.ActiveSelf));
        // Arguments are evaluated from left to right, so the counts in the message are those at
        // the end of the wait.
        Assert.True(h.PumpUntil(() => tutorial.IsFinished, 60), "the tasks did not fill: "
            + string.Join(", ", window.elementPracticeItems.Select(i => i.currentCount + "/" + i.allCount)));
        Assert.All(window.elementPracticeItems, i => Assert.True(i.isFinished));
        Assert.True(h.PumpUntil(() => h.Boxes.Count > 0, 10), "no finish box");
        Assert.Equal(PracticeHittingTutorial.FinishedKey, h.Boxes[^1].Content);
        h.Press(0);
        // Confirming the box returns the window to ordinary practice: no tutorial step, running
        // time and a visible shot type list.
        Assert.Equal(0, tutorial.Step);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.True(window.dropDownShootType!.SceneObject.ActiveSelf);
        Assert.Equal(TennisMachineShootType.SliceBall, window.currentMachineShootType);
    }
}
