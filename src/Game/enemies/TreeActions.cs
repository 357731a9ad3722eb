#pragma warning disable CS8981
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

/// <summary>How <see cref="ShotWithRotation"/> turns the agent between volleys.</summary>
public enum RotateMode { Circle = 0, Loop = 1, PingPong = 2 }

/// <summary>Muzzle order of <see cref="ShotForOrder"/>; both fire in index order.</summary>
public enum OrderType { Order = 0, Reverse = 1 }

/// <summary>How <see cref="MoveTo"/> moves the agent.</summary>
public enum MoveType { Interpolation = 0, Uniform = 1, Physical = 2 }

/// <summary>Shared pieces of the gun tasks.</summary>
internal static class TaskHelp
{
    public const float Eps = 1e-5f;

    /// <summary>The gun group of an object, taken again only when the object changed.</summary>
    public static Guns? FindGuns(GameObject from, ref GameObject? remembered, Guns? current)
    {
        if (ReferenceEquals(from, remembered) && current != null && !current.IsGone) return current;
        remembered = from;
        var g = from.GetComponent<Guns>();
        if (g == null) Log.Warning(from.Name + ": 没有 Guns 组件");
        return g;
    }

    public static void Volley(Guns? guns)
    {
        if (guns != null && !guns.IsGone) guns.Shot();
    }

    public static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="dir"/> turned counterclockwise by <paramref name="degrees"/> about the screen axis.</summary>
    public static Vector2 Turn(Vector2 dir, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
    }

    /// <summary>A plain copy (not from the pool) of a template or scene object; live even when the original is a template.</summary>
    public static GameObject Copy(GameObject original, Vector3 position, Quaternion rotation)
    {
        var copy = GameObject.Instantiate(original, position, rotation);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }
}

[TaskCategory("Shot"), TaskDescription("发射设置.")]
public class TimeForShot : ActionTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("发射间隔")] public SharedFloat m_intervalTime = new();
    [FieldLabel("发射次数")] public SharedInt m_shotTime = new();

    [NonSerialized] public int nowTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public Guns? guns;
    [NonSerialized] public float pauseTime;
    [NonSerialized] private GameObject? gunsFrom;

    public override void OnStart()
    {
        nowTime = 0;
        startTime = Now;
        shotTime = m_shotTime.Value;
        intervalTime = m_intervalTime.Value;
        guns = TaskHelp.FindGuns(GameObjectOr(targetGuns), ref gunsFrom, guns);
    }

    public override TaskResult OnUpdate()
    {
        if (shotTime >= 1 && intervalTime > 0f)
        {
            if (Now + TaskHelp.Eps < startTime + intervalTime * nowTime) return TaskResult.Running;
            TaskHelp.Volley(guns);
            nowTime++;
            return nowTime >= shotTime ? TaskResult.Success : TaskResult.Running;
        }
        if (shotTime >= 1 && intervalTime == 0f)
        {
            TaskHelp.Volley(guns);
            return TaskResult.Success;
        }
        Log.Error("intervalTime:" + TaskHelp.Invariant(intervalTime) + ", shotTime:" + shotTime.ToString(CultureInfo.InvariantCulture));
        return TaskResult.Failure;
    }

    public override void OnPause(bool paused)
    {
        if (paused) pauseTime = Now;
        else startTime += Now - pauseTime;
    }

    public override void OnReset()
    {
        targetGuns = new SharedObject();
        m_intervalTime = new SharedFloat(0f);
        m_shotTime = new SharedInt(0);
    }
}

