using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// What the roster screens need of the menu's 3D character scene: show a character's model (its row
/// and owned record, or the row's defaults), switch between the menu and character-information camera
/// poses, play the upgrade effect, and show the user's current character again. The menu scene
/// registers itself as the world's <see cref="IMenuCharacterScene"/>; without one the screens show no
/// model.
/// </summary>
public interface IMenuCharacterScene
{
    /// <summary>Replaces the shown model by the one of the row and record; returns it (null when it cannot be built).</summary>
    SceneObject? InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record);

    /// <summary>The character-information pose (true) or the menu pose (false).</summary>
    void ShowPlayerInfo(bool isShow);

    /// <summary>The upgrade effect on the shown model.</summary>
    void PlayUpgradeAnim();

    /// <summary>The user's current character again.</summary>
    void ShowCurrentPlayer();

    /// <summary>The model shown now.</summary>
    SceneObject? CurrentModel { get; }
}

/// <summary>The front over the world's menu character scene.</summary>
public static class MenuCharacterScene
{
    public static IMenuCharacterScene? Instance => World.Current?.GetService<IMenuCharacterScene>();
}

/// <summary>
/// The character stage of the roster screens when they run without the main menu (demos, tests): the
/// menu's own scene (<see cref="MainMenuBG"/>: floor, platform, camera poses, drag area, the assembled
/// models), registered as the world's <see cref="IMenuCharacterScene"/>. It only forwards, and notes the
/// pose it was last asked for.
/// </summary>
public sealed class RosterPreviewStage : Component, IMenuCharacterScene
{
    public MainMenuBG? Scene { get; private set; }
    public SceneObject? goRootPlayer => Scene?.goRootPlayer;
    public SceneObject? go_PlaneChoicePlayer => Scene?.go_PlaneChoicePlayer;
    public bool IsShowingPlayerInfo { get; private set; }
    public int UpgradePlays => Scene?.UpgradePlays ?? 0;
    public SceneObject? CurrentModel => Scene?.go_player is { IsDestroyed: false } m ? m : null;

    protected override void Awake() => World.SetService<IMenuCharacterScene>(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<IMenuCharacterScene>(), this)) World.SetService<IMenuCharacterScene>(null!);
    }

    public SceneObject? InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record) => Scene?.InitCharactor(row, record);

    public void ShowPlayerInfo(bool isShow)
    {
        IsShowingPlayerInfo = isShow;
        Scene?.ShowPlayerInfo(isShow);
    }

    public void PlayUpgradeAnim() => Scene?.PlayUpgradeAnim();

    public void ShowCurrentPlayer() => Scene?.ShowCurrentPlayer();

    public void RotatePlayer(float dx, float dy) => Scene?.RotatePlayer(dx, dy);

    /// <summary>Builds the menu scene with the roster's assembled models and the stage over it.</summary>
    public static RosterPreviewStage Build(World world)
    {
        if (world.GetService<IMenuCharacterModels>() == null) MenuCharacterModels.Register(world);
        var scene = MainMenuBG.Build(world);
        // The scene registers itself on its first frame; the screens may ask for it before.
        world.SetService(scene);
        var stage = scene.SceneObject.AddComponent<RosterPreviewStage>();
        stage.Scene = scene;
        return stage;
    }
}

/// <summary>The roster screens' character scene over the main menu's scene (when one is loaded).</summary>
public sealed class MainMenuCharacterScene : IMenuCharacterScene
{
    public static void Register(World world) => world.SetService<IMenuCharacterScene>(new MainMenuCharacterScene());

    public SceneObject? InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record) =>
        MainMenuBG.Instance?.InitCharactor(row, record);

    public void ShowPlayerInfo(bool isShow) => MainMenuBG.Instance?.ShowPlayerInfo(isShow);

    public void PlayUpgradeAnim() => MainMenuBG.Instance?.PlayUpgradeAnim();

    public void ShowCurrentPlayer() => MainMenuBG.Instance?.ShowCurrentPlayer();

    public SceneObject? CurrentModel => MainMenuBG.Instance?.go_player;
}
