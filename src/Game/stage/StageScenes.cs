using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using Engine.Scenes;

namespace Game.Stage;

/// <summary>
/// The campaign's scene family: every stage file under the content's "Stages" folder gives four scenes, "stageW-S"
/// (Easy) and "_H", "_N", "_U", built from the one file with the shared rig prefabs. The difficulty sets the fight
/// controller's <c>stageLv</c> (1..4) and a damage level that grows with the world and the difficulty.
/// </summary>
public static class StageScenes
{
    public const string Folder = "Stages";
    public static readonly string[] Suffixes = { "", "_H", "_N", "_U" };

    private static readonly Dictionary<string, (StageFile File, int Difficulty)> Scenes = new(StringComparer.Ordinal);

    /// <summary>Every stage scene registered so far, by name.</summary>
    public static IReadOnlyDictionary<string, (StageFile File, int Difficulty)> Registered => Scenes;

    public static void ResetForTests() => Scenes.Clear();

    /// <summary>The damage level of a stage: world + 2 per difficulty step (1 at 1-x Easy, 14 at 8-x King).</summary>
    public static int DamageLevel(int world, int difficulty) => world + 2 * (difficulty - 1);

    public static string SceneName(StageFile f, int difficulty) => f.BaseName + Suffixes[difficulty - 1];

