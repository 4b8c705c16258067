/*
 * Plays ball-machine practice inside the menu harness, from the menu button to leaving again, and
 * checks what the machine feeds and which returns are counted. AtMenu prepares the world and signs
 * a guest in, StartPractice loads the court, and Returner adds a scripted hitter where returns are
 * needed. The tests then pump the harness until a counter such as Launches reaches a number, with
 * a limit so that a stalled machine fails the test. The test of the mixed setting needs no court
 * and asks TennisShootMachine's choosing functions directly.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Practice;

/// <summary>Ball-machine practice on the practice court, started the way the menu starts it.</summary>
public class BallMachineTests
{
    internal static void RegisterCourts(World world)
    {
        // Scenes the world already knows are skipped, so this can run on a harness that has
        // registered some itself. A court is built when its scene's factory runs, not here.
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            if (!world.Scenes.Exists(CourtLayout.SceneName(type))) world.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(world, type));
    }

    /// <summary>A signed-in user at the menu with the match modes wired.</summary>
    internal static MenuHarness AtMenu()
    {
        var h = new MenuHarness();
        // The courts are registered before anything can ask to load one, and the match modes are
        // wired once the guest has reached the menu.
        RegisterCourts(h.World);
        h.GuestToMenu();
        MatchWiring.Wire(h.World);
        return h;
    }

    /// <summary>Practice loaded as the menu loads it; <paramref name="auto"/> lets the character return balls by itself.</summary>
    internal static TennisHitPracticeManager StartPractice(MenuHarness h, bool tutorial = false)
    {
        SceneSwitchManager.Ensure(h.World).LoadPracticeScene(tutorial, null);
        // The manager can exist before its machine does, so the wait is for the machine; tests may
        // then use it without a null check.
        Assert.True(h.PumpUntil(() => TennisHitPracticeManager.Instance is { tennisShootMachine: not null }, 20), "practice did not start");
        return TennisHitPracticeManager.Instance!;
    }

    /// <summary>The scripted stand-in for the user, striking every fed ball back through the practice bus.</summary>
    internal static ScriptedPracticeReturns Returner(MenuHarness h, TennisHitPracticeManager p)
    {
        var r = h.World.CreateObject<ScriptedPracticeReturns>("ScriptedPracticeReturns");
        r.Practice = p;
        return r;
    }

    [Fact]
    public void The_menu_practice_button_opens_the_practice_court_with_the_machine_and_the_window()
    {
        using var h = AtMenu();
        var menu = h.Window<UIMenu>(UIMenu.WindowKey);
        h.Click(menu.buttonGroup1[1]);
        h.StepSeconds(1f);
        h.Click(menu.buttonGroup1_1[3]);
        Assert.True(h.PumpUntil(() => TennisHitPracticeManager.Instance is { tennisShootMachine: not null }, 20), "no practice");
        var p = TennisHitPracticeManager.Instance!;
        Assert.False(p.isCurrentTutorial);
        Assert.True(h.IsOpen(UIPractice.WindowKey));
        var window = h.Window<UIPractice>(UIPractice.WindowKey);
        // Free practice always opens at slice and saves it.
        Assert.Equal(TennisMachineShootType.SliceBall, window.currentMachineShootType);
        Assert.Equal((int)TennisMachineShootType.SliceBall, GameSettings.TennisMachineShootType);
        Assert.Equal(enum_controlType.localByPlayer, p.m_player!.controlType);
        Assert.Equal("10000", p.tennisShootMachine!.playerID);
        // Two feeds show that the machine keeps going after the first ball, and the check below
        // that both were slices.
        Assert.True(h.PumpUntil(() => p.tennisShootMachine.Launches.Values.Sum() >= 2, 30), "the machine fed no balls");
        Assert.Equal([Enum_SwingType.Slide], p.tennisShootMachine.Launches.Keys);
    }

    [Theory]
    [InlineData(TennisMachineShootType.FlatBall, Enum_SwingType.Flat)]
    [InlineData(TennisMachineShootType.SliceBall, Enum_SwingType.Slide)]
    [InlineData(TennisMachineShootType.TopSpinBall, Enum_SwingType.Spin)]
    [InlineData(TennisMachineShootType.LobBall, Enum_SwingType.Lob)]
    public void The_machine_feeds_the_chosen_stroke_and_the_player_returns_count(TennisMachineShootType setting, Enum_SwingType kind)
    {
        using var h = AtMenu();
        var p = StartPractice(h);
        var returner = Returner(h, p);
        var window = h.Window<UIPractice>(UIPractice.WindowKey);
        // The drop-down works with the enum's number, and setting it must reach the window's
        // current type as a click by the user would.
        window.dropDownShootType!.Value = (int)setting;
        Assert.Equal(setting, window.currentMachineShootType);
        var machine = p.tennisShootMachine!;
        Assert.True(h.PumpUntil(() => machine.Launches.GetValueOrDefault(kind) >= 4, 60), "the machine did not feed four balls");
        // Practice opens at slice, so slices may have been fed before the setting changed. They
        // are left out, and every other feed must be of the chosen kind.
        Assert.All(machine.Launches.Keys.Where(k => k != Enum_SwingType.Slide), k => Assert.Equal(kind, k));
        // Two returns out of four feeds are enough, as the latest ball may still be on its way.
        Assert.True(p.ReturnsByKind.GetValueOrDefault(kind) >= 2, $"{p.ReturnsByKind.GetValueOrDefault(kind)} {kind} balls returned in {machine.Launches[kind]} feeds");
        Assert.Equal(returner.Struck, p.Returns);
        // The player's id is 1 and the machine's is 10000, so a fed ball mistaken for a return
        // would show up here.
        Assert.All(p.PlayerShots, s => Assert.Equal("1", s.PlayerID));
        Assert.Contains("  " + p.Returns, window.text_returns!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Mixed_feeds_all_four_strokes_and_each_lands_at_its_depth()
    {
        var random = new SeededRandom(5);
        var seen = new Dictionary<Enum_SwingType, HashSet<float>>();
        // A fixed seed makes the 400 draws repeatable, and their number gives every kind and depth
        // ample chance to turn up.
        for (int i = 0; i < 400; i++)
        {
            var kind = TennisShootMachine.KindFor(TennisMachineShootType.Mixed, random);
            (seen.TryGetValue(kind, out var d) ? d : seen[kind] = new()).Add(TennisShootMachine.DepthFor(kind, random));
        }
        // Both sides are sorted because the dictionary holds the kinds in the order they were
        // drawn.
        Assert.Equal(new[] { Enum_SwingType.Flat, Enum_SwingType.Slide, Enum_SwingType.Spin, Enum_SwingType.Lob }.Order(), seen.Keys.Order());
        var c = ConstValue.Instance;
        Assert.Equal([c.f_targetUnGroundFarZLob], seen[Enum_SwingType.Lob]);
        // Spin varies between three depths, near, middle and far, while lob and flat each keep to
        // one.
        Assert.Equal(new[] { c.f_targetUngroundNearMinZ_Spin, c.f_targetUngroundMiddleMinZ_Spin, c.f_targetUngroundFarMinZ_Spin }.Order(), seen[Enum_SwingType.Spin].Order());
        Assert.Equal([c.f_targetUnGroundZ], seen[Enum_SwingType.Flat]);
    }

    [Fact]
    public void A_ball_that_never_bounces_twice_holds_the_machine_a_few_seconds_only()
    {
        using var h = AtMenu();
        var p = StartPractice(h);
        var machine = p.tennisShootMachine!;
        Assert.True(h.PumpUntil(() => machine.Launches.Values.Sum() == 1, 30), "no first ball");
        // Read as soon as the first launch is seen, so the gap measured below starts at that feed.
        float first = p.Court!.Now;
        // The ball is thrown straight up from the far fence: it neither bounces twice nor ends its path for a long time.
        p.Court.Ball.SceneObject.Position = new Vector3(0f, 1f, 30f);
        // The toss follows the move because a flight is worked out from where the ball is when
        // launched.
        p.Court.Ball.Toss(new Vector3(0f, 70f, 0f));
        Assert.True(h.PumpUntil(() => machine.Launches.Values.Sum() == 2, 30), "the machine never fed again");
        float gap = p.Court.Now - first;
        // The lower bound is the machine's normal pause between balls; the upper one is its
        // longest wait, with 0.2 s of slack for stepping.
        Assert.InRange(gap, TennisShootMachine.FreezeSeconds, TennisShootMachine.MaxBallWait + 0.2f);
    }

    [Fact]
    public void Pause_asks_and_quit_goes_back_to_the_menu()
    {
        using var h = AtMenu();
        StartPractice(h);
        var window = h.Window<UIPractice>(UIPractice.WindowKey);
        h.Click(window.button_pause!);
        // Time stands still for as long as the question is open.
        Assert.Equal(0f, h.World.Time.TimeScale);
        Assert.Equal(UIPractice.QuitConfirmKey, h.Boxes[^1].Content);
        // The second button plays on and restores time; the first, pressed further down, leaves.
        h.Press(1);
        Assert.Equal(1f, h.World.Time.TimeScale);
        h.Click(window.button_pause!);
        h.Press(0);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey) && !h.IsOpen(UIPractice.WindowKey), 20), "not back at the menu");
        // Leaving happens from a paused game, so the time scale has to be put back or the menu
        // would stand still.
        Assert.Equal(1f, h.World.Time.TimeScale);
    }

    [Fact]
    public void Escape_asks_to_leave_once_and_Escape_again_plays_on()
    {
        using var h = AtMenu();
        StartPractice(h);
        h.StepSeconds(0.5f);
        // The key is held for one step so that it registers as a single press, and the steps after
        // its release let the box open or close before the test looks.
        void Escape()
        {
            h.Input.PressKey(Key.Escape);
            h.Step();
            h.Input.ReleaseKey(Key.Escape);
            h.StepSeconds(0.3f);
        }

        // The window and the player's pause key both hear it: one box, not the control window's own pause.
        Escape();
        Assert.Single(h.Boxes);
        Assert.Equal(UIPractice.QuitConfirmKey, h.Boxes[^1].Content);
        Assert.Equal(0f, h.World.Time.TimeScale);
        // The second press must close the open box, not stack another on it.
        Escape();
        Assert.Empty(h.Boxes);
        Assert.Equal(1f, h.World.Time.TimeScale);
        // Once the box has gone, Escape asks again, and its first button leaves.
        h.StepSeconds(1f);
        Escape();
        Assert.Single(h.Boxes);
        h.Press(0);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey) && !h.IsOpen(UIPractice.WindowKey), 20), "not back at the menu");
    }
}
