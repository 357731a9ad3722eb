using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>A store that can name the device: an id created once and kept apart from the settings themselves.</summary>
public interface IDeviceIdSource
{
    string DeviceId { get; }
}

/// <summary>
/// Stored settings in one JSON file (an object of text values) in a folder of their own.
/// Every change is written at once: the new text goes to a temporary file that is flushed to disk and
/// renamed over the settings file, and the file it replaces becomes the backup. A settings file that does
/// not parse is moved aside with the time in its name and the backup is used; both are logged. A write
/// that fails leaves the files as they were, logs the failure, keeps the value in memory and is retried
/// by the next change or <see cref="Save"/>. The device id lives in its own file beside the settings.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDeviceIdSource
{
    public const string FileName = "settings.json";
    public const string BackupFileName = "settings.json.bak";
    public const string TempFileName = "settings.json.tmp";
    public const string BackupTempFileName = "settings.json.bak.tmp";
    public const string DeviceIdFileName = "device-id";
    public const string LockFileName = "settings.lock";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;
    // Set when the settings file exists but could neither be read nor moved aside: writing then would
    // replace a file whose content we never saw.
    private bool _writeBlocked;
    private bool _blockedLogged;
    private string? _deviceId;
    private int _deferDepth;

    public string Directory { get; }
    public string FilePath => Path.Combine(Directory, FileName);
    public string BackupPath => Path.Combine(Directory, BackupFileName);
    public string TempPath => Path.Combine(Directory, TempFileName);
    public string DeviceIdPath => Path.Combine(Directory, DeviceIdFileName);
    public string BackupTempPath => Path.Combine(Directory, BackupTempFileName);

    // Causes already logged this run: a folder that cannot be written would otherwise log on every change.
    private readonly HashSet<string> _loggedCauses = new(StringComparer.Ordinal);

    /// <summary>
    /// Why the settings cannot be saved ("is a directory", "is not a folder", "is read-only", "disk is full"),
    /// or null while writing works. Set by the load and by every failed write, cleared by a write that works.
    /// </summary>
    public string? SaveProblem { get { lock (_lock) return _saveProblem; } }
    private string? _saveProblem;

    /// <summary>Raised (outside the store's lock) the first time each cause of a failed save appears.</summary>
    public event Action<string>? SaveProblemFound;

    /// <summary>Time used in the names of files moved aside; swapped by tests.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public FileSettingsStore(string directory)
    {
        Directory = Path.GetFullPath(directory);
        RemoveStaleTemporaryFiles();
        Load();
    }

    /// <summary>
    /// The value of a key in the backup file (the settings as they were before the last write), or null.
    /// For a record that the store reads but its owner cannot: the owner may find its last good copy there.
    /// </summary>
    public string? GetBackupRaw(string key)
    {
        lock (_lock)
        {
            if (TryRead(BackupPath, out var values, out _) != ReadStatus.Ok) return null;
            return values.TryGetValue(key, out var v) ? v : null;
        }
    }

    /// <summary>
    /// Claims the settings folder for this process: a second game on the same folder would overwrite this
    /// one's writes. Answers the held lock (dispose to release; the system drops it when the process dies),
    /// or null when another process holds it. The folder is created when missing.
    /// </summary>
    public static IDisposable? TryClaimFolder(string directory, out string problem)
    {
        problem = "";
        var dir = Path.GetFullPath(directory);
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            // FileShare.None takes an exclusive advisory lock on Unix, and a sharing lock on Windows.
            return new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(dir))
        {
            problem = $"the settings folder {dir} is not a folder ({e.Message})";
            return NoLock.Instance; // the store itself reports it; not a second instance
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"the settings folder {dir} cannot be locked ({e.Message})";
            return NoLock.Instance;
        }
        catch (IOException e)
        {
            problem = $"another instance of the game is using the settings folder {dir} ({e.Message})";
            return null;
        }
    }

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }

    /// <summary>A crash between writing and renaming leaves temporary files; they hold nothing the store needs.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        foreach (var name in new[] { TempFileName, BackupTempFileName, DeviceIdFileName + ".tmp" })
        {
            var path = Path.Combine(Directory, name);
            if (!File.Exists(path)) continue;
            try
            {
                File.Delete(path);
                Log.Info($"settings: removed the stale temporary file {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"settings: could not remove the stale temporary file {path}: {e.Message}");
            }
        }
    }

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }
    public string? GetRaw(string key) { lock (_lock) return _values.TryGetValue(key, out var v) ? v : null; }

    public void SetRaw(string key, string value)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value && !_dirty) return;
            _values[key] = value ?? "";
            _dirty = true;
            WriteLocked();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (!_values.Remove(key) && !_dirty) return;
            _dirty = true;
            WriteLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty = true;
            WriteLocked();
        }
    }

    public void Save()
    {
        lock (_lock)
        {
            if (_dirty) WriteLocked();
        }
    }

    /// <summary>
    /// Holds writes back until the returned handle is disposed, then writes once if anything changed:
    /// for code that sets several keys in a row. Nestable.
    /// </summary>
    public IDisposable DeferWrites()
    {
        lock (_lock) _deferDepth++;
        return new DeferHandle(this);
    }

    private sealed class DeferHandle : IDisposable
    {
        private FileSettingsStore? _store;
        public DeferHandle(FileSettingsStore store) => _store = store;
        public void Dispose()
        {
            var s = Interlocked.Exchange(ref _store, null);
            if (s == null) return;
            lock (s._lock)
            {
                if (--s._deferDepth == 0 && s._dirty) s.WriteLocked();
            }
        }
    }

    /// <summary>True when the last write failed and the file on disk is behind the values in memory.</summary>
    public bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    public string DeviceId
    {
        get
        {
            lock (_lock) return _deviceId ??= LoadOrCreateDeviceId();
        }
    }

    // ---- loading ----

    private enum ReadStatus { Ok, Missing, Corrupt, Unreadable, IsDirectory }

    private void Load()
    {
        if (File.Exists(Directory))
        {
            _writeBlocked = true;
            ReportProblemLocked("is not a folder", $"settings: the settings folder {Directory} is not a folder (a file is in its place); settings can be neither read nor saved");
            return;
        }
        var status = TryRead(FilePath, out var values, out var reason);
        if (status == ReadStatus.Ok)
        {
            Adopt(values);
            return;
        }

        if (status == ReadStatus.IsDirectory)
        {
            // Not ours to move: it may hold someone's files. Nothing can be saved until it is gone.
            _writeBlocked = true;
            ReportProblemLocked("is a directory", $"settings: {FilePath} is a directory, not a settings file; settings cannot be saved until it is moved away");
        }
        else if (status == ReadStatus.Corrupt || status == ReadStatus.Unreadable)
        {
            var aside = MoveAside(FilePath);
            if (aside != null)
                Log.Error($"settings: {FilePath} {reason}; kept aside as {Path.GetFileName(aside)}");
            else
            {
                Log.Error($"settings: {FilePath} {reason} and could not be moved aside; settings will not be written this run");
                _writeBlocked = true;
            }
        }

        var bstatus = TryRead(BackupPath, out var bvalues, out var breason);
        if (bstatus == ReadStatus.Ok)
        {
            Adopt(bvalues);
            if (status == ReadStatus.Missing)
                Log.Warning($"settings: {FileName} is missing in {Directory}; using the backup {BackupFileName}");
            else
                Log.Warning($"settings: using the backup {BackupPath} ({bvalues.Count} keys)");
            // Put a good settings file back in place; the backup is left as it is.
            _dirty = true;
            if (!_writeBlocked) WriteLocked();
            RaisePending();
            return;
        }

        if (bstatus == ReadStatus.Corrupt || bstatus == ReadStatus.Unreadable)
        {
            var aside = MoveAside(BackupPath);
            Log.Error($"settings: the backup {BackupPath} {breason}" +
                      (aside != null ? $"; kept aside as {Path.GetFileName(aside)}" : " and could not be moved aside"));
        }

        if (status == ReadStatus.IsDirectory) { }
        else if (status == ReadStatus.Missing && bstatus == ReadStatus.Missing)
            Log.Info($"settings: no settings yet in {Directory}");
        else
            Log.Error($"settings: no readable settings in {Directory}; starting with empty settings");
    }

    private void Adopt(Dictionary<string, string> values)
    {
        _values.Clear();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private static ReadStatus TryRead(string path, out Dictionary<string, string> values, out string reason)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        reason = "";
        byte[] bytes;
        try
        {
            if (System.IO.Directory.Exists(path)) { reason = "is a directory"; return ReadStatus.IsDirectory; }
            if (!File.Exists(path)) return ReadStatus.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "could not be read (" + e.Message + ")";
            return ReadStatus.Unreadable;
        }
        return Parse(bytes, values, out reason) ? ReadStatus.Ok : ReadStatus.Corrupt;
    }

    /// <summary>Parses the stored form: a JSON object whose values are texts (numbers and booleans are taken as their text).</summary>
    internal static bool Parse(byte[] bytes, Dictionary<string, string> into, out string reason)
    {
        reason = "";
        if (bytes.Length == 0) { reason = "is empty"; return false; }
        if (Array.TrueForAll(bytes, b => b == 0)) { reason = "is filled with zero bytes"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: into[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: into[p.Name] = p.Value.GetRawText(); break;
                    default: reason = $"has a value that is not text under key '{p.Name}'"; return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            reason = "does not parse (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Renames a bad file to NAME.corrupt-yyyyMMdd-HHmmssZ (with a counter if taken). Null when that fails.</summary>
    private static string? MoveAside(string path)
    {
        try
        {
            var stamp = UtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var target = $"{path}.corrupt-{stamp}Z";
            for (int i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}Z-{i}";
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not move {path} aside: {e.Message}");
            return null;
        }
    }

    // ---- writing ----

    private byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions
               {
                   Indented = true,
                   // Keep Chinese and other texts readable in the file.
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteString(k, _values[k]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private bool WriteLocked()
    {
        if (_deferDepth > 0) return false; // written when the outermost batch ends
        if (_writeBlocked)
        {
            if (!_blockedLogged) Log.Error($"settings: not writing {FilePath}: {_saveProblem ?? "the file there could not be read or moved aside"}");
            _blockedLogged = true;
            return false;
        }
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            WriteFault?.Invoke(TempPath);
            WriteDurably(TempPath, Serialize());
            if (File.Exists(FilePath)) KeepAsBackup();
            // rename(2) replaces the target in one step: the settings file is never missing.
            File.Move(TempPath, FilePath, overwrite: true);
            FlushDirectory(Directory);
            _dirty = false;
            if (_saveProblem != null)
            {
                Log.Info($"settings: saving works again in {Directory}");
                _saveProblem = null;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var (cause, text) = Describe(e);
            ReportProblemLocked(cause, $"settings: could not write {FilePath}: {text}; the previous file is kept and the change stays in memory");
            TryDeleteFile(TempPath);
            TryDeleteFile(BackupTempPath);
            _dirty = true;
            return false;
        }
        finally { RaisePending(); }
    }

    /// <summary>Tests only: called before each write with the temporary file's path; may throw to stand for a failing disk.</summary>
    internal static Action<string>? WriteFault;

    /// <summary>
    /// The current settings file becomes the backup by a link (or copy) of its own, renamed over the old
    /// backup: there is always a settings file and, once two writes happened, always a backup.
    /// </summary>
    private void KeepAsBackup()
    {
        TryDeleteFile(BackupTempPath);
        if (!HardLink(FilePath, BackupTempPath))
        {
            File.Copy(FilePath, BackupTempPath, overwrite: true);
            using (var fs = new FileStream(BackupTempPath, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
        }
        File.Move(BackupTempPath, BackupPath, overwrite: true);
    }

    private (string Cause, string Text) Describe(Exception e)
    {
        if (File.Exists(Directory)) return ("is not a folder", $"the settings folder {Directory} is not a folder (a file is in its place)");
        if (System.IO.Directory.Exists(FilePath)) return ("is a directory", $"{FilePath} is a directory, not a settings file");
        // errno 28 / ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        int code = e.HResult & 0xFFFF;
        if (code is 28 or 0x70 or 0x27 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return ("disk is full", $"the disk is full ({e.Message})");
        // errno 13 EACCES, 30 EROFS, 1 EPERM
        if (e is UnauthorizedAccessException || code is 13 or 30 || e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
            return ("is read-only", $"the settings folder {Directory} is read-only or not writable ({e.Message})");
        return ("write failed", e.Message);
    }

    // Problems found under the lock; the event is raised after it is released.
    private readonly List<string> _pendingProblems = new();

    private void ReportProblemLocked(string cause, string line)
    {
        _saveProblem = cause;
        if (_writeBlocked) _blockedLogged = true; // the line below already says that nothing is written
        if (!_loggedCauses.Add(cause)) return;
        Log.Error(line);
        _pendingProblems.Add(cause);
    }

    private void RaisePending()
    {
        if (_pendingProblems.Count == 0) return;
        var handler = SaveProblemFound;
        var found = _pendingProblems.ToArray();
        _pendingProblems.Clear();
        if (handler == null) return;
        foreach (var c in found)
        {
            try { handler(c); }
            catch (Exception ex) { Log.Exception(ex, "settings: save problem handler"); }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int SysLink(string oldPath, string newPath);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int SysFsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int SysClose(int fd);

    private static bool HardLink(string existing, string newPath)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return SysLink(existing, newPath) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Flushes the folder's entries, so the renames survive a power cut (Unix; Windows has no such call).</summary>
    private static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = SysOpen(dir, 0);
            if (fd < 0) return;
            SysFsync(fd);
            SysClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Writes and flushes to the disk itself, so a crash after the rename cannot leave a hole-filled file.</summary>
    internal static void WriteDurably(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data, 0, data.Length);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDeleteFile(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- device id ----

    private string LoadOrCreateDeviceId()
    {
        try
        {
            if (File.Exists(DeviceIdPath))
            {
                var text = File.ReadAllText(DeviceIdPath, Encoding.UTF8).Trim();
                if (Guid.TryParse(text, out _)) return text;
                var aside = MoveAside(DeviceIdPath);
                Log.Error($"settings: the device id file {DeviceIdPath} does not hold an id" +
                          (aside != null ? $"; kept aside as {Path.GetFileName(aside)}, making a new one" : "; making a new one"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not read the device id file {DeviceIdPath}: {e.Message}");
            // Do not replace a file we could not read; this run gets an id of its own.
            return Guid.NewGuid().ToString("N");
        }

        var id = Guid.NewGuid().ToString("N");
        var temp = DeviceIdPath + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            WriteDurably(temp, Encoding.UTF8.GetBytes(id + "\n"));
            File.Move(temp, DeviceIdPath, overwrite: true);
            Log.Info("settings: created a new device id");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not store the device id in {DeviceIdPath}: {e.Message}; it lasts this run only");
            TryDeleteFile(temp);
        }
        return id;
    }
}
