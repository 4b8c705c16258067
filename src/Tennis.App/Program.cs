using Tennis.Engine;
using Tennis.Server;

namespace Tennis.App;

public static class Program
{
    public const string AppName = "tennis";

    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        var world = new World(new SeededRandom(options.Seed ?? (ulong)Environment.TickCount64));
        var dataFolder = new DataFolder(options.DataDir ?? DataFolder.DefaultRoot(AppName));
        world.SetService(dataFolder);
        GameSettings.Open(dataFolder);
        world.SetService<IAnalytics>(new LocalAnalytics(dataFolder.PathFor("analytics.jsonl"), () => GameSettings.IsAgreePrivacy, startedAtOnce: false));
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, options.Court, options.Doubles);
        GameScenes.SetMatchSceneOptions(world, options.Court, options.Doubles, options.Red == "human", options.Blue == "human", options.Headless);

        string scene = options.Scene ?? GameScenes.Default;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", world.Scenes.Names)}");
            return 2;
        }

        GameScenes.PrepareBuildSwitches(world, scene);
        using var backend = ChooseBackend(world, options, scene, dataFolder);
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputScript));
            }
            catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--input-script: {ex.Message}");
                return 2;
            }
        }

        if (options.Headless)
        {
            if (options.Screenshot != null) Console.Error.WriteLine("--screenshot needs a window; ignored with --headless");
            if (options.Stats) Console.Error.WriteLine("--stats measures drawn frames; ignored with --headless");
            var host = new HeadlessHost(world) { Script = script };
            world.Scenes.LoadNow(scene);
            host.Run(options.Frames);
            world.Shutdown();
            return 0;
        }

        using var window = new WindowHost(world) { Stats = options.Stats ? new FrameStats() : null, Script = script };
        if (options.InputFeed)
        {
            window.Feed = new InputFeed(Console.In);
            JourneyProbe.Attach(world, window.Feed, window.RequestScreenshot);
        }
        window.Open();
        world.Scenes.LoadNow(scene);
        if (options.Screenshot != null && options.Frames is int frames)
        {
            // Draw all but the last frame, then capture the last one.
            window.Run(frames - 1);
            window.RequestScreenshot(options.Screenshot);
            window.Run(1);
            PrintStats(window);
            return 0;
        }
        window.Run(options.Frames);
        PrintStats(window);
        return 0;
    }

    private static void PrintStats(WindowHost window)
    {
        if (window.Stats is { } stats) Console.WriteLine(stats.Report());
    }

    /// <summary>
    /// The bootstrap servers of the launcher: another server named by --server, or, while the configured
    /// list is the default loopback one, the local backend started in this process on a free loopback
    /// port (stopped when the returned handle is disposed, on exit).
    /// </summary>
    private static BackendServer? ChooseBackend(World world, AppOptions options, string scene, DataFolder dataFolder)
    {
        var bootstrap = BootstrapSettings.Load();
        BackendServer? embedded = null;
        if (options.Server != null && AppOptions.TrySplitServer(options.Server, out var host, out var port))
        {
            world.SetService(new RoomProbeScene.ServerAddress(host, port));
            bootstrap.str_versionRequestDomain = new List<string> { host };
            bootstrap.strHttpPort = port;
            bootstrap.isHttps = false;
        }
        else if (bootstrap.IsLoopbackOnly && (GameScenes.UsesBackend(scene) || EconomyDemoScene.NeedsBackend(scene)))
        {
            embedded = BackendServer.Start(new BackendSettings
            {
                Port = 0,
                DataFolder = Path.Combine(dataFolder.Root, "server"),
                NewVersion = GamePreferences.Instance.ClientVersion,
                LogLevel = "Warning",
            });
            bootstrap.strHttpPort = embedded.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bootstrap.isHttps = false;
        }
        world.SetService(bootstrap);
        return embedded;
    }
}
