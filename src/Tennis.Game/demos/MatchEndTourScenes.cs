using Tennis.Engine;
using Tennis.Game.Modes;

namespace Tennis.Game.Demos;

/// <summary>
/// More stages of the online match end of "tour-matchend-online", for screenshots:
/// "tour-matchend-sparks" is held while the reward tiles' sparks are in flight (the second tile just
/// popped); "tour-matchend-online-loss" leaves the player's character to a player who does nothing, so
/// the robot wins, and is held when the reward panel is up.
/// </summary>
public static class MatchEndTourScenes
{
    public const string SparksName = "tour-matchend-sparks";
    public const string LossName = "tour-matchend-online-loss";

    public static readonly IReadOnlyList<string> Names = [SparksName, LossName];

    public static void Register(World world, Action<World> buildLaunch)
    {
        world.Scenes.Register(SparksName, _ => Drive(world, buildLaunch, d =>
        {
            // The online drive of the coins stage, with its short settle.
            d.Stage = 8;
            d.HoldWhen = (ui, _) => ui.TryGetLive(UIMatchEndOnline.WindowKey, out var w) && w is UIMatchEndOnline end
                && end.listRewardItems.Count > 1 && end.listRewardItems[0].psEffect?.SparkCount > 0;
        }));
        world.Scenes.Register(LossName, _ => Drive(world, buildLaunch, d =>
        {
            d.Stage = 6;
            d.PlayerIdle = true;
        }));
    }

    private static void Drive(World world, Action<World> buildLaunch, Action<ModesTourDriver> stage)
    {
        buildLaunch(world);
        var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
        menu.Stage = 1;
        world.DontDestroyOnLoad(menu.SceneObject);
        var driver = world.CreateObject<ModesTourDriver>(nameof(ModesTourDriver));
        stage(driver);
        world.DontDestroyOnLoad(driver.SceneObject);
    }
}
