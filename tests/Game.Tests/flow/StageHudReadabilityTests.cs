using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Fight;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// The ice world's light scenery: the HUD's score and wave text carry their dark shadow copies, and the game-over
/// buttons keep their captions clear of their icons (the video icon once covered the caption's first letter) and
/// readable against their backs (white once sat on light grey).
/// </summary>
[Collection("Sequential")]
public sealed class StageHudReadabilityTests
{
    [Fact]
    public void In_the_ice_world_the_score_has_its_shadow_and_game_over_captions_clear_their_icons()
    {
        using var k = new ChainKit();
        SceneManager.RegisterFolder(System.IO.Path.Combine(Game.Tests.Stage.StageContentTests.ContentRoot, "Scenes"));
        Game.Stage.StageScenes.RegisterFolder(System.IO.Path.Combine(Game.Tests.Stage.StageContentTests.ContentRoot, Game.Stage.StageScenes.Folder));
        SceneManager.LoadScene("stage4-5");
        Assert.True(k.Host.RunUntil(() => SceneManager.ActiveSceneName == "stage4-5", 200));
        k.Host.RunSeconds(1f);

        foreach (var name in new[] { "Score", "tipsText" })
        {
            var source = GameObject.Find("mainUICanvas/" + name)!;
            var shadow = GameObject.Find("mainUICanvas/" + name + "Shadow")!;
            Assert.True(shadow.Transform.SiblingIndex < source.Transform.SiblingIndex, name + "'s shadow draws over it");
            Assert.Same(source.GetComponent<Label>(), shadow.GetComponent<Game.UI.LabelShadow>()!.Source);
        }
        gameConfig.gemScore = 4321;
        k.Host.RunFrames(2);
        Assert.Equal("4321", GameObject.Find("mainUICanvas/Score")!.GetComponent<Label>()!.Text);
        Assert.Equal("4321", GameObject.Find("mainUICanvas/ScoreShadow")!.GetComponent<Label>()!.Text);

        gameConfig.playerHp = 0;
        Assert.True(k.Host.RunUntil(() => GameObject.Find("GameOverUI") is { ActiveInHierarchy: true }, 200), "no game-over window");
        k.Host.RunFrames(3);
        foreach (var button in new[] { "Panel/JinBi", "Panel/Ad" })
        {
            var b = GameObject.Find("GameOverUI")!.Transform.Find(button)!;
            var (_, iconRight) = Span(b.Find("Icon")!.GameObject);
            var (textLeft, _) = Span(b.Find("Text")!.GameObject);
            Assert.True(iconRight <= textLeft, $"{button}: icon reaches {iconRight}, caption starts at {textLeft}");
            Assert.False(string.IsNullOrEmpty(b.Find("Text")!.GameObject.GetComponent<Label>()!.Text));
        }
        foreach (var button in new[] { "Panel/JinBi", "Panel/Ad", "Panel/Return" })
        {
            var b = GameObject.Find("GameOverUI")!.Transform.Find(button)!;
            // large captions (size 40 and more) read at 3:1; white on the old light grey was 1.7
            double ratio = Contrast(b.GameObject.GetComponent<Image>()!.Color, b.Find("Text")!.GameObject.GetComponent<Label>()!.Color);
            Assert.True(ratio >= 3, $"{button}: caption contrast {ratio:0.0} against its button");
        }
    }

    // The usual contrast ratio of two colours from their relative luminance (1 alike .. 21 black on white).
    private static double Contrast(Color a, Color b)
    {
        static double Lum(Color c)
        {
            static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        double x = Lum(a), y = Lum(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    // An object's rect across the canvas (left and right edges, canvas units).
    private static (float left, float right) Span(GameObject go)
    {
        var (min, max) = UiRect.InCanvas(go);
        return (min.X, max.X);
    }
}
