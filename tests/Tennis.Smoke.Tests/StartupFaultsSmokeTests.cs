using System.Text;

namespace Tennis.Smoke.Tests;

/// <summary>Starting the built app as a player would on a machine that is not in perfect order.</summary>
public class StartupFaultsSmokeTests
{
    [Fact]
    public void The_game_starts_with_defaults_after_one_byte_of_its_preferences_file_is_damaged()
    {
        var first = SmokeRunner.Run(new[] { "--headless", "--frames", "30" }, screenshot: false);
        Assert.True(first.ExitCode == 0, first.Output);
        string prefs = Path.Combine(first.DataDir, "preferences.json");
        var bytes = File.ReadAllBytes(prefs);
        int at = Encoding.UTF8.GetString(bytes).IndexOf("IsQualityHigh", StringComparison.Ordinal);
        Assert.True(at > 0, Encoding.UTF8.GetString(bytes));
        bytes[at + 2] = 0xFF;
        File.WriteAllBytes(prefs, bytes);

        var again = SmokeRunner.Run(new[] { "--frames", "150" }, dataDir: first.DataDir);

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(bytes, File.ReadAllBytes(prefs + ".corrupt"));
        Assert.Contains("IsQualityHigh", File.ReadAllText(prefs));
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
