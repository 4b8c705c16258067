using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Modes;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// "tour-poster": an exhibition from the menu with the poster style of score change switched on (and
/// the replay off), held when the first point's poster has turned to the new score. For screenshots.
/// </summary>
public static class PosterTourScene
{
    public const string Name = "tour-poster";

    public static void Register(World world, Action<World> buildLaunch) => world.Scenes.Register(Name, _ =>
    {
        buildLaunch(world);
        var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
        menu.Stage = 1;
        world.DontDestroyOnLoad(menu.SceneObject);
        var driver = world.CreateObject<ModesTourDriver>(nameof(ModesTourDriver));
        // The versus stage's short settle: the poster is held before its parts fly out.
        driver.Stage = 5;
        driver.HoldWhen = (ui, _) => ui.TryGetLive(UIMatch.WindowKey, out var w) && w is UIMatch p
            && (p.redScoreShow?.ScoreTurned == true || p.blueScoreShow?.ScoreTurned == true);
        world.DontDestroyOnLoad(driver.SceneObject);
        world.DontDestroyOnLoad(world.CreateObject<PosterStyleSwitch>(nameof(PosterStyleSwitch)).SceneObject);
    });

    /// <summary>Turns the poster style on once the build's settings are in place, before the match loads.</summary>
    private sealed class PosterStyleSwitch : Component
    {
        protected override void Update()
        {
            if (MatchManager.Instance != null || UIManager.Instance == null) return;
            var p = GamePreferences.Instance;
            p.isForceShowOldScoreChange = p.isForceCloseReplay = true;
        }
    }
}
