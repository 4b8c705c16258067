namespace Tennis.Smoke.Tests;

public class PlaceholderSceneSmokeTests
{
    [Fact]
    public void The_app_draws_the_placeholder_court_in_a_real_window()
    {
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
        Assert.DoesNotContain("Unhandled", r.Output);
        Assert.DoesNotContain("Exception", r.Output);
        // The launcher ran: it kept the settings and started its own backend in the fresh data folder.
        Assert.True(File.Exists(Path.Combine(r.DataDir, "preferences.json")), "no preferences written");
        Assert.True(File.Exists(Path.Combine(r.DataDir, "server", "backend.db")), "the embedded backend kept no database");
    }

    [Fact]
    public void Help_lists_every_option_and_exits_cleanly()
    {
        var r = SmokeRunner.Run(new[] { "--headless", "--help" }, screenshot: false);
        Assert.True(r.ExitCode == 0, r.Output);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--scene", "--server", "--input-script", "--fixed-step", "--stats", "--court", "--doubles", "--red", "--blue", "--seed", "--super-shots" })
            Assert.Contains(option, r.Output);
    }

    [Fact]
    public void Bad_options_are_refused_with_usage()
    {
        var r = SmokeRunner.Run(new[] { "--frames", "zero" }, screenshot: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage", r.Output);
    }
}
