using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Flow;
using Game.Tests.Stage;

namespace Game.Tests.Flow;

/// <summary>
/// The endless abyss on the real scenes: started from the Challenge tab by pointer taps, flown by the test pilot
/// until six wave sets have come, then game over.
/// </summary>
[Collection("Sequential")]
public class AbyssRunTests
{
    private sealed record SetSeen(int W, string Boss, float BossHp, int DamageLv, int StageLv, int ClassDamageLv, int Generation);

    [Fact]
    public void Six_wave_sets_come_with_their_banners_formations_and_bosses_then_game_over_pays_pt_and_books_the_best_score()
    {
        const int sets = 6;
        using var kit = new ChallengeKit(() =>
        {
            ChallengeKit.Strength(5, 30);
            // the second run of the day, so the start costs the second fee
            UserConfig.AbyssTime = MainScreenKit.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UserConfig.AbyssDayBattleNum = 1;
            UserConfig.JinBi = 5000;
            UserConfig.PT = 7;
            UserConfig.AbyssMaxScore = 0;
            ScenceConfig.PowerLv = 30; // a well upgraded plane, so the bosses go down in seconds
        });
        kit.OpenChallengeTab();
        kit.Tap(ChallengeKit.Rows()[1].GameObject);
        kit.Host.RunFrames(30);
        kit.DoubleTap(ChallengeKit.At("MainCanvas/StartStageWin/Panel/Consume"));
        Assert.Equal(5000 - AllConfig.AbyssDayCostNum(2), UserConfig.JinBi);
        Assert.Equal(2, UserConfig.AbyssDayBattleNum);
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "abyss", 600), "the abyss scene did not load");
        kit.Host.RunFrame();
        Assert.Equal("4102", ScenceConfig.StageType);
        Assert.Equal(4, ScenceConfig.StartWinIndex);

        var camera = Camera.Main!.GameObject;
        var builder = camera.GetComponent<randomEnemy>()!;
        var gc = camera.GetComponent<gameConfig>()!;
        var pilot = TestPilot.Join(aim: true);
        var grid = GameObject.Find("Grid")!.Transform.GetChild(0);
        int maxWave = AllConfig.GetEnemyGroupCount();

        // Speed 2 from the HUD, as a player in a hurry would.
        kit.Tap("mainUICanvas/Speed");
        kit.Tap("mainUICanvas/Speed");
        Assert.Equal(2f, Time.TimeScale);

        var seen = new List<SetSeen>();
        var banners = new List<string>();
        var tips = GameObject.Find("mainUICanvas/tipsText")!.GetComponent<Label>()!;
        int lastW = 0, placedMax = 0;
        bool done = kit.RunUntil(() =>
        {
            if (tips.Text.Length > 0 && (banners.Count == 0 || banners[^1] != tips.Text)) banners.Add(tips.Text);
            placedMax = Math.Max(placedMax, grid.ChildCount);
            if (builder.waveText != lastW)
            {
                lastW = builder.waveText;
                // the set's boss has just been taken from the pool high above the field, out of reach of any shot
                GameObject? boss = null;
                foreach (var name in new[] { "DeepBoss_0", "DeepBoss_1" })
                {
                    var b = GameObject.Find(name);
                    if (b != null && b.Transform.Position.Y > 90f) boss = b;
                }
                seen.Add(new SetSeen(lastW, boss?.Name ?? "", boss?.GetComponent<enemy>()!.hp ?? -1,
                    gc.danmageLv, gc.stageLv, gameConfig._danmageLv, ShotBudget.Generation));
            }
            return seen.Count >= sets;
        }, 60_000);
        Assert.True(done, $"only {seen.Count} wave sets came: {string.Join(", ", seen)}");

        var first = seen[0].Generation;
        for (int k = 0; k < sets; k++)
        {
            var s = seen[k];
            int w = 5 * (k + 1) + 1;
            Assert.Equal(w, s.W);
            Assert.Equal(w <= 25 ? "DeepBoss_0" : "DeepBoss_1", s.Boss);
            Assert.Equal(10f * w + 250f, s.BossHp);
            Assert.Equal(w + 10, s.DamageLv);
            Assert.Equal(w + 10, s.ClassDamageLv);
            Assert.Equal(w > 24 ? 3 : 1, s.StageLv);
            // every set after the first was asked for by the set trigger, which starts the shot budget afresh
            Assert.True(s.Generation >= first + k, $"set {k + 1}: budget generation {s.Generation}, first {first}");
        }
        Assert.Equal(3, gameConfig._stageLv);

        // Four formations a set, each drawn from the range the wave allows.
        var draws = kit.Lines.Where(l => l.StartsWith("wave = ", StringComparison.Ordinal)).Select(l => int.Parse(l[7..])).ToList();
        Assert.Equal(4 * sets, draws.Count);
        for (int k = 0; k < sets; k++)
        {
            var (lo, hi) = randomEnemy.FormationRange(5 * (k + 1) + 1, maxWave);
            Assert.All(draws.Skip(4 * k).Take(4), g => Assert.InRange(g, lo, hi));
        }
        Assert.True(placedMax >= 4, $"at most {placedMax} formation enemies under the grid");

        // The five banners of each of the first five sets were shown, in order (the sixth set's come later).
        var expected = Enumerable.Range(1, 5 * (sets - 1))
            .Select(n => LanguageConfig.GetTranslate("第几波", new[] { n.ToString(System.Globalization.CultureInfo.InvariantCulture) })).ToList();
        Assert.Equal(expected, banners.Take(expected.Count).ToList());

        // Game over: the pilot lets the plane be hit; the window pays the gems as PT and books the best score.
        pilot.Invulnerable = false;
        Assert.True(kit.RunUntil(() => gameConfig.gameoverMode, 30_000), "the plane was never brought down");
        kit.Host.RunFrames(2);
        int score = gameConfig.gemScore;
        Assert.True(score > 0);
        Assert.Equal(7 + score, UserConfig.PT);
        Assert.Equal(score, UserConfig.AbyssMaxScore);
        var window = GameObject.Find("GameOverUI")!.GetComponent<GameOverManager>()!;
        Assert.Equal(AllConfig.SetTitleNum(score, 5), window.ScoreText!.Text);

        // Back to the main screen on the Challenge tab.
        kit.Tap("GameOverUI/Panel/Return");
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "MainWin", 600), "no way back to the main screen");
        kit.Host.RunFrames(2);
        Assert.True(ChallengeKit.At("MainCanvas/Pages/Page4").ActiveSelf);
        Assert.False(gameConfig.arcMode);
        Assert.Empty(kit.Errors);
    }
}
