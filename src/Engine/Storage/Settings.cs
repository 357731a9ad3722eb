namespace Engine.Storage;

/// <summary>Where stored settings live. The desktop form is a file with atomic writes and a backup.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    string? GetRaw(string key);
    void SetRaw(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes; the desktop store writes on every change already.</summary>
    void Save();
}

/// <summary>A store kept in memory only: for tests and for headless runs that must not touch disk.</summary>
public sealed class MemorySettingsStore : ISettingsStore, IDeviceIdSource
{
    private readonly Dictionary<string, string> _values = new();
    private string? _deviceId;
    /// <summary>An id made on first use that lives as long as this store (DeleteAll keeps it).</summary>
    public string DeviceId => _deviceId ??= Guid.NewGuid().ToString("N");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetRaw(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}

/// <summary>
/// The game's stored settings: ints, floats and texts by key. Numbers are kept in invariant text form,
/// so a value written as an int reads back as an int and a text reads back unchanged.
/// </summary>
public static class Settings
{
    /// <summary>
    /// The live store. Starts in memory so that tests and tools never touch the user's files by accident;
    /// the executable calls <see cref="UseFileStore"/> at start.
    /// </summary>
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();

    /// <summary>Opens the file store in <paramref name="directory"/> (default: <see cref="StoragePaths.Directory"/>) and makes it live.</summary>
    public static FileSettingsStore UseFileStore(string? directory = null)
    {
        var store = new FileSettingsStore(directory ?? StoragePaths.Directory);
        Store = store;
        return store;
    }

    /// <summary>
    /// Groups several changes into one write of the settings file:
    /// <c>using (Settings.Batch()) { Settings.SetString(...); Settings.SetString(...); }</c>.
    /// A store that does not write files ignores it.
    /// </summary>
    public static IDisposable Batch() => Store is FileSettingsStore f ? f.DeferWrites() : NoBatch.Instance;

    private sealed class NoBatch : IDisposable
    {
        public static readonly NoBatch Instance = new();
        public void Dispose() { }
    }

    /// <summary>
    /// The device's id: created once, kept beside the settings in a file of its own, unchanged by
    /// <see cref="DeleteAll"/>. A store without an id of its own gets one per run.
    /// </summary>
    public static string DeviceId => Store is IDeviceIdSource s ? s.DeviceId : (_runDeviceId ??= Guid.NewGuid().ToString("N"));
    private static string? _runDeviceId;

    /// <summary>Why the settings cannot be saved now (see <see cref="FileSettingsStore.SaveProblem"/>); null while saving works.</summary>
    public static string? SaveProblem => (Store as FileSettingsStore)?.SaveProblem;

    /// <summary>A key's value in the store's backup copy, or null (a store without one answers null).</summary>
    public static string? GetBackupString(string key) => (Store as FileSettingsStore)?.GetBackupRaw(key);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    public static string GetString(string key, string defaultValue = "") => Store.GetRaw(key) ?? defaultValue;
    public static void SetString(string key, string value) => Store.SetRaw(key, value);

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Store.GetRaw(key), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) =>
        Store.SetRaw(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(Store.GetRaw(key), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static void SetFloat(string key, float value) =>
        Store.SetRaw(key, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
}
