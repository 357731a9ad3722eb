namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log. Lines go to every listener and to the console. Never pass a secret here.</summary>
public static class Log
{
    /// <summary>Raised for every line; tests subscribe to read what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false the console copy is skipped (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception caught at a call boundary: logged with where it happened, never rethrown.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (ToConsole)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " } + message);
        }
        Written?.Invoke(level, message);
    }
}
