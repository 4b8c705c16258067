using System.Net.Sockets;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tennis.Engine;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tennis.Server.Tests;

/// <summary>A fresh backend on a free loopback port with its own temporary data folder.</summary>
public sealed class LocalBackend : IAsyncDisposable
{
    private LocalBackend(BackendServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public BackendServer Server { get; }
    public string Folder { get; }
    public string Url(int main, int second) => Server.BaseUrl + RoutePath.For(main, second);

    public static async Task<LocalBackend> StartAsync(Action<BackendSettings>? configure = null, string? folder = null, ILoggerProvider? log = null)
    {
        folder ??= Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        var settings = new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "Warning", EnableTestRoutes = true };
        configure?.Invoke(settings);
        return new LocalBackend(await BackendServer.StartAsync(settings, logging: log), folder);
    }

    public async ValueTask DisposeAsync() => await Server.StopAsync();
}

public static class Loopback
{
    /// <summary>A loopback port on which nothing listens (bound once, then released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Steps a headless world until a condition holds or real time runs out (replies arrive in real time).</summary>
public static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

/// <summary>Keeps every log line of a server (level and text) for the tests to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink : ILogger
    {
        private readonly CapturedLog _log;

        public Sink(CapturedLog log) => _log = log;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            _log.Lines.Enqueue((logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
    }
}
