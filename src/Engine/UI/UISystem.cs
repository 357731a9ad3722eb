using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI's frame system: at the start of each frame it fits every root canvas to the screen, runs the
/// layout pass and routes the pointer to the top-most hit; before drawing it runs the layout again;
/// its screen pass draws the canvases over the world. <see cref="Install"/> registers it once.
/// Hit testing goes from the highest canvas down, and inside a canvas from the last drawn element
/// back: children before their parent, later siblings before earlier ones. A graphic that is a
/// raycast target stops the search (so a clear full-screen image blocks everything under it); a
/// canvas group that does not block raycasts hides its subtree from the pointer; a mask hides what
/// lies outside it.
/// </summary>
public sealed class UISystem : IFrameSystem, IScreenPass
{
    /// <summary>The installed system (installed on first use of <see cref="Install"/>).</summary>
    public static UISystem? Current { get; private set; }

    /// <summary>Registers the UI system with the world and its pass with the render pipeline (once).</summary>
    public static UISystem Install()
    {
        if (Current != null)
        {
            if (!World.HasSystem(Current)) World.AddSystem(Current);
            RenderPipeline.AddScreenPass(Current);
            return Current;
        }
        Current = new UISystem();
        World.AddSystem(Current);
        RenderPipeline.AddScreenPass(Current);
        return Current;
    }

    public int Order => -100;
    public int ScreenPassOrder => 0;

    private readonly PointerGesture _gesture = new();
    private readonly PointerEventData _event = new();
    private readonly UIDrawer _drawer = new();
    private readonly List<Component> _scratch = new();
    private GameObject? _downTarget, _clickTarget, _dragTarget;

    /// <summary>Screen pixels the pointer may move before a press becomes a drag.</summary>
    public float DragThreshold { get => _gesture.DragThreshold; set => _gesture.DragThreshold = value; }

    /// <summary>True when the pointer is over a UI raycast target this frame (game code can ignore such presses).</summary>
    public static bool PointerOverUI { get; private set; }

    /// <summary>The top-most graphic under the pointer this frame, or none.</summary>
    public static Graphic? Hovered { get; private set; }


    // ---- frame slots ----

    public void FrameStart()
    {
        TypedText.BeginFrame();
        LayoutAll();
        RoutePointer();
        var f = InputField.Focused;
        if (f != null)
        {
            if (f.IsGone || !f.IsActiveAndEnabled) InputField.ResetFocus();
            else f.TakeTyping();
        }
    }

    public void BeforeDraw() => LayoutAll();

    public void OnWorldReset()
    {
        _gesture.Cancel();
        _downTarget = _clickTarget = _dragTarget = null;
        PointerOverUI = false;
        Hovered = null;
        _laidOutAt = _rootsAt = -1;
        _picture.Forget();
        _hit.Forget();
        Canvas.ResetAll();
        InputField.ResetFocus();
        TypedText.Reset();
    }

    // ---- layout ----

    // The UI's change count after the last layout pass that moved nothing; -1 when the next pass must run.
    private long _laidOutAt = -1, _rootsAt = -1;

    /// <summary>For tests: every pass runs, as if nothing were ever known to be unchanged.</summary>
    internal static bool LayoutEveryPass;

    /// <summary>Layout passes run over the canvases' trees (the ones skipped because nothing moved do not count).</summary>
    internal int LayoutPasses { get; private set; }

