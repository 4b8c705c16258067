namespace Tennis.Smoke.Tests;

/// <summary>A run that ends before its scene did what it is for, or cannot open its window, exits 1 with the reason as its last line.</summary>
public class FailedRunSmokeTests
{
    [Theory]
    [InlineData("tour-setup", "the run ended before the tour held its stage")]
    [InlineData("economy-shop", "the run ended before the economy-shop window was ready")]
    [InlineData("match", "the run ended before the match was played to its end")]
    public void A_headless_run_whose_frames_run_out_first_fails_with_its_reason(string scene, string reason)
    {
        var r = SmokeRunner.Run(new[] { "--headless", "--scene", scene, "--frames", "5" }, screenshot: false);
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.Equal("failed: " + reason, r.Output.TrimEnd().Split('\n')[^1].Trim());
    }

    [Fact]
    public void A_window_run_without_a_display_fails_with_its_reason_instead_of_crashing()
    {
        var r = SmokeRunner.RunWithoutDisplay(new[] { "--frames", "30" });
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.Equal("failed: " + Tennis.Engine.WindowHost.NoWindowNotice, r.Output.TrimEnd().Split('\n')[^1].Trim());
        Directory.Delete(r.DataDir, recursive: true);
    }
}
