/*
 * Checks the behaviour-tree tasks that make enemies shoot, turn, move and launch shots. A test
 * usually builds a gun group with Agent, wraps one task in a tree with Tree, and ticks it by hand
 * with a chosen step and time, so schedules are exact and do not depend on frame timing. Run does
 * this in a loop and reports when the number of active shots changed and how the task ended. Apart
 * from the single frame in Agent the host is not advanced, so shots stay where they were fired and
 * can be counted and measured afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.BehaviourTrees;
using Engine.Physics;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

/// <summary>
/// The tests share the static shot count in gameConfig, the object pool and the active scene, so
/// they must not run in parallel with others of this collection.
/// </summary>
[Collection("Sequential")]
public class TreeActionTests
{
    /// <summary>A gun group agent with n muzzles firing enemy shots at speed 0, set up by one frame.</summary>
    private static Guns Agent(FightTestKit kit, int muzzles = 1)
    {
        // Speed 0 lets ShotForOrder's test check that its shots come out at rest. The tag has to
        // match the one Shots counts.
        var shot = WeaponKit.ShotTemplate("tshot", "enemybullet", 0f);
        var guns = WeaponKit.Group(muzzles, shot, new Vector3(0, 5, 0), Gun.GunType.Once);
        // The guns set themselves up during this frame. A tree ticked before it would meet a group
        // that is not ready to fire.
        kit.Host.RunFrame();
        return guns;
    }

    private static BehaviourTree Tree(BehaviourTask task, GameObject agent)
    {
        var tree = new BehaviourTree(task, agent);
        // Initialize has to come before the first Tick; callers get a tree that is ready to run.
        tree.Initialize();
        return tree;
    }

    /// <summary>
    /// Counts only the "enemybullet" tag. The copying tasks below are given templates tagged
    /// "enemyBluet", so their tests count that tag themselves.
    /// </summary>
    private static int Shots() => EnemyKit.Active("enemybullet");

    /// <summary>Ticks every 0.1 s up to <paramref name="until"/>; answers the times a volley came out and the last status.</summary>
    private static (List<float> times, TaskResult last, float end) Run(BehaviourTree tree, float until, float step = 0.1f)
    {
        var times = new List<float>();
        var last = TaskResult.Inactive;
        // Shots that exist before the run form the baseline, so they are not reported as a volley
        // at time 0.
        var before = Shots();
        var end = -1f;
        // The time is computed as k * step instead of being summed up, which keeps rounding errors
        // from growing. The small slack keeps the last tick when the product lands just above the
        // limit.
        for (var k = 0; k * step <= until + 1e-4f; k++)
        {
            var now = k * step;
            last = tree.Tick(step, now);
            var n = Shots();
            // A tick adds at most one time, however many shots it fired. Rounding to two decimals
            // lets the times be compared exactly with the literals in the test data.
            if (n != before) { times.Add(MathF.Round(now, 2)); before = n; }
            // The loop stops at the first answer other than Running. If none comes, end stays -1,
            // which no tick time can equal.
            if (last != TaskResult.Running) { end = MathF.Round(now, 2); break; }
        }
        return (times, last, end);
    }

    // volleys, interval, volley times, final status, time of the answer
    [Theory]
    [InlineData(3, 0.5f, new[] { 0f, 0.5f, 1.0f }, TaskResult.Success, 1.0f)]
    [InlineData(1, 0f, new[] { 0f }, TaskResult.Success, 0f)]
    [InlineData(4, 0f, new[] { 0f }, TaskResult.Success, 0f)]
    [InlineData(0, 0.5f, new float[0], TaskResult.Failure, 0f)]
    [InlineData(2, -1f, new float[0], TaskResult.Failure, 0f)]
    public void TimeForShot_fires_its_volleys_on_schedule(int volleys, float interval, float[] times, TaskResult status, float end)
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var task = new TimeForShot { m_shotTime = volleys, m_intervalTime = interval };
        // Success comes with the last volley, not one interval later: three volleys 0.5 s apart
        // end at 1.0 s. With interval 0 everything falls into the first tick, so Run shows a
        // single 0 whether one or four volleys were asked for.
        var r = Run(Tree(task, agent.GameObject), 3f);
        Assert.Equal(times, r.times);
        Assert.Equal(status, r.last);
        Assert.Equal(end, r.end);
        // Compared both ways: bad settings (no volleys or a negative interval) must log their
        // values, and good ones must not produce that line.
        Assert.Equal(status == TaskResult.Failure, kit.Errors.Any(l => l.StartsWith("intervalTime:") && l.Contains(", shotTime:")));
    }

    [Fact]
    public void A_pause_shifts_the_volley_schedule_by_the_paused_time()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var tree = Tree(new TimeForShot { m_shotTime = 3, m_intervalTime = 1f }, agent.GameObject);
        tree.Tick(0.1f, 0f);
        Assert.Equal(1, Shots());
        // The pause lasts from 0.5 to 2.5 s, so the second volley moves from 1.0 to 3.0 s. The
        // tick at 1.5 s falls inside the pause and must fire nothing, even though the volley's
        // first due time has passed.
        tree.Pause(true, 0.5f);
        tree.Tick(0.1f, 1.5f);
        tree.Pause(false, 2.5f);
        tree.Tick(0.1f, 2.9f);
        Assert.Equal(1, Shots());
        tree.Tick(0.1f, 3.0f);
        Assert.Equal(2, Shots());
    }

    // mode, volleys per loop, sweep angle, loops, expected facing of each volley
    public static IEnumerable<object[]> Rotations => new[]
    {
        new object[] { RotateMode.Loop, 4, 90f, 2, new[] { 0f, 30f, 60f, 90f, 0f, 30f, 60f, 90f } },
        new object[] { RotateMode.PingPong, 4, 90f, 2, new[] { 0f, 30f, 60f, 90f, 90f, 60f, 30f, 0f } },
        new object[] { RotateMode.Circle, 7, 0f, 1, new[] { 0f, 51f, 102f, 153f, 204f, 255f, 306f } },
        new object[] { RotateMode.Loop, 1, 45f, 1, new[] { 0f, 45f } },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void ShotWithRotation_turns_the_agent_between_volleys(RotateMode mode, int perLoop, float angle, int loops, float[] facings)
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var task = new ShotWithRotation { m_Mode = mode, m_OneLoopCount = perLoop, m_Angle = angle, m_LoopTime = loops, m_IntervalTime = 0.1f };
        // With one muzzle each volley is one shot, so the list of shots is also the list of
        // facings, given that ActiveList keeps firing order. Loop and PingPong divide the sweep by
        // the gaps between volleys, 90 / 3 = 30. PingPong fires its end angle twice as it turns
        // back. Circle ignores the sweep and takes whole degrees, 360 / 7 = 51, so the seventh
        // volley stands at 306. A count of 1 is expected to give two facings, 0 and 45.
        var r = Run(Tree(task, agent.GameObject), 5f);
        Assert.Equal(TaskResult.Success, r.last);
        var shots = EnemyKit.ActiveList("enemybullet");
        Assert.Equal(facings.Length, shots.Count);
        for (var k = 0; k < facings.Length; k++)
            Assert.Equal(facings[k], PhysicSys.AngleOf(shots[k].Transform), 2);
    }

    [Fact]
    public void ShotWithRotation_with_a_mode_outside_the_list_logs_and_succeeds_without_firing()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        // C# allows casting any integer to an enum, so such a value can reach the task. It has to
        // end with Success, which lets a surrounding tree carry on.
        var task = new ShotWithRotation { m_Mode = (RotateMode)9, m_OneLoopCount = 3 };
        Assert.Equal(TaskResult.Success, Tree(task, agent.GameObject).Tick(0.1f, 0f));
        Assert.Equal(0, Shots());
        Assert.Contains("未设置旋转类型 !", kit.Errors);
    }

    [Fact]
    public void ShotForOrder_fires_the_muzzles_one_by_one_at_speed_0_and_succeeds_one_interval_after_the_last()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit, 3);
        // A nested muzzle is not one of the group's indexed muzzles and must not push the index past them.
        var nested = new GameObject("nested");
        nested.Transform.SetParent(agent.Transform.GetChild(0), false);
        nested.AddComponent<Gun>();
        // Set again for the whole group because the nested gun was added after Agent had
        // configured its muzzles.
        foreach (var m in WeaponKit.All<Gun>(agent)) m.m_GunType = Gun.GunType.Once;
        // Unlike TimeForShot, this task waits one more interval after its last shot: muzzles fire
        // at 0, 1 and 2 s and Success comes at 3 s.
        var r = Run(Tree(new ShotForOrder { m_TimeInterval = 1f }, agent.GameObject), 5f);
        Assert.Equal(new[] { 0f, 1f, 2f }, r.times);
        Assert.Equal(TaskResult.Success, r.last);
        Assert.Equal(3f, r.end);
        // This log line would appear if the nested gun were counted as a fourth muzzle and the
        // index ran past the group's own three.
        Assert.DoesNotContain(kit.Lines, l => l.Contains("枪口序号超出范围"));
        Assert.All(EnemyKit.ActiveList("enemybullet"), s => Assert.Equal(0f, s.GetComponent<bullet>()!.moveSpeed));
    }

    [Fact]
    public void SetSpeed_launches_the_groups_flying_shots_and_leaves_those_back_in_the_pool()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit, 2);
        agent.Shot();
        var flying = agent.m_Bullets[0];
        var back = agent.m_Bullets[1];
        // The recycled shot is still referenced by the test, so it can be seen whether the task
        // touched it. Its speed is set to 0 first, so that any write of -7 would show. A pooled
        // shot may be handed to another owner, which is why it has to be left alone.
        ObjectPool.GetInstance().RecycleObj(back.GameObject);
        back.moveSpeed = 0f;
        Assert.Equal(TaskResult.Success, Tree(new SetSpeed { m_Speed = -7f }, agent.GameObject).Tick(0.1f, 0f));
        Assert.Equal(-7f, flying.moveSpeed);
        Assert.Equal(0f, back.moveSpeed);
    }

    // copies per fan, degrees apart, counted, expected angles
    [Theory]
    [InlineData(3, 10, true, new[] { -15f, -5f, 5f })]
    [InlineData(2, 20, false, new[] { -20f, 0f })]
    [InlineData(1, 30, true, new[] { -15f })]
    public void shakeBullet_makes_fans_of_plain_copies(int x, int gap, bool signB, float[] angles)
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var shot = WeaponKit.ShotTemplate("fan", "enemyBluet");
        var tree = Tree(new shakeBullet { x = x, gapNum = gap, signB = signB, Num = 1, targetObject = new SharedObject(shot) }, agent.GameObject);
        Assert.Equal(TaskResult.Success, tree.Tick(0.02f, 0f));
        var made = EnemyKit.ActiveList("enemyBluet");
        // The fan starts at minus half of x * gap and steps up by the gap: 3 copies 10 apart start
        // at -15 and end at 5. It is therefore not centred on 0, and a single copy 30 apart lands
        // at -15.
        Assert.Equal(angles, made.Select(m => MathF.Round(EnemyKit.Signed(m.Transform))).ToArray());
        // signB decides whether the copies count towards the shared shot total; without it the
        // total stays 0.
        Assert.Equal(signB ? x : 0, gameConfig.bulletMaxNow);
        Assert.Equal(0, ObjectPool.GetInstance().FreeCount("fan"));
    }

    [Fact]
    public void insNbullet_copies_at_its_pace_stores_each_copy_and_counts_only_shots()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var shot = WeaponKit.ShotTemplate("single", "enemyBluet");
        var task = new insNbullet { Num = 2, waitime = 0.5f, targetObject = new SharedObject(shot) };
        var tree = Tree(task, agent.GameObject);
        var results = new List<TaskResult>();
        // Thirty ticks reach 2.9 s, far beyond what two copies at 0.5 s need. A tree that started
        // over after Success would make a third copy and fail the count.
        for (var k = 0; k < 30; k++) results.Add(tree.Tick(0.1f, k * 0.1f));
        Assert.Equal(2, EnemyKit.Active("enemyBluet"));
        Assert.Equal(TaskResult.Success, tree.Status);
        // The task's progress counter has to be back at 0 when it ends, or a second run would
        // begin with part of its work already counted.
        Assert.Equal(0, task.taskNum);
        Assert.NotNull(task.storeResult.Value);
        Assert.Equal(2, gameConfig.bulletMaxNow);

        // An object that is not a shot is copied in the same way but must leave the shot total at
        // the 2 reached above.
        var plain = new GameObject("decor") { Tag = "decor" };
        plain.SetActive(false);
        var t2 = new insNbullet { Num = 1, waitime = 0f, targetObject = new SharedObject(plain) };
        Assert.Equal(TaskResult.Success, Tree(t2, agent.GameObject).Tick(0.1f, 0f));
        Assert.Equal(1, EnemyKit.Active("decor"));
        Assert.Equal(2, gameConfig.bulletMaxNow);
    }

    [Fact]
    public void PhysicalBullet_sets_the_start_velocity_and_with_no_run_time_succeeds_at_once()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        var body = agent.GameObject.AddComponent<Body>();
        var tangent = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(1f, 4f));
        var normal = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
        var none = new PhysicalBullet { m_TangentSpeed = new SharedCurve(tangent), m_NormalSpeed = new SharedCurve(normal), m_Time = 0f };
        Assert.Equal(TaskResult.Success, Tree(none, agent.GameObject).Tick(0.1f, 0f));
        // The normal curve feeds X and the tangent curve feeds Y, each read at time 0. The
        // velocity is set even though the task has no time to run.
        Assert.Equal(new Vector2(1f, 2f), body.Velocity);

        var run = new PhysicalBullet { m_TangentSpeed = new SharedCurve(tangent), m_NormalSpeed = new SharedCurve(normal), m_Time = 1f };
        var tree = Tree(run, agent.GameObject);
        Assert.Equal(TaskResult.Running, tree.Tick(0.1f, 10f));
        Assert.Equal(TaskResult.Running, tree.Tick(0.1f, 10.5f));
        // Curve time counts from the task's first tick at 10 s, so at 10.5 s the tangent curve is
        // read at 0.5, halfway between 2 and 4.
        Assert.Equal(3f, body.Velocity.Y, 3);
        Assert.Equal(TaskResult.Success, tree.Tick(0.1f, 11f));
        // The tick that ends the task does not write the velocity again: it stays at the 3 of the
        // previous tick instead of rising to the curve's end value of 4.
        Assert.Equal(3f, body.Velocity.Y, 3);
    }

    // mode, speed, acceleration, reaches the target within 200 ticks
    [Theory]
    [InlineData(MoveType.Interpolation, 5f, 0f, true)]
    [InlineData(MoveType.Uniform, 2f, 0f, true)]
    [InlineData(MoveType.Uniform, 500f, 0f, true)]
    [InlineData(MoveType.Physical, 1f, 100f, true)]
    [InlineData(MoveType.Physical, 1f, -5f, false)]
    public void MoveTo_arrives_without_passing_the_target(MoveType type, float speed, float acc, bool arrives)
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        // The agent starts at (0, 5), so the way to the target is 3 units along X. At speed 500
        // one 0.05 s tick would cover 25 units, so the step has to be cut off at the target.
        var task = new MoveTo { m_MoveType = type, m_TargetPos = new Vector2(3f, 5f), m_MoveSpeed = speed, m_Acceleration = acc };
        var tree = Tree(task, agent.GameObject);
        var status = TaskResult.Running;
        var maxX = float.NegativeInfinity;
        for (var k = 0; k < 200 && status == TaskResult.Running; k++)
        {
            status = tree.Tick(0.05f, k * 0.05f);
            // The furthest X is tracked across the ticks, because a jump past the target followed
            // by a return would not show in the final position.
            maxX = MathF.Max(maxX, agent.Transform.Position.X);
        }
        Assert.Equal(arrives, status == TaskResult.Success);
        Assert.True(maxX <= 3f + 1e-4f, maxX.ToString());
        if (arrives) Assert.Equal(new Vector3(3f, 5f, 0f), agent.Transform.Position);
        else Assert.True(agent.Transform.Position.X < 0f);
    }

    [Theory]
    [InlineData(5f, 6f, TaskResult.Success)]
    [InlineData(5f, 5f, TaskResult.Running)]
    [InlineData(5f, 4f, TaskResult.Running)]
    public void checkYpoint_succeeds_once_the_agent_is_below_its_height(float y, float height, TaskResult expected)
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit);
        agent.Transform.Position = new Vector3(0, y, 0);
        // The comparison is strict: at exactly the given height the task keeps Running.
        Assert.Equal(expected, Tree(new checkYpoint { y = height }, agent.GameObject).Tick(0.1f, 0f));
    }

    [Fact]
    public void ShotGun_lays_out_its_fan_on_the_target_group_and_fires_it()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit, 1);
        var shot = WeaponKit.ShotTemplate("gunshot", "enemybullet");
        var task = new ShotGun
        {
            targetGuns = new SharedObject(agent.GameObject), targetBullet = new SharedObject(shot),
            m_Count = 5, m_Angle = 60f, m_shotTime = 2, m_intervalTime = 0.5f,
        };
        // The group starts with one muzzle and the task widens it to five, so two volleys make 10
        // shots.
        var r = Run(Tree(task, agent.GameObject), 2f);
        Assert.Equal(new[] { 0f, 0.5f }, r.times);
        Assert.Equal(10, EnemyKit.Active("enemybullet"));

        // Without a target group or a shot the task logs an error but still answers Success, so a
        // tree that contains it is not stopped.
        var missing = new ShotGun { m_Count = 3, m_shotTime = 1 };
        Assert.Equal(TaskResult.Success, Tree(missing, agent.GameObject).Tick(0.1f, 0f));
        Assert.Contains(kit.Errors, l => l.Contains("ShotGun"));
    }

    [Fact]
    public void ShotGun_draws_its_random_count_below_MaxCount_and_its_random_angle_within_the_bounds()
    {
        using var kit = new FightTestKit();
        var agent = Agent(kit, 1);
        var shot = WeaponKit.ShotTemplate("rnd", "enemybullet");
        var task = new ShotGun
        {
            targetGuns = new SharedObject(agent.GameObject), targetBullet = new SharedObject(shot),
            isRandomCount = true, MinCount = 2, MaxCount = 4, isRandomAngle = true, MinAngle = 10f, MaxAngle = 20f,
            m_shotTime = 40, m_intervalTime = 0.1f,
        };
        var tree = Tree(task, agent.GameObject);
        var counts = new HashSet<int>();
        var before = 0;
        for (var k = 0; k < 40; k++)
        {
            tree.Tick(0.1f, k * 0.1f);
            var n = Shots();
            // Each tick is expected to fire one volley, so the difference is that volley's size. A
            // tick without a volley would add 0 to the set and fail the comparison below.
            counts.Add(n - before);
            before = n;
            Assert.InRange(task.angle, 10f, 20f);
        }
        // The upper bound is exclusive, so MinCount 2 and MaxCount 4 give 2 or 3. Over 40 even
        // draws, missing one of the two values is practically impossible.
        Assert.Equal(new HashSet<int> { 2, 3 }, counts);
        // The fan was made with MaxCount muzzles.
        Assert.Equal(4, WeaponKit.All<Gun>(agent).Count);
    }
}
