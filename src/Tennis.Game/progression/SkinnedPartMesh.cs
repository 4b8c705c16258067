using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Progression;

/// <summary>Which colour of a texture a piece of a part mesh takes.</summary>
public enum PieceColour
{
    /// <summary>The texture's main colour.</summary>
    Main,
    /// <summary>The texture's accent colour.</summary>
    Accent,
    /// <summary>Drawn in the accent colour only when the texture has a pattern (bands or spots).</summary>
    Pattern,
    /// <summary>Keeps its own colour whatever the texture.</summary>
    Own,
}

/// <summary>
/// A part model's mesh, standing in for a skinned mesh: primitive pieces, each bound to one bone of
/// <see cref="bones"/> with its pose in that bone's frame (its object's local transform). After every
/// frame each piece is drawn where its bone is, so rebinding the bone list to another skeleton makes the
/// piece follow that skeleton. Pieces belong to material slots; a texture set on a slot recolours them.
/// A mesh without bones draws its pieces where they are.
/// </summary>
public sealed class SkinnedPartMesh : Component
{
    public sealed class Piece
    {
        public required MeshRenderer Renderer { get; init; }
        public SceneObject? Bone { get; set; }
        public int Slot { get; init; }
        public PieceColour Colour { get; init; }
        public TexturePattern Only { get; init; }
    }

    private readonly List<Piece> _pieces = new();
    private bool _subscribed;

    public List<SceneObject> bones = new();
    public List<Matrix4x4> bindposes = new();
    public SceneObject? rootBone;

    /// <summary>The texture of each slot (slot 0 is the first material), once set.</summary>
    public Dictionary<int, StandInTexture> textures = new();

    public IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>Adds a piece on <paramref name="bone"/> (null: where the mesh is), posed in the bone's frame.</summary>
    public SceneObject AddPiece(string name, SceneObject? bone, PrimitiveShape shape, Vector3 position, Vector3 scale, Color colour,
        PieceColour role = PieceColour.Own, int slot = 0, Quaternion? rotation = null, TexturePattern only = TexturePattern.Plain)
    {
        var o = World.CreateObject(name, SceneObject);
        o.LocalPosition = position;
        o.LocalScale = scale;
        if (rotation is { } r) o.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = colour;
        if (bone != null && !bones.Contains(bone))
        {
            bones.Add(bone);
            bindposes.Add(Matrix4x4.Identity);
            rootBone ??= bone;
        }
        _pieces.Add(new Piece { Renderer = mr, Bone = bone, Slot = slot, Colour = role, Only = only });
        if (role == PieceColour.Pattern) mr.Enabled = false;
        Skin();
        return o;
    }

    /// <summary>Sets a slot's texture: its pieces take the main or the accent colour, pattern pieces show only with their pattern.</summary>
    public void SetMainTexture(StandInTexture texture, int slot = 0)
    {
        textures[slot] = texture;
        foreach (var p in _pieces)
        {
            if (p.Slot != slot) continue;
            switch (p.Colour)
            {
                case PieceColour.Main: p.Renderer.Color = texture.Main; break;
                case PieceColour.Accent: p.Renderer.Color = texture.Accent; break;
                case PieceColour.Pattern:
                    p.Renderer.Color = texture.Accent;
                    p.Renderer.Enabled = texture.Pattern != TexturePattern.Plain && texture.Pattern == p.Only;
                    break;
            }
        }
    }

    /// <summary>
    /// Rebinds the mesh to <paramref name="skeleton"/>: each bone is replaced by the first skeleton
    /// transform of the same name, which is first moved to the bone's world pose; its bind pose is the
    /// skeleton transform's world-to-local times the mesh's local-to-world. Bones without a namesake are
    /// dropped (their pieces stay with the mesh). The root bone becomes the first new bone.
    /// </summary>
    public void Rebind(IReadOnlyList<SceneObject> skeleton)
    {
        var newBones = new List<SceneObject>();
        var newBindposes = new List<Matrix4x4>();
        var map = new Dictionary<SceneObject, SceneObject?>();
        foreach (var bone in bones)
        {
            SceneObject? match = null;
            foreach (var s in skeleton)
                if (s.Name == bone.Name) { match = s; break; }
            map[bone] = match;
            if (match == null) continue;
            match.Position = bone.Position;
            match.Rotation = bone.Rotation;
            Matrix4x4.Invert(match.LocalToWorld, out var worldToLocal);
            newBones.Add(match);
            newBindposes.Add(SceneObject.LocalToWorld * worldToLocal);
        }
        foreach (var p in _pieces)
            if (p.Bone != null) p.Bone = map.GetValueOrDefault(p.Bone);
        bones = newBones;
        bindposes = newBindposes;
        rootBone = newBones.Count > 0 ? newBones[0] : null;
        Skin();
    }

    protected override void OnEnable()
    {
        // The offsets only serve drawing: a headless host draws nothing, so its frames skip them (a
        // direct Skin() still computes them).
        if (_subscribed || World.GetService<IHost>() is { IsHeadless: true }) return;
        World.FrameEnded += SkinForDrawing;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        World.FrameEnded -= SkinForDrawing;
        _subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    private void SkinForDrawing()
    {
        if (World.GetService<IHost>() is { IsHeadless: true }) return;
        var shared = World.GetOrAddService(static () => new SharedPoses());
        if (shared.TakenAt != World.TransformChanges)
        {
            shared.Worlds.Clear();
            shared.TakenAt = World.TransformChanges;
        }
        Skin(shared.Worlds);
    }

    // The world transforms of the bones and of what is above them, shared by every part mesh of the world
    // when they skin for drawing: a character's parts (body, cloth, hair, ...) hang from one skeleton, so
    // it is multiplied out once a frame instead of once a part. Good while no transform has changed.
    private sealed class SharedPoses
    {
        public readonly Dictionary<SceneObject, Matrix4x4> Worlds = new();
        public long TakenAt = -1;
    }

    // The world transform of each bone (and of the bones and objects above it) in this skinning pass:
    // many pieces share a bone, and the bones share the skeleton above them.
    private readonly Dictionary<SceneObject, Matrix4x4> _boneWorld = new();

    // As LocalToWorld, each level taken once from the pass's cache.
    private static Matrix4x4 WorldOf(SceneObject o, Dictionary<SceneObject, Matrix4x4> worlds)
    {
        if (worlds.TryGetValue(o, out var m)) return m;
        m = o.Parent == null ? o.LocalMatrix : o.LocalMatrix * WorldOf(o.Parent, worlds);
        worlds[o] = m;
        return m;
    }

    /// <summary>Draws every piece at its bone: the piece's pose in the bone's frame times the bone's world transform.</summary>
    public void Skin()
    {
        _boneWorld.Clear();
        Skin(_boneWorld);
    }

    private void Skin(Dictionary<SceneObject, Matrix4x4> worlds)
    {
        var mesh = SceneObject;
        var meshToWorld = WorldOf(mesh, worlds);
        foreach (var p in _pieces)
        {
            var o = p.Renderer.SceneObject;
            if (o.IsDestroyed) continue;
            var bone = p.Bone;
            if (bone == null || bone.IsDestroyed)
            {
                p.Renderer.MeshOffset = Matrix4x4.Identity;
                continue;
            }
            var local = o.LocalMatrix;
            var wanted = local * WorldOf(bone, worlds);
            // A piece hangs from the mesh (see AddPiece): its world transform is its own on the mesh's.
            Matrix4x4.Invert(o.Parent == mesh ? local * meshToWorld : o.LocalToWorld, out var inv);
            p.Renderer.MeshOffset = wanted * inv;
        }
    }
}
