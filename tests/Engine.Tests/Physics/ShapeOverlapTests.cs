/*
 * Checks WorldShape.Overlaps on pairs of circles, boxes, polygons and edges, and the hull built
 * from a concave outline. One table feeds a single theory that asks the question in both
 * directions, so a new case needs only a row. Many rows come in near pairs just inside and just
 * outside contact, which pins the boundary closely.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// Touching counts as overlap: centres 1 apart with radii of 0.5 are true. Near misses are
    /// worked out from the geometry. A circle at (1.1, 1.1) is 0.141 from the box corner, beyond
    /// its radius of 0.1, while at (1.05, 1.05) it is 0.071 away. The triangle's long side is x + y
    /// = 2, so (1.2, 1.2) lies 0.283 off it, between the radii 0.2 and 0.3. Two edges give false
    /// even where they cross.
    /// </summary>
    public static TheoryData<string, WorldShape, WorldShape, bool> Pairs => new()
    {
        { "circles overlapping", S.Circle(0, 0, 0.5f), S.Circle(0.9f, 0, 0.5f), true },
        { "circles touching", S.Circle(0, 0, 0.5f), S.Circle(1f, 0, 0.5f), true },
        { "circles apart", S.Circle(0, 0, 0.5f), S.Circle(1.1f, 0, 0.5f), false },
        { "circle inside circle", S.Circle(0, 0, 2f), S.Circle(0.3f, 0, 0.1f), true },
        { "circle off a box corner (boxes' bounds overlap)", S.Box(0, 0, 1, 1), S.Circle(1.1f, 1.1f, 0.1f), false },
        { "circle over a box corner", S.Box(0, 0, 1, 1), S.Circle(1.05f, 1.05f, 0.1f), true },
        { "circle inside a box", S.Box(0, 0, 1, 1), S.Circle(0.2f, -0.3f, 0.1f), true },
        { "circle at the tip of a turned box", S.Box(0, 0, 1, 1, 45), S.Circle(1.5f, 0, 0.1f), true },
        { "circle past the tip of a turned box", S.Box(0, 0, 1, 1, 45), S.Circle(1.6f, 0, 0.1f), false },
        { "box corner into box", S.Box(0, 0, 1, 1), S.Box(2.3f, 0, 1, 1, 45), true },
        { "box corner short of box", S.Box(0, 0, 1, 1), S.Box(2.5f, 0, 1, 1, 45), false },
        { "diamond and box, bounds overlap, separated on a face", S.Box(0, 0, 1, 1, 45), S.Box(1.25f, 1.25f, 0.5f, 0.5f), false },
        { "diamond and box overlapping", S.Box(0, 0, 1, 1, 45), S.Box(1.2f, 1.2f, 0.5f, 0.5f), true },
        { "box inside box", S.Box(0, 0, 2, 2), S.Box(0.5f, 0.5f, 0.2f, 0.2f, 30), true },
        { "triangle and circle near its long side", S.Poly(0, 0, 2, 0, 0, 2), S.Circle(1.2f, 1.2f, 0.2f), false },
        { "triangle and circle over its long side", S.Poly(0, 0, 2, 0, 0, 2), S.Circle(1.2f, 1.2f, 0.3f), true },
        { "clockwise triangle still works", S.Poly(0, 0, 0, 2, 2, 0), S.Circle(1.2f, 1.2f, 0.3f), true },
        { "triangle and box apart", S.Poly(0, 0, 2, 0, 0, 2), S.Box(1.5f, 1.5f, 0.2f, 0.2f), false },
        { "hexagon and box overlapping", S.Poly(1, 0, 0.5f, 0.87f, -0.5f, 0.87f, -1, 0, -0.5f, -0.87f, 0.5f, -0.87f), S.Box(1.1f, 0, 0.2f, 0.2f), true },
        { "edge through a circle", S.Edge(-2, 0, 2, 0), S.Circle(0, 0.4f, 0.5f), true },
        { "edge under a circle", S.Edge(-2, 0, 2, 0), S.Circle(0, 0.6f, 0.5f), false },
        { "edge ending short of a box", S.Edge(-2, 0, 0.8f, 0), S.Box(1, 0, 0.1f, 0.1f), false },
        { "edge ending inside a box", S.Edge(-2, 0, 0.95f, 0), S.Box(1, 0, 0.1f, 0.1f), true },
        { "bent polyline reaching a box with its second leg", S.Edge(0, 0, 0, 2, 2, 2), S.Box(1.5f, 2.1f, 0.2f, 0.2f), true },
        { "bent polyline passing a box in its inner corner", S.Edge(0, 0, 0, 2, 2, 2), S.Box(1, 1, 0.3f, 0.3f), false },
        { "edges crossing never collide", S.Edge(-1, 0, 1, 0), S.Edge(0, -1, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pair_overlaps_as_expected_either_way_round(string name, WorldShape a, WorldShape b, bool expected)
    {
        // The order of the shapes may select a different code path for mixed kinds, so both orders
        // must agree.
        Assert.True(expected == a.Overlaps(b), name);
        Assert.True(expected == b.Overlaps(a), name + " (swapped)");
    }

    [Fact]
    public void A_concave_outline_becomes_its_hull()
    {
        // An L shape: its hull covers the notch.
        var l = S.Poly(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        // Of the six corners only the notch at (1, 1) lies inside the hull and is dropped.
        Assert.Equal(5, l.Count);
        // The hull closes the notch with the line x + y = 3. The circle's centre sums to 2.6, so
        // it is inside the hull though outside the L.
        Assert.True(l.Overlaps(S.Circle(1.3f, 1.3f, 0.05f)));
    }
}
