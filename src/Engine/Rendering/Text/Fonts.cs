namespace Engine.Rendering;

/// <summary>
/// The fonts text is drawn with, as a fallback chain: a codepoint is looked up in the Latin font first,
/// then the CJK font. Found on first use (or set by <see cref="Configure"/>); shared by every text draw.
/// </summary>
public static class Fonts
{
    private static readonly object Gate = new();
    private static Font[]? _chain;
    private static GlyphAtlas? _atlas;
    private static readonly HashSet<int> ReportedMissing = new();
    private static readonly Dictionary<int, long> ResolveCache = new();

    public static Font? Latin { get; private set; }
    public static Font? Cjk { get; private set; }

    /// <summary>The lookup order; empty only when the machine has no usable font at all.</summary>
    public static IReadOnlyList<Font> Chain { get { EnsureLoaded(); return _chain!; } }

    /// <summary>The first font of the chain: its vertical metrics set line height and baseline.</summary>
    public static Font? Primary { get { EnsureLoaded(); return _chain!.Length > 0 ? _chain[0] : null; } }

    public static GlyphAtlas Atlas { get { lock (Gate) return _atlas ??= new GlyphAtlas(); } }

    /// <summary>The chain and the atlas as they stand, without finding fonts or making an atlas (kept pictures compare them).</summary>
    internal static object? LoadedChain => _chain;
    internal static object? LoadedAtlas => _atlas;

    /// <summary>Finds the fonts through <paramref name="locator"/> (default sources when null).</summary>
    public static void Initialize(FontLocator? locator = null)
    {
        locator ??= new FontLocator();
        var latin = locator.FindLatin();
        var cjk = locator.FindCjk();
        if (cjk == null)
            Log.Warning("no CJK font found (set GAME_CJK_FONT or the cjk_font setting, or install fonts-noto-cjk); Chinese text falls back to the Latin font and may show empty boxes");
        if (latin == null && cjk == null)
            Log.Error("no usable font found (DejaVu Sans, fc-match sans or a CJK font); text will not be drawn");
        Configure(latin, cjk);
    }

    /// <summary>Sets the chain directly: Latin first, CJK second; either may be null.</summary>
    public static void Configure(Font? latin, Font? cjk)
    {
        lock (Gate)
        {
            Latin = latin;
            Cjk = cjk;
            var list = new List<Font>(2);
            if (latin != null) { latin.SizeFactor = 1f; list.Add(latin); }
            if (cjk != null && cjk != latin)
            {
                // The CJK glyphs draw with the Latin em size, so that a label looks the same size in every language.
                float primary = latin?.HeightPerEm ?? 0f, own = cjk.HeightPerEm;
                cjk.SizeFactor = primary > 0f && own > 0f ? own / primary : 1f;
                list.Add(cjk);
            }
            _chain = list.ToArray();
            ReportedMissing.Clear();
            ResolveCache.Clear();
            _atlas = null;
        }
    }

    private static void EnsureLoaded()
    {
        if (_chain != null) return;
        lock (Gate)
        {
            if (_chain != null) return;
            Initialize();
        }
    }

    /// <summary>
    /// The first font of the chain that has the codepoint, and its glyph. When none has it, answers
    /// false with the primary font's missing-glyph box (glyph 0) and logs once per codepoint.
    /// </summary>
    public static bool Resolve(int codepoint, out Font? font, out int glyph)
    {
        var chain = Chain;
        lock (Gate)
        {
            // Cached: text is laid out every frame and the chain rarely changes.
            if (ResolveCache.TryGetValue(codepoint, out long packed) && ReferenceEquals(chain, _chain))
            {
                int index = (int)(packed >> 32);
                glyph = (int)packed;
                font = index >= 0 ? chain[index] : chain.Count > 0 ? chain[0] : null;
                return index >= 0;
            }
        }
        for (int i = 0; i < chain.Count; i++)
        {
            int g = chain[i].FindGlyph(codepoint);
            if (g != 0)
            {
                lock (Gate) ResolveCache[codepoint] = ((long)i << 32) | (uint)g;
                font = chain[i]; glyph = g;
                return true;
            }
        }
        font = chain.Count > 0 ? chain[0] : null;
        glyph = 0;
        lock (Gate)
        {
            ResolveCache[codepoint] = -1L << 32;
            if (codepoint > 32 && ReportedMissing.Add(codepoint))
                Log.Warning($"no font has U+{codepoint:X4}; drawn as a missing-glyph box");
        }
        return false;
    }

    /// <summary>Drops the chain and the glyph atlas; the next use finds fonts again. For tests.</summary>
    public static void Reset()
    {
        FontLocator.ForgetReported();
        lock (Gate)
        {
            _chain = null;
            Latin = Cjk = null;
            _atlas = null;
            ReportedMissing.Clear();
            ResolveCache.Clear();
        }
    }
}
