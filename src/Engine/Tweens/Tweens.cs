using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Making tweens. Every tween made here joins <see cref="Runner"/>, which the tween frame system advances
/// after the per-frame hooks. Kinds on engine objects (transforms, colours, opacity, text) are extension
/// methods in <see cref="TweenExtensions"/>.
/// </summary>
public static class Tweens
{
    private static TweenRunner _runner = new() { IsTargetGone = TweenSystem.IsGone };
    private static bool _installed;

    /// <summary>The runner the frame system advances; first use puts <see cref="TweenSystem"/> into the frame.</summary>
    public static TweenRunner Runner
    {
        get
        {
            if (!_installed)
            {
                _installed = true;
                World.AddSystem(TweenSystem.Instance);
            }
            return _runner;
        }
    }

    /// <summary>Uniform numbers in [0, 1] for shakes: the game's seeded random source (tests may swap it).</summary>
    public static Func<float> Random01 { get; set; } = () => GameRandom.Value;

    public static FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Add(new FloatTween(getter, setter, end, duration));

    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Add(new Vector2Tween(getter, setter, end, duration));

    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, Axis axes = Axis.All) =>
        Runner.Add(new Vector3Tween(getter, setter, end, duration, axes));

    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, Random01));

    public static TextTween Text(Action<string> setter, string text, float duration, bool richText = true) =>
        Runner.Add(new TextTween(setter, text, duration, richText));

    public static Sequence Sequence() => Runner.Add(new Sequence());

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled unless told otherwise).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) =>
        Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>
    /// Kills every tween of <paramref name="target"/> (and sequences that tween it). For an object, the tweens
    /// of its transform and components go too. Answers how many.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillById(string id, bool complete = false) => Runner.KillById(id, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static int CountOf(object target) => Runner.CountOf(target);

    /// <summary>A fresh runner and the game's random source again: for tests only.</summary>
    public static void ResetForTests()
    {
        _runner.Clear();
        _runner = new TweenRunner { IsTargetGone = TweenSystem.IsGone };
        Random01 = () => GameRandom.Value;
    }
}
