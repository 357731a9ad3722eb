/*
 * Plays stage scenes headless, frame by frame, and turns the outcome into tab-separated rows and a
 * Markdown report. Run reads the arguments and either measures stages itself or hands over to
 * Merge, PilotRun or BossTrace. The playing modes share Play, which loads a scene, adds a
 * ToolPilot and steps the host until the stage clears, the pilot dies or the clock runs out. Boot
 * has to come first, because it fills the scene registry they read. Time scale, ScenceConfig and
 * the active scene are static, so plays run one after another and what one leaves behind reaches
 * the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Stage;

namespace Campaign;

/// <summary>
/// Plays stages headless with the default plane at upgrade level 0 (the shipped record) and a pilot that sweeps the
/// lower field and never dodges, and writes what came of it: per stage and difficulty the length, the enemies and
/// their HP, the boss's time to die, and the HP the pilot had left or the second it died.
/// </summary>
public static class BalanceRun
{
    /// <summary>
    /// The report's header repeats this and TimeScale as plain text (0.02 s frames, time scale 4),
    /// so a change here has to be made there too.
    /// </summary>
    private const float Step = 0.02f;
    private const float TimeScale = 4f;
    /// <summary>The longest a boss fight is played before it is reported as longer.</summary>
    public static float BossCap = 300f;

    /// <summary>
    /// Length is computed rather than played when LengthMeasured is false, BossTime is only a lower
    /// bound when BossDied is false, and DiedAt is -1 for a pilot that lived.
    /// </summary>
    public sealed record Row(string Scene, int World, int Stage, int Difficulty, float Length, bool LengthMeasured,
        int Enemies, float EnemyHp, float BossTime, bool BossDied, float HpLeft, float DiedAt, bool Cleared);

    public static int Run(string output, string[] args)
    {
        // "balance [--part OUT] [names...]": a part file holds rows for merging; without names every stage.
        string? part = null;
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--part" && i + 1 < args.Length) part = args[++i];
            else if (args[i] == "--merge") return Merge(output, args.Skip(i + 1).ToArray());
            else if (args[i] == "--pilot") return PilotRun(args.Skip(i + 1).ToArray());
            else if (args[i] == "--boss") return BossTrace(args.Skip(i + 1).ToArray());
            else names.Add(args[i]);
        }
        Boot();
        // Must follow Boot, which registers the stage folder these names come from.
        if (names.Count == 0)
            names.AddRange(StageScenes.Registered.Keys.OrderBy(Order));
        var rows = new List<Row>();
        foreach (var name in names)
        {
            var row = Measure(name);
            rows.Add(row);
            Console.WriteLine(Line(row));
        }
        // Rows are printed as they come but saved only here, so a run that throws midway leaves no
        // file. With --part the report itself stays untouched.
        if (part != null) File.WriteAllLines(part, rows.Select(Line));
        else WriteReport(output, rows);
        return 0;
    }

    /// <summary>
    /// Every Easy stage with the tests' pilot (Red_5, attack-rate level 40, invulnerable, sweeping ±1.5, time scale
    /// 3, as the boss tests fly it): does the clear
    /// come, and when. Prints a table for the report.
    /// </summary>
    private static int PilotRun(string[] names)
    {
        Boot();
        // Scenes named by the caller are played whatever their difficulty; the filter for
        // difficulty 1 applies only to the default list.
        var scenes = names.Length > 0 ? names.ToList()
            : StageScenes.Registered.Where(kv => kv.Value.Difficulty == 1).Select(kv => kv.Key).OrderBy(Order).ToList();
        var host = new HeadlessHost(Step);
        var failed = 0;
        Console.WriteLine("| stage | cleared | clear at s | boss s | allowed s |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var scene in scenes)
        {
            if (!ScenceConfig.IsLoaded) ScenceConfig.NewJson();
            // Plane and power are set before Play loads the scene, and put back to 1101 and 0
            // after the loop because they are static and outlive it.
            ScenceConfig.Plan1 = 1105;
            ScenceConfig.PowerLv = 40;
            var r = Play(host, scene, invulnerable: true, skipWaves: false, out _, out _, width: 1.5f, timeScale: 3f);
            var file = StageScenes.Registered[scene].File;
            // A clear counts only within the stage file's own length: with a length of 200, a
            // clear at 210 s prints NO. Play does not stop at that length, so the late time is
            // still shown.
            var ok = r.Cleared && r.ClearAt <= file.Length;
            if (!ok) failed++;
            Console.WriteLine($"| {file.World}-{file.Stage} | {(ok ? "yes" : "NO")} | {F(r.ClearAt)} | {(r.BossDown > 0 ? F(r.BossDown - r.BossIn) : "-")} | {F(file.Length)} |");
        }
        ScenceConfig.Plan1 = 1101;
        ScenceConfig.PowerLv = 0;
        // The exit code lets a script see that at least one stage failed.
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// "--boss [--plane ID] [--power N] [--cap S] [--trace] scenes...": straight to the warning with the sweeping pilot made
    /// invulnerable; prints the boss's time to die (and with --trace, every 5 s, the HP and place of each live part).
    /// </summary>
    private static int BossTrace(string[] args)
    {
        var plane = 1101;
        var power = 0;
        var trace = false;
        var scenes = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--plane") plane = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--power") power = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--trace") trace = true;
            else if (args[i] == "--cap") BossCap = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else scenes.Add(args[i]);
        }
        Boot();
        if (!ScenceConfig.IsLoaded) ScenceConfig.NewJson();
        var host = new HeadlessHost(Step);
        var parts = new List<enemy>();
        foreach (var scene in scenes)
        {
            ScenceConfig.Plan1 = plane;
            ScenceConfig.PowerLv = power;
            var nextTrace = 0f;
            var r = Play(host, scene, invulnerable: true, skipWaves: true, out _, out _, watch: d =>
            {
                // bossSpawnedAt is negative until the boss arrives, so nothing is traced before
                // that.
                if (!trace || d.bossSpawnedAt < 0f || d.clock < nextTrace) return;
                // Counted from the frame that printed: after a line at clock 112.1 the next comes
                // on the first frame at or past 117.1.
                nextTrace = d.clock + 5f;
                var boss = GameObject.Find(StageScenes.BossName);
                if (boss == null) return;
                boss.GetComponentsInChildren(parts, false);
                var line = new StringBuilder("  t " + F(d.clock - d.bossSpawnedAt) + " " + (gameConfig.m_PlayerConfig?.GameObject.Transform.Parent?.GameObject.Name ?? "-") + " atk " + gameConfig.atkCft.ToString("0.00", CultureInfo.InvariantCulture) + ":");
                foreach (var e in parts)
                    if (!e.dead)
                        line.Append(' ').Append(e.GameObject.Name).Append('[').Append(e.GameObject.Tag).Append("] ").Append(F(e.hp))
                            .Append(" @").Append(e.Transform.Position.X.ToString("0.0", CultureInfo.InvariantCulture))
                            .Append(',').Append(e.Transform.Position.Y.ToString("0.0", CultureInfo.InvariantCulture));
                Console.WriteLine(line);
            });
            Console.WriteLine(scene + " plane " + plane + " power " + power + ": boss " +
                (r.BossDown > 0 ? F(r.BossDown - r.BossIn) + " s" : "> " + F(BossCap) + " s"));
        }
        return 0;
    }

    /// <summary>
    /// Tuples compare item by item, so stages sort by world, then stage, then difficulty as
    /// numbers, not by the text of the scene name.
    /// </summary>
    private static (int, int, int) Order(string scene)
    {
        var (f, d) = StageScenes.Registered[scene];
        return (f.World, f.Stage, d);
    }

    public static void BootForTool() => Boot();

    private static void Boot()
    {
        Log.ToConsole = false;
        // Content is looked up beside the executable, so the tool does not depend on the working
        // directory.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.ContentRoot = content;
        Engine.Content.Prefabs.EnsureProvider();
        GameBoot.Configure();
        SceneManager.RegisterFolder(Path.Combine(content, "Scenes"));
        StageScenes.RegisterFolder(Path.Combine(content, StageScenes.Folder));
        Engine.Storage.Settings.Store = new Engine.Storage.MemorySettingsStore();
        // Seeded once per Boot, not per play, so the random sequence runs on and a stage's result
        // can depend on what was played before it. The report's header quotes this seed.
        GameRandom.Seed(14);
    }

    /// <summary>Two plays of one scene: the pilot as it is, then an invulnerable one from the warning on for the boss's time.</summary>
    public static Row Measure(string scene)
    {
        var (file, d) = StageScenes.Registered[scene];
        var host = new HeadlessHost(Step);
        // The pilot as it is.
        var a = Play(host, scene, invulnerable: false, skipWaves: false, out var enemies, out var enemyHp);
        // The boss's time at upgrade 0, not cut short by the pilot's death.
        var b = a.Cleared ? a : Play(host, scene, invulnerable: true, skipWaves: true, out _, out _);
        // A boss that arrived at 104 and fell at 150 gives 46. One still alive gives the time from
        // its arrival to the end of the play, and one that never came gives 0.
        var bossTime = b.BossDown > 0 ? b.BossDown - b.BossIn : (b.BossIn > 0 ? b.Clock - b.BossIn : 0f);
        // Without a clear the length is pieced together: a warning at 100 and a boss time of 46
        // give 100 + 4 + 46 + 2 = 152.
        var length = a.Cleared ? a.ClearAt : file.Boss.At + 4f + bossTime + 2f;
        return new Row(scene, file.World, file.Stage, d, length, a.Cleared, enemies, enemyHp, bossTime, b.BossDown > 0,
            a.Died ? 0f : a.Hp, a.Died ? a.DiedAt : -1f, a.Cleared);
    }

    /// <summary>
    /// ClearAt is the clock at which the play stopped, cleared or not, so check Cleared before
    /// reading it as a clear time. BossDown above 0 marks a beaten boss.
    /// </summary>
    private sealed record Play1(bool Cleared, float ClearAt, float Clock, float BossIn, float BossDown, float Hp, bool Died, float DiedAt);

    private static Play1 Play(HeadlessHost host, string scene, bool invulnerable, bool skipWaves, out int enemies, out float enemyHp,
        float width = 4.5f, float timeScale = TimeScale, Action<StageDirector>? watch = null)
    {
        SceneManager.LoadScene(scene);
        // The scene gets one frame before its enemies are counted and StageDirector.Current is
        // read.
        host.RunFrame();
        enemies = 0;
        enemyHp = 0f;
        var list = new List<enemy>();
        foreach (var root in SceneManager.ActiveScene.Roots)
        {
            // Adding up after each root relies on this call replacing the list's contents; if it
            // appended, enemies of earlier roots would be counted again.
            root.GetComponentsInChildren(list, true);
            foreach (var e in list) { enemies++; enemyHp += e.hp; }
        }
        var director = StageDirector.Current!;
        var pilot = new GameObject("Pilot").AddComponent<ToolPilot>();
        pilot.Invulnerable = invulnerable;
        pilot.Width = width;
        // Moving the clock to the warning time starts the play at the boss instead of the first
        // wave.
        if (skipWaves) director.clock = director.bossAt;
        // Room for the 4 s between warning and boss, the full cap and 3 s to spare: with the
        // warning at 100 and a cap of 300 the play ends at 407.
        var end = director.bossAt + 4f + BossCap + 3f;
        var diedAt = -1f;
        while (director.clock < end && director.phase != StageDirector.Phase.Cleared)
        {
            // Set again before each frame so that a change made by the game does not last; in
            // pause mode the game's own value stands.
            if (!gameConfig.pauseMode) Time.TimeScale = timeScale;
            host.RunFrame();
            watch?.Invoke(director);
            if (!invulnerable && gameConfig.playerHp <= 0f) { diedAt = director.clock; break; }
        }
        // The scale is static, so it is reset before the next scene loads.
        Time.TimeScale = 1f;
        var cleared = director.phase == StageDirector.Phase.Cleared;
        return new Play1(cleared, director.clock, director.clock, director.bossSpawnedAt, director.bossBeatenAt,
            gameConfig.playerHp, diedAt >= 0f, diedAt);
    }

    /// <summary>
    /// Rounds to whole numbers. Part files lose the fractions, but the report prints through this
    /// method too, and the -1 for a living pilot survives the trip.
    /// </summary>
    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The column order is the part-file format: Parse reads these 13 fields by position, so change
    /// both together.
    /// </summary>
    private static string Line(Row r) => string.Join('\t', r.Scene, r.World, r.Stage, r.Difficulty, F(r.Length), r.LengthMeasured,
        r.Enemies, F(r.EnemyHp), F(r.BossTime), r.BossDied, F(r.HpLeft), F(r.DiedAt), r.Cleared);

    private static Row Parse(string line)
    {
        var p = line.Split('\t');
        float N(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new Row(p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), N(4), bool.Parse(p[5]), int.Parse(p[6]), N(7),
            N(8), bool.Parse(p[9]), N(10), N(11), bool.Parse(p[12]));
    }

    private static int Merge(string output, string[] parts)
    {
        // Sorting makes the order of the part files irrelevant. Duplicates are kept, so a stage
        // found in two parts gets two table lines.
        var rows = parts.SelectMany(File.ReadAllLines).Where(l => l.Length > 0).Select(Parse)
            .OrderBy(r => (r.World, r.Stage, r.Difficulty)).ToList();
        WriteReport(output, rows);
        return 0;
    }

    /// <summary>
    /// Indexed by the difficulty number, which starts at 1 for Easy; the empty entry only fills
    /// place 0.
    /// </summary>
    private static readonly string[] Difficulty = { "", "Easy", "Hard", "Nightmare", "King" };

    public static void WriteReport(string output, List<Row> rows)
    {
        var b = new StringBuilder();
        b.AppendLine("# Balance report");
        b.AppendLine();
        b.AppendLine("Written by a tool run, not by a test: `dotnet run --project tools/Campaign -- balance` (or in parts with");
        b.AppendLine("`--part FILE stageW-S ...` and `balance --merge FILE...`). Every stage scene is played headless on the manual");
        b.AppendLine("clock (0.02 s frames, time scale 4, random seed 14) with the shipped record's plane: Red_1 at upgrade level 0");
        b.AppendLine("(HP 50, attack-rate and invincibility levels 0). The pilot sweeps the lower field (x = 4.5 sin(2πt/6), y −6),");
        b.AppendLine("fires the plane's own guns, never dodges, never uses the skill or the plane change, and can die.");
        b.AppendLine();
        b.AppendLine("- **length**: seconds from the start to the clear object when that pilot cleared the stage; otherwise (marked");
        b.AppendLine("  \\*) the warning time of the stage file + 4 s + the boss time + 2 s.");
        b.AppendLine("- **enemies / HP**: bodies carrying `enemy` in the scene at its start (the boss's parts included; the fast");
        b.AppendLine("  enemies a cave sends are not) and the sum of their HP before the difficulty's damage factor.");
        b.AppendLine("- **boss s**: from the boss's arrival to its core's death, played by an invulnerable pilot of the same plane");
        b.AppendLine("  when the first one died; \"> " + F(BossCap) + "\" when it was still alive after " + F(BossCap) + " s.");
        b.AppendLine("- **HP left / died**: the pilot's HP at the clear, or the second of the stage clock at which it died.");
        b.AppendLine();
        // Groups come in the order their world first appears, and rows keep their order inside, so
        // the caller decides the sorting.
        foreach (var world in rows.GroupBy(r => r.World))
        {
            b.AppendLine("## World " + world.Key);
            b.AppendLine();
            b.AppendLine("| stage | difficulty | length s | enemies | enemy HP | boss s | HP left / died |");
            b.AppendLine("|---|---|---|---|---|---|---|");
            foreach (var r in world)
            {
                // The backslash keeps Markdown from reading the asterisk as emphasis.
                var len = F(r.Length) + (r.LengthMeasured ? "" : "\\*");
                // The limit shown is the current BossCap, since a row does not store the cap it
                // was played with.
                var boss = r.BossDied ? F(r.BossTime) : "> " + F(BossCap);
                var hp = r.DiedAt >= 0 ? "died at " + F(r.DiedAt) + " s" : F(r.HpLeft) + " HP";
                b.AppendLine($"| {r.World}-{r.Stage} | {Difficulty[r.Difficulty]} | {len} | {r.Enemies} | {F(r.EnemyHp)} | {boss} | {hp} |");
            }
            b.AppendLine();
        }
        File.WriteAllText(output, b.ToString());
        Console.WriteLine("wrote " + output);
    }
}

/// <summary>The tool's pilot: sweeps the lower field with the live plane; invulnerable only when asked.</summary>
public sealed class ToolPilot : Behaviour
{
    public bool Invulnerable;
    public float Width = 4.5f;
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // Comes before the early return below, so HP is refilled even while there is no plane to
        // steer.
        if (Invulnerable) gameConfig.playerHp = gameConfig.playerMaxHp;
        var live = gameConfig.m_PlayerConfig;
        // While the plane is missing or flying in, its position is left alone; _t keeps counting,
        // so the sweep picks up further along its curve.
        if (live == null || live.IsGone || gameConfig.intoAni) return;
        // One sweep takes 6 s: at the default width x is 4.5 at 1.5 s, 0 at 3 s and -4.5 at 4.5 s.
        live.Transform.Position = new Vector3(Width * MathF.Sin(_t * MathF.Tau / 6f), -6f, 0f);
    }
}
