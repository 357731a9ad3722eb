/*
 * Checks that UI prefabs written as JSON come out of the loader with the right values and stay
 * right when instantiated. Each test passes a JSON text and a problem list to
 * ContentLoader.LoadPrefabText, then reads the resulting components. Two of them also instantiate
 * the template under the base class's canvas root and check the copy. The window test goes on to
 * tap and set values, and reads the calls that the JSON event bindings made on the ClickTarget at
 * the window's root.
 */
using System.Numerics;
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The base class resets the static World and swaps Label.Measurer for each test, so these tests
/// must not run in parallel with others that touch the same state; sharing one collection name
/// keeps them in turn.
/// </summary>
[Collection("Sequential")]
public sealed class UIContentTests : UITestBase
{
    /// <summary>
    /// In this raw string the \n in the label's text reaches the loader as a JSON escape and
    /// becomes a line break only when parsed. A binding target of "." means the prefab's root, not
    /// the object holding the button or slider: the calls arrive at the ClickTarget on Window.
    /// </summary>
    private const string Window = """
    {
      "name": "Window",
      "transform": { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
      "components": [ { "type": "ClickTarget" }, { "type": "CanvasGroup", "fields": { "Alpha": 0.5, "BlocksRaycasts": true } } ],
      "children": [
        {
          "name": "Play",
          "transform": { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "Pivot": [0.5, 1], "SizeDelta": [400, 120], "AnchoredPosition": [0, -100] } },
          "components": [
            { "type": "Image", "fields": { "Color": "#40a050", "Sprite": null } },
            { "type": "Button", "fields": { "OnClick": [ { "target": ".", "op": "OnPlay" }, { "target": ".", "op": "OnSound", "arg": "tap" } ] } }
          ],
          "children": [
            { "name": "Text", "transform": { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
              "components": [ { "type": "Label", "fields": { "Text": "开始\nStart", "FontSize": 48, "Alignment": "MiddleCenter", "RaycastTarget": false } } ] }
          ]
        },
        {
          "name": "Volume",
          "transform": { "type": "RectTransform", "fields": { "SizeDelta": [600, 40] } },
          "components": [
            { "type": "Image" },
            { "type": "Slider", "fields": { "MinValue": 0, "MaxValue": 20, "WholeNumbers": true, "Value": 10,
                "OnValueChanged": [ { "target": ".", "op": "OnLevel" } ] } }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void Drawing_and_pointer_settings_load_by_name_and_every_copy_keeps_them()
    {
        var problems = new List<string>();
        var template = ContentLoader.LoadPrefabText("""
        { "name": "Panel", "transform": { "type": "RectTransform" },
          "components": [ { "type": "CanvasGroup", "fields": { "BlocksRaycasts": false, "IgnoreParentGroups": true } } ],
          "children": [
            { "name": "Pic", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "Type": "Sliced", "FillMethod": "Vertical", "FillOrigin": "Top",
                "FillClockwise": false, "PreserveAspect": true, "SliceBorder": 5, "RaycastTarget": false } } ] },
            { "name": "Text", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Label", "fields": { "Text": "x", "Alignment": "LowerRight", "RaycastTarget": false } } ] }
          ] }
        """, "Panel.json", problems);
        Assert.Empty(problems);
        var copy = GameObject.Instantiate(template!, Root);
        // The template is checked before the copy, so a failure there points to loading, while one
        // in the copy alone points to instantiation.
        foreach (var go in new[] { template!, copy })
        {
            var group = go.GetComponent<CanvasGroup>()!;
            Assert.Equal((false, true), (group.BlocksRaycasts, group.IgnoreParentGroups));
            var image = go.Transform.Find("Pic")!.GameObject.GetComponent<Image>()!;
            Assert.Equal((ImageType.Sliced, ImageFillMethod.Vertical, FillOrigin.Top, false, true, 5f, false),
                (image.Type, image.FillMethod, image.FillOrigin, image.FillClockwise, image.PreserveAspect, image.SliceBorder, image.RaycastTarget));
            var label = go.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
            Assert.Equal((TextAnchor.LowerRight, false), (label.Alignment, label.RaycastTarget));
        }
    }

    [Fact]
    public void An_image_names_its_sprite_and_a_missing_one_is_a_content_problem()
    {
        var problems = new List<string>();
        var go = ContentLoader.LoadPrefabText("""
        { "name": "Pic", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Image", "fields": { "Sprite": "no/such/sprite" } } ] }
        """, "Pic.json", problems);
        // A sprite that can't be found is reported through the list instead of thrown, and the
        // message must carry the sprite's name.
        Assert.Contains(problems, p => p.Contains("no/such/sprite"));
        // The null-conditional chain accepts either outcome: no object at all, or an image without
        // a sprite.
        Assert.Null(go?.GetComponent<Image>()?.Sprite);
    }

    [Fact]
    public void A_window_from_content_keeps_its_rects_values_and_bindings_in_every_copy()
    {
        var problems = new List<string>();
        var template = ContentLoader.LoadPrefabText(Window, "Window.json", problems);
        Assert.Empty(problems);
        Assert.NotNull(template);

        var window = GameObject.Instantiate(template!, Root);
        Host.RunFrame();
        var play = (RectTransform)window.Transform.Find("Play")!;
        Assert.Equal(new Vector2(400, 120), play.Size);
        Span<Vector3> c = stackalloc Vector3[4];
        play.GetWorldCorners(c);
        // The button hangs from the top centre with its pivot on its own top edge, so that edge
        // lies 100 below the canvas top, at 1820; c[1] is a corner on it.
        Assert.Equal(1920f - 100, c[1].Y, 2);
        Assert.Equal("开始\nStart", play.Find("Text")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(0.5f, window.GetComponent<CanvasGroup>()!.Alpha);
        var slider = window.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!;
        Assert.Equal((0f, 20f, 10f), (slider.MinValue, slider.MaxValue, slider.Value));

        var target = window.GetComponent<ClickTarget>()!;
        Assert.Empty(target.Calls); // loading and copying raised no events
        // The button covers y 1700 to 1820 and x 340 to 740, so this point, (540, 1760), is its
        // centre. Both bindings must run in their JSON order, the second with its fixed argument.
        Tap(540, 1920 - 160);
        Assert.Equal(new[] { "OnPlay", "OnSound tap" }, target.Calls);
        // 15 is whole and within 0 to 20, so it passes unchanged. No frame runs before the check:
        // the setter itself raises the event.
        slider.Value = 15;
        Assert.Equal("OnLevel 15", target.Calls[^1]);

        // A second copy calls its own root, not the first one's.
        var second = GameObject.Instantiate(template!, Root);
        // Both copies have the same rects under the same root, so the first is hidden to leave
        // only the second's button under the tap.
        window.SetActive(false);
        Host.RunFrame();
        Tap(540, 1920 - 160);
        // The first copy keeps its three calls (OnPlay, OnSound, OnLevel) and the second adds two;
        // a binding still tied to the first root would fail the check that follows.
        Assert.Equal(3 + 2, target.Calls.Count + second.GetComponent<ClickTarget>()!.Calls.Count);
        Assert.Equal(new[] { "OnPlay", "OnSound tap" }, second.GetComponent<ClickTarget>()!.Calls);
    }
}
