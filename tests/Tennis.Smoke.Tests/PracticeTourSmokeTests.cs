namespace Tennis.Smoke.Tests;

/// <summary>Screenshots of ball-machine practice and of a recorded match replayed half-way.</summary>
public class PracticeTourSmokeTests
{
    [Fact]
    public void The_ball_machine_practice_is_held_on_screen() => AssertHeld("tour-practice", "tour: holding practice");

    /// <summary>The replay on a test class of its own, so it runs beside the practice.</summary>
    public sealed class Replay
    {
        [Fact]
        public void A_recorded_match_replayed_half_way_is_held_on_screen() => AssertHeld("tour-replay", "tour: holding replay");
    }

    private static void AssertHeld(string scene, string line)
    {
        var r = SmokeRunner.Run(new[] { "--scene", scene, "--frames", SmokeRunner.GuardFrames });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(line, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 40, "a flat screen");
        File.Copy(r.Screenshot!, Path.Combine(Path.GetTempPath(), scene + ".png"), overwrite: true);
    }
}
