using Engine;
using Game.Enemies;
using Game.Stage;
using Xunit;

namespace Game.Tests.Stage;

/// <summary>Each world's boss in its stage 5: its phases, its death under the pilot, the clear; its King rows.</summary>
[Collection("Sequential")]
public sealed class CampaignBossTests
{
    /// <summary>World → objects inside the boss that each phase switches on (each must have been on during the fight).</summary>
    public static TheoryData<int, string[]> Phases => new()
    {
        { 1, new[] { "FireBall", "Main" } },
        // the card boss's attack follows the card left standing (which attack comes is the draw's): two attacks at least
        { 2, new[] { "Body/Head/CardL", "Body/Head/CardM", "Body/Head/CardR", "attacks: Body/Attack1 Body/Attack2 Body/Attack3" } },
        { 3, new[] { "Shake", "Shots", "Phase1", "Phase2", "Phase2Late" } },
        { 4, new[] { "Body", "Light" } },
        { 5, new[] { "Head", "Seg1", "Seg6" } },
        { 6, new[] { "Main", "Charge" } },
        { 7, new[] { "Step1/Spin", "Step1/SpinFast", "Step2" } },
        { 8, new[] { "Main/P1", "Main/P2" } },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_worlds_boss_goes_through_its_phases_and_dies_in_its_stage_5_at_Easy(int world, string[] phases)
    {
        using var kit = new CampaignKit();
        var seen = new HashSet<string>();
        var attacks = new HashSet<string>(); // attack groups on now
        var attackRuns = 0;
        GameObject? boss = null;
        var run = kit.Play("stage" + world + "-5", width: 1.5f, watch: () =>
        {
            boss ??= GameObject.Find(StageScenes.BossName);
            if (boss == null || boss.IsGone) return;
            foreach (var p in phases)
            {
                if (p.StartsWith("attacks: ", StringComparison.Ordinal))
                {
                    foreach (var a in p[9..].Split(' '))
                    {
                        var on = boss.Transform.Find(a) is { } at && at.GameObject.ActiveInHierarchy;
                        if (on && attacks.Add(a)) attackRuns++;
                        if (!on) attacks.Remove(a);
                    }
                    if (attackRuns >= 2) seen.Add(p);
                }
                else if (boss.Transform.Find(p) is { } t && t.GameObject.ActiveInHierarchy) seen.Add(p);
            }
        });
        Assert.True(run.BossIn > 0f, "the boss never came");
        Assert.True(run.BossDown > run.BossIn, "the boss did not die before the stage's time ran out (" + run.File.Length + " s)");
        Assert.True(run.Cleared, "no clear object came in after the boss");
        Assert.Equal(phases.OrderBy(x => x), seen.OrderBy(x => x));
        if (world == 5) Assert.Equal(0, BOSS5AI.BOSS5HeadHP);
        // The clear object leads to the results (the last stage's comes down with the credits first).
        var credits = false;
        Assert.True(kit.RunUntil(() =>
        {
            credits |= GameObject.Find("Credits") != null;
            return GameObject.Find("clearUI") != null;
        }, 40f), "no results after the clear");
        Assert.Equal(world == 8, credits);
        Assert.Empty(kit.Errors);
    }

    // difficulty suffix → teleports in one series of the ice boss, whether it teleports low into the field (King only)
    [Theory]
    [InlineData("", 3, false)]
    [InlineData("_U", 10, true)]
    public void The_ice_boss_at_King_teleports_ten_times_a_series_and_low_into_the_field(string suffix, int teleports, bool low)
    {
        using var kit = new CampaignKit();
        var scene = "stage3-5" + suffix;
        var most = 0;
        var lowest = float.MaxValue;
        var skipped = false;
        var parts = new List<BOSS3AI>();
        var run = kit.Play(scene, width: 1.5f, limit: StageScenes.Registered[scene].File.Boss.At + 45f, watch: () =>
        {
            var director = StageDirector.Current!;
            // The waves are not what this is about: straight to the warning.
            if (!skipped) { director.clock = director.bossAt; skipped = true; }
            var boss = GameObject.Find(StageScenes.BossName);
            if (boss == null) return;
            boss.GetComponentsInChildren(parts, true);
            foreach (var part in parts) most = Math.Max(most, part.shake_shootTime);
            var body = boss.Transform.Find("Body");
            if (body != null && body.GameObject.ActiveInHierarchy && director.clock > director.bossSpawnedAt + 6f)
                lowest = MathF.Min(lowest, body.Position.Y);
        });
        Assert.True(run.BossIn > 0f);
        Assert.Equal(teleports + 1, most); // the teleports and the park that ends the series
        Assert.Equal(low, lowest < 3f);
        Assert.Empty(kit.Errors);
    }
}
