/*
 * Runs the anim-viewer scene for 45 frames through SmokeRunner, then judges the saved screenshot
 * by its size, its number of colours and two pixel counts.
 */
namespace Tennis.Smoke.Tests;

public class AnimViewerSmokeTests
{
    [Fact]
    public void The_animation_viewer_draws_two_animated_characters_in_a_real_window()
    {
        var r = SmokeRunner.Run(new[] { "--scene", "anim-viewer", "--frames", "45" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 12, $"only {png.DistinctColours()} colours");

        // The red player's shirt and both players' skin show in the middle of the frame.
        int red = 0, skin = 0;
        for (int y = 150; y < 650; y += 2)
            for (int x = 250; x < 1100; x += 2)
            {
                var (pr, pg, pb, _) = png[x, y];
                if (pr > pg + 70 && pr > pb + 70) red++;
                // The red and skin tests are independent: (200, 150, 110) counts only as skin,
                // while (220, 140, 100) counts as both.
                if (pr > 120 && pr > pg + 15 && pg > pb + 10 && pb < 170) skin++;
            }
        Assert.True(red > 80, $"red shirt pixels: {red}");
        Assert.True(skin > 150, $"skin pixels: {skin}");
    }
}
