namespace Engine.Tweens;

/// <summary>
/// Advances <see cref="Tweens.Runner"/> after the per-frame hooks: scaled frame time, or real frame time for
/// tweens that ignore the time scale. Installed on first use of the tweens.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    public static readonly TweenSystem Instance = new();

    private TweenSystem() { }

    /// <summary>After the behaviour trees (which may start tweens), before the animators.</summary>
    public int Order => 10;

    public void AfterUpdate() => Tweens.Runner.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);

    public void OnWorldReset() => Tweens.Runner.Clear();

    /// <summary>A target is gone when it is a destroyed object or component.</summary>
    internal static bool IsGone(object target) => target switch
    {
        Component c => c.IsGone,
        GameObject g => g.IsGone,
        _ => false,
    };
}
