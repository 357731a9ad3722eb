using System.Numerics;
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
/// tweens, animation, the camera rig and the draw lists into the null backend): the plane flying and firing its two
/// muzzles, and a screen full of enemy shots, from the full enemy-shot budget (120) up to 2,000 and 5,000. The
/// enemy shots stand still, so the screen stays full for the whole run; they sit above the plane, so the player's
/// shots fly through them and raise contacts.
/// </summary>
[MemoryDiagnoser]
public class TestStageFrameBench
{
    [Params(120, 2000, 5000)]
    public int EnemyShots;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        World.ResetForTests();
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        PhysicsLayers.Reset();
        Settings.Store = new MemorySettingsStore();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.ContentRoot = content;
        GameBoot.Configure();
        UserConfig.NewJson();
        LanguageConfig.NewJson();
        AllConfig.NewJson();
        ScenceConfig.NewJson();
        SceneManager.RegisterFolder(Path.Combine(content, "Scenes"));
        SceneManager.LoadScene("TestStage");
        host = new HeadlessHost(0.02f);
        host.RunFrame();
        // The benchmark's own shots fill the screen; the turret stays quiet.
        var turret = GameObject.Find("Turret")?.GetComponent<FixtureTurret>()
                     ?? throw new InvalidOperationException("the test stage has no turret");
        turret.Enabled = false;
        host.RunSeconds(2f); // the plane has flown in and fires
        var template = Prefabs.Load("Prefabs/Stage/Shots/EnemyShot_Orb")
                       ?? throw new InvalidOperationException("no enemy shot template");
        gameConfig.bulletMaxMax = Math.Max(120, EnemyShots);
        var pool = ObjectPool.GetInstance();
        var rng = new Random(7);
        for (var i = 0; i < EnemyShots; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 11f - 5.5f, (float)rng.NextDouble() * 12f - 2.5f, 0);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(rng.NextDouble() * Math.PI * 2));
            var shot = pool.GetObj(template, p, rot);
            var b = shot.GetComponent<bullet>()!;
            b.moveSpeed = 0f; // standing shots: the screen stays full however many frames the run takes
            b.CountIn();
        }
        host.RunFrames(120); // first frames of the new shots, pools and buffers grown
        if (gameConfig.bulletMaxNow != EnemyShots)
            throw new InvalidOperationException($"expected {EnemyShots} enemy shots on screen, counted {gameConfig.bulletMaxNow}");
    }

    [Benchmark]
    public void Frame() => host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The run must have measured the fight it meant to: a full screen and a live plane.
        Console.WriteLine($"// at the end: {gameConfig.bulletMaxNow} enemy shots counted, plane HP {gameConfig.playerHp}");
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        World.ResetForTests();
    }
}
