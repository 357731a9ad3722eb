/*
 * Builds a busy interface, runs it until it settles, then requires that further unchanged frames
 * allocate nothing. Each frame is FrameStart, BeforeDraw, a cleared draw list and DrawScreen, in
 * that order, both in the warm-up and in the measured run.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Sequential")]
public sealed class SteadyFrameTests : UITestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // root canvases are put in order every frame
    public void A_steady_ui_frame_allocates_nothing(int rootCanvases)
    {
        // Starts at 1 because the base class already supplies one canvas, so a count of 1 adds
        // none.
        for (int c = 1; c < rootCanvases; c++)
            Box("panel", MakeCanvas("Canvas" + c, 10 - c).Item2, 540, 960, 300, 300).GameObject.AddComponent<Image>();
        var list = Rect("list", Root.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0));
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.PaddingTop = 20; g.Spacing = 10; g.ChildControlWidth = true; g.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 12; i++)
        {
            var row = Rect("row" + i, list, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 120));
            row.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f, 1);
            row.GameObject.AddComponent<Button>();
            var text = Rect("text", row, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
            var l = text.GameObject.AddComponent<Label>();
            l.Text = "第" + i + "关 Stage " + i;
            l.Alignment = TextAnchor.MiddleCenter;
        }
        var dial = Box("dial", Root.Transform, 540, 300, 200, 200).GameObject.AddComponent<Image>();
        dial.Type = ImageType.Filled; dial.FillMethod = ImageFillMethod.Radial360; dial.FillAmount = 0.6f;
        Root.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;

        var ui = UISystem.Current!;
        var draw = new DrawList();
        // The first row spans 1780 to 1900, so the press lands on its button, and no release
        // follows before measuring.
        Host.PointerPress(Screen(540, 1800));
        // First-time work such as the initial layout falls in these five frames, outside the
        // measurement.
        for (int i = 0; i < 5; i++) { ui.FrameStart(); ui.BeforeDraw(); draw.Clear(); ui.DrawScreen(draw); }

        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int i = 0; i < 20; i++) { ui.FrameStart(); ui.BeforeDraw(); draw.Clear(); ui.DrawScreen(draw); }
        });
        // Guards against an empty pass: frames that draw nothing could also allocate nothing.
        Assert.True(draw.VertexCount > 0);
        Assert.Equal(0, allocated);
    }
}
