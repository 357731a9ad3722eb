using Engine;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Game.Data;

/// <summary>
/// The player's save record: one JSON tree in class-wide storage, loaded once per process from the stored
/// setting "UserConfig" (or the shipped template), upgraded by the position merge when the template is
/// newer, and stored whole by every write.
/// </summary>
public partial class UserConfig : Behaviour
{
    // As a scene component: loads the save record at creation.
    protected override void Awake()
    {
        Instance = this;
        NewJson();
    }

    public const string StoreKey = "UserConfig";
    public const string TemplatePath = "JsonConfig/UserConfig";
    /// <summary>An unreadable stored save is moved here (then "_2", "_3", ...) instead of being lost.</summary>
    public const string UnreadableKey = "UserConfig_Unreadable";

    public static UserConfig? Instance;
    public static int Version;
    public static bool IsDelConfig = false;
    public static JsonNode? ResoucesUserConfig;
    public static string ResoucesUserConfigText = "";
    public static JsonNode? jsonData;
    public static int[] isUpdateGame = { -1, -1 };

    public static bool IsLoaded => jsonData is not null;

    public static void NewJson()
    {
        if (jsonData is not null) return;
        string? text = DataServices.LoadText(TemplatePath);
        if (text is null)
        {
            Engine.Log.Error("UserConfig: the template resource \"" + TemplatePath + "\" is missing; the save record stays unloaded");
            return;
        }
        JsonNode template;
        try
        {
            ResoucesUserConfigText = text;
            template = GetResoucesUserConfig();
            Version = Json.Int(Json.Key(template, "配置版本"));
        }
        catch (Exception e)
        {
            Engine.Log.Error("UserConfig: the template resource does not decipher or parse (" + e.GetType().Name + "); the save record stays unloaded");
            return;
        }
        ResoucesUserConfig = template;
        jsonData = LoadStoredOrRecover();
        Engine.Log.Info(Json.Text(Json.Key(jsonData, "配置版本")));
        Engine.Log.Info("载入用户库");
        DelOldConfig(Version, IsDelConfig);
    }

    /// <summary>Drops the live record and loads it again from the stored text (the cloud save uses this).</summary>
    public static void Reload()
    {
        jsonData = null;
        NewJson();
    }

    public static JsonNode GetResoucesUserConfig() => Json.Parse(RC4.Decrypt(ResoucesUserConfigText));

    public static JsonNode GetUserConfig() =>
        Json.Parse(RC4.Decrypt(Settings.HasKey(StoreKey) ? Settings.GetString(StoreKey) : ResoucesUserConfigText));

    /// <summary>
    /// The stored save, or the template when none is stored. A stored text that does not decipher, parse or
    /// carry a version would stop every start; it is kept aside under <see cref="UnreadableKey"/>, logged,
    /// and the game starts from the template.
    /// </summary>
    private static JsonNode LoadStoredOrRecover()
    {
        if (!Settings.HasKey(StoreKey)) return GetUserConfig();
        string stored = Settings.GetString(StoreKey);
        try
        {
            var tree = Json.Parse(RC4.Decrypt(stored));
            Json.Int(Json.Key(tree, "配置版本"));
            return tree;
        }
        catch (Exception e)
        {
            string aside = FreeBackupKey(UnreadableKey);
            Settings.SetString(aside, stored);
            Settings.DeleteKey(StoreKey);
            Engine.Log.Error("UserConfig: the stored save cannot be read (" + e.GetType().Name + "); its text is kept under \"" + aside + "\" and the game starts from the template");
            return GetUserConfig();
        }
    }

    internal static string FreeBackupKey(string baseKey)
    {
        if (!Settings.HasKey(baseKey)) return baseKey;
        for (int i = 2; i < 1000; i++)
        {
            string k = baseKey + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Settings.HasKey(k)) return k;
        }
        Engine.Log.Warning("UserConfig: every backup key is taken; the oldest unreadable save is replaced");
        return baseKey;
    }

    public static void DelOldConfig(int nVersion, bool isDel)
    {
        var live = jsonData ?? throw new InvalidOperationException("UserConfig: the save record is not loaded");
        int old = Json.Int(Json.Key(live, "配置版本"));
        if (old >= nVersion) return;
        if (isDel)
        {
            Settings.DeleteKey(StoreKey);
            Engine.Log.Info("UserConfig删档成功");
            jsonData = GetUserConfig();
        }
        else
        {
            var template = ResoucesUserConfig ?? GetResoucesUserConfig();
            try
            {
                var merged = DataRecovery(live, template);
                ((JsonObject)merged)["配置版本"] = Json.Key(template, "配置版本").DeepClone();
                SetUserConfig(merged, StoreKey);
            }
            catch (Exception e)
            {
                // The old save stays live and stored, and no upgrade is reported: a failed merge must not
                // look like an upgrade (nor grant its reward).
                jsonData = live;
                Engine.Log.Error("UserConfig: the save upgrade from version " + old + " failed (" + e.GetType().Name + ": " + e.Message + "); the old save is kept");
                return;
            }
            isUpdateGame = new[] { old, Json.Int(Json.Key(template, "配置版本")) };
            Engine.Log.Info("更新存档，合并文件成功");
        }
        DataServices.OnMainScreen(h => h.UpdateGame(), "UserConfig.DelOldConfig");
    }

    public static JsonNode DataRecovery(JsonNode oldJson, JsonNode newJson) =>
        EasyJson.CombineJsonData(newJson, oldJson) ?? throw new InvalidOperationException("the merge gave no record");

    /// <summary>Makes the tree the live save record (whatever the key) and stores its stored text under the key.</summary>
    public static void SetUserConfig(JsonNode _jsonData, string configIndex)
    {
        string stored = RC4.Encrypt(Json.Write(_jsonData));
        jsonData = _jsonData;
        Settings.SetString(configIndex, stored);
    }

    /// <summary>Forgets all class-wide state (tests only; the game never calls it).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Version = 0;
        IsDelConfig = false;
        ResoucesUserConfig = null;
        ResoucesUserConfigText = "";
        jsonData = null;
        isUpdateGame = new[] { -1, -1 };
    }
}
