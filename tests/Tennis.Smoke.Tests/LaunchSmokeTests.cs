using System.Text.Json.Nodes;

namespace Tennis.Smoke.Tests;

public class LaunchSmokeTests
{
    [Fact]
    public async Task The_play_command_starts_its_own_backend_and_reaches_the_sign_in_window_with_the_privacy_terms()
    {
        // No options: the launcher, with the local backend started in-process on a free loopback port.
        using var run = SmokeRunner.Start(new[] { "--frames", SmokeRunner.GuardFrames }, screenshot: false, feed: true);
        var r = await ShotOfSignIn(run);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        Assert.True(File.Exists(Path.Combine(r.DataDir, "server", "backend.db")), "the embedded backend kept no database");

        AssertSignInPlaceholderShown(r.Screenshot!);
    }

    /// <summary>
    /// Waits (in the run's own frames: the backend's replies come when they come) for the sign-in window with
    /// the privacy terms settled over it, takes a picture of it and ends the run.
    /// </summary>
    internal static async Task<SmokeRunner.Result> ShotOfSignIn(SmokeRunner.Running run)
    {
        var state = await run.StateWhenSteady(s => IsOpen(s, LaunchObject.LoginWindowKey) ? Clickable(s, MessageBox.NoticeBoxKey, "Agree") : null);
        Assert.True(state != null, "the run ended before the sign-in window: " + run.Output);
        return run.ShotAndQuit();
    }

    /// <summary>Whether a window whose key contains <paramref name="window"/> is shown.</summary>
    internal static bool IsOpen(JsonNode state, string window) =>
        state["windows"]!.AsArray().Any(w => ((string?)w ?? "").Contains(window, StringComparison.Ordinal));

    /// <summary>Whether the window in front has a key that contains <paramref name="window"/>.</summary>
    internal static bool InFront(JsonNode state, string window) => ((string?)state["front"] ?? "").Contains(window, StringComparison.Ordinal);

    /// <summary>
    /// Where the first control of the window whose key contains <paramref name="window"/> (with this caption,
    /// if given) stands that a click would reach and that is not sliding or fading in; null when there is none.
    /// </summary>
    internal static string? Clickable(JsonNode state, string window, string? caption = null) =>
        state["controls"]!.AsArray()
            .Where(c => ((string?)c!["window"] ?? "").Contains(window, StringComparison.Ordinal) && (caption == null || (string?)c["text"] == caption) && (bool)c["hit"]! && (bool)c["on"]! && !(bool)c["moving"]!)
            .Select(c => $"{c!["text"]} {c["x"]} {c["y"]} {c["w"]} {c["h"]}")
            .FirstOrDefault();

    /// <summary>The texts on screen.</summary>
    internal static IEnumerable<string> Texts(JsonNode state) => state["texts"]!.AsArray().Select(t => (string)t!);

    /// <summary>The sign-in window is on the screenshot, with the privacy terms open over it (no consent is stored yet).</summary>
    internal static void AssertSignInPlaceholderShown(string screenshot)
    {
        var png = PngImage.Load(screenshot);
        // The sign-in window's green backdrop in a corner, under the terms box's shade.
        var (r0, g0, b0, _) = png[30, 30];
        Assert.True(g0 > r0 + 12 && g0 > b0, $"corner pixel {r0},{g0},{b0}");
        // The terms box in the middle, with its text lines and its two buttons.
        var (r1, g1, b1, _) = png[640, 420];
        Assert.True(Math.Abs(r1 - 41) < 12 && Math.Abs(g1 - 51) < 12 && Math.Abs(b1 - 71) < 12, $"box pixel {r1},{g1},{b1}");
        Assert.True(png.DistinctColours(220, 150, 840, 110) >= 8, "no text in the box");
        var (r2, g2, b2, _) = png[330, 580];
        Assert.True(b2 > r2 + 60, $"Agree button pixel {r2},{g2},{b2}");
    }
}
