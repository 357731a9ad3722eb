using System.Text.Json.Nodes;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// Fresh class-wide state for the records: memory settings, default services, and templates that come
/// from the shipped output (or from a test's own JSON, enciphered on the fly).
/// </summary>
internal sealed class DataTestKit : IDisposable
{
    public readonly Dictionary<string, string> Templates = new();
    public string Scene = "stage1-1";
    public readonly RecordingHooks Hooks = new();
    private readonly ISettingsStore _oldStore;
    public readonly StringWriter MergeOut = new();

    public DataTestKit()
    {
        _oldStore = Settings.Store;
        Settings.Store = new MemorySettingsStore();
        ClassWideState.ResetForTests();
        EasyJson.MergeOutput = MergeOut;
        DataServices.LoadText = path => Templates.TryGetValue(path, out var t) ? t : ShippedText(path);
        DataServices.ActiveSceneName = () => Scene;
        DataServices.MainScreen = () => Hooks;
        DataServices.SystemLanguageName = () => "ChineseSimplified";
        DataServices.LoadPicture = _ => null;
    }

    public static string ShippedPath(string resource) =>
        Path.Combine(AppContext.BaseDirectory, "content", resource + ".txt");

    public static string? ShippedText(string resource)
    {
        string p = ShippedPath(resource);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>The repository's plain JSON source of a template ("UserConfig", "GameConfig", ...).</summary>
    public static string SourcePath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "src", "Game", "content", "JsonConfig", name + ".json");
    }

    public static JsonNode Source(string name) => Json.Parse(File.ReadAllText(SourcePath(name)));

    /// <summary>Installs a template from plain JSON.</summary>
    public void Template(string name, JsonNode tree) => Templates["JsonConfig/" + name] = RC4.Encrypt(Json.Write(tree));

    /// <summary>Stores a save (plain JSON) the way the game stores it.</summary>
    public static void StoreSave(JsonNode tree) => Settings.SetString("UserConfig", RC4.Encrypt(Json.Write(tree)));

    public static JsonNode StoredSave() => Json.Parse(RC4.Decrypt(Settings.GetString("UserConfig")));

    /// <summary>Loads the shipped save template and the shipped tables.</summary>
    public void LoadAll()
    {
        UserConfig.NewJson();
        LanguageConfig.NewJson();
        AllConfig.NewJson();
        ScenceConfig.NewJson();
    }

    public void Dispose()
    {
        ClassWideState.ResetForTests();
        Settings.Store = _oldStore;
    }
}

internal sealed class RecordingHooks : IMainScreenHooks
{
    public readonly List<string> Calls = new();
    public Action? OnSetTitleTips { get; set; }
    public void UpdateGame() => Calls.Add("UpdateGame");
    public void AddJinBi() => Calls.Add("AddJinBi");
    public void AddZuanShi() => Calls.Add("AddZuanShi");
    public void SetTitleTips() { Calls.Add("SetTitleTips"); OnSetTitleTips?.Invoke(); }
}
