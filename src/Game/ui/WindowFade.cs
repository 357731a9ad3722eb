using Engine.UI;

namespace Game.UI;

/// <summary>
/// The windows' fade: each frame a panel's group opacity moves toward 1 while the window is open and toward 0
/// while it is closed, by the speed times the frame time, and says when it arrives.
/// </summary>
public static class WindowFade
{
    public enum Step
    {
        /// <summary>Nothing to do (fully shown), or still fading out.</summary>
        None,
        /// <summary>A fade-in step below full opacity.</summary>
        FadingIn,
        /// <summary>The fade-in step that reached full opacity.</summary>
        Shown,
        /// <summary>The opacity is 0 while closed.</summary>
        Hidden,
    }

    public static Step Advance(CanvasGroup group, bool open, float speed, float dt)
    {
        if (open)
        {
            var a = group.Alpha;
            if (a >= 1f) return Step.None;
            group.Alpha = Math.Min(1f, a + speed * dt);
            return group.Alpha >= 1f ? Step.Shown : Step.FadingIn;
        }
        group.Alpha = Math.Max(0f, group.Alpha - speed * dt);
        return group.Alpha <= 0f ? Step.Hidden : Step.None;
    }
}
