using Microsoft.Extensions.Configuration;

namespace Tennis.Server;

/// <summary>Standalone run: "dotnet run --project src/Tennis.Server [--port N] [--data-dir DIR]".</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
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
        if (settings.Port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"port {settings.Port} is out of range");
            return 2;
        }
        await using var server = await BackendServer.StartAsync(settings, ownsConsole: true);
        Console.WriteLine($"Tennis backend on {server.BaseUrl} (Ctrl+C stops it)");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
