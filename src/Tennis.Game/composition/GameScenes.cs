using Tennis.Engine;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;

namespace Tennis.Game.Composition;

/// <summary>Registers the scenes the game can load, by name.</summary>
public static class GameScenes
{
    public static void RegisterAll(World world)
    {
        LaunchScene.Register(world);
        EmptyGO.Register(world);
        PlaceholderCourtScene.Register(world);
        UiGalleryScene.Register(world);
        WindowsDemoScene.Register(world);
        AnimViewerScene.Register(world);
        MenuTourScene.Register(world);
    }

    /// <summary>Whether a scene starts the game from the launcher, so it needs a backend (the local one unless another is named).</summary>
    public static bool StartsFromLaunch(string scene) => scene == LaunchScene.Name || MenuTourScene.Names.Contains(scene);

    /// <summary>The scene shown at start when none is asked for: the launcher.</summary>
    public static string Default => LaunchScene.Name;
}
