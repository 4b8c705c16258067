using System.Globalization;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

[Collection("court window")]
public class CourtSceneSmokeTests
{
    // Surface colour of each court type (a point inside the near service box), as drawn: loose bounds per channel.
    [Theory]
    [InlineData("hard", "blue")]
    [InlineData("clay", "orange")]
    [InlineData("grass", "green")]
    [InlineData("hard2", "purple")]
    public void The_court_scene_draws_each_court_type_with_the_ball_in_flight(string court, string surface)
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var r = SmokeRunner.Run(new[] { "--scene", "court", "--court", court, "--frames", "45" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The ball was in the air in the last frame.
        var m = Regex.Match(r.Output, @"court scene: ball (\w+) at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)");
        Assert.True(m.Success, r.Output);
        Assert.Contains(m.Groups[1].Value, new[] { "ShotNormal", "Drop" });
        Assert.True(float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 0.1f, m.Value);

        // Most of a grid of samples across the near service boxes show the surface (markers or a figure may cover a few).
        bool Surface((byte R, byte G, byte B, byte A) p) => surface switch
        {
            "blue" => p.B > p.R + 60 && p.B > p.G + 30,
            "orange" => p.R > p.G + 60 && p.G > p.B,
            "green" => p.G > p.R + 40 && p.G > p.B + 40,
            _ => p.B > p.G + 30 && p.R > p.G + 15,
        };
        var samples = Enumerable.Range(0, 40).Select(i => png[330 + i % 8 * 85, 335 + i / 8 * 22]).ToList();
        int onSurface = samples.Count(Surface);
        Assert.True(onSurface >= 24, $"{court}: {onSurface} of 40 samples on the surface; first {samples[0]}");

        // White lines: the near baseline runs across the lower half (a figure may stand on part of it).
        int baselineColumns = Enumerable.Range(0, 15).Select(i => 280 + i * 50).Count(x => Enumerable.Range(420, 120).Any(y => IsWhite(png[x, y])));
        Assert.True(baselineColumns >= 10, $"white baseline in {baselineColumns} of 15 columns");
        // The net's white tape across the court.
        Assert.True(Enumerable.Range(120, 120).Any(y => IsWhite(png[500, y]) && IsWhite(png[780, y])), "no net tape");
        // A many-coloured crowd in the top corners.
        Assert.True(png.DistinctColours(0, 0, 200, 150) >= 25, $"crowd corner has {png.DistinctColours(0, 0, 200, 150)} colours");
        // The yellow ball somewhere on screen.
        int ball = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (pr, pg, pb, _) = png[x, y];
                if (pg > 150 && pr > 120 && pb < 90 && pg > pr + 5 && pg > pb + 90) ball++;
            }
        Assert.True(ball >= 3, $"{ball} ball-coloured pixels");
    }

    [Fact]
    public void The_match_court_holds_sixty_frames_a_second()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        // Software rendering shares the machine's cores with whatever else runs: a second run is allowed
        // before a slow median counts as a failure.
        string output = "";
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var r = SmokeRunner.Run(new[] { "--scene", "court", "--court", "clay", "--doubles", "--frames", "400", "--stats" }, screenshot: false);
            Assert.True(r.ExitCode == 0, r.Output);
            foreach (var part in new[] { "update", "fixed steps", "draw", "present" }) Assert.Contains(part, r.Output);
            var m = Regex.Match(r.Output, @"frame\s+median\s+([\d.]+)\s+p95\s+([\d.]+)");
            Assert.True(m.Success, r.Output);
            output += r.Output;
            if (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) < 16.7) return;
        }
        Assert.Fail("median frame time not under 16.7 ms: " + output);
    }

    [Fact]
    public void An_unknown_court_type_is_refused_with_usage()
    {
        var r = SmokeRunner.Run(new[] { "--scene", "court", "--court", "moon" }, screenshot: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--court takes hard, clay, grass or hard2", r.Output);
        Assert.Contains("usage", r.Output);
    }

    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;
}
