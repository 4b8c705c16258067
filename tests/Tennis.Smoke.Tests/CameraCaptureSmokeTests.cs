using Tennis.Smoke.Probe;

namespace Tennis.Smoke.Tests;

/// <summary>
/// Windows opened without the app (a camera captured, render textures freed, the camera debug panel): each
/// check runs in the probe, a process and display of its own, as the app runs for the other smoke tests.
/// The native window library is not made for a process whose threads run other tests beside it. And the
/// error output of a process of its own while native chatter is hidden, which no process that wrote to it
/// before can show.
/// </summary>
public class CameraCaptureSmokeTests
{
    [Theory]
    [InlineData("camera-capture")]
    [InlineData("released-render-texture")]
    [InlineData("camera-debug-panel")]
    [InlineData("moving-shapes")]
    [InlineData("late-camera-allocations")]
    public void A_window_check_holds_in_a_real_window(string check)
    {
        var r = SmokeRunner.RunProbe(check);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(Program.Passed + check, r.Output);
    }

    /// <summary>Its failure lists the bytes by where they were made (the allocation trace's report).</summary>
    [Fact]
    public void A_doubles_match_in_a_window_allocates_nothing_a_frame_after_its_first_frames()
    {
        var r = SmokeRunner.RunProbe(Program.DoublesMatchAllocations);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(Program.Passed + Program.DoublesMatchAllocations, r.Output);
    }

    [Fact]
    public void Hiding_the_sound_drivers_chatter_loses_no_line_the_run_writes_itself()
    {
        var r = SmokeRunner.RunProbe(OutputChecks.QuietNativeOutputCheck, window: false);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(OutputChecks.Meanwhile, r.Output);
        Assert.Contains(OutputChecks.After, r.Output);
        Assert.DoesNotContain(OutputChecks.Chatter, r.Output);
    }
}
