using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Tweens of engine objects. Each sets its target (the transform, the colour or text target) so that
/// <see cref="Tweens.Kill(object, bool)"/> finds it, and a tween whose target is destroyed is dropped.
/// Moves use world position unless named Local; rotations are Euler degrees and take the short way.
/// </summary>
public static class TweenExtensions
{
    // ---- position ----

    public static Vector3Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Make(t, new Vector3Tween(() => t.Position, v => t.Position = v, to, duration));

    public static Vector3Tween TweenMoveX(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.Position, v => t.Position = v, new Vector3(to, 0f, 0f), duration, Axis.X));

    public static Vector3Tween TweenMoveY(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.Position, v => t.Position = v, new Vector3(0f, to, 0f), duration, Axis.Y));

    public static Vector3Tween TweenMoveZ(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.Position, v => t.Position = v, new Vector3(0f, 0f, to), duration, Axis.Z));

    public static Vector3Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Make(t, new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, to, duration));

    public static Vector3Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(to, 0f, 0f), duration, Axis.X));

    public static Vector3Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(0f, to, 0f), duration, Axis.Y));

    public static Vector3Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Make(t, new Vector3Tween(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(0f, 0f, to), duration, Axis.Z));

    // ---- scale and rotation ----

    public static Vector3Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Make(t, new Vector3Tween(() => t.LocalScale, v => t.LocalScale = v, to, duration));

    public static Vector3Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>World rotation to Euler angles in degrees (z is the 2D turn).</summary>
    public static EulerTween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, bool beyond360 = false) =>
        Make(t, new EulerTween(() => t.EulerAngles, v => t.EulerAngles = v, eulerDegrees, duration, beyond360));

    public static EulerTween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, bool beyond360 = false) =>
        Make(t, new EulerTween(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration, beyond360));

    // ---- shake ----

    /// <summary>Shakes the world position (see <see cref="ShakeTween"/>); draws from the game's random source.</summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Make(t, new ShakeTween(() => t.Position, v => t.Position = v, duration, strength, vibrato, randomness, fadeOut, Tweens.Random01));

    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    // ---- colour, opacity, text ----

    public static ColorTween TweenColor(this IColorTarget c, Color to, float duration) =>
        Make(c, new ColorTween(() => c.Color, v => c.Color = v, to, duration));

    /// <summary>The alpha of a colour target.</summary>
    public static FloatTween TweenFade(this IColorTarget c, float alpha, float duration) =>
        Make(c, new FloatTween(() => c.Color.A, v => c.Color = c.Color.WithAlpha(v), alpha, duration));

    public static FloatTween TweenFade(this IAlphaTarget a, float alpha, float duration) =>
        Make(a, new FloatTween(() => a.Alpha, v => a.Alpha = v, alpha, duration));

    /// <summary>Types <paramref name="text"/> into the target over <paramref name="duration"/> seconds (see <see cref="TextTween"/>).</summary>
    public static TextTween TweenText(this ITextTarget target, string text, float duration, bool richText = true) =>
        Make(target, new TextTween(v => target.Text = v, text, duration, richText));

    // ---- the engine's own renderers and UI parts ----

    public static ColorTween TweenColor(this Engine.Rendering.SpriteRenderer r, Color to, float duration) =>
        Make(r, new ColorTween(() => r.Color, v => r.Color = v, to, duration));

    public static FloatTween TweenFade(this Engine.Rendering.SpriteRenderer r, float alpha, float duration) =>
        Make(r, new FloatTween(() => r.Color.A, v => r.Color = r.Color.WithAlpha(v), alpha, duration));

    /// <summary>The renderer's named colour property (such as "_color").</summary>
    public static ColorTween TweenColor(this Engine.Rendering.Renderer r, string property, Color to, float duration) =>
        Make(r, new ColorTween(() => r.GetColor(property), v => r.SetColor(property, v), to, duration));

    /// <summary>The renderer's named float property (such as "_Mtime").</summary>
    public static FloatTween TweenFloat(this Engine.Rendering.Renderer r, string property, float to, float duration) =>
        Make(r, new FloatTween(() => r.GetFloat(property), v => r.SetFloat(property, v), to, duration));

    /// <summary>UI images and labels.</summary>
    public static ColorTween TweenColor(this Engine.UI.Graphic g, Color to, float duration) =>
        Make(g, new ColorTween(() => g.Color, v => g.Color = v, to, duration));

    public static FloatTween TweenFade(this Engine.UI.Graphic g, float alpha, float duration) =>
        Make(g, new FloatTween(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration));

    public static FloatTween TweenFade(this Engine.UI.CanvasGroup group, float alpha, float duration) =>
        Make(group, new FloatTween(() => group.Alpha, v => group.Alpha = v, alpha, duration));

    public static TextTween TweenText(this Engine.UI.Label label, string text, float duration, bool richText = true) =>
        Make(label, new TextTween(v => label.Text = v, text, duration, richText));

    // ---- kill ----

    /// <summary>Kills the tweens of this transform (and sequences that move it).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    private static T Make<T>(object target, T tween) where T : Tween
    {
        tween.Target = target;
        return Tweens.Runner.Add(tween);
    }
}