    /// <summary>
    /// Fits the canvases and runs every size fitter and layout group now. The pass is the same work on the same
    /// rects every time: when the last one moved nothing and nothing that can move UI changed since
    /// (<see cref="Transform.RectVersion"/>), running it again would move nothing, and it is skipped.
    /// </summary>
    public void LayoutAll()
    {
        var viewport = new UIRect(0, 0, Screen.Width, Screen.Height);
        // Which canvases are roots changes only with a canvas switched on or off or a parent link of rects.
        if (_rootsAt != Transform.RectVersion)
        {
            Canvas.Invalidate();
            _rootsAt = Transform.RectVersion;
        }
        var roots = Canvas.Roots;
        // Every live root is asked to fit; one whose screen area, scaling settings and UI changes are those of its last
        // fit returns at once. A fit that does move the canvas's rect counts as a change, so layout follows below.
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.IsLive) continue;
            c.Fit(viewport);
        }
        long before = Transform.RectVersion;
        if (before == _laidOutAt && !LayoutEveryPass) return;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.IsLive) continue;
            // Widths first, then heights, each measured bottom-up and placed top-down: a wrapped label's
            // height is measured at the width its group gives it, in the same frame.
            Fitters(c.Transform, RectAxis.Horizontal);
            Groups(c.Transform);
            Fitters(c.Transform, RectAxis.Vertical);
            Groups(c.Transform);
        }
        LayoutPasses++;
        _laidOutAt = Transform.RectVersion == before ? before : -1;
    }

    // Children first: a parent's wish is measured from its children's sizes.
    private void Fitters(Transform t, RectAxis axis)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < t.ChildCount; i++) Fitters(t.GetChild(i), axis);
        var f = t.GameObject.GetComponent<ContentSizeFitter>();
        if (f != null && f.IsActiveAndEnabled) f.Fit(axis);
    }

    // Parents first: a group places its children, which then place theirs.
    private void Groups(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is UI.RectTransform rt) rt.Sync();
        var g = t.GameObject.GetComponent<LayoutGroup>();
        if (g != null && g.IsActiveAndEnabled) g.Arrange();
        for (int i = 0; i < t.ChildCount; i++) Groups(t.GetChild(i));
    }

    // ---- hit testing ----

    /// <summary>The top-most raycast target under a screen point (origin lower-left, y up), over every root canvas.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        var roots = Canvas.Roots;
        bool keep = !KeptPictureOff;
        if (keep && _hit.Matches(roots, screen))
        {
            HitsReused++;
            return _hit.Result;
        }
        if (keep) _hit.Begin(roots, screen);
        Graphic? found = null;
        for (int i = roots.Count - 1; i >= 0 && found == null; i--)
        {
            var c = roots[i];
            if (!c.IsLive) continue;
            var world = c.CanvasToWorld(c.ScreenToCanvas(screen));
            found = HitNode(c.Transform, world);
        }
        if (keep) _hit.Keep(found);
        return found;
    }

    private readonly KeptHit _hit = new();

    /// <summary>For tests: how many hit tests answered with the kept hit.</summary>
    internal static int HitsReused;

    private Graphic? HitNode(Transform t, Vector3 world)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        // What this object holds: a group that lets the pointer through, a mask, its own targets.
        bool through = false, masked = false;
        Graphic? own = null;
        // The object's own list, read in place: nothing here runs code that could change it. A destroyed component
        // is not active and enabled, so each test below leaves it out.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c.UiKind)
            {
                case UiKinds.CanvasGroup:
                    var g = (CanvasGroup)c;
                    if (g.IsActiveAndEnabled && !g.BlocksRaycasts) through = true;
                    break;
                case UiKinds.RectMask:
                    if (((RectMask)c).IsActiveAndEnabled) masked = true;
                    break;
                case UiKinds.Graphic:
                    // Graphic is not sealed, so a checked cast would walk its bases: the kind is set by its
                    // constructor, and debug builds check it.
                    Debug.Assert(c is Graphic);
                    var gr = Unsafe.As<Graphic>(c);
                    if (gr.IsActiveAndEnabled && gr.RaycastTarget && own == null) own = gr;
                    break;
            }
        }
        if (through) return null;
        var rt = t as RectTransform;
        if (masked && rt != null && !rt.ContainsWorldPoint(world)) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), world);
            if (hit != null) return hit;
        }
        if (own != null && rt != null && rt.ContainsWorldPoint(world)) return own;
        return null;
    }

    // ---- pointer routing ----

    private void RoutePointer()
    {
        var pos = Input.PointerPosition;
        var hit = HitTest(pos);
        Hovered = hit;
        PointerOverUI = hit != null;
        var e = _event;
        e.Position = pos;
        e.PointerCurrentRaycast = hit?.GameObject;
        if (hit != null && Canvas.RootOf(hit.Transform) is { } canvas) e.CanvasPosition = canvas.ScreenToCanvas(pos);

        if (Input.PointerDown)
        {
            // A press somewhere else ends typing in the focused field.
            var focused = InputField.Focused;
            _gesture.Press(pos);
            e.PressPosition = pos; e.Delta = Vector2.Zero; e.Dragging = false; e.Used = false;
            _downTarget = Find<IPointerDownHandler>(hit);
            _clickTarget = Find<IPointerClickHandler>(hit);
            _dragTarget = FindDrag(hit);
            e.PointerPress = _clickTarget ?? _downTarget;
            e.PointerDrag = _dragTarget;
            if (focused != null && (_clickTarget == null || _clickTarget != focused.GameObject)) focused.EndEdit();
            Send<IPointerDownHandler>(_downTarget, e);
        }

        if (_gesture.Pressed && (Input.PointerHeld || Input.PointerUp))
        {
            var ev = _gesture.Move(pos);
            e.Delta = _gesture.Delta;
            if (ev == GestureEvent.BeginDrag)
            {
                e.Dragging = true;
                if (Alive(_dragTarget)) Send<IBeginDragHandler>(_dragTarget, e);
                // The press no longer leads to a click.
                e.PointerPress = null;
            }
            else if (ev == GestureEvent.Drag && Alive(_dragTarget)) Send<IDragHandler>(_dragTarget, e);
        }

        if (_gesture.Pressed && Input.PointerUp)
        {
            var ev = _gesture.Release(pos);
            if (Alive(_downTarget)) Send<IPointerUpHandler>(_downTarget, e);
            if (ev == GestureEvent.EndDrag)
            {
                e.Dragging = false;
                if (Alive(_dragTarget)) Send<IEndDragHandler>(_dragTarget, e);
            }
            else if (ev == GestureEvent.Click && Alive(_clickTarget) && Find<IPointerClickHandler>(hit) == _clickTarget)
            {
                Send<IPointerClickHandler>(_clickTarget, e);
            }
            _downTarget = _clickTarget = _dragTarget = null;
            e.PointerPress = e.PointerDrag = null;
        }
        else if (_gesture.Pressed && !Input.PointerHeld && !Input.PointerUp)
        {
            // The release was lost (focus change): forget the press without a click.
            _gesture.Cancel();
            _downTarget = _clickTarget = _dragTarget = null;
        }
    }

    private static bool Alive(GameObject? go) => go != null && !go.IsGone && go.ActiveInHierarchy;

    /// <summary>The nearest object from the hit upwards with an enabled component handling T.</summary>
    private GameObject? Find<T>(Graphic? hit) where T : class
    {
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
            if (Handles<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private GameObject? FindDrag(Graphic? hit)
    {
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
            if (Handles<IBeginDragHandler>(t.GameObject) || Handles<IDragHandler>(t.GameObject) || Handles<IEndDragHandler>(t.GameObject)) return t.GameObject;
        return null;
    }

    private bool Handles<T>(GameObject go) where T : class
    {
        _scratch.Clear();
        go.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
            if (_scratch[i] is T && (_scratch[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    // Every enabled handler on the object hears the event, in component order; a fault ends only its own call.
    private readonly List<Component> _sendList = new();

    private void Send<T>(GameObject? go, PointerEventData e) where T : class
    {
        if (go == null || go.IsGone) return;
        _sendList.Clear();
        go.GetComponents(_sendList);
        for (int i = 0; i < _sendList.Count; i++)
        {
            var c = _sendList[i];
            if (c is not T || (c is Behaviour b && !b.IsActiveAndEnabled) || c.IsGone) continue;
            try
            {
                switch (c)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(e); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(e); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(e); break;
                    case IBeginDragHandler h when typeof(T) == typeof(IBeginDragHandler): h.OnBeginDrag(e); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(e); break;
                    case IEndDragHandler h when typeof(T) == typeof(IEndDragHandler): h.OnEndDrag(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{go.Name}: {typeof(T).Name}"); }
        }
    }

    // ---- drawing ----

    public void DrawScreen(DrawList screen)
    {
        var roots = Canvas.Roots;
        // Drawn onto an empty list with nothing changed since the kept picture: the same items and vertices again.
        bool fromEmpty = screen.ItemCount == 0 && screen.VertexCount == 0;
        if (fromEmpty && !KeptPictureOff && _picture.Matches(roots))
        {
            _picture.DrawInto(screen);
            LastTriangles = _picture.Triangles;
            PicturesReused++;
            return;
        }
        _picture.Begin();
        _drawFaulted = false;
        _drawer.Begin(screen, 0, 0);
        int triangles = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.IsLive) continue;
            _drawer.Begin(screen, 0, 0);
            var pixels = CanvasToPixels(c);
            _picture.AddCanvas(c, pixels);
            DrawNode(c.Transform, pixels, 1f);
            triangles += _drawer.Triangles;
        }
        LastTriangles = triangles;
        // A fault is logged once per draw: a picture with one is not kept, so every frame draws (and logs) it again.
        if (fromEmpty && !_drawFaulted) _picture.Keep(screen, triangles);
    }

    /// <summary>For tests: every frame draws the UI and tests the pointer afresh, the plain way.</summary>
    internal static bool KeptPictureOff;

    /// <summary>For tests: how many frames drew the kept picture again.</summary>
    internal static int PicturesReused;

    private readonly KeptPicture _picture = new();
    private bool _drawFaulted;

    /// <summary>Triangles drawn by the last pass over every canvas.</summary>
    public int LastTriangles { get; private set; }

    // World (canvas) units to the draw list's pixels: scale by the canvas's factor and turn y downwards
    // (the draw list counts from the top; the engine's screen and the canvas from the bottom).
    internal static Matrix3x2 CanvasToPixels(Canvas c)
    {
        var v = c.Viewport;
        float s = c.ScaleFactor;
        var worldToCanvas = ToMatrix3x2(c.Transform.WorldToLocal) * Matrix3x2.CreateTranslation(c.Size * 0.5f);
        return worldToCanvas * new Matrix3x2(s, 0, 0, -s, v.X, v.Y + v.Height);
    }

    internal static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private void DrawNode(Transform t, in Matrix3x2 worldToPixels, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        bool masked = false, graphics = false;
        // The object's own component list, read by index (no copy: this runs for every node every frame). Its
        // graphics draw before going down.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c.UiKind)
            {
                case UiKinds.CanvasGroup:
                    var g = (CanvasGroup)c;
                    if (g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case UiKinds.RectMask:
                    if (((RectMask)c).IsActiveAndEnabled) masked = true;
                    break;
                case UiKinds.Graphic:
                    graphics = true;
                    break;
            }
        }
        if (alpha <= 0f) return; // fully faded: nothing below shows (it still takes the pointer)
        var rt = t as RectTransform;
        masked &= rt != null;
        // An object with nothing to draw and no mask (a plain holder) needs no matrix of its own.
        if (graphics || masked) DrawOwn(t, go, components, worldToPixels, alpha, masked);
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), worldToPixels, alpha);
        if (masked) _drawer.PopClip();
    }

    private void DrawOwn(Transform t, GameObject go, List<Component> components, in Matrix3x2 worldToPixels, float alpha, bool masked)
    {
        var toPixels = ToMatrix3x2(t.WorldMatrix) * worldToPixels;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.UiKind != UiKinds.Graphic) continue;
            Debug.Assert(c is Graphic);
            var gr = Unsafe.As<Graphic>(c);
            if (!gr.IsActiveAndEnabled) continue;
            try { gr.Draw(_drawer, toPixels, alpha); }
            catch (Exception e) { _drawFaulted = true; Log.Exception(e, $"{go.Name}: draw {gr.GetType().Name}"); }
        }
        if (masked)
        {
            var rt = (RectTransform)t;
            var r = rt.Rect;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toPixels);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toPixels);
            _drawer.PushClip(a, b);
        }
    }
}
