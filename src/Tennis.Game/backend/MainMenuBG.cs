using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// Builds the model of a character for the menu scene and the roster screens from its table row and,
/// when the user owns it, its record. This is the one place the menu turns a character into a model;
/// until the character model assembly exists it stands in with the engine's jointed figure, dressed in
/// a colour of the character's index, with its racket.
/// </summary>
/// <summary>The assembled character model for the menu scene; the roster layer implements it.</summary>
public interface IMenuCharacterModels
{
    /// <summary>The model of a character (with racket and ball) in its worn equipment; null when it cannot be built.</summary>
    SceneObject? Build(World world, PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record);
}

public static class MenuCharacterModel
{
    private static readonly IReadOnlyList<Color> Colours =
    [
        new(0.85f, 0.22f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.2f, 0.65f, 0.35f), new(0.85f, 0.6f, 0.15f),
        new(0.6f, 0.3f, 0.75f), new(0.15f, 0.65f, 0.7f), new(0.85f, 0.4f, 0.6f), new(0.45f, 0.45f, 0.5f),
    ];

    /// <summary>The model of a character (with racket and ball), standing at its origin.</summary>
    public static SceneObject Build(World world, PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record)
    {
        if (world.GetService<IMenuCharacterModels>()?.Build(world, row, record) is { } assembled) return assembled;
        return StandIn(world, row);
    }

    /// <summary>A plain figure in the row's colour, for a world without the roster's model builder.</summary>
    private static SceneObject StandIn(World world, PlayerDefaultInfomation row)
    {
        var colour = Colours[((row.Index % Colours.Count) + Colours.Count) % Colours.Count];
        var rig = StandInRig.Create(world, "Player_" + row.Index, colour);
        var ball = world.CreateObject("Ball", rig.GetPoint(RigPoint.FreeHand));
        ball.LocalScale = new Vector3(0.067f);
        ball.AddComponent<MeshRenderer>().Color = new Color(0.85f, 0.95f, 0.25f);
        rig.SceneObject.AddComponent<Animator>().ApplyRootMotion = false;
        return rig.SceneObject;
    }
}

/// <summary>
/// The menu scene's owner: camera, light and the current character on its platform. It rebuilds the
/// model when the current character changes, moves the camera between the menu pose and the
/// character-information pose, turns the light for the match set-up, plays the upgrade effect and
/// spins the character when the user drags across the scene.
/// </summary>
public sealed class MainMenuBG : Component
{
    public const string SceneName = "PitchMainMenu";
    public const string PoseAnimatorPath = "ToBundle/Animators/PoseAnimator.controller";
    public const string UpgradeEffectPath = "ToBundle/prefab/UpgradePlayerAbility";
    public const string UpgradeStateName = "UpgradeAbility";

    /// <summary>The menu scene of the world being run (the last one started).</summary>
    public static MainMenuBG? Instance => World.Current?.GetService<MainMenuBG>() is { IsDestroyed: false } m ? m : null;

    public SceneObject? goRootPlayer { get; set; }
    public SceneObject? go_PlaneChoicePlayer { get; set; }
    public SceneObject? go_player { get; private set; }
    public SceneObject? ps_upgradePlayer { get; private set; }
    public AnimatorController? m_animatorController { get; private set; }
    public SceneObject? tsCamera { get; set; }
    public SceneObject? tsLight { get; set; }
    public Vector3 vec3OrigPos1 { get; private set; }
    public Vector3 vec3OrigEuler1 { get; private set; }
    public Vector3 vec3CameraPos2 { get; set; } = new(-1.1f, 2.48f, 6.05f);
    public Vector3 vec3CameraEuler2 { get; set; } = new(14.4f, 121.25f, 0f);

    /// <summary>Times the upgrade effect has played on the current model.</summary>
    public int UpgradePlays { get; private set; }

