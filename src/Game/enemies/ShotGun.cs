/*
 * Fires volleys of fanned shots whose number and spread can be drawn anew for each volley. OnStart
 * hands the volley count and interval to the base class, prepares the gun group on the terminal
 * object and keeps the group to fire in guns. Fire then shapes the fan and shoots it. The count
 * and angle settings are read at each volley, while the offset stays as it was at the start.
 */
using Engine;
using Engine.BehaviourTrees;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("散弹设置.")]
public class ShotGun : TimedVolleyTask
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

    [NonSerialized] public int count;
    [NonSerialized] public float angle;
    [NonSerialized] public float offset;
    [NonSerialized] public GameObject? preBullet;
    [NonSerialized] private GameObject? gunsFrom;

    public override void OnStart()
    {
        BeginVolleys(m_shotTime.Value, m_intervalTime.Value);
        offset = m_Offset.Value;
        var template = GameObjectOr(targetBullet);
        preBullet = template;
        var fan = targetGuns.Value;
        if (fan == null || fan.IsGone)
        {
            Log.Error(GameObject.Name + ": ShotGun 没有设置发射终端");
            // Drops the group of an earlier run, so that Fire returns without shooting it.
            guns = null;
            return;
        }
        var group = fan.GetComponent<Guns>();
        // With a random count the group is prepared for the upper limit, because the number for a
        // volley is not drawn until Fire.
        group?.CreateShotGun(isRandomCount.Value ? MaxCount.Value : m_Count.Value, template);
        guns = TaskHelp.FindGuns(fan, ref gunsFrom, guns);
    }

    protected override void Fire()
    {
        angle = isRandomAngle.Value ? GameRandom.Range(MinAngle.Value, MaxAngle.Value) : m_Angle.Value;
        count = isRandomCount.Value ? GameRandom.Range(MinCount.Value, MaxCount.Value) : m_Count.Value;
        if (guns == null || guns.IsGone) return;
        // The fan has to be set before Shot, which is passed none of these values.
        guns.ShotGunCustom(count, angle, offset);
        guns.Shot();
    }

    public override void OnReset()
    {
        // New objects replace the settings here, so a value held by a previously assigned shared
        // object is left unchanged.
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
