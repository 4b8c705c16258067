/*
 * Checks that the table of quality levels gets finer step by step, and that the display settings
 * of a world pull out-of-range requests back to usable values.
 */
namespace Tennis.Engine.Tests.Rendering;

/// <summary>The renderer's quality levels and the display settings a scene sets.</summary>
public class QualityLevelTests
{
    [Fact]
    public void Each_level_draws_at_least_as_finely_as_the_one_below_from_half_scale_without_effects_to_full_scale_with_them()
    {
        var all = QualityLevels.All;
        // Range takes a count as its second argument, so Highest + 1 fits only with a lowest level
        // of 0.
        Assert.Equal(Enumerable.Range(QualityLevels.Lowest, QualityLevels.Highest + 1), all.Select(q => q.Level));
        Assert.Equal((0.5f, false), (all[0].RenderScale, all[0].Effects));
        Assert.Equal((1f, true), (all[^1].RenderScale, all[^1].Effects));
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].RenderScale > all[i - 1].RenderScale, $"level {i}");
            // Effects may switch on going up but not off again.
            Assert.True(all[i].Effects || !all[i - 1].Effects, $"level {i}");
        }
    }

    [Theory]
    [InlineData(-3, 0, 0, 1)]
    [InlineData(7, 4, 1000, 1000)]
    [InlineData(3, 3, 60, 60)]
    public void The_display_keeps_the_level_within_the_defined_ones_and_the_frame_rate_positive(int asked, int level, int fps, int paced)
    {
        var world = new World();
        var display = DisplaySettings.Of(world);
        Assert.Same(display, DisplaySettings.Of(world));
        Assert.Equal((QualityLevels.Highest, DisplaySettings.DefaultFrameRate), (display.QualityLevel, display.TargetFrameRate));
        display.QualityLevel = asked;
        display.TargetFrameRate = fps;
        Assert.Equal(level, display.QualityLevel);
        // Of gets the raw request, such as 7, and has to clamp it to 4 just as the property does.
        Assert.Equal(QualityLevels.Of(asked), display.Quality);
        Assert.Equal(paced, display.TargetFrameRate);
        world.Shutdown();
    }
}
