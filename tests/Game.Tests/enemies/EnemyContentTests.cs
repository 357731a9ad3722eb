/*
 * Loads the shipped enemy, gem and pickup templates through Prefabs.Load and checks the tags,
 * layers and components that the fight relies on, then plays two scenes with them frame by frame.
 * Each test starts with Kit, which sets up layers, content root and sprites, and ends with Done in
 * a finally block, because that setup lives in static state shared by the whole process. The
 * template tests only inspect what was loaded. The two scene tests build a stage with EnemyKit,
 * place bodies in it and step the host by hand.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;
using Game.Tests.Stage;

namespace Game.Tests.Enemies;

/// <summary>The enemy, gem and pickup templates as shipped, and a short fight on the real collision layer.</summary>
[Collection("Sequential")]
public class EnemyContentTests
{
    /// <summary>
    /// The layer table is emptied before GameBoot.Configure runs, and the content root is set
    /// before any sprite or prefab is asked for. Keep this order. The caller owns the returned kit
    /// and disposes it through its using declaration.
    /// </summary>
    private static FightTestKit Kit()
    {
        var kit = new FightTestKit();
        PhysicsLayers.Reset();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Sprites.LoadContent();
        return kit;
    }

    /// <summary>
    /// Runs from the finally block, so it comes before the kit's own disposal at the end of the
    /// test, and a failed assertion cannot leave the layers or sorting layers of this test to the
    /// next one.
    /// </summary>
    private static void Done()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        SortingLayers.Define();
    }

    [Theory]
    [InlineData("gem_N")]
    [InlineData("gem_5")]
    [InlineData("gem_20")]
    [InlineData("gem_100")]
    public void Gems_carry_their_value_name_the_gem_tag_and_fly_as_gems(string name)
    {
        using var kit = Kit();
        try
        {
            var t = Prefabs.Load("Prefabs/Gem/" + name)!;
            Assert.Equal(name, t.Name);
            // All four gems share the one tag gem_N and differ by name, so a search by that tag
            // finds a gem of any of these values.
            Assert.Equal("gem_N", t.Tag);
            Assert.Equal(GameBoot.LayerGem, t.Layer);
            Assert.NotNull(t.GetComponent<gemItem>());
            Assert.NotNull(t.GetComponent<Body>());
            Assert.True(t.GetComponent<Collider>()!.IsTrigger);
        }
        finally { Done(); }
    }

    [Theory]
    [InlineData("R")]
    [InlineData("Y")]
    [InlineData("B")]
    [InlineData("G")]
    public void Pickups_are_tagged_by_their_colour_and_move_by_themselves(string colour)
    {
        using var kit = Kit();
        try
        {
            var t = Prefabs.Load("Prefabs/Gem/pendak_" + colour)!;
            // Here the tag itself carries the colour letter, unlike the gems, which share one tag.
            Assert.Equal("pendak_" + colour, t.Tag);
            Assert.Equal(GameBoot.LayerPickup, t.Layer);
            Assert.NotNull(t.GetComponent<pendakItem>());
        }
        finally { Done(); }
    }

    [Fact]
    public void Every_formation_id_of_the_library_has_one_abyss_template()
    {
        using var kit = Kit();
        try
        {
            // Groups and entries count from 1 with the upper bound included. The same id may stand
            // in several groups, and the set checks it once, in ascending order.
            var ids = new SortedSet<int>();
            for (var g = 1; g <= AllConfig.GetEnemyGroupCount(); g++)
                for (var e = 1; e <= AllConfig.GetEnemyCount(g); e++) ids.Add(AllConfig.GetEnemyID(g, e));
            // Without this an empty library would skip the loop and pass.
            Assert.NotEmpty(ids);
            foreach (var id in ids)
            {
                var t = Prefabs.Load("Prefabs/Enemy/Abyss_" + id);
                Assert.True(t != null, "no abyss template for " + id);
                Assert.Equal(id, t!.GetComponent<LogEnemyGroup>()!.EnemyID);
                // A formation entry is a fighting body, or a cave that sends fighting bodies out.
                var cave = t.GetComponent<enemyCave>();
                // A cave is judged by the body it sends out. An unset enemy reference also ends as
                // null and fails here, and the body checks below are skipped.
                if (cave != null) { Assert.NotNull(cave.enemy?.GetComponent<enemy>()); continue; }
                Assert.Equal("enemy", t.Tag);
                Assert.NotNull(t.GetComponent<enemy>());
            }
        }
        finally { Done(); }
    }

    [Fact]
    public void Player_shots_bring_a_fighter_down_and_its_gem_flies_into_the_plane()
    {
        using var kit = Kit();
        try
        {
            EnemyKit.Stage(kit, 1);
            gameConfig.bulletMaxMax = 120;
            // The plane stands three units to the side of the fighter's column, so a gem must
            // travel sideways, beyond x 2.4, to pass the 0.6 limit at the end.
            var plane = WeaponKit.Target("Player", new Vector3(3, -6, 0), "plane");
            plane.Layer = GameBoot.LayerPlayer;
            plane.AddComponent<CircleCollider>().Radius = 0.3f;
            var fighter = GameObject.Instantiate(Prefabs.Load("Prefabs/Enemy/Fighter")!, new Vector3(0, 6, 0), Quaternion.Identity)
                .GetComponent<enemy>()!;
            fighter.moveSpeed = 0.5f;
            var shot = Prefabs.Load("Prefabs/Stage/Shots/PlaneShot_Red")!;
            var pool = ObjectPool.GetInstance();
            var fired = 0;
            // One shot every fifth frame makes 80 at most, and the loop stops as soon as the
            // fighter is gone.
            for (var f = 0; f < 400 && !fighter.IsGone; f++)
            {
                if (f % 5 == 0) { pool.GetObj(shot, new Vector3(0, -2, 0), Quaternion.Identity); fired++; }
                kit.Host.RunFrame();
            }
            Assert.True(fighter.IsGone, "the fighter survived " + fired + " shots");
            var gems = EnemyKit.ActiveList("gem_N");
            Assert.Single(gems);
            var gem = gems[0];
            // The smallest distance over all 300 frames is kept, since the position in the last
            // frame alone would not show a gem that had already reached the plane.
            var closest = float.MaxValue;
            for (var f = 0; f < 300; f++)
            {
                kit.Host.RunFrame();
                closest = MathF.Min(closest, Vector3.Distance(gem.Transform.Position, plane.Transform.Position));
            }
            Assert.True(closest < 0.6f, "closest " + closest);
            Assert.True(gem.GetComponent<gemItem>()!.searchMode);
        }
        finally { Done(); }
    }

    [Fact]
    public void A_steady_frame_of_enemies_with_turrets_and_gems_allocates_nothing()
    {
        using var kit = Kit();
        try
        {
            EnemyKit.Stage(kit, 4);
            gameConfig.bulletMaxMax = 120;
            WeaponKit.Target("Player", new Vector3(0, -8, 0), "plane");
            var slow = WeaponKit.ShotTemplate("slowshot", "enemybullet", -0.01f);
            var kinds = new[] { "Fighter", "TurnFighter", "Heli", "Guard", "Spinner", "Slow", "Fast", "Elite", "Wreck" };
            var turrets = new List<enemyBullet>();
            for (var k = 0; k < 36; k++)
            {
                // Nine bodies a row, from x −5 to 4.6, in four rows from y 2 to 6.5. There are
                // also nine kinds, so each kind fills one column.
                var go = GameObject.Instantiate(Prefabs.Load("Prefabs/Enemy/" + kinds[k % kinds.Length])!,
                    new Vector3(-5 + (k % 9) * 1.2f, 2 + (k / 9) * 1.5f, 0), Quaternion.Identity);
                var e = go.GetComponent<enemy>()!;
                // Keeps a body that leaves the field from being destroyed, which would thin out
                // the scene before it is measured.
                e.noDestroyOutScreen = true;
                go.GetComponentsInChildren(turrets, true);
                foreach (var t in turrets) if (t.gunNum != enemyBullet.Gun_Num.E_Laser) t.bluetEnemy = slow;
            }
            var gem = Prefabs.Load("Prefabs/Gem/gem_N")!;
            for (var k = 0; k < 20; k++) ObjectPool.GetInstance().GetObj(gem, new Vector3(-4 + k * 0.4f, 8, 0));
            kit.Host.RunFrames(600);
            // Proves that the scene is really busy after the 600 warm-up frames. A nearly empty
            // field would allocate nothing and prove nothing.
            Assert.True(gameConfig.bulletMaxNow > 100);
            var allocated = AllocationMeter.Quietest(() =>
            {
                kit.Host.RunFrames(100);
            });
            Assert.Equal(0, allocated);
        }
        finally { Done(); }
    }
}
