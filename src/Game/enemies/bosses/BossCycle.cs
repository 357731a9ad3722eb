using Engine;

namespace Game.Enemies;

/// <summary>
/// A boss's phase director: every <see cref="period"/> seconds after <see cref="first"/>, while enabled, switches
/// the next object of <see cref="targets"/> on (in turn). Used where a boss's next step is "something switches the
/// group on again" and no other part of the boss does it (the ice boss's next teleport series).
/// </summary>
public sealed class BossCycle : Behaviour
{
    public float first = 1f;
    public float period = 10f;
    public GameObject?[] targets = Array.Empty<GameObject?>();
    /// <summary>Optional gate: only switches while this ice boss body idles between series.</summary>
    public BOSS3AI? onlyWhileIdle;

    [System.NonSerialized] private int next;

    protected override void OnEnable() => InvokeRepeating(nameof(Step), first, period);

    protected override void OnDisable() => CancelInvoke(nameof(Step));

    private void Step()
    {
        if (targets.Length == 0) return;
        if (onlyWhileIdle != null && !onlyWhileIdle.IsGone && !(onlyWhileIdle.idelAni && onlyWhileIdle.shake_shootTime <= 0)) return;
        var go = targets[next % targets.Length];
        next = (next + 1) % targets.Length;
        if (go != null && !go.IsGone) go.SetActive(true);
    }
}
