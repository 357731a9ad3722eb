using System.Numerics;

namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent rect), a pivot (fraction of its own
/// rect, and its local origin), a size delta and an anchored position. The anchored position is the
/// stored truth and is kept when the parent rect changes, so a child anchored to a corner follows the
/// corner. Moving the transform directly (<c>LocalPosition</c>, <c>Position</c>, tweens, drag code) is
/// honoured: the anchored position is read back from the new place. Rotation and scale are the
/// transform's own and turn about the pivot. World space of UI objects is canvas units (origin at the
/// canvas's lower-left, y up).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    // Content files and copies set these through the properties (in this order); the layout pass then
    // places the transform under its final parent.
    [SerializeField] public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(true); } } }
    [SerializeField] public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(true); } } }
    [SerializeField] public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(true); } } }
    [SerializeField] public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(true); } } }
    [SerializeField] public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(false); } } }

    public RectTransform() { IsRect = true; }

    private bool _applying;
    // The local position this rect last wrote or read back; a turn or a scale leaves it alone.
    private Vector3 _placed;

    /// <summary>Anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); RectVersion++; Place(value.Z); }
    }

    /// <summary>The parent's rect in the parent's local space (zero size at its origin when it has none).</summary>
    public UIRect ParentRect => Parent is UI.RectTransform p ? p.Rect : default;

    /// <summary>This rect in its own local space (origin at the pivot).</summary>
    public UIRect Rect => RectMath.LocalRect(Size, _pivot);

    public Vector2 Size
    {
        get
        {
            // The size follows from this rect's values and its parents' up to the canvas, and every change to any of
            // them moves the UI's change count: a size worked out at this count still holds (the walk up the parents
            // ran for every rect the UI drew, hit or laid out, every frame).
            long version = RectVersion;
            if (_sizeAt != version)
            {
                _size = RectMath.Size(ParentRect, _anchorMin, _anchorMax, _sizeDelta);
                _sizeAt = version;
            }
            return _size;
        }
    }

    private Vector2 _size;
    private long _sizeAt = -1;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed(true);
        }
    }

    /// <summary>Sets the width or height, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect;
        if (axis == RectAxis.Horizontal)
            SizeDelta = new Vector2(RectMath.SizeDeltaFor(parent.Width, _anchorMin.X, _anchorMax.X, size), _sizeDelta.Y);
        else
            SizeDelta = new Vector2(_sizeDelta.X, RectMath.SizeDeltaFor(parent.Height, _anchorMin.Y, _anchorMax.Y, size));
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>True when a world point (canvas units) falls inside this rect, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        // The pointer is tested against every rect every frame, and UI rarely moves: the inverse the transform keeps
        // with its world matrix is worked out again only when that matrix changes.
        ref readonly var inv = ref InverseWorldMatrix;
        // A rect scaled to nothing (a window popping open from scale 0) contains nothing.
        if (!WorldInvertible) return false;
        var local = Vector3.Transform(world, inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen pixel (origin lower-left, y up) in this rect's local space, through the canvas it belongs to.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas.RootOf(this);
        if (canvas == null) { local = default; return false; }
        var p = InverseTransformPoint(canvas.CanvasToWorld(canvas.ScreenToCanvas(screen)));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // The scale and turn last seen, so that code setting the same values every frame (a bar's fill by its scale) is no
    // change to the layout.
    private Vector3 _seenScale = Vector3.One;
    private Quaternion _seenRotation = Quaternion.Identity;

    /// <summary>Somebody moved the transform: the anchored position follows the new place.</summary>
    protected override void Changed()
    {
        if (_applying) return; // placed by this rect itself, which counted the change
        var s = LocalScale;
        var q = LocalRotation;
        if (!Bits.Same(s, _seenScale) || !Bits.Same(q, _seenRotation))
        {
            _seenScale = s;
            _seenRotation = q;
            RectVersion++;
        }
        var lp = LocalPosition;
        if (lp == _placed) return;
        RectVersion++;
        _placed = lp;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - RectMath.AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
    }

    private void Changed(bool rectChanged)
    {
        RectVersion++;
        Place(LocalPosition.Z);
        // Children measured against this rect follow at once, so code that reads them sees the change.
        if (rectChanged) PlaceChildren();
    }

    private void PlaceChildren()
    {
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is UI.RectTransform c) { c.Place(c.LocalPosition.Z); c.PlaceChildren(); }
    }

    private void Place(float z)
    {
        var next = new Vector3(RectMath.AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot) + _anchoredPosition, z);
        _placed = next;
        if (next == LocalPosition) return;
        RectVersion++;
        _applying = true;
        try { LocalPosition = next; }
        finally { _applying = false; }
    }

    /// <summary>Puts the local position where the anchored position says under the parent's current rect.</summary>
    internal void Sync() => Place(LocalPosition.Z);

    /// <summary>
    /// Drives a rect from a layout group: top-left anchors, the given (unscaled) size, and its scaled box's
    /// top-left corner at (x, y measured down from the parent rect's top-left).
    /// </summary>
    internal void SetLayoutSlotScaled(float x, float yDown, float width, float height, float scaleX, float scaleY)
    {
        var size = new Vector2(width, height);
        var ap = new Vector2(x + _pivot.X * width * scaleX, -(yDown + (1 - _pivot.Y) * height * scaleY));
        if (_anchorMin == new Vector2(0, 1) && _anchorMax == new Vector2(0, 1) && _sizeDelta == size && _anchoredPosition == ap) return;
        _anchorMin = new Vector2(0, 1); _anchorMax = new Vector2(0, 1); _sizeDelta = size; _anchoredPosition = ap;
        Changed(true);
    }

    /// <summary>The canvas's own rect: the canvas size, its centre at the parent's origin plus half the size.</summary>
    internal void SetCanvasRoot(Vector2 size)
    {
        if (_anchorMin == Vector2.Zero && _anchorMax == Vector2.Zero && _pivot == new Vector2(0.5f, 0.5f)
            && _sizeDelta == size && _anchoredPosition == size * 0.5f && LocalPosition == new Vector3(size * 0.5f, LocalPosition.Z)) return;
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.Zero; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size; _anchoredPosition = size * 0.5f;
        Changed(true);
    }
}
