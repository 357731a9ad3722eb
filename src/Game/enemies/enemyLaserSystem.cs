using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Fight;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// An enemy beam object: harmless for <see cref="checkTrue"/> seconds after it is switched on, then it hurts the
/// plane found by a ray down its facing every 0.05 s, and <see cref="waitTime"/> seconds later it stops its
/// particles and its line laser and is harmless again.
/// </summary>
/// <remarks>
/// The arming and stop timers are started anew every frame, as the design has it; they are kept as due times
/// (see <see cref="TimeQueue"/>) rather than one routine object per frame. Switching the beam on again
/// restarts the warning as well: a beam switched off while armed does not hurt from its first frame back.
/// </remarks>
public class enemyLaserSystem : Behaviour
{
    public int layer = ~0;
    public float longLaser = 20f;
    public PixelArsenalLaserShot? laser;
    [NonSerialized] public float j = 1f;
    [NonSerialized] public bool hitCheck;
    public float waitTime = 5f;
    [NonSerialized] public bool firstTime;
    public float checkTrue = 3.5f;
    public int damage = 3;

    public const float TickInterval = 0.05f;

    [NonSerialized] private readonly TimeQueue arming = new();
    [NonSerialized] private readonly TimeQueue stopping = new();

    protected override void OnEnable()
    {
        firstTime = true;
        hitCheck = false;
        j = 1f;
    }

    protected override void OnDisable()
    {
        arming.Clear();
        stopping.Clear();
    }

    protected override void Update()
    {
        if (firstTime) arming.Push(Time.Now + checkTrue);
        else stopping.Push(Time.Now + waitTime);
        laserAttPlayer();
    }

    protected override void LateUpdate()
    {
        var now = Time.Now;
        while (arming.PopDue(now))
        {
            hitCheck = true;
            firstTime = false;
        }
        while (stopping.PopDue(now)) Stop();
    }

    private void Stop()
    {
        BeamRules.StopParticles(GameObject);
        laser?.LaserStop();
        j = 1f;
        hitCheck = false;
    }

    public void laserAttPlayer()
    {
        var p = Transform.Position;
        var up = Transform.Up;
        var hit = Physics.Raycast(new Vector2(p.X, p.Y), new Vector2(-up.X, -up.Y), longLaser, layer);
        var go = hit.GameObject;
        if (go == null || !go.CompareTag(Tags.Player) || !hitCheck) return;
        if (j >= TickInterval - 1e-5f)
        {
            (gameConfig.Main)?.playerHurt(damage);
            j = 0f;
        }
        j += Time.DeltaTime;
    }
}
