using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A fresh world with the UI system, a 540×960 headless screen (half the 1080×1920 canvas), the
/// fixed-width text measurer, and helpers that build rects and press the pointer at canvas points.
/// </summary>
public abstract class UITestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly ITextMeasurer _oldMeasurer;
    protected readonly Canvas Canvas;
    protected readonly RectTransform Root;

    protected UITestBase()
    {
        World.ResetForTests();
        Log.ToConsole = false;
        _listener = (level, message) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); };
        Log.Written += _listener;
        _oldMeasurer = Label.Measurer;
        Label.Measurer = new FixedWidthMeasurer();
        UISystem.Install();
        Host = new HeadlessHost(0.02f, 540, 960);
        (Canvas, Root) = MakeCanvas("Canvas", 0);
    }

    public virtual void Dispose()
    {
        Log.Written -= _listener;
        Label.Measurer = _oldMeasurer;
        World.ResetForTests();
    }

    protected static (Canvas, RectTransform) MakeCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        UISystem.Current!.LayoutAll();
        return (c, (RectTransform)go.Transform);
    }

    /// <summary>A rect under a parent: anchors, pivot, size delta, anchored position.</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot; rt.SizeDelta = sizeDelta; rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A centred box of the given size at a canvas point (its centre).</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        // Anchored at the parent's lower-left corner, so the anchored position is the point inside the parent.
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A canvas point as a screen pixel on the 540×960 screen (both y up from the lower-left).</summary>
    protected static Vector2 Screen(float x, float y) => new(x * 0.5f, y * 0.5f);

    protected void Tap(float x, float y) => Host.Tap(Screen(x, y));

    /// <summary>Press at one canvas point, move through the others one frame each, release at the last.</summary>
    protected void Drag(params Vector2[] canvasPoints)
    {
        Host.PointerPress(Screen(canvasPoints[0].X, canvasPoints[0].Y));
        Host.RunFrame();
        for (int i = 1; i < canvasPoints.Length; i++)
        {
            Host.PointerMove(Screen(canvasPoints[i].X, canvasPoints[i].Y));
            Host.RunFrame();
        }
        var last = canvasPoints[^1];
        Host.PointerRelease(Screen(last.X, last.Y));
        Host.RunFrame();
    }
}
