namespace Tennis.Smoke.Tests;

public class PlaceholderSceneSmokeTests
{
    [Fact]
    public void The_app_draws_the_placeholder_court_in_a_real_window()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var r = SmokeRunner.Run(new[] { "--scene", "PlaceholderCourt", "--frames", "20" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Sky, grass, court, lines, net and two figures: a blank or single-colour frame fails.
        Assert.True(png.DistinctColours() >= 8, $"only {png.DistinctColours()} colours");
        // The court's surface blue is left of the centre line.
        var (r0, g0, b0, _) = png[560, 450];
        Assert.True(b0 > r0 + 40 && b0 > g0, $"centre pixel {r0},{g0},{b0}");
    }

    [Fact]
    public void The_headless_app_runs_its_frames_and_exits_cleanly()
    {
        var r = SmokeRunner.Run(new[] { "--headless", "--frames", "30" }, screenshot: false);
        Assert.True(r.ExitCode == 0, r.Output);
    }

    [Fact]
    public void Bad_options_are_refused_with_usage()
    {
        var r = SmokeRunner.Run(new[] { "--frames", "zero" }, screenshot: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage", r.Output);
    }
}
