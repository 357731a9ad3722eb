using Engine;

namespace Game.Enemies;

/// <summary>
/// Switches its own object off <see cref="after"/> seconds after each enabling. The bosses' attack groups, shake
/// controllers and launchers run their pattern when enabled; switching them off again is what lets the next
/// enabling replay it.
/// </summary>
public sealed class BossAutoOff : Behaviour
{
    public float after = 1f;

    protected override void OnEnable() => Invoke(nameof(SwitchOff), after);

    private void SwitchOff()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    protected override void OnDisable() => CancelInvoke(nameof(SwitchOff));
}
