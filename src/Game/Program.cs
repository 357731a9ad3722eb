using Engine;
using Engine.Hosting;
using Engine.Scenes;

namespace Game;

public static class Program
{
    /// <summary>The scene shown when no --scene is given (when the content has it).</summary>
    public const string FirstSceneName = "FirstScene";
    public const string FallbackSceneName = "TestStage";

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        Log.Info("game starting");
        if (!ConfigureSettings(options.SettingsDir)) return 3;
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>The one place the stored-settings folder is handed to the platform layer.</summary>
    private static bool ConfigureSettings(string? dir)
    {
        if (dir != null) Engine.Storage.StoragePaths.Configure(dir);
        var folder = Engine.Storage.StoragePaths.Directory;
        // Held for the whole run (a static keeps the lock from being collected); the system drops it at exit.
        _folderClaim = Engine.Storage.FileSettingsStore.TryClaimFolder(folder, out var problem);
        if (_folderClaim == null)
        {
            Log.Error(problem + "; this one exits");
            Console.Error.WriteLine(problem + "; this one exits");
            return false;
        }
        if (problem.Length > 0) Log.Warning(problem);
        Engine.Storage.Settings.UseFileStore();
        Log.Info($"settings folder: {folder}");
        return true;
    }

    private static IDisposable? _folderClaim;

    /// <summary>Lets go of the settings folder a run in this process claimed (tests only).</summary>
    internal static void ResetForTests()
    {
        _folderClaim?.Dispose();
        _folderClaim = null;
    }

    /// <summary>Loads the content and the first scene (or the one asked for) without starting frames.</summary>
    internal static bool Boot(LaunchOptions options)
    {
        if (Directory.Exists(options.ContentRoot))
        {
            Resources.ContentRoot = options.ContentRoot;
            Engine.Content.Prefabs.EnsureProvider();
            // Layers, the pair matrix, sorting layers and template loading must be in place before any content loads.
            GameBoot.Configure();
            SceneManager.RegisterFolder(Path.Combine(options.ContentRoot, "Scenes"));
            Game.Stage.StageScenes.RegisterFolder(Path.Combine(options.ContentRoot, Game.Stage.StageScenes.Folder));
        }
        else Log.Warning($"content folder not found: {options.ContentRoot}");
        // The network time is asked at once, so the main screen waits only for what is left of its budget.
        Game.Data.GameTimeManager.BeginFetch();

        if (options.Scene != null)
        {
            if (!SceneManager.IsRegistered(options.Scene))
            {
                Log.Error($"no scene named \"{options.Scene}\"");
                return false;
            }
            SceneManager.LoadScene(options.Scene);
        }
        else if (SceneManager.IsRegistered(FirstSceneName)) SceneManager.LoadScene(FirstSceneName);
        // Until the game's own first scene exists, a plain start shows the test stage rather than an empty window.
        else if (SceneManager.IsRegistered(FallbackSceneName)) SceneManager.LoadScene(FallbackSceneName);
        return true;
    }

    /// <summary>Runs the asked number of frames on the headless host and exits 0.</summary>
    internal static int RunHeadless(LaunchOptions options)
    {
        if (!Boot(options)) return 1;
        var host = new HeadlessHost();
        host.RunFrames(options.Frames);
        Log.Info($"headless run done: {options.Frames} frames, scene \"{SceneManager.ActiveSceneName}\"");
        return 0;
    }

    /// <summary>WINDOW HOST CALL SITE: the render developer's Raylib host starts here.</summary>
    internal static int RunWindow(LaunchOptions options) =>
        Engine.Raylib.RaylibHost.Run(new Engine.Raylib.HostOptions
        {
            Title = "Game",
            Start = () => Boot(options),
            // --frames in a window closes it after that many frames (with --screenshot, saving the last picture).
            FrameLimit = options.FramesGiven || options.ScreenshotPath != null ? Math.Max(1, options.Frames) : 0,
            ScreenshotPath = options.ScreenshotPath,
        });
}
