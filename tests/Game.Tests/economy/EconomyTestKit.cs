/*
 * Provides the fixture that economy tests run in. The constructor clears static state, builds the
 * window world, points the EconomyServices delegates at recording fields and then assembles the
 * camera's PlanConfig and the reward window. Tests act through Plans or Reward and read the
 * effects back from Messages, Refreshes and the reward tiles. Since the delegates are static, a
 * test must dispose its kit before another is created.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Tests.UI;

namespace Game.Tests.Economy;

/// <summary>
/// A window world with the shipped records, a `PlanConfig` on the main camera with named sprites, the reward
/// window with a tile template, and the economy's seams recording messages and refreshes.
/// </summary>
internal sealed class EconomyTestKit : IDisposable
{
    public readonly WindowTestKit W;
    public readonly PlanConfig Plans;
    public readonly GetItemWinManager Reward;
    public readonly List<string> Messages = new();
    public readonly List<(string title, string text)> LongTexts = new();
    public readonly List<int> Guides = new();
    public int Refreshes;
    private static readonly AtlasPage Page = new("econ-test", 16, 16);

    public static Sprite S(string name) => new(name, Page, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f);

    public EconomyTestKit()
    {
        // Runs before anything is built, so values left by an earlier test cannot leak into this
        // world.
        ClassWideState.ResetForTests();
        W = new();
        EconomyServices.ShowMessage = m => Messages.Add(m);
        EconomyServices.UpdateGameUI = () => Refreshes++;
        EconomyServices.ShowLongText = (t, x) => LongTexts.Add((t, x));
        EconomyServices.OpenGuide = id => Guides.Add(id);
        EconomyServices.HasMainScreen = () => true;

        // Camera.Main is used without a null check, so the window world has to exist by now.
        var cam = Camera.Main!.GameObject;
        Plans = cam.AddComponent<PlanConfig>();
        // Sprite names tie planes to colour lists: Red_1 and Red_3 serve items 1101 and 1103, and
        // a name found in no list has colour 0.
        Plans.ListPlanR.Add(S("Red_1")); Plans.ListPlanR.Add(S("Red_3"));
        Plans.ListPlanG.Add(S("Gre_1"));
        for (int i = 0; i < 8; i++) Plans.ListItemBg.Add(S("bg" + i));
        // Order matters: the tests expect "coin" for item 2101 and "diamond" for 2201.
        foreach (var n in new[] { "coin", "diamond", "pt", "reset" }) Plans.ListMoneyTitle.Add(S(n));
        EconomyServices.Plans = () => Plans;

        var win = new GameObject("GetItemWin", typeof(RectTransform));
        win.AddComponent<CanvasGroup>();
        Reward = win.AddComponent<GetItemWinManager>();
        Reward.Text1 = WindowTestKit.Child(win, "Text1").AddComponent<Label>();
        Reward.Text2 = WindowTestKit.Child(win, "Text2").AddComponent<Label>();
        Reward.ListPlanTitle = (RectTransform)WindowTestKit.Child(win, "Row").Transform;
        // The tile is 120 wide, and PlanConfigTests expects a row of two to be 240 wide.
        var tile = new GameObject("Tile", typeof(RectTransform));
        ((RectTransform)tile.Transform).SizeDelta = new Vector2(120, 120);
        var t = tile.AddComponent<PlanTitleManager>();
        t.PlanBg = WindowTestKit.Child(tile, "Bg").AddComponent<Image>();
        t.Plan = WindowTestKit.Child(tile, "Icon").AddComponent<Image>();
        t.ChildItem = WindowTestKit.Child(tile, "Child").AddComponent<Image>();
        t.RightText = WindowTestKit.Child(tile, "Num").AddComponent<Label>();
        t.isOnClickItemButton = true;
        // The template stays inactive so that it is not itself displayed as a tile.
        tile.SetActive(false);
        Reward.PlanTitle = tile;
        win.SetActive(false);
        Plans.GetItemWinManager = Reward;
    }

    public void Dispose()
    {
        // Static state is cleared first, dropping the recorders, before the world they belong to
        // goes away.
        ClassWideState.ResetForTests();
        W.Dispose();
    }
}
