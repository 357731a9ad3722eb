/*
 * Checks that a canvas follows the screen and its own settings once a frame has started, whatever
 * was altered just before. The theory runs once per named entry of a change table, applies that
 * entry in the second of three frames and starts the frame again. It then compares the changed
 * canvas, and a second one with other settings, against a CanvasScaling built on the spot from the
 * current values. The screen size is static state that both canvases read, so a screen entry
 * affects both.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The canvas keeps its scale between frames: after every kind of change to the screen or the canvas's scaling
/// settings, its scale, size and point conversions must be what the scaling works out afresh.
/// </summary>
[Collection("Sequential")]
public sealed class CanvasScaleTests : UITestBase
{
    public static TheoryData<string> Changes() => new(ChangeTable.Keys);

    /// <summary>
    /// The name is what the theory receives, so an entry added here becomes a case by itself. An
    /// entry acts either on the canvas passed in or on the static screen.
    /// </summary>
    private static readonly Dictionary<string, Action<Canvas>> ChangeTable = new()
    {
        ["nothing"] = _ => { },
        ["screen wider"] = _ => Engine.Screen.SetSize(800, 960),
        ["screen taller"] = _ => Engine.Screen.SetSize(540, 1400),
        ["screen taller only"] = _ => Engine.Screen.SetSize(600, 1400),
        ["screen wider only"] = _ => Engine.Screen.SetSize(700, 900),
        ["screen of the same shape, larger"] = _ => Engine.Screen.SetSize(1080, 1920),
        ["match the width"] = c => c.MatchWidthOrHeight = 0f,
        ["match the height"] = c => c.MatchWidthOrHeight = 1f,
        ["match out of range"] = c => c.MatchWidthOrHeight = 7f,
        ["reference width"] = c => c.ReferenceWidth = 720,
        ["reference height"] = c => c.ReferenceHeight = 1280,
        ["reference of nothing"] = c => c.ReferenceWidth = 0,
        ["screen of nothing"] = _ => Engine.Screen.SetSize(0, 960),
        ["screen back after a change"] = _ => { Engine.Screen.SetSize(700, 700); Engine.Screen.SetSize(600, 900); },
        // Code moving the root canvas's own rect: the next fit puts it back.
        ["rect moved"] = c => c.RectTransform!.AnchoredPosition = new Vector2(10, -20),
        ["rect resized"] = c => c.RectTransform!.SizeDelta = new Vector2(300, 300),
        ["rect anchored elsewhere"] = c => c.RectTransform!.AnchorMax = Vector2.One,
        ["rect scaled"] = c => c.Transform.LocalScale = new Vector3(2, 2, 1),
        ["rect turned"] = c => c.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ["rect placed by its transform"] = c => c.Transform.LocalPosition = new Vector3(5, 6, 0),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Scale_size_and_conversions_follow_every_change_of_screen_and_settings(string change)
    {
        var ui = UISystem.Current!;
        // A screen of another shape than the canvas, so that every setting counts.
        Engine.Screen.SetSize(600, 900);
        // A second canvas with its own settings must not share the first one's kept scale.
        var (other, _) = MakeCanvas("Other", 1);
        other.ReferenceWidth = 1000; other.ReferenceHeight = 1000; other.MatchWidthOrHeight = 0.25f;
        // Frame 0 fits the starting settings, so that there is a kept scale to go stale. Frame 1
        // puts the change between two FrameStart calls, and frame 2 shows that the result holds
        // when nothing more changes.
        for (int frame = 0; frame < 3; frame++)
        {
            ui.FrameStart();
            if (frame == 1) ChangeTable[change](Canvas);
            ui.FrameStart();
            foreach (var c in new[] { Canvas, other })
            {
                var viewport = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
                var scaling = new CanvasScaling(new Vector2(c.ReferenceWidth, c.ReferenceHeight), c.MatchWidthOrHeight);
                // Compared bit by bit, so that neither a rounding difference nor the sign of a
                // zero slips through.
                Assert.Equal(Bits(scaling.ScaleFactor(viewport)), Bits(c.ScaleFactor));
                Assert.Equal(scaling.CanvasSize(viewport), c.Size);
                var rt = c.RectTransform!;
                // A canvas of 1200 by 1800 must have its rect's centre at (600, 900). NaN never
                // equals itself here, so a reference or screen width of 0 must still give a size
                // made of real numbers.
                Assert.True((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) == (Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), c.Size, c.Size * 0.5f),
                    $"frame {frame}: the rect at {rt.AnchoredPosition}, {rt.SizeDelta} for a canvas of {c.Size}");
                Assert.Equal(new Vector3(c.Size * 0.5f, 0), rt.LocalPosition);
                Assert.Equal(Vector3.One, rt.LocalScale);
                Assert.Equal(Quaternion.Identity, rt.LocalRotation);
                var rect = new UIRect(0, 0, viewport.X, viewport.Y);
                foreach (var p in new[] { new Vector2(0, 0), new Vector2(123.5f, 77.25f), new Vector2(540, 960) })
                {
                    Assert.Equal(scaling.ScreenToCanvas(p, rect), c.ScreenToCanvas(p));
                    Assert.Equal(scaling.CanvasToScreen(p, rect), c.CanvasToScreen(p));
                }
            }
        }
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
