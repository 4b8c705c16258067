using Tennis.Engine;

namespace Tennis.Smoke.Tests;

/// <summary>
/// The cup bracket, the career ladder and the trophy ranking opened in a real window for a fresh guest of
/// the app's own backend, and their screenshots (kept under "screenshots" beside the tests).
/// </summary>
public class LadderSmokeTests
{
    private static (int R, int G, int B) Bytes(Color c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    private static (PngImage Png, string Output) Shot(string scene, string ready)
    {
        var r = SmokeRunner.ShotAfter(new[] { "--scene", scene }, ready, 300).GetAwaiter().GetResult();
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("ladder demo: guest", r.Output);
        Assert.Contains(ready, r.Output);
        Assert.DoesNotContain("Unhandled", r.Output);
        Assert.NotNull(r.Screenshot);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(r.Screenshot!, Path.Combine(keep, scene + ".png"), overwrite: true);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 30, $"{scene}: only {png.DistinctColours()} colours");
        return (png, r.Output);
    }

    private static void AssertNear(PngImage png, int x, int y, Color expected, int tolerance, string what)
    {
        var (r, g, b, _) = png[x, y];
        var e = Bytes(expected);
        Assert.True(Math.Abs(r - e.R) <= tolerance && Math.Abs(g - e.G) <= tolerance && Math.Abs(b - e.B) <= tolerance,
            $"{what} at {x},{y}: {r},{g},{b}, expected about {e}");
    }

    private static int Count(PngImage png, int x0, int y0, int w, int h, Color c, int tolerance = 12)
    {
        var e = Bytes(c);
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (Math.Abs(r - e.R) <= tolerance && Math.Abs(g - e.G) <= tolerance && Math.Abs(b - e.B) <= tolerance) n++;
            }
        return n;
    }

    [Fact]
    public void The_cup_bracket_shows_sixteen_cards_the_played_round_and_the_users_yellow_line_on_the_grass_court()
    {
        var (png, output) = Shot(LadderDemoScene.Cup, "ladder demo: cup bracket ready");
        Assert.Contains("8 winners", output);
        // The grass court's background between the bracket's halves.
        AssertNear(png, 640, 560, CupLayout.CourtColours[2], 10, "court background");
        // Eight dark cards down each side.
        for (int k = 0; k < 8; k++)
        {
            AssertNear(png, 168, 108 + 72 * k, MenuLook.Card, 12, "left card " + k);
            AssertNear(png, 1112, 108 + 72 * k, MenuLook.Card, 12, "right card " + k);
        }
        // The user's way into the quarter-finals is drawn in yellow, and the user's card has its frame.
        Assert.True(Count(png, 0, 60, 1280, 600, UI_Cup.UserLineColor, 20) > 150, "no yellow user line or frame");
        Assert.True(png.DistinctColours(560, 130, 160, 140) >= 3, "no trophy");
    }

    [Fact]
    public void The_career_ladder_shows_twenty_fights_with_stars_on_the_won_ones_and_the_rest_greyed()
    {
        var (png, output) = Shot(LadderDemoScene.Career, "ladder demo: career ready, 20 fights, next 3");
        Assert.Contains("next 3", output);
        // Fight 1 won with three stars: its card is blue and its three stars gold.
        AssertNear(png, 70, 200, new Color(0.16f, 0.3f, 0.66f), 14, "open card");
        Assert.True(Count(png, 62, 310, 96, 24, EconomyArt.Gold, 16) > 600, "no three stars on fight 1");
        // Fight 5 is still locked.
        AssertNear(png, 545, 200, new Color(0.25f, 0.26f, 0.3f), 14, "locked card");
        Assert.True(Count(png, 530, 310, 100, 24, EconomyArt.Gold, 16) == 0, "stars on a locked fight");
    }

    [Fact]
    public void The_trophy_ranking_lists_the_players_by_trophies_with_the_users_own_row_tinted_and_the_season_rewards()
    {
        var (png, output) = Shot(LadderDemoScene.Ranks, "ladder demo: trophy ranks ready, 5 rows, own row 3, places 1,2,2,3,4");
        // The fourth row is the user's own (10 trophies, third place), in its highlight colour.
        AssertNear(png, 500, 373, new Color(0.2f, 0.5f, 0.3f), 14, "own row");
        AssertNear(png, 500, 163, new Color(0.36f, 0.3f, 0.12f), 14, "first place row");
        AssertNear(png, 500, 233, new Color(0.28f, 0.3f, 0.34f), 14, "second place row");
        // The first place's gold medal, the fifth row's place number, and the rewards panel.
        Assert.True(Count(png, 96, 142, 44, 44, new Color(1f, 0.84f, 0.2f), 16) > 800, "no gold medal");
        Assert.True(png.DistinctColours(100, 425, 36, 36) >= 3, "no place number on the fifth row");
        Assert.True(png.DistinctColours(900, 180, 120, 150) >= 4, "no reward amounts");
        Assert.DoesNotContain("Can't find the asset", output);
    }
}
