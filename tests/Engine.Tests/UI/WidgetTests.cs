/*
 * Drives toggles, a slider and an input field the way a player would, through the headless host's
 * pointer, keys and typed text, and also from code through their properties. Each test builds its
 * widget from rects and images under the base class's canvas, attaches listeners that collect what
 * is reported, then compares state and reports after each step. The steps build on one another:
 * later expectations depend on the value, focus and lists left by earlier ones, so inserting or
 * reordering a step changes the numbers below it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Sequential")]
public sealed class WidgetTests : UITestBase
{
    /// <summary>
    /// Builds a 150 by 150 toggle centred at (x, 960), with a check mark inset by 10 on each side.
    /// The starting state is set silently and before the group is assigned, so neither listeners
    /// nor the group react to it.
    /// </summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group, bool on)
    {
        var rt = Box(name, Root.Transform, x, 960, 150, 150);
        rt.GameObject.AddComponent<Image>();
        var check = Rect(name + "/check", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20));
        var mark = check.GameObject.AddComponent<Image>();
        var t = rt.GameObject.AddComponent<Toggle>();
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on_and_reports_every_change()
    {
        var group = new GameObject("tabs", typeof(RectTransform)).AddComponent<ToggleGroup>();
        var log = new List<string>();
        var tabs = new[] { MakeToggle("a", 200, group, false), MakeToggle("b", 540, group, false), MakeToggle("c", 880, group, false) };
        foreach (var t in tabs) { var name = t.Name; t.OnValueChanged.AddListener(v => log.Add($"{name}={v}")); }
        Host.RunFrame();
        // None was on: the first comes on at start.
        Assert.Equal(new[] { true, false, false }, new[] { tabs[0].IsOn, tabs[1].IsOn, tabs[2].IsOn });

        // Drops whatever the switch-on at start reported, so the log holds only the tap's changes.
        log.Clear();
        Tap(540, 960);
        Assert.Equal(new[] { false, true, false }, new[] { tabs[0].IsOn, tabs[1].IsOn, tabs[2].IsOn });
        // The one going off reports first, then the one coming on.
        Assert.Equal(new[] { "a=False", "b=True" }, log);
        // The mark's Enabled flag follows the state, which is how a toggle shows that it is on.
        Assert.True(tabs[1].Graphic!.Enabled);
        Assert.False(tabs[0].Graphic!.Enabled);

        // Tapping the one that is on leaves it on.
        log.Clear();
        Tap(540, 960);
        Assert.True(tabs[1].IsOn);
        Assert.Empty(log);

        // Code can switch it too; the group still keeps one.
        tabs[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, new[] { tabs[0].IsOn, tabs[1].IsOn, tabs[2].IsOn });

        // Allowed to switch off: the last one may go off.
        group.AllowSwitchOff = true;
        // Only the third toggle was on, so switching it off leaves the group with none.
        Tap(880, 960);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_lone_toggle_flips_and_a_bound_operation_gets_the_value()
    {
        var target = new GameObject("t").AddComponent<ClickTarget>();
        var t = MakeToggle("solo", 540, null, false);
        // The binding names no argument, so the operation receives the event's own value, giving
        // "OnFlag True".
        t.OnValueChanged.Bindings.Add(new EventBinding { Target = target.GameObject, Operation = "OnFlag" });
        // Starts as null so that a listener that was never called fails the check, since null
        // counts as neither true nor false.
        bool? seen = null;
        t.OnValueChanged.AddListener(v => seen = v);
        Tap(540, 960);
        Assert.True(t.IsOn);
        Assert.True(seen);
        Tap(540, 960);
        Assert.False(t.IsOn);
        Assert.False(seen);
        Assert.Equal(new[] { "OnFlag True", "OnFlag False" }, target.Calls);
    }

    [Fact]
    public void A_slider_clamps_rounds_and_reports_only_real_changes()
    {
        // The track spans x 140 to 940; the drag positions below are worked out from that.
        var rt = Box("slider", Root.Transform, 540, 960, 800, 60);
        rt.GameObject.AddComponent<Image>();
        var fill = Rect("fill", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        s.Value = 0.25f;
        s.Value = 0.25f;
        s.Value = 7f;
        s.Value = -3f;
        // The range is still 0 to 1: the repeated 0.25 reports nothing, 7 is clamped to 1 and -3
        // to 0. Listeners get the clamped value, not the one assigned.
        Assert.Equal(new[] { 0.25f, 1f, 0f }, values);
        Assert.Equal(0f, s.Value);

        s.MaxValue = 20; s.WholeNumbers = true;
        values.Clear();
        s.Value = 12.6f;
        Assert.Equal(13f, s.Value);
        Assert.Equal(new[] { 13f }, values);
        // The fill shows the value through its right anchor: 13 of 20 is 0.65 of the width.
        Assert.Equal(new Vector2(0.65f, 1), fill.AnchorMax);
        s.SetValueWithoutNotify(4);
        Assert.Equal(new[] { 13f }, values);

        // Pressing at three quarters of the width, then dragging to the far end.
        values.Clear();
        // x 740 is 600 of 800 along the track, so 0.75 × 20 = 15. x 840 gives 17.5, rounded to 18,
        // and x 1440 is past the end and clamps to 20. The release at the last point adds no
        // report.
        Drag(new(540 + 200, 960), new(540 + 300, 960), new(540 + 900, 960));
        Assert.Equal(new[] { 15f, 18f, 20f }, values);
        Assert.Equal(1f, s.NormalizedValue);

        s.Interactable = false;
        // The track's left end stands for 0, so an unchanged 20 shows that the press was ignored.
        Tap(140, 960);
        Assert.Equal(20f, s.Value);
    }

    /// <summary>
    /// Keeps the text in memory, so the paste step neither depends on the machine's clipboard nor
    /// overwrites it.
    /// </summary>
    private sealed class FakeClipboard : Engine.PlatformServices.IClipboard
    {
        public string Text = "";
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void An_input_field_takes_typed_text_up_to_its_limit_and_ends_on_enter()
    {
        var rt = Box("field", Root.Transform, 540, 960, 600, 100);
        rt.GameObject.AddComponent<Image>();
        var textRt = Rect("text", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var label = textRt.GameObject.AddComponent<Label>();
        label.RaycastTarget = false;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Text typed while nothing has focus is dropped, not saved up: it doesn't appear after the
        // field is focused either.
        TypedText.Feed("ignored");
        Host.RunFrame();
        Assert.Equal("", field.Text);

        Tap(540, 960);
        Assert.True(field.IsFocused);
        Assert.True(label.CaretVisible);
        TypedText.Feed("兑换码AB");
        // A backspace character arriving as typed text is ignored; deleting goes through the key,
        // as below. So five characters stay, C makes six, and D and E fall to the limit.
        TypedText.Feed('\b');
        TypedText.Feed("CDE");
        Host.RunFrame();
        Assert.Equal("兑换码ABC", field.Text);
        Assert.Equal("兑换码ABC", label.Text);

        Host.KeyPress(Key.Backspace); Host.RunFrame(); Host.KeyRelease(Key.Backspace); Host.RunFrame();
        Assert.Equal("兑换码AB", field.Text);

        Host.TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.False(label.CaretVisible);
        Assert.Equal(new[] { "兑换码AB" }, ended);

        // Ctrl+V pastes the clipboard as one line, up to the limit.
        var oldClipboard = Engine.Platform.Clipboard;
        // The line break is removed without a space in its place: five characters plus XYZW make
        // nine, which fits the limit of 10 set for this step.
        Engine.Platform.Clipboard = new FakeClipboard { Text = "X\r\nYZW" };
        try
        {
            field.CharacterLimit = 10;
            Tap(540, 960);
            Host.KeyPress(Key.LeftControl); Host.KeyPress(Key.V); Host.RunFrame();
            Host.KeyRelease(Key.V); Host.KeyRelease(Key.LeftControl); Host.RunFrame();
            Assert.Equal("兑换码ABXYZW", field.Text);
        }
        finally { Engine.Platform.Clipboard = oldClipboard; field.CharacterLimit = 6; }
        // Ends the second edit, which adds the second entry to the ended list.
        Host.TapKey(Key.Enter);

        // Code may set the text; the limit still holds.
        field.Text = "1234567890";
        Assert.Equal("123456", field.Text);

        // Focus, then a press elsewhere ends the edit.
        Tap(540, 960);
        // The field covers x 240 to 840 and y 910 to 1010, so this press lands well outside it.
        Tap(100, 100);
        Assert.False(field.IsFocused);
        // Two edits ended by Enter and one by losing focus; setting Text from code added none.
        Assert.Equal(3, ended.Count);
    }
}
