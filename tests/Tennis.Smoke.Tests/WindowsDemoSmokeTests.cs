/*
 * Checks two moments of the same demo scene by running it afresh for different numbers of frames
 * and sampling the screenshot at fixed points. Expected colours come from the window classes
 * themselves, so a theme change carries over, while a layout change means moving the coordinates.
 * Each test relies on the scene's timing: 40 frames must land in loading and 150 on the message
 * box.
 */
using Tennis.Engine;

namespace Tennis.Smoke.Tests;

public class WindowsDemoSmokeTests
{
    private static (int R, int G, int B) Bytes(Color c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    /// <summary>
    /// The tolerance holds for each channel separately: with 8, an expected 100 accepts 92 to 108.
    /// </summary>
    private static void AssertNear(PngImage png, int x, int y, (int R, int G, int B) expected, int tolerance, string what)
    {
        var (r, g, b, _) = png[x, y];
        Assert.True(Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance,
            $"{what} at {x},{y}: {r},{g},{b}, expected about {expected}");
    }

    private static PngImage Shot(int frames)
    {
        var r = SmokeRunner.Run(new[] { "--scene", WindowsDemoScene.Name, "--frames", frames.ToString() });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    [Fact]
    public void The_demo_first_shows_the_loading_window_with_its_progress_bar()
    {
        var png = Shot(40);
        AssertNear(png, 30, 30, Bytes(UILoading.BackgroundColor), 6, "loading background");
        // The bar's fill has passed its first third; its far end is still empty.
        AssertNear(png, 300, 639, Bytes(UILoading.BarColor), 12, "progress bar fill");
        // Same row as the fill sample, so the pair brackets the bar's progress; a full bar would
        // fail here.
        AssertNear(png, 1080, 639, Bytes(UiTheme.Track), 12, "empty end of the bar");
        Assert.True(png.DistinctColours() >= 8, $"only {png.DistinctColours()} colours");
    }

    [Fact]
    public void The_demo_then_shows_a_window_a_pop_up_and_a_message_box_in_front()
    {
        var png = Shot(150);
        AssertNear(png, 640, 240, Bytes(MessageBox.PanelColor), 8, "message box panel");
        // Outside the box the window shows through the box's shade: its green, darkened.
        var (r, g, b, _) = png[20, 640];
        // Compares channels because shading alters the exact colour: 20,60,30 passes, while
        // 20,130,30 is green but too bright to count as shaded.
        Assert.True(g > r + 10 && g > b && g < 120, $"shaded window at 20,640: {r},{g},{b}");
        Assert.True(png.DistinctColours() >= 20, $"only {png.DistinctColours()} colours");
        Assert.True(png.DistinctColours(330, 290, 620, 60) >= 4, "no text in the box");
    }
}
