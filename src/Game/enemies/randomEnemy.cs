using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// The abyss mode's wave-set builder on the main camera: each set is five wave banners, four formations from
/// the formation library and a boss whose HP grows with the wave; each set raises the damage level, and from
/// the fifth set on the difficulty is Nightmare and the second boss comes.
/// </summary>
public class randomEnemy : Behaviour
{
    public GameObject? tipsBox;
    public GameObject?[] boss = new GameObject?[2];
    public int maxWave = 12;
    [NonSerialized] public gameConfig? GameConfig;
    [NonSerialized] public int waveText = 1;

    public static readonly float[] BannerHeights = { 11f, 33f, 55f, 77f, 99f };
    public static readonly Vector3 BossPosition = new(0f, 100f, 0f);

    /// <summary>The formation numbers a slot draws from (both ends included) for wave <paramref name="w"/>.</summary>
    public static (int Low, int High) FormationRange(int w, int maxWave) =>
        w <= maxWave - 5 ? (w, w + 5) : (1, maxWave);

    public static float BossHp(int w) => w * 10 + 250;

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        try { maxWave = AllConfig.GetEnemyGroupCount(); }
        catch (Exception e) { Log.Error("randomEnemy: 敌机阵库不可用，使用 " + maxWave.ToString(CultureInfo.InvariantCulture) + " (" + e.Message + ")"); }
        waveText = 1;
        createTips();
        createEnemy();
    }

    public void ins()
    {
        createTips();
        createEnemy();
    }

    public void createTips()
    {
        var pool = ObjectPool.GetInstance();
        for (var k = 0; k < BannerHeights.Length; k++)
        {
            if (tipsBox != null && !tipsBox.IsGone)
            {
                var banner = pool.GetObj(tipsBox, new Vector3(10f, BannerHeights[k], 0f));
                var t = banner.GetComponent<tipsUI>();
                if (t != null) t.tipsText = waveText.ToString(CultureInfo.InvariantCulture);
            }
            waveText++;
        }
    }

    public void createEnemy()
    {
        var w = waveText;
        var spawner = Camera.Main?.GetComponent<RandomPublicationEnemyManager>();
        if (maxWave < 1) Log.Error("randomEnemy: 敌机阵库为空，本波没有敌机阵");
        else if (spawner == null) Log.Error("randomEnemy: 主摄像机上没有 RandomPublicationEnemyManager");
        else
        {
            for (var slot = 1; slot <= 4; slot++)
            {
                var (lo, hi) = FormationRange(w, maxWave);
                var g = GameRandom.Range(lo, hi + 1);
                Log.Info("wave = " + g.ToString(CultureInfo.InvariantCulture));
                spawner.PublicationEnemyIndex(g, slot);
            }
        }

        var template = w <= 25 ? BossTemplate(0) : BossTemplate(1);
        if (template != null)
        {
            var b = ObjectPool.GetInstance().GetObj(template, BossPosition);
            var e = b.GetComponent<enemy>();
            if (e != null) e.hp = BossHp(w);
            else Log.Error("randomEnemy: BOSS 模板没有 enemy 组件 " + template.Name);
        }

        var gc = GameConfig != null && !GameConfig.IsGone ? GameConfig : gameConfig.Main;
        if (gc == null) return;
        gc.danmageLv = w + 10;
        if (w > 24) gc.stageLv = 3;
        gc._deepini();
    }

    /// <summary>The boss template of a slot; a missing one falls back to the other, logged.</summary>
    private GameObject? BossTemplate(int index)
    {
        var t = index < boss.Length ? boss[index] : null;
        if (t != null && !t.IsGone) return t;
        for (var k = 0; k < boss.Length; k++)
        {
            if (boss[k] == null || boss[k]!.IsGone) continue;
            Log.Error("randomEnemy: 缺少 BOSS 模板 " + index.ToString(CultureInfo.InvariantCulture) + "，改用 " + k.ToString(CultureInfo.InvariantCulture));
            return boss[k];
        }
        Log.Error("randomEnemy: 没有 BOSS 模板");
        return null;
    }
}
