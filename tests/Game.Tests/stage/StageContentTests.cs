/*
 * Checks the shipped content at rest: templates are loaded and inspected, but no stage is played.
 * The constructor points the resource loader at the content folder beside the test binaries,
 * configures the game and loads the sprites, and Dispose puts the class-wide state back. Engine
 * state here is static, so the class sits in the sequential collection. PrefabPaths, PlaneNames
 * and LayerPairs produce the cases, the last two as theory rows, and other tests of the stage
 * folder take their ContentRoot from here.
 */
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Game.Data;
using Game.Fight;
using Game.Tests.Data;

namespace Game.Tests.Stage;

/// <summary>Every prefab and scene of the game loads cleanly, and the planes and the stage rig have what the fight relies on.</summary>
[Collection("Sequential")]
public class StageContentTests : IDisposable
{
    internal static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so this setup runs before
    /// every one of them. The resets come first, so that GameBoot.Configure fills in layers on a
    /// clean table, and the content root is set before anything is loaded from it.
    /// </summary>
    public StageContentTests()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        Resources.ContentRoot = ContentRoot;
        GameBoot.Configure();
        Sprites.LoadContent();
    }

    public void Dispose()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        SortingLayers.Define();
    }

    [Fact]
    public void Every_prefab_and_scene_loads_without_a_problem()
    {
        var problems = ContentChecker.CheckContentRoot(ContentRoot);
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_sound_recipe_renders_and_every_sprite_named_in_content_is_drawn()
    {
        var sounds = AudioClips.CheckAll();
        Assert.True(sounds.Count == 0, string.Join("\n", sounds.Select(s => s.Name + ": " + string.Join("; ", s.Problems))));

        // Missing sprites are gathered over all prefabs and reported in one failure, whereas a
        // prefab that does not load stops the test at once.
        var missing = new List<string>();
        var renderers = new List<SpriteRenderer>();
        foreach (var path in PrefabPaths())
        {
            var template = Prefabs.Load(path);
            Assert.True(template != null, "prefab does not load: " + path);
            template!.GetComponentsInChildren(renderers, true);
            // An empty sprite name is accepted as a renderer with nothing assigned; only a name
            // that no recipe draws counts as missing.
            foreach (var r in renderers)
                if (r.SpriteName.Length > 0 && !Sprites.Contains(r.SpriteName)) missing.Add($"{path}: {r.GameObject.Name} \"{r.SpriteName}\"");
        }
        Assert.True(missing.Count == 0, "sprites not in any art recipe:\n" + string.Join("\n", missing));
    }

    /// <summary>Every prefab below the content root, as resource paths.</summary>
    internal static IEnumerable<string> PrefabPaths()
    {
        var dir = Path.Combine(ContentRoot, "Prefabs");
        // The ordinal sort gives the same order on each machine, since the file system promises
        // none. The last five characters cut off are ".json", so Prefabs/Stage/Walls.json comes
        // out as Prefabs/Stage/Walls.
        foreach (var f in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            yield return Path.GetRelativePath(ContentRoot, f).Replace('\\', '/')[..^5];
    }

    public static IEnumerable<object[]> PlaneNames()
    {
        // The file name follows from the id alone: no tables, so no kit that would reset a running test's state.
        var names = new List<string>();
        foreach (var id in new[] { 1101, 1102, 1103, 1104, 1105, 1201, 1202, 1203, 1204, 1205, 1301, 1302, 1303, 1304, 1305, 1401, 1402, 1403, 1404, 1405 })
            names.Add(AllConfig.IdToFileName(id));
        // This plane has no numeric id to derive a name from, so it is added by hand, which makes
        // 21 rows with the 20 ids above.
        names.Add("normal_1");
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(PlaneNames))]
    public void A_plane_template_has_the_structure_the_fight_expects(string name)
    {
        var root = gameConfig_Load(name);
        Assert.Equal(name, root.Name);
        // The fight parts sit on the root's first child, not on the root, so the order of children
        // in a plane prefab matters.
        var body = root.Transform.GetChild(0).GameObject;
        Assert.Equal("Player", body.Tag);
        Assert.Equal(GameBoot.LayerPlayer, body.Layer);
        var pc = body.GetComponent<playerConfig>();
        Assert.NotNull(pc);
        // The plane's own record of its name must match the template it was loaded by, so a prefab
        // copied from another plane and left unedited fails here.
        Assert.Equal(name, pc!.tmpPendakString);
        Assert.NotNull(pc.gemSound);
        Assert.NotNull(body.GetComponent<playerControls>());
        Assert.NotNull(body.GetComponent<Skill>());
        Assert.NotNull(body.GetComponent<Collider>());
        Assert.NotNull(body.GetComponent<Body>());
        var sprite = body.GetComponent<SpriteRenderer>();
        Assert.True(sprite != null && Sprites.Contains(sprite.SpriteName), "plane sprite missing");
        var animator = body.GetComponent<Animator>();
        Assert.NotNull(animator?.Controller);
        // Parameters are matched by type as well as name, so a velocityX declared as a Bool would
        // not pass.
        Assert.Contains(animator!.Controller!.Parameters, p => p.Name == "velocityX" && p.Type == AnimatorParameterType.Float);
        Assert.Contains(animator.Controller.Parameters, p => p.Name == "isSkill" && p.Type == AnimatorParameterType.Bool);
        var gun = body.Transform.Find("Gun");
        Assert.True(gun != null && gun.GameObject.GetComponent<Guns>() != null && gun.ChildCount > 0, "no default gun group");
    }

    /// <summary>
    /// Fails with the plane's name when the template is absent, so callers can use the result
    /// without a null check.
    /// </summary>
    private static GameObject gameConfig_Load(string name)
    {
        var t = Templates.Load("Prefabs/Character/" + name);
        Assert.True(t != null, "no template " + name);
        return t!;
    }

    [Fact]
    public void The_planes_each_look_different_and_use_every_skill_kind()
    {
        var looks = new HashSet<string>();
        var kinds = new HashSet<SkillType>();
        foreach (var row in PlaneNames())
        {
            var body = gameConfig_Load((string)row[0]).Transform.GetChild(0).GameObject;
            // HashSet.Add returns false for a value already present, so the second plane with the
            // same sprite name fails at this point.
            Assert.True(looks.Add(body.GetComponent<SpriteRenderer>()!.SpriteName), "two planes share a look");
            kinds.Add(body.GetComponent<Skill>()!.m_SkillType);
        }
        // Set equality works both ways: a SkillType value that no plane uses fails the test, so
        // adding a kind to the enum calls for a plane that has it.
        Assert.Equal(Enum.GetValues<SkillType>().ToHashSet(), kinds);
    }

    [Fact]
    public void The_stage_rig_carries_the_named_parts()
    {
        var cam = Prefabs.Load("Prefabs/Stage/MainCamera")!;
        Assert.Equal("MainCamera", cam.Tag);
        Assert.NotNull(cam.GetComponent<Camera>());
        var gc = cam.GetComponent<gameConfig>()!;
        Assert.Equal(2.2f, gc.atkMax);
        Assert.True(gc.danmageLv >= 1 && gc.stageLv is >= 1 and <= 4);
        Assert.NotNull(cam.GetComponent<AudioSource>()?.Clip);
        // The first two children are reached by position and the next two by name, so reordering
        // the camera's children can break this even when all parts are present.
        Assert.NotNull(cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>());
        Assert.NotNull(cam.Transform.GetChild(1).GameObject.GetComponent<AudioSource>());
        Assert.NotNull(cam.Transform.Find("soundBox2")?.GameObject.GetComponent<AudioSource>());
        Assert.NotNull(cam.Transform.Find("Quad")?.GameObject.GetComponent<QuadRenderer>());

        var post = Prefabs.Load("Prefabs/Stage/PostHurt")!;
        Assert.Equal("PostHurt", post.Tag);
        var shake = post.GetComponent<CameraShake>()!;
        Assert.True(shake.m_Duration > 0 && shake.m_ShakeStrength > 0.05f && shake.m_ShakeDir.Length() >= 0.1f && shake.m_ShakeSpeed > 0 && shake.m_PostAlpha > 0);
        Assert.NotNull(post.GetComponent<Engine.Cameras.CameraOffset>());
        Assert.NotNull(post.GetComponent<Engine.Cameras.CameraFollow>());

        var walls = Prefabs.Load("Prefabs/Stage/Walls")!;
        var names = new List<string>();
        for (var i = 0; i < walls.Transform.ChildCount; i++)
        {
            var wall = walls.Transform.GetChild(i).GameObject;
            Assert.Equal("wall", wall.Tag);
            Assert.Equal("Wall", PhysicsLayers.LayerToName(wall.Layer));
            Assert.NotNull(wall.GetComponent<BoxCollider>());
            names.Add(wall.Name);
        }
        // Names are sorted before comparing, so the order of the walls in the prefab is free, but
        // there must be exactly two of each kind.
        Assert.Equal(new[] { "Wall_H", "Wall_H", "Wall_W", "Wall_W" }, names.OrderBy(n => n, StringComparer.Ordinal));

        var pool = Prefabs.Load("Prefabs/Stage/LoadPool")!.GetComponent<LoadPool>()!;
        // LoadObjects and Count are parallel lists: entry i of one belongs to entry i of the
        // other, as the enemy shot lookup below relies on, so both must grow together.
        Assert.Equal(pool.LoadObjects.Count, pool.Count.Length);
        Assert.All(pool.LoadObjects, o => Assert.NotNull(o));
        // Enough enemy shots for the whole budget and one volley over it.
        var enemy = pool.LoadObjects.FindIndex(o => o!.Tag == "enemybullet");
        Assert.True(enemy >= 0 && pool.Count[enemy] > 120);
    }

    public static IEnumerable<object[]> LayerPairs()
    {
        string[] all = { "Player", "enemy", "Wall", "PlayerBullet", "EnemyBullet", "EnemyBoomBullet", "Laser", "Stone", "Gem", "Pickup", "Card" };
        var collide = new HashSet<(string, string)>
        {
            ("Player", "EnemyBullet"), ("Player", "EnemyBoomBullet"), ("Player", "enemy"), ("Player", "Stone"), ("Player", "Wall"),
            ("Player", "Gem"), ("Player", "Pickup"),
            ("PlayerBullet", "enemy"), ("PlayerBullet", "EnemyBullet"), ("PlayerBullet", "EnemyBoomBullet"), ("PlayerBullet", "Stone"),
            ("PlayerBullet", "Wall"), ("PlayerBullet", "Card"),
            ("Laser", "enemy"), ("Laser", "EnemyBoomBullet"), ("Laser", "Wall"), ("Laser", "Card"),
        };
        // Starting j at i yields each unordered pair once, a layer with itself included: 11 names
        // give 66 rows. The set holds a pair in one order only, so both orders are looked up; the
        // row (enemy, Laser) matches through its reverse, (Laser, enemy).
        for (var i = 0; i < all.Length; i++)
            for (var j = i; j < all.Length; j++)
                yield return new object[] { all[i], all[j], collide.Contains((all[i], all[j])) || collide.Contains((all[j], all[i])) };
    }

    [Theory]
    [MemberData(nameof(LayerPairs))]
    public void The_layer_matrix_pairs_only_what_the_fight_needs(string a, string b, bool collide)
    {
        int la = PhysicsLayers.NameToLayer(a), lb = PhysicsLayers.NameToLayer(b);
        // Checked before the matrix, so a misspelt or unregistered name shows up as such instead
        // of passing as a pair that does not collide.
        Assert.True(la > 0 && lb > 0, "unnamed layer");
        Assert.Equal(collide, PhysicsLayers.GetCollision(la, lb));
    }
}
