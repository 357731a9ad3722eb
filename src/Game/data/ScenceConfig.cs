/*
 * Holds one JSON record in static fields and exposes its values as typed static properties.
 * NewJson reads the template resource first and takes the current version from it, then reads the
 * stored record if Settings has one, and finally lets DelOldConfig drop a record older than the
 * template. A getter walks from Root through Scene or Planes to its key; a setter changes that
 * same live tree in place and hands it to SetScenceConfig, which encrypts and stores it. Loading
 * must come first: with no record live, the accessors throw InvalidOperationException.
 */
using Engine;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Game.Data;

/// <summary>
/// The scene hand-over record ("场景交互"): planes, upgrade levels, world, stage, difficulty, stage type and
/// the main-screen return index. Lives in class-wide storage and is stored whole by every setter. A lower
/// stored version resets it to the template (no merge).
/// </summary>
public partial class ScenceConfig : Behaviour
{
    // As a scene component: loads the scene hand-over record at creation when none is live.
    protected override void Awake()
    {
        Instance = this;
        // A further component takes over Instance but keeps the live record, so values already set
        // survive its creation.
        if (jsonData is null) NewJson();
    }

    public const string StoreKey = "ScenceConfig";
    public const string TemplatePath = "JsonConfig/ScenceConfig";
    public const string UnreadableKey = "ScenceConfig_Unreadable";

    public static ScenceConfig? Instance;
    public static int Version;
    public static string ResoucesScenceConfigText = "";
    public static JsonNode? ResoucesScenceConfig;
    public static JsonNode? jsonData;

    public static bool IsLoaded => jsonData is not null;

    /// <summary>Reloads everything, even when a record is live.</summary>
    public static void NewJson()
    {
        string? text = DataServices.LoadText(TemplatePath);
        if (text is null)
        {
            Engine.Log.Error("ScenceConfig: the template resource \"" + TemplatePath + "\" is missing");
            return;
        }
        try
        {
            // The text field must be set before the next call, which deciphers this field rather
            // than a parameter.
            ResoucesScenceConfigText = text;
            ResoucesScenceConfig = GetResoucesScenceConfig();
            Version = Json.Int(Json.Key(ResoucesScenceConfig, "配置版本"));
        }
        catch (Exception e)
        {
            Engine.Log.Error("ScenceConfig: the template resource does not decipher or parse (" + e.GetType().Name + ")");
            // Leaves jsonData as it was: null on a first load, the earlier record on a reload.
            return;
        }
        try
        {
            var stored = GetScenceConfig();
            // The result is discarded; reading it here makes a record with an unreadable version
            // fail inside this try, not later in DelOldConfig.
            Json.Int(Json.Key(stored, "配置版本"));
            jsonData = stored;
        }
        catch (Exception e)
        {
            // An unreadable stored record would stop every stage start: keep its text aside and use the template.
            string aside = UserConfig.FreeBackupKey(UnreadableKey);
            // Copied before the delete, which removes the text under StoreKey. With that key gone,
            // the GetScenceConfig call below falls back to the template text.
            Settings.SetString(aside, Settings.GetString(StoreKey));
            Settings.DeleteKey(StoreKey);
            Engine.Log.Error("ScenceConfig: the stored record cannot be read (" + e.GetType().Name + "); its text is kept under \"" + aside + "\"");
            jsonData = GetScenceConfig();
        }
        Engine.Log.Info("重置场景数据交换" + Json.Write(jsonData));
        DelOldConfig(Version);
    }

    public static JsonNode GetResoucesScenceConfig() => Json.Parse(RC4.Decrypt(ResoucesScenceConfigText));

    public static JsonNode GetScenceConfig() =>
        Json.Parse(RC4.Decrypt(Settings.HasKey(StoreKey) ? Settings.GetString(StoreKey) : ResoucesScenceConfigText));

    /// <summary>
    /// Serialises and encrypts before touching jsonData or Settings, so an exception there leaves
    /// the stored text as it was.
    /// </summary>
    public static void SetScenceConfig(JsonNode _jsonData)
    {
        string stored = RC4.Encrypt(Json.Write(_jsonData));
        jsonData = _jsonData;
        Settings.SetString(StoreKey, stored);
    }

    /// <summary>
    /// A stored version 3 against template version 4 deletes the key and rereads the template; 4
    /// against 4 returns at once. The fresh record stays in memory until a setter stores it.
    /// </summary>
    public static void DelOldConfig(int nVersion)
    {
        var live = jsonData ?? throw new InvalidOperationException("ScenceConfig: the record is not loaded");
        if (Json.Int(Json.Key(live, "配置版本")) >= nVersion) return;
        Settings.DeleteKey(StoreKey);
        Engine.Log.Info("ScenceConfig删档成功");
        jsonData = GetScenceConfig();
        Engine.Log.Info("重置场景数据交换" + Json.Write(jsonData));
    }

