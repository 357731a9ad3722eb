using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An axis-aligned rectangle in canvas units, y up (the same sense as the canvas and the rect layout).
/// <see cref="X"/>, <see cref="Y"/> are the lower-left corner.
/// </summary>
public readonly struct UIRect : IEquatable<UIRect>
{
    public readonly float X, Y, Width, Height;

    public UIRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside or on the edge; a rect with a negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Equals(UIRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);
    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);
    public override string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";
}

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Where content sits inside a box: text in a label, children in a layout group.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExt
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards from the top).</summary>
    public static float VerticalFromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}
