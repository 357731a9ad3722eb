namespace Engine.Storage;

/// <summary>
/// Where the game keeps its stored files (settings, backup, device id). Resolved in this order: the folder
/// given to <see cref="Configure"/> (the executable's <c>--settings DIR</c>), the environment variable
/// <c>GAME_SETTINGS_DIR</c>, then the user's data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>
/// on Linux, the local application data folder elsewhere) plus <see cref="AppFolderName"/>.
/// </summary>
public static class StoragePaths
{
    public const string EnvironmentVariable = "GAME_SETTINGS_DIR";

    /// <summary>The game's folder inside the user's data folder.</summary>
    public static string AppFolderName { get; set; } = "shmup-game";

    private static string? _configured;

    /// <summary>
    /// Moves the stored files to <paramref name="directory"/> (null returns to the default). When the live
    /// settings store is a file store, it is reopened in the new folder so later writes land there.
    /// </summary>
    public static void Configure(string? directory)
    {
        _configured = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory);
        if (Settings.Store is FileSettingsStore)
            Settings.UseFileStore(Directory);
    }

    /// <summary>The folder in use now. It is created on the first write, not here.</summary>
    public static string Directory
    {
        get
        {
            if (_configured != null) return _configured;
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return Path.Combine(UserDataRoot(), AppFolderName);
        }
    }

    /// <summary>Back to the default resolution; for tests.</summary>
    public static void ResetForTests() => _configured = null;

    private static string UserDataRoot()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules say a relative value is to be ignored.
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "/tmp";
            return Path.Combine(home, ".local", "share");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.GetTempPath() : local;
    }
}
