using System.Diagnostics;

namespace Tennis.Smoke.Tests;

/// <summary>Runs the built app as its own process (in a window: under Xvfb in CI) and collects what it wrote.</summary>
public static class SmokeRunner
{
    public sealed record Result(int ExitCode, string Output, string? Screenshot, string DataDir);

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tennis.App.dll");

    /// <summary>Runs the app with <paramref name="args"/> plus a fresh data folder and, if asked, a screenshot path.</summary>
    public static Result Run(IEnumerable<string> args, bool screenshot = true, int timeoutSeconds = 120, string? dataDir = null)
    {
        dataDir ??= Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        string? shot = screenshot ? Path.Combine(dataDir, "shot.png") : null;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (shot != null)
        {
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(shot);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not exit within {timeoutSeconds} s: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, shot != null && File.Exists(shot) ? shot : null, dataDir);
    }
}
