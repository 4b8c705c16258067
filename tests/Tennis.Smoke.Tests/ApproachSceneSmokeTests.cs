/*
 * Runs the approach scene with growing frame counts until the printed state shows a player in
 * MoveReadySwing at the end, then checks that run's screenshot for court and ball colours. Runs
 * that end in another state are skipped, and the test fails only when no length fits.
 */
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

public class ApproachSceneSmokeTests
{
    [Fact]
    public void The_approach_scene_shows_a_character_running_to_its_hit_point()
    {
        // Frame times of a real window vary: try a few lengths until the last frame falls inside an approach.
        string last = "";
        foreach (int frames in new[] { 150, 175, 200, 225 })
        {
            var r = SmokeRunner.Run(new[] { "--scene", "approach", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Assert.True(r.ExitCode == 0, r.Output);
            var m = Regex.Match(r.Output, @"approach scene: red (\w+) (\w+) blue (\w+) (\w+) after (\d+) feeds");
            Assert.True(m.Success, r.Output);
            last = m.Value;
            // Groups 2 and 4 are the second words printed for red and blue; one of them in this
            // state is enough.
            if (m.Groups[2].Value != "MoveReadySwing" && m.Groups[4].Value != "MoveReadySwing") continue;
            Assert.NotNull(r.Screenshot);
            var png = PngImage.Load(r.Screenshot!);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The court's blue surface and the yellow ball are on screen.
            int surface = Enumerable.Range(0, 25).Select(i => png[450 + i % 5 * 35, 340 + i / 5 * 20]).Count(p => p.B > p.R + 60 && p.B > p.G + 30);
            Assert.True(surface >= 15, $"{surface} of 25 samples on the court");
            int ball = 0;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    var (pr, pg, pb, _) = png[x, y];
                    // Yellow needs green slightly above red and far above blue: (200, 220, 60)
                    // counts, while white fails on blue.
                    if (pg > 150 && pr > 120 && pb < 90 && pg > pr + 5 && pg > pb + 90) ball++;
                }
            Assert.True(ball >= 3, $"{ball} ball-coloured pixels");
            File.Copy(r.Screenshot!, Path.Combine(Path.GetTempPath(), "approach-scene.png"), overwrite: true);
            return;
        }
        Assert.Fail("no run ended mid-approach; last: " + last);
    }
}
