/*
 * Follows a stage from its JSON text to scenes the game can load. StageFile.Parse turns the text
 * into a stage, StageScenes registers it under four scene names, one for each difficulty, and
 * ContentLoader builds the objects from the scene text. Registrations, physics layers and the
 * content root are static, so the constructor sets them up before a test and Dispose resets them
 * after it. Tests that need only a name or a difficulty take a tiny stage from Minimal, while the
 * content check reads the real stage folder.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Fight;
using Game.Stage;

namespace Game.Tests.Stage;

/// <summary>The stage files, the four scenes each registers and the content check over all of them.</summary>
[Collection("Sequential")]
public sealed class StageFileTests : IDisposable
{
    private static string StageFolder => Path.Combine(StageContentTests.ContentRoot, StageScenes.Folder);

    /// <summary>
    /// xUnit makes a new instance for every test and every theory row, so each starts from this
    /// state. The content root comes before the sprite load, which has to find the real content.
    /// </summary>
    public StageFileTests()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Sprites.LoadContent();
    }

    /// <summary>
    /// Runs even when an assertion failed, so static state from one test does not reach the next
    /// class in the collection.
    /// </summary>
    public void Dispose()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        SortingLayers.Define();
    }

    [Fact]
    public void Every_registered_stage_scene_passes_the_content_check()
    {
        var files = StageScenes.RegisterFolder(StageFolder);
        Assert.True(files > 0);
        // The exact count holds only if the registry was empty before the folder was read; scenes
        // left by another test would break it.
        Assert.Equal(files * 4, StageScenes.Registered.Count);
        var problems = new List<string>();
        foreach (var (name, (file, d)) in StageScenes.Registered)
        {
            Assert.True(SceneManager.IsRegistered(name), name);
            // The four difficulties of a stage share one source name, so the scene name in front
            // tells which of them has the problem.
            foreach (var p in ContentChecker.CheckText(StageScenes.SceneText(file, d), file.Source)) problems.Add(name + ": " + p);
        }
        // Problems are gathered over all scenes before this assertion, so one run reports them
        // together, with the message cut at 40 lines.
        Assert.True(problems.Count == 0, "stage content problems:\n" + string.Join("\n", problems.Take(40)));
    }

    // world, difficulty → scene name suffix, stageLv, damage level
    [Theory]
    [InlineData(1, 1, "", 1, 1)]
    [InlineData(1, 2, "_H", 2, 3)]
    [InlineData(3, 3, "_N", 3, 7)]
    [InlineData(8, 4, "_U", 4, 14)]
    public void One_file_gives_four_scenes_whose_fight_controller_carries_the_difficulty(int world, int d, string suffix, int stageLv, int damage)
    {
        var f = StageFile.Parse(Minimal(world, 2), "test");
        StageScenes.Register(f);
        var name = "stage" + world + "-2" + suffix;
        Assert.True(SceneManager.IsRegistered(name));
        var scene = StageScenes.Scene(f, d);
        Assert.Equal(name, (string?)scene["scene"]);
        // Single throws on none or several, so this also proves that the scene has exactly one
        // main camera, and the next line that it has one gameConfig override.
        var camera = scene["objects"]!.AsArray().Single(o => (string?)o!["prefab"] == "Prefabs/Stage/MainCamera")!;
        var fields = camera["overrides"]!.AsArray().Single(o => (string?)o!["type"] == "gameConfig")!["fields"]!;
        Assert.Equal(stageLv, (int)fields["stageLv"]!);
        // The four rows fit world + 2 × (d − 1): world 3 at difficulty 3 gives 3 + 4 = 7, and
        // world 8 at difficulty 4 gives 8 + 6 = 14.
        Assert.Equal(damage, (int)fields["danmageLv"]!);
    }

    [Fact]
    public void The_damage_level_grows_with_world_and_difficulty()
    {
        for (var w = 1; w <= 8; w++)
            for (var d = 1; d <= 4; d++)
            {
                // The guards keep the compared neighbour inside worlds 1 to 8 and difficulties 1
                // to 4. Growth must be strict, so two equal levels side by side fail.
                if (w < 8) Assert.True(StageScenes.DamageLevel(w + 1, d) > StageScenes.DamageLevel(w, d));
                if (d < 4) Assert.True(StageScenes.DamageLevel(w, d + 1) > StageScenes.DamageLevel(w, d));
            }
    }

    [Fact]
    public void Placements_come_in_at_their_height_with_their_overrides_and_the_boss_waits_switched_off()
    {
        var f = StageFile.Parse("""
            { "world": 2, "stage": 3,
              "enemies": [ { "template": "Heli", "x": -2.5, "y": 31, "rotation": 15, "fields": { "enemy": { "hp": 44 }, "Turret:enemyBullet": { "shotDelay": 0.9 } } } ],
              "boss": { "prefab": "Prefabs/Enemy/Elite", "at": 90, "fields": { "enemy": { "hp": 300 } } } }
            """, "test");
        // The objects are built while the world is suspended. Resume sits in a finally block
        // because a failed build would otherwise leave the static world suspended for later tests.
        World.Suspend();
        List<GameObject> roots;
        try { roots = ContentLoader.BuildSceneText(StageScenes.SceneText(f, 2), "test"); }
        finally { World.Resume(); }
        var heli = roots.Single(r => r.Name == "Heli");
        Assert.Equal(new System.Numerics.Vector3(-2.5f, 31f, 0f), heli.Transform.Position);
        Assert.Equal(15f, heli.Transform.EulerAngles.Z, 3);
        Assert.Equal(44f, heli.GetComponent<Game.Enemies.enemy>()!.hp);
        // The key "Turret:enemyBullet" names a child object before the colon and its component
        // after it; a plain key such as "enemy" is applied to the placed object itself.
        Assert.Equal(0.9f, heli.Transform.Find("Turret")!.GameObject.GetComponent<Game.Enemies.enemyBullet>()!.shotDelay);
        var boss = roots.Single(r => r.Name == StageScenes.BossName);
        Assert.False(boss.ActiveSelf);
        Assert.Equal(300f, boss.GetComponent<Game.Enemies.enemy>()!.hp);
        var director = roots.Single(r => r.Name == "Stage").GetComponent<StageDirector>()!;
        // The director must hold the very boss object built into the scene, not another copy,
        // since that is the one waiting switched off.
        Assert.Same(boss, director.boss);
        Assert.Equal(90f, director.bossAt);
        Assert.Equal(20f, director.lastEntry);
        Assert.False(director.clear!.ActiveSelf);
        Assert.NotNull(director.clear.GetComponent<Game.Flow.stageClear>());
    }

    // a stage file with one fault → a word of the message
    [Theory]
    [InlineData("[1, 2]", "object")]
    [InlineData("{ \"stage\": 1, \"boss\": { \"prefab\": \"x\" } }", "\"world\"")]
    [InlineData("{ \"world\": 0, \"stage\": 1, \"boss\": { \"prefab\": \"x\" } }", "count from 1")]
    [InlineData("{ \"world\": 1, \"stage\": 1 }", "\"boss\"")]
    [InlineData("{ \"world\": 1, \"stage\": 1, \"boss\": { } }", "\"prefab\"")]
    [InlineData("{ \"world\": 1, \"stage\": 1, \"end\": \"credits\", \"boss\": { \"prefab\": \"x\" } }", "\"end\"")]
    [InlineData("{ \"world\": 1, \"stage\": 1, \"enemies\": [ { \"x\": 1 } ], \"boss\": { \"prefab\": \"x\" } }", "\"template\"")]
    [InlineData("{ \"world\": 1, \"stage\": 1, \"enemies\": [ { \"template\": \"Fighter\", \"y\": \"high\" } ], \"boss\": { \"prefab\": \"x\" } }", "\"y\"")]
    [InlineData("{ \"world\": 1, ", "not JSON")]
    public void A_bad_stage_file_is_refused_with_its_name_and_the_fault(string text, string word)
    {
        // Assert.Throws accepts only the exact type, so a JSON reader exception from the cut-off
        // text must arrive here as a FormatException too. The path is only a label for the
        // message; no such file is read.
        var e = Assert.Throws<FormatException>(() => StageFile.Parse(text, "Stages/bad.json"));
        Assert.Contains("Stages/bad.json", e.Message);
        Assert.Contains(word, e.Message);
    }

    [Fact]
    public void A_folder_with_a_bad_file_registers_the_good_ones_and_logs_the_bad()
    {
        var dir = Directory.CreateTempSubdirectory("stages");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "stage1-2.json"), Minimal(1, 2));
            File.WriteAllText(Path.Combine(dir.FullName, "stage1-3.json"), "{ \"world\": 1 }");
            using var log = new LogCapture();
            // The result counts files, not scenes: the good file registers four scenes but adds 1,
            // and the bad one adds nothing and does not stop the run.
            Assert.Equal(1, StageScenes.RegisterFolder(dir.FullName));
            Assert.True(SceneManager.IsRegistered("stage1-2_U"));
            Assert.False(SceneManager.IsRegistered("stage1-3"));
            Assert.Contains(log.Errors, e => e.Contains("stage1-3.json"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The smallest text the parser accepts: world, stage and a boss with a prefab. Enemies and
    /// "end" may be left out.
    /// </summary>
    private static string Minimal(int world, int stage) =>
        "{ \"world\": " + world + ", \"stage\": " + stage + ", \"boss\": { \"prefab\": \"Prefabs/Enemy/Elite\" } }";
}
