namespace Tennis.Smoke.Tests;

/// <summary>
/// Screenshots of the sign-in window, the main menu with the character in the scene behind it and the
/// settings window, reached by the tour scenes pressing a new player's buttons against the local backend.
/// </summary>
public class MenuSmokeTests
{
    /// <summary>
    /// The tour's picture once <paramref name="window"/> stands in front (the backend's replies come in real
    /// time, however many frames that takes), a second later.
    /// </summary>
    private static PngImage Shot(string scene, string window)
    {
        var r = SmokeRunner.ShotWhenSteady(new[] { "--scene", scene },
            s => LaunchSmokeTests.InFront(s, window) ? LaunchSmokeTests.Clickable(s, window) : null, 60).GetAwaiter().GetResult();
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    private static void Near(PngImage png, int x, int y, (int R, int G, int B) c, int tolerance, string what)
    {
        var (r, g, b, _) = png[x, y];
        Assert.True(Math.Abs(r - c.R) <= tolerance && Math.Abs(g - c.G) <= tolerance && Math.Abs(b - c.B) <= tolerance, $"{what} at {x},{y}: {r},{g},{b}");
    }

    [Fact]
    public void The_first_character_choice_shows_three_cards_and_the_start_button()
    {
        var png = Shot(MenuTourScene.FirstChoiceName, "UI_ChoiceFirstPlayer");
        foreach (int x in new[] { 280, 640, 1000 })
            Assert.True(png.DistinctColours(x - 150, 150, 300, 400) >= 12, $"no card at {x}");
        var (r, g, b, _) = png[640, 630];
        Assert.True(g > r + 40 && g > b + 40, $"start button {r},{g},{b}");
    }

    [Fact]
    public void The_daily_tasks_over_the_menu_cover_it_and_show_their_own_totals()
    {
        var png = Shot(MenuTourScene.TasksName, "UI_DailyTask");
        // The cover under the window's own shade: nothing of the menu shows.
        var cover = Tennis.Game.Progression.UICoinGroup.CoverColour;
        float shade = 1f - Tennis.Game.Progression.EconomyArt.Backdrop.A;
        var expected = ((int)MathF.Round(cover.R * shade * 255f), (int)MathF.Round(cover.G * shade * 255f), (int)MathF.Round(cover.B * shade * 255f));
        Near(png, 60, 300, expected, 6, "covered menu");
        Near(png, 1220, 600, expected, 6, "covered menu");
        Assert.True(png.DistinctColours(120, 10, 1040, 44) >= 12, "no currency bar");
        var (r, g, b, _) = png[640, 642];
        Assert.True(g > r + 40 && g > b + 40, $"claim all {r},{g},{b}");
    }

    [Fact]
    public void The_sign_in_window_shows_its_card_the_two_ways_in_and_the_consent_row()
    {
        var png = Shot(MenuTourScene.SignInName, "UILogin");
        Near(png, 30, 30, (20, 66, 48), 10, "backdrop");
        Near(png, 640, 480, (28, 36, 51), 10, "card");
        Assert.True(png.DistinctColours(410, 244, 460, 62) >= 6, "no caption on the guest button");
        Near(png, 420, 250, (51, 153, 82), 14, "guest button");
        Near(png, 420, 326, (52, 106, 183), 14, "e-mail button");
        // No platform sign-in exists here: nothing below the two buttons down to the consent row.
        Assert.True(png.DistinctColours(410, 400, 460, 150) <= 2, "platform buttons are showing");
        Assert.True(png.DistinctColours(360, 590, 560, 36) >= 8, "no consent row");
    }

    [Fact]
    public void The_main_menu_stands_over_the_scene_with_the_guests_character()
    {
        var png = Shot(MenuTourScene.MenuName, "UIMenu");
        // Sky above (between the user info and the currency bar), the assembled character (its shirt and
        // skin, no blue) left of centre, the top group's buttons on the right.
        var (r, g, b, _) = png[555, 30];
        Assert.True(b > r + 60 && b > g, $"sky {r},{g},{b}");
        int figure = 0;
        for (int y = 200; y < 360; y++)
            for (int x = 300; x < 460; x++)
            {
                var p = png[x, y];
                if (p.R > 150 && p.B < p.R + 20) figure++;
            }
        Assert.True(figure > 1500, $"only {figure} shirt and skin pixels: no character behind the menu");
        Near(png, 850, 290, (41, 107, 189), 16, "offline button");
        Assert.True(png.DistinctColours(830, 252, 380, 76) >= 6, "no caption on the offline button");
        Assert.True(png.DistinctColours(144, 30, 300, 40) >= 6, "no nickname");
    }

    [Fact]
    public void The_settings_window_opens_over_the_menu()
    {
        var png = Shot(MenuTourScene.SettingsName, "UISettings");
        Near(png, 640, 620, (28, 36, 51), 10, "settings card");
        // The four switches are on (green) by default.
        foreach (int y in new[] { 274, 330, 386, 442 }) Near(png, 530, y, (76, 184, 107), 16, "switch");
        Assert.True(png.DistinctColours(200, 190, 300, 380) >= 8, "no row captions");
        // Outside the card the menu shows through the shade, darkened.
        var (r, g, b, _) = png[1200, 30];
        Assert.True(b > r && b < 140, $"shaded sky {r},{g},{b}");
    }
}
