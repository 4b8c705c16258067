using Tennis.Engine;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// A seeded doubles match of the match scene stepped without a window, the world told it runs in one, so
/// the scene shows its windows as the window's match does; played until its first serve is in play.
/// </summary>
public sealed class WindowlessMatch : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tennis-windowless-" + Guid.NewGuid().ToString("N"));
    private readonly World.CurrentScope _entered;

    /// <summary>The headless stepping with the world told it runs in a window.</summary>
    private sealed class Host(HeadlessHost inner) : IHost
    {
        public World World => inner.World;
        public bool IsHeadless => false;
        public void Run(int? maxFrames = null) => inner.Run(maxFrames);
        public void Quit() => inner.Quit();
    }

    public WindowlessMatch(int seed)
    {
        World = new World(new SeededRandom((ulong)seed));
        var data = new DataFolder(_folder);
        World.SetService(data);
        _entered = World.Enter();
        GameSettings.Open(data);
        GameScenes.RegisterAll(World);
        GameScenes.SetCourtSceneOptions(World, null, true);
        GameScenes.SetMatchSceneOptions(World, null, true, false, false, false, (ulong)seed);
        Stepper = new HeadlessHost(World, 1f / 60f);
        World.SetService<IHost>(new Host(Stepper));
        World.Scenes.LoadNow(MatchScene.Name);
        int inPlay = 0;
        for (int i = 0; i < 20000 && inPlay < 30; i++)
        {
            // Frames before the set load frame leave the sign-in's reply time to come.
            if (i < MatchScene.SeededLoadFrame) Thread.Sleep(5);
            Stepper.Step();
            if (World.GetService<MatchManager>() is { IsDestroyed: false } m && m.Bus.isPointInPlay) inPlay++;
        }
        Assert.True(inPlay == 30, "no serve was in play");
        Match = World.GetService<MatchManager>()!;
    }

    public World World { get; }
    public HeadlessHost Stepper { get; }
    public MatchManager Match { get; }

    public void Dispose()
    {
        _entered.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
