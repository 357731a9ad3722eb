using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Stage;

/// <summary>One placed object of a stage: a template at a position and facing, with field overrides.</summary>
public sealed class StagePlacement
{
    /// <summary>A short enemy name ("Fighter" is "Prefabs/Enemy/Fighter") or a full prefab path.</summary>
    public string Template = "";
    public float X, Y, Rotation;
    /// <summary>"Type" (the root's component) or "path:Type" → field values, as a prefab instance's overrides.</summary>
    public JsonObject? Fields;

    public string PrefabPath => Template.Contains('/') ? Template : "Prefabs/Enemy/" + Template;
}

/// <summary>A background layer that passes by once (clouds, islands, wrecks of the scenery).</summary>
public sealed class StageProp
{
    public string Sprite = "";
    public float X, Y;
    public float Speed = 2f;
    public float Scale = 1f;
}

/// <summary>The stage's end: its boss (or elite), the warning before it and how the clear object comes in.</summary>
public sealed class StageBoss
{
    public string Prefab = "";
    /// <summary>Seconds after the start when the warning comes; earlier once every placed enemy has gone.</summary>
    public float At = 140f;
    /// <summary>The object inside the boss whose death ends the boss ("" = the boss's root).</summary>
    public string Core = "";
    public float X, Y;
    public bool Warning = true;
    public JsonObject? Fields;
}

/// <summary>
/// A stage file: one world and stage, the one source of its four difficulty scenes. Heights are times: bodies drift
/// down at 1 unit a second from above y 11, so a placement at y enters about y − 11 seconds after the start.
/// </summary>
public sealed class StageFile
{
    public int World, Stage;
    /// <summary>Planned length at Easy in seconds (the warning and boss included).</summary>
    public float Length = 150f;
    public string Music = "music/stage";
    public string BossMusic = "music/boss";
    public string Background = "bg/stage";
    public float BackgroundSpeed = 1.5f;
    public string CameraColor = "#0b1630";
    public List<StageProp> Props = new();
    /// <summary>Wave banners: the number shown and the height of the banner.</summary>
    public List<(int Wave, float Y)> Banners = new();
    public List<StagePlacement> Enemies = new();
    public List<StagePlacement> Hazards = new();
    /// <summary>Colour of the timed pickups: 0 any, 1 red, 2 green, 3 blue, 4 yellow; -1 none.</summary>
    public int Pickups = 0;
    public StageBoss Boss = new();
    /// <summary>"clear" (the clear object) or "staff" (credits, music, then the clear object).</summary>
    public string End = "clear";
    /// <summary>Where the file came from, for messages.</summary>
    public string Source = "";

    public string BaseName => "stage" + World.ToString(CultureInfo.InvariantCulture) + "-" + Stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The height at which the last placed enemy starts (its entry time is this − 11).</summary>
    public float LastEnemyY
    {
        get
        {
            var y = 0f;
            foreach (var e in Enemies) y = MathF.Max(y, e.Y);
            return y;
        }
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a stage file; a problem raises <see cref="FormatException"/> naming the file and the key.</summary>
    public static StageFile Parse(string text, string source)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: Options); }
        catch (JsonException e) { throw new FormatException(source + ": not JSON (" + e.Message + ")"); }
        if (root is not JsonObject o) throw new FormatException(source + ": a stage file is a JSON object");
        var f = new StageFile { Source = source };
        f.World = Int(o, "world", source);
        f.Stage = Int(o, "stage", source);
        if (f.World < 1 || f.Stage < 1) throw new FormatException(source + ": world and stage count from 1");
        f.Length = Num(o, "length", f.Length, source);
        f.Music = Str(o, "music", f.Music, source);
        f.BossMusic = Str(o, "bossMusic", f.BossMusic, source);
        f.End = Str(o, "end", f.End, source);
        if (f.End != "clear" && f.End != "staff") throw new FormatException(source + ": \"end\" is \"clear\" or \"staff\"");
        f.Pickups = (int)Num(o, "pickups", f.Pickups, source);
        if (o["background"] is JsonObject bg)
        {
            f.Background = Str(bg, "sprite", f.Background, source);
            f.BackgroundSpeed = Num(bg, "speed", f.BackgroundSpeed, source);
            f.CameraColor = Str(bg, "color", f.CameraColor, source);
            foreach (var p in Arr(bg, "props", source))
            {
                if (p is not JsonObject po) throw new FormatException(source + ": a prop is an object");
                f.Props.Add(new StageProp
                {
                    Sprite = Str(po, "sprite", "", source), X = Num(po, "x", 0, source), Y = Num(po, "y", 0, source),
                    Speed = Num(po, "speed", 2f, source), Scale = Num(po, "scale", 1f, source),
                });
            }
        }
        foreach (var b in Arr(o, "banners", source))
        {
            if (b is not JsonObject bo) throw new FormatException(source + ": a banner is an object");
            f.Banners.Add(((int)Num(bo, "wave", 1, source), Num(bo, "y", 11, source)));
        }
        foreach (var e in Arr(o, "enemies", source)) f.Enemies.Add(Placement(e, source));
        foreach (var e in Arr(o, "hazards", source)) f.Hazards.Add(Placement(e, source));
        if (o["boss"] is not JsonObject bs) throw new FormatException(source + ": no \"boss\"");
        f.Boss = new StageBoss
        {
            Prefab = Str(bs, "prefab", "", source),
            At = Num(bs, "at", 140f, source),
            Core = Str(bs, "core", "", source),
            X = Num(bs, "x", 0, source),
            Y = Num(bs, "y", 0, source),
            Warning = bs["warning"] is not JsonValue w || w.GetValue<bool>(),
            Fields = bs["fields"] as JsonObject,
        };
        if (f.Boss.Prefab.Length == 0) throw new FormatException(source + ": the boss needs a \"prefab\"");
        return f;
    }

    private static StagePlacement Placement(JsonNode? n, string source)
    {
        if (n is not JsonObject o) throw new FormatException(source + ": a placement is an object");
        var p = new StagePlacement
        {
            Template = Str(o, "template", "", source),
            X = Num(o, "x", 0, source),
            Y = Num(o, "y", 0, source),
            Rotation = Num(o, "rotation", 0, source),
            Fields = o["fields"] as JsonObject,
        };
        if (p.Template.Length == 0) throw new FormatException(source + ": a placement needs a \"template\"");
        return p;
    }

    private static JsonArray Arr(JsonObject o, string key, string source) => o[key] switch
    {
        null => new JsonArray(),
        JsonArray a => a,
        _ => throw new FormatException(source + ": \"" + key + "\" is a list"),
    };

    private static int Int(JsonObject o, string key, string source) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException(source + ": \"" + key + "\" is a whole number");

    private static float Num(JsonObject o, string key, float fallback, string source)
    {
        var n = o[key];
        if (n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue<double>(out var d)) return (float)d;
        throw new FormatException(source + ": \"" + key + "\" is a number");
    }

    private static string Str(JsonObject o, string key, string fallback, string source)
    {
        var n = o[key];
        if (n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new FormatException(source + ": \"" + key + "\" is a text");
    }
}
