namespace Engine.Tweens;

/// <summary>
/// Tweens and callbacks placed on one timeline. <see cref="Append"/> places after everything placed so far,
/// <see cref="Insert"/> at a time, <see cref="Join"/> beside the last appended one. A child reads its start
/// values when the timeline reaches it, so an appended move starts from where the previous one ended.
/// Where children overlap, the one placed later on the timeline wins. Callbacks run once each time the
/// timeline passes their time forwards. Build it before it starts; it is locked once running.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendAt;
    private float _lastPos = -1f;
    private int _renderLoop;

    public Sequence() { Ease = Ease.Linear; }

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        float at = Duration;
        if (Place(at, tween)) _lastAppendAt = at;
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the same time as the last appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastAppendAt, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds from the start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(MathF.Max(0f, at), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Locked()) return this;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        if (Locked()) return this;
        AddSorted(new Item { At = MathF.Max(0f, at), Callback = callback });
        return this;
    }

    public int ChildCount => _items.Count;

    /// <summary>True when this sequence, or a tween nested in it, has <paramref name="target"/>.</summary>
    public bool HasTarget(object target)
    {
        if (TweenRunner.Matches(Target, target)) return true;
        foreach (var item in _items)
        {
            if (item.Tween == null) continue;
            if (TweenRunner.Matches(item.Tween.Target, target)) return true;
            if (item.Tween is Sequence s && s.HasTarget(target)) return true;
        }
        return false;
    }

    private bool Place(float at, Tween tween)
    {
        if (Locked()) return false;
        if (tween == this || tween.Parent != null || tween.HasStarted || !tween.IsActive)
        {
            Log.Error("A tween can join one sequence only, before it starts; this one was left out.");
            return false;
        }
        tween.Parent = this;
        AddSorted(new Item { At = at, Tween = tween });
        float end = at + tween.SpanInSequence;
        if (end > Duration) Duration = end;
        return true;
    }

    private bool Locked()
    {
        if (!HasStarted) return false;
        Log.Error("A sequence cannot change once it has started; the change was left out.");
        return true;
    }

    private void AddSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > item.At) i--;
        _items.Insert(i, item);
    }

    protected override void Startup() { }

    protected override void Rewound()
    {
        _lastPos = -1f;
        _renderLoop = 0;
    }

    protected override void ApplyAt(float position, float progress, int loop)
    {
        if (loop != _renderLoop)
        {
            if (LoopType != LoopType.Yoyo && loop > _renderLoop)
            {
                // A new pass of a restarting loop: finish the old pass, go back to the start, run on.
                RenderRange(_lastPos, Duration);
                RenderRange(Duration, 0f);
                _lastPos = -1f;
            }
            _renderLoop = loop;
        }
        float before = _lastPos;
        RenderRange(before, position);
        // Back at the very start (rewound, also as a child): callbacks at time 0 run again on the next pass.
        _lastPos = position <= 0f && position < before ? -1f : position;
    }

    private void RenderRange(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count && IsActive; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (from < item.At && item.At <= to) RunCallback(item.Callback);
                    continue;
                }
                var t = item.Tween!;
                float local = to - item.At;
                if (local < 0f) continue;
                if (t.IsComplete && local >= t.SpanInSequence && from - item.At >= t.SpanInSequence) continue;
                t.SetLocalTime(local);
            }
        }
        else
        {
            // Backwards: the earliest child is placed last, so its start values win.
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
            {
                var t = _items[i].Tween;
                if (t == null || !t.HasStarted) continue;
                t.SetLocalTime(to - _items[i].At);
            }
        }
    }

    private void RunCallback(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "sequence callback"); }
    }

    internal void KillChildren()
    {
        foreach (var item in _items) item.Tween?.Kill();
    }
}
