/*
 * Checks that reusing the pointer's last hit gives the same hovered graphic as searching the UI
 * again. Build makes the scene, Changes pairs a pointer position with an edit, and Check runs
 * three frames, applies the edit and runs three more. FreshWalk, a system ordered just after
 * UISystem, repeats the hit test with reuse turned off, so both answers come from the same state.
 * The rise of the static counter HitsReused tells whether the routing reused its hit.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The pointer's hit is kept while nothing it came from changed. Each change below is made with the pointer standing on
/// a steady UI (overlapping images, a label, a group, a mask, a second canvas); every frame's hovered graphic must be
/// what a fresh walk finds, the frame after the change must have walked afresh, and the steady frames must not have.
/// </summary>
[Collection("Sequential")]
public sealed class KeptHitTests : UITestBase
{
    private sealed class Fixture
    {
        public RectTransform Panel = null!, Back = null!, Front = null!, Box = null!, Clipped = null!, TopRoot = null!;
        public Image BackImage = null!, FrontImage = null!, ClippedImage = null!, TopImage = null!;
        public Label Label = null!;
        public CanvasGroup Group = null!;
        public RectMask Mask = null!;
        public Canvas Top = null!;
        /// <summary>
        /// In canvas units. Check converts it to screen pixels for each recorded frame, so a change
        /// moves the pointer by assigning here.
        /// </summary>
        public Vector2 Pointer;
        /// <summary>
        /// Runs one extra frame from inside a change; it does nothing until the test sets it after
        /// Build.
        /// </summary>
        public Action Tick = () => { };
    }

    // Right after the UI's frame start: a fresh walk at the pointer, from the very state the routing walked (or not).
    private sealed class FreshWalk : IFrameSystem
    {
        public readonly List<Graphic?> Found = new();
        public int Order => UISystem.Current!.Order + 1;
        public void FrameStart()
        {
            var was = UISystem.KeptPictureOff;
            // The switch is static and would also turn off reuse for the routing in later frames,
            // so the old value is put back even when HitTest throws.
            UISystem.KeptPictureOff = true;
            try { Found.Add(UISystem.Current!.HitTest(Input.PointerPosition)); }
            finally { UISystem.KeptPictureOff = was; }
        }
    }

    private Fixture Build()
    {
        var f = new Fixture();
        f.Panel = Box("panel", Root.Transform, 540, 960, 1000, 1800);
        f.Group = f.Panel.GameObject.AddComponent<CanvasGroup>();
        f.Back = Box("back", f.Panel, 500, 900, 400, 400);
        f.BackImage = f.Back.GameObject.AddComponent<Image>();
        // Added after back, so it lies on top. On the canvas front spans x 440 to 640 and back 340
        // to 740, which leaves OnBackOnly at 690 on back alone.
        f.Front = Box("front", f.Panel, 500, 900, 200, 200);
        f.FrontImage = f.Front.GameObject.AddComponent<Image>();
        f.Label = Box("label", f.Panel, 500, 600, 300, 100).GameObject.AddComponent<Label>();
        f.Label.Text = "label";
        f.Box = Box("box", f.Panel, 200, 300, 200, 200);
        f.Mask = f.Box.GameObject.AddComponent<RectMask>();
        // On the canvas this spans x -60 to 540, but its mask only 140 to 340: the image can be
        // hit at 190 and is cut off at 490.
        f.Clipped = Box("clipped", f.Box, 100, 100, 600, 100);
        f.ClippedImage = f.Clipped.GameObject.AddComponent<Image>();
        (f.Top, f.TopRoot) = MakeCanvas("Top", 3);
        f.TopImage = Box("over", f.TopRoot, 900, 1700, 200, 200).GameObject.AddComponent<Image>();
        return f;
    }

    // Canvas points (the panel's lower-left corner is at 40, 60).
    private static readonly Vector2 OnFront = new(540, 960), OnBackOnly = new(690, 960), OnLabel = new(540, 660),
        OnClipped = new(190, 360), PastMask = new(490, 360), OnTop = new(900, 1700);

    /// <summary>
    /// The positions are copied while this dictionary is built, and static initializers run in
    /// textual order, so the points must stay declared above it. In "front turned" the pointer is
    /// at (630, 1050), 90 units right of and above front's centre, inside its half-size of 100.
    /// After a turn of 0.7 radians that point lies about 127 along front's own x axis, so the hit
    /// falls to back.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 At, Action<Fixture> Make)> Changes = new()
    {
        ["nothing"] = (OnFront, _ => { }),
        ["pointer moved"] = (OnFront, f => f.Pointer = OnBackOnly),
        ["pointer moved by a hair"] = (OnFront, f => f.Pointer = OnFront + new Vector2(0.001f, 0)),
        ["front not a raycast target"] = (OnFront, f => f.FrontImage.RaycastTarget = false),
        ["label not a raycast target"] = (OnLabel, f => f.Label.RaycastTarget = false),
        ["front switched off"] = (OnFront, f => f.FrontImage.Enabled = false),
        ["front object switched off"] = (OnFront, f => f.Front.GameObject.SetActive(false)),
        ["front destroyed"] = (OnFront, f => { GameObject.Destroy(f.Front.GameObject); f.Tick(); }),
        ["front sent behind"] = (OnFront, f => f.Front.SetAsFirstSibling()),
        ["front moved away"] = (OnFront, f => f.Front.AnchoredPosition = new(100, 100)),
        ["front moved directly"] = (OnFront, f => f.Front.LocalPosition += new Vector3(300, 0, 0)),
        ["front scaled to nothing"] = (OnFront, f => f.Front.LocalScale = Vector3.Zero),
        ["front turned"] = (OnBackOnly + new Vector2(-60, 90), f => f.Front.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f)),
        ["group lets the pointer through"] = (OnFront, f => f.Group.BlocksRaycasts = false),
        ["group switched off after letting through"] = (OnFront, f => { f.Group.BlocksRaycasts = false; f.Group.Enabled = false; }),
        ["group added that lets through"] = (OnFront, f => f.Front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false),
        ["mask switched off"] = (PastMask, f => f.Mask.Enabled = false),
        ["mask moved"] = (OnClipped, f => f.Box.AnchoredPosition = new(700, 300)),
        ["image added"] = (OnBackOnly, f => Box("new", f.Panel, 650, 900, 50, 50).GameObject.AddComponent<Image>()),
        ["top canvas switched off"] = (OnTop, f => f.Top.Enabled = false),
        ["top canvas below"] = (OnTop, f => { Box("under", f.Panel, 900, 1700, 50, 50).GameObject.AddComponent<Image>(); f.Top.SortingOrder = -1; }),
        ["screen of the same shape, larger"] = (OnFront, f => Engine.Screen.SetSize(1080, 1920)),
        ["screen of another shape"] = (OnFront, f => Engine.Screen.SetSize(700, 900)),
        ["plain holder brought in, then moved"] = (OnBackOnly, f =>
        {
            var holder = new GameObject("holder");
            holder.Transform.SetParent(f.Panel, false);
            // The holder sits at the panel's centre (the front's place): the carried image lies under the pointer.
            Box("carried", holder.Transform, 150, 0, 50, 50).GameObject.AddComponent<Image>();
            // This frame lets the pointer find the carried image at (690, 960), so the holder's
            // move afterwards is what has to bring the answer back to the image behind.
            f.Tick();
            holder.Transform.LocalPosition = new Vector3(-2000, 0, 0);
        }),
    };

    /// <summary>
    /// The names alone are the theory's data; the test looks the delegates up in Changes.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_kept_hit_is_what_a_fresh_walk_finds_and_every_change_walks_again(string change)
    {
        var f = Build();
        f.Tick = () => Host.RunFrame();
        var (at, make) = Changes[change];
        f.Pointer = at;
        var walk = new FreshWalk();
        World.AddSystem(walk);
        // The walk system is taken out again even when an assertion in Check fails.
        try { Check(change, f, make, walk); }
        finally { World.RemoveSystem(walk); }
    }

    private void Check(string change, Fixture f, Action<Fixture> make, FreshWalk walk)
    {
        var hovered = new List<Graphic?>();
        var reused = new List<int>();
        void Frame()
        {
            // The move is sent in steady frames too: a move to the same place must not cost the
            // kept hit.
            Host.PointerMove(Screen(f.Pointer.X, f.Pointer.Y));
            // A change that calls Tick leaves an extra entry here, and Step expects exactly one
            // walk per frame.
            walk.Found.Clear();
            int before = UISystem.HitsReused;
            Host.RunFrame();
            reused.Add(UISystem.HitsReused - before);
            hovered.Add(UISystem.Hovered);
        }
        var fresh = new List<Graphic?>();
        void Step() { Frame(); fresh.Add(Assert.Single(walk.Found)); }
        for (int i = 0; i < 3; i++) Step();
        make(f);
        for (int i = 0; i < 3; i++) Step();
        // Two answers of "nothing" would agree without showing anything, so at least one frame
        // must hit. "mask switched off" starts with no hit at PastMask and gets one after the
        // change.
        Assert.Contains(hovered, h => h != null);
        Assert.Equal(fresh, hovered);
        // Index 0 is the first frame and is not judged, 1 and 2 are steady, and 3 is the first
        // frame after the change. The counts also rely on FreshWalk's own hit tests adding nothing
        // to HitsReused.
        Assert.Equal(new[] { 1, 1 }, reused.GetRange(1, 2));
        if (change != "nothing") Assert.Equal(0, reused[3]);
    }
}