[TaskCategory("Shot"), TaskDescription("旋转设置.")]
public class ShotWithRotation : ActionTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("旋转角度")] public SharedFloat m_Angle = new();
    [FieldLabel("发射时间间隔")] public SharedFloat m_IntervalTime = new();
    [FieldLabel("每个循环之间时间间隔")] public SharedFloat m_LoopIntervalTime = new();
    [FieldLabel("一个循环的发射次数")] public SharedInt m_OneLoopCount = new();
    [FieldLabel("循环次数")] public SharedInt m_LoopTime = new();
    [FieldLabel("旋转类型")] public RotateMode m_Mode = RotateMode.Circle;

    [NonSerialized] public Guns? guns;
    [NonSerialized] public int loopTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float perAngle;
    [NonSerialized] public int nowShotTime;
    [NonSerialized] public int nowLoopTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float pauseTime;
    [NonSerialized] public Vector3 startDir;
    [NonSerialized] public int oneLoopCount;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public GameObject? preGuns;
    [NonSerialized] public float perAngleCircle;
    [NonSerialized] public float loopIntervalTime;

    public override void OnStart()
    {
        nowShotTime = 0;
        nowLoopTime = 0;
        startDir = Transform.Up;
        startTime = Now;
        loopIntervalTime = m_LoopIntervalTime.Value;
        oneLoopCount = m_OneLoopCount.Value >= 2 ? m_OneLoopCount.Value : 2;
        perAngle = m_Angle.Value / (oneLoopCount - 1);
        loopTime = m_LoopTime.Value >= 1 ? m_LoopTime.Value : 1;
        intervalTime = m_IntervalTime.Value > 0f ? m_IntervalTime.Value : 0.1f;
        shotTime = oneLoopCount * loopTime;
        perAngleCircle = 360 / oneLoopCount;
        guns = TaskHelp.FindGuns(GameObjectOr(targetGuns), ref preGuns, guns);
    }

    public override TaskResult OnUpdate()
    {
        if (m_Mode != RotateMode.Circle && m_Mode != RotateMode.Loop && m_Mode != RotateMode.PingPong)
        {
            Log.Error("未设置旋转类型 !");
            return TaskResult.Success;
        }
        if (Now + TaskHelp.Eps < startTime + intervalTime * nowShotTime + loopIntervalTime * nowLoopTime)
            return TaskResult.Running;
        TaskHelp.Volley(guns);
        nowShotTime++;
        var n = oneLoopCount;
        nowLoopTime = nowShotTime / n;
        var inLoop = nowShotTime % n;
        var angle = m_Mode switch
        {
            RotateMode.Circle => nowShotTime * perAngleCircle,
            RotateMode.Loop => inLoop * perAngle,
            _ => (nowLoopTime % 2 == 0 ? inLoop : n - 1 - inLoop) * perAngle,
        };
        PhysicSys.SetUp(Transform, TaskHelp.Turn(new Vector2(startDir.X, startDir.Y), angle));
        return nowShotTime < shotTime ? TaskResult.Running : TaskResult.Success;
    }
}

