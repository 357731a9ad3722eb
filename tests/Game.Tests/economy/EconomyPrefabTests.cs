/*
 * Checks the economy window prefabs in the content folder beside the test binaries, first with the
 * content checker and then by using two of them. Spawn points the static resource root at that
 * folder, loads a template and returns an instance of it, and the tests press the instance's own
 * buttons to prove that the prefab's wiring reaches the window code.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using Game.Economy;
using Game.Tests.UI;

namespace Game.Tests.Economy;

[Collection("Sequential")]
public sealed class EconomyPrefabTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static GameObject Spawn(string name)
    {
        // Set before each load, because the root is static and another test may have left a
        // different one.
        Resources.ContentRoot = ContentRoot;
        var template = Prefabs.Load("Prefabs/Economy/" + name);
        Assert.True(template != null, "prefab does not load: " + name);
        return GameObject.Instantiate(template!);
    }

    [Fact]
    public void Every_economy_prefab_loads_without_a_problem()
    {
        using var kit = new WindowTestKit();
        var problems = ContentChecker.CheckContentRoot(ContentRoot).Where(p => p.StartsWith("Prefabs/Economy/", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Reward_window_prefab_shows_a_grant_and_its_confirm_button_clears_the_tiles()
    {
        using var k = new EconomyTestKit();
        var win = Spawn("GetItemWin").GetComponent<GetItemWinManager>()!;
        k.Plans.GetItemWinManager = win;
        k.Plans.AddItem(PlanConfig.Coins, 300, 0);
        k.Plans.AddItem(PlanConfig.Diamonds, 5, 0);
        // Each grant gets its own tile in the order it was added, so tile 0 holds the 300 coins.
        Assert.Equal(2, win.TileCount);
        Assert.Equal("300", win.Tile(0)!.RightText!.Text);
        k.W.Frames(16);
        win.Transform.Find("Panel/Confirm")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(0, win.TileCount);
        Assert.True(k.W.Logged("enterGetItemWinWin"));
    }

    [Fact]
    public void Ladder_prefab_builds_one_row_per_tier_and_a_row_button_claims()
    {
        using var k = new EconomyTestKit();
        var ladder = Spawn("AdWorkWin").GetComponent<AdWorkWinManager>()!;
        // One watched ad is enough to claim the first tier, which pays 500 coins.
        Game.Data.UserConfig.WorkAdNum = 1;
        long coins = Game.Data.UserConfig.JinBi;
        ladder.OpenWin();
        Assert.Equal(Game.Data.AllConfig.GetAdWorkCount(), ladder.RowCount);
        k.W.Frames(16);
        ladder.Row(0)!.AdWorkButton!.Press();
        Assert.Equal(coins + 500, Game.Data.UserConfig.JinBi);
    }
}
