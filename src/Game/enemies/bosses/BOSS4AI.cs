using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Enemies;

/// <summary>
/// Fourth boss: the body flies down to y 14 and then follows its front or back anchor; at Hard it spends 30 s at
/// the front and 10 s at the back in turn. A <c>light</c> part sticks to its object.
/// </summary>
public class BOSS4AI : Behaviour
{
    public enum AI_mode { boss = 0, light = 1 }

    public AI_mode ai_mode;
    [NonSerialized] public Body? rigi2d;
    public bool idelAni;
    public bool front = true;
    public GameObject?[] boss = Array.Empty<GameObject?>();

    protected override void Start()
    {
        rigi2d = GetComponent<Body>();
        if (ai_mode == AI_mode.boss && BossKit.Level == 2) Invoke(nameof(backAtt), 30f);
    }

    protected override void Update()
    {
        if (ai_mode == AI_mode.light)
        {
            var follow = boss.Length > 0 ? boss[0] : null;
            if (follow != null && !follow.IsGone) Transform.Position = follow.Transform.Position;
            return;
        }
        if (Transform.Position.Y > 14f)
        {
            if (rigi2d != null)
            {
                var up = Transform.Up;
                rigi2d.Velocity = new Vector2(-up.X, -up.Y);
            }
            return;
        }
        if (!idelAni) return;
        var anchor = boss.Length > (front ? 0 : 1) ? boss[front ? 0 : 1] : null;
        if (anchor != null && !anchor.IsGone) BossKit.EaseToward(Transform, anchor.Transform.Position, 5f, Time.DeltaTime);
    }

    private void backAtt()
    {
        front = false;
        Invoke(nameof(frontAtt), 10f);
    }

    private void frontAtt()
    {
        front = true;
        Invoke(nameof(backAtt), 30f);
    }
}