[TaskCategory("Shot"), TaskDescription("散弹设置.")]
public class ShotGun : ActionTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("发射物")] public SharedObject targetBullet = new();
    [FieldLabel("发射间隔")] public SharedFloat m_intervalTime = new();
    [FieldLabel("发射次数")] public SharedInt m_shotTime = new();
    [FieldLabel("散射数量")] public SharedInt m_Count = new();
    [FieldLabel("散射角")] public SharedFloat m_Angle = new();
    [FieldLabel("基于发射方向的偏移")] public SharedFloat m_Offset = new();
    [FieldLabel("是否使用随机数量")] public SharedBool isRandomCount = new();
    [FieldLabel("最小随机数量")] public SharedInt MinCount = new();
    [FieldLabel("最大随机数量")] public SharedInt MaxCount = new();
    [FieldLabel("是否使用随机角度")] public SharedBool isRandomAngle = new();
    [FieldLabel("最小随机角度")] public SharedFloat MinAngle = new();
    [FieldLabel("最大随机角度")] public SharedFloat MaxAngle = new();

    [NonSerialized] public int nowTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public int count;
    [NonSerialized] public float angle;
    [NonSerialized] public float offset;
    [NonSerialized] public Guns? guns;
    [NonSerialized] public GameObject? preBullet;
    [NonSerialized] public float pauseTime;
    [NonSerialized] private GameObject? gunsFrom;

    public override void OnStart()
    {
        nowTime = 0;
        startTime = Now;
        offset = m_Offset.Value;
        shotTime = m_shotTime.Value;
        intervalTime = m_intervalTime.Value;
        var template = GameObjectOr(targetBullet);
        preBullet = template;
        var fan = targetGuns.Value;
        if (fan == null || fan.IsGone)
        {
            Log.Error(GameObject.Name + ": ShotGun 没有设置发射终端");
            guns = null;
            return;
        }
        var group = fan.GetComponent<Guns>();
        group?.CreateShotGun(isRandomCount.Value ? MaxCount.Value : m_Count.Value, template);
        guns = TaskHelp.FindGuns(fan, ref gunsFrom, guns);
    }

    public override TaskResult OnUpdate()
    {
        if (shotTime >= 1 && intervalTime > 0f)
        {
            if (Now + TaskHelp.Eps < startTime + intervalTime * nowTime) return TaskResult.Running;
            Fire();
            nowTime++;
            return nowTime >= shotTime ? TaskResult.Success : TaskResult.Running;
        }
        if (shotTime >= 1 && intervalTime == 0f)
        {
            Fire();
            return TaskResult.Success;
        }
        Log.Error("intervalTime:" + TaskHelp.Invariant(intervalTime) + ", shotTime:" + shotTime.ToString(CultureInfo.InvariantCulture));
        return TaskResult.Failure;
    }

    private void Fire()
    {
        angle = isRandomAngle.Value ? GameRandom.Range(MinAngle.Value, MaxAngle.Value) : m_Angle.Value;
        count = isRandomCount.Value ? GameRandom.Range(MinCount.Value, MaxCount.Value) : m_Count.Value;
        if (guns == null || guns.IsGone) return;
        guns.ShotGunCustom(count, angle, offset);
        guns.Shot();
    }

    public override void OnPause(bool paused)
    {
        if (paused) pauseTime = Now;
        else startTime += Now - pauseTime;
    }

    public override void OnReset()
    {
        targetGuns = new SharedObject();
        targetBullet = new SharedObject();
        m_intervalTime = new SharedFloat(0f);
        m_shotTime = new SharedInt(0);
        m_Count = new SharedInt(0);
        m_Angle = new SharedFloat(0f);
        m_Offset = new SharedFloat(0f);
        isRandomCount = new SharedBool(false);
        MinCount = new SharedInt(0);
        MaxCount = new SharedInt(0);
        isRandomAngle = new SharedBool(false);
        MinAngle = new SharedFloat(0f);
        MaxAngle = new SharedFloat(0f);
    }
}

[TaskCategory("Shot"), TaskDescription("按顺序发射子弹.")]
public class ShotForOrder : ActionTask
{
    [FieldLabel("时间间隔")] public SharedFloat m_TimeInterval = new();
    public OrderType m_OrderType = OrderType.Order;

    [NonSerialized] public Guns? guns;
    [NonSerialized] public int gunsCount;
    [NonSerialized] public int hasShotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float timeInterval;

    public override void OnStart()
    {
        guns = GetComponent<Guns>();
        // The muzzles fire by their index among the group's direct muzzles; counting nested ones too would ask
        // for indices the group does not have.
        gunsCount = guns != null && !guns.IsGone ? guns.m_GunPos.Count : 0;
        hasShotTime = 0;
        startTime = Now;
        timeInterval = m_TimeInterval.Value;
    }

    public override TaskResult OnUpdate()
    {
        if (Now - startTime + TaskHelp.Eps >= timeInterval * hasShotTime)
        {
            if (hasShotTime < gunsCount && guns != null && !guns.IsGone) guns.ShotOnId(hasShotTime, 0f);
            hasShotTime++;
        }
        return hasShotTime < gunsCount + 1 ? TaskResult.Running : TaskResult.Success;
    }

    public override void OnReset()
    {
        timeInterval = 0f;
        startTime = Now;
    }
}

[TaskCategory("Shot"), TaskDescription("子弹速度设置.")]
public class SetSpeed : ActionTask
{
    [FieldLabel("子弹速度")] public SharedFloat m_Speed = new();

