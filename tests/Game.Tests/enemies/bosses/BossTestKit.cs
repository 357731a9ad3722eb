/*
 * Sets up a stage at a chosen difficulty for boss tests and offers its clock, a count of logged
 * lines and builders for small parts. Class-wide state is cleared before the fight is created and
 * again before it is disposed, so only one kit may be alive at a time.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies.Bosses;

/// <summary>A stage at a difficulty with the bosses' class-wide state fresh, and builders for boss parts.</summary>
internal sealed class BossTestKit : IDisposable
{
    public readonly FightTestKit Fight;
    public readonly gameConfig Config;

    public BossTestKit(int stageLv = 1)
    {
        ClassWideState.ResetForTests();
        Fight = new();
        // The fixed seed is set before the stage is built, so random picks repeat from run to run.
        GameRandom.Seed(1234);
        Config = EnemyKit.Stage(Fight, stageLv);
    }

    public Engine.Hosting.HeadlessHost Host => Fight.Host;
    public float Now => (float)Host.Clock;

    /// <summary>
    /// Counts over the whole log, so a test waiting for a second event must wait for 2.
    /// </summary>
    public int LinesStartingWith(string prefix)
    {
        var n = 0;
        foreach (var l in Fight.Lines) if (l.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Runs frames until the condition holds; answers the clock then.</summary>
    public float RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // Gives up after maxFrames and fails the test instead of looping forever.
        Assert.True(Host.RunUntil(condition, maxFrames), "the condition never came");
        return Now;
    }

    /// <summary>A controller with the named bool and int parameters and one still state.</summary>
    public static AnimatorController Controller(string[] bools, string[]? ints = null)
    {
        var c = new AnimatorController { Name = "test" };
        foreach (var b in bools) c.Parameters.Add(new AnimatorParameter { Name = b, Type = AnimatorParameterType.Bool });
        if (ints != null)
            foreach (var i in ints) c.Parameters.Add(new AnimatorParameter { Name = i, Type = AnimatorParameterType.Int });
        c.States.Add(new AnimatorState { Name = "Idle", Clip = new AnimationClip { Name = "Idle", Length = 1f, Loop = true } });
        return c;
    }

    /// <summary>
    /// Returned switched off, so callers can add components and set fields before enabling it.
    /// </summary>
    public static GameObject Inactive(string name, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.SetActive(false);
        return go;
    }

    public void Dispose()
    {
        ClassWideState.ResetForTests();
        Fight.Dispose();
    }
}
