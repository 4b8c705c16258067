using System.Globalization;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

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
    public void The_stats_option_prints_the_median_and_95th_percentile_of_each_part_of_a_frame()
    {
        // What a frame costs is measured by the bench; here the report itself is checked.
        var r = SmokeRunner.Run(new[] { "--scene", "court", "--court", "clay", "--doubles", "--frames", "60", "--stats" }, screenshot: false, fixedStep: false);
        Assert.True(r.ExitCode == 0, r.Output);
        foreach (var part in new[] { "frame", "update", "fixed steps", "draw", "present" })
            Assert.Matches(new Regex(part + @"\s+median\s+[\d.]+\s+p95\s+[\d.]+"), r.Output);
        Assert.Matches(new Regex(@"frames over 16\.7 ms: \d+ of \d+; cpu part \(frame less present\) over 16\.7 ms: \d+"), r.Output);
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
