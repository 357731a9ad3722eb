using Engine;
using Game.Data;
using Game.Enemies;

namespace Game.Flow;

/// <summary>
/// The formation spawner's random draws (the spawner itself lives with the enemies): a formation number drawn
/// uniformly from the whole library, and a set of drawn formations in slots 1 to n.
/// </summary>
public static class AbyssFormations
{
    /// <summary>A formation number from 1 to the library's size, both included; 0 (logged) when the library is empty.</summary>
    public static int GetRandomGroup()
    {
        int count;
        try { count = AllConfig.GetEnemyGroupCount(); }
        catch (Exception e) { Log.Error("RandomPublicationEnemyManager: 敌机阵库不可用 (" + e.Message + ")"); return 0; }
        if (count < 1) { Log.Error("RandomPublicationEnemyManager: 敌机阵库为空"); return 0; }
        return GameRandom.Range(1, count + 1);
    }

    /// <summary>Places <paramref name="EnemyCount"/> drawn formations in slots 1..n; 0 or less places nothing.</summary>
    public static void PublicationEnemy(this RandomPublicationEnemyManager spawner, int EnemyCount)
    {
        for (var i = 1; i <= EnemyCount; i++)
        {
            var g = GetRandomGroup();
            if (g < 1) return;
            spawner.PublicationEnemyIndex(g, i);
        }
    }
}
