namespace Engine.Tweens;

/// <summary>
/// Holds the running tweens and advances them once per frame. Tweens made during an advance (in a
/// callback) first move in the next frame. Advancing allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private bool _advancing;

    /// <summary>Answers true for a target that no longer exists (a destroyed component); its tweens are dropped.</summary>
    public Func<object, bool>? IsTargetGone { get; set; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Runner == this || tween.Parent != null) return tween;
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>One frame: scaled time for ordinary tweens, real time for those that ignore the time scale.</summary>
    public void Advance(float scaledDelta, float unscaledDelta)
    {
        _advancing = true;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (t.Target != null && IsTargetGone != null && IsTargetGone(t.Target)) { t.Kill(); continue; }
            try
            {
                t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween" + (t.Target != null ? " on " + Tween.TargetName(t.Target) : ""));
                t.Kill();
            }
        }
        _advancing = false;
        Compact();
    }

    /// <summary>Kills the tweens of <paramref name="target"/>, including sequences that move it. Answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (Matches(t.Target, target) || (t is Sequence s && s.HasTarget(target)))
            {
                t.Kill(complete);
                killed++;
            }
        }
        if (!_advancing) Compact();
        return killed;
    }

    public int KillById(string id, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null || t.Id != id) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_advancing) Compact();
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_advancing) Compact();
        return killed;
    }

    /// <summary>Pauses (or resumes) every tween of <paramref name="target"/>.</summary>
    public int SetPaused(object target, bool paused)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.Parent != null) continue;
            if (!Matches(t.Target, target) && !(t is Sequence s && s.HasTarget(target))) continue;
            if (paused) t.Pause(); else t.Play();
            n++;
        }
        return n;
    }

    /// <summary>Counts running tweens of <paramref name="target"/>.</summary>
    public int CountOf(object target)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent == null && (Matches(t.Target, target) || (t is Sequence s && s.HasTarget(target)))) n++;
        return n;
    }

    /// <summary>Drops every tween without callbacks (tests, scene teardown).</summary>
    public void Clear()
    {
        foreach (var t in _tweens) t.Runner = null;
        _tweens.Clear();
    }

    /// <summary>The tween's own target, or for an object target any of its components (its transform included).</summary>
    internal static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget == null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        return target is GameObject go && tweenTarget is Component c && ReferenceEquals(c.GameObject, go);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && t.Parent == null) _tweens[w++] = t;
            else t.Runner = null;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
