using Tennis.Engine;

namespace Tennis.Smoke.Tests;

/// <summary>Each economy window opened in a real window for a fresh guest of the app's own backend, and its screenshot.</summary>
public class EconomySmokeTests
{
    private static (int R, int G, int B) Bytes(Color c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    private static (PngImage Png, string Output) Shot(string scene, string ready)
    {
        var r = SmokeRunner.ShotAfter(new[] { "--scene", scene }, ready, 150).GetAwaiter().GetResult();
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("economy demo: guest", r.Output);
        Assert.Contains(ready, r.Output);
        Assert.NotNull(r.Screenshot);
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

    [Fact]
    public void The_shop_lists_its_packs_and_shows_the_failure_text_of_the_unavailable_store()
    {
        var (png, output) = Shot(EconomyDemoScene.Shop, "economy demo: shop ready, 6 products");
        // The five gold packs of the shop table, each with its amount and price on its card.
        Assert.Contains("packs: 60 $0.99; 330 $4.99; 680 $9.99; 1380 $19.99; 3480 $49.99", output);
        // The failure box in front, saying plainly that this build has no store.
        Assert.Contains("economy demo: box shows \"Purchases are not available in this build: there is no store here. Nothing was bought and nothing was charged.\"", output);
        AssertNear(png, 640, 240, MessageBox.PanelColor, 10, "message box panel");
        Assert.DoesNotContain("Unhandled", output);
    }

    [Fact]
    public void The_daily_tasks_list_two_claimable_tasks_over_the_background()
    {
        var (png, output) = Shot(EconomyDemoScene.Tasks, "economy demo: daily tasks ready");
        // The sign-in of the day and the one spin done: those two rows show their claim buttons, the rest do not.
        Assert.Matches(@"economy demo: daily tasks ready, \d+ tasks, claimable: Daily sign-in; Lucky spin\n", output);
        // The window covers what lies under it.
        float shade = 1f - EconomyArt.Backdrop.A;
        var c = UICoinGroup.CoverColour;
        AssertNear(png, 40, 300, new Color(c.R * shade, c.G * shade, c.B * shade), 6, "covered background");
        // The first row's claim button is green.
        AssertNear(png, 958, 228, EconomyArt.Green, 14, "claim button");
    }

    [Fact]
    public void The_rate_prompt_shows_its_question_and_its_three_buttons()
    {
        var (png, _) = Shot(EconomyDemoScene.Rate, "economy demo: rate prompt open");
        AssertNear(png, 510, 370, EconomyArt.Green, 14, "rate button");
        AssertNear(png, 375, 448, EconomyArt.Grey, 14, "not-now button");
        AssertNear(png, 905, 448, EconomyArt.Grey, 14, "never button");
        Assert.True(png.DistinctColours(360, 220, 560, 100) >= 4, "no question");
    }

    [Fact]
    public void The_loot_box_shows_every_tile_and_its_close_button()
    {
        var (png, output) = Shot(EconomyDemoScene.LootBox, "economy demo: loot box open");
        Assert.Contains(" tiles", output);
        AssertNear(png, 530, 610, EconomyArt.Green, 14, "close button");
        Assert.True(png.DistinctColours(380, 140, 520, 200) >= 10, "no tiles");
    }

    [Fact]
    public void The_lucky_spin_shows_its_wheel_and_the_free_spin_of_a_new_guest()
    {
        var (png, _) = Shot(EconomyDemoScene.Spin, "economy demo: lucky spin ready");
        AssertNear(png, 822, 222, EconomyArt.Green, 14, "free spin button");
        Assert.True(png.DistinctColours(215, 155, 490, 490) >= 20, "no wheel");
    }
}
