/*
 * Runs planes on the headless test stage and checks what changes on them during a skill and when
 * another form is requested. A skill is started through the fight controller and read back from
 * the plane's Skill, Guns, Animator and beam, first while it runs and then after its end. A form
 * change is requested by putting another plane's config into the static gameConfig.m_PlayerConfig,
 * which the live plane notices in the following frames. Tests let two seconds pass first, so that
 * the entry flight is over before they act.
 */
using Engine;
using Engine.Animation;
using Engine.Content;
using Game.Data;
using Game.Fight;

namespace Game.Tests.Stage;

/// <summary>The planes from their templates on the test stage: each colour's skill and a form change.</summary>
[Collection("Sequential")]
public class TestStagePlaneTests
{
    /// <summary>
    /// The callback runs before the scene loads, so both the plane id and the changed turret
    /// template are in place when the stage is built. A turret without a bullet has nothing to
    /// fire, which keeps hurts out of the checks.
    /// </summary>
    private static TestStage QuietStage(int plan1) => new(() =>
    {
        ScenceConfig.Plan1 = plan1;
        Prefabs.Load("Prefabs/Stage/Turret")!.GetComponent<Game.Fight.Fixtures.FixtureTurret>()!.m_Bullet = null;
    });

    /// <summary>
    /// In these rows the hundreds digit of the id goes with the colour and the last digit with the
    /// form: 1203 is Gre_3.
    /// </summary>
    [Theory]
    [InlineData(1101, "Red_1")]
    [InlineData(1203, "Gre_3")]
    [InlineData(1305, "Blu_5")]
    [InlineData(1402, "Yel_2")]
    public void Each_colours_skill_runs_from_its_template_and_is_undone_at_its_end(int id, string name)
    {
        using var s = QuietStage(id);
        s.Host.RunSeconds(2f);
        var plane = s.Live;
        Assert.Equal(name, plane.tmpPendakString);
        var skill = plane.GetComponent<Skill>()!;
        var gun = plane.Transform.Find("Gun")!.GameObject.GetComponent<Guns>()!;
        Assert.Equal(new Guns?[] { gun }, skill.m_Guns);
        var animator = plane.GetComponent<Animator>()!;
        var beam = plane.Transform.Find("spawncast")!.GameObject;
        // Stays null for a plane whose template has no SkillGun child, so later uses depend on the
        // skill type or a null check.
        var skillGun = plane.Transform.Find("SkillGun")?.GameObject.GetComponent<Guns>();

        gameConfig.Main!.UseSkill();
        s.Host.RunSeconds(0.5f);
        Assert.True(gameConfig.Skilling);
        Assert.True(animator.GetBool("isSkill"));
        Assert.Equal("Skill", animator.CurrentStateName);
        // The expected changes follow from the skill's own settings, not from the plane's colour.
        // The guarded case must come first, or the plain ShotSpeedStrengthen case would also take
        // the skills that add guns.
        switch (skill.m_SkillType)
        {
            // The skill gun joins the plane's own gun, which fires at double speed, and the beam
            // is switched on as well.
            case SkillType.ShotSpeedStrengthen when skill.isAddGuns:
                Assert.Equal(new Guns?[] { gun, skillGun }, skill.m_Guns);
                Assert.Equal(2f, GunsOf(gun)[0].shotSpeedMultiple);
                Assert.True(beam.ActiveSelf);
                break;
            // Here the skill gun replaces the plane's own: the old guns are switched off one by
            // one and the new ones on.
            case SkillType.ShotSpeedStrengthen:
                Assert.True(skill.isChangeGuns);
                Assert.Equal(new Guns?[] { skillGun }, skill.m_Guns);
                Assert.All(GunsOf(gun), g => Assert.False(g.m_Switch));
                Assert.All(GunsOf(skillGun!), g => Assert.True(g.m_Switch));
                break;
            case SkillType.LaserStrengthen:
                Assert.Equal(3f, beam.GetComponent<LaserTest>()!.DamageMultiple);
                break;
            default:
                Assert.True(plane.Transform.Find("Shield")!.GameObject.ActiveSelf);
                Assert.True(beam.ActiveSelf);
                break;
        }

        // Half a second of the skill has already run, so this ends 0.5 s past its end: a 3 s skill
        // is checked at 3.5 s.
        s.Host.RunSeconds(skill.m_SkillTime);
        Assert.False(gameConfig.Skilling);
        Assert.False(animator.GetBool("isSkill"));
        Assert.Equal(new Guns?[] { gun }, skill.m_Guns);
        Assert.All(GunsOf(gun), g => Assert.True(g.m_Switch && g.shotSpeedMultiple == 1f));
        if (skillGun != null) Assert.All(GunsOf(skillGun), g => Assert.False(g.m_Switch));
        Assert.Equal(1f, beam.GetComponent<LaserTest>()!.DamageMultiple);
        // A LaserStrengthen plane keeps its beam after the skill, with the multiplier back at 1;
        // for the other types the beam must be off again.
        Assert.Equal(skill.m_SkillType == SkillType.LaserStrengthen, beam.ActiveSelf);
        Assert.Empty(s.Errors);
    }

