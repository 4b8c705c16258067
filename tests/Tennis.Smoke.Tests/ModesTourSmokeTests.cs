namespace Tennis.Smoke.Tests;

/// <summary>
/// Screenshots of an exhibition reached from the menu as a guest: the set-up screen, the serve-intro,
/// the match window during a rally, the rest break and the match-end window. Each tour holds the game
/// still once its stage is on screen, so the shot is taken on that stage.
/// </summary>
public class ModesTourSmokeTests
{
    private static PngImage Shot(string scene, params string[] more)
    {
        var r = SmokeRunner.Run(new[] { "--scene", scene, "--frames", SmokeRunner.GuardFrames }.Concat(more));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("tour: holding stage", r.Output);
        Assert.NotNull(r.Screenshot);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(r.Screenshot!, Path.Combine(keep, scene + (more.Length > 0 ? "-" + string.Join("-", more).TrimStart('-') : "") + ".png"), overwrite: true);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    [Fact]
    public void The_exhibition_set_up_shows_both_cards_the_court_and_the_start_button()
    {
        var png = Shot(ModesTourScene.SetupName);
        Assert.True(png.DistinctColours(40, 180, 460, 340) >= 8, "no red card text");
        Assert.True(png.DistinctColours(780, 180, 460, 340) >= 8, "no blue card text");
        var (r, g, b, _) = png[500, 650];
        Assert.True(g > r + 40 && g > b + 40, $"start button {r},{g},{b}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_serve_intro_shows_each_team_in_its_own_picture_over_an_opaque_backdrop(bool doubles)
    {
        var png = Shot(ModesTourScene.ServeIntroName, doubles ? ["--doubles"] : []);
        // Each picture holds figures (many colours), the backdrop between the panels is flat.
        Assert.True(png.DistinctColours(60, 70, 460, 420) >= 40, "no red picture");
        Assert.True(png.DistinctColours(760, 70, 460, 420) >= 40, "no blue picture");
        Assert.True(png.DistinctColours(560, 60, 160, 200) <= 4, "something shows through behind the VS");
    }

    [Fact]
    public void The_versus_panels_are_held_mid_slide_after_a_point()
    {
        var png = Shot(ModesTourScene.VersusName);
        var (r, g, b, _) = png[200, 420];
        Assert.True(r > g + 80 && r > b + 80, $"red versus panel {r},{g},{b}");
        (r, g, b, _) = png[1080, 474];
        Assert.True(b > r + 80, $"blue versus panel {r},{g},{b}");
    }

    /// <summary>A stage of the match held on screen; each stage on a test class of its own, so the tours run side by side.</summary>
    private static void AssertStageHeld(string scene)
    {
        var png = Shot(scene);
        Assert.True(png.DistinctColours() >= 40, "a flat screen");
        if (scene == ModesTourScene.RallyName)
        {
            // The red panel's score box and the court behind.
            Assert.True(png.DistinctColours(20, 20, 560, 150) >= 8, "no red team panel");
            Assert.True(png.DistinctColours(700, 20, 560, 150) >= 8, "no blue team panel");
        }
    }

    public sealed class ServeIntro
    {
        [Fact] public void The_serve_intro_is_held_on_screen() => AssertStageHeld(ModesTourScene.ServeIntroName);
    }

    public sealed class Rally
    {
        [Fact] public void The_rally_is_held_on_screen_under_both_team_panels() => AssertStageHeld(ModesTourScene.RallyName);
    }

    public sealed class Rest
    {
        [Fact] public void The_rest_break_is_held_on_screen() => AssertStageHeld(ModesTourScene.RestName);
    }

    public sealed class MatchEnd
    {
        [Fact] public void The_match_end_is_held_on_screen() => AssertStageHeld(ModesTourScene.MatchEndName);

        [Fact] public void The_match_end_shows_a_filmed_character_on_each_result_card() => AssertResultCards(Shot(ModesTourScene.MatchEndName));
    }

    public sealed class OnlineMatchEnd
    {
        [Fact]
        public void The_online_match_end_shows_the_cards_with_characters_clear_of_the_reward_panel() =>
            AssertResultCards(Shot(ModesTourScene.OnlineMatchEndName), rewardPanel: true);
    }

    public sealed class CareerMatchEnd
    {
        [Fact] public void The_career_match_end_shows_the_cards_with_characters() => AssertResultCards(Shot(ModesTourScene.CareerMatchEndName));
    }

    public sealed class CoinFlight
    {
        [Fact]
        public void The_prize_coins_are_held_in_flight_between_the_prize_and_the_cards()
        {
            var png = Shot(ModesTourScene.CoinFlightName);
            AssertResultCards(png);
            // Coin yellow somewhere between the prize (top middle) and the cards, outside the prize box's own coin.
            int coins = 0;
            for (int y = 0; y < 170; y += 2)
                for (int x = 360; x < 920; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r > 220 && g > 170 && g < 215 && b < 80 && !(x >= 500 && x < 540 && y >= 95 && y < 130)) coins++;
                }
            Assert.True(coins > 20, $"no coins in flight ({coins} coin pixels)");
        }
    }

    /// <summary>Both side panels in their team colour, each holding a figure (many colours) in its picture, and the reward panel below them when asked.</summary>
    private static void AssertResultCards(PngImage png, bool rewardPanel = false)
    {
        var (r, g, b, _) = png[44, 460];
        Assert.True(r > g + 60 && r > b + 60, $"red panel {r},{g},{b}");
        (r, g, b, _) = png[1236, 460];
        Assert.True(b > r + 60, $"blue panel {r},{g},{b}");
        Assert.True(png.DistinctColours(60, 215, 260, 170) >= 20, "no character on the red card");
        Assert.True(png.DistinctColours(960, 215, 260, 170) >= 20, "no character on the blue card");
        if (!rewardPanel) return;
        // The reward panel's dark blue below the cards, the panels' own colours right above it.
        (r, g, b, _) = png[300, 530];
        Assert.True(b > r && b < 90 && r < 60, $"reward panel {r},{g},{b}");
    }
}
