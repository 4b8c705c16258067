namespace Tennis.Smoke.Tests;

/// <summary>The stored quality and frame-rate settings reach the window host through the court scene.</summary>
[Collection("court window")]
public class DisplaySettingsSmokeTests
{
    [Theory]
    [InlineData(1, 0, 0, 300)]
    [InlineData(0, 1, 4, 60)]
    public void The_court_scene_paces_the_window_by_the_frame_rate_setting_and_draws_at_the_quality_setting(int fps120, int qualityHigh, int level, int paced)
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var dataDir = Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"),
            $$"""{ "IsFPS120": { "int": {{fps120}} }, "IsQualityHigh": { "int": {{qualityHigh}} } }""");
        var r = SmokeRunner.Run(new[] { "--scene", "court", "--frames", "30" }, dataDir: dataDir);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains($"court scene: quality level {level}, frames paced to {paced} per second", r.Output);

        // At either level the court is drawn over the whole window: the blue surface in the near service boxes.
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int blue = Enumerable.Range(0, 40).Select(i => png[330 + i % 8 * 85, 335 + i / 8 * 22]).Count(p => p.B > p.R + 60 && p.B > p.G + 30);
        Assert.True(blue >= 24, $"{blue} of 40 samples on the court surface");
    }
}
