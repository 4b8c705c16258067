using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;

namespace Tennis.Game.Composition;

/// <summary>Registers the scenes the game can load, by name, and the process-wide objects start-up creates.</summary>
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
        CharactersScene.Register(world);
        AdvertiseManager.Register(world);
        InputWiring.Register(world);
    }

    /// <summary>The scene shown at start when none is asked for: the launcher.</summary>
    public static string Default => LaunchScene.Name;
}
