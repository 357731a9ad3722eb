using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Game.Data;
using Game.Fight;
using Game.Fight.Fixtures;

namespace Bench.Fight;

/// <summary>
/// One whole headless frame of the test stage from its scene file (frame hooks, the physics step with contacts,
/// tweens, animation, the camera rig and the draw lists into the null backend) in a real fight: the plane flies and
/// fires its two muzzles, and the stage's turret fires fans of enemy shots from the pool at it every step. The
/// shots fly, the ones that leave the field are culled and go back to the pool, the ones that reach the plane hit
/// it, and the turret fires again as the budget frees up. The budget is the game's 120, or raised to 2,000 and
/// 5,000 so that many shots are on screen. The plane cannot die, so the fight does not end during a run.
/// </summary>
[MemoryDiagnoser]
public class TestStageFrameBench
{
    [Params(120, 2000, 5000)]
    public int EnemyShots;

    private HeadlessHost host = null!;
    private FixtureTurret turret = null!;
    private int firedAtStart;
    private float hpAtStart;

    [GlobalSetup]
    public void Setup()
    {
        host = FightStage.Open();
        turret = FightStage.Turret();
        FightStage.Fire(turret, EnemyShots);
        host.RunSeconds(8f); // the screen fills up to the budget; pools and buffers have grown
        if (gameConfig.bulletMaxNow < EnemyShots * 9 / 10)
            throw new InvalidOperationException($"expected about {EnemyShots} enemy shots on screen, counted {gameConfig.bulletMaxNow}");
        firedAtStart = turret.Fired;
        hpAtStart = gameConfig.playerHp;
    }

    [Benchmark]
    public void Frame() => host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The run must have measured the fight it meant to: a full screen, shots fired and recycled, hits taken.
        Console.WriteLine($"// at the end: {gameConfig.bulletMaxNow} enemy shots on screen, {turret.Fired - firedAtStart} fired " +
                          $"during the run, {hpAtStart - gameConfig.playerHp} HP lost to hits");
        FightStage.Close();
    }
}

/// <summary>The test stage opened on the headless host for the fight benchmarks.</summary>
internal static class FightStage
{
    public static HeadlessHost Open(float frameTime = 1f / 60f)
    {
        Log.ToConsole = false;
        World.ResetForTests();
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        PhysicsLayers.Reset();
        Settings.Store = new MemorySettingsStore();
        LoadTestStage();
        var host = new HeadlessHost(frameTime);
        host.RunFrame();
        host.RunSeconds(2f); // the plane has flown in and fires
        // Hits still land and count, but the plane never falls within a run. Ten million, not more: a float still
        // changes by one point below 2^24, so the HP lost at the end shows the hits (at a billion it stayed 0).
        gameConfig.playerMaxHp = gameConfig.playerHp = 1e7f;
        return host;
    }

    /// <summary>The game's content and tables from the output folder, then the test stage's scene.</summary>
    public static void LoadTestStage()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.ContentRoot = content;
        GameBoot.Configure();
        UserConfig.NewJson();
        LanguageConfig.NewJson();
        AllConfig.NewJson();
        ScenceConfig.NewJson();
        SceneManager.RegisterFolder(Path.Combine(content, "Scenes"));
        SceneManager.LoadScene("TestStage");
    }

    public static FixtureTurret Turret() =>
        GameObject.Find("Turret")?.GetComponent<FixtureTurret>() ?? throw new InvalidOperationException("the test stage has no turret");

    /// <summary>
    /// A volley every step, wide enough to cover the field and big enough that the budget stays full: a shot lives
    /// about three seconds (150 steps) before it leaves the field or hits.
    /// </summary>
    public static void Fire(FixtureTurret turret, int budget)
    {
        gameConfig.bulletMaxMax = budget;
        turret.m_ShotInv = 0.02f;
        turret.m_Count = Math.Max(2, budget / 100);
        turret.m_Angle = 140f;
        turret.m_Speed = 6f;
        turret.Enabled = true;
    }

    public static void Close()
    {
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        World.ResetForTests();
    }
}