    protected override void Start()
    {
        World.SetService(this);
        if (tsCamera != null)
        {
            vec3OrigPos1 = tsCamera.LocalPosition;
            vec3OrigEuler1 = tsCamera.LocalEulerAngles;
        }
        var library = AnimatorControllerLibrary.Of(World);
        if (!library.Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(World);
        m_animatorController = library.Load(PoseAnimatorPath) ?? library.Load(MatchAnimatorController.AssetPath);
        ShowCurrentPlayer();
    }

    /// <summary>Rebuilds the model of the user's current character (its owned record, or the row's defaults when not owned).</summary>
    public void ShowCurrentPlayer()
    {
        var user = GlobalUserInfo.Instance.userInfo;
        int index = user?.CurrentChoicePlayerIndex ?? 0;
        var rows = ExcelAssetsManager.GetListDefaultPlayerInfomation();
        if (rows == null || rows.Count == 0)
        {
            Log.Warn("no character table: the menu shows no character");
            return;
        }
        var row = index >= 0 && index < rows.Count ? rows[index] : rows[0];
        var record = user?.ListPlayersInfoOnServe.FirstOrDefault(p => p.CharacterIndex == row.Index);
        InitCharactor(row, record);
    }

    public SceneObject InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record)
    {
        if (go_player is { IsDestroyed: false } old) World.Destroy(old);
        var model = MenuCharacterModel.Build(World, row, record);
        go_player = SetPlayerToRoot(model);
        return go_player;
    }

    /// <summary>The pose graph, the root's rotation back to zero, the model under the root on the layer "Player", and its upgrade effect.</summary>
    public SceneObject SetPlayerToRoot(SceneObject model)
    {
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = m_animatorController;
        if (m_animatorController != null && animator.HasState(0, AnimatorStateName.str_idleChoice1)) animator.Play(AnimatorStateName.str_idleChoice1, 0, 0f);
        ResetRotate();
        if (goRootPlayer != null)
        {
            CommonTool.AddGameObjectAtParentDontModifyScale(goRootPlayer, model);
            CommonTool.SetLayerNameChildrens(goRootPlayer, GameLayers.Player);
        }
        ps_upgradePlayer = World.Templates.Has(UpgradeEffectPath) ? World.Templates.Instantiate(UpgradeEffectPath, model) : World.CreateObject("UpgradePlayerAbility", model);
        ps_upgradePlayer?.SetActive(false);
        UpgradePlays = 0;
        return model;
    }

    public void ShowPlayerInfo(bool isShow)
    {
        go_PlaneChoicePlayer?.SetActive(isShow);
        if (tsCamera == null) return;
        tsCamera.LocalPosition = isShow ? vec3CameraPos2 : vec3OrigPos1;
        tsCamera.LocalEulerAngles = isShow ? vec3CameraEuler2 : vec3OrigEuler1;
    }

    public void SetLightDirectionForVS(bool isVS)
    {
        if (tsLight == null)
        {
            Log.Error("tsLight== null");
            return;
        }
        var e = tsLight.LocalEulerAngles;
        tsLight.LocalEulerAngles = new Vector3(e.X, isVS ? -336f : -224f, e.Z);
    }

    /// <summary>Turns the character about y by dx × −50 × the last frame's duration (degrees); dy is not used.</summary>
    public void RotatePlayer(float dx, float dy)
    {
        if (goRootPlayer == null) return;
        var e = goRootPlayer.LocalEulerAngles;
        goRootPlayer.LocalEulerAngles = new Vector3(e.X, e.Y + dx * -50f * World.Time.DeltaTime, e.Z);
    }

    public void PlayUpgradeAnim()
    {
        if (ps_upgradePlayer != null)
        {
            ps_upgradePlayer.SetActive(true);
            UpgradePlays++;
        }
        var animator = go_player?.GetComponent<Animator>();
        if (animator != null && animator.HasState(0, UpgradeStateName)) animator.CrossFade(UpgradeStateName, 0.05f, 0, 0f);
    }

    public void ResetRotate()
    {
        if (goRootPlayer != null) goRootPlayer.LocalRotation = Quaternion.Identity;
    }

    // ---- the scene ----

