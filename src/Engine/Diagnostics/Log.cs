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

    /// <summary>
    /// An info line of a text followed by a number, written exactly as <c>text + number.ToString(invariant)</c>
    /// would be, but without making that string when only the console takes it (a line at every hit of the plane
    /// must not allocate); nothing is formatted when nobody takes the line.
    /// </summary>
    public static void Info<T>(string text, T number) where T : ISpanFormattable => Write(LogLevel.Info, text, number);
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

    private static string Prefix(LogLevel level) =>
        level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", LogLevel.Debug => "[debug] ", _ => "[error] " };

    /// <summary>Errors go to the console's error output, everything else to its normal output.</summary>
    private static TextWriter ConsoleFor(LogLevel level) => level == LogLevel.Error ? Console.Error : Console.Out;

    private static void Write<T>(LogLevel level, string text, T number) where T : ISpanFormattable
    {
        text ??= ""; // as the plain line takes a missing message
        var listeners = Written;
        if (!ToConsole && listeners == null) return;
        var prefix = Prefix(level);
        Span<char> line = stackalloc char[160];
        var head = prefix.Length + text.Length;
        if (head > line.Length
            || !number.TryFormat(line[head..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture))
        {
            Write(level, text + number.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        prefix.AsSpan().CopyTo(line);
        text.AsSpan().CopyTo(line[prefix.Length..]);
        line = line[..(head + digits)];
        var message = line[prefix.Length..];
        // A line that would need masking takes the string way, which masks.
        foreach (var secret in _secrets)
            if (message.Contains(secret, StringComparison.Ordinal)) { Write(level, message.ToString()); return; }
        if (ToConsole) ConsoleFor(level).WriteLine(line);
        listeners?.Invoke(level, message.ToString());
    }

    public static void Write(LogLevel level, string message)
    {
        message = Mask(message ?? "");
        if (ToConsole) ConsoleFor(level).WriteLine(Prefix(level) + message);
        Written?.Invoke(level, message);
    }
}
