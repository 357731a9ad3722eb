/*
 * Checks that skipping layout passes leaves the same rects and vertices as running a pass every
 * time. Run builds a scene of lists, grids and fitted labels in a reset world, lets it settle,
 * counts the passes in steady frames, then applies one named change and runs a frame. The test
 * calls it with and without skipping, and once more with no change as a baseline. Describe writes
 * the rects as text for the comparison. The layout switch and the label measurer are static, so
 * Run sets both itself.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The layout pass is skipped while nothing that can move UI changed. Each change below is made to a steady UI (whose
/// passes were being skipped) and one frame runs; the rects and the drawn UI must come out exactly as with a pass run
/// every time, and the change must have been seen (a pass ran).
/// </summary>
[Collection("Sequential")]
public sealed class LayoutChangeTests : UITestBase
{
    private sealed class Fixture
    {
        public RectTransform Root = null!, List = null!, Fitted = null!, Grid = null!, Row = null!, Stray = null!;
        public VerticalLayoutGroup ListGroup = null!;
        public GridLayoutGroup GridGroup = null!;
        public HorizontalLayoutGroup RowGroup = null!;
        public ContentSizeFitter ListFitter = null!, FittedFitter = null!;
        public Label FittedLabel = null!, RowLabel = null!;
        public LayoutElement Element = null!;
        public Image RowImage = null!;
        public Canvas Canvas = null!;
        public GameObject Holder = null!, Loose = null!;
        public RectTransform Box = null!;
        /// <summary>
        /// Kept in the order they were created: Rows[1] carries RowLabel and Rows[2] carries
        /// Element.
        /// </summary>
        public readonly List<RectTransform> Rows = new();
        /// <summary>
        /// Runs one frame in the current run's mode; Run sets it after Build and before a change
        /// can call it.
        /// </summary>
        public Action Tick = () => { };
    }

    private static RectTransform NewRect(string name, Transform parent, Vector2 size)
    {
        // Anchors and pivot are all at the top left, so a rect that no group places hangs from its
        // parent's top-left corner.
        var rt = Rect(name, parent, new(0, 1), new(0, 1), new(0, 1), size);
        return rt;
    }

    private static Fixture Build(Canvas canvas, RectTransform root)
    {
        var f = new Fixture { Root = root, Canvas = canvas };
        // A list that sizes its rows from their labels and itself from its rows.
        f.List = NewRect("list", root, new(600, 100));
        f.ListGroup = f.List.GameObject.AddComponent<VerticalLayoutGroup>();
        f.ListGroup.PaddingTop = 20; f.ListGroup.Spacing = 10;
        // The group takes the row sizes from what the rows wish for. With no forced height, spare
        // room is not shared out, so a changed wish shows in the row itself.
        f.ListGroup.ChildControlWidth = true; f.ListGroup.ChildControlHeight = true; f.ListGroup.ChildForceExpandHeight = false;
        f.ListFitter = f.List.GameObject.AddComponent<ContentSizeFitter>();
        // The list's height follows from its top padding of 20, two gaps of 10 and the three row
        // heights, so one changed row also resizes the list.
        f.ListFitter.VerticalFit = FitMode.PreferredSize;
        // Its picture wishes a size too: the fitter takes the larger wish, the picture's once the group is gone.
        f.List.GameObject.AddComponent<Image>().Sprite = Sprites.White;
        for (int i = 0; i < 3; i++)
        {
            var row = NewRect("row" + i, f.List, new(100, 40));
            var l = row.GameObject.AddComponent<Label>();
            l.Text = "row " + i + " with some words to wrap over two lines";
            l.FontSize = 30;
            f.Rows.Add(row);
            if (i == 1) f.RowLabel = l;
        }
        // Gives the last row a height wish besides its label's, for the cases that alter the wish
        // or take the row out of the layout.
        f.Element = f.Rows[2].GameObject.AddComponent<LayoutElement>();
        f.Element.PreferredHeight = 90;
        // A label that sizes itself to its text.
        f.Fitted = NewRect("fitted", root, new(10, 10));
        f.FittedLabel = f.Fitted.GameObject.AddComponent<Label>();
        f.FittedLabel.Text = "fitted";
        // Without wrapping the width follows the text alone, so a longer text has to widen the
        // rect.
        f.FittedLabel.Wrap = false;
        f.FittedFitter = f.Fitted.GameObject.AddComponent<ContentSizeFitter>();
        f.FittedFitter.HorizontalFit = FitMode.PreferredSize; f.FittedFitter.VerticalFit = FitMode.PreferredSize;
        // A grid of cells.
        f.Grid = Rect("grid", root, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 400));
        f.GridGroup = f.Grid.GameObject.AddComponent<GridLayoutGroup>();
        f.GridGroup.CellSize = new Vector2(150, 100);
        // The cells start at 10 by 10, unlike the group's 150 by 100, so their sizes show that the
        // grid ran. With two fixed columns the five cells fall into rows of 2, 2 and 1.
        for (int i = 0; i < 5; i++) NewRect("cell" + i, f.Grid, new(10, 10)).GameObject.AddComponent<Image>();
        // A row whose image wishes its sprite's size.
        f.Row = Rect("row", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(800, 120));
        f.RowGroup = f.Row.GameObject.AddComponent<HorizontalLayoutGroup>();
        f.RowGroup.ChildControlWidth = true; f.RowGroup.ChildForceExpandWidth = false;
        f.RowImage = NewRect("image", f.Row, new(10, 10)).GameObject.AddComponent<Image>();
        // Stands after the image in the row, so a change of the image's width shifts this one as
        // well.
        NewRect("other", f.Row, new(70, 10)).GameObject.AddComponent<Image>();
        // A box whose children nothing places yet.
        f.Box = NewRect("box", root, new(300, 300));
        // The children are 80 and 120 wide and have no group above them until the "group added"
        // case gives the box one.
        for (int i = 0; i < 2; i++) NewRect("box child" + i, f.Box, new(80 + 40 * i, 50));
        // A plain object inside the canvas, and a plain one outside it carrying a fitted label.
        f.Holder = new GameObject("holder");
        f.Holder.Transform.SetParent(root, false);
        f.Loose = new GameObject("loose");
        // Loose has no rect and no canvas above it. One case hangs it under Holder, which brings
        // this label into the canvas below two plain transforms.
        f.Stray = Rect("stray", f.Loose.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));
        var strayLabel = f.Stray.GameObject.AddComponent<Label>();
        strayLabel.Text = "stray label"; strayLabel.Wrap = false;
        var strayFit = f.Stray.GameObject.AddComponent<ContentSizeFitter>();
        strayFit.HorizontalFit = FitMode.PreferredSize;
        return f;
    }

    /// <summary>
    /// The frame that Run adds after a change has to notice the change's last step. Where Tick is
    /// called in between, the earlier steps have already had their frame: "fitter switched on after
    /// the text changed" edits the text while the fitter is off, runs a frame, and then just
    /// enables the fitter. The case that switches the group off and on has no Tick, so the group
    /// ends enabled as before and the new spacing is what differs.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Changes = new()
    {
        ["group padding"] = f => f.ListGroup.PaddingLeft = 35,
        ["group spacing"] = f => f.ListGroup.Spacing = 25,
        ["group alignment"] = f => f.RowGroup.ChildAlignment = TextAnchor.LowerRight,
        ["group stops stretching widths"] = f => f.ListGroup.ChildForceExpandWidth = false,
        ["group reversed"] = f => f.ListGroup.ReverseArrangement = true,
        ["group switched off, spacing changed, switched on"] = f => { f.ListGroup.Enabled = false; f.ListGroup.Spacing = 40; f.ListGroup.Enabled = true; },
        ["group removed"] = f => GameObject.Destroy(f.ListGroup),
        ["group added"] = f => f.Box.GameObject.AddComponent<VerticalLayoutGroup>(),
        ["grid cell size"] = f => f.GridGroup.CellSize = new Vector2(90, 60),
        ["grid spacing"] = f => f.GridGroup.Spacing = new Vector2(8, 12),
        ["grid constraint"] = f => { f.GridGroup.Constraint = GridConstraint.FixedColumnCount; f.GridGroup.ConstraintCount = 2; },
        ["grid start corner and axis"] = f => { f.GridGroup.StartCorner = GridCorner.LowerRight; f.GridGroup.StartAxis = GridAxis.Vertical; },
        ["row added"] = f => NewRect("new row", f.List, new(50, 50)).GameObject.AddComponent<Label>().Text = "new",
        ["row destroyed"] = f => GameObject.Destroy(f.Rows[0].GameObject),
        ["row switched off"] = f => f.Rows[1].GameObject.SetActive(false),
        ["row moved first"] = f => f.Rows[2].SetAsFirstSibling(),
        ["row moved to another group"] = f => f.Rows[1].SetParent(f.Row, false),
        ["row scaled"] = f => f.Rows[0].LocalScale = new Vector3(1, 0.5f, 1),
        ["row label text"] = f => f.RowLabel.Text = "a much longer text for this row, one that wraps over three lines or more, far more than the two lines before",
        ["row label font size"] = f => f.RowLabel.FontSize = 44,
        ["row label wrapping off"] = f => f.RowLabel.Wrap = false,
        ["row label line spacing"] = f => f.RowLabel.LineSpacing = 1.5f,
        ["row label switched on with a new text"] = f => { f.RowLabel.Enabled = false; f.RowLabel.Text = "a new text, longer than the one before it, long enough to wrap over three lines of the row or more"; f.Tick(); f.RowLabel.Enabled = true; },
        ["element height"] = f => f.Element.PreferredHeight = 140,
        ["element ignored"] = f => f.Element.IgnoreLayout = true,
        ["element added"] = f => f.Rows[0].GameObject.AddComponent<LayoutElement>().PreferredHeight = 75,
        ["fitted label text"] = f => f.FittedLabel.Text = "fitted, and longer",
        ["fitted label rich text off"] = f => { f.FittedLabel.Text = "<b>bold</b>"; f.Tick(); f.FittedLabel.RichText = false; },
        ["fitter mode"] = f => f.ListFitter.HorizontalFit = FitMode.PreferredSize,
        ["fitter switched on after the text changed"] = f => { f.FittedFitter.Enabled = false; f.FittedLabel.Text = "changed while off"; f.Tick(); f.FittedFitter.Enabled = true; },
        ["list width"] = f => f.List.SizeDelta = new Vector2(420, f.List.SizeDelta.Y),
        ["list anchors"] = f => { f.List.AnchorMin = new Vector2(0, 0.5f); f.List.AnchorMax = new Vector2(1, 0.5f); },
        ["list pivot"] = f => f.List.Pivot = new Vector2(0.5f, 0.5f),
        ["list moved"] = f => f.List.LocalPosition = new Vector3(100, 300, 0),
        ["image sprite"] = f => f.RowImage.Sprite = Sprites.White,
        ["image switched off"] = f => f.RowImage.GameObject.SetActive(false),
        ["text measurer"] = f => Label.Measurer = new HalfMeasurer(),
        ["screen size"] = f => Engine.Screen.SetSize(600, 900),
        ["canvas reference size"] = f => f.Canvas.ReferenceWidth = 900,
        ["canvas match on a screen of another shape"] = f => { Engine.Screen.SetSize(600, 900); f.Tick(); f.Canvas.MatchWidthOrHeight = 0f; },
        ["plain object with a rect brought into the canvas"] = f => f.Loose.Transform.SetParent(f.Holder.Transform, false),
        ["plain holder switched off and on with a row under it"] = f => { f.Rows[0].SetParent(f.Holder.Transform, false); f.Tick(); f.Holder.SetActive(false); f.Tick(); f.Holder.SetActive(true); },
    };

    /// <summary>
    /// The empty string is not among the keys; the test passes it to Run for the baseline without a
    /// change.
    /// </summary>
    public static TheoryData<string> ChangeNames()
    {
        var d = new TheoryData<string>();
        foreach (var k in Changes.Keys) d.Add(k);
        return d;
    }

    private sealed class HalfMeasurer : ITextMeasurer
    {
        public float Advance(int codepoint, float size) => size * 0.3f;
        public float LineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// What one run leaves behind. The test judges the two pass counts for the skipping run and
    /// compares the rects and vertices between runs.
    /// </summary>
    private record Outcome(string Rects, DrawVertex[] Vertices, int PassesWhileSteady, int PassesAfterChange);

    // Builds the fixture on a fresh world, lets it settle, makes the change and runs one frame.
    private static Outcome Run(string change, bool skipping)
    {
        // One test calls this method three times, so each call has to begin with an empty world of
        // its own.
        World.ResetForTests();
        // Set for each run because the "text measurer" case replaces it, and the next run must not
        // inherit that.
        Label.Measurer = new FixedWidthMeasurer();
        var ui = UISystem.Install();
        var host = new HeadlessHost(0.02f, 540, 960);
        var (canvas, root) = MakeCanvas("Canvas", 0);
        var f = Build(canvas, root);
        // The mode is set right before the frame it applies to, so frames run from inside a change
        // follow the same mode as the others.
        f.Tick = () => { UISystem.LayoutEveryPass = !skipping; host.RunFrame(); };
        // The new scene gets three frames to settle; passes run in them are left out of the steady
        // count.
        f.Tick(); f.Tick(); f.Tick();
        int steady = ui.LayoutPasses;
        f.Tick(); f.Tick();
        int passesWhileSteady = ui.LayoutPasses - steady;
        // Read ahead of the change, so passes in frames that the change runs through Tick count as
        // well as those in the final frame.
        int before = ui.LayoutPasses;
        if (change.Length > 0) Changes[change](f);
        f.Tick();
        // ToArray copies the vertices, so the frames of a later run cannot alter this outcome.
        var outcome = new Outcome(Describe(root, f.Stray), RenderPipeline.Screen.Vertices.ToArray(), passesWhileSteady, ui.LayoutPasses - before);
        // The switch is static; cleared here, it does not force a pass on whatever runs next.
        UISystem.LayoutEveryPass = false;
        return outcome;
    }

    private static string Describe(RectTransform root, RectTransform stray)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(Transform t)
        {
            // A plain transform writes no line, but the walk still goes through it, as rects may
            // hang below. The active flag is written too, so a rect that differs just in being
            // switched off does not pass as equal.
            if (t is RectTransform rt)
                sb.Append(FormattableString.Invariant(
                    $"{rt.Name} {rt.GameObject.ActiveInHierarchy} lp={rt.LocalPosition} ap={rt.AnchoredPosition} sd={rt.SizeDelta} size={rt.Size}\n"));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        // While Loose is outside the canvas its parent is null, so stray is not below root and
        // needs its own walk. Once Loose hangs under Holder, the first walk has already written
        // stray, and a second would list it twice.
        if (stray.Parent?.Parent == null) Walk(stray);
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_that_moves_ui_lays_it_out_again_exactly_as_a_pass_every_time_would(string change)
    {
        var every = Run(change, skipping: false);
        var skipped = Run(change, skipping: true);
        // Without this a run that laid out in every frame would pass the comparisons below while
        // skipping nothing.
        Assert.Equal(0, skipped.PassesWhileSteady);
        Assert.True(skipped.PassesAfterChange > 0, "the change was not seen");
        // The text holds local and anchored positions, size deltas and sizes, so a wrong rect
        // fails here even when it draws nothing and the vertices agree.
        Assert.Equal(every.Rects, skipped.Rects);
        Assert.Equal(every.Vertices, skipped.Vertices);
        // The change did move something: otherwise the case shows nothing.
        var unchanged = Run("", skipping: false);
        Assert.NotEqual(unchanged.Rects, every.Rects);
    }
}
