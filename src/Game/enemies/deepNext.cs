using Engine;
using Game.Fight;

namespace Game.Enemies;

/// <summary>The abyss next-set trigger: one second after its object is switched on, the next wave set.</summary>
public class deepNext : Behaviour
{
    protected override void OnEnable() => Invoke(nameof(nextEnemy), 1f);

    public void nextEnemy()
    {
        // The on-screen count starts afresh; shots counted before no longer count themselves off.
        ShotBudget.Reset();
        var builder = Camera.Main?.GetComponent<randomEnemy>();
        if (builder != null) builder.ins();
        else Log.Error("deepNext: 主摄像机上没有 randomEnemy");
    }
}
