using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Fight;

namespace Game.Enemies;

/// <summary>Small shared steps of the boss components: difficulty, pooled spawns, the eased anchor approach.</summary>
internal static class BossKit
{
    /// <summary>The fight's difficulty, 1 to 4.</summary>
    public static int Level => gameConfig._stageLv;

    /// <summary>
    /// Takes a template from the pool at a position and books it into the enemy-shot budget when it is a shot.
    /// Boss shots come straight from the pool; booked here, they count off exactly once when they return, so the
    /// on-screen count neither drifts down nor gets stuck (markers and effects are not booked).
    /// </summary>
    public static GameObject? Spawn(GameObject? template, Vector3 position)
    {
        if (template == null || template.IsGone) return null;
        var go = ObjectPool.GetInstance().GetObj(template, position);
        ShotBudget.Count(go);
        return go;
    }

    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation)
    {
        if (template == null || template.IsGone) return null;
        var go = ObjectPool.GetInstance().GetObj(template, position, rotation);
        ShotBudget.Count(go);
        return go;
    }

    public static void Switch(GameObject? go, bool on)
    {
        if (go != null && !go.IsGone) go.SetActive(on);
    }

    /// <summary>
    /// One frame of a move tween of <paramref name="duration"/> that is started afresh every frame: the eased
    /// (OutQuad) share of the way such a tween covers in one frame, applied in place so no tween is made per frame.
    /// </summary>
    public static void EaseToward(Transform t, Vector3 target, float duration, float dt)
    {
        var x = duration > 0f ? Mathf.Clamp01(dt / duration) : 1f;
        var share = 1f - (1f - x) * (1f - x);
        t.Position = Vector3.Lerp(t.Position, target, share);
    }

    /// <summary>The main camera's own sound source (the music).</summary>
    public static AudioSource? Music
    {
        get
        {
            var cam = Camera.Main;
            return cam == null || cam.IsGone ? null : cam.GetComponent<AudioSource>();
        }
    }

    /// <summary>Texts "prefix + n" for the small numbers the bosses log, built once so logging allocates nothing.</summary>
    public static string[] Numbered(string prefix, int min, int max)
    {
        var a = new string[max - min + 1];
        for (var k = min; k <= max; k++) a[k - min] = prefix + k.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Text(string[] cache, int min, string prefix, int n) =>
        n >= min && n - min < cache.Length ? cache[n - min] : prefix + n.ToString(CultureInfo.InvariantCulture);

    public static Vector3 Point(float x, float y, float z) => new(x, y, z);
}
