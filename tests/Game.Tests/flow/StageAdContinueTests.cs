/*
 * Plays a campaign stage to game over and continues it through the rewarded video, once arriving
 * from the main screen and once with the stage opened directly. Both routes share the same steps
 * after the load, and must end with one ad service object, the fight running again and the same
 * stage active.
 */
using Engine;
using Engine.Scenes;
using Game.Data;
using Game.Fight;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The rewarded-video continue reached as a player does: the main screen, then a campaign stage, then game over.</summary>
[Collection("Sequential")]
public sealed class StageAdContinueTests
{
    [Theory]
    [InlineData(true)]  // from the main screen, which brought the service along
    [InlineData(false)] // the stage opened on its own
    public void The_stage_has_one_ad_service_and_its_video_continues_the_fight(bool fromMainScreen)
    {
        // Exactly one of the two kits is created; using accepts null, so the other is simply
        // skipped on disposal.
        using var s = fromMainScreen ? MainWinScene.Quiet() : null;
        using var k = fromMainScreen ? null : new ChainKit();
        var host = s?.Host ?? k!.Host;
        var lines = s?.Lines ?? k!.Lines;
        if (k != null)
        {
            // On the direct route the scene and stage folders are registered here, before the load
            // by name below.
            SceneManager.RegisterFolder(System.IO.Path.Combine(Game.Tests.Stage.StageContentTests.ContentRoot, "Scenes"));
            Game.Stage.StageScenes.RegisterFolder(System.IO.Path.Combine(Game.Tests.Stage.StageContentTests.ContentRoot, Game.Stage.StageScenes.Folder));
        }
        SceneManager.LoadScene("stage1-1");
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "stage1-1", 200));
        host.RunSeconds(2f);
        var services = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Advertisement", services);
        Assert.Single(services);

        // Health is set to zero directly, and the running stage has to notice it and open the
        // window by itself.
        gameConfig.playerHp = 0;
        Assert.True(host.RunUntil(() => GameObject.Find("GameOverUI") is { ActiveInHierarchy: true }, 200), "no game-over window");
        host.RunFrames(3);
        var ad = GameObject.Find("GameOverUI")!.Transform.Find("Panel/Ad")!.GameObject;
        host.Tap(MainWinScene.ScreenCentre(ad));
        // Leaving game-over mode marks the continue; the limit of 2000 leaves time for the video
        // to play.
        Assert.True(host.RunUntil(() => !gameConfig.gameoverMode, 2000), "the video did not continue the fight");
        Assert.DoesNotContain(lines, l => l.Contains("没有广告服务"));
        Assert.True(gameConfig.playerHp > 0);
        Assert.Equal("stage1-1", SceneManager.ActiveSceneName);
    }
}
