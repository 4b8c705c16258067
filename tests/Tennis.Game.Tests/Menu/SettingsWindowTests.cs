/*
 * Clicks through the settings window and compares three things: what the switches show, what
 * GameSettings stores and what the game then does. Open shows the window and lets it settle before
 * a test clicks. Build switches live in the shared GamePreferences instance, so a test replaces or
 * edits it before calling Open. A widget has to be visible to be clicked, which is why tests pick
 * the right page through taps first.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Menu;

/// <summary>The settings window's switches and pairs against the stored settings, through the real window.</summary>
public sealed class SettingsWindowTests
{
    /// <summary>
    /// The 0.4 seconds let the window finish opening before its widgets are measured or clicked.
    /// Preferences the window should obey have to be in place before this call.
    /// </summary>
    private static UISettings Open(MenuHarness h)
    {
        UIManager.ShowWindow(SignInRoutes.SettingsWindowKey, 1);
        h.StepSeconds(0.4f);
        return h.Window<UISettings>(SignInRoutes.SettingsWindowKey);
    }

    [Fact]
    public void Music_off_stops_the_music_and_on_starts_menu_music_only_when_none_plays()
    {
        using var h = new MenuHarness();
        MusicSoundManager.Create(h.World);
        // Music has to be playing before the first click, otherwise switching it off would prove
        // nothing.
        MusicSoundManager.PlayMusic(false);
        h.Step();
        var s = Open(h);
        Assert.True(s.toggleMusic!.isOn);
        h.Click(s.toggleMusic);
        Assert.False(GameSettings.IsOpenMusic);
        Assert.False(MusicSoundManager.IsPlaying());
        h.StepSeconds(0.3f);
        // The first click left nothing playing, so switching on has to start music again as well
        // as store the setting.
        h.Click(s.toggleMusic);
        Assert.True(GameSettings.IsOpenMusic);
        Assert.True(MusicSoundManager.IsPlaying());
    }

    [Fact]
    public void With_music_forced_off_both_music_switches_show_off()
    {
        using var h = new MenuHarness();
        GamePreferences.UseInstance(new GamePreferences { ClientVersion = "0.9.1", isForceCloseMusic = true });
        // The stored setting is on, so the switches can show off only because the forced
        // preference wins. Sound effects are not covered by it and stay on.
        GameSettings.IsOpenMusic = true;
        var s = Open(h);
        Assert.False(s.toggleMusic!.isOn);
        Assert.False(s.toggleMatchMusic!.isOn);
        Assert.True(s.toggleSounds!.isOn);
    }

    [Fact]
    public void Joystick_off_hides_the_control_type_row_at_once_and_reset_keeps_commentary_and_controls()
    {
        using var h = new MenuHarness();
        var s = Open(h);
        h.Click(s.taps[1]);
        Assert.True(s.go_rowControlType!.ActiveSelf);
        h.Click(s.toggleJoyStick!.toggle2);
        Assert.False(GameSettings.IsJoyStickControl);
        Assert.False(s.go_rowControlType.ActiveSelf);
        // The two toggles form a pair: choosing the second has to release the first.
        Assert.False(s.toggleJoyStick.toggle1.IsOn);

        h.Click(s.taps[0]);
        // Commentary, sounds and quality are moved away from on, so the reset below has something
        // to restore and something to leave alone.
        h.Click(s.toggleCommentary!);
        h.StepSeconds(0.3f);
        h.Click(s.toggleSounds!);
        h.StepSeconds(0.3f);
        h.Click(s.toggleQuality!.toggle2);
        Assert.Equal((false, false, false), (GameSettings.IsOpenCommentary, GameSettings.IsOpenSounds, GameSettings.IsQualityHigh));

        h.Click(s.taps[2]);
        h.Click(s.buttonReset!);
        // Reset brings back sounds, quality, frame rate and speed unit. Commentary and the
        // joystick choice, both switched off above, keep the user's value.
        Assert.Equal((true, true, true, true), (GameSettings.IsOpenSounds, GameSettings.IsQualityHigh, GameSettings.IsFPS120, GameSettings.IsShowKMH));
        Assert.False(GameSettings.IsOpenCommentary);
        Assert.False(GameSettings.IsJoyStickControl);
        // The sound switch sits on another page, yet it has to follow the restored setting too.
        Assert.True(s.toggleSounds!.isOn);
    }

    [Fact]
    public void The_desktop_build_forces_AR_off_and_then_the_window_offers_no_AR_choice()
    {
        using var h = new MenuHarness();
        // The shipped switches of this desktop build: never an AR court, whatever the stored setting.
        var shipped = GamePreferences.Load();
        Assert.True(shipped.isForceNoAR);
        GamePreferences.UseInstance(shipped);
        // The stored setting says yes and the match check still says no, so the build switch
        // overrides the setting without rewriting it.
        Assert.True(GameSettings.IsOpenAR);
        Assert.False(MatchManager.CheckIsARMatch());

        var s = Open(h);
        h.Click(s.taps[1]);
        Assert.False(s.go_rowAR!.ActiveSelf);
        // A neighbour on the same page is visible, so the AR row is hidden by itself and not
        // because the page failed to open.
        Assert.True(s.toggleSpeedShowType!.toggle1.SceneObject.ActiveInHierarchy);
        Assert.True(GameSettings.IsOpenAR);
        h.Click(s.button1!);
        h.StepSeconds(0.5f);

        // A build that allows AR shows the choice.
        GamePreferences.Instance.isForceNoAR = false;
        s = Open(h);
        h.Click(s.taps[1]);
        Assert.True(s.go_rowAR!.ActiveInHierarchy);
        h.Click(s.toggleAR!.toggle2);
        Assert.False(GameSettings.IsOpenAR);
    }

    [Fact]
    public void Empty_feedback_is_refused_and_a_text_reaches_the_backend()
    {
        using var h = new MenuHarness();
        // A guest signs in first, so the feedback goes out with a session.
        h.GuestToMenu();
        var s = Open(h);
        h.Click(s.taps[2]);
        h.Click(s.button_feedBack!);
        Assert.Equal(UISettings.FeedbackEmptyKey, h.Boxes[^1].Content);
        // The refusal has to be closed here, because the wait below takes a count of one box as
        // the sign that the reply has come.
        h.Press(0);
        h.Type(s.inputField_feedBack!, "The serve <i>feels</i> great");
        h.Click(s.button_feedBack!);
        Assert.True(h.PumpUntil(() => h.Boxes.Count == 1));
        Assert.Equal(UISettings.FeedbackSentKey, h.Boxes[0].Content);
        Assert.Equal("", s.inputField_feedBack!.Text);
    }

    /// <summary>
    /// The sizes cover the harness's own 1280x720, a smaller screen, a larger one and a wider
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    public void The_windows_stay_on_screen_when_the_window_is_resized(int width, int height)
    {
        using var h = new MenuHarness();
        h.World.ScreenSize = (width, height);
        var login = h.OpenSignIn();
        var s = Open(h);
        h.Step();
        foreach (var rt in new[] { login.button_loginGuest!.Rect, login.textVersion!.Rect, s.button1!.Rect, s.dropDownLanguage!.Rect })
        {
            var r = rt.ScreenRect;
            // Half a pixel is allowed at the right and bottom edges for rounding in the layout.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{rt.SceneObject.Name} at {r} on {width}x{height}");
            // The least height is 24 pixels at 1280x720, scaled by the tighter of the two ratios.
            // At 1024x600 the ratios are 0.8 and 0.83, so 19.2 pixels are enough; at 1600x720 it
            // stays 24.
            Assert.True(r.Height >= 24f * Math.Min(width / 1280f, height / 720f), $"{rt.SceneObject.Name} is {r.Height} high");
        }
    }
}
