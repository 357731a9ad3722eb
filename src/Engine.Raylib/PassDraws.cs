using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>One draw call of a pass: a texture run's index and a range of its pass's vertex buffer.</summary>
internal readonly record struct PassDraw(int Batch, int First, int Count);

/// <summary>
/// Cuts a texture run of triangles into draw calls for the software rasteriser, keeping their order. Its front end
/// sends a whole draw through the slow clipping path when any vertex of it lies past the picture, so triangles
/// wholly inside go in draws of their own and those reaching past it in others; a triangle wholly past one edge can
/// cover no pixel and is left out. Every draw holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
internal sealed class PassDraws
{
    /// <summary>The most vertices in one draw call: whole triangles (a multiple of 3).</summary>
    internal const int MaxVertices = 600;

    // A triangle counts as inside only this far within the edges, so one the rasteriser may still clip never does.
    private const float Margin = 1f;

    private PassDraw[] _draws = new PassDraw[64];

    public int Count { get; private set; }
    public PassDraw this[int index] => _draws[index];

    public void Clear() => Count = 0;

    /// <summary>
    /// Adds the draws of the run's triangles <c>[from, to)</c> of <paramref name="vertices"/> (texture run
    /// <paramref name="batch"/>), moving the kept ones down over those left out; answers the run's new end.
    /// </summary>
    public int AddRun(Span<DrawVertex> vertices, int from, int to, int batch, float width, float height)
    {
        int write = from, start = from;
        bool startInside = true;
        for (int t = from; t + 2 < to; t += 3)
        {
            var a = vertices[t].Position;
            var b = vertices[t + 1].Position;
            var c = vertices[t + 2].Position;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            // Wholly past one edge: no pixel centre inside. (A NaN corner fails every test and is kept.)
            if (maxX < -Margin || minX > width + Margin || maxY < -Margin || minY > height + Margin) continue;
            bool inside = minX >= Margin && maxX <= width - Margin && minY >= Margin && maxY <= height - Margin;
            if (inside != startInside && write > start)
            {
                Add(batch, start, write - start);
                start = write;
            }
            startInside = inside;
            if (write != t)
            {
                vertices[write] = vertices[t];
                vertices[write + 1] = vertices[t + 1];
                vertices[write + 2] = vertices[t + 2];
            }
            write += 3;
        }
        if (write > start) Add(batch, start, write - start);
        return write;
    }

    /// <summary>The run's vertices <c>[from, to)</c> as one draw, nothing left out or cut (the plain road tests compare with).</summary>
    public void AddWhole(int batch, int from, int to)
    {
        if (to > from) Append(new PassDraw(batch, from, to - from));
    }

    private void Add(int batch, int first, int count)
    {
        for (int done = 0; done < count; done += MaxVertices)
            Append(new PassDraw(batch, first + done, Math.Min(MaxVertices, count - done)));
    }

    private void Append(PassDraw draw)
    {
        if (Count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        _draws[Count++] = draw;
    }
}
