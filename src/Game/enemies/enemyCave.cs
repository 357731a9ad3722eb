using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// A spawner that scrolls into view, jumps to <see cref="intoPos"/>, shows its warning icon and, 2 seconds
/// later, emits <see cref="num"/> enemies <see cref="frequency"/> seconds apart; then it goes back to its start
/// position and into the pool.
/// </summary>
public class enemyCave : Behaviour
{
    public GameObject? waringIcon;
    public GameObject? enemy;
    public float intoPos = -10f;
    public int num = 5;
    public float frequency = 0.2f;
    public float Euler = 180f;
    [NonSerialized] public bool canInto = true;
    [NonSerialized] public int tmpNum;
    [NonSerialized] public Body? rigi2d;
    [NonSerialized] public Vector2 tempPos;

    protected override void Start()
    {
        rigi2d = GetComponent<Body>();
        var p = Transform.Position;
        tempPos = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        if (rigi2d != null)
        {
            var up = Transform.Up;
            rigi2d.Velocity = canInto ? new Vector2(-up.X, -up.Y) : Vector2.Zero;
        }
        var p = Transform.Position;
        if (p.Y <= 10f && canInto)
        {
            Transform.Position = new Vector3(p.X, intoPos, 0f);
            if (waringIcon != null && !waringIcon.IsGone)
                ObjectPool.GetInstance().GetObj(waringIcon, Transform.Position, Transform.Rotation);
            InvokeRepeating(nameof(enemyAppear), 2f, frequency);
            canInto = false;
        }
    }

    public void enemyAppear()
    {
        if (enemy != null && !enemy.IsGone)
            ObjectPool.GetInstance().GetObj(enemy, Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Euler * (MathF.PI / 180f)));
        tmpNum++;
        if (tmpNum < num) return;
        tmpNum = 0;
        canInto = true;
        Transform.Position = new Vector3(tempPos.X, tempPos.Y, 0f);
        ObjectPool.GetInstance().RecycleObj(GameObject);
        CancelInvoke();
    }
}

// ---- the least of the game flow's abyss pieces that the builder calls ----