    /// <summary>Reads every stage file under the folder and registers its four scenes; answers how many files.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) { Log.Warning("stage folder not found: " + folder); return 0; }
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var source = Folder + "/" + Path.GetFileName(path);
            StageFile f;
            try { f = StageFile.Parse(File.ReadAllText(path), source); }
            catch (Exception e) when (e is FormatException or IOException or InvalidOperationException)
            {
                Log.Error("stage file skipped: " + e.Message);
                continue;
            }
            if (Path.GetFileNameWithoutExtension(path) != f.BaseName)
                Log.Warning(source + ": the file name differs from its stage " + f.BaseName);
            Register(f);
            count++;
        }
        return count;
    }

    /// <summary>Registers the four difficulty scenes of one stage file.</summary>
    public static void Register(StageFile f)
    {
        for (var d = 1; d <= 4; d++)
        {
            var name = SceneName(f, d);
            var difficulty = d;
            Scenes[name] = (f, d);
            SceneManager.Register(name, _ => ContentLoader.BuildSceneText(SceneText(f, difficulty), f.Source));
        }
    }

    /// <summary>The scene file text of a stage at a difficulty (what the scene loads; the content check reads it too).</summary>
    public static string SceneText(StageFile f, int difficulty) => Scene(f, difficulty).ToJsonString();

    public static JsonObject Scene(StageFile f, int difficulty)
    {
        var camera = Prefab("Prefabs/Stage/MainCamera", null,
            Override("", "gameConfig", new JsonObject
            {
                ["stageLv"] = difficulty,
                ["danmageLv"] = DamageLevel(f.World, difficulty),
            }),
            Override("", "Camera", new JsonObject { ["BackgroundColor"] = f.CameraColor }),
            Override("", "AudioSource", new JsonObject { ["clip"] = f.Music }));
        // The stage fades in from black and out again when the results go on to the next stage.
        camera["components"] = new JsonArray { new JsonObject { ["type"] = "fadeInOut" } };
        var objects = new JsonArray
        {
            Prefab("Prefabs/Stage/Records"),
            camera,
            Prefab("Prefabs/Stage/CameraTarget"),
            Prefab("Prefabs/Stage/PostHurt", null,
                Override("", "CameraFollow", new JsonObject { ["Follow"] = new JsonObject { ["ref"] = "CameraTarget" } })),
            Prefab("Prefabs/Stage/Background", null,
                Override("", "ScrollingBackground", new JsonObject { ["Speed"] = f.BackgroundSpeed }),
                Override("tile0", "SpriteRenderer", new JsonObject { ["Sprite"] = f.Background }),
                Override("tile1", "SpriteRenderer", new JsonObject { ["Sprite"] = f.Background })),
            Prefab("Prefabs/Stage/Walls"),
            Prefab("Prefabs/Stage/LoadPool"),
            Prefab("Prefabs/Character/normal_1", Transform(0, -6, 0)),
            Prefab("Prefabs/StageUI/HUD"),
            Prefab("Prefabs/UI/WindowCanvas"),
            // The ad service normally arrives from the first scene and stays; a stage opened on its own gets
            // its own (a second copy removes itself), so the video continue works there too.
            Prefab("Prefabs/Economy/Advertisement"),
            Prefab("Prefabs/Stage/Cues/Title"),
            Director(f),
        };
        foreach (var p in f.Props)
        {
            objects.Add(new JsonObject
            {
                ["name"] = "Prop",
                ["transform"] = new JsonObject
                {
                    ["position"] = new JsonArray(p.X, p.Y),
                    ["scale"] = new JsonArray(p.Scale, p.Scale, 1),
                },
                ["components"] = new JsonArray
                {
                    new JsonObject
                    {
                        ["type"] = "SpriteRenderer",
                        ["fields"] = new JsonObject { ["Sprite"] = p.Sprite, ["SortingLayer"] = "Background", ["SortingOrder"] = 1 },
                    },
                    new JsonObject
                    {
                        ["type"] = "bank",
                        ["fields"] = new JsonObject { ["speed"] = p.Speed, ["intoSpeedMode"] = true, ["repeatMode"] = false },
                    },
                },
            });
        }
        foreach (var (wave, y) in f.Banners)
            objects.Add(Prefab("Prefabs/Stage/Cues/Banner", Transform(0, y, 0),
                Override("", "tipsUI", new JsonObject { ["tipsText"] = wave.ToString(CultureInfo.InvariantCulture) })));
        foreach (var e in f.Enemies) objects.Add(Placed(e));
        foreach (var h in f.Hazards) objects.Add(Placed(h));
        foreach (var w in Waiting(f)) objects.Add(w);
        return new JsonObject { ["scene"] = SceneName(f, difficulty), ["objects"] = objects };
    }

    private static JsonObject Director(StageFile f)
    {
        var fields = new JsonObject
        {
            ["boss"] = new JsonObject { ["ref"] = BossName },
            ["bossAt"] = f.Boss.At,
            ["bossCore"] = f.Boss.Core,
            ["lastEntry"] = MathF.Max(0f, f.LastEnemyY - EntryHeight),
            ["clear"] = new JsonObject { ["ref"] = ClearName },
        };
        if (f.Boss.Warning) fields["warning"] = new JsonObject { ["ref"] = WarningName };
        var components = new JsonArray { new JsonObject { ["type"] = "StageDirector", ["fields"] = fields } };
        if (f.Pickups >= 0)
            components.Add(new JsonObject
            {
                ["type"] = "itemsChange",
                ["fields"] = new JsonObject
                {
                    ["r"] = new JsonObject { ["prefab"] = "Prefabs/Gem/pendak_R" },
                    ["g"] = new JsonObject { ["prefab"] = "Prefabs/Gem/pendak_G" },
                    ["b"] = new JsonObject { ["prefab"] = "Prefabs/Gem/pendak_B" },
                    ["y"] = new JsonObject { ["prefab"] = "Prefabs/Gem/pendak_Y" },
                    ["itemNum"] = f.Pickups,
                    ["i"] = 100,
                },
            });
        return new JsonObject { ["name"] = "Stage", ["components"] = components };
    }

    /// <summary>The boss, the warning and the clear object wait in the scene switched off until the director calls them.</summary>
    private static IEnumerable<JsonObject> Waiting(StageFile f)
    {
        var boss = Prefab(f.Boss.Prefab, Transform(f.Boss.X, f.Boss.Y, 0));
        boss["name"] = BossName;
        boss["active"] = false;
        if (f.Boss.Fields != null) boss["overrides"] = Overrides(f.Boss.Fields);
        yield return boss;
        if (f.Boss.Warning)
        {
            var w = Prefab("Prefabs/Stage/Cues/Warning", Transform(0, 10.5f, 0),
                Override("", "warningUI", new JsonObject { ["changeAudio"] = f.BossMusic }));
            w["name"] = WarningName;
            w["active"] = false;
            yield return w;
        }
        var clear = Prefab(f.End == "staff" ? "Prefabs/Stage/Staff" : "Prefabs/StageUI/stageClear");
        clear["name"] = ClearName;
        clear["active"] = false;
        yield return clear;
    }

    public const string BossName = "Boss";
    public const string WarningName = "BossWarning";
    public const string ClearName = "Clear";
    private const float EntryHeight = 11f;

    private static JsonArray Overrides(JsonObject fields)
    {
        var overrides = new JsonArray();
        foreach (var (key, value) in fields)
        {
            SplitKey(key, out var path, out var type);
            overrides.Add(Override(path, type, (JsonObject)(value?.DeepClone() ?? new JsonObject())));
        }
        return overrides;
    }

    private static void SplitKey(string key, out string path, out string type)
    {
        var colon = key.LastIndexOf(':');
        path = colon < 0 ? "" : key[..colon];
        type = colon < 0 ? key : key[(colon + 1)..];
    }

    private static JsonObject Placed(StagePlacement p)
    {
        var o = Prefab(p.PrefabPath, Transform(p.X, p.Y, p.Rotation));
        if (p.Fields != null) o["overrides"] = Overrides(p.Fields);
        return o;
    }

    private static JsonObject Transform(float x, float y, float rotation) => new()
    {
        ["position"] = new JsonArray(x, y),
        ["rotation"] = new JsonArray(0, 0, rotation),
    };

    private static JsonObject Prefab(string path, JsonObject? transform = null, params JsonObject[] overrides)
    {
        var o = new JsonObject { ["prefab"] = path };
        if (transform != null) o["transform"] = transform;
        if (overrides.Length > 0) o["overrides"] = new JsonArray(overrides.Select(x => (JsonNode)x).ToArray());
        return o;
    }

    private static JsonObject Override(string path, string type, JsonObject fields) =>
        new() { ["path"] = path, ["type"] = type, ["fields"] = fields };
}
