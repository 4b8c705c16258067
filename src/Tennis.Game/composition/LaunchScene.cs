using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Composition;

/// <summary>
/// The first scene: the managers that serve the whole run (scene switcher, asset loader, window manager, sprite-atlas
/// cache, music player, the HTTP component with the bootstrap addresses) and the launcher that takes start-up to the
/// sign-in window.
/// The bootstrap addresses come from the world's <see cref="BootstrapSettings"/> service when the app
/// registered one, else from the packaged file.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Register(World world)
    {
        MenuWindows.RegisterAll(world);
        MenuCharacterModels.Register(world);
        MainMenuCharacterScene.Register(world);
        world.Scenes.Register(Name, _ => Build(world));
    }

    /// <summary>The launch scene's objects: the run's managers and the launcher.</summary>
    public static void Build(World world)
    {
        SceneSwitchManager.Ensure(world);
        MatchWiring.Wire(world);
        OnlineWiring.Wire(world);
        AssetsFactory.Ensure(world);
        UIManager.Create(world);
        if (world.FindComponent<AtlasManager>() == null) world.DontDestroyOnLoad(world.CreateObject<AtlasManager>(nameof(AtlasManager)).SceneObject);
        if (world.FindComponent<MusicSoundManager>() == null) MusicSoundManager.Create(world);
        var http = HttpManager.Ensure(world);
        (world.GetService<BootstrapSettings>() ?? BootstrapSettings.Load()).ApplyTo(http);
        world.CreateObject<LaunchObject>(nameof(LaunchObject));
    }
}
