/*
 * Judges the roster scene by counting coloured pixels in fixed rectangles of a 1280x720
 * screenshot. Each test calls Shot with its own frame count, from 50 to 350 in steps of 60, and
 * relies on the scene showing a different view at each count without any input from the test.
 * Count then tallies the pixels that a colour rule such as Near, Green or Skin accepts. The frame
 * counts and rectangles are tied to the scene's timing and layout, so a change to either must be
 * carried over here.
 */
namespace Tennis.Smoke.Tests;

/// <summary>
/// Screenshots of the roster screens in a real window (under Xvfb in CI): the roster, the detail window
/// with its ability rows, the skills tab, the prop list, the skill video and the training view. Each picture is kept under
/// "screenshots" beside the tests.
/// </summary>
public class RosterSmokeTests
{
    private static PngImage Shot(int frames, string name)
    {
        // The run ends at the given frame, and its picture is the view on screen by then.
        var r = SmokeRunner.Run(new[] { "--scene", "roster", "--frames", frames.ToString() });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        // Copied before the size check, so a picture of the wrong size is still kept to look at.
        File.Copy(r.Screenshot!, Path.Combine(keep, name + ".png"), overwrite: true);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    private static int Count(PngImage png, int x0, int y0, int w, int h, Func<int, int, int, bool> match)
    {
        int n = 0;
        // Samples every second pixel both ways, so the result is about a quarter of the matching
        // area; the thresholds in the tests count samples, not pixels.
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone: against a red of 51, values
    /// from 41 to 61 pass.
    /// </summary>
    private static bool Near(int r, int g, int b, (int R, int G, int B) c, int tolerance = 10) =>
        Math.Abs(r - c.R) <= tolerance && Math.Abs(g - c.G) <= tolerance && Math.Abs(b - c.B) <= tolerance;

    private static readonly (int, int, int) Card = (51, 64, 87);
    private static bool Green(int r, int g, int b) => g > 180 && r < 150 && b < 150;
    private static bool Skin(int r, int g, int b) => r > 190 && g is > 130 and < 200 && b is > 90 and < 170;

    [Fact]
    public void The_roster_shows_a_grid_of_cards_with_names_prices_and_the_chosen_mark()
    {
        var png = Shot(50, "roster");
        // The rectangle gives 470 x 285 = 133950 samples, so cards must fill about 15 percent of
        // it.
        Assert.True(Count(png, 160, 90, 940, 570, (r, g, b) => Near(r, g, b, Card)) > 20000, "no cards");
        Assert.True(Count(png, 160, 90, 60, 60, Green) > 20, "no chosen mark on the first card");
        Assert.True(png.DistinctColours(160, 90, 940, 570) >= 40, "cards without text");
    }

    [Fact]
    public void The_detail_window_shows_the_character_its_header_and_six_ability_rows()
    {
        var png = Shot(110, "detail");
        Assert.True(Count(png, 100, 100, 480, 440, Skin) > 300, "no character in the picture");
        // Of 110 x 145 = 15950 samples, about 3 percent must be bar green.
        Assert.True(Count(png, 820, 190, 220, 290, (r, g, b) => g > 150 && r < 120 && b < 120) > 500, "no ability bars");
        Assert.True(png.DistinctColours(600, 80, 660, 620) >= 30, "an empty panel");
    }

    [Fact]
    public void The_skills_tab_shows_the_super_slots_the_normal_slots_and_the_skill_list()
    {
        var png = Shot(170, "skills");
        Assert.True(Count(png, 620, 150, 120, 120, (r, g, b) => b > 200 && r < 120) > 300, "no super serve in its slot");
        Assert.True(Count(png, 880, 160, 240, 110, (r, g, b) => g > 200 && r > 130 && b < 160) > 300, "no worn normal skills");
        Assert.True(png.DistinctColours(600, 280, 660, 400) >= 20, "no skill list");
    }

    [Fact]
    public void The_prop_list_shows_the_outfits_with_prices_and_the_character_wears_its_outfit()
    {
        var png = Shot(230, "props");
        // The entries share the roster's card colour; more than 5000 of 48000 samples must show
        // it.
        Assert.True(Count(png, 610, 140, 640, 300, (r, g, b) => Near(r, g, b, Card)) > 5000, "no prop entries");
        Assert.True(Count(png, 610, 140, 640, 300, (r, g, b) => r > 150 && g > 140 && b < 60) > 20, "no gold price");
        Assert.True(Count(png, 200, 200, 150, 150, (r, g, b) => b > 150 && r < 80) > 300, "the outfit is not on the character");
    }

    [Fact]
    public void The_skill_video_shows_the_stroke_on_a_small_court()
    {
        var png = Shot(290, "video");
        // Green must lead red by more than 40 but blue by only more than 10, so a bluish green
        // such as (60, 130, 115) passes and grey fails.
        Assert.True(Count(png, 370, 145, 540, 300, (r, g, b) => g > 120 && g > r + 40 && g > b + 10) > 3000, "no court in the video");
        // Red must lead both other channels by more than 45, which keeps white lines and the green
        // court out of the count.
        Assert.True(Count(png, 370, 145, 540, 300, (r, g, b) => r > 110 && r > g + 45 && r > b + 45) > 30, "no player in the video");
    }

    [Fact]
    public void The_training_view_previews_each_ability_at_the_next_level()
    {
        var png = Shot(350, "training");
        Assert.True(Count(png, 1100, 200, 60, 270, (r, g, b) => g > 180 && r < 150 && b < 150) > 150, "no next-level values");
        // The buttons are filled areas, so the bar is higher than for the text above: 1500 of 9300
        // samples.
        Assert.True(Count(png, 630, 615, 620, 60, (r, g, b) => g > 180 && r < 150 && b < 150) > 1500, "no train buttons");
    }
}