    [NonSerialized] public float speed;
    [NonSerialized] public Guns? guns;

    public override void OnStart()
    {
        speed = m_Speed.Value;
        guns = GetComponent<Guns>();
    }

    /// <summary>Sets the speed of the group's shots that are flying now; shots back in the pool (or reused
    /// by another group meanwhile and so not in flight for this one) keep theirs.</summary>
    public override TaskResult OnUpdate()
    {
        if (guns == null || guns.IsGone) return TaskResult.Success;
        var list = guns.m_Bullets;
        for (var k = 0; k < list.Count; k++)
        {
            var b = list[k];
            if (b != null && !b.IsGone && b.GameObject.ActiveInHierarchy) b.moveSpeed = speed;
        }
        return TaskResult.Success;
    }

    public override void OnReset()
    {
        speed = 0f;
        guns = null;
    }
}

[TaskCategory("Quvimo/BulletAI"), TaskDescription("在多少间隔内释放加载多少次子弹，可以用来放子弹")]
public class insNbullet : ActionTask
{
    public float i;
    public int taskNum;
    [FieldLabel("加载多少次")] public int Num;
    [FieldLabel("加载什么东西")] public SharedObject targetObject = new();
    [FieldLabel("多少时间执行一次")] public float waitime;
    public SharedObject storeResult = new();

    public override TaskResult OnUpdate()
    {
        var template = targetObject.Value;
        if (template == null || template.IsGone)
        {
            Log.Error(GameObject.Name + ": insNbullet 没有设置加载对象");
            return TaskResult.Failure;
        }
        if (i >= waitime - TaskHelp.Eps)
        {
            taskNum++;
            var copy = TaskHelp.Copy(template, Transform.Position, Transform.Rotation);
            storeResult.Value = copy;
            ShotBudget.Count(copy);
            i = 0f;
        }
        i += DeltaTime;
        if (taskNum < Num) return TaskResult.Running;
        taskNum = 0;
        return TaskResult.Success;
    }
}

[TaskCategory("Quvimo/BulletAI"), TaskDescription("散弹功能")]
public class shakeBullet : ActionTask
{
    public float i;
    public int taskNum;
    [FieldLabel("加载多少次")] public int Num;
    [FieldLabel("加载什么东西")] public SharedObject targetObject = new();
    [FieldLabel("多少时间执行一次")] public float waitime;
    public SharedObject storeResult = new();
    [FieldLabel("散弹个数")] public int x;
    [FieldLabel("散弹夹角")] public int gapNum;
    [FieldLabel("是否记录子弹个数")] public bool signB = true;

    public override TaskResult OnUpdate()
    {
        var template = targetObject.Value;
        if (template == null || template.IsGone)
        {
            Log.Error(GameObject.Name + ": shakeBullet 没有设置加载对象");
            return TaskResult.Failure;
        }
        if (i >= waitime - TaskHelp.Eps)
        {
            var a = -(x * gapNum / 2);
            var p = Transform.Position;
            for (var k = 0; k < x; k++)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * (MathF.PI / 180f));
                var copy = TaskHelp.Copy(template, new Vector3(p.X, p.Y, 0f), rot);
                storeResult.Value = copy;
                a += gapNum;
                if (signB) ShotBudget.Count(copy);
            }
            taskNum++;
            i = 0f;
        }
        i += DeltaTime;
        if (taskNum < Num) return TaskResult.Running;
        taskNum = 0;
        return TaskResult.Success;
    }
}

[TaskCategory("Bullet"), TaskDescription("物理子弹.")]
public class PhysicalBullet : ActionTask
{
    [FieldLabel("切向速度大小")] public SharedCurve m_TangentSpeed = new();
    [FieldLabel("法向速度大小")] public SharedCurve m_NormalSpeed = new();
    [FieldLabel("运行时间")] public SharedFloat m_Time = new();

    [NonSerialized] public float time;
    [NonSerialized] public float sTime;
    [NonSerialized] public Vector2 basisUp;
    [NonSerialized] public Vector2 velocity;
    [NonSerialized] public Vector2 basisRight;
    [NonSerialized] public Body? rigibody2D;
    [NonSerialized] public SharedCurve? tangentSpeed;
    [NonSerialized] public SharedCurve? normalSpeed;

