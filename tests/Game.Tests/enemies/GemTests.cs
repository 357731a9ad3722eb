/*
 * Follows what the player collects: gems that slow down and home in on the plane, the spawner that
 * hands out coloured pickups, and the pickups themselves. Gems and pickups come from the object
 * pool and must return to it when taken or missed. Timed behaviour is run through the host, while
 * homing is tested by calling gemAni directly after the position and flags have been set. No test
 * hands a gem its plane; the gem has to find it in the scene.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

[Collection("Sequential")]
public class GemTests
{
    private static GameObject Plane(Vector3 at)
    {
        var p = WeaponKit.Target("Player", at, "plane");
        return p;
    }

    [Fact]
    public void A_new_gem_draws_its_speed_twice_and_the_second_draw_counts()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        // Seeding twice with the same number lets the test draw both values in advance and then
        // replay them. The gem uses the first when it leaves the pool and the second in its first
        // frame. A further random draw in between would shift the sequence and fail the test.
        GameRandom.Seed(1234);
        var a = GameRandom.Range(4, 10);
        var b = GameRandom.Range(4, 10);
        GameRandom.Seed(1234);
        var gem = ObjectPool.GetInstance().GetObj(EnemyKit.GemTemplate(), new Vector3(0, 0, 0)).GetComponent<gemItem>()!;
        Assert.Equal(a, gem.moveSpeed);
        kit.Host.RunFrame();
        Assert.Equal(b, gem.moveSpeed);
        Assert.Equal(Vector3.UnitY.Y, gem.Transform.Up.Y, 4);
    }

    [Fact]
    public void A_gem_slows_by_one_every_fifth_of_a_second_down_to_minus_nine()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var gem = ObjectPool.GetInstance().GetObj(EnemyKit.GemTemplate(), new Vector3(0, 9, 0)).GetComponent<gemItem>()!;
        kit.Host.RunFrame();
        // Replaces the random speed with a known one, after the first frame, because that frame
        // draws the speed again.
        gem.moveSpeed = 4f;
        gem.j = 0f;
        var seen = new List<float> { 4f };
        for (var f = 0; f < 200; f++)
        {
            kit.Host.RunFrame();
            if (MathF.Abs(seen[^1] - gem.moveSpeed) > 1e-4f) seen.Add(gem.moveSpeed);
        }
        // Fourteen values, from 4 down to −9. The list must match exactly, so a −10 within the 200
        // frames would fail too. No plane is in the scene, so homing cannot change the speed.
        Assert.Equal(Enumerable.Range(0, 14).Select(k => 4f - k), seen);
        Assert.Equal(-9f, gem.moveSpeed);
    }

    // distance to the plane, clear mode, homing afterwards
    [Theory]
    [InlineData(4.0f, false, true)]
    [InlineData(4.01f, false, false)]
    [InlineData(11f, false, false)]
    [InlineData(11f, true, true)]
    [InlineData(12.5f, true, false)]
    public void A_gem_homes_within_range_and_after_the_clear_within_twelve(float distance, bool clear, bool homes)
    {
        // The plane is at the origin and the gem straight above it, so its y is the distance. The
        // normal limit of 4 is inclusive: 4.0 homes and 4.01 does not. In clear mode 11 homes and
        // 12.5 does not.
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        Plane(new Vector3(0, 0, 0));
        var gem = ObjectPool.GetInstance().GetObj(EnemyKit.GemTemplate(), new Vector3(0, distance, 0)).GetComponent<gemItem>()!;
        kit.Host.RunFrame(0f);
        // Set again after the frame, since any movement in it would blur the 0.01 between two of
        // the rows.
        gem.Transform.Position = new Vector3(0, distance, 0);
        gc.clearMode = clear;
        gem.gemAni();
        Assert.Equal(homes, gem.searchMode);
        if (homes)
        {
            Assert.Equal(20f, gem.moveSpeed);
            // The plane is below, so a homing gem points its up axis straight down.
            Assert.Equal(-1f, gem.Transform.Up.Y, 4);
        }
    }

    [Fact]
    public void Homing_after_the_clear_holds_while_outside_it_lapses_when_the_plane_moves_away()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        var plane = Plane(Vector3.Zero);
        var pool = ObjectPool.GetInstance();
        var cleared = pool.GetObj(EnemyKit.GemTemplate("gem_5"), new Vector3(0, 11, 0)).GetComponent<gemItem>()!;
        var normal = pool.GetObj(EnemyKit.GemTemplate("gem_20"), new Vector3(0, 3, 0)).GetComponent<gemItem>()!;
        kit.Host.RunFrame(0f);
        // Only the first gem keeps its link to the fight controller. The second has none, so it
        // follows the normal rule even while clearMode is on, and both rules can be compared in
        // one scene.
        cleared.GameConfig = gc;
        normal.GameConfig = null;
        gc.clearMode = true;
        cleared.gemAni();
        normal.gemAni();
        Assert.True(cleared.searchMode);
        Assert.True(normal.searchMode);
        // Both gems are now more than 30 units away, far outside either range. The first keeps
        // homing regardless, the second gives up.
        plane.Transform.Position = new Vector3(0, -30, 0);
        cleared.gemAni();
        normal.gemAni();
        Assert.True(cleared.searchMode);
        Assert.False(normal.searchMode);
    }

    [Fact]
    public void A_gem_looks_for_the_plane_again_when_its_plane_is_switched_off_and_a_missed_gem_goes_back()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        // About 7 units away, so the gem takes this plane as its target without homing yet.
        var first = Plane(new Vector3(5, 5, 0));
        var pool = ObjectPool.GetInstance();
        var gem = pool.GetObj(EnemyKit.GemTemplate(), new Vector3(0, 0, 0)).GetComponent<gemItem>()!;
        kit.Host.RunFrame();
        Assert.Same(first, gem.playerTarget);
        first.SetActive(false);
        var second = Plane(new Vector3(0, 1, 0));
        gem.gemAni();
        Assert.Same(second, gem.playerTarget);
        second.SetActive(false);
        gem.Transform.Position = new Vector3(0, -12.5f, 0);
        // The call before ran one unit from the second plane and switched homing on, so it is
        // cleared by hand to make this a missed gem.
        gem.searchMode = false;
        gem.gemAni();
        Assert.False(gem.GameObject.ActiveSelf);
        Assert.Equal(1, pool.FreeCount("gem_N"));
    }

    private static itemsChange Spawner(int itemNum)
    {
        // The templates carry a tag but no pendakItem, so the spawned copies do not move, and
        // their y can be compared with exactly 12 even after two minutes.
        GameObject T(string tag)
        {
            var t = new GameObject(tag) { Tag = tag };
            t.SetActive(false);
            return t;
        }
        var go = new GameObject("items");
        var s = go.AddComponent<itemsChange>();
        s.r = T("pendak_R");
        s.g = T("pendak_G");
        s.b = T("pendak_B");
        s.y = T("pendak_Y");
        s.itemNum = itemNum;
        return s;
    }

    private static int Pickups() =>
        EnemyKit.Active("pendak_R") + EnemyKit.Active("pendak_G") + EnemyKit.Active("pendak_B") + EnemyKit.Active("pendak_Y");

    [Theory]
    [InlineData(3, "pendak_B", 3)]
    [InlineData(1, "pendak_R", 3)]
    [InlineData(7, "", 0)]
    [InlineData(0, "", 3)]
    public void The_pickup_spawner_gives_one_at_once_and_one_a_minute(int itemNum, string only, int count)
    {
        // In 130 seconds pickups come at once, at 60 and at 120 seconds, which makes three. Number
        // 1 gives red and 3 gives blue throughout, 0 may mix the colours so just the total counts,
        // and 7 gives none.
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var s = Spawner(itemNum);
        kit.Host.RunSeconds(130f);
        Assert.Equal(count, Pickups());
        if (only.Length > 0) Assert.Equal(count, EnemyKit.Active(only));
        foreach (var p in EnemyKit.ActiveList(only.Length > 0 ? only : "pendak_R"))
        {
            Assert.Equal(12f, p.Transform.Position.Y);
            Assert.InRange(p.Transform.Position.X, -3f, 3f);
        }
        Assert.True(s.i < 60f);
    }

    [Fact]
    public void A_stage_cleared_at_59_seconds_gets_no_second_pickup()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        Spawner(2);
        kit.Host.RunSeconds(59f);
        // The second pickup would be due one second later. The run goes on to 129 seconds, so one
        // that was merely delayed would be caught as well.
        gc.clearMode = true;
        kit.Host.RunSeconds(70f);
        Assert.Equal(1, EnemyKit.Active("pendak_G"));
    }

    [Fact]
    public void A_pickup_drifts_down_and_goes_back_to_the_pool_when_taken_or_lost()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var t = new GameObject("pendak_Y") { Tag = "pendak_Y" };
        t.SetActive(false);
        t.AddComponent<pendakItem>();
        var pool = ObjectPool.GetInstance();
        var a = pool.GetObj(t, new Vector3(0, 12, 0));
        var b = pool.GetObj(t, new Vector3(1, 12, 0));
        kit.Host.RunSeconds(1f);
        Assert.True(a.Transform.Position.Y < 11f);
        // The first pickup is taken by touch and must go at once. The second is left to drift, and
        // in the end both must be free in the pool.
        WeaponKit.Touch(a, Plane(Vector3.Zero));
        Assert.False(a.ActiveSelf);
        kit.Host.RunSeconds(20f);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, pool.FreeCount("pendak_Y"));
    }
}
