using Engine;

namespace Game.Fight;

/// <summary>One muzzle: fires copies of one shot template from the pool, continuously or on request.</summary>
public class Gun : Behaviour
{
    public enum GunType { Once = 0, Cont = 1 }

    public GunType m_GunType = GunType.Cont;
    public float m_ShotInv = 0.12f;
    public float m_ShotDel;
    public GameObject? m_Bullet;
    public Transform? m_Plane;
    public Guns? m_Guns;
    public bool m_Switch = true;
    public float shotSpeedMultiple = 1f;
    public float bulletSpeedMultiple = 1f;
    [NonSerialized] public float time;
    [NonSerialized] public float _waittime;

    // Float sums of 0.02 s steps fall a hair short of their decimal total; the interval counts in whole steps.
    private const float StepSlack = 1e-5f;

    protected override void Awake()
    {
        var p = Transform.Parent;
        m_Guns = p != null ? p.GetComponent<Guns>() : null;
    }

    protected override void OnEnable() => Restart();

    protected override void Start() => Restart();

    private void Restart()
    {
        time = m_ShotInv;
        _waittime = Time.Now;
    }

    protected override void FixedUpdate() => ShotBullet();

    /// <summary>Continuous fire, once per physics step.</summary>
    public void ShotBullet()
    {
        if (m_Bullet == null || !m_Switch || m_GunType != GunType.Cont) return;
        if (Time.Now - _waittime + StepSlack < m_ShotDel) return;
        if (time + StepSlack >= m_ShotInv / shotSpeedMultiple)
        {
            CreateBullet();
            time = 0f;
        }
        time += Time.DeltaTime;
    }

    /// <summary>Fires one shot from the pool at the muzzle; a shot new to the group gets the muzzle's speed factor.</summary>
    public GameObject? CreateBullet()
    {
        if (m_Bullet == null || m_Bullet.IsGone)
        {
            Log.Warning(Name + ": 枪口没有子弹模板");
            return null;
        }
        var t = Transform;
        var shot = ObjectPool.GetInstance().GetObj(m_Bullet, t.Position, t.Rotation);
        // A template without a shot component still fires; it just cannot be listed or scaled.
        var b = shot.GetComponent<bullet>();
        // A muzzle moved under a group after its creation finds the group when it first fires.
        if (m_Guns == null || m_Guns.IsGone) m_Guns = Transform.Parent?.GetComponent<Guns>();
        if (b != null && m_Guns != null && m_Guns.List(b)) b.moveSpeedMultiple = bulletSpeedMultiple;
        return shot;
    }

    public GameObject? CreateBullet(float speed)
    {
        var shot = CreateBullet();
        var p = shot?.GetComponent<PhysicSys>();
        if (p != null) p.moveSpeed = speed;
        return shot;
    }

    public void ShotBulletOnce()
    {
        if (m_Switch && m_GunType == GunType.Once) CreateBullet();
    }

    public void ShotBulletOnce(float speed)
    {
        if (m_Switch && m_GunType == GunType.Once) CreateBullet(speed);
    }

    public void SetShotSpeedMultiple(float multiple)
    {
        if (multiple > 0f) shotSpeedMultiple = multiple;
        else Log.Warning("倍率设置不应小于等于0!");
    }

    public void SetBulletSpeedMultiple(float multiple) => bulletSpeedMultiple = multiple;
}
