using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

public class MatchHumanSmokeTests
{
    /// <summary>
    /// A human plays the computer in a real window with injected keys, in game seconds from the first serve: J held for 0.7 s every 1.3 s (the
    /// serve's toss and its release in the timing window, then the stroke as the ball comes) until
    /// <paramref name="strokesUntil"/> s, a few arrow presses. Red serves first with this seed. Once the
    /// presses stop the human no longer strikes, so the point ends even when the rally would go on.
    /// </summary>
    private static string KeyScript(string dir, double strokesUntil = 16.0)
    {
        var steps = new List<(double T, string Line)>();
        for (double t = 2.3; t < strokesUntil; t += 1.3)
        {
            steps.Add((t, "down J"));
            steps.Add((t + 0.7, "up J"));
        }
        steps.AddRange([(4.5, "down Left"), (4.9, "up Left"), (6.1, "down Right"), (6.5, "up Right")]);
        var text = new StringBuilder();
        foreach (var (t, line) in steps.OrderBy(s => s.T)) text.Append(t.ToString("0.0", CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
        var script = Path.Combine(dir, "keys.txt");
        File.WriteAllText(script, text.ToString());
        return script;
    }

    /// <summary>
    /// The seeded match with the key script for <paramref name="frames"/> frames, played again (three runs at
    /// most) while <paramref name="lined"/> says its rally did not line up with the keys.
    /// </summary>
    private static SmokeRunner.Result SeededRun(string dirPrefix, int frames, bool screenshot, Func<string, bool> lined)
    {
        SmokeRunner.Result r;
        int attempt = 0;
        do
        {
            var dir = Directory.CreateTempSubdirectory(dirPrefix).FullName;
            r = SmokeRunner.Run(new[] { "--scene", "match", "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", KeyScript(dir) },
                screenshot: screenshot, dataDir: dir);
            Assert.True(r.ExitCode == 0, r.Output);
        }
        while (!lined(r.Output) && ++attempt < 3);
        return r;
    }

    [Fact]
    public void A_human_serves_over_the_net_returns_with_j_and_the_score_changes()
    {
        // A seeded run loads its match on a set frame and plays the same rally; should a slow sign-in push the
        // load past that frame, the clock reads otherwise and a run whose human never returned is played again.
        var humanReturn = new Regex(@"match scene: shot (3|5|7|9) by 1 crossed the net");
        var r = SeededRun("tennis-human-", 2100, screenshot: false, lined: o => humanReturn.IsMatch(o));
        int served = r.Output.IndexOf("match scene: the serve by 1 crossed the net", StringComparison.Ordinal);
        Assert.True(served >= 0, "the human's serve never crossed the net: " + r.Output);
        int scored = r.Output.IndexOf("match scene: score changed", served, StringComparison.Ordinal);
        Assert.True(scored > served, "the score did not change after the serve: " + r.Output);
        // The human's own return: an odd shot of a point that red served, struck by character 1.
        Assert.Matches(humanReturn, r.Output);
    }

    /// <summary>The screenshot on a test class of its own, so it runs beside the longer match.</summary>
    public sealed class MidRally
    {
        [Fact]
        public void Mid_rally_the_match_shows_the_overhead_displays_above_the_characters()
        {
            // As above: a run whose picture is not mid-rally (the point ended before it, or a slow sign-in
            // loaded the match so late that the computer had not returned the serve yet) is played again.
            const string returned = "match scene: shot 2 by 3 crossed the net";
            var r = SeededRun("tennis-human-shot-", 560, screenshot: true,
                lined: o => o.Contains(returned, StringComparison.Ordinal) && !o.Contains("match scene: score changed", StringComparison.Ordinal));
            // The picture is taken once the rally is under way: the computer has returned the human's serve.
            Assert.Contains(returned, r.Output);
            var png = PngImage.Load(r.Screenshot!);
            int stamina = 0;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                    if (png[x, y] is { B: > 230, G: > 150, R: < 100 }) stamina++;
            // The stamina bar's light blue, brighter than the court's blue, floats above the characters.
            Assert.True(stamina >= 20, $"{stamina} pixels of stamina bars");
        }
    }
}
