using Tennis.Engine;
using Tennis.Game.Modes;

namespace Tennis.Game.Demos;

/// <summary>
/// More stages of the match end, for screenshots: "tour-matchend-sparks" is the exhibition's match end
/// of "tour-matchend", held while the reward tiles' sparks are in flight (the second tile just popped);
/// "tour-matchend-online-loss" is the online match end of "tour-matchend-online" with the player's
/// character left to a player who does nothing, so the robot wins, held when the reward panel is up.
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
            // The exhibition's match end, held just after the second tile popped.
            d.Stage = 4;
            d.Settle = ElementMatchEndReward.PopSeconds;
            d.HoldWhen = (ui, _) =>
            {
                if (!(ui.TryGetLive(UIMatchEndOnline.WindowKey, out var w) && w is UIMatchEndOnline end
                    && end.listRewardItems.Count > 1 && end.listRewardItems[0].psEffect?.SparkCount > 0)) return false;
                Console.WriteLine("tour: sparks in flight " + end.listRewardItems.Sum(t => t.psEffect?.SparkCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                return true;
            };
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
