using System.Numerics;

namespace Tennis.Engine;

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>The faces of a box, by the object's axes: +x right, +y top, +z front.</summary>
[Flags]
public enum BoxFaces { None = 0, Right = 1, Left = 2, Top = 4, Bottom = 8, Front = 16, Back = 32 }

/// <summary>
/// Draws a unit primitive scaled by the object's transform: box 1x1x1, sphere of diameter 1,
/// capsule and cylinder 1 wide and 2 tall, plane 1x1 facing +y.
/// </summary>
public sealed class MeshRenderer : Component
{
    private PrimitiveShape _shape = PrimitiveShape.Box;
    private Color _color = Color.White;
    private bool _lit = true;
    private Matrix4x4 _meshOffset = Matrix4x4.Identity;

    public PrimitiveShape Shape
    {
        get => _shape;
        set { if (_shape != value) { _shape = value; Changed(); } }
    }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Changed(); } }
    }

    /// <summary>Unlit meshes draw in their flat colour (lines on the court, markers).</summary>
    public bool Lit
    {
        get => _lit;
        set { if (_lit != value) { _lit = value; Changed(); } }
    }

    /// <summary>Extra transform from the object to the mesh (offsets a part inside its object).</summary>
    public Matrix4x4 MeshOffset
    {
        get => _meshOffset;
        set { if (_meshOffset != value) { _meshOffset = value; Changed(); } }
    }

    private BoxFaces _hiddenFaces;

    /// <summary>
    /// Faces of a box left out of the drawing: those no camera ever sees (a bottom on the floor, a back
    /// against a wall), which would only cost the drawing. Other shapes draw whole.
    /// </summary>
    public BoxFaces HiddenFaces
    {
        get => _hiddenFaces;
        set { if (_hiddenFaces != value) { _hiddenFaces = value; Changed(); } }
    }

    // What the drawing host keeps of this renderer: its merged mesh, where it was written there and
    // with which geometry (and triangle order), whether a change waits to be taken, and how many drawings
    // it has gone unchanged.
    internal MeshChunk? Chunk;
    internal MeshBatch.Slot ChunkSlot;
    internal bool ChunkReversed;
    internal PrimitiveMesh? ChunkMesh;
    internal bool Queued;
    internal int QuietDraws;

    private void Changed()
    {
        if (SceneObject is { } o) o.World.Render?.Touch(this);
    }
}

/// <summary>A polyline through world-space (or object-space) points.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    // The drawing host's copy: the points it last drew, and the segments' ends in its frame; redone
    // only when the object moved or the points or flags changed.
    internal bool Moved = true;
    internal readonly List<Vector3> DrawnPoints = new();
    internal readonly List<Vector3> Ends = new();
    internal bool DrawnWorldSpace, DrawnLoop;
    internal Color DrawnColor;

    // Drawn into the cameras' still pictures (not each frame) once it has been left alone for a while.
    internal bool InImage;
    internal int QuietDraws;
}

/// <summary>A flat quad that always faces the camera (labels, effects).</summary>
public sealed class Billboard : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
}

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A perspective camera looking along its object's +z.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Projects a world point to screen pixels (origin top left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var view = ViewMatrix();
        var local = Vector3.Transform(world, view);
        float depth = local.Z;
        if (depth <= 1e-5f) return new Vector3(float.NaN, float.NaN, depth);
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float ndcX = local.X * f / (aspect * depth);
        float ndcY = local.Y * f / depth;
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, depth);
    }

    /// <summary>A ray from the camera through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float f = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float x = (screen.X / screenWidth * 2f - 1f) * f * aspect;
        float y = (1f - screen.Y / screenHeight * 2f) * f;
        var dir = Vector3.Normalize(SceneObject.TransformDirection(new Vector3(x, y, 1f)));
        return (SceneObject.Position, dir);
    }

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix()
    {
        var rot = SceneObject.Rotation;
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(SceneObject.Position);
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}

/// <summary>The scene's directional light (its object's +z is the light direction) and the ambient level.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.38f, 0.4f, 0.45f);
}

/// <summary>
/// An off-screen image a camera can draw into and the UI can show. Its owner releases it when done
/// with it: the renderer then frees its memory before the next frame, a camera still aimed at it draws
/// nothing and a picture showing it shows nothing.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsReleased { get; private set; }
    // The texture in video memory while the renderer holds one for it.
    internal Raylib_cs.RenderTexture2D? Native { get; set; }

    /// <summary>Lets the picture go: the renderer frees its video memory at its next drawing.</summary>
    public void Release() => IsReleased = true;

    /// <summary>Takes a released picture up again: the renderer makes its video memory anew when it next draws into it.</summary>
    public void Reopen() => IsReleased = false;
}

/// <summary>Something drawn over the 3D view each frame (the UI), in ascending order.</summary>
public interface IScreenOverlay
{
    int OverlayOrder { get; }
    void DrawOverlay();
}
