using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;
using Game.Tests.Stage;

namespace Game.Tests.Flow;

/// <summary>The arcade chain on the real scenes, started from the Challenge tab by pointer taps and flown by the test pilot.</summary>
[Collection("Sequential")]
public class ArcadeRunTests
{
    private static readonly string[] Chain = { "arcade", "arcade_2", "arcade_3", "MainWin" };

    [Fact]
    public void The_chain_runs_in_arcade_mode_with_the_fast_speeds_carries_the_gems_and_pays_them_on_the_way_back()
    {
        using var kit = new ChallengeKit(() =>
        {
            ChallengeKit.Strength(4, 15);
            UserConfig.JinBi = 100;
            ScenceConfig.PowerLv = 20;
        });
        kit.OpenChallengeTab();
        kit.Tap(ChallengeKit.Rows()[0].GameObject);
        kit.Host.RunFrames(30);
        gameConfig.arcMode = true; // left over from an earlier run: the start clears it
        kit.Tap("MainCanvas/StartStageWin/Panel/Play");
        Assert.False(gameConfig.arcMode);
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "arcade", 600), "the arcade scene did not load");
        Assert.Equal("4101", ScenceConfig.StageType);

        // Arcade mode comes 1 s after the scene's first frame.
        kit.Host.RunSeconds(0.9f);
        Assert.False(gameConfig.arcMode);
        kit.Host.RunSeconds(0.2f);
        Assert.True(gameConfig.arcMode);

        // The HUD's speed button now also has 3 and 4.
        var speeds = new List<float>();
        for (int i = 0; i < 4; i++) { kit.Tap("mainUICanvas/Speed"); speeds.Add(Time.TimeScale); }
        Assert.Equal(new[] { 1.5f, 2f, 3f, 4f }, speeds);

        var scenes = new List<string> { "arcade" };
        var bannerGains = new List<(int Wave, int Gain)>();
        var scoreAtSwitch = new List<int>();
        var fadeAtSwitch = new List<float>();
        var arrivalSpeeds = new List<float>();
        TestPilot.Join(aim: true);
        string bannerText = "";
        int lastScore = gameConfig.gemScore;
        float lastFade = 0f;
        bool back = kit.RunUntil(() =>
        {
            var scene = SceneManager.ActiveSceneName;
            if (scene != scenes[^1])
            {
                scenes.Add(scene);
                arrivalSpeeds.Add(Time.TimeScale);
                scoreAtSwitch.Add(lastScore);
                fadeAtSwitch.Add(lastFade);
                if (scene == "MainWin") return true;
                TestPilot.Join(aim: true);
                bannerText = "";
                for (int i = 0; i < 5 && Time.TimeScale != 4f; i++) kit.Tap("mainUICanvas/Speed");
            }
            var tips = GameObject.Find("mainUICanvas/tipsText")?.GetComponent<Label>();
            if (tips != null && tips.Text.Length > 0 && tips.Text != bannerText)
            {
                bannerText = tips.Text;
                bannerGains.Add((bannerGains.Count + 1, gameConfig.gemScore - lastScore));
            }
            lastScore = gameConfig.gemScore;
            lastFade = Camera.Main?.GetComponent<fadeInOut>()?.alpha ?? 0f;
            return false;
        }, 20_000);
        Assert.True(back, "the chain did not end: " + string.Join(" → ", scenes));
        Assert.Equal(Chain, scenes);

        // Each next scene starts at the speed its HUD shows, 1, whatever the last one ran at.
        Assert.All(arrivalSpeeds, v => Assert.Equal(1f, v));
        // Each end faded the screen to black before the next scene came.
        Assert.All(fadeAtSwitch, a => Assert.Equal(1f, a, 3));
        // The gems carried from scene to scene: the score never fell at a switch.
        for (int i = 1; i < scoreAtSwitch.Count; i++) Assert.True(scoreAtSwitch[i] >= scoreAtSwitch[i - 1], string.Join(",", scoreAtSwitch));
        // Twelve waves were announced across the chain, each adding at least its bonus of wave × 10 − 10.
        Assert.Equal(12, bannerGains.Count);
        Assert.All(bannerGains, b => Assert.True(b.Gain >= b.Wave * 10 - 10, $"wave {b.Wave} added {b.Gain}"));

        // Back on the main screen: the run's gems were paid as coins and arcade mode is over.
        kit.Host.RunFrames(2);
        int total = scoreAtSwitch[^1];
        Assert.True(total >= Enumerable.Range(1, 12).Sum(w => w * 10 - 10));
        Assert.Equal(100 + total, UserConfig.JinBi);
        Assert.False(gameConfig.arcMode);
        Assert.True(ChallengeKit.At("MainCanvas/Pages/Page4").ActiveSelf);
        Assert.Empty(kit.Errors);
    }
}
