/*
 * Tests gameConfigP2, the variant that holds two planes and shows one at a time. Setup replaces
 * the template loader with two in-memory planes, puts the component on a main camera and runs a
 * frame; each test then calls InstantiateP2 before using the static plane fields. The static
 * characterName says which plane is showing, and PendakP2 relies on it to swap.
 */
using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class TwoPlaneTests
{
    private static (FightTestKit kit, gameConfigP2 p2) Setup()
    {
        var kit = new FightTestKit();
        var planes = new Dictionary<string, GameObject>
        {
            ["Prefabs/Character/Red_1"] = PlaneTests.PlaneTemplate("Red_1", "Red_1"),
            ["Prefabs/Character/Gre_2"] = PlaneTests.PlaneTemplate("Gre_2", "Gre_2"),
        };
        // The loader must be in place before InstantiateP2 asks for a prefab. Other paths yield
        // null.
        Templates.Loader = p => planes.TryGetValue(p, out var t) ? t : null;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var p2 = cam.AddComponent<gameConfigP2>();
        kit.Host.RunFrame();
        return (kit, p2);
    }

    [Fact]
    public void The_variant_shows_one_plane_swaps_to_the_other_and_its_hurts_only_log()
    {
        var (kit, p2) = Setup();
        // Setup creates the kit but the test owns it, so it is disposed here when the test ends.
        using var _ = kit;
        p2.InstantiateP2(1101, 1202);
        var first = gameConfigP2.m_Player!;
        var second = gameConfigP2.m_Player2!;
        Assert.Equal(first.Name, gameConfigP2.characterName);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal("PlayerP2", first.Tag);
        Assert.False(first.Transform.GetChild(0).GameObject.GetComponent<playerConfig>()!.isLocalUser);

        var hp = gameConfigP2.playerHp;
        p2.playerHurt(10);
        Assert.Equal(hp, gameConfigP2.playerHp);
        Assert.Contains(kit.Lines, l => l == "P2不直接收到伤害");

        // Moving the first plane off its start point makes the later check meaningful: the second
        // must appear where the first stood.
        first.Transform.Position = new System.Numerics.Vector3(2, 3, 0);
        p2.PendakP2();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), second.Transform.Position);
        Assert.Equal(second.Name, gameConfigP2.characterName);
    }

    [Fact]
    public void With_neither_plane_shown_a_swap_is_refused_with_the_error_line()
    {
        var (kit, p2) = Setup();
        using var _ = kit;
        p2.InstantiateP2(1101, 1202);
        // A name matching neither plane leaves the swap with nothing to swap from, so it logs the
        // error and the first plane stays shown.
        gameConfigP2.characterName = "nobody";
        p2.PendakP2();
        Assert.Contains(kit.Errors, e => e == gameConfigP2.NoThirdPlane);
        Assert.True(gameConfigP2.m_Player!.ActiveSelf);
    }
}
