using Engine.PlatformServices;

namespace Engine;

/// <summary>
/// Screenshots to PNG files. Game code calls <see cref="Request"/> at any time; the host calls
/// <see cref="ProcessPending"/> once a frame after drawing, when the pixels of that frame can be read.
/// <see cref="SaveNow"/> captures at once (for hosts and tests that have just drawn).
/// </summary>
public static class Screenshots
{
    private static readonly List<(string Path, Action<bool>? Done)> _pending = new();
    private static readonly List<(string Path, Action<bool>? Done)> _work = new();

    public static int PendingCount { get { lock (_pending) return _pending.Count; } }

    /// <summary>Asks for the next drawn frame to be written to <paramref name="path"/>; <paramref name="done"/> hears whether it was.</summary>
    public static void Request(string path, Action<bool>? done = null)
    {
        lock (_pending) _pending.Add((path, done));
    }

    /// <summary>Writes every requested screenshot from the frame just drawn. Does nothing (and allocates nothing) when none waits.</summary>
    public static void ProcessPending()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            _work.AddRange(_pending);
            _pending.Clear();
        }
        foreach (var (path, done) in _work)
        {
            bool ok = SaveNow(path);
            try { done?.Invoke(ok); }
            catch (Exception e) { Log.Exception(e, "Screenshots: completion handler"); }
        }
        _work.Clear();
    }

    /// <summary>Captures the frame last drawn and writes it to <paramref name="path"/> (replacing it whole). False, logged, when it cannot.</summary>
    public static bool SaveNow(string path)
    {
        var capture = Platform.FrameCapture;
        if (capture == null)
        {
            Log.Warning("Screenshots: no frame capture in this host; nothing written");
            return false;
        }
        FrameImage? frame;
        try { frame = capture.CaptureFrame(); }
        catch (Exception e) { Log.Exception(e, "Screenshots: capture"); return false; }
        if (frame == null)
        {
            Log.Warning("Screenshots: no frame has been drawn yet; nothing written");
            return false;
        }
        return Write(path, frame);
    }

    /// <summary>Writes an image as PNG through a temporary file, so a reader never sees half a picture.</summary>
    public static bool Write(string path, FrameImage image)
    {
        var temp = path + ".tmp";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, Png.Encode(image));
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshots: wrote {image.Width}x{image.Height} to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshots: could not write {path}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public static void ResetForTests()
    {
        lock (_pending) _pending.Clear();
    }
}
