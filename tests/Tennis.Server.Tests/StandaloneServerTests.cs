/*
 * Checks the backend server from outside and through its option and settings code. One test starts
 * the built server as a child process, learns its address from its output, posts a version request
 * and looks for the database file. The others call the address parser directly and compare the
 * shipped JSON settings with the defaults in code. The tests share no state.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Tennis.Server.Tests;

public class StandaloneServerTests
{
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--urls", "http://127.0.0.1:0")]
    public async Task The_server_runs_as_its_own_process_and_answers_the_version_route(string option, string value)
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Server.dll"));
        psi.ArgumentList.Add(option);
        psi.ArgumentList.Add(value);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only once the
            // server prints it. A null line means the output has closed and no address can follow.
            string? url = null;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (url == null && DateTime.UtcNow < deadline)
            {
                var line = await p.StandardOutput.ReadLineAsync();
                if (line == null) break;
                var m = Regex.Match(line, @"http://127\.0\.0\.1:\d+");
                if (m.Success) url = m.Value;
            }
            Assert.NotNull(url);
            using var client = new HttpClient();
            var reply = await client.PostAsync(url + "/m=6s=0", new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("ver", "0.9.1") }));
            var body = await reply.Content.ReadAsByteArrayAsync();
            // The reply must open with a little-endian 32-bit zero; a body under four bytes throws
            // here.
            Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(body));
            Assert.True(File.Exists(Path.Combine(folder, BackendDatabase.FileName)));
        }
        finally
        {
            // Runs after a failed assertion too, so the server does not outlive the test. Kill
            // returns before the process is gone, hence the wait.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }

    /// <summary>
    /// An expected -1 marks a refusal. Two addresses sharing port 5002 are accepted as 5002, while
    /// two with ports 5000 and 5001 are refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", 5000)]
    [InlineData("http://localhost:5001", 5001)]
    [InlineData("http://[::1]:5002;http://127.0.0.1:5002", 5002)]
    [InlineData("http://0.0.0.0:5000", -1)]
    [InlineData("http://192.168.1.4:5000", -1)]
    [InlineData("https://127.0.0.1:5000", -1)]
    [InlineData("http://127.0.0.1:5000;http://127.0.0.1:5001", -1)]
    [InlineData("not a url", -1)]
    public void The_urls_option_names_a_loopback_port_or_is_refused(string urls, int expected)
    {
        bool ok = Program.TryReadUrls(urls, out int port, out string problem);
        Assert.Equal(expected >= 0, ok);
        if (ok) Assert.Equal(expected, port);
        else Assert.StartsWith("--urls", problem);
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_rule_numbers_the_code_defaults_to()
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "backend-settings.json"), optional: false)
            .Build();
        var fromFile = new BackendSettings();
        config.GetSection("Backend").Bind(fromFile);
        var defaults = new Backend.BackendRules();
        // Boxed value types compare by content, so one loop covers them; the list-like rules are
        // compared separately below.
        foreach (var property in typeof(Backend.BackendRules).GetProperties().Where(p => p.CanWrite && p.PropertyType.IsValueType))
            Assert.True(Equals(property.GetValue(defaults), property.GetValue(fromFile.Rules)), property.Name);
        // Projecting to tuples compares the entries by value and in order.
        Assert.Equal(Backend.BackendRules.DefaultLootBoxContents.Select(c => (c.ItemID, c.Min, c.Max)), fromFile.Rules.LootBox.Select(c => (c.ItemID, c.Min, c.Max)));
        Assert.Equal(defaults.SeasonRewards, fromFile.Rules.SeasonRewards);
        Assert.False(fromFile.EnableCheatRoutes);
    }
}
