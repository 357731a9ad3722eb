/*
 * Fires a pooled bullet at a fixed interval until the stage is cleared, with j as the timer and
 * canShoot as the switch. Without a bullet template, Update does nothing at all.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Fight;

/// <summary>A retired interval shooter, kept for old templates; it reports itself when it runs.</summary>
public class playerBullet : Behaviour
{
    public float j;
    public float shotDelay;
    public GameObject? bullet;
    public GameObject? SpecialBullet;
    public Vector3 BulletDev;
    public int skillIndex = 1;
    public float skillTime;
    public AudioClip? skillSound;
    [NonSerialized] public float tmpDelay;
    [NonSerialized] public gameConfig? GameConfig;
    public bool skillOn;
    public bool canShoot = true;
    public bool clear = true;

    protected override void Awake()
    {
        GameConfig = gameConfig.Main;
        tmpDelay = shotDelay;
    }

    protected override void OnEnable() => GameConfig = gameConfig.Main;

    protected override void Start() =>
        Log.Error("当前脚本已被停用，不对其后续更新，如果看到这脚本被调用联系下Zelvo：" + Name);

    protected override void Update()
    {
        if (bullet == null) return;
        // Tested before this frame's time is added. With a delay of 0.5 and frames of 0.125 s, a
        // timer starting at 0 fires on the fifth Update, then on every fourth.
        if (j >= shotDelay && canShoot)
        {
            var t = Transform;
            ObjectPool.GetInstance().GetObj(bullet, t.Position + BulletDev, t.Rotation);
            j = 0f;
        }
        j += Time.DeltaTime;
        if (GameConfig != null && GameConfig.clearMode && canShoot && clear)
        {
            Invoke(nameof(clearShootOff), 3f);
            // Lowered so that the shut-off is scheduled once; shooting goes on for the 3 s until
            // it runs.
            clear = false;
        }
    }

    public void clearShootOff() => canShoot = false;
}
