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
        var data = AppStart.OpenDataFolder(world, options.DataDir ?? DataFolder.DefaultRoot(AppName));
        world.SetService<IAnalytics>(new LocalAnalytics(data.LogPath("analytics.jsonl"), () => GameSettings.IsAgreePrivacy, startedAtOnce: false));
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, options.Court, options.Doubles);
        GameScenes.SetMatchSceneOptions(world, options.Court, options.Doubles, options.Red == "human", options.Blue == "human", options.Headless);

        string scene = options.Scene ?? GameScenes.Default;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", world.Scenes.Names)}");
            return 2;
        }

        using var backend = ChooseBackend(world, options, scene, data);
        AppStart.Report(world);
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
            return AppStart.ExitCode(world);
        }

        using var window = new WindowHost(world) { Stats = options.Stats ? new FrameStats() : null, Script = script };
        window.Open();
        world.Scenes.LoadNow(scene);
        if (options.Screenshot != null && options.Frames is int frames)
        {
            // Draw all but the last frame, then capture the last one.
            window.Run(frames - 1);
            window.RequestScreenshot(options.Screenshot);
            window.Run(1);
            PrintStats(window);
            return AppStart.ExitCode(world);
        }
        window.Run(options.Frames);
        PrintStats(window);
        return AppStart.ExitCode(world);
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
    internal static BackendServer? ChooseBackend(World world, AppOptions options, string scene, AppStart.Data data)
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
            embedded = AppStart.StartLocalBackend(world, data, Path.Combine(PackagedAssets.Root, "NoBundle", "DataSheetAsset"));
            if (embedded != null) bootstrap.strHttpPort = embedded.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bootstrap.isHttps = false;
            // The own backend sends no mail: the account window names the file its codes go to.
            world.SetService(new StandInCodeMail(Path.Combine(data.Folder.Root, "server", Tennis.Server.Backend.CodeFileMail.FileName)));
        }
        world.SetService(bootstrap);
        return embedded;
    }
}
