using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// One object of the scene graph: name, active flag, layer, tag, local transform, parent and children,
/// and its components. Coordinates are metres with y up and +z forward.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, Scene scene)
    {
        World = world;
        Name = name;
        Scene = scene;
    }

    public World World { get; }
    public string Name { get; set; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            World.Render?.Relayered(this);
        }
    }

    private int _layer;

    /// <summary>The drawing pass that last took note of a move of this object and those below it.</summary>
    internal int RenderMark = -1;
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; internal set; }
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);

    /// <summary>Makes room for <paramref name="count"/> children now, so an object put under this one in play (a seat taking a character for a moment) adds no room then.</summary>
    public void MakeChildRoom(int count) => _children.EnsureCapacity(count);
    public ListView<Component> Components => new(_components);
    internal List<Component> ComponentList => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    // ---- hierarchy -------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    // A family larger than any before: the walks that show or hide it (from it or any of its ancestors) have
    // room for it from now, as the scene is built, not at its first time shown or hidden in play. A family is
    // often filled before its parent is put in place, deeper: the room is made some levels deeper too.
    private const int WalkRoomDepths = 8;

    private static void MakeWalkRoom(SceneObject parent)
    {
        int depths = WalkRoomDepths;
        for (var p = parent.Parent; p != null; p = p.Parent) depths++;
        NestedCopies<SceneObject>.ForThread.MakeRoom(parent._children.Count, depths);
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        World.OnActiveChanged(this, now);
        if (_children.Count == 0) return;
        // A kept copy: a child's enable callback may move children, and showing or hiding an object
        // in play (a ball marker, a highlight) must not allocate.
        int n = _children.Count;
        var copies = NestedCopies<SceneObject>.ForThread;
        var copy = copies.Copy(_children);
        try
        {
            for (int i = 0; i < n; i++) copy[i].RefreshActive();
        }
        finally
        {
            copies.Return(copy, n);
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the scene root).</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent._children.Count > NestedCopies<SceneObject>.ForThread.Room) MakeWalkRoom(parent);
            MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        TransformChanged();
        RefreshActive();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene.RootIndexOf(this);
        set
        {
            var list = Parent != null ? Parent._children : Scene.RootList;
            int index = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(index, this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a "/"-separated path of child names (empty parts are skipped).</summary>
    public SceneObject? Find(string path)
    {
        // Read where it stands: windows look their parts up by path on every message.
        SceneObject current = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (c.IsDestroyed || !part.SequenceEqual(c.Name)) continue;
                next = c;
                break;
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of descendants by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The live components of type <typeparamref name="T"/>; a foreach over it allocates nothing.</summary>
    public ComponentsOf<T> GetComponents<T>() where T : class => new(_components);

    /// <summary>The first live <typeparamref name="T"/> on this object or a descendant, depth first, parents before children; the search allocates nothing.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            foreach (var c in GetComponents<T>()) return c;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
        World.TransformChanges++;
    }

    // ---- transform -------------------------------------------------------------------------------

    // A drawing host is told of every change, so what does not move is never transformed again.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            TransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            TransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            TransformChanged();
        }
    }

    // The even scale's setter, made once for the kept scale tweens (see TweenExtensions).
    private Action<float>? _setEvenScale;
    internal Action<float> EvenScaleSetter => _setEvenScale ??= s => LocalScale = new Vector3(s);

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; roll applied first).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localMatrixKnown)
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localMatrixKnown = true;
            }
            return _localMatrix;
        }
    }

    // LocalMatrix as last worked out, kept until the local position, rotation or scale changes: the
    // world transforms below a skeleton multiply it out many times a frame.
    private Matrix4x4 _localMatrix;
    private bool _localMatrixKnown;

    // After every change of the local transform: the kept matrix is out of date, and the drawing host is told.
    private void TransformChanged()
    {
        _localMatrixKnown = false;
        World.TransformChanges++;
        World.Render?.Moved(this);
    }

    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public override string ToString() => $"SceneObject({Path})";
}

/// <summary>
/// The live components of one type on an object, enumerated in place: a foreach over it allocates
/// nothing. Components added while it runs are seen; it is also an ordinary sequence for queries.
/// </summary>
public readonly struct ComponentsOf<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> _list;

    internal ComponentsOf(List<Component> list) => _list = list;

    public Enumerator GetEnumerator() => new(_list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => ToList().GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ToList().GetEnumerator();

    private List<T> ToList()
    {
        var all = new List<T>();
        foreach (var c in this) all.Add(c);
        return all;
    }

    public struct Enumerator
    {
        private readonly List<Component> _list;
        private int _at;

        internal Enumerator(List<Component> list)
        {
            _list = list;
            _at = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            while (++_at < _list.Count)
            {
                var c = _list[_at];
                if (!c.IsDestroyed && c is T t)
                {
                    Current = t;
                    return true;
                }
            }
            return false;
        }
    }
}
