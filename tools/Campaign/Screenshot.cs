using Engine;
using Engine.Scenes;
using Game.Fight;
using Game.Stage;

namespace Campaign;

/// <summary>
/// A window screenshot of a stage under way (about 40 s in) or of its boss (the waves skipped, 14 s after the
/// warning), with the tool's invulnerable pilot flying.
/// </summary>
public static class Screenshot
{
    public static int Take(string scene, string file, bool boss)
    {
        var frame = 0;
        StageDirector? director = null;
        return Engine.Raylib.RaylibHost.Run(new Engine.Raylib.HostOptions
        {
            Title = "Game",
            Start = () =>
            {
                BalanceRun.BootForTool();
                if (!SceneManager.IsRegistered(scene)) { Console.Error.WriteLine("no scene " + scene); return false; }
                SceneManager.LoadScene(scene);
                return true;
            },
            Frame = dt =>
            {
                World.Tick(dt);
                frame++;
                if (frame == 3)
                {
                    director = StageDirector.Current;
                    new GameObject("Pilot").AddComponent<ToolPilot>().Invulnerable = true;
                    if (boss && director != null) director.clock = director.bossAt;
                }
                if (frame > 3 && !gameConfig.pauseMode) Time.TimeScale = 3f;
            },
            FrameLimit = boss ? 330 : 800,
            ScreenshotPath = file,
        });
    }
}
