namespace Engine.Effects;

/// <summary>
/// A full-screen colour layer drawn over everything, world and UI, in screen space. <see cref="FadeOut"/>
/// covers the screen with a colour, <see cref="FadeIn"/> uncovers it, <see cref="FadeTo"/> goes to any
/// opacity; each takes a duration in seconds of game time (or real time with
/// <see cref="UseUnscaledTime"/>) and an optional call made once when it ends. A new fade replaces the
/// running one, whose call is then dropped. The layer is stepped after the per-frame hooks, so a fade
/// started in a frame first advances in that same frame.
/// </summary>
public class ScreenFade : Behaviour
{
    /// <summary>The layer's colour and opacity when the object starts (opacity 0: clear).</summary>
    public Color Color = Color.Black.WithAlpha(0f);
    public bool UseUnscaledTime;
    /// <summary>Among several fade layers, higher orders draw on top.</summary>
    public int SortingOrder;

    private FadeState? _state;

    private FadeState State
    {
        get
        {
            if (_state == null)
            {
                _state = new FadeState();
                _state.Set(Color, Color.A);
            }
            return _state;
        }
    }

    /// <summary>The first enabled fade layer; null when there is none.</summary>
    public static ScreenFade? Main => EffectsSystem.FirstFade;

    public float Alpha => State.Alpha;
    public Color CurrentColor { get { var c = State.Color; return c.WithAlpha(State.Alpha); } }
    public bool IsFading => State.IsFading;
    /// <summary>0 at the start of the running fade, 1 at its end and while idle.</summary>
    public float Progress => State.Progress;

    /// <summary>From the current opacity to full <paramref name="color"/>.</summary>
    public void FadeOut(Color color, float duration, Action? done = null) => FadeTo(color, 1f, duration, done);

    /// <summary>From the current opacity to clear, in the current colour.</summary>
    public void FadeIn(float duration, Action? done = null)
    {
        var c = State.Color;
        FadeTo(c.WithAlpha(1f), 0f, duration, done);
    }

    /// <summary>From the current opacity to <paramref name="alpha"/> (0..1), in the colour's RGB.</summary>
    public void FadeTo(Color color, float alpha, float duration, Action? done = null) =>
        State.Start(color, State.Alpha, alpha, duration, done);

    /// <summary>From <paramref name="fromAlpha"/> to <paramref name="toAlpha"/>, whatever the layer shows now.</summary>
    public void Fade(Color color, float fromAlpha, float toAlpha, float duration, Action? done = null) =>
        State.Start(color, fromAlpha, toAlpha, duration, done);

    /// <summary>Shows the colour at an opacity at once, ending any fade without its call.</summary>
    public void Set(Color color, float alpha) => State.Set(color, alpha);

    internal void Advance() => State.Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal override void EngineEnable() => EffectsSystem.Register(this);
    internal override void EngineDisable() => EffectsSystem.Unregister(this);

    // A destroyed component may skip its disable; it must not stay listed.
    internal override void EngineDestroy() { EffectsSystem.Unregister(this); }
}
