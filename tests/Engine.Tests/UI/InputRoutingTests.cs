/*
 * Sends simulated taps and drags to a small canvas UI and checks which objects hear of them and in
 * what order. PointerRecorder and ClickTarget write down what reaches them, and the tests compare
 * those lists with literal sequences. Tap and Drag take canvas units, while recorded positions are
 * screen pixels at half that scale. Several stages of a test share one set of objects, so recorder
 * lists are cleared, or known to be empty, before a new gesture is judged.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Notes every pointer event it gets, with the pointer's screen position.</summary>
public sealed class PointerRecorder : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> Positions = new();
    /// <summary>
    /// Both lists grow together, so Positions[i] belongs to Events[i] until a test clears one list
    /// alone; Positions[^1] is the latest event's place even then.
    /// </summary>
    private void Note(string what, PointerEventData e) { Events.Add(what); Positions.Add(e.Position); }
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
}

/// <summary>A target for buttons bound by name.</summary>
public sealed class ClickTarget : Behaviour
{
    public readonly List<string> Calls = new();
    public void OnPlay() => Calls.Add("OnPlay");
    public void OnSound(string clip) => Calls.Add("OnSound " + clip);
    public void OnFlag(bool v) => Calls.Add("OnFlag " + v);
    public void OnLevel(float v) => Calls.Add("OnLevel " + v);
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests go through static state such as UISystem.
/// </summary>
[Collection("Sequential")]
public sealed class InputRoutingTests : UITestBase
{
    /// <summary>
    /// The Image gives the pointer something to hit, and the recorder on the same object receives
    /// the events. x and y place the rect's centre, counted from the parent's lower-left corner.
    /// </summary>
    private PointerRecorder Target(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<PointerRecorder>();
    }

    [Fact]
    public void A_tap_is_a_click_with_its_position_and_a_drag_past_the_threshold_is_never_a_click()
    {
        var r = Target("pad", Root.Transform, 540, 960, 600, 600);
        Tap(540, 960);
        Assert.Equal(new[] { "down", "up", "click" }, r.Events);
        Assert.Equal(Screen(540, 960), r.Positions[^1]);

        r.Events.Clear(); r.Positions.Clear();
        // The moves reach 20 and then 100 canvas units from the press, which is 10 and 50 screen
        // pixels, and yield one begin and one drag. The release reports "up" before "end", and no
        // click follows.
        Drag(new(540, 960), new(560, 960), new(640, 960));
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, r.Events);
        Assert.Equal(Screen(640, 960), r.Positions[^1]);

        // A small wobble (under 10 screen pixels = 20 canvas units) still clicks.
        r.Events.Clear();
        // The pointer strays by (10, 5) canvas units, about 5.6 screen pixels, so no drag begins
        // and the release still counts as a click.
        Drag(new(540, 960), new(550, 965), new(550, 965));
        Assert.Equal(new[] { "down", "up", "click" }, r.Events);

        // Released somewhere else: no click.
        r.Events.Clear();
        // The pad spans x 240 to 840 and y 660 to 1260, so this release lies outside it.
        Drag(new(540, 960), new(1000, 1800));
        Assert.DoesNotContain("click", r.Events);
    }

    [Fact]
    public void The_top_most_target_takes_the_pointer_and_blockers_stop_it()
    {
        var under = Target("under", Root.Transform, 540, 960, 400, 400);
        var over = Target("over", Root.Transform, 540, 960, 200, 200);
        Tap(540, 960);
        Assert.Equal(new[] { "down", "up", "click" }, over.Events);
        Assert.Empty(under.Events);
        // 690 lies beyond over's right edge at 640 but within under's at 740.
        Tap(540 + 150, 960);
        Assert.Contains("click", under.Events);

        // A clear full-screen image on a higher canvas blocks everything under it.
        var (_, top) = MakeCanvas("curtain", 10);
        var mask = Rect("mask", top, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        // Alpha 0 makes the image invisible but leaves it in the hit test.
        mask.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        under.Events.Clear(); over.Events.Clear();
        Tap(540, 960);
        Assert.Empty(over.Events);
        Assert.Empty(under.Events);
        Assert.True(UISystem.PointerOverUI);

        // A group that does not block raycasts lets the pointer through its whole subtree.
        var group = mask.GameObject.AddComponent<CanvasGroup>();
        // The curtain image stays enabled; its group alone takes it out of the hit test, so the
        // same tap reaches over again.
        group.BlocksRaycasts = false;
        Tap(540, 960);
        Assert.Contains("click", over.Events);

        // A mask hides the parts of its children that lie outside it.
        var view = Box("view", Root.Transform, 200, 200, 200, 200);
        view.GameObject.AddComponent<RectMask>();
        // Both rects are centred on x 200: inside spans -100 to 500, view 100 to 300. The tap at
        // 450 is within inside's own rect but past the mask, so it must not arrive.
        var inside = Target("inside", view, 100, 100, 600, 600);
        Tap(200, 200);
        Assert.Contains("click", inside.Events);
        inside.Events.Clear();
        Tap(450, 200);
        Assert.Empty(inside.Events);
    }

    [Fact]
    public void Buttons_call_operations_by_name_with_no_argument_or_one_and_respect_interactable()
    {
        var targetGo = new GameObject("target");
        var target = targetGo.AddComponent<ClickTarget>();
        var rt = Box("button", Root.Transform, 540, 960, 300, 120);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.Bindings.Add(new EventBinding { Target = targetGo, Operation = "OnPlay" });
        button.OnClick.Bindings.Add(new EventBinding { Target = targetGo, Operation = "OnSound", Argument = "click", HasArgument = true });
        // ClickTarget has no such method. The failed lookup has to show up in Errors without
        // keeping the Clicked handler from running.
        button.OnClick.Bindings.Add(new EventBinding { Target = targetGo, Operation = "Missing" });
        int clicked = 0;
        button.Clicked += () => clicked++;
        // A label on the button: the hit goes to the label, the click up to the button.
        var text = Rect("text", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        text.GameObject.AddComponent<Label>().Text = "开始";

        Tap(540, 960);
        Assert.Equal(new[] { "OnPlay", "OnSound click" }, target.Calls);
        Assert.Equal(1, clicked);
        Assert.Contains(Errors, e => e.Contains("Missing"));

        button.Interactable = false;
        Tap(540, 960);
        Assert.Equal(1, clicked);

        // A group above that is not interactable refuses it too.
        button.Interactable = true;
        // The button itself is interactable again, so the refusal below can come from this group
        // alone.
        var group = Root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(540, 960);
        Assert.Equal(1, clicked);
        group.Interactable = true;
        Tap(540, 960);
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void A_drag_on_a_button_in_a_scroll_view_scrolls_instead_of_clicking()
    {
        var view = Box("view", Root.Transform, 540, 960, 1000, 400);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollView>();
        // Without inertia the content stays where the release leaves it, so exact positions can be
        // asserted.
        scroll.Vertical = false; scroll.Inertia = false;
        // The content hangs from the view's left edge and is 3000 wide in a view of 1000, so it
        // can travel 2000 units; the normalized position is the distance travelled divided by
        // that.
        var content = Rect("content", view, new(0, 0), new(0, 1), new(0, 0.5f), new(3000, 0));
        scroll.Content = content;
        var b = Rect("b", content, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(200, 200), new(300, 0));
        b.GameObject.AddComponent<Image>();
        var button = b.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        Host.RunFrame();
        float x = Left(b);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        // x is 240: the view's left edge at 40, plus 300 to b's centre, less half of b's width.
        // The pointer goes from b's centre at 340 to 40, so b's left edge ends at -60 and the
        // position is 300 / 2000 = 0.15.
        Drag(new(x + 100, 960), new(x + 60, 960), new(x - 100, 960), new(x - 200, 960));
        Assert.Equal(0, clicks);
        Assert.Equal(x - 300, Left(b), 1);
        Assert.Equal(300f / 2000f, scroll.HorizontalNormalizedPosition, 3);

        // Dragging the other way stops at the start.
        Drag(new(540, 960), new(600, 960), new(1060, 960));
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        // Code sets the position: the far end shows the content's right edge at the view's right edge.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        // At position 1 the content's left edge is at 40 - 2000 = -1960, which puts its right edge
        // at 1040.
        Assert.Equal(540 + 500, c[2].X, 1);
        scroll.HorizontalNormalizedPosition = 0.5f;
        content.GetWorldCorners(c);
        Assert.Equal(40 - 1000, c[0].X, 1);

        // Back at the start, a plain tap on the button clicks it.
        scroll.HorizontalNormalizedPosition = 0f;
        Tap(Left(b) + 100, 960);
        Assert.Equal(1, clicks);
    }

    private static float Left(RectTransform rt)
    {
        // Corner 0 serves as the left edge, which holds for unturned rects like the ones measured
        // here.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return c[0].X;
    }
}
