using System.Globalization;
using Engine;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// An enemy turret: below y 11 it ticks every scaled <see cref="shotDelay"/> and fires its pattern into the
/// on-screen shot budget; other patterns show a beam object or swing or spin the turret.
/// </summary>
public class enemyBullet : Behaviour
{
    public enum Gun_Num
    {
        E_null = 0, N_10 = 1, E_3 = 2, E_5 = 3, E_7 = 4, E_1 = 5, consequentBlute = 6,
        E_Laser = 7, round = 8, selfround = 9, E_Laser_early = 10,
    }

    [NonSerialized] public float j;
    public float shotDelay;
    /// <summary>Minus the speed of the turret that ticked last (any turret).</summary>
    public static float bluteSpeed;
    public GameObject? bluetEnemy;
    public float speed;
    public bool noSaveBulletNum;
    [NonSerialized] public float i;
    [NonSerialized] public int bulletNum;
    [NonSerialized] public bool moreShot;
    public int shotTimes;
    public Gun_Num gunNum;
    public int value;
    public int difLv;

    public const float FireHeight = 11f;
    public const int GapDegrees = 10;
    /// <summary>The widest fan a turret fires.</summary>
    public const int MaxFan = 360;
    private const float Eps = 1e-5f;

    /// <summary>Class-wide values back to their start (tests only).</summary>
    public static void ResetForTests() => bluteSpeed = 0f;

    /// <summary>The tick interval at a difficulty level, from the level-1 interval.</summary>
    public static float ScaledDelay(float delay, int stageLv)
    {
        if (stageLv >= 2) delay *= 0.5f;
        if (stageLv >= 3) delay *= 0.3f;
        if (stageLv >= 4) delay *= 0.1f;
        return delay;
    }

    /// <summary>Shots in a fan of base <paramref name="x"/> at a difficulty level.</summary>
    public static int FanSize(int x, int stageLv)
    {
        var n = x;
        if (stageLv > 1) n += 1;
        if (stageLv >= 4) n += 3;
        return n;
    }

    protected override void Start()
    {
        if (gunNum == Gun_Num.E_Laser_early || gunNum == Gun_Num.E_Laser)
            if (bluetEnemy != null && !bluetEnemy.IsGone) bluetEnemy.SetActive(false);
        shotDelay = ScaledDelay(shotDelay, gameConfig._stageLv);
    }

    protected override void Update()
    {
        var y = Transform.Position.Y;
        if (y < FireHeight) shotEnemy();
        if ((y < 12f && gunNum == Gun_Num.E_Laser) || (y < 18f && gunNum == Gun_Num.E_Laser_early))
            if (bluetEnemy != null && !bluetEnemy.IsGone && !bluetEnemy.ActiveSelf) bluetEnemy.SetActive(true);
        if (gunNum == Gun_Num.round)
            PhysicSys.SetAngle(Transform, Mathf.PingPong(Time.Now * 100f, value) - value / 2);
        else if (gunNum == Gun_Num.selfround)
            Transform.Rotate(new System.Numerics.Vector3(0f, 0f, value * Time.DeltaTime));
    }

    public void shotEnemy()
    {
        if (gameConfig._stageLv >= difLv && j >= shotDelay - Eps)
        {
            bluteSpeed = -speed;
            WeaponSeams.TurretShotSpeed = bluteSpeed;
            switch (gunNum)
            {
                case Gun_Num.N_10: Bsys_shotGunX(10, GapDegrees); break;
                case Gun_Num.E_3: Bsys_shotGunX(value, GapDegrees); break;
                case Gun_Num.E_1: Bsys_Once(); break;
                case Gun_Num.consequentBlute:
                    if (shotTimes <= 0)
                    {
                        bulletNum = 0;
                        moreShot = true;
                        shotTimes++;
                    }
                    else shotTimes = 0;
                    break;
            }
            j = 0f;
        }
        j += Time.DeltaTime;
        if (gunNum == Gun_Num.consequentBlute && moreShot) Bsys_consequentBlute(value);
    }

    public void Bsys_shotGunX(int X, int gapNum)
    {
        if (bluetEnemy == null || bluetEnemy.IsGone) return;
        var n = FanSize(X, gameConfig._stageLv);
        if (n > MaxFan)
        {
            // Only 121 counted shots can pass the budget; a fan this size is a template error.
            Log.Error(Name + ": 扇形子弹数 " + n.ToString(CultureInfo.InvariantCulture) + " 超出范围，按 " + MaxFan.ToString(CultureInfo.InvariantCulture) + " 发射");
            n = MaxFan;
        }
        var a = -(n * gapNum / 2);
        var pool = ObjectPool.GetInstance();
        for (var k = 0; k < n; k++)
        {
            if (ShotBudget.Blocked) continue;
            var shot = pool.GetObj(bluetEnemy, Transform.Position, AngleZ(a));
            a += gapNum;
            Counted(shot);
        }
    }

    public void Bsys_Once()
    {
        if (ShotBudget.Blocked || bluetEnemy == null || bluetEnemy.IsGone) return;
        Counted(ObjectPool.GetInstance().GetObj(bluetEnemy, Transform.Position, Transform.Rotation));
    }

    public void Bsys_consequentBlute(int num)
    {
        if (i >= 0.2f - Eps && bulletNum <= num)
        {
            if (!ShotBudget.Blocked && bluetEnemy != null && !bluetEnemy.IsGone)
            {
                bulletNum++;
                Counted(ObjectPool.GetInstance().GetObj(bluetEnemy, Transform.Position));
            }
            i = 0f;
        }
        i += Time.DeltaTime;
        if (num < bulletNum) moreShot = false;
    }

    private void Counted(GameObject shot)
    {
        if (noSaveBulletNum) return;
        // One line per counted shot floods the log at King (a tick every frame), so it is kept for debug runs.
        if (ShotBudget.Count(shot) && gameConfig.debugMode)
            Log.Info("同屏子弹数量：" + gameConfig.bulletMaxNow.ToString(CultureInfo.InvariantCulture));
    }

    private static System.Numerics.Quaternion AngleZ(float degrees) =>
        System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
