/*
 * Starts the Tennis backend as a console program and keeps it running until it is told to stop.
 * Settings are gathered first, then a "--urls" value is checked and reduced to its port, and only
 * a port in range reaches the server start. The exit code tells a caller how the run ended: 2 for
 * unusable arguments, 1 when the backend refuses to start, 0 after a normal shutdown.
 */
using Microsoft.Extensions.Configuration;

namespace Tennis.Server;

/// <summary>
/// Standalone run: "dotnet run --project src/Tennis.Server [--port N | --urls http://127.0.0.1:N] [--data-dir DIR]".
/// The server listens on loopback only, so "--urls" may name only loopback addresses.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The order of sources matters: the command line is added last, so "--port" beats the same
        // key in the optional JSON file. "--urls" has no mapping and therefore lands under the
        // plain key "urls", outside the "Backend" section.
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("backend-settings.json", optional: true)
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--port"] = "Backend:Port",
                ["--data-dir"] = "Backend:DataFolder",
            })
            .Build();
        var settings = new BackendSettings();
        config.GetSection("Backend").Bind(settings);
        // Runs after the binding, so a port named in "--urls" replaces one from "--port" or the
        // JSON file.
        if (config["urls"] is { Length: > 0 } urls)
        {
            if (!TryReadUrls(urls, out int port, out string problem))
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            settings.Port = port;
        }
        if (settings.Port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"port {settings.Port} is out of range");
            return 2;
        }
        // Declared outside the try so that only a failed start is caught here, while the disposal
        // below spans the rest of the run.
        BackendServer started;
        try
        {
            started = await BackendServer.StartAsync(settings, ownsConsole: true);
        }
        catch (BackendStartException e)
        {
            Console.Error.WriteLine($"the backend cannot start: {e.Message}");
            return 1;
        }
        await using var server = started;
        foreach (var p in server.Problems.Where(p => p.Kind == StartupProblemKind.DamagedDatabase))
            Console.Error.WriteLine($"warning: {p.Path} was damaged ({p.Detail}); " + (p.MovedTo != null ? $"kept as {p.MovedTo}, a fresh database is used" : "it stays in place"));
        Console.WriteLine($"Tennis backend on {server.BaseUrl} (Ctrl+C stops it)");
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// The port of the web host's "--urls" value ("http://127.0.0.1:5000", several separated by ";"):
    /// every address must be plain HTTP on loopback and all must name one port.
    /// </summary>
    internal static bool TryReadUrls(string urls, out int port, out string problem)
    {
        port = -1;
        problem = "";
        foreach (var part in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                problem = $"--urls: '{part}' is not an http address";
                return false;
            }
            bool loopback = uri.IsLoopback || System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
            if (!loopback)
            {
                problem = $"--urls: '{part}' is not a loopback address; this server listens on 127.0.0.1 only";
                return false;
            }
            if (port >= 0 && port != uri.Port)
            {
                problem = "--urls: all addresses must use one port";
                return false;
            }
            port = uri.Port;
        }
        // Reached with -1 when the value holds only separators or blanks, such as ";", because the
        // split then yields no parts.
        if (port < 0)
        {
            problem = "--urls: no address given";
            return false;
        }
        return true;
    }
}
