/*
 * Checks that settings kept in a folder survive restarts, damage and failed writes, and that the
 * folder is chosen in the right order. A restart is imitated by opening a second FileSettingsStore
 * over the same temporary folder, since the constructor does the loading and recovery. Most checks
 * then read the files directly: the settings file, its backup holding the previous write, and the
 * damaged copies set aside. The clock, the current Settings.Store and the configured path are
 * process-wide, so tests that change them put the old values back, and the classes share the
 * Sequential collection.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection("Sequential")]
public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock before it
    /// is replaced.
    /// </summary>
    private readonly Func<DateTime> _oldNow = FileSettingsStore.UtcNow;

    /// <summary>
    /// A clock that stands still makes the names of set-aside files predictable and forces two
    /// recoveries into the same second.
    /// </summary>
    public FileSettingsStoreTests() => FileSettingsStore.UtcNow = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose()
    {
        FileSettingsStore.UtcNow = _oldNow;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Finds the damaged files the store has renamed, whichever of its files they came from.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFiles(_dir.Path, "*.corrupt-*");

    [Fact]
    public void Values_survive_a_restart_and_deletes_persist()
    {
        // The store is shared by the whole process; the finally block puts it back so later code
        // does not use this test's folder.
        var old = Settings.Store;
        try
        {
            Settings.UseFileStore(_dir.Path);
            Settings.SetInt("coins", 170);
            Settings.SetFloat("Music1", 0.75f);
            // Non-ASCII letters, a line break and escaped quotes all have to come through the JSON
            // encoding unchanged.
            Settings.SetString("UserConfig", "{\"名字\":\"玩家\",\n\"q\":\"\\\"\"}");
            Settings.SetString("gone", "x");
            Settings.DeleteKey("gone");

            Settings.Store = new FileSettingsStore(_dir.Path); // a new run over the same folder
            Assert.Equal(170, Settings.GetInt("coins"));
            Assert.Equal(0.75f, Settings.GetFloat("Music1"));
            Assert.Equal("{\"名字\":\"玩家\",\n\"q\":\"\\\"\"}", Settings.GetString("UserConfig"));
            Assert.False(Settings.HasKey("gone"));
            // The temporary file exists only while a write is under way; one left behind would
            // mean the last step did not happen.
            Assert.False(File.Exists(_dir.File(FileSettingsStore.TempFileName)));
            Assert.Equal(0, _log.Count(LogLevel.Error));
        }
        finally { Settings.Store = old; }
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("a", "1");
        s.SetRaw("a", "2");
        var backup = new Dictionary<string, string>();
        // Parse fills the dictionary it is given and returns whether the bytes could be read. The
        // first write put "1" in the file, and the second moved that state to the backup.
        Assert.True(FileSettingsStore.Parse(File.ReadAllBytes(_dir.File(FileSettingsStore.BackupFileName)), backup, out _));
        Assert.Equal("1", backup["a"]);
        Assert.Equal("2", new FileSettingsStore(_dir.Path).GetRaw("a"));
    }

    /// <summary>
    /// Each row holds a label, a function that turns the good file's bytes into bad ones, and the
    /// phrase the error must contain. The zero-filled row keeps the original length, so it is told
    /// apart from an empty file by content.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "does not parse" },
        { "zero-filled", b => new byte[b.Length], "zero bytes" },
        { "garbage", _ => Encoding.UTF8.GetBytes("\u0001not settings at all"), "does not parse" },
        { "empty", _ => Array.Empty<byte>(), "is empty" },
        { "not an object", _ => Encoding.UTF8.GetBytes("[1,2,3]"), "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_settings_file_that_does_not_parse_is_kept_aside_and_the_backup_is_used(string kind, Func<byte[], byte[]> damage, string reason)
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("coins", "100");
        s.SetRaw("coins", "170"); // backup now holds 100, the file 170
        var main = _dir.File(FileSettingsStore.FileName);
        var bad = damage(File.ReadAllBytes(main));
        File.WriteAllBytes(main, bad);
        // Forgets what the set-up logged, so the checks below see only the lines from reopening.
        _log.Clear();

        var reopened = new FileSettingsStore(_dir.Path);

        Assert.Equal("100", reopened.GetRaw("coins"));
        var aside = Assert.Single(AsideFiles());
        Assert.Equal("settings.json.corrupt-20260304-050607Z", Path.GetFileName(aside));
        Assert.Equal(bad, File.ReadAllBytes(aside)); // kept byte for byte
        Assert.True(_log.Has(LogLevel.Error, reason, Path.GetFileName(aside)), kind);
        Assert.True(_log.Has(LogLevel.Warning, "backup"), kind);
        // A good settings file is back in place and the backup is untouched.
        Assert.Equal("100", new FileSettingsStore(_dir.Path).GetRaw("coins"));
        // Still one: had the first reopening left the bad file in place, this second one would
        // have set it aside again.
        Assert.Single(AsideFiles());
        Assert.True(File.Exists(_dir.File(FileSettingsStore.BackupFileName)));
    }

    [Fact]
    public void When_file_and_backup_are_both_bad_both_are_kept_and_the_game_starts_empty()
    {
        File.WriteAllBytes(_dir.File(FileSettingsStore.FileName), new byte[64]);
        File.WriteAllText(_dir.File(FileSettingsStore.BackupFileName), "{\"coins\":");
        var s = new FileSettingsStore(_dir.Path);
        Assert.False(s.HasKey("coins"));
        // One for the settings file and one for the backup.
        Assert.Equal(2, AsideFiles().Length);
        Assert.True(_log.Has(LogLevel.Error, "starting with empty settings"));

        // A second start in the same second must not overwrite what was kept aside.
        s.SetRaw("x", "1");
        File.WriteAllText(_dir.File(FileSettingsStore.FileName), "}{");
        File.WriteAllText(_dir.File(FileSettingsStore.BackupFileName), "}{");
        _ = new FileSettingsStore(_dir.Path);
        // Two from each start. The time part of the names is the same for both, so the store has
        // to find names that are not taken.
        Assert.Equal(4, AsideFiles().Length);
    }

    [Fact]
    public void A_missing_file_with_a_backup_uses_the_backup()
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("k", "1");
        s.SetRaw("k", "2");
        File.Delete(_dir.File(FileSettingsStore.FileName));
        // The backup is one write behind, so the value is "1" and not the lost "2".
        Assert.Equal("1", new FileSettingsStore(_dir.Path).GetRaw("k"));
        Assert.True(_log.Has(LogLevel.Warning, "missing", "backup"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_logs_and_is_retried()
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("coins", "100");
        var main = _dir.File(FileSettingsStore.FileName);
        // Taken before the failure, to show that the file is not touched until its replacement has
        // been written.
        var before = File.ReadAllBytes(main);
        // A folder where the temporary file must go makes the write fail, even for a privileged user.
        Directory.CreateDirectory(_dir.File(FileSettingsStore.TempFileName));

        s.SetRaw("coins", "999");

        Assert.Equal(before, File.ReadAllBytes(main));
        Assert.True(_log.Has(LogLevel.Error, "could not write"));
        Assert.Equal("999", s.GetRaw("coins")); // the game keeps running with the new value
        Assert.True(s.HasUnsavedChanges);
        // A fresh store knows only what reached the disk, so it still sees 100.
        Assert.Equal("100", new FileSettingsStore(_dir.Path).GetRaw("coins"));

        Directory.Delete(_dir.File(FileSettingsStore.TempFileName));
        // Save writes the values held in memory, so the 999 that failed earlier reaches the disk
        // without being set again.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal("999", new FileSettingsStore(_dir.Path).GetRaw("coins"));
    }

    [Fact]
    public void A_batch_writes_once_when_it_ends_and_batches_nest()
    {
        var old = Settings.Store;
        try
        {
            var store = Settings.UseFileStore(_dir.Path);
            Settings.SetString("a", "0");
            var main = _dir.File(FileSettingsStore.FileName);
            var before = File.ReadAllBytes(main);
            using (Settings.Batch())
            {
                Settings.SetString("a", "1");
                // The inner batch ends here while the outer one is still open, so the change stays
                // in memory.
                using (Settings.Batch()) Settings.SetString("b", "2");
                Assert.Equal(before, File.ReadAllBytes(main)); // the inner end does not write
                Assert.True(store.HasUnsavedChanges);
            }
            var reread = new FileSettingsStore(_dir.Path);
            Assert.Equal(("1", "2"), (reread.GetRaw("a"), reread.GetRaw("b")));
            // The backup is the file from before the batch, not a half-way state.
            var backup = new Dictionary<string, string>();
            FileSettingsStore.Parse(File.ReadAllBytes(_dir.File(FileSettingsStore.BackupFileName)), backup, out _);
            // Had each set been written at once, the second write would have left a = 1 in the
            // backup. With a single write it still holds a = 0 and no b.
            Assert.Equal(new Dictionary<string, string> { ["a"] = "0" }, backup);
        }
        finally { Settings.Store = old; }
    }

    [Fact]
    public void Delete_all_keeps_the_device_id_across_runs()
    {
        var old = Settings.Store;
        try
        {
            Settings.UseFileStore(_dir.Path);
            Settings.SetString("UserConfig", "{}");
            var id = Settings.DeviceId;
            Assert.True(Guid.TryParse(id, out _));

            Settings.DeleteAll();
            Assert.False(Settings.HasKey("UserConfig"));
            // DeleteAll clears the settings but not the id, which has a file of its own.
            Assert.Equal(id, Settings.DeviceId);

            Settings.UseFileStore(_dir.Path);
            Assert.False(Settings.HasKey("UserConfig"));
            Assert.Equal(id, Settings.DeviceId);
            // Keeping the id out of the settings file is what lets it outlive both DeleteAll and
            // the loss of that file.
            Assert.DoesNotContain(id, File.ReadAllText(_dir.File(FileSettingsStore.FileName)));
        }
        finally { Settings.Store = old; }
    }

    [Fact]
    public void A_damaged_device_id_file_is_kept_aside_and_replaced()
    {
        // This text is no valid GUID, so the store has to set the file aside and make a new id.
        File.WriteAllText(_dir.File(FileSettingsStore.DeviceIdFileName), "\0\0\0\0");
        var id = new FileSettingsStore(_dir.Path).DeviceId;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Single(AsideFiles());
        // The same id on a second start shows that the replacement was saved, not just made up in
        // memory.
        Assert.Equal(id, new FileSettingsStore(_dir.Path).DeviceId);
    }
}

/// <summary>
/// These tests change the environment variable, the configured path and the current store, so the
/// old values are captured on construction and restored in Dispose.
/// </summary>
[Collection("Sequential")]
public sealed class StoragePathsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ISettingsStore _oldStore = Settings.Store;
    private readonly string? _oldEnv = Environment.GetEnvironmentVariable(StoragePaths.EnvironmentVariable);

    public void Dispose()
    {
        StoragePaths.ResetForTests();
        Environment.SetEnvironmentVariable(StoragePaths.EnvironmentVariable, _oldEnv);
        // Restored before the folder is deleted, so Settings no longer points into it.
        Settings.Store = _oldStore;
        _dir.Dispose();
    }

    [Fact]
    public void Configure_wins_over_the_environment_and_reopens_a_live_file_store()
    {
        var envDir = Path.Combine(_dir.Path, "env");
        var argDir = Path.Combine(_dir.Path, "arg");
        Environment.SetEnvironmentVariable(StoragePaths.EnvironmentVariable, envDir);
        // Forgets a path settled earlier, so the next read of Directory takes the variable just
        // set.
        StoragePaths.ResetForTests();
        Assert.Equal(envDir, StoragePaths.Directory);

        Settings.UseFileStore();
        Settings.SetString("where", "env");
        // Switches the path and also reopens the current file store there, which is why "where" is
        // no longer found below.
        StoragePaths.Configure(argDir);
        Assert.Equal(argDir, StoragePaths.Directory);
        Assert.False(Settings.HasKey("where"));
        Settings.SetString("where", "arg");

        // Nothing is carried over between folders: each keeps the value written while it was
        // current.
        Assert.Equal("env", new FileSettingsStore(envDir).GetRaw("where"));
        Assert.Equal("arg", new FileSettingsStore(argDir).GetRaw("where"));
    }

    [Fact]
    public void Configure_leaves_a_memory_store_in_memory()
    {
        var mem = new MemorySettingsStore();
        Settings.Store = mem;
        StoragePaths.Configure(_dir.Path);
        // Only a file store follows the path; a memory store stays the same instance and no file
        // appears.
        Assert.Same(mem, Settings.Store);
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
