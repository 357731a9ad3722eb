namespace Engine.Physics;

/// <summary>Which of the 32 layers collide with which. Symmetric; every pair collides until switched off.</summary>
public sealed class LayerMatrix
{
    readonly uint[] _rows = new uint[32];

    public LayerMatrix() => SetAll(true);

    public void SetAll(bool collide)
    {
        for (int i = 0; i < 32; i++) _rows[i] = collide ? uint.MaxValue : 0u;
    }

    public bool Get(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_rows[a] & (1u << b)) != 0;

    public void Set(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Log.Error($"Physics: layer pair ({a}, {b}) is outside 0..31"); return; }
        if (collide) { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
        else { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
    }

    /// <summary>The layers that layer <paramref name="a"/> collides with, as a mask.</summary>
    public uint Row(int a) => (uint)a < 32 ? _rows[a] : 0u;
}
