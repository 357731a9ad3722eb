using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Campaign;

/// <summary>
/// Writes the 40 stage files from wave blocks. Each world has its look and its vocabulary of enemy kinds (a world
/// brings one or two new kinds and reuses the rest); later worlds mix more kinds per wave and leave shorter gaps.
/// Stage 5 ends on the world's boss, stages 1–4 on an elite. The output is the stage files; edit this and run it
/// again rather than editing the files by hand.
/// </summary>
public static class StageGenerator
{
    private sealed record P(string T, float X, float Y, float Rot = 0, JsonObject? F = null);

    /// <summary>Gems each kind drops by its template (the gem's value × the count).</summary>
    private static readonly Dictionary<string, int> Gems = new()
    {
        ["Fighter"] = 1, ["TurnFighter"] = 1, ["Heli"] = 2, ["Guard"] = 2, ["Spinner"] = 2, ["Slow"] = 1,
        ["Fast"] = 0, ["BeamCarrier"] = 3, ["TreeGunner"] = 10, ["Wreck"] = 0, ["Elite"] = 15, ["Cave"] = 0,
    };

    /// <summary>The kinds that carry the extra gems of a stage.</summary>
    private static readonly HashSet<string> Carriers = new() { "Heli", "Guard", "Spinner", "BeamCarrier", "TreeGunner", "Slow" };

    private sealed record WorldLook(string Background, string Color, string Prop, float Speed, string[] Kinds);

    private static readonly WorldLook[] Worlds =
    {
        new("bg/world1", "#1a2c5a", "bg/w1_cloud", 1.2f, new[] { "Fighter", "TurnFighter", "Heli", "Slow" }),
        new("bg/world2", "#0a3050", "bg/w2_island", 1.4f, new[] { "Fighter", "TurnFighter", "Heli", "Guard", "Spinner", "Fast" }),
        new("bg/world3", "#4a3018", "bg/w3_dune", 1.5f, new[] { "Fighter", "Heli", "Guard", "Spinner", "Slow", "TreeGunner", "Wreck" }),
        new("bg/world4", "#183848", "bg/w4_floe", 1.6f, new[] { "TurnFighter", "Heli", "Guard", "Slow", "Fast", "BeamCarrier", "TreeGunner" }),
        new("bg/world5", "#300808", "bg/w5_rock", 1.7f, new[] { "Fighter", "Guard", "Spinner", "Slow", "BeamCarrier", "TreeGunner", "Cave", "Wreck" }),
        new("bg/world6", "#1c1c30", "bg/w6_cloud", 2.0f, new[] { "Fighter", "TurnFighter", "Heli", "Fast", "Spinner", "BeamCarrier", "TreeGunner", "Cave" }),
        new("bg/world7", "#080818", "bg/w7_panel", 1.8f, new[] { "TurnFighter", "Guard", "Spinner", "Slow", "Fast", "BeamCarrier", "TreeGunner", "Wreck", "Cave" }),
        new("bg/world8", "#10041c", "bg/w8_hull", 1.9f, new[] { "Fighter", "TurnFighter", "Heli", "Guard", "Spinner", "Slow", "Fast", "BeamCarrier", "TreeGunner", "Cave" }),
    };

    /// <summary>The boss's HP, the objects that carry it, and its gems.</summary>
    private sealed record Boss(string Prefab, string Core, JsonObject? Fields, int GemValue, float Hp);

    /// <summary>
    /// HP sized for the sweeping pilot's fire at Easy: it hits a boss parked at the top of the field with about a
    /// fifth of its shots, 3.2 to 4 HP a second at an attack coefficient of 1 (world 1 at upgrade level 0; later
    /// worlds at the attack-rate level a player meets the stage's power need with). World 1 aims at about 90 s and
    /// each world after it a little longer. Boss 7 switches phase at 8000 HP and Boss 8 at 3500, so they keep a
    /// little more than that, whatever it costs in time.
    /// </summary>
    private static Boss WorldBoss(int w) => w switch
    {
        1 => new("Prefabs/Boss/Boss1", "Main", Hp("Main:enemy", 300), 300, 300),
        2 => new("Prefabs/Boss/CardBoss", "Body", Hp("Body:enemy", 950), 300, 950),
        3 => new("Prefabs/Boss/IceBoss", "Body", Hp("Body:enemy", 900), 300, 900),
        4 => new("Prefabs/Boss/Boss4", "Body", Hp("Body:enemy", 800), 300, 800),
        5 => new("Prefabs/Boss/Boss5", "", Segments(110), 240, 6 * 110),
        6 => new("Prefabs/Boss/Boss6", "Main", Hp("Main:enemy", 950), 300, 950),
        7 => new("Prefabs/Boss/Boss7", "Main", Hp("Main:enemy", 8600), 300, 8600),
        _ => new("Prefabs/Boss/Boss8", "Main", Hp("Main:enemy", 3700), 300, 3700),
    };

