/*
 * Checks how abyss mode builds its wave sets and how an enemy cave runs through one pooled life.
 * Most abyss tests call Abyss, which wires a camera with gameConfig, the formation spawner and the
 * set builder, then runs one frame; that frame builds the first set, and further sets come from
 * calling ins or from a deepNext trigger. The tests then read the result from scene objects, kit
 * log lines and static gameConfig fields. The cave test instead steps frame by frame and notes
 * when things change.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

/// <summary>
/// Static gameConfig fields, the active scene and the object pool are shared between tests. xUnit
/// does not run tests of one collection in parallel, so these classes cannot disturb each other's
/// counts.
/// </summary>
[Collection("Sequential")]
public class AbyssTests
{
    // wave w, formations in the library, lowest and highest formation a slot may draw
    [Theory]
    [InlineData(6, 12, 6, 11)]
    [InlineData(11, 12, 1, 12)]
    [InlineData(31, 40, 31, 36)]
    [InlineData(35, 40, 35, 40)]
    [InlineData(36, 40, 1, 40)]
    [InlineData(6, 15, 6, 11)]
    [InlineData(11, 15, 1, 15)]
    public void A_slot_draws_around_its_wave_until_the_library_runs_short(int w, int maxWave, int lo, int hi)
    {
        // The range is w to w + 5 as long as w + 5 still fits in the library, otherwise the whole
        // library from 1. With 40 formations, 35 gives 35 to 40 because 40 just fits, while 36
        // would need 41 and falls back to 1 to 40.
        Assert.Equal((lo, hi), randomEnemy.FormationRange(w, maxWave));
    }

    private sealed class Rig
    {
        public gameConfig Gc = null!;
        public randomEnemy Builder = null!;
        public GameObject Parent = null!;
    }

    private static GameObject Template(string name, Action<GameObject> add)
    {
        var t = new GameObject(name) { Tag = "enemy" };
        // Switched off before any component is added, so the template itself is left out of
        // searches for active enemies and only its spawned copies are counted.
        t.SetActive(false);
        t.AddComponent<Body>();
        add(t);
        return t;
    }

    /// <summary>The abyss camera: controller, formation spawner with templates for every library id, and the builder.</summary>
    private static Rig Abyss(FightTestKit kit)
    {
        var grid = new GameObject("Grid");
        var parent = new GameObject("Enemies");
        parent.Transform.SetParent(grid.Transform, false);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The camera stays off until all components and their fields are in place. Switching it on
        // earlier would let the builder start without its banner, bosses or formation templates.
        cam.SetActive(false);
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        gc.stageLv = 2;
        var spawner = cam.AddComponent<RandomPublicationEnemyManager>();
        // The vertical distance between formation slots: a formation in slot 2 stands 2 * 22 = 44
        // above its configured height.
        spawner.EnemyGroupLenght = 22f;
        for (var id = 5001; id <= 5006; id++)
        {
            var n = id;
            spawner.ListEnemy.Add(Template("abyss" + id, t =>
            {
                t.AddComponent<LogEnemyGroup>().EnemyID = n;
                t.AddComponent<enemy>().hp = 3f;
            }));
        }
        var builder = cam.AddComponent<randomEnemy>();
        var banner = new GameObject("banner");
        banner.SetActive(false);
        banner.AddComponent<tipsUI>();
        builder.tipsBox = banner;
        // The order matters: sets 1 to 4 are expected to copy index 0 and sets 5 and 6 index 1.
        // The differing names let a test tell which template was used.
        builder.boss = new GameObject?[]
        {
            Template("boss0", t => t.AddComponent<enemy>().hp = 5f),
            Template("boss1", t => t.AddComponent<enemy>().hp = 7f),
        };
        cam.SetActive(true);
        // This frame builds the first set, so callers receive a rig whose waveText is already 6.
        kit.Host.RunFrame();
        return new Rig { Gc = gc, Builder = builder, Parent = parent };
    }

    private static List<enemy> Bosses(string name)
    {
        var list = new List<enemy>();
        // Bosses of earlier sets stay in the scene, so the list grows with the sets. Callers take
        // the last entry as the newest, which relies on ActiveList keeping creation order.
        foreach (var go in EnemyKit.ActiveList("enemy"))
            if (go.Name == name) list.Add(go.GetComponent<enemy>()!);
        return list;
    }

    // set, w, boss template, boss HP, damage level, difficulty
    public static IEnumerable<object[]> Sets => new[]
    {
        new object[] { 1, 6, "boss0", 310f, 16, 2 },
        new object[] { 2, 11, "boss0", 360f, 21, 2 },
        new object[] { 3, 16, "boss0", 410f, 26, 2 },
        new object[] { 4, 21, "boss0", 460f, 31, 2 },
        new object[] { 5, 26, "boss1", 510f, 36, 3 },
        new object[] { 6, 31, "boss1", 560f, 41, 3 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Each_wave_set_brings_banners_formations_and_a_stronger_boss(int set, int w, string boss, float hp, int damageLv, int stageLv)
    {
        using var kit = new FightTestKit();
        var rig = Abyss(kit);
        // The rig already holds set 1, so reaching set n takes n - 1 calls; for set 3 that is two
        // calls, taking w from 6 through 11 to 16.
        for (var k = 1; k < set; k++) rig.Builder.ins();
        Assert.Equal(w, rig.Builder.waveText);
        var bosses = Bosses(boss);
        // Boss HP follows 250 + 10 * w, for example 250 + 60 = 310 at w 6 and 510 at w 26. The
        // template's own 5 or 7 does not enter into it, so the change to boss1 causes no extra
        // jump.
        Assert.Equal(hp, bosses[^1].hp);
        Assert.Equal(new Vector3(0, 100, 0), bosses[^1].Transform.Position);
        Assert.Equal(damageLv, rig.Gc.danmageLv);
        Assert.Equal(damageLv, gameConfig._danmageLv);
        Assert.Equal(stageLv, gameConfig._stageLv);

        var banners = new List<tipsUI>();
        // Banners are read from the scene roots. The ActiveSelf test drops the banner template,
        // which is a root too but switched off.
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.ActiveSelf && root.GetComponent<tipsUI>() is { } b) banners.Add(b);
        Assert.Equal(5 * set, banners.Count);
        // Earlier sets' banners are still there because no frame has run since to move them, so
        // the first 5 * (set - 1) are skipped.
        var last = banners.Skip(5 * (set - 1)).ToList();
        for (var k = 0; k < 5; k++)
        {
            // A set's banners carry the five waves before w: with w 6 they read 1 to 5, with w 11
            // they read 6 to 10.
            Assert.Equal((w - 5 + k).ToString(), last[k].tipsText);
            Assert.Equal(new Vector3(10, randomEnemy.BannerHeights[k], 0), last[k].Transform.Position);
        }

        // The drawn formations are random and visible only in the log. The prefix "wave = " is
        // seven characters long, so l[7..] leaves the number; a set draws four formations against
        // its five banners.
        var waves = kit.Lines.Where(l => l.StartsWith("wave = ")).Select(l => int.Parse(l[7..])).ToList();
        Assert.Equal(4 * set, waves.Count);
        var (lo, hi) = randomEnemy.FormationRange(w, AllConfig.GetEnemyGroupCount());
        Assert.All(waves.Skip(4 * (set - 1)), g => Assert.InRange(g, lo, hi));
        Assert.True(rig.Parent.Transform.ChildCount > 0);
    }

    [Fact]
    public void A_new_boss_copy_takes_the_set_hp_as_its_bar_base_but_keeps_the_template_hp_as_full()
    {
        using var kit = new FightTestKit();
        Abyss(kit);
        kit.Host.RunFrame();
        var b = Bosses("boss0")[0];
        // 310 is the set HP at w 6 and 5 is what the template was given. The two fields must stay
        // distinct: taking both from the same moment would make them equal.
        Assert.Equal(310f, b.maxHP);
        Assert.Equal(5f, b.temHp);
    }

    [Fact]
    public void Formations_stand_in_their_slots_and_an_unknown_id_is_logged_and_skipped()
    {
        using var kit = new FightTestKit();
        var rig = Abyss(kit);
        var spawner = rig.Builder.GetComponent<RandomPublicationEnemyManager>()!;
        var before = rig.Parent.Transform.ChildCount;
        // Formation 1 goes into slot 2. Abyss has already placed a set under the same parent, so
        // the new members are found by comparing the child count before and after.
        spawner.PublicationEnemyIndex(1, 2);
        var placed = rig.Parent.Transform.ChildCount - before;
        Assert.Equal(AllConfig.GetEnemyCount(1), placed);
        // New children are appended, so the old count is the index of the first new one. The
        // config calls take member numbers from 1, while GetChild counts from 0.
        var first = rig.Parent.Transform.GetChild(before);
        Assert.Equal(AllConfig.GetEnemyPosY(1, 1) + 2 * 22f, first.Position.Y, 3);
        Assert.Equal(AllConfig.GetEnemyPosX(1, 1), first.Position.X, 3);

        spawner.ListEnemy.RemoveAt(0);
        // The call has to return normally, as an exception would fail the test, and the error line
        // must name the id it could not use.
        spawner.PublicationEnemyIndex(99, 1);
        Assert.Contains(kit.Errors, l => l.Contains("99"));
    }

    [Fact]
    public void The_next_set_trigger_starts_the_budget_afresh_and_builds_a_set_a_second_after_it_is_switched_on()
    {
        using var kit = new FightTestKit();
        var rig = Abyss(kit);
        gameConfig.bulletMaxNow = 50;
        var trigger = new GameObject("next");
        trigger.AddComponent<deepNext>();
        // The two runs bracket the delay: at 0.9 s the old set still stands, at 1.1 s the next one
        // has been built and w has moved on by 5.
        kit.Host.RunSeconds(0.9f);
        Assert.Equal(6, rig.Builder.waveText);
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(11, rig.Builder.waveText);
        Assert.Equal(0, gameConfig.bulletMaxNow);
    }

    [Fact]
    public void A_banner_below_y_10_shows_its_wave_credits_the_arcade_score_and_removes_itself()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var text = new GameObject("tipsText");
        var label = text.AddComponent<Label>();
        var panel = new GameObject("panel");
        panel.SetActive(false);
        var banner = new GameObject("banner");
        banner.Transform.Position = new Vector3(10, 10.5f, 0);
        var t = banner.AddComponent<tipsUI>();
        t.tipsText = "3";
        t.pannalObj = panel;
        gameConfig.arcMode = true;
        gameConfig.gemScore = 0;
        // The banner has half a unit to fall to y 10. It must still exist after 0.3 s and be gone
        // after 0.6 s, which leaves room for small changes of speed but not for removal at the
        // start.
        kit.Host.RunSeconds(0.3f);
        Assert.False(banner.IsGone);
        kit.Host.RunSeconds(0.3f);
        Assert.True(banner.IsGone);
        Assert.Equal(20, gameConfig.gemScore);
        Assert.Equal(LanguageConfig.GetTranslate("第几波", new[] { "3" }), label.Text);
        // The comparison above would also pass if the translation dropped its argument on both
        // sides, so the wave number itself is checked as well.
        Assert.Contains("3", label.Text);
    }
}

[Collection("Sequential")]
public class EnemyCaveTests
{
    [Fact]
    public void A_cave_jumps_down_shows_its_icon_emits_five_enemies_turned_round_and_returns_to_the_pool()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var icon = EnemyKit.Plain("icon");
        var spawned = new GameObject("cavling") { Tag = "enemy" };
        spawned.SetActive(false);
        var caveT = new GameObject("cave");
        caveT.SetActive(false);
        caveT.Transform.Position = new Vector3(2, 10.5f, 0);
        caveT.AddComponent<Body>();
        var c = caveT.AddComponent<enemyCave>();
        c.waringIcon = icon;
        c.enemy = spawned;
        // Taken through the pool rather than used directly, so that the cave can be recycled at
        // the end and counted under its template's name.
        var cave = ObjectPool.GetInstance().GetObj(caveT, new Vector3(2, 10.5f, 0)).GetComponent<enemyCave>()!;

        var times = new List<float>();
        float arrived = -1;
        var seen = 0;
        // The frame limit ends the loop if the cave does not switch itself off; the assertions
        // below then fail instead of the test hanging.
        for (var f = 0; f < 300 && cave.GameObject.ActiveSelf; f++)
        {
            kit.Host.RunFrame();
            // canInto turning false marks the jump. The moment is stored once, and the emission
            // times are measured from it rather than from the start of the test.
            if (arrived < 0 && !cave.canInto)
            {
                arrived = Time.Now;
                Assert.Equal(-10f, cave.Transform.Position.Y, 3);
                Assert.Equal(1, EnemyKit.CountActiveNamed("icon"));
            }
            var n = EnemyKit.Active("enemy");
            // One time is noted per frame in which the count changed. Two enemies in the same
            // frame would leave fewer than five entries, so the checks below also prove that they
            // come out singly.
            if (n != seen) { times.Add(Time.Now - arrived); seen = n; }
        }
        Assert.Equal(5, seen);
        var expected = new[] { 2.0f, 2.2f, 2.4f, 2.6f, 2.8f };
        for (var k = 0; k < 5; k++) Assert.Equal(expected[k], times[k], 1);
        foreach (var e in EnemyKit.ActiveList("enemy")) Assert.Equal(180f, PhysicSys.AngleOf(e.Transform), 2);
        Assert.False(cave.GameObject.ActiveSelf);
        // A recycled cave has to be ready for its next use: back at its spawn position, allowed to
        // jump again and without a pending enemyAppear call that would fire after it was handed
        // out anew.
        Assert.Equal(new Vector3(2, 10.5f, 0), cave.Transform.Position);
        Assert.True(cave.canInto);
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("cave"));
        Assert.False(cave.IsInvoking(nameof(enemyCave.enemyAppear)));
    }
}
