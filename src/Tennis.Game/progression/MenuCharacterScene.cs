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
/// A character stage for the roster screens when they run without the main menu (demos, tests): a
/// floor and platform, the assembled character model on a turning root, a camera with the menu and
/// character-information poses, and a drag area that spins the character. It registers itself as the
/// world's <see cref="IMenuCharacterScene"/>.
/// </summary>
public sealed class RosterPreviewStage : Component, IMenuCharacterScene
{
    public SceneObject? goRootPlayer { get; set; }
    public SceneObject? go_PlaneChoicePlayer { get; set; }
    public SceneObject? go_player { get; private set; }
    public SceneObject? tsCamera { get; set; }
    public Vector3 vec3OrigPos1 { get; set; } = new(0f, 1.5f, 6.2f);
    public Vector3 vec3OrigTarget1 { get; set; } = new(0f, 1.0f, 0f);

    /// <summary>The character-information pose: closer, the character left of the picture's centre.</summary>
    public Vector3 vec3CameraPos2 { get; set; } = new(-1.75f, 1.3f, 5.0f);
    public Vector3 vec3CameraTarget2 { get; set; } = new(-1.75f, 0.95f, 0f);

    public bool IsShowingPlayerInfo { get; private set; }
    public int UpgradePlays { get; private set; }
    public SceneObject? CurrentModel => go_player is { IsDestroyed: false } m ? m : null;

    protected override void Awake() => World.SetService<IMenuCharacterScene>(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<IMenuCharacterScene>(), this)) World.SetService<IMenuCharacterScene>(null!);
    }

    public SceneObject? InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record)
    {
        if (go_player is { IsDestroyed: false } old) World.Destroy(old);
        go_player = null;
        var model = GameTool.InitCharactor(row, record, withRacket: true, withBall: false);
        if (model == null) return null;
        model.LocalScale = GameTool.GetPlayerLocalScaleByHeight(row.height);
        var library = AnimatorControllerLibrary.Of(World);
        if (!library.Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(World);
        StandInRig.BindToSkeleton(model);
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = library.Load(MatchAnimatorController.AssetPath);
        animator.ApplyRootMotion = false;
        if (animator.HasState(0, AnimatorStateName.str_idleChoice1)) animator.Play(AnimatorStateName.str_idleChoice1, 0, 0f);
        if (goRootPlayer != null)
        {
            goRootPlayer.LocalRotation = Quaternion.Identity;
            CommonTool.AddGameObjectAtParentDontModifyScale(goRootPlayer, model);
            CommonTool.SetLayerNameChildrens(goRootPlayer, GameLayers.Player);
        }
        go_player = model;
        UpgradePlays = 0;
        return model;
    }

    public void ShowPlayerInfo(bool isShow)
    {
        IsShowingPlayerInfo = isShow;
        go_PlaneChoicePlayer?.SetActive(isShow);
        if (tsCamera == null) return;
        tsCamera.Position = isShow ? vec3CameraPos2 : vec3OrigPos1;
        tsCamera.LookAt(isShow ? vec3CameraTarget2 : vec3OrigTarget1);
    }

    public void PlayUpgradeAnim() => UpgradePlays++;

    public void ShowCurrentPlayer()
    {
        var user = GlobalUserInfo.Instance.userInfo;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(user?.CurrentChoicePlayerIndex ?? 0);
        if (row == null) return;
        InitCharactor(row, user == null ? null : GameTool.GetPlayerByIndex(user, row.Index));
    }

    /// <summary>Turns the character about y by dx × −50 × the last frame's duration (degrees).</summary>
    public void RotatePlayer(float dx, float dy)
    {
        if (goRootPlayer == null) return;
        var e = goRootPlayer.LocalEulerAngles;
        goRootPlayer.LocalEulerAngles = new Vector3(e.X, e.Y + dx * -50f * World.Time.DeltaTime, e.Z);
    }

    /// <summary>Builds the stage with its camera and light, and its drag area on a canvas beneath the windows.</summary>
    public static RosterPreviewStage Build(World world)
    {
        var light = world.CreateObject("Directional Light");
        light.AddComponent<DirectionalLight>();
        light.LocalEulerAngles = new Vector3(50f, -224f, 0f);
        var camObject = world.CreateObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        cam.ClearColor = new Color(0.36f, 0.55f, 0.78f);
        var floor = world.CreateObject("Floor");
        floor.LocalScale = new Vector3(30f, 0.02f, 30f);
        floor.Position = new Vector3(0f, -0.01f, 0f);
        floor.AddComponent<MeshRenderer>().Color = new Color(0.24f, 0.45f, 0.66f);
        var platform = world.CreateObject("Platform");
        platform.LocalScale = new Vector3(1.6f, 0.04f, 1.6f);
        platform.Position = new Vector3(0f, 0.02f, 0f);
        var pm = platform.AddComponent<MeshRenderer>();
        pm.Shape = PrimitiveShape.Cylinder;
        pm.Color = new Color(0.85f, 0.88f, 0.92f);
        var plane = world.CreateObject("PlaneChoicePlayer");
        plane.LocalScale = new Vector3(2.2f, 0.01f, 2.2f);
        plane.Position = new Vector3(0f, 0.045f, 0f);
        var cp = plane.AddComponent<MeshRenderer>();
        cp.Shape = PrimitiveShape.Cylinder;
        cp.Color = new Color(0.85f, 0.95f, 0.35f);
        plane.SetActive(false);
        var root = world.CreateObject("RootPlayer");
        root.Position = new Vector3(0f, 0.04f, 0f);
        var stage = world.CreateObject("RosterPreviewStage").AddComponent<RosterPreviewStage>();
        stage.goRootPlayer = root;
        stage.go_PlaneChoicePlayer = plane;
        stage.tsCamera = camObject;
        stage.ShowPlayerInfo(false);
        var canvas = UiFactory.Canvas(world, "PreviewDragCanvas", layer: 0, sortOrder: -10);
        var area = UiFactory.Image(canvas.Rect, "PreviewDragArea", Color.Clear);
        area.Rect.AnchorMin = new Vector2(0.05f, 0.1f);
        area.Rect.AnchorMax = new Vector2(0.4f, 0.9f);
        area.Rect.OffsetMin = Vector2.Zero;
        area.Rect.OffsetMax = Vector2.Zero;
        area.SceneObject.AddComponent<PreviewDragArea>().Stage = stage;
        return stage;
    }
}

/// <summary>Every drag across the area turns the stage's character by the pointer's movement.</summary>
public sealed class PreviewDragArea : UiBehaviour, IDragHandler
{
    public RosterPreviewStage? Stage { get; set; }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Stage?.RotatePlayer(eventData.Delta.X, eventData.Delta.Y);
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
