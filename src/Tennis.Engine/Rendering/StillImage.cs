using System.Numerics;
using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// One camera's picture of what stands still (opaque shapes and lines), colour and depth, drawn once
/// into textures of its own and put back each frame by a single full-screen pass that writes both. What moves is then drawn over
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

    // The image is drawn into textures attached to framebuffers, read back, and uploaded into textures
    // that never were attached: the software driver makes every draw that samples a texture once
    // attached to a framebuffer wait for the rasterizer (about 2 ms a frame here, with the calling
    // thread idle), and one that never was costs nothing. Depth goes as 24 bits in a colour texture.
    private uint _framebuffer, _color, _depth;
    private uint _lineFramebuffer, _lineColor;
    private uint _packFramebuffer, _packed;
    private bool _withLines;
    private uint _shownColor, _shownDepth;
    private uint _previous;
    // The opaque geometry's colour and depth as read back while lines are drawn over it, until the fill ends:
    // the driver's own copies (a picture may be larger than the screen, the rest break's drink pictures are),
    // so no room of ours is grown for the largest one.
    private unsafe byte* _opaqueColor, _opaqueDepth;

    public int Width { get; private set; }
    public int Height { get; private set; }

    // The picture's size in bytes, four a pixel.
    private int Bytes => Width * Height * 4;

    /// <summary>What the image shows; <see cref="Key.None"/> until it is drawn.</summary>
    public Key Holds { get; private set; } = Key.None;

    /// <summary>What a camera's still picture depends on: the still geometry and lines, the light and the size.</summary>
    public readonly record struct Key(int LitGeneration, int UnlitGeneration, int ClearGeneration, int LineGeneration, Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, int Width, int Height)
    {
        public static readonly Key None = new(-1, -1, -1, -1, default, default, default, 0, 0);
    }

    /// <summary>Starts drawing the image anew for <paramref name="key"/>: the drawing goes into it until <see cref="EndFill"/>. False when no image can be made.</summary>
    public bool BeginFill(in Key key)
    {
        Holds = Key.None;
        Rlgl.DrawRenderBatchActive();
        _previous = Rlgl.GetActiveFramebuffer();
        if (!Ensure(key.Width, key.Height)) return false;
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.EnableFramebuffer(_lineFramebuffer);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.ClearScreenBuffers();
        _withLines = false;
        Holds = key;
        return true;
    }

    /// <summary>
    /// After the opaque geometry: keeps its colour and depth, and takes in the translucent geometry's
    /// depth only (drawn next, with colour writes off), which hides the lines behind it as when it is drawn
    /// before them. <see cref="BeginLines"/> follows.
    /// </summary>
    public unsafe void BeginTranslucentDepth(Pass pass)
    {
        Rlgl.DrawRenderBatchActive();
        _withLines = true;
        PackDepth(pass);
        FreeReadBack();
        _opaqueColor = Read(_color);
        _opaqueDepth = Read(_packed);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.ColorMask(false, false, false, false);
    }

    /// <summary>The lines drawn next go into the picture, over the opaque geometry and hidden by what is in front.</summary>
    public void BeginLines()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableFramebuffer(_lineFramebuffer);
    }

    /// <summary>Finishes the drawing, copies it into the textures put back each frame, and goes back to the target drawn before.</summary>
    public unsafe void EndFill(Pass pass)
    {
        Rlgl.DrawRenderBatchActive();
        PackDepth(pass);
        if (!_withLines)
        {
            byte* color = Read(_color), depth = Read(_packed);
            _shownColor = Upload(color, _shownColor);
            _shownDepth = Upload(depth, _shownDepth);
            Raylib.MemFree(color);
            Raylib.MemFree(depth);
        }
        else
        {
            // Where a line shows, its colour and depth; elsewhere the opaque geometry's (the translucent
            // geometry's depth only served to hide lines).
            byte* colorAt = Read(_lineColor), depthAt = Read(_packed);
            var lineColors = new Span<byte>(colorAt, Bytes);
            var lineDepths = new Span<byte>(depthAt, Bytes);
            var opaqueColor = new ReadOnlySpan<byte>(_opaqueColor, Bytes);
            var opaqueDepth = new ReadOnlySpan<byte>(_opaqueDepth, Bytes);
            for (int i = 0; i < Bytes; i += 4)
            {
                if (lineColors[i + 3] == 0)
                {
                    opaqueColor.Slice(i, 4).CopyTo(lineColors.Slice(i, 4));
                    opaqueDepth.Slice(i, 4).CopyTo(lineDepths.Slice(i, 4));
                    continue;
                }
                // Lines are drawn last and win a tie in depth with anything drawn before them; drawn
                // first now, they are brought that much nearer to win it still.
                int n = Math.Max(0, ((lineDepths[i] << 16) | (lineDepths[i + 1] << 8) | lineDepths[i + 2]) - LineDepthLead);
                lineDepths[i] = (byte)(n >> 16);
                lineDepths[i + 1] = (byte)(n >> 8);
                lineDepths[i + 2] = (byte)n;
            }
            _shownColor = Upload(colorAt, _shownColor);
            _shownDepth = Upload(depthAt, _shownDepth);
            Raylib.MemFree(colorAt);
            Raylib.MemFree(depthAt);
            FreeReadBack();
        }
        BindPrevious();
    }

    // A few steps of the 24-bit depth (well under a millimetre at the far baseline): a depth read back,
    // packed and written again can come back a step or two farther than drawn (measured: one step
    // leaves net cords under the net's translucent body, four none).
    private const int LineDepthLead = 4;

    private void PackDepth(Pass pass)
    {
        Rlgl.EnableFramebuffer(_packFramebuffer);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        pass.PackDepth(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public void PutBack(Pass pass) => pass.PutBack(this);

    /// <summary>Marks the image out of date (the camera's view changed).</summary>
    public void Forget() => Holds = Key.None;

    // The texture's pixels in memory of the driver's, to be given back with MemFree.
    private unsafe byte* Read(uint texture) => (byte*)Rlgl.ReadTexturePixels(texture, Width, Height, PixelFormat.UncompressedR8G8B8A8);

    private unsafe void FreeReadBack()
    {
        if (_opaqueColor != null) Raylib.MemFree(_opaqueColor);
        if (_opaqueDepth != null) Raylib.MemFree(_opaqueDepth);
        _opaqueColor = _opaqueDepth = null;
    }

    private unsafe uint Upload(byte* pixels, uint into)
    {
        if (into != 0) Rlgl.UnloadTexture(into);
        return Rlgl.LoadTexture(pixels, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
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
        _lineFramebuffer = Rlgl.LoadFramebuffer();
        _packFramebuffer = Rlgl.LoadFramebuffer();
        bool complete = false;
        if (_framebuffer != 0 && _lineFramebuffer != 0 && _packFramebuffer != 0)
        {
            _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _depth = Rlgl.LoadTextureDepth(width, height, false);
            _lineColor = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _packed = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // The lines' framebuffer shares the depth: they are hidden by what was drawn before them.
            Rlgl.FramebufferAttach(_lineFramebuffer, _lineColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_lineFramebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_packFramebuffer, _packed, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(_framebuffer) && Rlgl.FramebufferComplete(_lineFramebuffer) && Rlgl.FramebufferComplete(_packFramebuffer);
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
        FreeReadBack();
        uint bound = Rlgl.GetActiveFramebuffer();
        // The lines' framebuffer lets go of the shared depth first, so only the first deletes it.
        if (_lineFramebuffer != 0) Rlgl.FramebufferAttach(_lineFramebuffer, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        foreach (uint t in (ReadOnlySpan<uint>)[_color, _lineColor, _packed, _shownColor, _shownDepth])
            if (t != 0) Rlgl.UnloadTexture(t);
        foreach (uint f in (ReadOnlySpan<uint>)[_framebuffer, _lineFramebuffer, _packFramebuffer])
            if (f != 0) Rlgl.UnloadFramebuffer(f);
        if (bound != 0 && bound != _framebuffer && bound != _lineFramebuffer && bound != _packFramebuffer) Rlgl.EnableFramebuffer(bound);
        _framebuffer = _lineFramebuffer = _packFramebuffer = _color = _depth = _lineColor = _packed = _shownColor = _shownDepth = 0;
        Width = Height = 0;
        Holds = Key.None;
    }

    public void Dispose() => Free();
}
