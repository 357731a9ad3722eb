using Engine;
using Game.Data;

namespace Game.Fight;

/// <summary>Returns its object to the pool a fixed time after each activation, leaving an optional follow-up behind.</summary>
public class RecycleSelf : Behaviour
{
    public float RecycleTime = 3f;
    public GameObject? obj;

    // A timed call instead of a routine: pooled effects come and go by the hundred, and a routine per
    // activation would allocate. Cancelled when the object goes, so it fires at most once per activation.
    protected override void OnEnable() => Invoke(nameof(AutoRecycle), RecycleTime);

    protected override void OnDisable() => CancelInvoke(nameof(AutoRecycle));

    public void AutoRecycle()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (CompareTag(Tags.EnemyBullet)) GetComponent<bullet>()?.resrtPool();
        var pool = ObjectPool.GetInstance();
        var t = Transform;
        pool.RecycleObj(GameObject);
        if (obj != null) pool.GetObj(obj, t.Position, t.Rotation);
    }
}