    public override void OnStart()
    {
        sTime = Now;
        time = m_Time.Value;
        var up = Transform.Up;
        var right = Transform.Right;
        basisUp = new Vector2(up.X, up.Y);
        basisRight = new Vector2(right.X, right.Y);
        tangentSpeed = m_TangentSpeed;
        normalSpeed = m_NormalSpeed;
        rigibody2D = GetComponent<Body>();
        Apply(0f);
    }

    private void Apply(float t)
    {
        velocity = (tangentSpeed?.Evaluate(t) ?? 0f) * basisUp + (normalSpeed?.Evaluate(t) ?? 0f) * basisRight;
        if (rigibody2D != null && !rigibody2D.IsGone) rigibody2D.Velocity = velocity;
    }

    public override TaskResult OnUpdate()
    {
        var t = Now - sTime;
        if (t >= time) return TaskResult.Success;
        Apply(t);
        return TaskResult.Running;
    }

    public override void OnPause(bool paused) { }

    public override void OnReset()
    {
        time = 0f;
        sTime = 0f;
        basisUp = basisRight = velocity = Vector2.Zero;
        m_TangentSpeed = new SharedCurve();
        m_NormalSpeed = new SharedCurve();
        rigibody2D = null;
        tangentSpeed = normalSpeed = null;
    }
}

[TaskCategory("Bullet"), TaskDescription("移动.")]
public class MoveTo : ActionTask
{
    [FieldLabel("移动方式")] public MoveType m_MoveType = MoveType.Interpolation;
    [FieldLabel("移动至")] public SharedVector2 m_TargetPos = new();
    [FieldLabel("移动速度")] public SharedFloat m_MoveSpeed = new();
    [FieldLabel("加速度")] public SharedFloat m_Acceleration = new();
    [FieldLabel("允许误差距离")] public SharedFloat m_ErrorDis = new(0.05f);

    [NonSerialized] public float acceleration;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] public Vector3 tempDir;
    [NonSerialized] public float moveSpeed;
    [NonSerialized] public float errorDis;

    public override void OnStart()
    {
        acceleration = m_Acceleration.Value;
        targetPos = new Vector3(m_TargetPos.Value.X, m_TargetPos.Value.Y, 0f);
        moveSpeed = m_MoveSpeed.Value;
        errorDis = m_ErrorDis.Value;
        var d = targetPos - Transform.Position;
        tempDir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public override TaskResult OnUpdate()
    {
        var pos = Transform.Position;
        var dist = Vector3.Distance(pos, targetPos);
        if (dist <= errorDis)
        {
            Transform.Position = targetPos;
            return TaskResult.Success;
        }
        switch (m_MoveType)
        {
            case MoveType.Interpolation:
                Transform.Position = Vector3.Lerp(pos, targetPos, Mathf.Clamp01(moveSpeed * DeltaTime));
                break;
            case MoveType.Uniform:
            case MoveType.Physical:
                var step = moveSpeed * DeltaTime;
                // A step longer than what is left would pass the target and never come back within reach.
                if (step >= dist) Transform.Position = targetPos;
                else Transform.Position = pos + tempDir * step;
                if (m_MoveType == MoveType.Physical) moveSpeed += acceleration * DeltaTime;
                break;
        }
        return TaskResult.Running;
    }

    public override void OnPause(bool paused) { }

    public override void OnReset()
    {
        acceleration = 0f;
        targetPos = Vector3.Zero;
        tempDir = Vector3.Zero;
        moveSpeed = 0f;
        errorDis = 0f;
    }
}

[TaskCategory("Quvimo/Transform"), TaskDescription("当敌人的坐标小于指定值的时候执行成功反馈")]
public class checkYpoint : ActionTask
{
    public float y;

    public override TaskResult OnUpdate() => Transform.Position.Y < y ? TaskResult.Success : TaskResult.Running;
}
