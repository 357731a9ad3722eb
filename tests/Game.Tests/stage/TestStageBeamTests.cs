using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Game.Data;
using Game.Fight;

namespace Game.Tests.Stage;

/// <summary>An enemy stand-in for the beams: counts the damage calls it gets and the contacts it hears.</summary>
public class EnemyBeamProbe : Behaviour, IBeamTarget
{
    public int Calls { get; private set; }
    public float LastDamage { get; private set; }
    public void laserHit(float _index) { Calls++; LastDamage = _index; }
}

/// <summary>A blue plane's beam from its template, on the stage's layers, against an enemy above the plane.</summary>
[Collection("Sequential")]
public class TestStageBeamTests
{
    private static (TestStage Stage, LaserTest Beam, EnemyBeamProbe Probe) BluePlaneUnderADrone()
    {
        var s = new TestStage(() =>
        {
            ScenceConfig.Plan1 = 1301; // "Blu_1"
            Prefabs.Load("Prefabs/Stage/Turret")!.GetComponent<Game.Fight.Fixtures.FixtureTurret>()!.m_Bullet = null;
        });
        s.Host.RunSeconds(2f);
        var beam = s.Live.Transform.Find("spawncast")!.GameObject.GetComponent<LaserTest>()!;
        var enemy = new GameObject("Drone") { Tag = "enemy", Layer = GameBoot.LayerEnemy };
        enemy.Transform.Position = new Vector3(s.Live.Transform.Position.X, 3f, 0);
        enemy.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 0.6f);
        return (s, beam, enemy.AddComponent<EnemyBeamProbe>());
    }

    [Fact]
    public void The_blue_planes_skill_multiplies_its_beams_damage_for_the_skill_time()
    {
        var (s, beam, probe) = BluePlaneUnderADrone();
        using var _ = s;
        s.Host.RunSeconds(0.5f);
        Assert.Equal(beam.Damage, probe.LastDamage, 4);
        gameConfig.Main!.UseSkill();
        s.Host.RunSeconds(0.5f);
        Assert.Equal(beam.Damage * 2f, probe.LastDamage, 4); // Blu_1: m_LaserStrengthenIndex 2
        s.Host.RunSeconds(3f);                                 // the skill lasts 3 s
        Assert.Equal(beam.Damage, probe.LastDamage, 4);
    }

    [Fact]
    public void The_blue_planes_beam_damages_an_enemy_every_step_and_its_contacts_never_reach_the_plane()
    {
        var (s, beam, probe) = BluePlaneUnderADrone();
        using var _ = s;
        Assert.Equal("Blu_1", s.Live.tmpPendakString);
        Assert.True(beam.IsActiveAndEnabled);
        var hp = gameConfig.playerHp;

        s.Host.RunSeconds(1f);
        Assert.InRange(probe.Calls, 40, 51); // one call per physics step while touching
        Assert.Equal(beam.Damage, probe.LastDamage, 4);
        Assert.InRange(beam.TopY, 2.6f, 3.0f); // cut just above where the beam enters the drone (y 2.7)
        // The drone touched only the beam: had the beam's contacts reached the plane, "enemy" would have hurt it.
        Assert.Equal(hp, gameConfig.playerHp);
    }
}
