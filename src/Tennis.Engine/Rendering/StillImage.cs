using System.Numerics;
using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// One camera's picture of what stands still, colour and depth, drawn once into textures of its own
/// and put back each frame by a single full-screen pass that writes both. What moves is then drawn over
/// it, hidden behind the still parts and hiding them as if they had been drawn with it. The pass costs the
/// calling thread one draw of two triangles; its pixels are the rasterizer's work.
/// </summary>
internal sealed class StillImage : IDisposable
{
    // Background (nothing drawn, depth at the far end) is left out, so the camera's own clear shows there.
    private const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The depth comes as 24 bits in the red, green and blue bytes (see the packing pass).
    private const string PutBackFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            uvec3 bytes = uvec3(round(texelFetch(texture1, p, 0).rgb * 255.0));
            uint n = (bytes.r << 16u) | (bytes.g << 8u) | bytes.b;
            if (n >= 16777215u) discard;
            finalColor = texelFetch(texture0, p, 0);
            gl_FragDepth = float(n) / 16777215.0;
        }
        """;

    private const string PackDepthFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // In integers: a float holds no fraction above 2^23, so rounding there in floats goes astray.
            uint n = min(uint(round(texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r * 16777215.0)), 16777215u);
            finalColor = vec4(uvec4(n >> 16u, (n >> 8u) & 255u, n & 255u, 255u)) / 255.0;
        }
        """;

    /// <summary>The full-screen passes' shaders and quad, shared by every image.</summary>
    internal sealed class Pass : IDisposable
    {
        private readonly Shader _putBack, _pack;
        private Mesh _quad;
        private Material _putBackMaterial, _packMaterial;

        public Pass()
        {
            _putBack = Raylib.LoadShaderFromMemory(FullScreenVertex, PutBackFragment);
            _pack = Raylib.LoadShaderFromMemory(FullScreenVertex, PackDepthFragment);
            _putBackMaterial = Raylib.LoadMaterialDefault();
            _putBackMaterial.Shader = _putBack;
            _packMaterial = Raylib.LoadMaterialDefault();
            _packMaterial.Shader = _pack;
            _quad = new Mesh(4, 2);
            _quad.AllocVertices();
            _quad.AllocIndices();
            var corners = _quad.VerticesAs<Vector3>();
            corners[0] = new Vector3(-1, -1, 0);
            corners[1] = new Vector3(1, -1, 0);
            corners[2] = new Vector3(1, 1, 0);
            corners[3] = new Vector3(-1, 1, 0);
            ReadOnlySpan<ushort> order = [0, 1, 2, 0, 2, 3];
            order.CopyTo(_quad.IndicesAs<ushort>());
            Raylib.UploadMesh(ref _quad, false);
        }

        /// <summary>Writes the image's colour and depth where it is drawn now (culling off, depth test on).</summary>
        public void PutBack(StillImage image)
        {
            SetTexture(ref _putBackMaterial, MaterialMapIndex.Albedo, image._shownColor, image);
            SetTexture(ref _putBackMaterial, MaterialMapIndex.Metalness, image._shownDepth, image);
            Raylib.DrawMesh(_quad, _putBackMaterial, Matrix4x4.Identity);
        }

        public void PackDepth(StillImage image)
        {
            SetTexture(ref _packMaterial, MaterialMapIndex.Albedo, image._depth, image);
            Raylib.DrawMesh(_quad, _packMaterial, Matrix4x4.Identity);
        }

        private static unsafe void SetTexture(ref Material material, MaterialMapIndex map, uint id, StillImage image) =>
            material.Maps[(int)map].Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        public void Dispose()
        {
            Raylib.UnloadMesh(_quad);
            Raylib.UnloadShader(_putBack);
            Raylib.UnloadShader(_pack);
        }
    }

    // The image is drawn into textures attached to framebuffers, then copied into textures that never
    // were: the software driver makes every draw that samples a texture once attached to a framebuffer
    // wait for the rasterizer (about 2 ms a frame here), and one that never was costs nothing.
    private uint _framebuffer, _color, _depth;
    private uint _packFramebuffer, _packed;
    private uint _shownColor, _shownDepth;
    private uint _previous;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>What the image shows; <see cref="Key.None"/> until it is drawn.</summary>
    public Key Holds { get; private set; } = Key.None;

    /// <summary>What a camera's still picture depends on: the still geometry, the light and the size.</summary>
    public readonly record struct Key(int LitGeneration, int UnlitGeneration, Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, int Width, int Height)
    {
        public static readonly Key None = new(-1, -1, default, default, default, 0, 0);
    }

    /// <summary>Starts drawing the image anew for <paramref name="key"/>: the drawing goes into it until <see cref="EndFill"/>. False when no image can be made.</summary>
    public bool BeginFill(in Key key)
    {
        Holds = Key.None;
        Rlgl.DrawRenderBatchActive();
        _previous = Rlgl.GetActiveFramebuffer();
        if (!Ensure(key.Width, key.Height)) return false;
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Holds = key;
        return true;
    }

    /// <summary>Finishes the drawing, copies it into the textures put back each frame, and goes back to the target drawn before.</summary>
    public void EndFill(Pass pass)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_packFramebuffer);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        pass.PackDepth(this);
        Rlgl.EnableDepthTest();
        _shownColor = Copy(_color, _shownColor);
        _shownDepth = Copy(_packed, _shownDepth);
        BindPrevious();
    }

    public void PutBack(Pass pass) => pass.PutBack(this);

    /// <summary>Marks the image out of date (the camera's view changed).</summary>
    public void Forget() => Holds = Key.None;

    private unsafe uint Copy(uint from, uint into)
    {
        void* pixels = Rlgl.ReadTexturePixels(from, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (into != 0) Rlgl.UnloadTexture(into);
        uint made = Rlgl.LoadTexture(pixels, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib.MemFree(pixels);
        return made;
    }

    private void BindPrevious()
    {
        if (_previous == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_previous);
    }

    private unsafe bool Ensure(int width, int height)
    {
        if (_framebuffer != 0 && width == Width && height == Height) return true;
        Free();
        if (width <= 0 || height <= 0) return false;
        _framebuffer = Rlgl.LoadFramebuffer();
        _packFramebuffer = Rlgl.LoadFramebuffer();
        bool complete = false;
        if (_framebuffer != 0 && _packFramebuffer != 0)
        {
            _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _depth = Rlgl.LoadTextureDepth(width, height, false);
            _packed = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_packFramebuffer, _packed, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(_framebuffer) && Rlgl.FramebufferComplete(_packFramebuffer);
        }
        // Making and checking framebuffers leaves the screen bound.
        BindPrevious();
        Width = width;
        Height = height;
        if (!complete) Free();
        return complete;
    }

    // Unloading a framebuffer deletes its depth texture too, and leaves the screen bound.
    private void Free()
    {
        uint bound = Rlgl.GetActiveFramebuffer();
        foreach (uint t in (ReadOnlySpan<uint>)[_color, _packed, _shownColor, _shownDepth])
            if (t != 0) Rlgl.UnloadTexture(t);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_packFramebuffer != 0) Rlgl.UnloadFramebuffer(_packFramebuffer);
        if (bound != 0 && bound != _framebuffer && bound != _packFramebuffer) Rlgl.EnableFramebuffer(bound);
        _framebuffer = _packFramebuffer = _color = _depth = _packed = _shownColor = _shownDepth = 0;
        Width = Height = 0;
        Holds = Key.None;
    }

    public void Dispose() => Free();
}