    /// <summary>The fifth boss's six segments, each with the same HP.</summary>
    private static JsonObject Segments(float hp)
    {
        var o = new JsonObject();
        for (var i = 1; i <= 6; i++) o["Seg" + i + ":enemy"] = new JsonObject { ["hp"] = hp };
        return o;
    }

    private static JsonObject Hp(string key, float hp) => new() { [key] = new JsonObject { ["hp"] = hp } };

    /// <summary>The star thresholds of the shipped tables: the highest third hint of a stage over its difficulties.</summary>
    private static int[,] MaxThirdHint(string tablesPath)
    {
        var t = JsonNode.Parse(File.ReadAllText(tablesPath))!["关卡类"]!.AsObject();
        var result = new int[9, 6];
        for (var w = 1; w <= 8; w++)
        {
            var world = t["世界" + w]!.AsArray();
            for (var s = 1; s <= 5; s++)
                foreach (var row in world[s - 1]!.AsArray())
                    result[w, s] = Math.Max(result[w, s], (int)row!["关卡提示"]![2]!);
        }
        return result;
    }

    public static int WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var hints = MaxThirdHint(Path.Combine(folder, "..", "JsonConfig", "GameConfig.json"));
        for (var w = 1; w <= 8; w++)
            for (var s = 1; s <= 5; s++)
            {
                var text = Stage(w, s, hints[w, s]);
                File.WriteAllText(Path.Combine(folder, "stage" + w + "-" + s + ".json"), text);
            }
        Console.WriteLine("wrote 40 stage files to " + folder);
        return 0;
    }

    /// <summary>The stage clock at which the last wave starts; the warning follows a few seconds later.</summary>
    private const float WavesEnd = 100f;

    /// <summary>Kinds whose gun is the child "Turret".</summary>
    private static readonly HashSet<string> TurretKinds = new() { "Fighter", "TurnFighter", "Heli", "Guard", "BeamCarrier" };

    private static string Stage(int w, int s, int gemTarget)
    {
        var look = Worlds[w - 1];
        var rng = new Random(w * 100 + s);
        var list = new List<P>();
        var banners = new List<(int, float)>();
        var hazards = new List<P>();
        // Gaps shrink from about 7 s in world 1 to about 3.5 s in world 8.
        var gap = 7f - 3.5f * (w - 1) / 7f;
        var t = 4f;
        var wave = 0;
        // Opening: one easy formation of the world's first kind.
        list.AddRange(Line(look.Kinds[0], 3, t, 3f));
        banners.Add((++wave, 11 + t - 1));
        t += gap + 2f;
        var kindsPerWave = 1;
        var midDone = false;
        while (t < WavesEnd)
        {
            // Teach each kind alone early in the stage, then mix: later worlds mix sooner and more.
            if (t > 40f - 3f * w) kindsPerWave = 2;
            if (t > 80f - 4f * w) kindsPerWave = 3;
            var block = new List<P>();
            for (var k = 0; k < kindsPerWave; k++)
            {
                var kind = look.Kinds[rng.Next(look.Kinds.Length)];
                block.AddRange(Formation(kind, t + k * 1.5f, rng, w));
            }
            list.AddRange(block);
            if (wave < 9 && rng.NextDouble() < 0.45) banners.Add((++wave, 11 + t - 1));
            if (!midDone && t > 70f && s >= 3)
            {
                // The elite in the middle of the later stages: a break in the rhythm.
                t += gap;
                list.Add(new P("Elite", 0, 11 + t, 0, new JsonObject { ["enemy"] = new JsonObject { ["hp"] = 50 + 10 * s } }));
                banners.Add((++wave, 11 + t - 1));
                t += 12f;
                midDone = true;
                continue;
            }
            t += gap * (0.8f + 0.4f * (float)rng.NextDouble());
        }
        if (s == 2 || s == 4)
        {
            hazards.Add(new P("Prefabs/Stage/PopHammer", 4.2f, 11 + 45f));
            hazards.Add(new P("Prefabs/Stage/PopHammer", -4.2f, 11 + 85f));
        }

        // The end: the world's boss in stage 5, an elite otherwise.
        Boss boss = s == 5
            ? WorldBoss(w)
            : new Boss("Prefabs/Enemy/Elite", "", new JsonObject
            {
                ["enemy"] = new JsonObject { ["hp"] = EliteHp(w, s), ["gem"] = new JsonObject { ["prefab"] = "Prefabs/Gem/gem_100" }, ["gemNum"] = 2 },
                ["Fan:enemyBullet"] = new JsonObject { ["shotDelay"] = 2.2f - 0.1f * s },
            }, 200, EliteHp(w, s));
        if (w == 1 && s <= 3) Gentle(list);
        AddGems(list, gemTarget - boss.GemValue, rng);
        var bossAt = t + 6f;
        return Write(w, s, look, list, banners, hazards, boss, bossAt, rng);
    }

    private static float EliteHp(int w, int s) => 60 + 30 * s + 20 * w;

    /// <summary>
    /// The first stages teach: every other gun is one of the turret's Hard rows (difficulty level 2), silent at Easy.
    /// </summary>
    private static void Gentle(List<P> list)
    {
        for (var i = 0; i < list.Count; i += 2)
        {
            var p = list[i];
            if (!TurretKinds.Contains(p.T)) continue;
            var fields = p.F ?? new JsonObject();
            fields["Turret:enemyBullet"] = new JsonObject { ["difLv"] = 2 };
            list[i] = p with { F = fields };
        }
    }

    /// <summary>Gives the carriers extra gems (20-gem drops) until the stage's gems reach the target.</summary>
    private static void AddGems(List<P> list, int target, Random rng)
    {
        var have = list.Sum(p => Gems.GetValueOrDefault(p.T));
        var carriers = list.Where(p => Carriers.Contains(p.T)).ToList();
        if (carriers.Count == 0 || have >= target) return;
        var missing = target - have;
        var each = (int)Math.Ceiling(missing / 20.0 / carriers.Count);
        for (var i = 0; i < list.Count && missing > 0; i++)
        {
            var p = list[i];
            if (!Carriers.Contains(p.T)) continue;
            var fields = p.F ?? new JsonObject();
            var e = fields["enemy"] as JsonObject ?? new JsonObject();
            e["gem"] = new JsonObject { ["prefab"] = "Prefabs/Gem/gem_20" };
            e["gemNum"] = each;
            fields["enemy"] = e;
            list[i] = p with { F = fields };
            missing -= each * 20 - Gems.GetValueOrDefault(p.T);
        }
    }

    private static IEnumerable<P> Formation(string kind, float t, Random rng, int w) => kind switch
    {
        "Fighter" => rng.Next(2) == 0 ? Line(kind, 4 + w / 3, t, 4f) : Vee(kind, 5, t),
        "TurnFighter" => Column(kind, 4, t, rng.Next(2) == 0 ? -1 : 1),
        "Heli" => Pair(kind, t, 3f),
        "Guard" => Pair(kind, t, 2.5f),
        "Spinner" => Line(kind, 3, t, 3.5f),
        "Slow" => Line(kind, 2, t, 2.5f),
        "Fast" => Stagger(kind, 6, t),
        "BeamCarrier" => new[] { new P(kind, rng.Next(2) == 0 ? -2.5f : 2.5f, 11 + t) },
        "TreeGunner" => new[] { new P(kind, (float)Math.Round(rng.NextDouble() * 4 - 2, 1), 11 + t) },
        "Wreck" => new[] { new P(kind, -3f, 11 + t), new P(kind, 3.5f, 11 + t + 2f) },
        "Cave" => new[] { new P(kind, rng.Next(2) == 0 ? -3f : 3f, 11 + t) },
        _ => throw new InvalidOperationException(kind),
    };

    private static IEnumerable<P> Line(string kind, int n, float t, float half)
    {
        for (var i = 0; i < n; i++) yield return new P(kind, n == 1 ? 0 : -half + 2 * half * i / (n - 1), 11 + t);
    }

    private static IEnumerable<P> Vee(string kind, int n, float t)
    {
        var mid = (n - 1) / 2f;
        for (var i = 0; i < n; i++) yield return new P(kind, (i - mid) * 1.6f, 11 + t + Math.Abs(i - mid) * 0.8f);
    }

    /// <summary>A column that enters from one side, heading across the field.</summary>
    private static IEnumerable<P> Column(string kind, int n, float t, int side)
    {
        for (var i = 0; i < n; i++) yield return new P(kind, side * 3.8f, 11 + t + i * 1.2f, -side * 15f);
    }

    private static IEnumerable<P> Pair(string kind, float t, float x)
    {
        yield return new P(kind, -x, 11 + t);
        yield return new P(kind, x, 11 + t);
    }

    private static IEnumerable<P> Stagger(string kind, int n, float t)
    {
        for (var i = 0; i < n; i++) yield return new P(kind, (i % 2 == 0 ? -1 : 1) * (1f + i * 0.6f), 11 + t + i * 0.5f);
    }

    /// <summary>
    /// Seconds a stage allows for its warning, boss and clear: 90, and for a world's boss one more second per 25 HP
    /// (a strong plane's damage per second when about a third of its shots hit).
    /// </summary>
    private static float Allowance(Boss b) => 90f + (b.Prefab.StartsWith("Prefabs/Boss/", StringComparison.Ordinal) ? b.Hp / 25f : 0f);

    private static string N(float v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    private static string Write(int w, int s, WorldLook look, List<P> list, List<(int, float)> banners, List<P> hazards,
        Boss boss, float bossAt, Random rng)
    {
        var b = new StringBuilder();
        b.Append("{\n \"world\": ").Append(w).Append(", \"stage\": ").Append(s)
         .Append(", \"length\": ").Append(N(bossAt + Allowance(boss))).Append(",\n");
        b.Append(" \"music\": \"music/stage\", \"bossMusic\": \"music/boss\",\n");
        b.Append(" \"background\": { \"sprite\": \"").Append(look.Background).Append("\", \"speed\": ").Append(N(look.Speed))
         .Append(", \"color\": \"").Append(look.Color).Append("\",\n  \"props\": [\n");
        var props = new List<string>();
        for (var y = 18f; y < bossAt + 40f; y += 22f + (float)rng.NextDouble() * 10f)
            props.Add("   { \"sprite\": \"" + look.Prop + "\", \"x\": " + N((float)(rng.NextDouble() * 8 - 4)) + ", \"y\": " + N(y)
                + ", \"speed\": " + N(look.Speed + 0.6f) + ", \"scale\": " + N(0.8f + (float)rng.NextDouble() * 0.5f) + " }");
        b.Append(string.Join(",\n", props)).Append(" ] },\n");
        b.Append(" \"pickups\": 0,\n");
        b.Append(" \"banners\": [ ").Append(string.Join(", ", banners.Select(x => "{ \"wave\": " + x.Item1 + ", \"y\": " + N(x.Item2) + " }"))).Append(" ],\n");
        b.Append(" \"enemies\": [\n").Append(string.Join(",\n", list.OrderBy(p => p.Y).Select(Placement))).Append(" ],\n");
        b.Append(" \"hazards\": [").Append(string.Join(",", hazards.Select(p => "\n" + Placement(p)))).Append(" ],\n");
        b.Append(" \"boss\": { \"prefab\": \"").Append(boss.Prefab).Append("\", \"at\": ").Append(N(bossAt))
         .Append(", \"core\": \"").Append(boss.Core).Append('"');
        if (boss.Fields != null) b.Append(", \"fields\": ").Append(boss.Fields.ToJsonString());
        b.Append(" },\n");
        b.Append(" \"end\": \"").Append(w == 8 && s == 5 ? "staff" : "clear").Append("\"\n}\n");
        return b.ToString();
    }

    private static string Placement(P p)
    {
        var s = "  { \"template\": \"" + p.T + "\", \"x\": " + N(p.X) + ", \"y\": " + N(p.Y);
        if (p.Rot != 0) s += ", \"rotation\": " + N(p.Rot);
        if (p.F != null) s += ", \"fields\": " + p.F.ToJsonString();
        return s + " }";
    }
}
