using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Demos;

/// <summary>
/// The match scene with the local human on red, held still for a screenshot: "tour-aim" once the human's
/// aim marker shows while it runs to a ball (stick scheme of the second kind), "tour-path" once the
/// suggested move target and its arrows show for a human running by itself (auto-chase off). The human's
/// keys come from an input script (J to serve and strike).
/// </summary>
public static class AimTourScene
{
    public const string AimName = "tour-aim";
    public const string PathName = "tour-path";

    public static void Register(World world, Action<World> windowManager)
    {
        world.Scenes.Register(AimName, _ => Build(world, windowManager, path: false));
        world.Scenes.Register(PathName, _ => Build(world, windowManager, path: true));
    }

    private static void Build(World world, Action<World> windowManager, bool path)
    {
        GameSettings.IsJoyStickControl = true;
        GameSettings.IsJoyStickType2 = true;
        GameSettings.IsShowMovePath = true;
        GameSettings.IsAutoChasing = !path;
        MatchScene.Build(world, windowManager);
        var driver = world.CreateObject<AimTourDriver>(nameof(AimTourDriver));
        driver.Path = path;
    }
}

/// <summary>Holds the match still once the aim marker (or the move path) of the local human is on screen.</summary>
public sealed class AimTourDriver : Component
{
    public bool Path { get; set; }

    public bool Holding { get; private set; }

    private int _heldFrames;
    private float _seen = -1f;

    protected override void Update()
    {
        if (Holding)
        {
            TourEnd.CountHeldFrame(World, ref _heldFrames);
            return;
        }
        if (MatchManager.Instance is not { } m) return;
        var me = m.dicPlayers.Values.Select(c => c.Root.GetComponent<MatchPlayerController>())
            .FirstOrDefault(c => c?.controlType == enum_controlType.localByPlayer);
        if (me == null) return;
        var huds = LocalHumanHuds.Of(World);
        bool shown = Path
            ? huds.MovePathOf(me) is { isShowMovePathAnim: true, patchArrowCount: >= 2 }
            : huds.ShotTargetOf(me) is { IsShown: true } && me.currentActionName is ActionName.MoveReadySwing or ActionName.Swing;
        if (!shown)
        {
            _seen = -1f;
            return;
        }
        if (_seen < 0f) _seen = (float)World.Time.ScaledTime;
        if (World.Time.ScaledTime - _seen < 0.1f) return;
        Holding = true;
        CommonTool.SetTimeScale(World, 0f);
        Console.WriteLine("tour: holding the " + (Path ? "move path" : "aim marker"));
    }
}
