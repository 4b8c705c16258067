namespace Tennis.Smoke.Tests;

public class LaunchSmokeTests
{
    [Fact]
    public void The_play_command_starts_its_own_backend_and_reaches_the_sign_in_placeholder()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        // No options: the launcher, with the local backend started in-process on a free loopback port.
        var r = SmokeRunner.Run(new[] { "--frames", "150" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        Assert.True(File.Exists(Path.Combine(r.DataDir, "server", "backend.db")), "the embedded backend kept no database");

        AssertSignInPlaceholderShown(r.Screenshot!);
    }

    /// <summary>The sign-in placeholder is on the screenshot.</summary>
    internal static void AssertSignInPlaceholderShown(string screenshot)
    {
        var png = PngImage.Load(screenshot);
        // The placeholder's green backdrop in a corner, its dark card in the middle, and its text lines on the card.
        var (r0, g0, b0, _) = png[30, 30];
        Assert.True(g0 > r0 + 30 && g0 > b0, $"corner pixel {r0},{g0},{b0}");
        var (r1, g1, b1, _) = png[640, 500];
        Assert.True(b1 > r1 && b1 < 90 && g1 < 90, $"card pixel {r1},{g1},{b1}");
        Assert.True(png.DistinctColours(440, 320, 400, 110) >= 8, "no text on the card");
    }
}
