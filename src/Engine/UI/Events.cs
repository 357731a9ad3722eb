using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What a pointer handler is told. One instance per pointer is reused, so a handler reads it during the
/// call and keeps copies of the values it needs, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, as <see cref="Input.PointerPosition"/> (origin lower-left, y up).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the press began, screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>True between drag begin and drag end.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>The object the press went to (its click or press handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object receiving the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The top-most hit under the pointer now (the graphic's object), or none.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>Set by a handler to stop the event going further (not used by the toolkit's own widgets).</summary>
    public bool Used { get; set; }
    /// <summary>Position in canvas units of the canvas that was hit.</summary>
    public Vector2 CanvasPosition { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release on the same object without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
