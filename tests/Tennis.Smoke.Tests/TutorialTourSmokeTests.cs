namespace Tennis.Smoke.Tests;

/// <summary>
/// Screenshots of the tutorials reached from start-up as a new guest: the first tutorial match's first
/// hint over the match (with its continue button), and the first guided practice step with the coach.
/// </summary>
public class TutorialTourSmokeTests
{
    private static PngImage Shot(string scene, string holding)
    {
        var r = SmokeRunner.Run(new[] { "--scene", scene, "--frames", SmokeRunner.GuardFrames });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("tour: holding stage " + holding, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 40, "a flat screen");
        return png;
    }

    [Fact]
    public void The_first_tutorial_match_holds_its_serve_power_hint_over_the_match()
    {
        var png = Shot(TutorialTourScene.HintName, "tutorial hint");
        // The hint's card with its text, and the continue button below it.
        Assert.True(png.DistinctColours(280, 180, 720, 110) >= 6, "no hint text");
        var (r, g, b, _) = png[640, 624];
        Assert.True(b > r + 60 && b > g + 30, $"continue button {r},{g},{b}");
        // Both team panels over the court behind the dim layer.
        Assert.True(png.DistinctColours(20, 20, 440, 140) >= 6, "no red team panel");
    }

    /// <summary>The guided practice on a test class of its own, so it runs beside the tutorial match.</summary>
    public sealed class Guided
    {
        [Fact]
        public void A_guided_practice_step_shows_the_coach_its_text_progress_and_next_button()
        {
            var png = Shot(TutorialTourScene.GuidedName, "guided step 75");
            Assert.True(png.DistinctColours(160, 350, 170, 170) >= 8, "no coach picture");
            Assert.True(png.DistinctColours(340, 420, 560, 50) >= 5, "no step text");
            var (r, g, b, _) = png[1010, 487];
            Assert.True(b > r + 60 && b > g + 30, $"next button {r},{g},{b}");
        }
    }
}
