using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Smoke.Tests;

/// <summary>Two game instances in windows against one standalone server meet in the quick match and play it to the settlement.</summary>
public class OnlineMatchSmokeTests
{
    [Fact]
    public async Task Two_game_instances_play_an_online_match_in_windows_against_one_standalone_server()
    {
        Assert.True(SmokeRunner.HasDisplay, SmokeRunner.NoDisplay);
        var folder = Directory.CreateTempSubdirectory("tennis-online-smoke-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // On a loaded machine the match may outlast the ten minutes after which the backend closes an entry
        // left unsettled: this server waits an hour, so the result is still taken.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tennis.Server.dll"), "--port", "0", "--data-dir", folder,
                     "--Backend:LogLevel=Warning", "--Backend:Rules:UnsettledOnlineEntryMinutes=60" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var serverOutput = new System.Text.StringBuilder();
        async Task Drain(StreamReader from)
        {
            while (await from.ReadLineAsync() is { } line) lock (serverOutput) serverOutput.Append(line).Append('\n');
        }
        try
        {
            string? address = null;
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (serverOutput) serverOutput.Append(line).Append('\n');
                var m = Regex.Match(line, @"http://(127\.0\.0\.1:\d+)");
                if (m.Success) address = m.Groups[1].Value;
            }
            Assert.NotNull(address);
            // The server's output is read to its end, so a full pipe never stops its logging, and with it the hub.
            var serverRest = Task.WhenAll(Drain(server.StandardOutput), Drain(server.StandardError));

            // The match clock of an online match is the hub's clock, so the two instances keep the wall clock:
            // on the game's own clock their characters would fall behind the ball. A loaded machine plays
            // slower, and the waits here and in the scene count steps of the match, not time.
            var args = new[] { "--scene", "online-match", "--server", address! };
            using var first = SmokeRunner.Start(args, screenshot: false, fixedStep: false);
            // Two searches that start at the same moment may each find no room and each open one: the
            // second searches once the first is in its room.
            var inRoom = await first.WaitForLine(l => l.StartsWith("online match: in room", StringComparison.Ordinal));
            Assert.True(inRoom != null, first.Output);
            using var second = SmokeRunner.Start(args, screenshot: false, fixedStep: false);
            var results = await Task.WhenAll(Task.Run(first.FinishWhilePrinting), Task.Run(second.FinishWhilePrinting));
            string all = string.Join("\n---\n", results.Select(r => r.Output).Append("server:\n" + Lines(serverOutput)));
            Assert.All(results, r => Assert.True(r.ExitCode == 0, all));
            var settled = results.Select(r => Regex.Match(r.Output, @"online match: settled match (\d+), red (\d)-(\d) blue")).ToArray();
            Assert.All(settled, s => Assert.True(s.Success, all));
            // One match, one score, on both: point by point and at the end.
            Assert.Equal(settled[0].Value, settled[1].Value);
            Assert.Equal("2", new[] { settled[0].Groups[2].Value, settled[0].Groups[3].Value }.Max());
            var points = results.Select(r => Regex.Matches(r.Output, @"online match: red \d-\d blue, points \d-\d").Select(p => p.Value).ToList()).ToArray();
            Assert.True(points[0].Count >= 8, all);
            Assert.True(points[0].SequenceEqual(points[1]), all);

            // What the backend stored: the two members on opposite sides, one won and one lost, the winner on the side that scored 2.
            server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
            await serverRest;
            ulong matchId = ulong.Parse(settled[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            bool redWon = settled[0].Groups[2].Value == "2";
            var store = new Tennis.Server.Backend.SqliteGameStore(new Tennis.Server.BackendDatabase(folder));
            var stored = store.Read(tx => tx.EntryUsers(matchId).Select(u => (Entry: tx.GetEntry(matchId, u)!, User: tx.GetUser(u)!)).ToList());
            Assert.Equal(2, stored.Count);
            Assert.All(stored, x => Assert.NotNull(x.Entry.Result));
            Assert.NotEqual(stored[0].Entry.Result!.IsMeRedTeam, stored[1].Entry.Result!.IsMeRedTeam);
            Assert.Equal(new[] { 0UL, 1UL }, stored.Select(x => x.User.MatchesWon).Order());
            Assert.All(stored, x => Assert.Equal(x.Entry.Result!.IsMeRedTeam == redWon ? 1UL : 0UL, x.User.MatchesWon));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
    }

    private static string Lines(System.Text.StringBuilder output)
    {
        lock (output) return output.ToString();
    }
}
