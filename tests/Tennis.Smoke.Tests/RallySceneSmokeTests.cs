namespace Tennis.Smoke.Tests;

public class RallySceneSmokeTests
{
    [Fact]
    public void Mid_rally_the_overhead_meter_shows_above_the_returning_character()
    {
        var r = SmokeRunner.Run(new[] { "--scene", "rally-still", "--frames", "600" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("rally scene: held with the meter of 1", r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);

        int Count(Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            int n = 0;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                    if (match(png[x, y])) n++;
            return n;
        }

        // The timing bands: the green perfect band and the yellow bands beside it.
        int perfect = Count(p => p.G > 210 && p.R < 130 && p.B < 130);
        int nearly = Count(p => p.R > 210 && p.G > 170 && p.B < 90);
        // The stamina bar's light blue (brighter than the court's blue).
        int stamina = Count(p => p.B > 230 && p.G > 150 && p.R < 100);
        // The power bar's orange fill.
        int power = Count(p => p.R > 230 && p.G is > 110 and < 200 && p.B < 80);
        Assert.True(perfect >= 6, $"{perfect} pixels of the perfect band");
        Assert.True(nearly >= 6, $"{nearly} pixels of the yellow bands");
        Assert.True(stamina >= 20, $"{stamina} pixels of stamina bars");
        Assert.True(power >= 10, $"{power} pixels of the power bar");
    }
}
