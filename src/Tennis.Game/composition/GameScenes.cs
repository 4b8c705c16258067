using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Demos;
using Protobuf;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;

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
        ControlsScene.Register(world);
        RoomProbeScene.Register(world);
        CourtScene.Register(world);
        RegisterMatchCourts(world);
    }

    /// <summary>The match courts, one scene per court id ("Pitch0" to "Pitch3"), and the court without cloth simulation.</summary>
    private static void RegisterMatchCourts(World world)
    {
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            world.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(world, type));
        world.Scenes.Register(CourtLayout.SceneWithoutCloth, _ => CourtBuilder.Build(world, CourtType.CourtHard));
    }

    /// <summary>Keeps the court scene's command-line choices for the world; an unknown court name keeps the hard court.</summary>
    public static void SetCourtSceneOptions(World world, string? court, bool doubles) =>
        world.SetService(new CourtSceneOptions { CourtType = CourtSceneOptions.ParseCourt(court) ?? CourtType.CourtHard, Doubles = doubles });

    /// <summary>The scene shown at start when none is asked for: the launcher.</summary>
    public static string Default => LaunchScene.Name;
}