    private static JsonNode Root => jsonData ?? throw new InvalidOperationException("ScenceConfig: the record is not loaded");
    private static JsonNode Scene => Json.Key(Root, "场景交互");
    private static JsonNode Planes => Json.Key(Scene, "飞机配置");

    private static int ReadInt(JsonNode parent, string key) => Json.Int(Json.Key(parent, key));

    /// <summary>
    /// Replaces the value of an existing key; an unknown key throws before anything changes, so a
    /// misspelt name cannot add an entry.
    /// </summary>
    private static void WriteKey(JsonNode parent, string key, JsonNode value)
    {
        var o = (JsonObject)parent;
        if (!o.ContainsKey(key)) throw new KeyNotFoundException($"key \"{key}\" not found");
        o[key] = value;
        SetScenceConfig(Root);
    }

    /// <summary>
    /// Here pos counts from 0, and the range check runs before the tree is changed or stored.
    /// </summary>
    private static void WriteAt(string arrayKey, int pos, int value)
    {
        var a = Json.Key(Scene, arrayKey);
        if (pos < 0 || pos >= Json.Count(a)) throw new ArgumentOutOfRangeException(nameof(pos), $"position {pos} outside \"{arrayKey}\"");
        Json.SetAt(a, pos, JsonValue.Create(value));
        SetScenceConfig(Root);
    }

    public static int Plan1 { get => ReadInt(Planes, "R_ID"); set => WriteKey(Planes, "R_ID", JsonValue.Create(value)); }
    public static int Plan2 { get => ReadInt(Planes, "G_ID"); set => WriteKey(Planes, "G_ID", JsonValue.Create(value)); }
    public static int PlanR { get => Plan1; set => Plan1 = value; }
    public static int PlanG { get => Plan2; set => Plan2 = value; }
    public static int PlanB { get => ReadInt(Planes, "B_ID"); set => WriteKey(Planes, "B_ID", JsonValue.Create(value)); }
    public static int PlanY { get => ReadInt(Planes, "Y_ID"); set => WriteKey(Planes, "Y_ID", JsonValue.Create(value)); }
    public static int HpLv { get => ReadInt(Scene, "生命值等级"); set => WriteKey(Scene, "生命值等级", JsonValue.Create(value)); }
    public static int PowerLv { get => ReadInt(Scene, "攻击频率等级"); set => WriteKey(Scene, "攻击频率等级", JsonValue.Create(value)); }
    public static int TimeLv { get => ReadInt(Scene, "无敌时间等级"); set => WriteKey(Scene, "无敌时间等级", JsonValue.Create(value)); }
    public static int Difficulty { get => ReadInt(Scene, "难度"); set => WriteKey(Scene, "难度", JsonValue.Create(value)); }
    public static int WorldIndex { get => ReadInt(Scene, "世界"); set => WriteKey(Scene, "世界", JsonValue.Create(value)); }
    public static int StageIndex { get => ReadInt(Scene, "关卡"); set => WriteKey(Scene, "关卡", JsonValue.Create(value)); }
    public static string StageType
    {
        get => Json.Text(Json.Key(Scene, "关卡模式"));
        set => WriteKey(Scene, "关卡模式", JsonValue.Create(value) ?? throw new ArgumentNullException(nameof(value)));
    }
    /// <summary>
    /// Uses slot 0, the slot that GetStartWinIndex(1) reads as text and SetStartWinIndex(1, value)
    /// writes.
    /// </summary>
    public static int StartWinIndex { get => Json.Int(Json.At(Json.Key(Scene, "主界面索引"), 0)); set => WriteAt("主界面索引", 0, value); }
    public static string GetStartWinIndex(int index) => Json.Text(Json.At(Json.Key(Scene, "主界面索引"), index - 1));
    public static void SetStartWinIndex(int index, int value) => WriteAt("主界面索引", index - 1, value);
    public static int TypeIndex { get => Json.Int(Json.At(Json.Key(Scene, "模式索引"), 0)); set => WriteAt("模式索引", 0, value); }

    /// <summary>
    /// Clears the static fields but not Settings, so the next NewJson still finds a record stored
    /// earlier.
    /// </summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Version = 0;
        ResoucesScenceConfigText = "";
        ResoucesScenceConfig = null;
        jsonData = null;
    }
}
