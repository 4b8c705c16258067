/*
 * Renders the roster scene once and sorts sampled screenshot pixels into five outfit colours by
 * channel comparisons. The colour methods hold the thresholds, the scan fills one counter per
 * colour, and each counter must pass the same minimum.
 */
namespace Tennis.Smoke.Tests;

public class CharactersSceneSmokeTests
{
    /// <summary>
    /// Pink needs blue above green and orange needs blue below 80, so no pixel is both; purple
    /// needs blue above red, which pink rules out.
    /// </summary>
    private static bool Pink(int r, int g, int b) => r > 190 && b > g + 10 && g < r - 40 && g > 100 && b < r;
    private static bool Olive(int r, int g, int b) => g > r && r > 55 && g < 160 && b < g - 35 && r > b + 15;
    private static bool Purple(int r, int g, int b) => b > r && r > g + 30 && r > 70;
    private static bool Orange(int r, int g, int b) => r > 190 && g is > 80 and < 170 && b < 80;
    private static bool Green(int r, int g, int b) => g > r + 50 && g > b + 40 && r < 80;

    [Fact]
    public void The_roster_scene_shows_the_characters_in_their_outfits_and_the_restyled_two_apart_from_every_default()
    {
        var r = SmokeRunner.Run(new[] { "--scene", "characters", "--frames", "45" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 40, $"only {png.DistinctColours()} colours");

        // Default outfits (purple, orange, green) and the two restyled ones (pink with spots, olive camouflage)
        // no default wears: each shows as a patch of its own colour.
        var counts = new Dictionary<string, int> { ["pink"] = 0, ["olive"] = 0, ["purple"] = 0, ["orange"] = 0, ["green"] = 0 };
        // Every second pixel in both directions is read, 640 by 360 samples, so the minimum of 121
        // hits stands for roughly 484 screen pixels.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (pr, pg, pb, _) = png[x, y];
                if (Pink(pr, pg, pb)) counts["pink"]++;
                if (Olive(pr, pg, pb)) counts["olive"]++;
                if (Purple(pr, pg, pb)) counts["purple"]++;
                if (Orange(pr, pg, pb)) counts["orange"]++;
                if (Green(pr, pg, pb)) counts["green"]++;
            }
        // All five counts go into the message, so one failing colour can be compared with the
        // others.
        string report = string.Join(", ", counts.Select(kv => $"{kv.Key} {kv.Value}"));
        foreach (var (name, n) in counts) Assert.True(n > 120, $"{name} outfit pixels: {report}");
    }
}
