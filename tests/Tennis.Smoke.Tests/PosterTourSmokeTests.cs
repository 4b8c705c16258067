using Tennis.Game.Demos;

namespace Tennis.Smoke.Tests;

/// <summary>An exhibition in the poster style of score change, held on the first point's poster.</summary>
public class PosterTourSmokeTests
{
    [Fact]
    public void The_scorers_point_poster_is_held_with_its_team_band_across_the_court()
    {
        var r = SmokeRunner.Run(["--scene", PosterTourScene.Name, "--frames", SmokeRunner.GuardFrames]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("tour: holding stage", r.Output);
        var png = PngImage.Load(r.Screenshot!);
        var (red, green, blue, _) = png[1100, 540];
        Assert.True(red > green + 60 && red > blue + 60 || blue > red + 60 && blue > green + 20, $"team band {red},{green},{blue}");
        // The scorer's picture and the score box hold figures and digits.
        Assert.True(png.DistinctColours(130, 150, 420, 390) >= 30, "no scorer's picture");
        Assert.True(png.DistinctColours(830, 210, 380, 120) >= 4, "no score box");
    }
}
