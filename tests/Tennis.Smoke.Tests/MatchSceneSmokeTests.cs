using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

public class MatchSceneSmokeTests
{
    /// <summary>Frames from the first serve to the screenshot: the first point is in play.</summary>
    private const int ShotAfterServe = 120;

    [Fact]
    public async Task The_doubles_match_scene_shows_the_court_four_characters_and_the_match_window()
    {
        // The match loads once the sign-in is answered, which takes more frames on a busy machine, so the
        // picture is taken a set number of frames after the first serve, not at a set frame of the run.
        var dir = Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        string shot = Path.Combine(dir, "shot.png");
        using var run = SmokeRunner.Start(new[] { "--scene", "match", "--doubles", "--frames", SmokeRunner.GuardFrames }, screenshot: false, dataDir: dir, feed: true);
        Assert.True(await run.WaitForLine(l => l.StartsWith("match scene: first serve", StringComparison.Ordinal)) != null, run.Output);
        var later = run.WaitForLine(l => l.StartsWith("journey-state: ", StringComparison.Ordinal));
        run.Send("state " + ShotAfterServe);
        Assert.True(await later != null, run.Output);
        run.Send("shot " + shot);
        run.Send("quit");
        var r = run.Finish();
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("match scene: first serve, characters 1 2 3 4 on the court CourtHard", r.Output);
        Assert.True(File.Exists(shot), "no screenshot: " + r.Output);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "match-doubles.png"), overwrite: true);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The blue hard court in the near service boxes.
        var samples = Enumerable.Range(0, 25).Select(i => png[450 + i % 5 * 35, 340 + i / 5 * 20]).ToList();
        int onSurface = samples.Count(p => p.B > p.R + 60 && p.B > p.G + 30);
        Assert.True(onSurface >= 15, $"{onSurface} of 25 samples on the court; first {samples[0]}");
        // Characters stand on the court: many colours inside the court's outline.
        Assert.True(png.DistinctColours(420, 40, 440, 480) >= 40, $"{png.DistinctColours(420, 40, 440, 480)} colours on the court");
        // The match window over the court: the red side's games square at the top left, the blue side's at the top right.
        var redGames = png[370, 120];
        var blueGames = png[1210, 120];
        Assert.True(redGames.R > redGames.G + 80 && redGames.R > redGames.B + 80, $"red games square {redGames}");
        Assert.True(blueGames.B > blueGames.R + 80 && blueGames.B > blueGames.G + 60, $"blue games square {blueGames}");
    }

    /// <summary>Headless matches on a test class of their own, so they run beside the window.</summary>
    public sealed class Headless
    {
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_headless_ai_match_plays_to_the_end_and_prints_the_final_score_last(bool doubles)
        {
            var args = new List<string> { "--scene", "match", "--headless", "--red", "ai", "--blue", "ai", "--seed", "1" };
            if (doubles) args.Add("--doubles");
            var r = SmokeRunner.Run(args, screenshot: false);
            Assert.True(r.ExitCode == 0, r.Output);
            var last = r.Output.TrimEnd().Split('\n')[^1].Trim();
            var m = Regex.Match(last, @"^score: red (\d)-(\d) blue, points (\d+)$");
            Assert.True(m.Success, "last line: " + last);
            int red = int.Parse(m.Groups[1].Value), blue = int.Parse(m.Groups[2].Value), points = int.Parse(m.Groups[3].Value);
            Assert.True(Math.Max(red, blue) == 2 && Math.Min(red, blue) <= 1, last);
            Assert.True(points >= 4 * (red + blue), last);
            // Settled at the embedded backend, every point ended by the ball's own calls.
            Assert.Contains("match scene: settled, 0 points ended without the ball", r.Output);
        }
    }
}
