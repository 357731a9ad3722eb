
namespace Engine.Effects;

/// <summary>
/// The arithmetic of a full-screen fade: the overlay's opacity runs linearly from one value to another over
/// a duration, then the completion call runs once. Starting a new fade replaces the running one; its
/// completion call is dropped (the caller that replaced it owns the screen now).
/// </summary>
public sealed class FadeState
{
    private float _from, _to, _duration, _elapsed;
    private Action? _done;

    public Color Color { get; private set; } = Color.Black.WithAlpha(0f);
    public float Alpha { get; private set; }
    public bool IsFading { get; private set; }
    /// <summary>0 at the start of the running fade, 1 at its end (and while idle).</summary>
    public float Progress => IsFading && _duration > 0f ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;

    /// <summary>Starts a fade of the colour's RGB from opacity <paramref name="from"/> to <paramref name="to"/>.
    /// A duration of 0 or less reaches the end at the next step.</summary>
    public void Start(Color color, float from, float to, float duration, Action? done)
    {
        Color = color;
        _from = Math.Clamp(from, 0f, 1f);
        _to = Math.Clamp(to, 0f, 1f);
        _duration = Math.Max(0f, duration);
        _elapsed = 0f;
        _done = done;
        Alpha = _from;
        IsFading = true;
    }

    /// <summary>Holds the overlay at an opacity with no fade running.</summary>
    public void Set(Color color, float alpha)
    {
        Color = color;
        Alpha = Math.Clamp(alpha, 0f, 1f);
        IsFading = false;
        _done = null;
    }

    /// <summary>Advances the running fade; at its end runs the completion call once. Answers whether one ended.</summary>
    public bool Step(float dt)
    {
        if (!IsFading) return false;
        _elapsed += Math.Max(0f, dt);
        if (_duration > 0f && _elapsed < _duration)
        {
            Alpha = _from + (_to - _from) * (_elapsed / _duration);
            return false;
        }
        Alpha = _to;
        IsFading = false;
        var done = _done;
        _done = null;
        // The state is final before the call, so the call may start the next fade.
        if (done != null)
        {
            try { done(); }
            catch (Exception e) { Log.Exception(e, "ScreenFade completion"); }
        }
        return true;
    }
}
