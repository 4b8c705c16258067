using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Modes;

/// <summary>
/// A stage away from the scene where character models are filmed live for a window's pictures (the
/// set-up's cards, the match end's result cards). Each spot holds a model and a camera of its own that
/// draws only the layer "UI" into the spot's picture. Destroying the stage (with the card or window that
/// owns it) takes its models and releases its pictures.
/// </summary>
public sealed class ModelStage : Component
{
    /// <summary>Where a spot's camera stands and the point it looks at, both from the spot, and how it films.</summary>
    public readonly record struct Shot(Vector3 Eye, Vector3 LookAt, float FieldOfView, float FarClip = 500f);

    /// <summary>One place on the stage: the model stands at its root, filmed by its camera into its picture.</summary>
    public sealed class Spot
    {
        internal Spot(SceneObject root, Camera camera, RenderTexture? picture) => (Root, Camera, Picture) = (root, camera, picture);

        public SceneObject Root { get; }
        public Camera Camera { get; }
        public RenderTexture? Picture { get; }
    }

    /// <summary>How far apart the spots stand, far enough that no camera sees another spot's model.</summary>
    public const float SpotSpacing = 6f;

    private readonly List<Spot> _spots = new();
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<Spot> Spots => _spots;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public static ModelStage Create(World world, string name, Vector3 origin)
    {
        var o = world.CreateObject(name);
        o.Position = origin;
        return o.AddComponent<ModelStage>();
    }

    /// <summary>A new spot beside the others, its camera filming it into a picture of the rectangle's size.</summary>
    public Spot AddSpot(Shot shot, Rect pictureSize)
    {
        string n = _spots.Count.ToString(CultureInfo.InvariantCulture);
        var root = World.CreateObject("Spot" + n, SceneObject);
        root.LocalPosition = new Vector3(_spots.Count * SpotSpacing, 0f, 0f);
        var eye = World.CreateObject("Camera" + n, root);
        eye.LocalPosition = shot.Eye;
        eye.LookAt(root.Position + shot.LookAt);
        eye.Layer = GameLayerNumbers.UI;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = shot.FieldOfView;
        camera.FarClip = shot.FarClip;
        camera.CullingMask = 1 << GameLayerNumbers.UI;
        var spot = new Spot(root, camera, CommonTool.CaptureVedioCamera(camera, pictureSize));
        _spots.Add(spot);
        _cameras.Add(camera);
        return spot;
    }

    /// <summary>Stands the model on the spot in its own size, facing the camera, shown, on the layer "UI".</summary>
    public static void Stand(Spot spot, SceneObject model)
    {
        var size = model.LocalScale;
        model.SetParent(spot.Root, worldPositionStays: false);
        model.LocalScale = size;
        model.LocalPosition = Vector3.Zero;
        model.LocalRotation = Quaternion.Identity;
        model.SetActive(true);
        CommonTool.SetLayerNameChildrens(model, GameLayers.UI);
    }

    protected override void OnDestroy()
    {
        foreach (var spot in _spots)
        {
            if (!spot.Camera.IsDestroyed) spot.Camera.TargetTexture = null;
            spot.Picture?.Release();
        }
        _spots.Clear();
        _cameras.Clear();
    }
}
