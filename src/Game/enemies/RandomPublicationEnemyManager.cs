using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// The abyss formation spawner on the main camera: places a formation of the library in a slot stacked above
/// the screen, each enemy a plain copy of the template carrying its formation id.
/// </summary>
public class RandomPublicationEnemyManager : Behaviour
{
    public float EnemyGroupLenght = 22f;
    [NonSerialized] public GameObject? EnemyParent;
    public List<GameObject?> ListEnemy = new();

    protected override void Awake()
    {
        var grid = GameObject.Find("Grid");
        if (grid != null && grid.Transform.ChildCount > 0) EnemyParent = grid.Transform.GetChild(0).GameObject;
        else Log.Warning("RandomPublicationEnemyManager: 场景里没有 Grid 或它没有子物体，敌机放在场景根上");
    }

    public GameObject? GetEnemy(int EnemyID)
    {
        for (var k = 0; k < ListEnemy.Count; k++)
        {
            var t = ListEnemy[k];
            if (t == null || t.IsGone) continue;
            var mark = t.GetComponent<LogEnemyGroup>();
            if (mark != null && mark.EnemyID == EnemyID) return t;
        }
        return null;
    }

    public void PublicationEnemyIndex(int GroupIndex, int Index)
    {
        int count;
        try { count = AllConfig.GetEnemyCount(GroupIndex); }
        catch (Exception e)
        {
            Log.Error("RandomPublicationEnemyManager: 敌机阵 " + GroupIndex.ToString(CultureInfo.InvariantCulture) + " 不存在 (" + e.Message + ")");
            return;
        }
        for (var e = 1; e <= count; e++)
        {
            var x = AllConfig.GetEnemyPosX(GroupIndex, e);
            var y = AllConfig.GetEnemyPosY(GroupIndex, e);
            Log.Info(x.ToString(CultureInfo.InvariantCulture));
            var id = AllConfig.GetEnemyID(GroupIndex, e);
            var t = GetEnemy(id);
            if (t == null)
            {
                // A formation naming an id no template carries places the rest of its enemies all the same.
                Log.Error("RandomPublicationEnemyManager: 没有 EnemyID 为 " + id.ToString(CultureInfo.InvariantCulture) + " 的敌机模板");
                continue;
            }
            var copy = GameObject.Instantiate(t, new Vector3(x, y + Index * EnemyGroupLenght, 0f), Quaternion.Identity);
            if (!copy.ActiveSelf) copy.SetActive(true);
            if (EnemyParent != null && !EnemyParent.IsGone) copy.Transform.SetParent(EnemyParent.Transform, true);
        }
    }
}
