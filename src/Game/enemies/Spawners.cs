#pragma warning disable CS8981
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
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

/// <summary>
/// A spawner that scrolls into view, jumps to <see cref="intoPos"/>, shows its warning icon and, 2 seconds
/// later, emits <see cref="num"/> enemies <see cref="frequency"/> seconds apart; then it goes back to its start
/// position and into the pool.
/// </summary>
public class enemyCave : Behaviour
{
    public GameObject? waringIcon;
    public GameObject? enemy;
    public float intoPos = -10f;
    public int num = 5;
    public float frequency = 0.2f;
    public float Euler = 180f;
    [NonSerialized] public bool canInto = true;
    [NonSerialized] public int tmpNum;
    [NonSerialized] public Body? rigi2d;
    [NonSerialized] public Vector2 tempPos;

    protected override void Start()
    {
        rigi2d = GetComponent<Body>();
        var p = Transform.Position;
        tempPos = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        if (rigi2d != null)
        {
            var up = Transform.Up;
            rigi2d.Velocity = canInto ? new Vector2(-up.X, -up.Y) : Vector2.Zero;
        }
        var p = Transform.Position;
        if (p.Y <= 10f && canInto)
        {
            Transform.Position = new Vector3(p.X, intoPos, 0f);
            if (waringIcon != null && !waringIcon.IsGone)
                ObjectPool.GetInstance().GetObj(waringIcon, Transform.Position, Transform.Rotation);
            InvokeRepeating(nameof(enemyAppear), 2f, frequency);
            canInto = false;
        }
    }

    public void enemyAppear()
    {
        if (enemy != null && !enemy.IsGone)
            ObjectPool.GetInstance().GetObj(enemy, Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Euler * (MathF.PI / 180f)));
        tmpNum++;
        if (tmpNum < num) return;
        tmpNum = 0;
        canInto = true;
        Transform.Position = new Vector3(tempPos.X, tempPos.Y, 0f);
        ObjectPool.GetInstance().RecycleObj(GameObject);
        CancelInvoke();
    }
}

// ---- the least of the game flow's abyss pieces that the builder calls ----

/// <summary>Marks an abyss enemy template with its formation id ("ID" in the formation library).</summary>
public class LogEnemyGroup : Behaviour
{
    public int EnemyID;
}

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

/// <summary>
/// A wave banner: it drifts down its facing and, once below y 10, shows its panel with the wave text (or its
/// own text translated), credits the arcade score and removes itself.
/// </summary>
public class tipsUI : Behaviour
{
    public string tipsText = "";
    public GameObject? pannalObj;
    public bool waveMode = true;

    private static readonly string[] One = new string[1];

    protected override void Update()
    {
        var up = Transform.Up;
        Transform.Position -= up * Time.DeltaTime;
        if (Transform.Position.Y >= 10f) return;
        if (pannalObj != null && !pannalObj.IsGone) ObjectPool.GetInstance().GetObj(pannalObj);
        var label = GameObject.Find("tipsText")?.GetComponent<Engine.UI.Label>();
        if (label != null)
        {
            if (waveMode)
            {
                One[0] = tipsText;
                label.Text = LanguageConfig.GetTranslate("第几波", One);
            }
            else label.Text = LanguageConfig.GetTranslate(tipsText);
        }
        if (gameConfig.arcMode)
        {
            if (int.TryParse(tipsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) gameConfig.gemScore += n * 10 - 10;
            else Log.Error("tipsUI: 波次文字不是整数 \"" + tipsText + "\"");
        }
        GameObject.Destroy(GameObject);
    }
}

/// <summary>The abyss next-set trigger: one second after its object is switched on, the next wave set.</summary>
public class deepNext : Behaviour
{
    protected override void OnEnable() => Invoke(nameof(nextEnemy), 1f);

    public void nextEnemy()
    {
        // The on-screen count starts afresh; shots counted before no longer count themselves off.
        gameConfig.ResetShotBudget();
        var builder = Camera.Main?.GetComponent<randomEnemy>();
        if (builder != null) builder.ins();
        else Log.Error("deepNext: 主摄像机上没有 randomEnemy");
    }
}
