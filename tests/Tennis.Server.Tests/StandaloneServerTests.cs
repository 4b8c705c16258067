using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tennis.Server.Tests;

public class StandaloneServerTests
{
    [Fact]
    public async Task The_server_runs_as_its_own_process_and_answers_the_version_route()
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Server.dll"));
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add("0");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        try
        {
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
            Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(body));
            Assert.True(File.Exists(Path.Combine(folder, BackendDatabase.FileName)));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }
}
