using Tennis.Engine;
using Tennis.Server;

namespace Tennis.App;

public static class Program
{
    public const string AppName = "tennis";

    public static int Main(string[] args)
    {
        var parsed = AppOptions.Parse(args);
        if (parsed.Help != null)
        {
            Console.Out.Write(parsed.Help);
            return 0;
        }
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        var world = new World(new SeededRandom(options.Seed ?? (ulong)Environment.TickCount64));
        var data = AppStart.OpenDataFolder(world, options.DataDir ?? DataFolder.DefaultRoot(AppName));
        world.SetService<IAnalytics>(new LocalAnalytics(data.LogPath("analytics.jsonl"), () => GameSettings.IsAgreePrivacy, startedAtOnce: false));
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, options.Court, options.Doubles);
        GameScenes.SetMatchSceneOptions(world, options.Court, options.Doubles, options.Red == "human", options.Blue == "human", options.Headless, options.Seed,
            options.SuperShots switch { "always" => true, "never" => false, _ => null });

        string scene = options.Scene ?? GameScenes.Default;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", world.Scenes.Names)}");
            return 2;
        }

        GameScenes.PrepareBuildSwitches(world, scene);
        using var backend = ChooseBackend(world, options, scene, data);
        AppStart.Report(world);
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputScript));
                world.SetService(script);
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
            var host = new HeadlessHost(world) { Script = script, Stats = options.Stats ? new FrameStats() : null };
            world.Scenes.LoadNow(scene);
            host.Run(options.Frames);
            world.Shutdown();
            if (host.Stats is { } stats) Console.WriteLine(stats.Report());
            return ExitCode(world);
        }

        using var window = new WindowHost(world)
        {
            Stats = options.Stats ? new FrameStats() : null,
            Script = script,
            FixedFrameTime = options.FixedStep ? 1f / 60f : null,
        };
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
            return ExitCode(world);
        }
        window.Run(options.Frames);
        PrintStats(window);
        return ExitCode(world);
    }

    /// <summary>0, or 1 when the start-up could only quit, or with the reason on the error output when the scene could not do what it is for.</summary>
    private static int ExitCode(World world)
    {
        if (AppStart.ExitCode(world) != 0) return 1;
        if (RunOutcome.Of(world).Failure is not { } reason) return 0;
        Console.Error.WriteLine("failed: " + reason);
        return 1;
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
