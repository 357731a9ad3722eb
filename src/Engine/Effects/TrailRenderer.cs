using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// A trail laid behind a moving object: while <see cref="Emitting"/>, a point is laid whenever the object
/// is at least <see cref="MinVertexDistance"/> from the last one, and the strip runs from the object (its
/// head) back along the points; each point lasts <see cref="Lifetime"/> seconds of game time. Style
/// position 0 is the head, 1 the tail. The trail starts empty at each enable, so a pooled object taken
/// out elsewhere does not draw a streak from where it was.
/// </summary>
public class TrailRenderer : StripRenderer
{
    /// <summary>Seconds a point lasts.</summary>
    public float Lifetime = 5f;
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    /// <summary>Most points kept; beyond it the oldest go first.</summary>
    public int MaxPoints = 2048;

    private readonly TrailGeometry _trail = new();

    public TrailRenderer() { EndWidth = 0f; }

    public int PointCount => _trail.PointCount;
    public Vector3 GetPoint(int index) => _trail.GetPoint(index);

    /// <summary>Drops every point.</summary>
    public void Clear() => _trail.Clear();

    /// <summary>Records this frame's position; the effects system calls it once per frame.</summary>
    internal void Record()
    {
        _trail.MaxPoints = Math.Max(2, MaxPoints);
        _trail.Record(Transform.Position, Time.Now, Lifetime, MinVertexDistance, Emitting);
    }

    internal override void Rebuild()
    {
        _trail.Build(Mesh, Transform.Position, Emitting, Style());
    }

    internal override void EngineEnable()
    {
        Clear();
        base.EngineEnable();
    }
}
