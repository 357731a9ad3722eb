namespace Engine.UI;

/// <summary>
/// The live root canvases as a kept value last saw them, in their order, each with a key worked out from it (its
/// matrix to pixels, the pointer's point in its world). The kept picture and the kept hit hold one each: what they
/// kept stands only while the same canvases come in the same order with the same keys, bit for bit.
/// </summary>
internal sealed class CanvasKeys<T>
{
    /// <summary>How a key is worked out from a canvas and compared (a struct, so the calls go in line).</summary>
    internal interface IKey
    {
        T Of(Canvas c);
        bool Same(in T a, in T b);
    }

    private Canvas[] _canvases = new Canvas[4];
    private T[] _keys = new T[4];

    public int Count { get; private set; }
    public Canvas this[int index] => _canvases[index];

    public void Clear() => Count = 0;

    public void Add(Canvas c, in T key)
    {
        if (Count == _canvases.Length)
        {
            Array.Resize(ref _canvases, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }
        _canvases[Count] = c;
        _keys[Count] = key;
        Count++;
    }

    /// <summary>Starts again from the live roots, each with its key.</summary>
    public void Take<TKey>(IReadOnlyList<Canvas> roots, TKey key) where TKey : struct, IKey
    {
        Count = 0;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsLive) Add(roots[i], key.Of(roots[i]));
    }

    /// <summary>True when the live roots are the canvases held, in their order, each with the same key.</summary>
    public bool Matches<TKey>(IReadOnlyList<Canvas> roots, TKey key) where TKey : struct, IKey
    {
        int n = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.IsLive) continue;
            if (n == Count || !ReferenceEquals(c, _canvases[n]) || !key.Same(key.Of(c), _keys[n])) return false;
            n++;
        }
        return n == Count;
    }

    /// <summary>Lets go of the canvases (a world reset).</summary>
    public void Forget()
    {
        Array.Clear(_canvases);
        Count = 0;
    }
}
