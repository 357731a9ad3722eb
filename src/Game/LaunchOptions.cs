/*
 * Turns the command line into the settings object that Program.Main uses to choose between a
 * headless and a windowed run. Parse starts from the property defaults and overwrites them from
 * left to right, so a repeated option keeps its last value. The first bad argument ends the parse
 * with null and a message, which Main prints together with Usage before it exits with code 2.
 */
using Engine.Scenes;

namespace Game;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public int Frames { get; set; } = 1;
    public string? Scene { get; set; }
    public string? SettingsDir { get; set; }
    /// <summary>Windowed run only: after <see cref="Frames"/> frames, save the picture here and close.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Tells an explicit --frames 1 from the default of 1: RunWindow limits a window's frames only
    /// when this is set or a screenshot is asked for.
    /// </summary>
    public bool FramesGiven { get; set; }
    /// <summary>
    /// The default sits beside the program's binaries, so it does not depend on the directory the
    /// game is started from.
    /// </summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public const string Usage =
        "usage: Game [--headless] [--frames N] [--screenshot FILE.png] [--scene NAME] [--settings DIR] [--content DIR]";

    /// <summary>Parses the arguments; answers null and sets <paramref name="error"/> on a bad one.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                // Advancing the loop's own i consumes the value, so the switch does not read it
                // again as an option; null means nothing follows.
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Next();
                    // Zero passes and negative numbers are refused; the invariant culture keeps
                    // parsing the same on every machine.
                    if (f == null || !int.TryParse(f, System.Globalization.NumberStyles.Integer,
                            System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
                    { error = $"--frames needs a whole number of frames, got \"{f}\""; return null; }
                    o.Frames = n;
                    o.FramesGiven = true;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--settings":
                    o.SettingsDir = Next();
                    if (string.IsNullOrWhiteSpace(o.SettingsDir)) { error = "--settings needs a folder"; return null; }
                    break;
                case "--content":
                    var c = Next();
                    if (string.IsNullOrWhiteSpace(c)) { error = "--content needs a folder"; return null; }
                    o.ContentRoot = c;
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        return o;
    }
}
