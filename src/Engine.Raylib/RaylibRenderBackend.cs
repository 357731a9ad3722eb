using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws draw lists through rlgl into a render target of the virtual size, then scales that picture
/// into the window with letterbox bars. Atlas pages become textures on first use and are uploaded
/// again whenever their version moves. Needs an open window; every call is on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, Engine.PlatformServices.IFrameCapture, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Dictionary<int, (Texture2D Texture, int Version)> _textures = new();
    // The picture is drawn into a target of the virtual size. On a software rasteriser there are two: a frame is
    // drawn into one and handed to the rasteriser's threads, and shown at the start of the next frame's drawing, so
    // the rasterising runs while the game works out the next frame instead of the swap waiting for it.
    private readonly RenderTexture2D[] _targets;
    private int _drawing, _finished = -1;
    private bool _showPending;
    private readonly delegate* unmanaged<void> _glFlush;
    private readonly delegate* unmanaged<uint, uint, void> _glBindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _glBlitFramebuffer;
    private bool _inFrame, _drewFrame;

    /// <summary>True when each frame is shown at the start of the next one's drawing (software rasterisers).</summary>
    public bool ShowsOneFrameLate => _targets.Length == 2;

    public int VirtualWidth { get; }
    public int VirtualHeight { get; }
    /// <summary>Where the virtual picture sits in the window: offset and scale (for the pointer).</summary>
    public Vector2 ViewOffset { get; private set; }
    public float ViewScale { get; private set; } = 1f;
    public int TextureUploads { get; private set; }

    public RaylibRenderBackend(int virtualWidth, int virtualHeight)
    {
        VirtualWidth = virtualWidth;
        VirtualHeight = virtualHeight;
        _glFlush = SoftwareRasteriserFlush();
        _glBindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntry("glad_glBindFramebuffer");
        _glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntry("glad_glBlitFramebuffer");
        _targets = new RenderTexture2D[_glFlush != null ? 2 : 1];
        for (int i = 0; i < _targets.Length; i++)
        {
            _targets[i] = _plain ? Raylib_cs.Raylib.LoadRenderTexture(virtualWidth, virtualHeight) : LoadColourTarget(virtualWidth, virtualHeight);
            Raylib_cs.Raylib.SetTextureFilter(_targets[i].Texture, TextureFilter.Bilinear);
        }
        UpdateView();
    }

    /// <summary>
    /// The GL flush of Raylib's own loader when the context draws on the CPU (Mesa's llvmpipe or softpipe), else null.
    /// On a GPU the driver already runs ahead of the game, and showing a frame late would only add a frame of delay.
    /// </summary>
    private static delegate* unmanaged<void> SoftwareRasteriserFlush()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var flushSlot) ||
                !NativeLibrary.TryGetExport(lib, "glad_glGetString", out var getStringSlot)) return null;
            var flush = *(nint*)flushSlot;
            var getString = (delegate* unmanaged<uint, byte*>)*(nint*)getStringSlot;
            if (flush == 0 || getString == null) return null;
            const uint GlRenderer = 0x1F01;
            var renderer = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
            bool software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                            renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
            if (!software) return null;
            Log.Info($"software rasteriser ({renderer}): each frame is shown as the next one begins drawing");
            return (delegate* unmanaged<void>)flush;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer: nothing is drawn with a depth test, and a depth
    /// buffer would only be cleared by the rasteriser every frame.
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Error("the picture's render target is not complete");
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>A GL function as Raylib's own loader resolved it, or 0 when it is not there.</summary>
    private static nint GlEntry(string slot)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return 0;
            return NativeLibrary.TryGetExport(lib, slot, out var address) ? *(nint*)address : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }

    /// <summary>Recomputes the letterbox from the window's current size.</summary>
    public void UpdateView()
    {
        var fit = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), VirtualWidth, VirtualHeight);
        ViewScale = fit.Scale;
        ViewOffset = fit.Offset;
    }

    /// <summary>A window point in the virtual screen's pixels.</summary>
    public Vector2 WindowToVirtual(Vector2 p) => new Letterbox(ViewOffset, ViewScale).WindowToVirtual(p);

    public void BeginFrame(Color32 clear)
    {
        // The frame before, rasterised meanwhile, goes on screen first.
        if (_showPending)
        {
            _showPending = false;
            Show(_targets[_finished]);
        }
        Raylib_cs.Raylib.BeginTextureMode(_targets[_drawing]);
        Rlgl.DisableBackfaceCulling();
        // Colour blends "over"; alpha accumulates "over" too, so the target stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib_cs.Raylib.ClearBackground(new RlColor(clear.R, clear.G, clear.B, (byte)255));
        _inFrame = true;
        _pass = 0;
        _frameParity ^= 1;
    }

    /// <summary>
    /// One pass: its vertices copied into a vertex buffer in draw order, uploaded once, then each texture run in
    /// draws of at most <see cref="PassDraws.MaxVertices"/> vertices on the passes' own shader. Nothing goes through
    /// the per-vertex calls of the immediate batch.
    /// </summary>
    public void Draw(DrawList list)
    {
        if (!_inFrame) return;
        list.Sort();
        int total = list.VertexCount;
        if (total == 0) return;
        // Textures first: a page upload flushes, which must not happen between the draws below.
        if (_batchTextures.Length < list.BatchCount) _batchTextures = new uint[Math.Max(list.BatchCount, _batchTextures.Length * 2)];
        for (int b = 0; b < list.BatchCount; b++)
        {
            var page = list.GetBatch(b).Page;
            _batchTextures[b] = page != null ? TextureFor(page) : Rlgl.GetTextureIdDefault();
        }
        if (_staging.Length < total) _staging = new DrawVertex[Math.Max(total, _staging.Length * 2)];
        var vertices = list.Vertices;
        var staging = _staging.AsSpan();
        _draws.Clear();
        int n = 0;
        for (int b = 0; b < list.BatchCount; b++)
        {
            var batch = list.GetBatch(b);
            int runStart = n;
            for (int k = batch.FirstSorted; k < batch.FirstSorted + batch.ItemCount; k++)
            {
                ref readonly var item = ref list.GetItem(list.SortedItem(k));
                vertices.Slice(item.FirstVertex, item.VertexCount).CopyTo(staging[n..]);
                n += item.VertexCount;
            }
            if (_plain) _draws.AddWhole(b, runStart, n);
            else n = _draws.AddRun(staging, runStart, n, b, VirtualWidth, VirtualHeight);
        }
        if (n == 0) return;

        // Whatever the immediate batch holds was submitted earlier, so it draws first.
        Rlgl.DrawRenderBatchActive();
        // A buffer per pass of this frame and of the frame before: refilling one the software rasteriser may still
        // read makes it wait or copy.
        var buffer = _buffers[_frameParity * PassesPerFrame + _pass++ % PassesPerFrame] ??= new PassBuffer();
        buffer.Upload(_staging, n, _shader);

        var locs = _shader.Locs;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (_shader.Id == Rlgl.GetShaderIdDefault())
        {
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(buffer.Vao);
        // Each texture run in draws of at most PassDraws.MaxVertices, in the same order: the software rasteriser
        // clips a draw that reaches past the picture's edges vertex buffer by vertex buffer, and walks every vertex of
        // the draw again at each one, so one draw of 12,000 vertices cost it far more than twenty of 600. Triangles
        // wholly inside the picture go in draws of their own, which skip the clipping.
        int bound = -1;
        for (int d = 0; d < _draws.Count; d++)
        {
            var draw = _draws[d];
            if (draw.Batch != bound)
            {
                Rlgl.EnableTexture(_batchTextures[draw.Batch]);
                bound = draw.Batch;
            }
            Rlgl.DrawVertexArray(draw.First, draw.Count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private DrawVertex[] _staging = new DrawVertex[6 * 1024];
    private uint[] _batchTextures = new uint[16];
    private readonly PassDraws _draws = new();

    // The passes' shader: the texel times the vertex colour. Raylib's default one also multiplies by a colour uniform,
    // which is always white here; a software rasteriser pays for that multiply at every pixel of every draw. x * 1 is
    // exactly x, so the pixels are the same. Positions go through the same matrix as in the default shader.
    private const string PassVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 uv;
        out vec4 tint;
        uniform mat4 mvp;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;
    private const string PassFragmentShader = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        out vec4 colour;
        uniform sampler2D texture0;
        void main()
        {
            colour = texture(texture0, uv)*tint;
        }
        """;
    // Raylib answers its default shader when this one does not build; the colour uniform is then set to white.
    private readonly Shader _shader = RoadForTests == DrawRoad.Usual
        ? Raylib_cs.Raylib.LoadShaderFromMemory(PassVertexShader, PassFragmentShader)
        : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    private readonly bool _plain = RoadForTests == DrawRoad.Plain;

    /// <summary>The ways a backend can be made to draw, so tests can compare their pictures.</summary>
    internal enum DrawRoad
    {
        /// <summary>The game's: triangles left out or cut at the picture's edges, the passes' own shader, no depth buffer.</summary>
        Usual,
        /// <summary>As the game's, but on Raylib's default shader, as when the passes' own one does not build.</summary>
        DefaultShader,
        /// <summary>Every triangle of a texture run in one draw on the default shader, into a target with a depth buffer.</summary>
        Plain,
    }

    /// <summary>How backends made from now on draw (tests only; the game always draws the usual way).</summary>
    internal static DrawRoad RoadForTests;
    private const int PassesPerFrame = 4;
    private readonly PassBuffer?[] _buffers = new PassBuffer?[2 * PassesPerFrame];
    private int _pass, _frameParity;

    /// <summary>A vertex array and its buffer in the draw list's own vertex layout (position, UV, colour bytes).</summary>
    private sealed class PassBuffer
    {
        private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
        public uint Vao { get; private set; }
        private uint _vbo;
        private int _capacity;

        public void Upload(DrawVertex[] vertices, int count, in Shader shader)
        {
            int stride = sizeof(DrawVertex);
            fixed (DrawVertex* p = vertices)
            {
                if (count > _capacity) Grow(Math.Max(count, Math.Max(_capacity * 2, 6 * 1024)), stride, shader);
                Rlgl.UpdateVertexBuffer(_vbo, p, count * stride, 0);
            }
        }

        private void Grow(int capacity, int stride, in Shader shader)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (Vao == 0) Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            _vbo = Rlgl.LoadVertexBuffer(null, capacity * stride, true);
            _capacity = capacity;
            var locs = shader.Locs;
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, stride, 0);
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, 8);
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 16);
            Rlgl.DisableVertexArray();
        }

        private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
        {
            Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(index);
        }

        public void Unload()
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
            _vbo = 0;
            Vao = 0;
            _capacity = 0;
        }
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
        _inFrame = false;
        _drewFrame = true;
        _finished = _drawing;
        if (ShowsOneFrameLate)
        {
            // Start the rasteriser on this frame now; it is shown when the next frame begins.
            _glFlush();
            _showPending = true;
            _drawing ^= 1;
        }
        else Show(_targets[_finished]);
    }

    /// <summary>True when the last frame shown went into the window as a plain copy of its pixels (window at the virtual size).</summary>
    public bool ShownByCopy { get; private set; }

    /// <summary>Scales a finished picture into the window with its letterbox bars and swaps.</summary>
    private void Show(in RenderTexture2D target)
    {
        UpdateView();
        Raylib_cs.Raylib.BeginDrawing();
        ShownByCopy = ViewScale == 1f && ViewOffset == Vector2.Zero && _glBlitFramebuffer != null && _glBindFramebuffer != null &&
                      Raylib_cs.Raylib.GetRenderWidth() == VirtualWidth && Raylib_cs.Raylib.GetRenderHeight() == VirtualHeight;
        if (ShownByCopy)
        {
            // The window is the picture's size: its pixels are copied as they are, the same pixels the scaled quad
            // below gives at a scale of one, without a filtered and blended full-window draw on a CPU rasteriser.
            // Both are stored bottom-up, so the rows map straight.
            const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
            Rlgl.DrawRenderBatchActive();
            _glBindFramebuffer(ReadFramebuffer, target.Id);
            _glBindFramebuffer(DrawFramebuffer, 0);
            _glBlitFramebuffer(0, 0, VirtualWidth, VirtualHeight, 0, 0, VirtualWidth, VirtualHeight, ColorBufferBit, Nearest);
            _glBindFramebuffer(ReadFramebuffer, 0);
            if (CaptureNextShown) CaptureShown();
            Raylib_cs.Raylib.EndDrawing();
            return;
        }
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        var src = new Rectangle(0, 0, VirtualWidth, -VirtualHeight); // render targets are stored bottom-up
        var dst = new Rectangle(ViewOffset.X, ViewOffset.Y, VirtualWidth * ViewScale, VirtualHeight * ViewScale);
        Raylib_cs.Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        if (CaptureNextShown) CaptureShown();
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The last finished frame at virtual size, top row first, opaque; null before the first frame.</summary>
    public Engine.PlatformServices.FrameImage? CaptureFrame()
    {
        if (!_drewFrame) return null;
        // Render targets are stored bottom-up.
        return OpaqueCopy(Raylib_cs.Raylib.LoadImageFromTexture(_targets[_finished].Texture), bottomUp: true);
    }

    // The image's pixels as RGBA, top row first, every pixel opaque; the image is unloaded.
    private static Engine.PlatformServices.FrameImage OpaqueCopy(Image image, bool bottomUp)
    {
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height, row = w * 4;
            var rgba = new byte[row * h];
            var src = (byte*)image.Data;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + (bottomUp ? h - 1 - y : y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return new Engine.PlatformServices.FrameImage(w, h, rgba);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Set to read back the next picture put into the window, just before it is swapped in (tests).</summary>
    public bool CaptureNextShown { get; set; }
    /// <summary>The window's pixels as the last captured show left them (window size, top row first, opaque).</summary>
    public Engine.PlatformServices.FrameImage? LastShown { get; private set; }

    private void CaptureShown()
    {
        CaptureNextShown = false;
        Rlgl.DrawRenderBatchActive();
        LastShown = OpaqueCopy(Raylib_cs.Raylib.LoadImageFromScreen(), bottomUp: false);
    }

    /// <summary>Writes the last finished frame as a PNG (through the platform's screenshot writer).</summary>
    public bool SaveScreenshot(string path)
    {
        var frame = CaptureFrame();
        if (frame == null)
        {
            Log.Warning($"screenshot {path} not taken: no frame has been drawn yet");
            return false;
        }
        return Screenshots.Write(path, frame);
    }

    private uint TextureFor(AtlasPage page)
    {
        if (_textures.TryGetValue(page.Id, out var t))
        {
            if (t.Version != page.Version)
            {
                // New glyphs or sprites since the last upload: the flush keeps earlier draws on the old pixels.
                Rlgl.DrawRenderBatchActive();
                fixed (byte* p = page.Pixels) Raylib_cs.Raylib.UpdateTexture(t.Texture, p);
                _textures[page.Id] = (t.Texture, page.Version);
                TextureUploads++;
            }
            return t.Texture.Id;
        }
        Texture2D tex;
        fixed (byte* p = page.Pixels)
        {
            var image = new Image { Data = p, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[page.Id] = (tex, page.Version);
        TextureUploads++;
        return tex.Id;
    }

    public void Dispose()
    {
        foreach (var b in _buffers) b?.Unload();
        if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(_shader);
        foreach (var (_, t) in _textures) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var t in _targets) Raylib_cs.Raylib.UnloadRenderTexture(t);
    }
}
