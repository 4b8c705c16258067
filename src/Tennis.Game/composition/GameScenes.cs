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
    }

    /// <summary>Keeps the court scene's command-line choices for the world; an unknown court name keeps the hard court.</summary>
    public static void SetCourtSceneOptions(World world, string? court, bool doubles) =>
        world.SetService(new CourtSceneOptions { CourtType = CourtSceneOptions.ParseCourt(court) ?? Protobuf.CourtType.CourtHard, Doubles = doubles });

    /// <summary>The scene shown at start when none is asked for: the launcher.</summary>
    public static string Default => LaunchScene.Name;
}
