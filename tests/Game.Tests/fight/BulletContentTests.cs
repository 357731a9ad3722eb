/*
 * Tests the shot prefabs in three passes: their text and sprites, the settings that mark each
 * kind, and ten seconds of flight in a live fight. ShotPrefabs supplies the paths for the first
 * and last pass, while the middle one names its templates in a table. Kit prepares the static
 * registries, so each test opens it before loading a prefab. The flight test also compares the
 * static shot budget, gameConfig.bulletMaxNow, with the shots that still report themselves as
 * counted.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Game.Fight;
using Game.Tests.Stage;

namespace Game.Tests.Fight;

/// <summary>The shot templates load cleanly, carry what their kind needs, and fly in a fight without faults.</summary>
[Collection("Sequential")]
public class BulletContentTests
{
    /// <summary>
    /// Each row holds one path without its extension; .json is added where the text is read.
    /// Retired and Fx_ templates are not filtered out here, so the flight test drops them itself.
    /// </summary>
    public static IEnumerable<object[]> ShotPrefabs() =>
        StageContentTests.PrefabPaths().Where(p => p.StartsWith("Prefabs/Bullet/", StringComparison.Ordinal)).Select(p => new object[] { p });

    /// <summary>
    /// The order matters: the layers are cleared before GameBoot sets them up, and the content root
    /// is set before LoadContent runs. The caller owns the returned kit and disposes it.
    /// </summary>
    private static FightTestKit Kit()
    {
        var kit = new FightTestKit();
        PhysicsLayers.Reset();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Sprites.LoadContent();
        return kit;
    }

    [Fact]
    public void Every_shot_template_loads_without_a_problem_and_draws_only_known_sprites()
    {
        // Problems are gathered over the whole loop and shown together, so one run names each
        // broken template.
        var problems = new List<string>();
        var renderers = new List<SpriteRenderer>();
        using var kit = Kit();
        foreach (var row in ShotPrefabs())
        {
            var path = (string)row[0];
            problems.AddRange(ContentChecker.CheckText(File.ReadAllText(Path.Combine(StageContentTests.ContentRoot, path + ".json")), path + ".json"));
            var t = Prefabs.Load(path);
            // A template that does not load has no renderers to read, so it is noted and the loop
            // goes on to the next.
            if (t == null) { problems.Add(path + ": does not load"); continue; }
            t.GetComponentsInChildren(renderers, true);
            foreach (var r in renderers)
                if (!Sprites.Contains(r.SpriteName)) problems.Add($"{path}: {r.GameObject.Name} \"{r.SpriteName}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Each row gives the prefab name, its exact tag and the kind that picks a check in the switch.
    /// Tags are compared letter for letter, so enemybullet and enemyBluet are two different tags.
    /// </summary>
    [Theory]
    [InlineData("Player_Common", "bullet", "")]
    [InlineData("Player_Cross", "bulletCross", "")]
    [InlineData("Player_Homing", "bullet", "homing")]
    [InlineData("Player_Elastic", "bullet", "elastic")]
    [InlineData("Player_Split", "bullet", "split")]
    [InlineData("Player_Clearing", "bullet", "clearing")]
    [InlineData("Player_Arc", "bullet", "arc")]
    [InlineData("Player_Curve", "bullet", "curve")]
    [InlineData("Player_Beam", "Laser", "beam")]
    [InlineData("Enemy_Common", "enemybullet", "")]
    [InlineData("Enemy_Aim", "enemybullet", "aim")]
    [InlineData("Enemy_Homing", "enemybullet", "static")]
    [InlineData("Enemy_Ice", "enemybullet", "ice")]
    [InlineData("Enemy_Fast", "enemybullet", "fast")]
    [InlineData("Enemy_Slow", "enemybullet", "slow")]
    [InlineData("Enemy_Spray", "enemybullet", "angle")]
    [InlineData("Enemy_Ring", "enemybullet", "angle360")]
    [InlineData("Enemy_Elastic", "enemybullet", "elastic")]
    [InlineData("Enemy_Split", "enemybullet", "split")]
    [InlineData("Enemy_Arc", "enemybullet", "arc")]
    [InlineData("Enemy_Curve", "enemybullet", "curve")]
    [InlineData("Enemy_Beam", "enemybullet", "beam")]
    [InlineData("Enemy_Boom", "enemyBluet", "boom")]
    [InlineData("Enemy_Block", "Untagged", "block")]
    public void Each_shot_kind_has_its_template(string name, string tag, string kind)
    {
        using var kit = Kit();
        var t = Prefabs.Load("Prefabs/Bullet/" + name);
        Assert.NotNull(t);
        Assert.Equal(name, t!.Name);
        Assert.Equal(tag, t.Tag);
        // This may be null: the beam, boom and block kinds are told by another component. Where a
        // check reads b with !, a missing bullet throws, which fails the test as well.
        var b = t.GetComponent<bullet>();
        // For split, the guns must sit inside the template and have at least two children. For
        // beam, the enemy flag must agree with the tag: Laser expects false, enemybullet expects
        // true. An unknown kind falls through to false, so a mistyped row fails instead of passing
        // unchecked.
        var ok = kind switch
        {
            "" => b != null && b.bullet_option == bullet_Option.none,
            "homing" => b!.playerfollowBluetMode,
            "elastic" => b!.bullet_option == bullet_Option.elastic,
            "split" => b!.m_Guns != null && b.m_Guns.Transform.IsChildOf(t.Transform) && b.m_Guns.Transform.ChildCount > 1,
            "clearing" => b!.allowCollisionEnemyBullet && b.partical_ClearBullet != null,
            "arc" => t.GetComponent<BulletMoveCtrl>() != null && !b!.isCtrlMove,
            "curve" => t.GetComponent<BulletMoveCtrlCurve>() is { X_Curve: not null, Y_Curve: not null } && !b!.isCtrlMove,
            "beam" => t.GetComponent<Intervallaserbullte>() is { } s && s.enemyBullte == tag.StartsWith("enemy", StringComparison.Ordinal),
            "aim" => b!.enemyfollowBluetMode && b.moveSpeed > 0,
            "static" => b!.enemyfollowStaticBluetMode,
            "ice" => b!.bullet_option == bullet_Option.ice,
            "fast" => b!.fastMode,
            "slow" => b!.slowMode,
            "angle" => b!.autoAngle,
            "angle360" => b!.autoAngle360,
            "boom" => t.GetComponent<boomBullet>() is { hp: > 0, boomSound: not null },
            "block" => t.GetComponent<b_NumPlus>() is { num: 3 },
            _ => false,
        };
        Assert.True(ok, name + " is not a " + kind + " shot");
    }

    [Fact]
    public void Every_shot_flies_in_a_fight_and_the_budget_holds_only_the_shots_still_counted()
    {
        using var kit = Kit();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        // A half-height of 9.6 keeps both targets, at y -7 and y 6, inside the view.
        cam.AddComponent<Camera>().OrthographicSize = 9.6f;
        cam.AddComponent<gameConfig>();
        WeaponKit.Target("Player", new Vector3(0, -7, 0));
        var enemy = WeaponKit.Target("enemy", new Vector3(0, 6, 0));
        enemy.Layer = GameBoot.LayerEnemy;
        enemy.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        var standIn = enemy.AddComponent<EnemyStandIn>();
        kit.Host.RunFrame();
        var pool = ObjectPool.GetInstance();
        var fired = new List<GameObject>();
        foreach (var row in ShotPrefabs())
        {
            var path = (string)row[0];
            if (path.EndsWith("/Retired", StringComparison.Ordinal) || path.Contains("/Fx_")) continue;
            var t = Prefabs.Load(path)!;
            // Untagged has to be ruled out by name: Enemy_Block carries that tag and must start
            // from the enemy's side.
            var player = !t.Tag.StartsWith("enemy", StringComparison.Ordinal) && t.Tag != "Untagged";
            for (var k = 0; k < 3; k++)
            {
                // Enemy shots fan out by a tenth of π per step: k 0, 1 and 2 give -18, 0 and 18
                // degrees, starting at x -2, 0 and 2. Player shots start at y -6, unturned.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, player ? 0f : MathF.PI * (k - 1) * 0.1f);
                var go = pool.GetObj(t, new Vector3(-2 + 2 * k, player ? -6 : 6, 0), player ? Quaternion.Identity : rot);
                // The test enters each shot in the budget itself, through whichever of the two
                // components it has.
                go.GetComponent<bullet>()?.CountIn();
                go.GetComponent<boomBullet>()?.CountIn();
                fired.Add(go);
            }
        }
        // Shows that the budget was really filled, since the comparison at the end would also hold
        // if nothing had been counted.
        Assert.True(gameConfig.bulletMaxNow > 30);
        kit.Host.RunSeconds(10f);
        Assert.Empty(kit.Errors);
        // Everything left the field, reached its end or stands still (slowed shots wait for their timed return).
        foreach (var go in fired)
            if (!go.IsGone && go.ActiveSelf && go.Name != "Enemy_Homing")
                Assert.Fail(go.Name + " still flying at " + go.Transform.Position);
        // Shots that flew past the enemy would satisfy the checks above, so hits are asked for
        // separately.
        Assert.True(standIn.Hits > 5);
        pool.ClearPool();
        kit.Host.RunSeconds(1f);
        // The slow shots went back by their timer; whatever is left still counted is on screen.
        var counted = 0;
        // IsGone is tested first, so a destroyed object is asked for nothing more. Only the bullet
        // component is read here, so a shot counted in through boomBullet alone must be out of the
        // budget by now.
        foreach (var go in fired)
            if (!go.IsGone && go.ActiveInHierarchy && go.GetComponent<bullet>() is { IsCounted: true }) counted++;
        // A shot that left without counting out makes the budget larger than the tally; one
        // counted out twice makes it smaller.
        Assert.Equal(counted, gameConfig.bulletMaxNow);
    }
}
