using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Modes;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// "tour-textures": from the menu as a guest, opens and closes the exhibition set-up a few times, then
/// plays an exhibition (scripted points, fast) to its match end, quits back to the set-up over the menu
/// and closes it. At each step it prints how many render textures the window's renderer holds
/// ("textures: STEP N"), so a check can see that every window gives its pictures back.
/// </summary>
public static class TextureTourScene
{
    public const string Name = "tour-textures";
    public const int SetupRounds = 3;

    public static void Register(World world, Action<World> buildLaunch) => world.Scenes.Register(Name, _ =>
    {
        buildLaunch(world);
        var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
        menu.Stage = 1;
        world.DontDestroyOnLoad(menu.SceneObject);
        world.DontDestroyOnLoad(world.CreateObject<TextureTourDriver>(nameof(TextureTourDriver)).SceneObject);
    });
}

/// <summary>Walks the set-up and a match to its end and back, printing the renderer's texture count at each step.</summary>
public sealed class TextureTourDriver : Component
{
    // Frames a window is left on screen before its count is taken: its cameras have drawn into their pictures by then.
    private const int SettleFrames = 10;

    private enum Step { Menu, OpenSetup, SetupOpen, SetupClosed, OpenForMatch, StartMatch, Playing, MatchEnd, SetupAfterMatch, BackAtMenu, Done }

    private Step _step;
    private int _frames, _round;
    private ScriptedPoints? _points;

    protected override void Start() => RunOutcome.Expect(World, "the texture tour came back to the menu");

    private int Count => World.GetService<WindowHost>()?.RenderTextureCount ?? -1;

    private void Print(string what) => Console.WriteLine("textures: " + what + " " + Count.ToString(CultureInfo.InvariantCulture));

    /// <summary>The condition has held for the settle frames (the count starts again whenever it does not).</summary>
    private bool Settled(bool condition)
    {
        if (!condition) _frames = 0;
        return condition && _frames >= SettleFrames;
    }

    private void Next(Step step)
    {
        _step = step;
        _frames = 0;
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (ui == null || _step == Step.Done) return;
        _frames++;
        bool setupOpen = ui.TryGetLive(UIChoicePlayer.WindowKey, out var w) && w is UIChoicePlayer;
        var setup = w as UIChoicePlayer;
        switch (_step)
        {
            case Step.Menu:
                if (Settled(ui.TryGetLive(UIMenu.WindowKey, out var menu) && menu is UIMenu { IsEntranceDone: true }))
                {
                    Print("menu");
                    Next(Step.OpenSetup);
                }
                break;
            case Step.OpenSetup:
                UIManager.ShowWindow(UIChoicePlayer.WindowKey, EnumUserMax.Type11);
                Next(Step.SetupOpen);
                break;
            case Step.SetupOpen:
                if (Settled(setupOpen))
                {
                    Print("set-up open");
                    setup!.button_back?.OnClick.Invoke();
                    Next(Step.SetupClosed);
                }
                break;
            case Step.SetupClosed:
                if (Settled(!setupOpen))
                {
                    Print("set-up closed");
                    Next(++_round < TextureTourScene.SetupRounds ? Step.OpenSetup : Step.OpenForMatch);
                }
                break;
            case Step.OpenForMatch:
                World.SetService<IMatchSideFactory>(new StandInSideFactory());
                UIManager.ShowWindow(UIChoicePlayer.WindowKey, EnumUserMax.Type11);
                Next(Step.StartMatch);
                break;
            case Step.StartMatch:
                if (Settled(setupOpen))
                {
                    setup!.button_continueToMatch?.OnClick.Invoke();
                    Next(Step.Playing);
                }
                break;
            case Step.Playing:
                if (MatchManager.Instance is not { } m) break;
                if (_points == null)
                {
                    _points = World.CreateObject<ScriptedPoints>("ScriptedPoints");
                    _points.Manager = m;
                }
                bool ended = ui.TryGetLive(UIMatchEndOnline.WindowKey, out var e) && e is UIMatchEndOnline;
                if (!ended)
                {
                    _frames = 0;
                    if (World.Time.TimeScale != ModesTourDriver.MatchEndTimeScale) CommonTool.SetTimeScale(World, ModesTourDriver.MatchEndTimeScale);
                }
                else if (_frames >= SettleFrames)
                {
                    Print("match end");
                    ((UIMatchEndOnline)e!).OnClickQuit();
                    Next(Step.SetupAfterMatch);
                }
                break;
            case Step.SetupAfterMatch:
                if (Settled(setupOpen && MatchManager.Instance == null))
                {
                    Print("set-up after the match");
                    setup!.button_back?.OnClick.Invoke();
                    Next(Step.BackAtMenu);
                }
                break;
            case Step.BackAtMenu:
                if (Settled(!setupOpen))
                {
                    Print("back at the menu");
                    RunOutcome.Reach(World);
                    Next(Step.Done);
                    World.GetService<IHost>()?.Quit();
                }
                break;
        }
    }
}