    public static readonly Color SkyColour = new(0.36f, 0.55f, 0.78f);

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build(world));

    /// <summary>
    /// The menu scene: a court-coloured floor with a round platform shown left of centre (the menu's
    /// buttons stand on the right), the camera looking at the character, a light, and the drag area.
    /// </summary>
    public static MainMenuBG Build(World world)
    {
        var light = world.CreateObject("Directional Light");
        light.AddComponent<DirectionalLight>();
        light.LocalEulerAngles = new Vector3(50f, -224f, 0f);

        var camObject = world.CreateObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 36f;
        cam.ClearColor = SkyColour;
        // This scene's character-information pose: closer, the character further left, clear of the
        // detail panel on the right.
        camObject.Position = new Vector3(-1.75f, 1.3f, 5.0f);
        camObject.LookAt(new Vector3(-1.75f, 0.95f, 0f));
        var infoPosition = camObject.LocalPosition;
        var infoEuler = camObject.LocalEulerAngles;
        // The menu pose. The character stands left of the picture's centre; the renderer shows +x on the left.
        camObject.Position = new Vector3(-1.25f, 1.5f, 5.4f);
        camObject.LookAt(new Vector3(-1.25f, 0.95f, 0f));

        var floor = world.CreateObject("Floor");
        floor.LocalScale = new Vector3(30f, 0.02f, 30f);
        floor.Position = new Vector3(0f, -0.01f, 0f);
        floor.AddComponent<MeshRenderer>().Color = new Color(0.24f, 0.45f, 0.66f);
        foreach (float z in new[] { -2.2f, -6.4f })
        {
            var line = world.CreateObject("Line");
            line.LocalScale = new Vector3(30f, 0.01f, 0.06f);
            line.Position = new Vector3(0f, 0.005f, z);
            var mr = line.AddComponent<MeshRenderer>();
            mr.Color = new Color(0.95f, 0.95f, 0.95f);
            mr.Lit = false;
        }
        var platform = world.CreateObject("Platform");
        platform.LocalScale = new Vector3(1.6f, 0.04f, 1.6f);
        platform.Position = new Vector3(0f, 0.02f, 0f);
        platform.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cylinder;
        platform.GetComponent<MeshRenderer>()!.Color = new Color(0.85f, 0.88f, 0.92f);

        var choicePlane = world.CreateObject("PlaneChoicePlayer");
        choicePlane.LocalScale = new Vector3(2.2f, 0.01f, 2.2f);
        choicePlane.Position = new Vector3(0f, 0.045f, 0f);
        var cp = choicePlane.AddComponent<MeshRenderer>();
        cp.Shape = PrimitiveShape.Cylinder;
        cp.Color = new Color(0.85f, 0.95f, 0.35f);
        choicePlane.SetActive(false);

        var root = world.CreateObject("RootPlayer");
        root.Position = new Vector3(0f, 0.04f, 0f);

        var owner = world.CreateObject("MainMenuBG").AddComponent<MainMenuBG>();
        owner.goRootPlayer = root;
        owner.go_PlaneChoicePlayer = choicePlane;
        owner.tsCamera = camObject;
        owner.vec3CameraPos2 = infoPosition;
        owner.vec3CameraEuler2 = infoEuler;
        owner.tsLight = light;

        // The drag area over the character, on a canvas beneath the windows.
        var canvas = UiFactory.Canvas(world, "TouchRotateCanvas", layer: 0, sortOrder: 0);
        var area = UiFactory.Image(canvas.Rect, "TouchSceenRotate", Color.Clear);
        area.Rect.AnchorMin = new Vector2(0.25f, 0.12f);
        area.Rect.AnchorMax = new Vector2(0.62f, 0.9f);
        area.Rect.OffsetMin = Vector2.Zero;
        area.Rect.OffsetMax = Vector2.Zero;
        area.SceneObject.AddComponent<TouchSceenRotate>().m_ControlPath = "<Pointer>/delta";
        return owner;
    }
}

/// <summary>The drag area of the menu scene: every drag turns the menu character by the pointer's movement.</summary>
public sealed class TouchSceenRotate : UiBehaviour, IDragHandler
{
    /// <summary>The control path of the on-screen control (kept as configured; only drags are used).</summary>
    public string m_ControlPath { get; set; } = "";

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        MainMenuBG.Instance?.RotatePlayer(eventData.Delta.X, eventData.Delta.Y);
    }
}
