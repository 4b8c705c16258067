using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Court;

/// <summary>What the AR placement needs of the court.</summary>
public interface IArCourt
{
    SceneObject CourtObject { get; }
    Camera? currentCamera { get; }
    void SetCurrentCamera(Camera? camera);
    void SetIsUseNormalCamera(bool normal);
}

/// <summary>The match court as the AR placement sees it.</summary>
public sealed class PitchArCourt : IArCourt
{
    private readonly Pitch _pitch;
    public PitchArCourt(Pitch pitch) => _pitch = pitch;
    public SceneObject CourtObject => _pitch.SceneObject;
    public Camera? currentCamera => _pitch.currentCamera;
    public void SetCurrentCamera(Camera? camera) => _pitch.SetCurrentCamera(camera);
    public void SetIsUseNormalCamera(bool normal) => _pitch.SetIsUseNormalCamera(normal);
}

/// <summary>Makes the action asset whose "UI/Confirm" is the placement tap (the game's action map, provided by a higher folder).</summary>
public interface IArPlacementActions
{
    InputActionAsset Create(InputSystem system);
}

/// <summary>Window keys and messages of the AR placement.</summary>
public static class ArWindowKeys
{
    public const string Plane = "ToBundle/UI/UIARPlane.prefab";
    public const string Confirm = "ToBundle/UI/UIARConfirm.prefab";
    public const string Group = "NoBundle/UI/ARGroup.prefab";
    public const string Menu = "ToBundle/UI/UIMenu.prefab";
}

/// <summary>The AR group's session and origin objects, moved to the top of the scene when it starts.</summary>
public sealed class ARManager : Component
{
    public static ARManager? Instance => World.Current?.GetService<ARManager>();

    public SceneObject? ts_arSession, ts_arSessionOrig;
    public Camera? camera_AR;

    protected override void Awake() => World.SetService(this);

    protected override void Start()
    {
        ts_arSession?.SetParent(null);
        ts_arSessionOrig?.SetParent(null);
    }
}

/// <summary>
/// Places the court on a detected floor before an AR match: a marker follows the plane under the screen
/// centre, a tap (the action map's "UI/Confirm") puts the court there, then the confirm window scales it
/// and either continues the match load or cancels back to the menu.
/// </summary>
public sealed class ARTapToPlaceObject : Component
{
    public static ARTapToPlaceObject? Instance => World.Current?.GetService<ARTapToPlaceObject>();

    public Camera m_camera = null!;
    public SceneObject placementIndicator = null!;
    public SceneObject? arOrigin;
    public ArSession? aRRaycastManager;
    public ArPose placementPose;
    public bool placementPoseIsValid;
    public bool isFinishPlace;
    public InputActionAsset? inputActions;
    public Action? OnEventFinishPlane;

    /// <summary>Whether this match is played on an AR-placed court (the setting on, AR not forced off).</summary>
    public Func<bool> IsARMatch { get; set; } = () => GameSettings.IsOpenAR && !GamePreferences.Instance.isForceNoAR;

    private readonly List<ArPose> _hits = new();
    private InputAction? _confirm;

    private IArCourt? Court => World.GetService<IArCourt>() ?? (Pitch.Instance is { } p ? new PitchArCourt(p) : null);

    protected override void Awake()
    {
        Log.Info("ARTapToPlaceObjectAwake ");
        World.SetService(this);
    }

    protected override void Start()
    {
        if (!IsARMatch())
        {
            Court?.SetIsUseNormalCamera(true);
            World.Destroy(SceneObject.Parent ?? SceneObject);
            return;
        }
        arOrigin ??= ARManager.Instance?.ts_arSessionOrig;
        aRRaycastManager = ArSession.Of(World);
        placementIndicator.SetParent(null);
        Court?.SetCurrentCamera(m_camera);
        var system = InputSystem.Of(World);
        inputActions = World.GetService<IArPlacementActions>()?.Create(system);
        if (inputActions == null)
        {
            Log.Error("no action map for the AR placement tap");
            return;
        }
        inputActions.Enable();
        _confirm = inputActions.FindAction("UI/Confirm", throwIfNotFound: true);
        _confirm!.performed += OnConfirm;
    }

    private void OnConfirm(InputActionContext _) => OnClickPlace();

    protected override void OnDestroy()
    {
        if (_confirm != null) _confirm.performed -= OnConfirm;
        inputActions?.Dispose();
        if (World.GetService<ARTapToPlaceObject>() == this) World.SetService<ARTapToPlaceObject>(null!);
    }

