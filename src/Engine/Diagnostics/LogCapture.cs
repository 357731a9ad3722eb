namespace Engine;

/// <summary>
/// Collects log lines while it lives; tests use it to check what was logged.
/// <code>using var log = new LogCapture(); ...; Assert.True(log.Has(LogLevel.Error, "settings"));</code>
/// The log is process-wide, so tests that read it belong in the sequential collection.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly bool _oldConsole;

    public LogCapture(bool quiet = true)
    {
        _oldConsole = Log.ToConsole;
        if (quiet) Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>True when a line of this level contains every one of the given parts.</summary>
    public bool Has(LogLevel level, params string[] parts)
    {
        lock (_lines)
            foreach (var (l, m) in _lines)
                if (l == level && Array.TrueForAll(parts, p => m.Contains(p, StringComparison.Ordinal))) return true;
        return false;
    }

    /// <summary>Every message so far, in order (a copy).</summary>
    public List<string> Messages { get { lock (_lines) return _lines.ConvertAll(x => x.Message); } }

    /// <summary>The error messages so far, in order (a copy).</summary>
    public List<string> Errors
    {
        get
        {
            var list = new List<string>();
            lock (_lines) foreach (var (l, m) in _lines) if (l == LogLevel.Error) list.Add(m);
            return list;
        }
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_lines) foreach (var (l, _) in _lines) if (l == level) n++;
        return n;
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    private void OnWritten(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = _oldConsole;
    }
}
