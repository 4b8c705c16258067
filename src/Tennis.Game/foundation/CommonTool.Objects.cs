using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    /// <summary>Moves <paramref name="child"/> under <paramref name="parent"/> (to the scene root for none) with local position 0, no rotation and scale 1; returns the child.</summary>
    public static SceneObject? AddGameObjectAtParent(SceneObject? parent, SceneObject? child) =>
        Reparent(parent, child, keepWorldScale: false);

    /// <summary>Moves <paramref name="child"/> under <paramref name="parent"/> keeping its world scale, with local position 0 and no rotation; returns the child.</summary>
    public static SceneObject? AddGameObjectAtParentDontModifyScale(SceneObject? parent, SceneObject? child) =>
        Reparent(parent, child, keepWorldScale: true);

    /// <summary>As <see cref="AddGameObjectAtParent"/>, after giving the child's interface rectangle the size of the parent's.</summary>
    public static SceneObject? AddGameObjectAtParentRect(SceneObject? parent, SceneObject? child)
    {
        var parentRect = parent?.GetComponent<RectTransform>();
        var childRect = child?.GetComponent<RectTransform>();
        if (parentRect != null && childRect != null) childRect.SizeDelta = parentRect.Size;
        return AddGameObjectAtParent(parent, child);
    }

    private static SceneObject? Reparent(SceneObject? parent, SceneObject? child, bool keepWorldScale)
    {
        if (child == null)
        {
            Log.Error("moving an object under a parent: no child object");
            return null;
        }
        child.SetParent(parent, worldPositionStays: keepWorldScale);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        if (!keepWorldScale) child.LocalScale = Vector3.One;
        return child;
    }

    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/>, at local position 0, no rotation, scale 1.</summary>
    public static SceneObject CreateGameObjectAtParent(SceneObject parent, string name) =>
        AddGameObjectAtParent(parent, parent.World.CreateObject(name, parent))!;

    /// <summary>Destroys the children of <paramref name="parent"/> at once, first child first, until none is left.</summary>
    public static void DestroyAllChildGameObjects(SceneObject? parent)
    {
        if (parent == null) return;
        while (parent.Children.Count > 0) parent.World.DestroyImmediate(parent.Children[0]);
    }

    /// <summary>Deactivates the object and every descendant.</summary>
    public static void UnactiveAllChildGameObjects(SceneObject? go)
    {
        if (go == null) return;
        foreach (var o in go.SelfAndDescendants()) o.SetActive(false);
    }

    /// <summary>Sets the layer number of the object and every descendant.</summary>
    public static void SetAllChildrenLayer(SceneObject? go, int layer)
    {
        if (go == null) return;
        foreach (var o in go.SelfAndDescendants()) o.Layer = layer;
    }

    /// <summary>Sets the object's layer by name; a name that is no layer leaves it unchanged with an error line.</summary>
    public static void SetLayName(SceneObject? go, string name)
    {
        if (go == null) return;
        Log.Info(go.Name + " SetLayName" + name);
        int layer = GameLayers.NameToLayer(name);
        if (layer < 0)
        {
            Log.Error($"'{name}' is not a layer name; the layer of '{go.Name}' is unchanged");
            return;
        }
        go.Layer = layer;
    }

    /// <summary><see cref="SetLayName"/> for the object and every descendant, inactive ones included.</summary>
    public static void SetLayerNameChildrens(SceneObject? go, string name)
    {
        if (go == null) return;
        foreach (var o in go.SelfAndDescendants()) SetLayName(o, name);
    }

    public static void SetTagName(SceneObject? go, string name)
    {
        if (go != null) go.Tag = name;
    }

    /// <summary>Whether the object's layer is the named layer.</summary>
    public static bool CheckIsLayer(SceneObject? go, string layerName) =>
        go != null && go.Layer == GameLayers.NameToLayer(layerName);

    /// <summary>
    /// Adds a sphere collider for <paramref name="go"/> to <paramref name="scene"/>: its centre is
    /// <paramref name="center"/> in the object's space, its radius grows with the object's largest scale,
    /// and it takes the object's name, layer and tag. Colliders are static: a moved object needs its
    /// collider moved too.
    /// </summary>
    public static SphereCollider AddShpereCollider(PhysicsScene scene, SceneObject go, Vector3 center, float radius, bool isTrigger)
    {
        var s = Vector3.Abs(go.LossyScale);
        var collider = new SphereCollider(go.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))) { IsTrigger = isTrigger };
        return AddForObject(scene, go, collider);
    }

    /// <summary>
    /// Adds a box collider for <paramref name="go"/> to <paramref name="scene"/>: centre and size in the
    /// object's space (scaled and turned with it), with the object's name, layer and tag.
    /// </summary>
    public static BoxCollider AddBoxCollider(PhysicsScene scene, SceneObject go, Vector3 center, Vector3 size, bool isTrigger)
    {
        var collider = new BoxCollider(go.TransformPoint(center), size * go.LossyScale, go.Rotation) { IsTrigger = isTrigger };
        return AddForObject(scene, go, collider);
    }

    private static T AddForObject<T>(PhysicsScene scene, SceneObject go, T collider) where T : Collider
    {
        collider.Name = go.Name;
        scene.Add(collider, GameLayers.LayerToName(go.Layer) ?? GameLayers.Default, go.Tag);
        return collider;
    }

    /// <summary>The component <typeparamref name="T"/> of the object or of its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(SceneObject? go) where T : class => go?.GetComponentInParent<T>();

    /// <summary>Shuffles in place: for n from the count down to 2, swaps element n − 1 with a uniformly chosen k in [0, n).</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource random)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>Sets the world's time scale (0 freezes scaled time).</summary>
    public static void SetTimeScale(World world, float value)
    {
        Log.Info($"SetTimeScale:{value}");
        world.Time.TimeScale = value;
    }
}
