using System.Globalization;
using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Enemies;

/// <summary>Shared pieces of the gun tasks.</summary>
internal static class TaskHelp
{
    public const float Eps = 1e-5f;

    /// <summary>The gun group of an object, taken again only when the object changed.</summary>
    public static Guns? FindGuns(GameObject from, ref GameObject? remembered, Guns? current)
    {
        if (ReferenceEquals(from, remembered) && current != null && !current.IsGone) return current;
        remembered = from;
        var g = from.GetComponent<Guns>();
        if (g == null) Log.Warning(from.Name + ": 没有 Guns 组件");
        return g;
    }

    public static void Volley(Guns? guns)
    {
        if (guns != null && !guns.IsGone) guns.Shot();
    }

    public static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="dir"/> turned counterclockwise by <paramref name="degrees"/> about the screen axis.</summary>
    public static Vector2 Turn(Vector2 dir, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
    }

    /// <summary>A plain copy (not from the pool) of a template or scene object; live even when the original is a template.</summary>
    public static GameObject Copy(GameObject original, Vector3 position, Quaternion rotation)
    {
        var copy = GameObject.Instantiate(original, position, rotation);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }
}
