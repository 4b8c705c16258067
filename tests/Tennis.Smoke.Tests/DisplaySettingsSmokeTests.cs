namespace Tennis.Smoke.Tests;

/// <summary>The stored quality and frame-rate settings reach the window host and the renderer through the court scene.</summary>
[Collection("court window")]
public class DisplaySettingsSmokeTests
{
    private static (SmokeRunner.Result Run, PngImage Shot) Court(int fps120, int qualityHigh)
    {
        var dataDir = Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
            $$"""{ "IsFPS120": { "int": {{fps120}} }, "IsQualityHigh": { "int": {{qualityHigh}} } }""");
        var r = SmokeRunner.Run(new[] { "--scene", "court", "--frames", "30", "--seed", "5" }, dataDir: dataDir);
        Assert.True(r.ExitCode == 0, r.Output);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // At either level the court is drawn over the whole window: the blue surface in the near service boxes.
        int blue = Enumerable.Range(0, 40).Select(i => png[330 + i % 8 * 85, 335 + i / 8 * 22]).Count(p => p.B > p.R + 60 && p.B > p.G + 30);
        Assert.True(blue >= 24, $"{blue} of 40 samples on the court surface");
        return (r, png);
    }

    /// <summary>Hard steps in brightness between neighbouring pixels of the court: fewer when the 3D view is drawn coarser and stretched.</summary>
    private static int HardEdges(PngImage png)
    {
        int n = 0;
        for (int y = 200; y < 480; y += 2)
            for (int x = 150; x < 1130; x++)
            {
                var (r0, g0, b0, _) = png[x, y];
                var (r1, g1, b1, _) = png[x + 1, y];
                if (Math.Abs(r0 + g0 + b0 - r1 - g1 - b1) > 300) n++;
            }
        return n;
    }

    [Fact]
    public void The_court_scene_paces_the_window_by_the_frame_rate_setting_and_draws_at_the_quality_setting()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var (low, lowShot) = Court(fps120: 1, qualityHigh: 0);
        Assert.Contains("court scene: quality level 0, frames paced to 300 per second", low.Output);
        var (high, highShot) = Court(fps120: 0, qualityHigh: 1);
        Assert.Contains("court scene: quality level 4, frames paced to 60 per second", high.Output);
        int sharp = HardEdges(highShot), soft = HardEdges(lowShot);
        Assert.True(soft < sharp * 0.8, $"hard edges: {soft} at the low level, {sharp} at the high one");
    }
}
