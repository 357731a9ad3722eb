using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Game;
using Game.Fight;

namespace Bench.Fight;

/// <summary>
/// 5,000 enemy shots on the test stage go back to the pool at once: through the game's screen clear (the frames
/// from the request until every shot has returned itself) and straight through the pool's return. Each
/// iteration fills the screen again from the pool first, outside the measured part. The warm-up rounds let the
/// runtime finish compiling the return at its top tier, as it has in a fight that has run for a few seconds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 150, iterationCount: 20, invocationCount: 1)]
public class ScreenClearBench
{
    private readonly int Shots;

    private HeadlessHost host = null!;
    private GameObject template = null!;
    private readonly GameObject[] live;

    public ScreenClearBench() : this(5000) { }

    /// <summary>A screen of <paramref name="shots"/> instead of 5,000 (the plain loop's size option).</summary>
    public ScreenClearBench(int shots)
    {
        Shots = shots;
        live = new GameObject[shots];
    }

    [GlobalSetup]
    public void Setup()
    {
        host = FightStage.Open();
        FightStage.Turret().Enabled = false;
        gameConfig.bulletMaxMax = Shots;
        template = Prefabs.Load("Prefabs/Stage/Shots/EnemyShot_Orb") ?? throw new InvalidOperationException("no enemy shot template");
        // Grow the pool once, so every iteration takes from it and returns to it.
        Fill();
        ClearAll();
    }

    private void Fill()
    {
        var pool = ObjectPool.GetInstance();
        int before = gameConfig.bulletMaxNow; // the turret's last shots from the stage's start may still fly
        var rng = new Random(7);
        for (var i = 0; i < Shots; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 11f - 5.5f, (float)rng.NextDouble() * 10f - 1f, 0);
            var shot = pool.GetObj(template, p, Quaternion.Identity);
            var b = shot.GetComponent<bullet>()!;
            b.moveSpeed = 0f; // they stand until the clear
            b.CountIn();
            live[i] = shot;
        }
        host.RunFrame(); // their first frames
        if (gameConfig.bulletMaxNow < before + Shots)
            throw new InvalidOperationException($"expected {Shots} more shots on screen, counted {gameConfig.bulletMaxNow - before}");
    }

    private void ClearAll()
    {
        var pool = ObjectPool.GetInstance();
        for (var i = 0; i < Shots; i++) { pool.RecycleObj(live[i]); live[i] = null!; }
        ShotBudget.Reset();
    }

    [IterationSetup(Target = nameof(GameScreenClear))]
    public void BeforeClear() => Fill();

    /// <summary>The game's clear: the request, then frames until the shots have all gone back.</summary>
    [Benchmark]
    public int GameScreenClear()
    {
        var config = gameConfig.Main ?? throw new InvalidOperationException("no fight controller");
        config.destroyEnemyBulletMode = true;
        int frames = 0;
        while (ObjectPool.GetInstance().FreeCount(template.Name) < Shots && frames < 10) { host.RunFrame(); frames++; }
        return frames;
    }

    [IterationCleanup(Target = nameof(GameScreenClear))]
    public void AfterClear()
    {
        if (ObjectPool.GetInstance().FreeCount(template.Name) < Shots)
            throw new InvalidOperationException("the screen clear left shots on screen");
        for (var i = 0; i < Shots; i++) live[i] = null!;
        host.RunSeconds(2.5f); // the clear's invincibility runs out before the next round
    }

    [IterationSetup(Target = nameof(PoolReturn))]
    public void BeforeReturn() => Fill();

    /// <summary>Only the pool's part: every shot deactivated and put on the free list.</summary>
    [Benchmark]
    public void PoolReturn() => ClearAll();

    [GlobalCleanup]
    public void Cleanup() => FightStage.Close();
}
