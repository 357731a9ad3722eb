using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// A polyline drawn as a strip. Points are world positions when <see cref="UseWorldSpace"/> is set (the
/// default), else local to the object and carried by its transform; widths are world units either way.
/// <see cref="Positions"/> holds the points the line starts with (content); code changes them through
/// <see cref="PositionCount"/>, <see cref="SetPosition"/> and <see cref="SetPositions"/>.
/// </summary>
public class LineRenderer : StripRenderer
{
    public bool UseWorldSpace = true;
    public Vector3[] Positions = Array.Empty<Vector3>();
    /// <summary>One width per point; used instead of start/end widths and the curve when it has an entry for every point.</summary>
    public float[] PointWidths = Array.Empty<float>();

    private LineGeometry? _geometry;

    private LineGeometry Geometry
    {
        get
        {
            if (_geometry == null)
            {
                _geometry = new LineGeometry();
                _geometry.SetPositions(Positions ?? Array.Empty<Vector3>());
            }
            return _geometry;
        }
    }

    /// <summary>The number of points. Growing adds points at the origin; shrinking drops the last ones; 0 draws nothing.</summary>
    public int PositionCount
    {
        get => Geometry.PositionCount;
        set
        {
            if (value < 0) { Log.Warning($"{this}: PositionCount {value} refused, 0 used"); value = 0; }
            Geometry.PositionCount = value;
        }
    }

    public Vector3 GetPosition(int index) => Geometry.GetPosition(index);

    public void SetPosition(int index, Vector3 position)
    {
        if (!Geometry.SetPosition(index, position))
            Log.Error($"{this}: SetPosition({index}) outside the {Geometry.PositionCount} points; ignored");
    }

    /// <summary>Sets the count to the span's length and copies the points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => Geometry.SetPositions(positions);

    public void SetPositions(Vector3[]? positions) => Geometry.SetPositions(positions ?? Array.Empty<Vector3>());

    internal override void Rebuild()
    {
        var pw = PointWidths is { Length: > 0 } ? PointWidths : null;
        Geometry.Build(Mesh, UseWorldSpace, UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld, Style(pw));
    }
}
