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
    /// <summary>A record that needed repairs on load is kept here as it was (then "_2", ...).</summary>
    public const string RepairedKey = "UserConfig_Repaired";
    /// <summary>
    /// The integrity check of the stored record, kept beside it so the record's own stored form stays as it
    /// is: the cipher has no check of its own, and one changed character changes a value silently.
    /// </summary>
    public const string CheckKey = "UserConfig_Check";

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
        int saved = Json.Int(Json.Key(jsonData, "配置版本"));
        if (saved > Version)
            Engine.Log.Warning("UserConfig: the save is of version " + saved + ", newer than this build's " + Version
                + "; it is used as it is, and the keys this build does not know are kept");
        DelOldConfig(Version, IsDelConfig);
        RepairLoaded(template);
    }

    /// <summary>
    /// Puts every value the accessors read into a form they can read (see <see cref="SaveRecordRepair"/>), so
    /// that no screen throws on a stored value. The record as it was is kept aside, each repair is logged.
    /// </summary>
    private static void RepairLoaded(JsonNode template)
    {
        var live = jsonData;
        if (live is null) return;
        string before = Json.Write(live);
        List<string> repairs;
        try { repairs = SaveRecordRepair.Repair(live, template); }
        catch (Exception e)
        {
            Engine.Log.Error("UserConfig: the save record could not be checked (" + e.GetType().Name + ": " + e.Message + ")");
            return;
        }
        if (repairs.Count == 0) return;
        foreach (var line in repairs) Engine.Log.Warning("UserConfig: " + line);
        try
        {
            string aside = FreeBackupKey(RepairedKey);
            Settings.SetString(aside, RC4.Encrypt(before));
            Engine.Log.Error("UserConfig: " + repairs.Count + " stored value(s) repaired; the record as it was is kept under \"" + aside + "\"");
            SetUserConfig(live, StoreKey);
        }
        catch (Exception e)
        {
            // The repaired record stays live; the next write that works stores it.
            Engine.Log.Error("UserConfig: " + repairs.Count + " stored value(s) repaired in memory, but storing failed (" + e.GetType().Name + ": " + e.Message + ")");
        }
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
    /// The stored save, or the template when none is stored. A stored text that does not decipher, parse,
    /// carry a version or pass its integrity check is kept aside under <see cref="UnreadableKey"/>; the
    /// store's backup copy is tried next, and only when that cannot be read either does the game start from
    /// the template. One log line says which copy is used.
    /// </summary>
    private static JsonNode LoadStoredOrRecover()
    {
        if (!Settings.HasKey(StoreKey)) return GetUserConfig();
        string stored = Settings.GetString(StoreKey);
        string? check = Settings.HasKey(CheckKey) ? Settings.GetString(CheckKey) : null;
        var tree = ReadCopy(stored, check, out string reason);
        if (tree != null)
        {
            // A save of an older build gains its check with the next write.
            return tree;
        }

        // Read the backup before anything is written: the first write makes the damaged file the backup.
        string? backup = Settings.GetBackupString(StoreKey);
        string? backupCheck = Settings.GetBackupString(CheckKey);
        string? backupReason = null;
        JsonNode? fromBackup = null;
        if (backup == null) backupReason = "there is no backup copy";
        else if (backup == stored) backupReason = "the backup copy holds the same text";
        else
        {
            fromBackup = ReadCopy(backup, backupCheck, out var why);
            if (fromBackup == null) backupReason = "the backup copy " + why;
        }

        string aside = FreeBackupKey(UnreadableKey);
        Settings.SetString(aside, stored);
        if (fromBackup != null)
        {
            Engine.Log.Error("UserConfig: the stored save " + reason + "; its text is kept under \"" + aside + "\" and the backup copy is used");
            SetUserConfig(fromBackup, StoreKey);
            return fromBackup;
        }
        using (Settings.Batch())
        {
            Settings.DeleteKey(StoreKey);
            Settings.DeleteKey(CheckKey);
        }
        Engine.Log.Error("UserConfig: the stored save " + reason + " and " + backupReason + "; its text is kept under \"" + aside + "\" and the game starts from the template");
        return GetUserConfig();
    }

    /// <summary>A stored copy as a record, or null with the reason it cannot be used.</summary>
    private static JsonNode? ReadCopy(string stored, string? check, out string reason)
    {
        reason = "";
        if (check != null && check != Check(stored)) { reason = "fails its integrity check"; return null; }
        try
        {
            var tree = Json.Parse(RC4.Decrypt(stored));
            if (tree is not JsonObject) { reason = "is not a record (a JSON object)"; return null; }
            Json.Int(Json.Key(tree, "配置版本"));
            return tree;
        }
        catch (Exception e)
        {
            reason = "cannot be read (" + e.GetType().Name + ")";
            return null;
        }
    }

    /// <summary>The integrity check of a stored text: SHA-256 of its characters, as hexadecimal text.</summary>
    public static string Check(string stored) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(stored)));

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
        if (configIndex != StoreKey) { Settings.SetString(configIndex, stored); return; }
        using (Settings.Batch())
        {
            Settings.SetString(configIndex, stored);
            Settings.SetString(CheckKey, Check(stored));
        }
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
