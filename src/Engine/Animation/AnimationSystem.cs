/*
 * Holds the enabled animators and advances them after the frame's update. The first Add registers
 * the system with World, so that AfterUpdate gets called. Remove may run in the middle of that
 * loop, so it only blanks a slot, and the end of AfterUpdate drops the blanks.
 */
namespace Engine.Animation;

/// <summary>Advances every running animator after the per-frame hooks (after the tweens). Allocates nothing per frame.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    public static readonly AnimationSystem Instance = new();
    private static readonly List<Animator?> Animators = new();
    private static bool _installed;
    private static bool _dirty;

    private AnimationSystem() { }

    public int Order => 20;

    internal static void Add(Animator a)
    {
        if (!_installed) { _installed = true; World.AddSystem(Instance); }
        if (!Animators.Contains(a)) Animators.Add(a);
    }

    internal static void Remove(Animator a)
    {
        int i = Animators.IndexOf(a);
        if (i < 0) return;
        Animators[i] = null;
        _dirty = true;
    }

    public void AfterUpdate()
    {
        // The count is taken first, so an animator added by a handler during the loop waits for
        // the next frame.
        int n = Animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Animators[i];
            if (a == null) continue;
            if (a.IsGone) { Animators[i] = null; _dirty = true; continue; }
            try { a.Advance(); }
            catch (Exception e) { Log.Exception(e, $"animator {a.Name}"); }
        }
        if (_dirty)
        {
            Animators.RemoveAll(static a => a == null);
            _dirty = false;
        }
    }

    public void OnWorldReset() => Animators.Clear();
}
