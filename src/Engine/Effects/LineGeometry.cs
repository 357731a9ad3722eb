using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// The points of a line renderer and their conversion into a strip. Points are world positions, or local
/// to the owner when the line is not in world space (then they move, turn and scale with it; widths stay
/// in world units either way).
/// </summary>
public sealed class LineGeometry
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _world = Array.Empty<Vector3>();
    private int _count;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length)
            {
                Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
                _world = new Vector3[_points.Length];
            }
            for (int i = _count; i < n; i++) _points[i] = Vector3.Zero; // new points start at the origin
            _count = n;
        }
    }

    public Vector3 GetPosition(int i) => (uint)i < (uint)_count ? _points[i] : Vector3.Zero;

    /// <summary>Sets one point; an index outside the count changes nothing and answers false.</summary>
    public bool SetPosition(int i, Vector3 p)
    {
        if ((uint)i >= (uint)_count) return false;
        _points[i] = p;
        return true;
    }

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    public void Build(StripMesh mesh, bool worldSpace, in Matrix4x4 localToWorld, in StripStyle style)
    {
        if (worldSpace) { mesh.Build(_points.AsSpan(0, _count), style); return; }
        for (int i = 0; i < _count; i++) _world[i] = Vector3.Transform(_points[i], localToWorld);
        mesh.Build(_world.AsSpan(0, _count), style);
    }
}

/// <summary>
/// The recorded path of a trail: world points with the time each was laid, oldest first, in a ring that
/// grows up to <see cref="MaxPoints"/> and then drops its oldest point. Strips run from the head (the
/// owner's current position, while emitting) to the tail, so style position 0 is the head.
/// </summary>
public sealed class TrailGeometry
{
    private Vector3[] _pos = new Vector3[16];
    private float[] _time = new float[16];
    private Vector3[] _scratch = new Vector3[17];
    private int _first, _count;

    public int MaxPoints = 2048;

    public int PointCount => _count;
    /// <summary>Point i, 0 being the oldest.</summary>
    public Vector3 GetPoint(int i) => _pos[(_first + i) % _pos.Length];
    public float GetPointTime(int i) => _time[(_first + i) % _pos.Length];

    public void Clear() { _first = 0; _count = 0; }

    /// <summary>
    /// Drops points at least <paramref name="lifetime"/> seconds old, then, while emitting, lays a point at
    /// <paramref name="position"/> when there is none yet or the newest is at least
    /// <paramref name="minVertexDistance"/> away.
    /// </summary>
    public void Record(Vector3 position, float now, float lifetime, float minVertexDistance, bool emitting)
    {
        while (_count > 0 && now - _time[_first] >= lifetime)
        {
            _first = (_first + 1) % _pos.Length;
            _count--;
        }
        if (_count == 0) _first = 0;
        if (!emitting || lifetime <= 0f) return;
        if (_count > 0)
        {
            Vector3 newest = GetPoint(_count - 1);
            if (Vector3.Distance(newest, position) < Math.Max(0f, minVertexDistance)) return;
        }
        if (_count == _pos.Length)
        {
            if (_pos.Length < MaxPoints) Grow();
            else { _first = (_first + 1) % _pos.Length; _count--; }
        }
        int at = (_first + _count) % _pos.Length;
        _pos[at] = position; _time[at] = now;
        _count++;
    }

    private void Grow()
    {
        int cap = Math.Min(MaxPoints, _pos.Length * 2);
        var pos = new Vector3[cap]; var time = new float[cap];
        for (int i = 0; i < _count; i++) { int k = (_first + i) % _pos.Length; pos[i] = _pos[k]; time[i] = _time[k]; }
        _pos = pos; _time = time; _first = 0;
        _scratch = new Vector3[cap + 1];
    }

    /// <summary>Builds the strip head first; while emitting the head is <paramref name="head"/>, the owner's position now.</summary>
    public void Build(StripMesh mesh, Vector3 head, bool emitting, in StripStyle style)
    {
        int n = 0;
        if (emitting) _scratch[n++] = head;
        for (int i = _count - 1; i >= 0; i--) _scratch[n++] = GetPoint(i);
        mesh.Build(_scratch.AsSpan(0, n), style);
    }
}
