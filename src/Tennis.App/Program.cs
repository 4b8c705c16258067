using Tennis.Engine;
using Tennis.Server;

namespace Tennis.App;

public static class Program
{
    public const string AppName = "tennis";

    public static int Main(string[] args)
    {
        var timeline = StartupTimeline.FromEnvironment();
        timeline?.Mark("main entered");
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
        if (timeline != null) world.SetService(timeline);

        // With a window, the native window is created on this thread while the world is made ready on
        // another one (and the UI's fonts are looked up on a third): creating the window touches nothing of
        // the world, and it takes about as long as the rest.
        Prepared prepared;
        var windowOptions = new WindowOptions();
        if (options.Headless) prepared = Prepare(world, options);
        else
        {
            var fonts = Task.Run(() => UiFonts.FromSettings(FontSettings.Default));
            var preparing = Task.Run(() => Prepare(world, options));
            bool opened = WindowHost.CreateNativeWindow(windowOptions);
            timeline?.Mark("window created");
            prepared = preparing.GetAwaiter().GetResult();
            world.SetService(fonts.GetAwaiter().GetResult());
            if (!opened)
            {
                prepared.Backend?.Dispose();
                Console.Error.WriteLine("failed: " + WindowHost.NoWindowNotice);
                return 1;
            }
        }
        using var backend = prepared.Backend;
        if (prepared.ExitCode is int refused)
        {
            WindowHost.CloseNativeWindow();
            return refused;
        }
        string scene = prepared.Scene;
        var script = prepared.Script;
        // The launcher waits for the backend itself, while its own waits pass; every other scene has it
        // ready before it loads.
        if (scene != GameScenes.Default) StartupWork.Of(world).Finish();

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

        using var window = new WindowHost(world, windowOptions)
        {
            Stats = options.Stats ? new FrameStats() : null,
            Script = script,
            FixedFrameTime = options.FixedStep ? 1f / 60f : null,
        };
        if (options.InputFeed)
        {
            window.Feed = new InputFeed(Console.In);
            JourneyProbe.Attach(world, window.Feed, window.RequestScreenshot, n => window.FramesPerDraw = n, on => window.Paced = on);
        }
        window.Open();
        world.Scenes.LoadNow(scene);
        timeline?.Mark("first scene built");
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

    /// <summary>What a run starts with: its scene, its backend and its input script, or the exit code of a refused command line.</summary>
    private sealed record Prepared(int? ExitCode, string Scene, LocalBackend? Backend = null, InputScript? Script = null);

    /// <summary>
    /// The world made ready before its first frame: the data folder and the settings, the scenes, the
    /// backend (started in the background), the launcher's tables and the input script.
    /// </summary>
    private static Prepared Prepare(World world, AppOptions options)
    {
        var timeline = world.GetService<StartupTimeline>();
        var data = AppStart.OpenDataFolder(world, options.DataDir ?? DataFolder.DefaultRoot(AppName));
        world.SetService<IAnalytics>(new LocalAnalytics(data.LogPath("analytics.jsonl"), () => GameSettings.IsAgreePrivacy, startedAtOnce: false));
        timeline?.Mark("data folder open");
        GameScenes.RegisterAll(world);
        timeline?.Mark("scenes registered");
        GameScenes.SetCourtSceneOptions(world, options.Court, options.Doubles);
        GameScenes.SetMatchSceneOptions(world, options.Court, options.Doubles, options.Red == "human", options.Blue == "human", options.Headless, options.Seed,
            options.SuperShots switch { "always" => true, "never" => false, _ => null });

        string scene = options.Scene ?? GameScenes.Default;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", world.Scenes.Names)}");
            return new Prepared(2, scene);
        }

        GameScenes.PrepareBuildSwitches(world, scene);
        var backend = BeginBackend(world, options, scene, data);
        // The notices go to the error output too, once the backend's are among them.
        StartupWork.Of(world).Add(Task.CompletedTask, () => AppStart.Report(world));
        // The launcher's first step reads the tables; they load here, before its first frame.
        if (scene == GameScenes.Default) ExcelAssetsManager.LoadSheets(world);
        if (options.InputScript == null) return new Prepared(null, scene, backend);
        try
        {
            var script = InputScript.Parse(File.ReadAllText(options.InputScript));
            world.SetService(script);
            return new Prepared(null, scene, backend, script);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--input-script: {ex.Message}");
            return new Prepared(2, scene, backend);
        }
    }

    /// <summary>0, or 1 when the start-up could only quit, or with the reason on the error output when the scene could not do what it is for.</summary>
    private static int ExitCode(World world)
    {
        // A run that ended before the launcher took them still counts the backend's notices.
        StartupWork.Of(world).Finish();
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
    /// port. That one starts in the background: its port reaches the bootstrap list and its notices the
    /// start-up notices once it runs (<see cref="StartupWork"/>). It is stopped when the returned handle is
    /// disposed, on exit.
    /// </summary>
    internal static LocalBackend? BeginBackend(World world, AppOptions options, string scene, AppStart.Data data)
    {
        var bootstrap = BootstrapSettings.Load();
        LocalBackend? embedded = null;
        if (options.Server != null && AppOptions.TrySplitServer(options.Server, out var host, out var port))
        {
            world.SetService(new RoomProbeScene.ServerAddress(host, port));
            bootstrap.str_versionRequestDomain = new List<string> { host };
            bootstrap.strHttpPort = port;
            bootstrap.isHttps = false;
        }
        else if (bootstrap.IsLoopbackOnly && (GameScenes.UsesBackend(scene) || EconomyDemoScene.NeedsBackend(scene)))
        {
            embedded = AppStart.BeginLocalBackend(world, data, Path.Combine(PackagedAssets.Root, "NoBundle", "DataSheetAsset"), server =>
            {
                bootstrap.strHttpPort = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The launch scene may have taken the list already.
                if (HttpManager.InstanceIn(world) is { } http) bootstrap.ApplyTo(http);
            });
            bootstrap.isHttps = false;
            // The own backend sends no mail: the account window names the file its codes go to.
            world.SetService(new StandInCodeMail(Path.Combine(data.Folder.Root, "server", Tennis.Server.Backend.CodeFileMail.FileName)));
        }
        world.SetService(bootstrap);
        return embedded;
    }
}
