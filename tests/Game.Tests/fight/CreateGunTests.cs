/*
 * Pins down how CreateGun edits its outline of points and places muzzles on them. The point tests
 * call InsertPoint and DeletePoint and read m_Vertexes back. The placement test then runs the
 * sequence the tool expects: InstantiateGuns, SetDir, ClearGuns.
 */
using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class CreateGunTests
{
    private static CreateGun Tool(Vector3 at)
    {
        var go = new GameObject("layout");
        go.Transform.Position = at;
        go.AddComponent<Guns>();
        return go.AddComponent<CreateGun>();
    }

    /// <summary>
    /// The template is inactive, so its copies have to be switched on one by one before they count
    /// as working muzzles.
    /// </summary>
    private static GameObject Muzzle()
    {
        var m = new GameObject("muzzle");
        m.SetActive(false);
        m.AddComponent<Gun>();
        return m;
    }

    [Fact]
    public void Inserting_at_zero_halves_the_edge_from_the_last_point()
    {
        using var kit = new FightTestKit();
        var c = Tool(Vector3.Zero);
        // The default outline is a square of four corners. Index 0 has no earlier point, so the
        // last one (-1, 1) is paired with (1, 1), giving (0, 1).
        c.InsertPoint(0);
        Assert.Equal(new[] { new Vector3(0, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0) }, c.m_Vertexes);
        c.InsertPoint(2);
        Assert.Equal(new Vector3(1, 0, 0), c.m_Vertexes[2]);
    }

    [Fact]
    public void Deleting_removes_the_first_equal_point_and_an_index_outside_changes_nothing()
    {
        using var kit = new FightTestKit();
        var c = Tool(Vector3.Zero);
        c.m_Vertexes = new[] { new Vector3(5, 0, 0), new Vector3(1, 1, 0), new Vector3(5, 0, 0) };
        // Index 2 holds (5, 0, 0), but removal goes by value, so the equal point at index 0 is the
        // one that goes.
        c.DeletePoint(2);
        Assert.Equal(new[] { new Vector3(1, 1, 0), new Vector3(5, 0, 0) }, c.m_Vertexes);
        c.DeletePoint(7);
        c.InsertPoint(-1);
        Assert.Equal(2, c.m_Vertexes.Length);
        Assert.Equal(2, kit.Lines.Count(l => l.Contains("顶点序号超出范围")));
    }

    [Fact]
    public void Placed_muzzles_sit_on_the_points_face_the_centre_or_one_line_and_clear_away()
    {
        using var kit = new FightTestKit();
        var c = Tool(new Vector3(2, 3, 0));
        c.InstantiateGuns(Muzzle());
        var t = c.Transform;
        Assert.Equal(4, t.ChildCount);
        // Points are relative to the object: (2, 3) plus corner (1, 1) is (3, 4).
        Assert.Equal(new Vector3(3, 4, 0), t.GetChild(0).Position);
        Assert.Equal(new Vector3(1, 4, 0), t.GetChild(3).Position);

        c.SetDir(CreateGun.DirType.Point); // m_Dir zero: the object's own centre
        for (var k = 0; k < 4; k++)
        {
            var m = t.GetChild(k);
            var toCentre = Vector3.Normalize(t.Position - m.Position);
            Assert.Equal(toCentre.X, m.Up.X, 4);
            Assert.Equal(toCentre.Y, m.Up.Y, 4);
        }
        c.m_Dir = new Vector3(0, 5, 0);
        c.SetDir(CreateGun.DirType.Line);
        for (var k = 0; k < 4; k++) Assert.Equal(0f, PhysicSys.AngleOf(t.GetChild(k)), 3);

        // The placed muzzles work as the group's muzzles.
        for (var k = 0; k < 4; k++) t.GetChild(k).GameObject.SetActive(true);
        Assert.All(WeaponKit.All<Gun>(c), g => Assert.Same(c.GetComponent<Guns>(), g.m_Guns));
        var other = new GameObject("not a muzzle");
        other.Transform.SetParent(t, false);
        // Clearing picks out children that carry a Gun, so the plain child stays.
        c.ClearGuns();
        Assert.Equal(1, t.ChildCount);
        Assert.Same(other.Transform, t.GetChild(0));
    }
}
