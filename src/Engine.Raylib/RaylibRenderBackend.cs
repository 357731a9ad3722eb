using System.Numerics;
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
    private RenderTexture2D _target;
    private bool _inFrame, _drewFrame;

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
        _target = Raylib_cs.Raylib.LoadRenderTexture(virtualWidth, virtualHeight);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        UpdateView();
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
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        // Colour blends "over"; alpha accumulates "over" too, so the target stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib_cs.Raylib.ClearBackground(new RlColor(clear.R, clear.G, clear.B, (byte)255));
        _inFrame = true;
    }

    public void Draw(DrawList list)
    {
        if (!_inFrame) return;
        list.Sort();
        var vertices = list.Vertices;
        for (int b = 0; b < list.BatchCount; b++)
        {
            var batch = list.GetBatch(b);
            uint texture = batch.Page != null ? TextureFor(batch.Page) : Rlgl.GetTextureIdDefault();
            for (int k = batch.FirstSorted; k < batch.FirstSorted + batch.ItemCount; k++)
            {
                ref readonly var item = ref list.GetItem(list.SortedItem(k));
                int end = item.FirstVertex + item.VertexCount;
                for (int v = item.FirstVertex; v < end;)
                {
                    // Whole triangles per flush, within the batch buffer's room.
                    int n = Math.Min(end - v, 3 * 1024);
                    Rlgl.CheckRenderBatchLimit(n);
                    // rlgl quirks: a texture switch opens a draw that keeps the slot's old mode, and a mode
                    // switch opens a draw on the default texture. Binding before and again after rlBegin
                    // leaves one draw with both the triangle mode and our texture.
                    Rlgl.SetTexture(texture);
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(texture);
                    for (int i = 0; i < n; i++)
                    {
                        ref readonly var dv = ref vertices[v + i];
                        Rlgl.Color4ub(dv.Color.R, dv.Color.G, dv.Color.B, dv.Color.A);
                        Rlgl.TexCoord2f(dv.Uv.X, dv.Uv.Y);
                        Rlgl.Vertex2f(dv.Position.X, dv.Position.Y);
                    }
                    Rlgl.End();
                    v += n;
                }
            }
        }
        Rlgl.SetTexture(0);
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
        _inFrame = false;
        _drewFrame = true;

        UpdateView();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        var src = new Rectangle(0, 0, VirtualWidth, -VirtualHeight); // render targets are stored bottom-up
        var dst = new Rectangle(ViewOffset.X, ViewOffset.Y, VirtualWidth * ViewScale, VirtualHeight * ViewScale);
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The last finished frame at virtual size, top row first, opaque; null before the first frame.</summary>
    public Engine.PlatformServices.FrameImage? CaptureFrame()
    {
        if (!_drewFrame) return null;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            var src = (byte*)image.Data;
            // Render targets are stored bottom-up: flip rows while copying.
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + (h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4, w * 4));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return new Engine.PlatformServices.FrameImage(w, h, rgba);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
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
        foreach (var (_, t) in _textures) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
    }
}
