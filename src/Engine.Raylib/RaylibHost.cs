using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop host: opens a portrait window (resizable; the virtual picture is letterboxed into it),
/// feeds the pointer and keys to the engine, runs the frame loop and draws through
/// <see cref="RaylibRenderBackend"/>. One window per process.
/// </summary>
public static class RaylibHost
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitNoDisplay = 3;

    /// <summary>The backend while a window is open.</summary>
    public static RaylibRenderBackend? Backend { get; private set; }

    /// <summary>Why no window can be opened here, or null when a display looks available.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or use --headless)";
        }
        return null;
    }

    /// <summary>Runs the windowed game; answers the process exit code. No display is a clear message, not a crash.</summary>
    public static int Run(HostOptions options)
    {
        var reason = NoDisplayReason();
        if (reason != null)
        {
            Log.Error($"cannot open the game window: {reason}");
            return ExitNoDisplay;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Uncapped ? 0 : ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("cannot open the game window: the display refused a window with OpenGL (check DISPLAY, or use --headless)");
            return ExitNoDisplay;
        }

        var previousBackend = RenderPipeline.Backend;
        var previousAudio = Engine.Audio.AudioSystem.Backend;
        Audio.RaylibAudioBackend? audio = null;
        try
        {
            // Sound plays in the window when a device opens; without one the game runs silent on the null backend.
            audio = Audio.RaylibAudioBackend.TryCreate();
            if (audio != null) Engine.Audio.AudioSystem.Backend = audio;
            RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not quit
            RL.SetWindowMinSize(options.Width / 4, options.Height / 4);
            Backend = new RaylibRenderBackend(options.Width, options.Height);
            RenderPipeline.Backend = Backend;
            RenderSystem.Install();
            Platform.FrameCapture = Backend;
            HostHooks.OnWindowOpened(options.Width, options.Height);
            // The host keeps the frame rate itself: the library's own wait ends in a busy loop, which keeps a core
            // awake for nothing between frames.
            RL.SetTargetFPS(0);
            var limiter = new FrameLimiter();

            if (options.Start != null && !options.Start())
            {
                Log.Error("the game did not start; closing the window");
                return ExitStartFailed;
            }
            Sprites.LoadContent();

            int frames = 0;
            double last = RL.GetTime();
            while (!RL.WindowShouldClose())
            {
                if (!options.Uncapped) limiter.WaitForNextFrame(HostHooks.TargetFrameRate());

                double now = RL.GetTime();
                float dt = (float)(now - last);
                last = now;

                Backend.UpdateView();
                RaylibInput.Poll(Backend);
                // The world draws in its draw slot (RenderSystem), so one tick is one finished picture.
                if (options.Frame != null) options.Frame(dt);
                else World.Tick(dt);
                Screenshots.ProcessPending();

                frames++;
                if (options.FrameLimit > 0 && frames >= options.FrameLimit) break;
                if (options.ShouldQuit?.Invoke() == true || Platform.App.IsQuitRequested) break;
            }

            if (options.ScreenshotPath != null) Backend.SaveScreenshot(options.ScreenshotPath);
            return ExitOk;
        }
        finally
        {
            if (ReferenceEquals(Platform.FrameCapture, Backend)) Platform.FrameCapture = null;
            Backend?.Dispose();
            Backend = null;
            RenderPipeline.Backend = previousBackend;
            if (audio != null)
            {
                Engine.Audio.AudioSystem.Backend = previousAudio;
                audio.Dispose();
            }
            RL.CloseWindow();
        }
    }
}
