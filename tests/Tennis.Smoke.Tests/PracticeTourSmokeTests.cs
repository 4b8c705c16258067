namespace Tennis.Smoke.Tests;

/// <summary>Screenshots of ball-machine practice and of a recorded match replayed half-way.</summary>
public class PracticeTourSmokeTests
{
    [Theory]
    [InlineData("tour-practice", "tour: holding practice", 2400)]
    [InlineData("tour-replay", "tour: holding replay", 4000)]
    public void The_stage_is_held_on_screen(string scene, string line, int frames)
    {
        var r = SmokeRunner.Run(new[] { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(line, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 40, "a flat screen");
        File.Copy(r.Screenshot!, Path.Combine(Path.GetTempPath(), scene + ".png"), overwrite: true);
    }
}
