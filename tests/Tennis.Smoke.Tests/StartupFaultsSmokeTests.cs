using System.Text;

namespace Tennis.Smoke.Tests;

/// <summary>Starting the built app as a player would on a machine that is not in perfect order.</summary>
public class StartupFaultsSmokeTests
{
    /// <summary>
    /// Starts the app in a window over <paramref name="dataDir"/>, waits for the start-up box that names
    /// <paramref name="told"/>, closes it with the keyboard as a player would (the first Enter puts the highlight
    /// on its button, the second presses it) and takes a picture once the sign-in window stands.
    /// </summary>
    private static async Task<SmokeRunner.Result> CloseTheBoxWithEnter(string dataDir, string told)
    {
        using var run = SmokeRunner.Start(new[] { "--frames", SmokeRunner.GuardFrames }, screenshot: false, dataDir: dataDir, feed: true);
        var box = await run.StateWhenSteady(s => LaunchSmokeTests.Texts(s).Any(t => t.Contains(told, StringComparison.Ordinal))
            ? LaunchSmokeTests.Clickable(s, MessageBox.NoticeBoxKey) : null);
        Assert.True(box != null, "no start-up box: " + run.Output);
        await run.Press("Enter");
        await run.Press("Enter");
        return await LaunchSmokeTests.ShotOfSignIn(run);
    }

    [Fact]
    public async Task The_game_starts_with_defaults_after_one_byte_of_its_preferences_file_is_damaged()
    {
        var first = SmokeRunner.Run(new[] { "--headless", "--frames", "30" }, screenshot: false);
        Assert.True(first.ExitCode == 0, first.Output);
        string prefs = Path.Combine(first.DataDir, "preferences.json");
        var bytes = File.ReadAllBytes(prefs);
        int at = Encoding.UTF8.GetString(bytes).IndexOf("IsQualityHigh", StringComparison.Ordinal);
        Assert.True(at > 0, Encoding.UTF8.GetString(bytes));
        bytes[at + 2] = 0xFF;
        File.WriteAllBytes(prefs, bytes);

        var again = await CloseTheBoxWithEnter(first.DataDir, "was damaged");

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains($"The settings file {prefs} was damaged", again.Output);
        Assert.Equal(bytes, File.ReadAllBytes(prefs + ".corrupt"));
        Assert.Contains("IsQualityHigh", File.ReadAllText(prefs));
        LaunchSmokeTests.AssertSignInPlaceholderShown(again.Screenshot!);
    }

    [Fact]
    public async Task A_damaged_save_database_is_told_in_a_box_and_Enter_goes_on_to_the_sign_in_window()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var first = SmokeRunner.Run(new[] { "--headless", "--frames", "30" }, screenshot: false);
        Assert.True(first.ExitCode == 0, first.Output);
        string db = Path.Combine(first.DataDir, "server", "backend.db");
        var noise = new byte[8192];
        new Random(50).NextBytes(noise);
        File.WriteAllBytes(db, noise);

        var again = await CloseTheBoxWithEnter(first.DataDir, "is damaged");

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains($"The save database {db} is damaged", again.Output);
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "backend.db.damaged-*"));
        Assert.Equal(noise, File.ReadAllBytes(kept));
        LaunchSmokeTests.AssertSignInPlaceholderShown(again.Screenshot!);
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_once_that_it_runs_silent()
    {
        var r = SmokeRunner.Run(new[] { "--frames", "20" }, screenshot: false);
        Assert.True(r.ExitCode == 0, r.Output);
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // With a sound device nothing is said; without one, one line and no driver chatter.
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, r.Output);
    }
}
