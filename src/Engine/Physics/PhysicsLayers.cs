namespace Engine.Physics;

/// <summary>
/// The 32 named layers and the pair matrix the collision layer uses. Class-wide: the game names its layers once at
/// start; tests call <see cref="Reset"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    static readonly string[] Names = new string[Count];

    /// <summary>The pair matrix shared by every collision world.</summary>
    public static LayerMatrix Matrix { get; } = new();

    static PhysicsLayers() => Reset();

    /// <summary>Back to layer 0 "Default" alone and every pair colliding.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Matrix.SetAll(true);
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) { Log.Error($"Physics: layer {layer} is outside 0..31"); return; }
        Names[layer] = name ?? "";
    }

    /// <summary>The layer's name, "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers. An unknown name is logged and left out. Cache the result.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) Log.Error($"Physics: unknown layer \"{n}\"");
            else mask |= 1 << l;
        }
        return mask;
    }

    public static bool GetCollision(int a, int b) => Matrix.Get(a, b);
    public static void SetCollision(int a, int b, bool collide) => Matrix.Set(a, b, collide);

    public static void SetCollision(string a, string b, bool collide)
    {
        int la = NameToLayer(a), lb = NameToLayer(b);
        if (la < 0 || lb < 0) { Log.Error($"Physics: unknown layer in pair (\"{a}\", \"{b}\")"); return; }
        Matrix.Set(la, lb, collide);
    }
}
