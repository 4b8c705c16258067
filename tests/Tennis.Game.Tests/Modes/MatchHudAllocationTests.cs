using System.Globalization;
using System.Numerics;
using System.Text;
using Tennis.Engine;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The UI's share of a window frame of a doubles match (the layout pass, the pointer's hit test, the
/// draw list and a walk of its glyphs, as the window's overlay makes them), run on the match scene
/// without a window while the brains play points: from the serve-intro's end on, its frames allocate
/// nothing, though scores and banners change and the versus panels show for the first time.
/// </summary>
public sealed class MatchHudAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tennis-hud-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The headless stepping with the world told it runs in a window, so the match scene shows its window.</summary>
    private sealed class WindowlessHost(HeadlessHost inner) : IHost
    {
        public World World => inner.World;
        public bool IsHeadless => false;
        public void Run(int? maxFrames = null) => inner.Run(maxFrames);
        public void Quit() => inner.Quit();
    }

    // The trace's rows, one a drawable that allocated: "24.0 B 1 ui draw Tennis.Engine.Image".
    private static string Drawables(AllocationTrace trace) =>
        string.Join("; ", trace.Report(1).Split('\n').Skip(1).Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).Where(l => l.Length > 0));

    // A doubles match in the match scene, seeded, shown as in a window and loaded; stepped by the returned host,
    // in the world entered until the returned scope ends. Seeded: the match loads on a set frame with the random
    // sequence started again, so a seed is one match however long the sign-in took.
    private (World World, HeadlessHost Host, UiSystem Ui, World.CurrentScope Entered) StartMatch(int seed)
    {
        var world = new World(new SeededRandom((ulong)seed));
        var data = new DataFolder(_folder);
        world.SetService(data);
        var entered = world.Enter();
        GameSettings.Open(data);
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, null, true);
        GameScenes.SetMatchSceneOptions(world, null, true, false, false, false, (ulong)seed);
        var host = new HeadlessHost(world, 1f / 60f);
        world.SetService<IHost>(new WindowlessHost(host));
        world.Scenes.LoadNow(MatchScene.Name);
        return (world, host, UiSystem.For(world), entered);
    }

    // The UI's share of a window frame: layout, hit test, draw list and a walk of its glyphs (their codepoints' hash).
    private static long UiFrame(UiSystem ui, UiDrawList list, Vector2 pointer)
    {
        ui.UpdateLayout();
        ui.Raycast(pointer);
        long hash = 0;
        foreach (var cmd in ui.BuildDrawList(list).Commands)
            if (cmd.Text != null)
                foreach (var g in cmd.Text.Glyphs) hash = hash * 31 + g.Codepoint;
        return hash;
    }

    /// <summary>
    /// The rest break after the first game: its panel, built hidden with the window, shows for the first time
    /// (names, stamina figures, drink buttons), the ready marks pop and settle as each side readies, and the
    /// skill gauges fill and drain in the games before it. From the first serve to a second after the break,
    /// the UI's frames and the tweens' callbacks allocate nothing; the frame the panel first shows is counted.
    /// </summary>
    [Fact]
    public void The_first_rest_break_shows_its_panel_and_plays_its_moves_without_allocating()
    {
        var (world, host, ui, entered) = StartMatch(1);
        using var enter = entered;
        var list = new UiDrawList(ui);
        var pointer = new Vector2(640f, 40f);
        host.Input.SetMousePosition(pointer);
        int warm = 0;
        for (; warm < 20000 && world.GetService<Tennis.Game.Match.Flow.MatchManager>() is not { IsDestroyed: false, Bus.isPointInPlay: true }; warm++)
        {
            if (warm < MatchScene.SeededLoadFrame) Thread.Sleep(5);
            host.Step();
            UiFrame(ui, list, pointer);
        }
        var window = world.FindComponents<UIMatch>().Single();
        Assert.False(window.IsRestOpen, $"the rest panel was open when the first serve came (frame {warm})");

        long uiBytes = 0;
        int counted = 0, paused = 0, restFrames = 0, after = 0, readied = 0, changes = 0;
        long lastDrawn = 0;
        bool firstShowCounted = false;
        var report = new StringBuilder();
        for (int i = 0; i < 20000 && after < 60; i++)
        {
            bool wasOpen = window.IsRestOpen;
            var trace = new AllocationTrace();
            world.AllocationTrace = trace;
            trace.BeginFrame();
            var pause = GC.GetTotalPauseDuration();
            host.Step();
            world.AllocationTrace = null;
            // A collector pause moves this thread's byte counter though nothing was allocated (see above).
            if (GC.GetTotalPauseDuration() == pause)
                foreach (var row in Drawables(trace).Split("; ", StringSplitOptions.RemoveEmptyEntries))
                    if (row.Contains(" tween of ", StringComparison.Ordinal) && report.Length < 8000) report.Append(CultureInfo.InvariantCulture, $"\n  frame {i}: {row}");
            bool open = window.IsRestOpen;
            // The first show: a collection now, so that no background one started earlier runs across it.
            if (open && !wasOpen) GC.Collect();
            pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            long drawn = UiFrame(ui, list, pointer);
            long frame = GC.GetAllocatedBytesForCurrentThread() - start;
            changes += drawn != lastDrawn ? 1 : 0;
            lastDrawn = drawn;
            if (GC.GetTotalPauseDuration() != pause) paused++;
            else
            {
                uiBytes += frame;
                counted++;
                firstShowCounted |= open && !wasOpen;
                if (frame != 0 && report.Length < 8000) report.Append(CultureInfo.InvariantCulture, $"\n  frame {i}{(open ? " (rest)" : "")}: UI {frame} B");
            }
            if (open)
            {
                restFrames++;
                readied = window.elementDrinkStaminas.Count(r => r.IsReady);
            }
            else if (restFrames > 0) after++;
        }
        output.WriteLine($"{counted} frames counted, {restFrames} of the rest break; {paused} with a collector pause left out");
        Assert.True(restFrames > 60, $"the rest break lasted {restFrames} frames");
        Assert.True(changes > 10, $"the texts drawn changed {changes} times");
        Assert.True(readied == 4, $"{readied} of the 4 players readied in the rest break");
        Assert.True(firstShowCounted, "the frame the rest panel first showed held a collector pause");
        Assert.True(uiBytes == 0 && report.Length == 0, $"{uiBytes} B in the UI's frames ({paused} frames with a collector pause not counted); what allocated:{report}");
    }

    /// <summary>
    /// The rest panel's show as a rest break starts it, in a doubles match with its court: the rows take their
    /// players and figures, the buttons their listeners, the chairs their players, the drink cameras their
    /// pictures and the entrance its moves; the touch controls are told to hide. The first show allocates
    /// nothing (what it needs was made as the window opened), nor does the next.
    /// </summary>
    [Fact]
    public void The_rest_panels_first_show_and_the_next_allocate_nothing()
    {
        var (world, host, _, entered) = StartMatch(1);
        using var enter = entered;
        for (int warm = 0; warm < 20000 && world.GetService<Tennis.Game.Match.Flow.MatchManager>() is not { IsDestroyed: false, Bus.isPointInPlay: true }; warm++)
        {
            if (warm < MatchScene.SeededLoadFrame) Thread.Sleep(5);
            host.Step();
        }
        var window = world.FindComponents<UIMatch>().Single();
        var pitch = world.GetService<Tennis.Game.Match.Court.Pitch>()!;
        Assert.False(window.IsRestOpen);
        var pictures = new List<RenderTexture?>(64);
        long first = AllocationCount.Of(() =>
        {
            window.ShowHaveRest(true);
            pictures.Add(pitch.DrinkTextures.Red);
            window.ShowHaveRest(false);
        });
        long next = AllocationCount.Of(() =>
        {
            window.ShowHaveRest(true);
            pictures.Add(pitch.DrinkTextures.Red);
            window.ShowHaveRest(false);
        });
        Assert.Equal((0L, 0L), (first, next));
        Assert.Equal(4, window.dicDrinkStamina.Count);
        Assert.Equal(4, pitch.dicPlayers.Count);
        Assert.NotNull(pictures[0]);
        Assert.All(pictures, p => Assert.Same(pictures[0], p));
    }

    /// <summary>
    /// The match's own updates as a window shows it, from the first serve through the first rest break to the
    /// serve after it: the brains' (the first toss; in the break the drinks, with their seated drink and its
    /// delayed sounds, the rest panel's stamina bars and figures, and the readies), the match window's (the
    /// versus panels' end with its screen-change sound), the scene's narration, and the serve the bus starts
    /// after the break (closing the rest view behind a screen change) allocate nothing.
    /// </summary>
    [Fact]
    public void The_match_updates_allocate_nothing_from_the_first_serve_through_the_first_rest_break_and_the_serve_after_it()
    {
        var (world, host, _, entered) = StartMatch(1);
        using var enter = entered;
        Tennis.Game.Match.Flow.MatchManager? m = null;
        for (int warm = 0; warm < 20000 && (m = world.GetService<Tennis.Game.Match.Flow.MatchManager>()) is not { IsDestroyed: false, Bus.isPointInPlay: true }; warm++)
        {
            if (warm < MatchScene.SeededLoadFrame) Thread.Sleep(5);
            host.Step();
        }
        Assert.NotNull(m);
        // The serve's first frames announce it, end the serve intro's pace and take its window away, once a match
        // (the toss comes later).
        host.Step(30);
        var window = world.FindComponents<UIMatch>().Single();
        var trace = new AllocationTrace();
        world.AllocationTrace = trace;
        int restFrames = 0, after = 0;
        string[]? opened = null;
        string[] figures() => window.elementDrinkStaminas.Select(r => r.text_sliderValue!.Text).ToArray();
        for (int i = 0; i < 20000 && after < 120; i++)
        {
            trace.BeginFrame();
            host.Step();
            if (window.IsRestOpen) opened ??= figures();
            if (window.IsRestOpen) restFrames++;
            else if (restFrames > 0) after++;
        }
        world.AllocationTrace = null;
        Assert.True(restFrames > 60 && after == 120, $"the rest break lasted {restFrames} frames, {after} frames after it");
        Assert.True(m.Bus.isPointInPlay && m.currentServiceInfo?.isHaveRest == true, "no serve was in play after the rest break");
        // The computers drank: a row's figure went up during the break.
        Assert.NotEqual(opened, figures());
        var made = trace.Entries
            .Where(e => e.Part == "Update" || (e.Part == "delayed call" && e.Type?.DeclaringType == typeof(Tennis.Game.Match.Commands.MatchNetWorkManager)))
            .Select(e => $"{e.Part} {e.Type?.FullName}: {e.Bytes} B on {e.Frames} frames").ToArray();
        Assert.True(made.Length == 0, $"{trace.PausedFrames} frames with a collector pause not counted; what allocated: {string.Join("; ", made)}");
    }

    // Seeds 4, 6 and 7 reach a break point, whose banner shows first in the middle of play.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_match_huds_ui_frames_allocate_nothing_while_points_are_played(int seed)
    {
        var (world, host, ui, entered) = StartMatch(seed);
        using var enter = entered;
        var list = new UiDrawList(ui);
        // The pointer rests on the HUD's top, as a player's mouse would, so every hit test walks it.
        var pointer = new Vector2(640f, 40f);
        host.Input.SetMousePosition(pointer);
        int texts = 0, glyphs = 0;
        long hash = 0;
        bool versus = false;
        // Bytes of the frame's parts: layout, hit test, draw list, glyph walk.
        var parts = new long[4];
        void UiFrame()
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            ui.UpdateLayout();
            long b = GC.GetAllocatedBytesForCurrentThread();
            ui.Raycast(pointer);
            long c = GC.GetAllocatedBytesForCurrentThread();
            texts = glyphs = 0;
            hash = 0;
            var commands = ui.BuildDrawList(list).Commands;
            long d = GC.GetAllocatedBytesForCurrentThread();
            foreach (var cmd in commands)
            {
                if (cmd.Text == null) continue;
                texts++;
                versus |= cmd.Source.SceneObject.Name == "NameVS1";
                foreach (var g in cmd.Text.Glyphs)
                {
                    glyphs++;
                    hash = hash * 31 + g.Codepoint;
                }
            }
            long e = GC.GetAllocatedBytesForCurrentThread();
            (parts[0], parts[1], parts[2], parts[3]) = (b - a, c - b, d - c, e - d);
        }

        // The warm-up runs until the first serve is in play (the match loads when the sign-in's reply comes,
        // so a loaded machine takes more frames to get there), and a little past it: the serve-intro is over,
        // no point has ended yet.
        int warm = 0, inPlay = 0;
        for (; warm < 20000 && inPlay < 30; warm++)
        {
            // Frames before the set load frame leave the sign-in's reply time to come.
            if (warm < MatchScene.SeededLoadFrame) Thread.Sleep(5);
            host.Step();
            UiFrame();
            if (world.GetService<Tennis.Game.Match.Flow.MatchManager>() is { IsDestroyed: false } m && m.Bus.isPointInPlay) inPlay++;
        }
        Assert.True(inPlay == 30, $"no serve was in play after {warm} frames");
        Assert.True(texts > 5 && glyphs > 20, $"the HUD drew {texts} texts, {glyphs} glyphs");

        Assert.False(versus, "the versus panels showed in the warm-up");
        // Every text drawn so far; a frame that draws one never drawn before (a banner's first show) lays it
        // out for the first time and is not counted: each match reaches its own first shows.
        var shown = new HashSet<string>(StringComparer.Ordinal);
        void Remember(List<string> into)
        {
            into.Clear();
            foreach (var cmd in list.Commands)
                if (cmd.Text != null) into.Add(cmd.Source.SceneObject.Name + "=" + string.Concat(cmd.Text.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        }
        var drawn = new List<string>();
        Remember(drawn);
        shown.UnionWith(drawn);
        var previous = new List<string>(drawn);
        var objects = new HashSet<string>();
        var previousObjects = new HashSet<string>();
        void Objects(HashSet<string> into)
        {
            into.Clear();
            foreach (var cmd in list.Commands) into.Add(cmd.Source.SceneObject.Name);
        }
        Objects(previousObjects);
        int most = list.Commands.Count;
        long bytes = 0;
        int changes = 0, counted = 0, paused = 0;
        long pausedBytes = 0;
        // What each counted frame that allocated showed, so a failure names its frames.
        var report = new StringBuilder();
        var tweens = TweenRunner.For(world);
        for (int i = 0; i < 2700; i++)
        {
            host.Step();
            long before = hash;
            // Names the drawables that allocate in the frame.
            var trace = new AllocationTrace();
            world.AllocationTrace = trace;
            trace.BeginFrame();
            // A collector pause inside the frame (a background collection, started by another test's thread,
            // stops every thread a few times while it runs) makes this thread's byte counter jump by the unused
            // rest of its allocation block, 8 KB at most, though nothing was allocated: a loop that allocates
            // nothing, beside threads that set background collections going, reads 16 B to 8 KB in about one
            // window of a thousand, each time across a pause, and never without background collections. In full
            // parallel test runs this test read 24 B to 7.4 KB at random points of plain arithmetic (a hit test's
            // matrix, an image's rectangle). Such a frame's count says nothing, and it is left out.
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            UiFrame();
            long frame = GC.GetAllocatedBytesForCurrentThread() - start;
            bool collectorPaused = GC.GetTotalPauseDuration() != pause;
            world.AllocationTrace = null;
            if (hash != before) changes++;
            Remember(drawn);
            Objects(objects);
            bool firstShow = false;
            foreach (var t in drawn) firstShow |= shown.Add(t);
            // More to draw than ever before: the draw list makes its first commands for it.
            if (list.Commands.Count > most) (most, firstShow) = (list.Commands.Count, true);
            if (!firstShow && collectorPaused) (paused, pausedBytes) = (paused + 1, pausedBytes + frame);
            else if (!firstShow)
            {
                bytes += frame;
                counted++;
                if (frame != 0 && report.Length < 8000)
                {
                    report.Append(CultureInfo.InvariantCulture, $"\n  frame {i}: {frame} B (layout {parts[0]}, hit test {parts[1]}, draw list {parts[2]}, glyphs {parts[3]}); ");
                    report.Append(CultureInfo.InvariantCulture, $"{list.Commands.Count} commands, {tweens.Count} tweens; texts new [{string.Join(" | ", drawn.Except(previous))}] ");
                    report.Append(CultureInfo.InvariantCulture, $"gone [{string.Join(" | ", previous.Except(drawn))}]; objects new [{string.Join(", ", objects.Except(previousObjects))}] ");
                    report.Append(CultureInfo.InvariantCulture, $"gone [{string.Join(", ", previousObjects.Except(objects))}]; drawables (with the trace's own ~200 B) [{Drawables(trace)}]");
                }
            }
            previous.Clear();
            previous.AddRange(drawn);
            (objects, previousObjects) = (previousObjects, objects);
        }
        output.WriteLine($"{counted} frames counted, {bytes} B; {paused} with a collector pause left out, read {pausedBytes} B");
        Assert.True(changes >= 3, $"the HUD's texts changed {changes} times");
        Assert.True(counted > 2000, $"only {counted} frames showed nothing new ({paused} more had a collector pause)");
        Assert.True(versus, "the versus panels never showed");
        Assert.True(bytes == 0, $"{bytes} B allocated over {counted} frames that showed nothing new ({paused} frames with a collector pause not counted):{report}");
    }
}
