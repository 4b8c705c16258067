using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Demos;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Devtest;
using Tennis.Game.Online;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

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
        RosterDemoScene.Register(world);
        EconomyDemoScene.Register(world);
        LadderDemoScene.Register(world);
        RoomProbeScene.Register(world);
        FriendsPanelScene.Register(world);
        AdvertiseManager.Register(world);
        EconomyWindows.RegisterAll(world);
        CupCareerWindows.RegisterAll(world);
        RosterWindows.RegisterAll(world);
        MenuWidgetFactory.Register(world);
        InputWiring.Register(world);
        ControlsScene.Register(world);
        CourtScene.Register(world);
        RallyScene.Register(world);
        ApproachScene.Register(world);
        MatchScene.Register(world, w => { UIManager.Create(w); MatchWiring.Wire(w); });
        AimTourScene.Register(world, w => { UIManager.Create(w); MatchWiring.Wire(w); });
        ZTestTennisPath.Register(world);
        ZlaunchTennis.Register(world);
        ZTestSkillParam.Register(world);
        MenuTourScene.Register(world, LaunchScene.Build);
        ModesTourScene.Register(world, LaunchScene.Build);
        PosterTourScene.Register(world, LaunchScene.Build);
        TextureTourScene.Register(world, LaunchScene.Build);
        MatchEndTourScenes.Register(world, LaunchScene.Build);
        TutorialTourScene.Register(world, LaunchScene.Build);
        PracticeTourScene.Register(world, LaunchScene.Build);
        SkillTourScene.Register(world, LaunchScene.Build);
        RegisterMatchCourts(world);
        OnlineMatchScene.Register(world, w =>
        {
            MatchWiring.Wire(w);
            OnlineWiring.Wire(w);
        });
        UI_FriendsManager.RegisterTemplates(world);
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

    /// <summary>Keeps the match scene's command-line choices for the world.</summary>
    public static void SetMatchSceneOptions(World world, string? court, bool doubles, bool redHuman, bool blueHuman, bool quitWhenFinished, ulong? seed = null,
        bool? superShots = null) =>
        world.SetService(new MatchSceneOptions
        {
            CourtType = CourtSceneOptions.ParseCourt(court) ?? CourtType.CourtHard,
            Doubles = doubles,
            RedHuman = redHuman,
            BlueHuman = blueHuman,
            QuitWhenFinished = quitWhenFinished,
            Seed = seed,
            SuperShots = superShots,
        });

    /// <summary>The scenes that run against the backend: the launcher, the menu tours and the dev match.</summary>
    public static bool UsesBackend(string scene) => scene == LaunchScene.Name || scene == MatchScene.Name || MenuTourScene.Names.Contains(scene) || ModesTourScene.Names.Contains(scene) || scene == PosterTourScene.Name
        || scene == TextureTourScene.Name || MatchEndTourScenes.Names.Contains(scene)
        || LadderDemoScene.NeedsBackend(scene) || TutorialTourScene.Names.Contains(scene)
        || PracticeTourScene.Names.Contains(scene) || SkillTourScene.Stages.Keys.Any(stage => scene == SkillTourScene.Prefix + stage);

    /// <summary>The scene shown at start when none is asked for: the launcher.</summary>
    public static string Default => LaunchScene.Name;

    /// <summary>
    /// Every scene but the launcher is a developer, demo or check scene: it switches the build's
    /// non-release side on for itself (log, developer panels and test buttons), whatever the build ships.
    /// </summary>
    public static void PrepareBuildSwitches(World world, string scene)
    {
        if (scene == Default) return;
        var context = GameContext.Of(world);
        (context.Switches ??= GamePreferences.Load()).isReleaseVersion = false;
    }
}
