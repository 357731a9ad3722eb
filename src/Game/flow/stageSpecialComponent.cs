/*
 * Slides an object sideways between its placed x and a random target x with one reusable tween
 * that Update plays forward or backward. A repeating timer flips the direction flag.
 */
using Engine;
using Engine.Tweens;
using Game.Fight;

namespace Game.Flow;

/// <summary>The pop hammer: jumps sideways into the field and back while below its trigger height.</summary>
public class stageSpecialComponent : Behaviour
{
    public enum enemy_AI_mode { popHammer = 0 }

    [NonSerialized] public Engine.Physics.Body? rigi2d;
    public float value;
    public float value2;
    [NonSerialized] public Tween? tweener;
    public bool boolean;
    public enemy_AI_mode AImode = enemy_AI_mode.popHammer;
    [NonSerialized] public float period;

    protected override void Start()
    {
        rigi2d = GetComponent<Engine.Physics.Body>();
        if (AImode != enemy_AI_mode.popHammer) return;
        var x = Transform.Position.X;
        if (gameConfig._stageLv < 4)
        {
            var r = GameRandom.Range(3f, 5f);
            // Below level 4 the target stays on the object's own side: x 6 gives 3 to 5, while x 0
            // or less gives -5 to -3.
            value = x > 0 ? r : -r;
            value2 = GameRandom.Range(4f, 9f);
            period = GameRandom.Range(2f, 6f);
        }
        else
        {
            var r = GameRandom.Range(5f, 8f);
            // From level 4 the signs swap, so the path crosses the centre: x 6 gives -8 to -5.
            value = x > 0 ? -r : r;
            value2 = GameRandom.Range(10f, 15f);
            period = GameRandom.Range(1f, 3f);
        }
        // Without auto-kill the finished tween survives and can be played back again.
        tweener = Transform.TweenMoveX(value, 1f).SetAutoKill(false).Paused();
        InvokeRepeating(nameof(AI_popHammer_Back), 1f, period);
    }

    protected override void Update()
    {
        if (tweener == null || Transform.Position.Y >= value2) return;
        if (boolean) tweener.PlayBackwards();
        else tweener.PlayForward();
    }

    public void AI_popHammer_Back() => boolean = !boolean;
}
