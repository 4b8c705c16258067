using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;
using Tennis.Game.Tests.Modes;

namespace Tennis.Game.Tests.Menu;

/// <summary>
/// The quality and frame-rate settings, chosen in the settings window, reach what the window host
/// follows: the quality level at once, the frame rate when a court scene loads; the menu paces at 60.
/// </summary>
public sealed class DisplaySettingsTests
{
    [Fact]
    public void The_settings_window_sets_the_quality_at_once_and_a_court_scene_takes_the_frame_rate_while_the_menu_keeps_60()
    {
        using var h = new MenuHarness();
        var display = DisplaySettings.Of(h.World);
        UIManager.ShowWindow(SignInRoutes.SettingsWindowKey, 1);
        h.StepSeconds(0.4f);
        var s = h.Window<UISettings>(SignInRoutes.SettingsWindowKey);
        h.Click(s.toggleQuality!.toggle2);
        Assert.Equal((false, QualityLevels.Lowest), (GameSettings.IsQualityHigh, display.QualityLevel));
        Assert.Equal((0.5f, false), (display.Quality.RenderScale, display.Quality.Effects));
        h.Click(s.toggleGroupFPS!.toggle1);
        Assert.True(GameSettings.IsFPS120);
        Assert.Equal(DisplaySettings.DefaultFrameRate, display.TargetFrameRate);

        // A court scene paces at 300 with the setting on and draws at the stored quality.
        ExhibitionFlowTests.RegisterCourts(h.World);
        h.World.Scenes.LoadNow(CourtLayout.SceneName(CourtType.CourtHard));
        h.Step();
        Assert.Equal((300, QualityLevels.Lowest), (display.TargetFrameRate, display.QualityLevel));

        // The menu always paces at 60; switching quality back on is the finest level again.
        UIManager.ShowWindow(UIMenu.WindowKey);
        h.Step(2);
        Assert.Equal(60, display.TargetFrameRate);
        UIManager.ShowWindow(SignInRoutes.SettingsWindowKey, 1);
        h.StepSeconds(0.4f);
        s = h.Window<UISettings>(SignInRoutes.SettingsWindowKey);
        h.Click(s.toggleQuality!.toggle1);
        Assert.Equal(QualityLevels.Highest, display.QualityLevel);
        h.Click(s.toggleGroupFPS!.toggle2);
        h.World.Scenes.LoadNow(CourtLayout.SceneName(CourtType.CourtClay));
        h.Step();
        Assert.Equal(60, display.TargetFrameRate);
    }

    [Theory]
    [InlineData(true, QualityLevels.Highest)]
    [InlineData(false, QualityLevels.Lowest)]
    public void Start_up_sets_the_quality_level_of_the_stored_setting(bool high, int level)
    {
        using var h = BackendHarness.Start();
        GameSettings.IsQualityHigh = high;
        DisplaySettings.Of(h.World).QualityLevel = 2;
        LaunchObjectTests.Launch(h, h.Server!.Port);
        h.Host.Step();
        Assert.Equal(level, DisplaySettings.Of(h.World).QualityLevel);
    }
}
