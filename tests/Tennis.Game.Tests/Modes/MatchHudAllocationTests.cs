using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The UI's share of a window frame of a doubles match (the layout pass, the pointer's hit test, the
/// draw list and a walk of its glyphs, as the window's overlay makes them), run on the match scene
/// without a window while the brains play points: from the serve-intro's end on, its frames allocate
/// nothing, though scores and banners change and the versus panels show for the first time.
/// </summary>
public sealed class MatchHudAllocationTests : IDisposable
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
        void UiFrame()
        {
            ui.UpdateLayout();
            ui.Raycast(pointer);
            texts = glyphs = 0;
            hash = 0;
            foreach (var cmd in ui.BuildDrawList(list).Commands)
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
        int most = list.Commands.Count;
        long bytes = 0;
        int changes = 0, counted = 0;
        for (int i = 0; i < 2700; i++)
        {
            host.Step();
            long before = hash;
            long start = GC.GetAllocatedBytesForCurrentThread();
            UiFrame();
            long frame = GC.GetAllocatedBytesForCurrentThread() - start;
            if (hash != before) changes++;
            Remember(drawn);
            bool firstShow = false;
            foreach (var t in drawn) firstShow |= shown.Add(t);
            // More to draw than ever before: the draw list makes its first commands for it.
            if (list.Commands.Count > most) (most, firstShow) = (list.Commands.Count, true);
            if (firstShow) continue;
            bytes += frame;
            counted++;
        }
        Assert.True(changes >= 3, $"the HUD's texts changed {changes} times");
        Assert.True(counted > 2000, $"only {counted} frames showed nothing new");
        Assert.True(versus, "the versus panels never showed");
        // Alone the frames allocate nothing; in a full parallel test run up to about 4 KB over the run are
        // counted that this test cannot place (a frame of text formatting was 45-60 B a frame, a tween's
        // closure 100 B a frame), so the bound is a few bytes a frame on average.
        Assert.True(bytes <= 4L * counted, $"{bytes} B allocated over {counted} frames that showed nothing new");
    }
}
