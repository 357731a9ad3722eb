/*
 * Checks how the Skill component swaps gun groups, raises a beam's multiplier and copes with empty
 * effect lists. Plane builds a small plane around it; a test runs one frame so that the skill is
 * set up, starts it with UseSkill or skillOn, and ends it by letting time pass or calling
 * skillOff. Results are read from m_Guns, the muzzle switches, the beam probe and the static
 * gameConfig.Skilling.
 */
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class SkillTests
{
    /// <summary>A beam stand-in that records the multiplier the skill gives it.</summary>
    public class BeamProbe : Behaviour, ISkillBeam
    {
        public float DamageMultiple { get; set; } = 1f;
    }

    /// <summary>Child 0 of a plane with a "Gun" group, a "SkillGun" group and a "spawncast" beam, each with one muzzle.</summary>
    private static (Skill skill, Guns gun, Guns skillGun, BeamProbe beam) Plane(Action<Skill>? configure = null)
    {
        var body = new GameObject("plane");
        // Kept inactive while it is built, so the skill wakes up only after configure has run and
        // the named children exist.
        body.SetActive(false);
        var skill = body.AddComponent<Skill>();
        configure?.Invoke(skill);
        Guns Group(string name)
        {
            var g = new GameObject(name);
            g.Transform.SetParent(body.Transform, false);
            var guns = g.AddComponent<Guns>();
            var muzzle = new GameObject("m");
            muzzle.Transform.SetParent(g.Transform, false);
            // Muzzles start switched off, so one that is on later was switched on by the skill.
            muzzle.AddComponent<Gun>().m_Switch = false;
            return guns;
        }
        var gun = Group("Gun");
        var skillGun = Group("SkillGun");
        var beamGo = new GameObject("spawncast");
        beamGo.Transform.SetParent(body.Transform, false);
        var beam = beamGo.AddComponent<BeamProbe>();
        body.SetActive(true);
        return (skill, gun, skillGun, beam);
    }

    private static bool On(Guns g) => g.GetComponentInChildren<Gun>()!.m_Switch;

    [Fact]
    public void A_changing_skill_swaps_to_the_skill_group_for_its_time_and_back()
    {
        using var kit = new FightTestKit();
        var (skill, gun, skillGun, _) = Plane(s => s.isChangeGuns = true);
        kit.Host.RunFrame();
        Assert.Equal(new Guns?[] { gun }, skill.m_Guns);
        Assert.True(On(gun));

        skill.UseSkill();
        Assert.True(gameConfig.Skilling);
        Assert.Equal(new Guns?[] { skillGun }, skill.m_Guns);
        Assert.True(On(skillGun));
        Assert.False(On(gun));

        // UseSkill ends by itself; 3.1 s is enough for its running time to pass.
        kit.Host.RunSeconds(3.1f);
        Assert.False(gameConfig.Skilling);
        Assert.Equal(new Guns?[] { gun }, skill.m_Guns);
        Assert.False(On(skillGun));
        Assert.True(On(gun));
    }

    /// <summary>
    /// With both options on, the names fall on the same group by default, and the double entry must
    /// still end switched off.
    /// </summary>
    [Fact]
    public void Change_and_add_naming_the_same_group_list_it_twice_and_the_end_switches_it_off()
    {
        using var kit = new FightTestKit();
        var (skill, _, skillGun, _) = Plane(s => { s.isChangeGuns = true; s.isAddGuns = true; });
        kit.Host.RunFrame();
        skill.skillOn();
        Assert.Equal(2, skill.m_Guns.Count(g => g == skillGun));
        skill.skillOff();
        Assert.False(On(skillGun));
    }

    [Fact]
    public void Without_default_groups_the_skill_groups_keep_firing_after_the_end()
    {
        using var kit = new FightTestKit();
        var (skill, gun, skillGun, _) = Plane(s => { s.isAddGuns = true; s.m_AddGunsName = "SkillGun"; });
        kit.Host.RunFrame();
        // Emptied after the setup frame, so the end of the skill has no groups to change back to
        // and leaves the skill group firing.
        skill.m_DefaultGuns.Clear();
        skill.skillOn();
        skill.skillOff();
        Assert.True(On(skillGun));
    }

    [Fact]
    public void A_beam_skill_raises_the_beam_multiplier_until_its_end()
    {
        using var kit = new FightTestKit();
        var (skill, _, _, beam) = Plane(s => { s.m_SkillType = SkillType.LaserStrengthen; s.m_LaserStrengthenIndex = 2.5f; });
        kit.Host.RunFrame();
        skill.UseSkill();
        Assert.Equal(2.5f, beam.DamageMultiple);
        skill.skillOff();
        // 1 is the probe's starting value, so the end removes the raise of 2.5 entirely.
        Assert.Equal(1f, beam.DamageMultiple);
    }

    [Fact]
    public void Missing_effect_and_animator_entries_are_skipped_with_their_warnings()
    {
        using var kit = new FightTestKit();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Written += Listen;
        try
        {
            // A null entry in each list must produce a warning with its index and must not stop
            // the skill from starting or ending.
            var (skill, _, _, _) = Plane(s => { s.m_SkillOnEFX.Add(null); s.m_SkillOffEFX.Add(null); s.m_SkillAnima.Add(null); });
            kit.Host.RunFrame();
            skill.skillOn();
            skill.skillOff();
        }
        finally { Log.Written -= Listen; }
        // Log.Written is static, so the handler is removed in the finally block before the
        // warnings are checked; left attached, it would go on collecting from later tests.
        Assert.Contains("SkillOnEFX[0]为空!", warnings);
        Assert.Contains("SkillOffEFX[0]为空!", warnings);
        Assert.Contains("SkillAnima[0]为空!", warnings);
    }
}
