using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Xunit;

namespace Game.Tests.Stage;

/// <summary>The cues of a campaign stage as the player sees them, on the real stage scenes.</summary>
[Collection("Sequential")]
public sealed class StageCueSceneTests
{
    public static TheoryData<string> Stages => new() { "stage1-1", "stage3-2_H" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_wave_banner_shows_its_number_on_its_panel_and_both_go_together(string scene)
    {
        using var kit = new CampaignKit();
        ScenceConfig.StageType = "4100";
        kit.Load(scene);
        TestPilot.Join();
        var label = GameObject.Find("tipsText")!.GetComponent<Label>()!;
        Assert.True(kit.RunUntil(() => label.Text != "", 40f), "no wave banner in " + scene);
        Assert.Equal(LanguageConfig.GetTranslate("第几波", new[] { "1" }), label.Text);

        // The panel behind the text: the pooled copy the banner took, lying across the text's height.
        var panel = GameObject.Find("WavePanel");
        Assert.True(panel != null && panel.ActiveInHierarchy, "the wave text shows without its panel");
        var sprite = panel!.GetComponent<SpriteRenderer>()!.Sprite!;
        var camera = Camera.Main!;
        var mid = camera.WorldToViewport(panel.Transform.Position).Y;
        var half = sprite.Size.Y * panel.Transform.LocalScale.Y * 0.5f / (2f * camera.OrthographicSize);
        var text = LabelHeight(label.GameObject);
        Assert.InRange(text, mid - half, mid + half);

        // The announcement lasts as long as the panel: then the fight is clear of both.
        Assert.True(kit.RunUntil(() => label.Text == "", 4f), "the wave text stays over the fight: \"" + label.Text + "\"");
        Assert.False(panel.ActiveInHierarchy);
        Assert.Empty(kit.Errors);
    }

    /// <summary>The height of a UI object's centre as a fraction of its canvas (0 at the bottom).</summary>
    private static float LabelHeight(GameObject ui)
    {
        var (canvas, a, b) = UiRect.Corners(ui);
        return (a.Y + b.Y) * 0.5f / canvas.Size.Y;
    }
}
