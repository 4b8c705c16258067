using System.Numerics;
using Raylib_cs;
using Tennis.Engine.Effects;
using RlColor = Raylib_cs.Color;

namespace Tennis.Engine;

/// <summary>
/// Draws a world's cameras, meshes and lines with Raylib. The game's frame is left-handed (+z forward);
/// Raylib's is right-handed, so everything is mirrored in z on the way to the screen.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // Lit in the vertex shader: the light is directional and diffuse only, so a flat face's colour is
    // the same at every vertex, and the software rasterizer interpolates one colour instead of a
    // position, a normal and a colour. Only outsides are drawn (the insides are culled), so a normal
    // always faces the seen side.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 fragColor;
        // Every mesh is drawn in world space already (merged on the CPU): no model matrix to apply.
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize(vertexNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * d);
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    internal static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    // Mesh renderers are merged into six indexed meshes: lit, unlit and translucent, each split into
    // what stands still and what moves. Software GL pays a little for every draw call and much for
    // every vertex and triangle it takes in, so the still chunks are built once, and a camera that
    // keeps its view draws only their triangles it sees (a few draw calls more, a small part of the
    // triangles); only what moved is transformed again. A renderer starts among the moving and joins
    // the still ones after it has been left alone for a while; one that changes again goes back.
    private const int StillAfterDraws = 60;
    private const int Lit = 0, Unlit = 1, Clear = 2;
    private readonly MeshChunk[] _still = new MeshChunk[3], _moving = new MeshChunk[3];
    private readonly List<MeshRenderer> _settled = new();

    // For a camera that leaves out some layers: its renderers merged on the fly (rare; no game camera does).
    private readonly MeshBatch _litBatch = new(), _unlitBatch = new(), _clearBatch = new();

    private VertexBatch? _lineBatch;
    private Shader _shader;
    private Material _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locUnlit;
    private bool _loaded;
    private RenderRegistry _drawn = null!;
    private readonly List<Camera> _cameras = new();

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        for (int i = 0; i < 3; i++)
        {
            _still[i] = new MeshChunk(_primitives, moving: false);
            _moving[i] = new MeshChunk(_primitives, moving: true);
        }
        while (_spareViews.Count < SpareViews) _spareViews.Push(new CameraView());
        // The first call of each of the library's functions binds it, which allocates a little: a camera
        // with a picture of its own makes these, and the first may come on well into a match (the rest
        // break's); the effects' triangles first show with the first trail. The triangle covers no pixel.
        var warm = Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(warm);
        Raylib.DrawTriangle3D(Vector3.Zero, Vector3.Zero, Vector3.Zero, RlColor.Blank);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(warm);
    }

    private readonly PrimitiveMeshes _primitives = new();

    public void DrawWorld(World world, int screenWidth, int screenHeight)
    {
        EnsureLoaded();
        FreeReleasedTextures();
        // The still pictures' passes are made with the first frame, not when the screen's camera first
        // settles (after a long serve intro that is well into the match).
        _imagePass ??= new StillImage.Pass();
        var light = Collect(world);
        var quality = DisplaySettings.Of(world).Quality;
        _drawEffects = quality.Effects;
        // With no camera drawing to the screen, nothing else would clear it: the last frame would stay behind.
        if (!AnyScreenCamera()) Raylib.ClearBackground(RlColor.Black);

        // Below full scale the screen's cameras draw into a smaller view that is then stretched over the
        // window; cameras with their own texture draw first, as a texture cannot be drawn into inside another.
        if (quality.RenderScale >= 1f || _cameras.Count == 0)
        {
            // The cut of what moves (see ViewCut) reckons with the screen's pixels: when the window's
            // framebuffer has more than its size says (a high-density display), the moving shapes are drawn whole.
            _cutOnScreen = Raylib.GetRenderWidth() == screenWidth && Raylib.GetRenderHeight() == screenHeight;
            DrawCameras(light, screenWidth, screenHeight, toTextures: null);
            _cutOnScreen = true;
            return;
        }
        DrawCameras(light, screenWidth, screenHeight, toTextures: true);
        int w = Math.Max(1, (int)MathF.Round(screenWidth * quality.RenderScale));
        int h = Math.Max(1, (int)MathF.Round(screenHeight * quality.RenderScale));
        var view = ScaledView(w, h);
        Raylib.BeginTextureMode(view);
        Raylib.ClearBackground(RlColor.Black);
        DrawCameras(light, w, h, toTextures: false);
        Raylib.EndTextureMode();
        // Render textures are stored bottom row first: the source rectangle's negative height flips it.
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RlColor.White);
    }

    private bool AnyScreenCamera()
    {
        foreach (var cam in _cameras)
            if (cam.TargetTexture == null) return true;
        return false;
    }

    /// <summary>The cameras in depth order: those with a texture (true), those of the screen (false) or all (null).</summary>
    private void DrawCameras(DirectionalLight? light, int screenWidth, int screenHeight, bool? toTextures)
    {
        foreach (var cam in _cameras)
        {
            bool toTexture = cam.TargetTexture != null;
            if (toTextures != null && toTexture != toTextures) continue;
            if (cam.TargetTexture is { IsReleased: true }) continue;
            int w = screenWidth, h = screenHeight;
            if (toTexture)
            {
                var rt = TextureFor(cam.TargetTexture!);
                Raylib.BeginTextureMode(rt);
                w = cam.TargetTexture!.Width;
                h = cam.TargetTexture.Height;
            }
            if (cam.ClearFlags == CameraClear.SolidColor) Raylib.ClearBackground(ToRl(cam.ClearColor));
            else if (cam.ClearFlags == CameraClear.DepthOnly) Rlgl.ClearScreenBuffers();
            DrawCamera(cam, light, w, h, cut: toTexture || _cutOnScreen);
            if (toTexture) Raylib.EndTextureMode();
        }
    }

    private bool _cutOnScreen = true;
    private RenderTexture2D? _scaledView;
    private bool _drawEffects = true;

    /// <summary>The reduced-resolution view of the screen's cameras, made again when its size changes.</summary>
    private RenderTexture2D ScaledView(int w, int h)
    {
        if (_scaledView is { } v && v.Texture.Width == w && v.Texture.Height == h) return v;
        if (_scaledView is { } old) Raylib.UnloadRenderTexture(old);
        var made = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        _scaledView = made;
        return made;
    }

    /// <summary>Draws one camera into a temporary texture of the given size and reads the pixels back.</summary>
    public unsafe PixelImage RenderToImage(World world, Camera cam, int width, int height)
    {
        EnsureLoaded();
        var light = Collect(world);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(cam.ClearFlags == CameraClear.SolidColor ? ToRl(cam.ClearColor) : new RlColor(0, 0, 0, 0));
            DrawCamera(cam, light, width, height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures are stored bottom row first.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var result = new PixelImage(image.Width, image.Height);
                System.Runtime.InteropServices.Marshal.Copy((IntPtr)image.Data, result.Rgba, 0, result.Rgba.Length);
                return result;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Takes in the changes since the last drawing, orders the cameras (by depth, ties in the order they
    /// were enabled) and returns the first light.
    /// </summary>
    private DirectionalLight? Collect(World world)
    {
        _drawn ??= RenderRegistry.Attach(world);
        TakeChanges();
        KeepRoom();
        TakeLineChanges();
        _cameras.Clear();
        foreach (var cam in _drawn.Cameras)
        {
            int j = _cameras.Count;
            _cameras.Add(cam);
            for (; j > 0 && _cameras[j - 1].Depth > cam.Depth; j--) _cameras[j] = _cameras[j - 1];
            _cameras[j] = cam;
        }
        ForgetOldViews();
        return _drawn.Lights.Count > 0 ? _drawn.Lights[0] : null;
    }

    private static int KindOf(MeshRenderer m) => m.Color.A < 1f ? Clear : m.Lit ? Lit : Unlit;

    /// <summary>Puts every changed renderer where it belongs now and rewrites it there.</summary>
    private void TakeChanges()
    {
        foreach (var chunk in _moving) chunk.BeginChanges();
        foreach (var m in _drawn.Changed)
        {
            m.Queued = false;
            m.QuietDraws = 0;
            bool drawn = m.EnabledCalled && !m.IsDestroyed && m.Color.A > 0f;
            var chunk = m.Chunk;
            if (!drawn)
            {
                chunk?.Remove(m);
                continue;
            }
            var moving = _moving[KindOf(m)];
            if (moving.Fits(m)) moving.Refresh(m);
            else
            {
                chunk?.Remove(m);
                moving.Add(m);
            }
        }
        _drawn.EndGeneration();
        for (int i = 0; i < 3; i++)
        {
            _settled.Clear();
            _moving[i].TakeQuiet(StillAfterDraws, _settled);
            foreach (var m in _settled) _still[i].Add(m);
        }
    }

    /// <summary>
    /// Keeps the CPU rooms the chunks and every camera's cuts are made in large enough for all of each
    /// kind, what moves and what stands still together (renderers going from one to the other find room
    /// made), by the rule of <see cref="Rooms"/>: they grow while the scene loads, not when a camera first
    /// meets more than it has seen so far or more renderers settle at once than before.
    /// </summary>
    private void KeepRoom()
    {
        int renderers = _drawn.Meshes.Count, vertices = 0, indices = 0;
        Rooms.Keep(_settled, renderers);
        for (int i = 0; i < 3; i++)
        {
            int v = _still[i].Batch.VertexCount + _moving[i].Batch.VertexCount;
            int n = _still[i].Batch.IndexCount + _moving[i].Batch.IndexCount;
            _still[i].KeepRoomFor(renderers, v, n);
            _moving[i].KeepRoomFor(renderers, v, n);
            vertices = Math.Max(vertices, v);
            indices = Math.Max(indices, n);
        }
        // A view's cut of the still chunks has no more than they have; the few triangles crossing a clip plane fit in as much.
        _seenRoom.KeepRoomFor(vertices, indices);
        _crossingRoom.KeepRoomFor(vertices, indices);
        Rooms.Keep(ref _remap, vertices);
        Rooms.Keep(ref _screen, vertices);
        Rooms.Keep(ref _cutRoom, indices);
    }

    /// <summary>Draws one camera into the current target, <paramref name="w"/> by <paramref name="h"/> pixels; <paramref name="cut"/>: what moves goes through the camera's cut.</summary>
    private void DrawCamera(Camera cam, DirectionalLight? light, int w, int h, bool cut = true)
    {
        var pos = cam.SceneObject.Position;
        var fwd = cam.SceneObject.Forward;
        var up = cam.SceneObject.Up;
        var rlCam = new Camera3D
        {
            Position = M(pos),
            Target = M(pos + fwd),
            Up = M(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rlCam);
        Rlgl.DisableBackfaceCulling();

        var lightDir = light != null ? M(light.SceneObject.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = light != null ? light.Color : new Color(1, 1, 1);
        float li = light?.Intensity ?? 1f;
        var amb = light != null ? light.Ambient : new Color(0.4f, 0.4f, 0.45f);
        var lightDirN = Vector3.Normalize(lightDir);
        var lightColor = new Vector3(lc.R, lc.G, lc.B) * li;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        SetVec3(_locLightDir, lightDirN);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ambient);

        SetMaterialColor(Color.White);
        // The primitives are closed and wound outward; seen through the mirror their outsides face away
        // in Raylib's frame, so the "front" faces are the ones to cull. Half the fragments go unshaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        bool fromImage = false;
        if (cam.CullingMask == ~0)
        {
            var viewProjection = ViewProjection(pos, fwd, up, cam, w, h);
            var state = ViewOf(cam);
            var view = SettledView(state, viewProjection, M(pos));
            fromImage = view != null && PutStillImage(cam, view, new StillImage.Key(_still[Lit].Generation, _still[Unlit].Generation, _still[Clear].Generation, _lineGeneration, lightDirN, lightColor, ambient, w, h));
            for (int i = 0; i < 3; i++)
            {
                if (view == null) DrawChunk(_still[i], unlit: i == Unlit);
                else if (!fromImage || i == Clear) DrawSeen(view, i);
                if (!cut) DrawChunk(_moving[i], unlit: i == Unlit);
                else if (_moving[i].Prepare(toGpu: false))
                {
                    var moving = state.Moving[i];
                    moving.Cut(_moving[i].Batch, viewProjection, w, h, cam.NearClip, ref _screen, ref _cutRoom);
                    if (moving.IndexCount == 0) continue;
                    moving.Upload(_moving[i].Batch);
                    DrawPages(moving, unlit: i == Unlit);
                }
            }
        }
        else DrawSomeLayers(cam, ViewProjection(pos, fwd, up, cam, w, h));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();

        // Lines, billboards and effects go through a batch of their own (see VertexBatch), one buffer a camera.
        _lineBatch ??= new VertexBatch(4, 2048);
        _lineBatch.Begin();
        DrawLines(cam, fromImage ? false : null);
        foreach (var bb in _drawn.Billboards)
        {
            if (!cam.Draws(bb.SceneObject.Layer)) continue;
            var p = M(bb.SceneObject.Position);
            var right = M(cam.SceneObject.Right) * bb.Size.X * 0.5f;
            var upv = M(cam.SceneObject.Up) * bb.Size.Y * 0.5f;
            var col = ToRl(bb.Color);
            Raylib.DrawTriangle3D(p - right - upv, p + right - upv, p + right + upv, col);
            Raylib.DrawTriangle3D(p - right - upv, p + right + upv, p - right + upv, col);
        }

        if (_drawEffects) DrawEffects(cam);
        VertexBatch.End();
        Raylib.EndMode3D();
    }

    // Trails as camera-facing ribbons, particles as camera-facing squares; both after the solid shapes.
    private void DrawEffects(Camera cam)
    {
        var camPos = cam.SceneObject.Position;
        foreach (var tr in _drawn.Trails)
        {
            if (!cam.Draws(tr.SceneObject.Layer) || tr.Points.Count < 2) continue;
            double now = tr.SceneObject.World.Time.ScaledTime;
            float half = tr.Width * 0.5f;
            for (int i = 1; i < tr.Points.Count; i++)
            {
                var a = tr.Points[i - 1].Position;
                var b = tr.Points[i].Position;
                var side = Vector3.Cross(b - a, camPos - a);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                var col = ToRl(tr.ColorAt(now, tr.Points[i]));
                Raylib.DrawTriangle3D(M(a - side), M(b - side), M(b + side), col);
                Raylib.DrawTriangle3D(M(a - side), M(b + side), M(a + side), col);
            }
        }
        var right = M(cam.SceneObject.Right);
        var upv = M(cam.SceneObject.Up);
        foreach (var pe in _drawn.Emitters)
        {
            if (!cam.Draws(pe.SceneObject.Layer) || pe.ParticleCount == 0) continue;
            var r = right * pe.Size * 0.5f;
            var u = upv * pe.Size * 0.5f;
            foreach (var p in pe.Particles)
            {
                var c = M(p.Position);
                var col = ToRl(pe.ColorAt(p.Age));
                Raylib.DrawTriangle3D(c - r - u, c + r - u, c + r + u, col);
                Raylib.DrawTriangle3D(c - r - u, c + r + u, c - r + u, col);
            }
        }
    }

    // A camera that has kept its view for a while draws the still chunks cut down to what it sees: the
    // triangles in its view whose outsides face it. The cut is made once when the camera settles (and
    // again when the still chunks change); a camera on the move draws the whole chunks. The opaque part
    // of the cut and the still lines are drawn once more into the camera's still picture, and from then on
    // only that picture is put back each frame (see StillImage), until the view, the still chunks or
    // lines, the light or the size change.
    private const int SettledAfterDraws = 10;
    private const int MinDrawsBetweenFills = 30;

    private sealed class CameraView : IDisposable
    {
        public Matrix4x4 ViewProjection;
        public int QuietDraws;
        // Filled and uploaded at once with the renderer's room (see SettledView): only their pages and GPU meshes are kept.
        public readonly MeshBatch[] Seen = { new(lent: true), new(lent: true), new(lent: true) };
        public readonly MeshBatch[] Crossing = { new(lent: true), new(lent: true), new(lent: true) };
        public readonly int[] Generations = { -1, -1, -1 };
        public readonly StillImage Image = new();
        public int DrawsSinceFill = MinDrawsBetweenFills;

        /// <summary>What moves, cut down to what can show in the camera's view (in the renderer's room): cut again each drawing.</summary>
        public readonly ViewCut[] Moving = { new(), new(), new() };

        public void Dispose()
        {
            Image.Dispose();
            foreach (var b in Seen) b.Dispose();
            foreach (var b in Crossing) b.Dispose();
            foreach (var c in Moving) c.Dispose();
        }

        /// <summary>Lets go of the video memory and starts over as a view never drawn, for another camera.</summary>
        public void Recycle()
        {
            Dispose();
            ViewProjection = default;
            QuietDraws = 0;
            Array.Fill(Generations, -1);
            DrawsSinceFill = MinDrawsBetweenFills;
        }
    }

    // Views are made with the renderer for the cameras a scene switches on later (the rest break's drink
    // cameras, the first-server choice's), and a destroyed camera's view goes back among them.
    private const int SpareViews = 8;
    private readonly Dictionary<Camera, CameraView> _views = new(2 * SpareViews);
    private readonly Stack<CameraView> _spareViews = new(2 * SpareViews);
    // The CPU room every view's cut is made in before it is uploaded: one for the seen triangles, one for those crossing a clip plane.
    private readonly MeshBatch _seenRoom = new(), _crossingRoom = new();
    private readonly List<Camera> _gone = new();
    private int[] _remap = new int[4096];
    // The room every camera's cut of what moves is made in (see ViewCut), and its corners on the screen.
    private ushort[] _cutRoom = new ushort[8192];
    private Vector4[] _screen = new Vector4[4096];

    private CameraView ViewOf(Camera cam)
    {
        if (!_views.TryGetValue(cam, out var view))
        {
            view = _spareViews.TryPop(out var spare) ? spare : new CameraView();
            _views[cam] = view;
        }
        return view;
    }

    /// <summary>The camera's view when it has kept it for a while (its seen-cut of the still chunks up to date), else null.</summary>
    private CameraView? SettledView(CameraView view, Matrix4x4 viewProjection, Vector3 eye)
    {
        if (view.ViewProjection != viewProjection)
        {
            view.ViewProjection = viewProjection;
            view.QuietDraws = 0;
            Array.Fill(view.Generations, -1);
            view.Image.Forget();
            return null;
        }
        if (++view.QuietDraws < SettledAfterDraws) return null;
        for (int i = 0; i < 3; i++)
        {
            _still[i].Prepare();
            if (view.Generations[i] == _still[i].Generation) continue;
            view.Generations[i] = _still[i].Generation;
            var (seen, crossing) = (view.Seen[i], view.Crossing[i]);
            seen.TradeRoom(_seenRoom);
            crossing.TradeRoom(_crossingRoom);
            seen.CopySeen(_still[i].Batch, eye, viewProjection, crossing, ref _remap);
            if (seen.VertexCount > 0) seen.Upload();
            if (crossing.VertexCount > 0) crossing.Upload();
            seen.TradeRoom(_seenRoom);
            crossing.TradeRoom(_crossingRoom);
        }
        return view;
    }

    /// <summary>
    /// Puts back the camera's picture of its still opaque geometry and lines, drawing it first when
    /// <paramref name="key"/> says it is out of date. False when no picture can be made: then the still
    /// geometry is drawn as it is.
    /// </summary>
    private bool PutStillImage(Camera cam, CameraView view, in StillImage.Key key)
    {
        var image = view.Image;
        _imagePass ??= new StillImage.Pass();
        view.DrawsSinceFill++;
        if (image.Holds != key)
        {
            // Drawing the picture and copying it costs several frames' worth of drawing the still
            // geometry: what changes more often than every so many frames is drawn as it is meanwhile.
            if (view.DrawsSinceFill < MinDrawsBetweenFills) return false;
            view.DrawsSinceFill = 0;
            if (!image.BeginFill(key)) return false;
            DrawSeen(view, Lit);
            DrawSeen(view, Unlit);
            if (_linesInImages > 0)
            {
                // Lines are drawn after every shape, so what is translucent hides those behind it.
                image.BeginTranslucentDepth(_imagePass);
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                DrawSeen(view, Clear);
                image.BeginLines();
                Rlgl.DisableBackfaceCulling();
                _lineBatch ??= new VertexBatch(4, 2048);
                _lineBatch.Begin();
                DrawLines(cam, inImage: true);
                VertexBatch.End();
            }
            image.EndFill(_imagePass);
        }
        Rlgl.DisableBackfaceCulling();
        image.PutBack(_imagePass);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        return true;
    }

    private StillImage.Pass? _imagePass;

    private void DrawSeen(CameraView view, int kind)
    {
        if (view.Seen[kind].VertexCount > 0) DrawPages(view.Seen[kind], unlit: kind == Unlit);
        if (view.Crossing[kind].VertexCount > 0) DrawPages(view.Crossing[kind], unlit: kind == Unlit);
    }

    // The views of destroyed cameras are let go; a camera switched off keeps its view for its return.
    private void ForgetOldViews()
    {
        if (_views.Count <= _cameras.Count) return;
        _gone.Clear();
        foreach (var (cam, _) in _views)
            if (cam.IsDestroyed) _gone.Add(cam);
        foreach (var cam in _gone)
        {
            var view = _views[cam];
            view.Recycle();
            _views.Remove(cam);
            _spareViews.Push(view);
        }
    }

    private void DrawChunk(MeshChunk chunk, bool unlit)
    {
        if (!chunk.Prepare()) return;
        DrawPages(chunk.Batch, unlit);
    }

    // A camera that leaves some layers out merges its own renderers, the old way: every one transformed.
    private void DrawSomeLayers(Camera cam, Matrix4x4 viewProjection)
    {
        _litBatch.Clear();
        _unlitBatch.Clear();
        _clearBatch.Clear();
        foreach (var mr in _drawn.Meshes)
        {
            if (!cam.Draws(mr.SceneObject.Layer) || mr.Color.A <= 0f) continue;
            var world = mr.MeshOffset * mr.SceneObject.LocalToWorld * Mirror;
            if (!MeshBatch.InView(world, viewProjection)) continue;
            var batch = mr.Color.A < 1f ? _clearBatch : mr.Lit ? _litBatch : _unlitBatch;
            batch.Add(_primitives.For(mr), world, ToRl(mr.Color));
        }
        DrawBatch(_litBatch, unlit: false);
        DrawBatch(_unlitBatch, unlit: true);
        DrawBatch(_clearBatch, unlit: false);
    }

    // Lines go through the library's own line batch; their ends in the drawing frame are kept and
    // worked out again only when the object moved or the points changed (see TakeLineChanges).
    // Those in the still pictures (true), the others (false) or all (null).
    private void DrawLines(Camera cam, bool? inImage)
    {
        foreach (var lr in _drawn.Lines)
        {
            if (!cam.Draws(lr.SceneObject.Layer) || lr.Points.Count < 2) continue;
            if (inImage != null && lr.InImage != inImage) continue;
            var col = ToRl(lr.Color);
            var ends = lr.Ends;
            // One begin and one colour for all of a renderer's segments (what a segment-by-segment draw
            // repeats for each), then their ends: the same lines in the same batch, fewer calls.
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int i = 0; i + 1 < ends.Count; i += 2)
            {
                Rlgl.Vertex3f(ends[i].X, ends[i].Y, ends[i].Z);
                Rlgl.Vertex3f(ends[i + 1].X, ends[i + 1].Y, ends[i + 1].Z);
            }
            Rlgl.End();
        }
    }

    // Bumped whenever a line joins or leaves the still pictures or one of theirs changes: they are drawn again.
    private int _lineGeneration;
    private int _linesInImages;

    /// <summary>
    /// Brings every line's ends up to date. An opaque line left unchanged for a while joins the still
    /// pictures (drawn into them, not each frame); one that changes, or is switched off, leaves them.
    /// </summary>
    private void TakeLineChanges()
    {
        if (_drawn.StillLinesGone != 0)
        {
            _linesInImages -= _drawn.StillLinesGone;
            _drawn.StillLinesGone = 0;
            _lineGeneration++;
        }
        foreach (var lr in _drawn.Lines)
        {
            if (LineChanged(lr) || lr.DrawnColor != lr.Color)
            {
                RebuildEnds(lr);
                lr.DrawnColor = lr.Color;
                lr.QuietDraws = 0;
                if (!lr.InImage) continue;
                lr.InImage = false;
                _linesInImages--;
                _lineGeneration++;
            }
            else if (!lr.InImage && lr.Color.A >= 1f && ++lr.QuietDraws >= StillAfterDraws)
            {
                lr.InImage = true;
                _linesInImages++;
                _lineGeneration++;
            }
        }
    }

    private static bool LineChanged(LineRenderer lr)
    {
        if (lr.Moved && !lr.UseWorldSpace) return true;
        if (lr.DrawnWorldSpace != lr.UseWorldSpace || lr.DrawnLoop != lr.Loop || lr.DrawnPoints.Count != lr.Points.Count) return true;
        var points = lr.Points;
        var drawn = lr.DrawnPoints;
        for (int i = 0; i < points.Count; i++)
            if (points[i] != drawn[i]) return true;
        return false;
    }

    private static void RebuildEnds(LineRenderer lr)
    {
        lr.Moved = false;
        lr.DrawnWorldSpace = lr.UseWorldSpace;
        lr.DrawnLoop = lr.Loop;
        lr.DrawnPoints.Clear();
        lr.DrawnPoints.AddRange(lr.Points);
        lr.Ends.Clear();
        var m = lr.SceneObject.LocalToWorld;
        var points = lr.Points;
        Vector3 P(int i) => M(lr.UseWorldSpace ? points[i] : Vector3.Transform(points[i], m));
        for (int i = 1; i < points.Count; i++)
        {
            lr.Ends.Add(P(i - 1));
            lr.Ends.Add(P(i));
        }
        if (lr.Loop)
        {
            lr.Ends.Add(P(points.Count - 1));
            lr.Ends.Add(P(0));
        }
    }

    // The camera's view and projection in the drawing frame (z mirrored), as Raylib builds them.
    internal static Matrix4x4 ViewProjection(Vector3 pos, Vector3 fwd, Vector3 up, Camera cam, int w, int h)
    {
        var view = Matrix4x4.CreateLookAt(M(pos), M(pos + fwd), M(up));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad, w / (float)Math.Max(1, h), cam.NearClip, cam.FarClip);
        return view * projection;
    }

    private void DrawBatch(MeshBatch batch, bool unlit)
    {
        if (batch.VertexCount == 0) return;
        batch.Upload();
        DrawPages(batch, unlit);
    }

    private unsafe void DrawPages(IPagedMesh batch, bool unlit)
    {
        float flag = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locUnlit, &flag, ShaderUniformDataType.Float);
        for (int p = 0; p < batch.PageCount; p++)
        {
            var mesh = batch.PageMesh(p);
            if (mesh.TriangleCount > 0) Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        }
    }

    private unsafe void SetMaterialColor(Color c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);

    private unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    // Room for the render textures of a few cameras at once, so the rest break's pictures find it made.
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(SpareViews);
    private readonly List<RenderTexture> _freed = new(SpareViews);

    /// <summary>The render textures the renderer holds in video memory now.</summary>
    internal int TextureCount => _targets.Count;

    private void FreeReleasedTextures()
    {
        foreach (var rt in _targets.Keys)
            if (rt.IsReleased) _freed.Add(rt);
        foreach (var rt in _freed)
        {
            Raylib.UnloadRenderTexture(_targets[rt]);
            _targets.Remove(rt);
            rt.Native = null;
        }
        _freed.Clear();
    }

    internal RenderTexture2D TextureFor(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t))
        {
            t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            _targets[rt] = t;
            rt.Native = t;
        }
        return t;
    }

    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_scaledView is { } view) Raylib.UnloadRenderTexture(view);
        _scaledView = null;
        _lineBatch?.Dispose();
        _lineBatch = null;
        _imagePass?.Dispose();
        _imagePass = null;
        _litBatch.Dispose();
        _unlitBatch.Dispose();
        _clearBatch.Dispose();
        for (int i = 0; i < 3; i++)
        {
            _still[i].Dispose();
            _moving[i].Dispose();
        }
        foreach (var seen in _views.Values) seen.Dispose();
        _views.Clear();
        foreach (var spare in _spareViews) spare.Dispose();
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
