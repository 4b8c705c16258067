namespace Tennis.Smoke.Tests;

public class LaunchSmokeTests
{
    [Fact]
    public void The_play_command_starts_its_own_backend_and_reaches_the_sign_in_window_with_the_privacy_terms()
    {
        // No options: the launcher, with the local backend started in-process on a free loopback port.
        var r = SmokeRunner.Run(new[] { "--frames", "150" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        Assert.True(File.Exists(Path.Combine(r.DataDir, "server", "backend.db")), "the embedded backend kept no database");

        AssertSignInPlaceholderShown(r.Screenshot!);
    }

    /// <summary>The sign-in window is on the screenshot, with the privacy terms open over it (no consent is stored yet).</summary>
    internal static void AssertSignInPlaceholderShown(string screenshot)
    {
        var png = PngImage.Load(screenshot);
        // The sign-in window's green backdrop in a corner, under the terms box's shade.
        var (r0, g0, b0, _) = png[30, 30];
        Assert.True(g0 > r0 + 12 && g0 > b0, $"corner pixel {r0},{g0},{b0}");
        // The terms box in the middle, with its text lines and its two buttons.
        var (r1, g1, b1, _) = png[640, 420];
        Assert.True(Math.Abs(r1 - 41) < 12 && Math.Abs(g1 - 51) < 12 && Math.Abs(b1 - 71) < 12, $"box pixel {r1},{g1},{b1}");
        Assert.True(png.DistinctColours(220, 150, 840, 110) >= 8, "no text in the box");
        var (r2, g2, b2, _) = png[330, 580];
        Assert.True(b2 > r2 + 60, $"Agree button pixel {r2},{g2},{b2}");
    }
}
