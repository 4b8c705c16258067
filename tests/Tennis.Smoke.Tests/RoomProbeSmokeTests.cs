/*
 * Checks that two headless app processes pointed at one server process end up in the same room.
 * The test starts the server, reads its standard output until the address appears, runs both apps
 * at once against it and judges them by their exit codes and printed lines. The server is killed
 * in the finally block, whether or not the assertions hold.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

public class RoomProbeSmokeTests
{
    [Fact]
    public async Task Two_game_instances_against_one_standalone_server_meet_in_a_named_room()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-hub-smoke-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tennis.Server.dll"), "--port", "0", "--data-dir", folder, "--Backend:EnableTestRoutes=true", "--Backend:LogLevel=Warning" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            string? address = null;
            // Port 0 lets the system pick a free port, so the address is known only from this
            // output. If the output ends first, address stays null and the assertion after the
            // loop fails.
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = Regex.Match(line, @"http://(127\.0\.0\.1:\d+)");
                if (m.Success) address = m.Groups[1].Value;
            }
            Assert.NotNull(address);

            var args = new[] { "--headless", "--scene", "RoomProbe", "--server", address! };
            // Run blocks until its app exits, so each call gets its own task; one after the other,
            // the two apps would never be there to meet.
            var first = Task.Run(() => SmokeRunner.Run(args, screenshot: false));
            var second = Task.Run(() => SmokeRunner.Run(args, screenshot: false));
            var results = await Task.WhenAll(first, second);

            // A failed match gives an empty string here, which the check on users below reports
            // together with both outputs.
            var users = results.Select(r => Regex.Match(r.Output, @"room probe: user (\d+) in room probe").Groups[1].Value).ToArray();
            Assert.All(results, r => Assert.True(r.ExitCode == 0, r.Output));
            Assert.All(users, u => Assert.False(string.IsNullOrEmpty(u), string.Join("\n---\n", results.Select(r => r.Output))));
            Assert.NotEqual(users[0], users[1]);
            Assert.Contains($"room probe: met user {users[1]} in room probe", results[0].Output);
            Assert.Contains($"room probe: met user {users[0]} in room probe", results[1].Output);
            Assert.Contains($"room probe: heard user {users[1]}", results[0].Output);
            Assert.Contains($"room probe: heard user {users[0]}", results[1].Output);
            Assert.Single(results, r => r.Output.Contains("as master", StringComparison.Ordinal));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
    }
}
