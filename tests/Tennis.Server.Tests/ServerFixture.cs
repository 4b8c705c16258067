/*
 * Starts a real server for one test and stops it on disposal, so callers hold it with await using.
 * The constructor is private, which leaves StartAsync as the way in and means an instance always
 * wraps a started server.
 */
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

    public static async Task<LocalBackend> StartAsync(Action<BackendSettings>? configure = null, string? folder = null, ILoggerProvider? log = null, TimeProvider? hubClock = null, TimeProvider? clock = null)
    {
        folder ??= Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        // Port 0 lets the system pick a free port, so addresses must come from Server.BaseUrl. The
        // configure callback runs afterwards and can override these defaults.
        var settings = new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "Warning", EnableTestRoutes = true };
        configure?.Invoke(settings);
        return new LocalBackend(await BackendServer.StartAsync(settings, logging: log, clock: clock, hubClock: hubClock), folder);
    }

    public async ValueTask DisposeAsync() => await Server.StopAsync();
}

