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

    // Seeds 4, 6 and 7 reach a break point, whose banner shows first in the middle of play.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_match_huds_ui_frames_allocate_nothing_while_points_are_played(int seed)
    {
        var world = new World(new SeededRandom((ulong)seed));
        var data = new DataFolder(_folder);
        world.SetService(data);
        using var enter = world.Enter();
        GameSettings.Open(data);
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, null, true);
        // Seeded: the match loads on a set frame with the random sequence started again, so a seed is one match
        // however long the sign-in took.
        GameScenes.SetMatchSceneOptions(world, null, true, false, false, false, (ulong)seed);
        var host = new HeadlessHost(world, 1f / 60f);
        world.SetService<IHost>(new WindowlessHost(host));
        world.Scenes.LoadNow(MatchScene.Name);
        var ui = UiSystem.For(world);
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
