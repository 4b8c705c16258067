using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

/// <summary>Windows give back the render textures of their pictures when they close, counted by the window's renderer.</summary>
public class TextureTourSmokeTests
{
    [Fact]
    public void Opening_and_closing_the_set_up_and_playing_a_match_to_its_end_leave_the_texture_count_where_it_was()
    {
        var r = SmokeRunner.Run(["--scene", "tour-textures", "--frames", SmokeRunner.GuardFrames], screenshot: false);
        Assert.True(r.ExitCode == 0, r.Output);
        var counts = Regex.Matches(r.Output, @"^textures: (.+) (-?\d+)\s*$", RegexOptions.Multiline)
            .Select(m => (Step: m.Groups[1].Value, Count: int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.True(counts.Count == 10, r.Output);
        int menu = counts[0].Count;
        Assert.True(menu >= 0, "no window renderer to count");
        // Each open set-up films its two cards; each close gives both pictures back.
        Assert.All(counts.Where(c => c.Step is "set-up open" or "set-up after the match"), c => Assert.Equal(menu + 2, c.Count));
        Assert.All(counts.Where(c => c.Step is "set-up closed" or "back at the menu"), c => Assert.Equal(menu, c.Count));
        // The match end holds its two result cards' pictures and nothing left from the match before it.
        Assert.Equal(menu + 2, counts.Single(c => c.Step == "match end").Count);
    }
}
