using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class WeaponFrameCostTests
{
    /// <summary>A fight's worth of shots in flight: the full enemy budget in every motion mode and homing player fire.</summary>
    internal static void Populate(FightTestKit kit)
    {
        WeaponKit.Controller(kit);
        WeaponKit.Target("Player", new Vector3(0, -6, 0));
        // At y 10 the enemy is found by every homing shot but not steered toward, so shots fly on and leave.
        WeaponKit.Target("enemy", new Vector3(0, 10, 0));
        var kinds = new Action<bullet>[]
        {
            b => { },
            b => b.enemylookAtPlayer = true,
            b => b.enemyfollowStaticBluetMode = true,
            b => b.enemyfollowBluetMode = true,
            b => b.slowMode = true,
        };
        for (var k = 0; k < 120; k++)
        {
            var t = WeaponKit.ShotTemplate("enemy" + (k % kinds.Length), "enemybullet", -0.05f, kinds[k % kinds.Length]);
            var b = WeaponKit.Fire(t, new Vector3(-5 + (k % 12) * 0.8f, 1 + (k / 12) * 0.5f, 0), 180f);
            b.moveSpeed = -0.05f;
            b.tmpSpeed = -0.05f;
            b.CountIn();
        }
        var mine = WeaponKit.ShotTemplate("mine", "bullet", 40f, b => b.playerfollowBluetMode = true);
        for (var k = 0; k < 12; k++)
        {
            var guns = WeaponKit.Group(1, mine, new Vector3(-5.5f + k, -8, 0));
            guns.GetComponentInChildren<Gun>()!.m_ShotInv = 0.1f;
        }
    }

    [Fact]
    public void A_steady_frame_of_shots_in_flight_allocates_nothing()
    {
        using var kit = new FightTestKit();
        Populate(kit);
        // Pools, lists and the collision layer's pair buffers grow for a while as shots cross each other.
        kit.Host.RunFrames(1500);
        var active = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("bullet", active);
        Assert.InRange(active.Count, 40, 80);
        Assert.Equal(120, gameConfig.bulletMaxNow);
        var allocated = AllocationMeter.Quietest(() =>
        {
            kit.Host.RunFrames(100);
        });
        Assert.Equal(0, allocated);
    }
}