    public void SetFinishLocalPlaneEvent(Action? action)
    {
        Log.Info("SetFinishLocalPlaneEvent");
        UIManager.ShowWindow(ArWindowKeys.Plane);
        OnEventFinishPlane = action;
    }

    protected override void Update()
    {
        if (isFinishPlace || aRRaycastManager == null) return;
        UpdatePlacementPose();
        placementIndicator.SetActive(placementPoseIsValid);
    }

    private void UpdatePlacementPose()
    {
        var (w, h) = World.ScreenSize;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        aRRaycastManager!.Raycast(m_camera, centre, _hits, ArTrackableKind.Planes);
        placementPoseIsValid = _hits.Count > 0;
        if (!placementPoseIsValid) return;
        var pose = _hits[0];
        Log.Debug("aaaaa:" + pose.Position);
        var f = m_camera.SceneObject.Forward;
        var bearing = new Vector3(f.X, 0f, f.Z);
        bearing = bearing.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(bearing);
        var rotation = bearing == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(bearing.X, bearing.Z));
        placementPose = new ArPose(pose.Position, rotation);
        placementIndicator.Position = placementPose.Position;
        placementIndicator.Rotation = placementPose.Rotation;
    }

    public void OnClickPlace()
    {
        Log.Info("OnClickPlace");
        if (isFinishPlace || !placementPoseIsValid) return;
        isFinishPlace = true;
        var court = Court;
        if (court != null)
        {
            court.SetIsUseNormalCamera(false);
            court.SetCurrentCamera(m_camera);
        }
        placementIndicator.SetActive(false);
        if (court != null)
        {
            aRRaycastManager?.MakeContentAppearAt(arOrigin ?? SceneObject, court.CourtObject, placementIndicator.Position, placementIndicator.Rotation);
            court.CourtObject.SetActive(true);
        }
        UIManager.SendMessageToWindow(ArWindowKeys.Plane, WndMessaeID.UIARPlane_Close);
        UIManager.ShowWindow(ArWindowKeys.Confirm, SceneObject);
        UIManager.SendMessageToWindow(ArWindowKeys.Confirm, WndMessaeID.UIAR_ConfirmEvent, OnEventFinishPlane);
    }

    /// <summary>Creates the AR group from its template and hands it the action that continues the match load.</summary>
    public static ARTapToPlaceObject? Begin(World world, Action onPlaced)
    {
        RegisterTemplate(world);
        var group = world.Templates.Instantiate(ArWindowKeys.Group);
        var place = group?.GetComponentInChildren<ARTapToPlaceObject>();
        place?.SetFinishLocalPlaneEvent(onPlaced);
        return place;
    }

    /// <summary>The AR group: session and origin objects, the AR camera under the origin, the marker and the placement object.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Templates.Has(ArWindowKeys.Group)) return;
        world.Templates.Register(ArWindowKeys.Group, (w, parent) =>
        {
            var root = w.CreateObject("ARGroup", parent);
            var session = w.CreateObject("AR Session", root);
            var origin = w.CreateObject("AR Session Origin", root);
            var camObject = w.CreateObject("AR Camera", origin);
            camObject.Position = new Vector3(0f, 1.6f, -2.2f);
            camObject.LookAt(new Vector3(0f, 0f, 0f));
            var cam = camObject.AddComponent<Camera>();
            cam.Depth = 10f;
            var marker = w.CreateObject("PlacementIndicator", root);
            var ring = w.CreateObject("Ring", marker);
            ring.LocalScale = new Vector3(0.5f, 0.005f, 0.5f);
            var mr = ring.AddComponent<MeshRenderer>();
            mr.Shape = PrimitiveShape.Cylinder;
            mr.Color = new Color(1f, 1f, 1f, 0.7f);
            mr.Lit = false;
            marker.SetActive(false);
            var manager = root.AddComponent<ARManager>();
            manager.ts_arSession = session;
            manager.ts_arSessionOrig = origin;
            manager.camera_AR = cam;
            var placeObject = w.CreateObject("ARTapToPlace", root);
            placeObject.SetActive(false);
            var place = placeObject.AddComponent<ARTapToPlaceObject>();
            place.m_camera = cam;
            place.placementIndicator = marker;
            place.arOrigin = origin;
            placeObject.SetActive(true);
            return root;
        });
    }
}
