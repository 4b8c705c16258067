using System.Diagnostics;
using System.Security.Cryptography;
using Tennis.App;
using Tennis.Engine;
using Tennis.Server;

namespace Tennis.Smoke.Tests;

/// <summary>
/// The app's world started in this process the way the program starts it (data folder, settings, scenes,
/// the local backend, the launcher), stepped headless. Needs no display.
/// </summary>
public sealed class AppWorldRun : IDisposable
{
    private readonly LocalBackend? _backend;

    private AppWorldRun(World world, HeadlessHost host, LocalBackend? backend)
    {
        World = world;
        Host = host;
        _backend = backend;
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>The local backend (waiting for it while it still starts in the background).</summary>
    public BackendServer? Backend => _backend?.Server;

    /// <summary>The boxes open now (the window manager's, or the headless stand-in's).</summary>
    public IReadOnlyList<IMessageBox> Boxes => World.GetService<IMessageBoxService>()?.OpenBoxes ?? Array.Empty<IMessageBox>();

    public bool IsOpen(string windowKey) => World.GetService<IWindowService>()?.IsOpen(windowKey) == true;

    /// <summary>Starts the launch scene over a data folder; <paramref name="packagedRoot"/> replaces the shipped assets folder.</summary>
    public static AppWorldRun Start(string dataDir, string? packagedRoot = null)
    {
        var world = new World(new SeededRandom(11));
        if (packagedRoot != null) PackagedAssets.Root = packagedRoot;
        var data = AppStart.OpenDataFolder(world, dataDir);
        world.SetService<IAnalytics>(new LocalAnalytics(data.LogPath("analytics.jsonl"), () => GameSettings.IsAgreePrivacy, startedAtOnce: false));
        GameScenes.RegisterAll(world);
        var backend = Tennis.App.Program.BeginBackend(world, new AppOptions { Headless = true, DataDir = dataDir }, GameScenes.Default, data);
        var host = new HeadlessHost(world);
        var run = new AppWorldRun(world, host, backend);
        world.SetService<IHost>(new QuitWatch(host, () => run.QuitAsked = true));
        world.Scenes.LoadNow(GameScenes.Default);
        return run;
    }

    /// <summary>The game asked the host to end the run.</summary>
    public bool QuitAsked { get; private set; }

    private sealed class QuitWatch(HeadlessHost host, Action quit) : IHost
    {
        public World World => host.World;
        public bool IsHeadless => true;
        public void Run(int? maxFrames = null) => host.Run(maxFrames);
        public void Quit()
        {
            quit();
            host.Quit();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds. Backend replies come in real time and unpaced frames outrun
    /// them on a busy machine, so the wait gives up only once both the frames and a generous time are spent,
    /// which only a hung start reaches.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 20000)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || watch.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            if (condition()) return true;
            Host.Step();
            if (QuitAsked) return condition();
            if (i % 20 == 19) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Presses a box's button as a click on it would.</summary>
    public static void Press(IMessageBox box, int button)
    {
        if (box is MessageBox window)
        {
            var b = button == 0 ? window.button1 : window.button2;
            Assert.NotNull(b);
            b!.OnClick.Invoke();
        }
        else HeadlessWindows.Press(box, button);
    }

    public void Dispose()
    {
        World.Shutdown();
        _backend?.Dispose();
    }

    /// <summary>SHA-256 of every file below a folder, by path relative to it.</summary>
    public static Dictionary<string, string> Hashes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

/// <summary>A data folder a player has used: a guest signed in through the menus by the real app, made once.</summary>
public sealed class PlayedDataFolder : IDisposable
{
    public PlayedDataFolder()
    {
        var r = SmokeRunner.Run(new[] { "--headless", "--scene", "tour-menu", "--frames", SmokeRunner.GuardFrames }, screenshot: false);
        Assert.True(r.ExitCode == 0, r.Output);
        Folder = r.DataDir;
        foreach (var f in Files) Assert.True(File.Exists(Path.Combine(Folder, f)), $"the played data folder has no {f}: {r.Output}");
    }

    /// <summary>The files the game reads at start from its data folder.</summary>
    public static readonly string[] Files = { "preferences.json", "credentials.json", "server/backend.db" };

    public string Folder { get; }

    /// <summary>A fresh copy of the played folder.</summary>
    public string Copy()
    {
        var to = Directory.CreateTempSubdirectory("tennis-damaged-").FullName;
        AppWorldRun.CopyFolder(Folder, to);
        return to;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The tests that start the app's world in this process: they share the process's static state (the
/// packaged assets folder, the settings), so they run one at a time, beside the other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessAppWorlds
{
    public const string Name = "app worlds in this process";
}
