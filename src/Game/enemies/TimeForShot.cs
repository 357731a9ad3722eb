using Engine;
using Engine.BehaviourTrees;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("发射设置.")]
public class TimeForShot : TimedVolleyTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("发射间隔")] public SharedFloat m_intervalTime = new();
    [FieldLabel("发射次数")] public SharedInt m_shotTime = new();

    [NonSerialized] private GameObject? gunsFrom;

    public override void OnStart()
    {
        BeginVolleys(m_shotTime.Value, m_intervalTime.Value);
        guns = TaskHelp.FindGuns(GameObjectOr(targetGuns), ref gunsFrom, guns);
    }

    protected override void Fire() => TaskHelp.Volley(guns);

    public override void OnReset()
    {
        targetGuns = new SharedObject();
        m_intervalTime = new SharedFloat(0f);
        m_shotTime = new SharedInt(0);
    }
}
