namespace Tennis.Smoke.Tests;

/// <summary>The match end's reward sparks and the online loss, each held on screen by its tour (the screenshots are kept to be looked at).</summary>
public class MatchEndTourSmokeTests
{
    private static PngImage Shot(string scene) => Shot(scene, out _);

    private static PngImage Shot(string scene, out string output)
    {
        var r = SmokeRunner.Run(["--scene", scene, "--frames", SmokeRunner.GuardFrames]);
        output = r.Output;
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("tour: holding stage", r.Output);
        Assert.NotNull(r.Screenshot);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(r.Screenshot!, Path.Combine(keep, scene + ".png"), overwrite: true);
        return PngImage.Load(r.Screenshot!);
    }

    private static int Count(PngImage png, int x0, int y0, int w, int h, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    public sealed class Sparks
    {
        [Fact]
        public void The_reward_tiles_sparks_are_held_in_flight_over_the_reward_panel()
        {
            var png = Shot("tour-matchend-sparks", out string output);
            // The tour says how many sparks fly as it holds (the last line before the hold).
            var said = System.Text.RegularExpressions.Regex.Matches(output, @"tour: sparks in flight (\d+)");
            Assert.NotEmpty(said);
            Assert.True(int.Parse(said[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 18, output);
            Assert.True(png.DistinctColours(250, 556, 780, 78) >= 40, "a flat reward panel");
        }
    }

    public sealed class Loss
    {
        [Fact]
        public void On_an_online_loss_the_robots_winning_card_shows_no_prize()
        {
            var png = Shot("tour-matchend-online-loss");
            // The robot (red, left) won: its card has the banner but no coin and prize under its name.
            static bool Coin(int r, int g, int b) => r > 220 && g > 170 && g < 215 && b < 80;
            Assert.True(Count(png, 40, 380, 300, 88, Coin) == 0, "a coin on the winner's card");
            Assert.True(Count(png, 940, 380, 300, 88, Coin) == 0, "a coin on the loser's card");
            // The middle prize shows the user's own credit with its coin.
            Assert.True(Count(png, 490, 90, 60, 44, Coin) > 100, "no prize coin in the middle");
        }
    }
}