    private static List<Gun> GunsOf(Guns group)
    {
        var list = new List<Gun>();
        group.GetComponentsInChildren(list, true);
        return list;
    }

    [Fact]
    public void A_change_request_puts_the_other_planes_copy_in_place_and_the_old_one_in_the_pool()
    {
        using var s = QuietStage(1101);
        s.Host.RunSeconds(2f);
        var old = s.Live;
        // The position is kept as a value before the request, because the old plane is switched
        // off by the time the new one is compared with it.
        var at = old.Transform.Position;
        gameConfig.m_PlayerConfig = gameConfig.PlaneConfigOf(gameConfig.IdToPlanObj(1201));
        s.Host.RunFrames(2);
        Assert.Equal("Gre_1", s.Live.tmpPendakString);
        Assert.True(s.Live.GameObject.ActiveInHierarchy);
        Assert.Equal(at.X, s.Live.Transform.Position.X, 3);
        Assert.Equal(at.Y, s.Live.Transform.Position.Y, 3);
        Assert.False(old.GameObject.ActiveInHierarchy);
        // One free copy under the old form's name shows that the plane was returned to the pool
        // and not destroyed.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("Red_1"));
        Assert.Empty(s.Errors);
    }
}

/// <summary>The live plane's check of the change request, from the planes' templates on the test stage.</summary>
[Collection("Sequential")]
public class PlaneChangeRequestTests
{
    // whether the request's object is gone, the form it names, the controller's test mode → the form that flies after
    [Theory]
    [InlineData(true, "Gre_2", false, "Gre_2")]
    [InlineData(true, "Gre_2", true, "Gre_2")]   // a request whose object is gone is followed whatever the test mode
    [InlineData(false, "Gre_2", false, "Gre_2")]
    [InlineData(false, "Gre_2", true, "Red_1")]  // the test mode holds the plane against a live request
    [InlineData(true, "Red_1", false, "Red_1")]  // the same form: the live plane takes the request's place
    public void The_live_plane_follows_a_request_for_another_form_even_when_the_requests_object_is_gone(
        bool gone, string form, bool testMode, string flies)
    {
        using var s = new TestStage(() => ScenceConfig.Plan1 = 1101);
        s.Host.RunSeconds(2f);
        Assert.Equal("Red_1", s.Live.tmpPendakString);
        var copy = GameObject.Instantiate(Templates.Load("Prefabs/Character/" + form)!);
        // Switched off, the copy serves only as the request and does not fly as a second plane.
        copy.SetActive(false);
        var request = gameConfig.PlaneConfigOf(copy)!;
        if (gone)
        {
            GameObject.Destroy(copy);
            // The destroy needs a frame to take effect. The C# reference stays usable afterwards,
            // and IsGone confirms that the case is really set up.
            s.Host.RunFrame();
            Assert.True(request.IsGone);
        }
        // Set before the request, so that the first frame to see the request already sees the
        // right mode.
        gameConfig.Main!.noPendakTestMode = testMode;
        gameConfig.m_PlayerConfig = request;
        s.Host.RunFrames(3);
        // Looked up by tag because m_PlayerConfig may still hold the refused request when the test
        // mode keeps the old plane flying.
        var live = GameObject.FindWithTag("Player")!.GetComponent<playerConfig>()!;
        Assert.Equal(flies, live.tmpPendakString);
        // Skips only the fourth row, where Red_1 flies on against a request for Gre_2. In the last
        // row the live Red_1 must have put itself in place of the request that is gone.
        if (flies == form && (gone || !testMode)) Assert.Same(live, gameConfig.m_PlayerConfig);
        Assert.Empty(s.Errors);
    }
}
