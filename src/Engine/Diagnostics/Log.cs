namespace Engine;

public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>The engine log. Lines go to every listener and to the console. Never pass a secret here.</summary>
public static class Log
{
    /// <summary>Raised for every line; tests subscribe to read what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false the console copy is skipped (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// Whether debug lines are written at all: off by default, so a line that would come at every shot costs a
    /// player nothing; the environment variable GAME_LOG=debug turns it on at start, tests set it.
    /// </summary>
    public static bool DebugEnabled { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("GAME_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    /// <summary>A line for a developer's run, written only while <see cref="DebugEnabled"/> is on.</summary>
    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception caught at a call boundary: logged with where it happened, never rethrown.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static volatile string[] _secrets = Array.Empty<string>();
    private static readonly object SecretsLock = new();

    /// <summary>
    /// A value that must never appear in the log (a cipher key, a token): from now on every line has it
    /// replaced by "***". A safety net behind the rule of not logging secrets, not a licence to.
    /// Values shorter than 4 characters are refused, since masking them would garble ordinary text.
    /// </summary>
    public static void AddSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (SecretsLock)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var next = new string[_secrets.Length + 1];
            _secrets.CopyTo(next, 0);
            next[^1] = secret;
            // Longest first, so a secret that contains another is masked whole.
            Array.Sort(next, (a, b) => b.Length.CompareTo(a.Length));
            _secrets = next;
        }
    }

    /// <summary>Forgets the masked values; for tests.</summary>
    public static void ClearSecretsForTests()
    {
        lock (SecretsLock) _secrets = Array.Empty<string>();
    }

    private static string Mask(string message)
    {
        var secrets = _secrets;
        foreach (var s in secrets)
            if (message.Contains(s, StringComparison.Ordinal)) message = message.Replace(s, "***", StringComparison.Ordinal);
        return message;
    }

    public static void Write(LogLevel level, string message)
    {
        message = Mask(message ?? "");
        if (ToConsole)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", LogLevel.Debug => "[debug] ", _ => "[error] " } + message);
        }
        Written?.Invoke(level, message);
    }
}
