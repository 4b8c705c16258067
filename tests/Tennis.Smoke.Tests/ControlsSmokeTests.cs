/*
 * Writes a timed key script, feeds it to the controls scene, and reads the result back from the
 * printed lines: the stroke button's start and cancel, and the marker's position.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

/// <summary>Keys injected into a real window reach the action map, the controller adapter and what it drives.</summary>
public class ControlsSmokeTests
{
    [Fact]
    public void Injected_keys_move_the_marker_and_report_the_stroke_button_in_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("tennis-controls-").FullName;
        var script = Path.Combine(dir, "keys.txt");
        // D is held from 0.3 to 1.3 and J from 1.5 to 1.8, so the move ends before the stroke
        // begins.
        File.WriteAllText(script, "0.3 down D\n1.3 up D\n1.5 down J\n1.8 up J\n");
        var r = SmokeRunner.Run(new[] { "--scene", "controls", "--frames", "150", "--input-script", script }, screenshot: false, dataDir: dir);
        Assert.True(r.ExitCode == 0, r.Output);
        int started = r.Output.IndexOf("controls: button 0 Started", StringComparison.Ordinal);
        int canceled = r.Output.IndexOf("controls: button 0 Canceled", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this also fails when the release was not
        // reported.
        Assert.True(started >= 0 && canceled > started, r.Output);
        var at = Regex.Match(r.Output, @"controls: at (-?[0-9.]+) (-?[0-9.]+)");
        Assert.True(at.Success, r.Output);
        float x = float.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(x > 2.5f, $"the marker ran only to x = {x}: {r.Output}");
    }
}
