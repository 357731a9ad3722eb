/*
 * Tests how RandomPublicationEnemyManager places enemy formations from the library in the game
 * configuration. Build swaps in the small library above, reloads the configuration and sets up a
 * spawner with three inactive templates; the tests then ask for a formation by number or let it
 * draw some at random. Placed turns the children of the enemy parent into a short string, so
 * position, order and active state are compared together. Formation numbers and slots both start
 * at 1.
 */
using System.Globalization;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Flow;
using Game.Tests.Data;

namespace Game.Tests.Flow;

[Collection("Sequential")]
public class AbyssFormationTests
{
    // A small library: two enemies; an empty formation; an id no template carries between two good ones.
    private const string Library = """
        [
          [ { "ID": 7, "PosX": -1.0, "PosY": 0.5 }, { "ID": 8, "PosX": 2.0, "PosY": 0.0 } ],
          [],
          [ { "ID": 7, "PosX": 0.0, "PosY": 0.0 }, { "ID": 99, "PosX": 1.0, "PosY": 1.0 }, { "ID": 8, "PosX": 0.0, "PosY": 2.0 } ]
        ]
        """;

    private sealed class Rig
    {
        public RandomPublicationEnemyManager Spawner = null!;
        public GameObject Parent = null!;
    }

    private static Rig Build(ChainKit kit)
    {
        // The real configuration is kept and only its formation list is replaced, so everything
        // else still loads. The text is encrypted again because the loader expects it that way,
        // and the reset drops any configuration loaded earlier so that NewJson reads this one.
        var tree = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(DataTestKit.SourcePath("GameConfig")))!;
        tree["敌机阵库"] = System.Text.Json.Nodes.JsonNode.Parse(Library);
        kit.Data.Templates["JsonConfig/GameConfig"] = RC4.Encrypt(tree.ToJsonString());
        AllConfig.ResetForTests();
        AllConfig.NewJson();

        var grid = new GameObject("Grid");
        var parent = new GameObject("Enemies");
        parent.Transform.SetParent(grid.Transform, false);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The camera stays inactive while the spawner gets its slot length and templates, and is
        // switched on only when they are complete. Otherwise the component could start up with an
        // empty list.
        cam.SetActive(false);
        var spawner = cam.AddComponent<RandomPublicationEnemyManager>();
        spawner.EnemyGroupLenght = 10f;
        // A and C share an id: the first in the list is the one copied.
        foreach (var (name, id) in new[] { ("A", 7), ("B", 8), ("C", 7) })
        {
            var t = new GameObject(name);
            t.SetActive(false);
            t.AddComponent<LogEnemyGroup>().EnemyID = id;
            spawner.ListEnemy.Add(t);
        }
        cam.SetActive(true);
        return new Rig { Spawner = spawner, Parent = parent };
    }

    private static string Placed(Rig rig)
    {
        var parts = new List<string>();
        for (var i = 0; i < rig.Parent.Transform.ChildCount; i++)
        {
            var c = rig.Parent.Transform.GetChild(i);
            // Only the first letter of the name is kept, so a suffix added to a copy does not
            // matter. Invariant culture keeps the decimal point the same on every machine.
            parts.Add(c.Name[..1] + "@" + c.Position.X.ToString(CultureInfo.InvariantCulture) + ","
                      + c.Position.Y.ToString(CultureInfo.InvariantCulture) + (c.GameObject.ActiveSelf ? "" : "(off)"));
        }
        return string.Join(";", parts);
    }

    // Rows: formation, slot, what stands under the enemy parent (template@x,y), whether an error is logged.
    [Theory]
    [InlineData(1, 1, "A@-1,10.5;B@2,10", false)]
    [InlineData(1, 4, "A@-1,40.5;B@2,40", false)]
    [InlineData(2, 3, "", false)]                   // a formation with no entries places nothing
    [InlineData(3, 2, "A@0,20;B@0,22", true)]       // the unknown id is logged and skipped, the rest still stand
    public void A_formation_stands_in_its_slot_with_copies_of_the_first_matching_template(int group, int slot, string placed, bool error)
    {
        using var kit = new ChainKit();
        var rig = Build(kit);
        // Height is slot × 10 + PosY: formation 1 in slot 4 puts A at 40 + 0.5 = 40.5 and B at 40.
        rig.Spawner.PublicationEnemyIndex(group, slot);
        Assert.Equal(placed, Placed(rig));
        Assert.Equal(error, kit.Errors.Any(e => e.Contains("99")));
        foreach (var t in rig.Spawner.ListEnemy) Assert.False(t!.ActiveSelf); // the templates stay as they were
    }

    [Fact]
    public void The_same_formation_may_stand_in_two_slots_of_one_set()
    {
        using var kit = new ChainKit();
        var rig = Build(kit);
        rig.Spawner.PublicationEnemyIndex(1, 1);
        rig.Spawner.PublicationEnemyIndex(1, 2);
        Assert.Equal("A@-1,10.5;B@2,10;A@-1,20.5;B@2,20", Placed(rig));
        // Formation 1 has one entry with PosX −1, so placing it twice logs that value twice.
        Assert.Equal(2, kit.Count("-1"));  // each entry's PosX is logged
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(4)]
    public void Drawn_formations_fill_slots_one_to_n_with_numbers_from_the_whole_library(int count)
    {
        using var kit = new ChainKit();
        var rig = Build(kit);
        GameRandom.Seed(11);
        // A second source with the same seed foretells the spawner's draws. This holds only while
        // the spawner makes one draw per slot, in slot order, from the same range.
        var twin = new RandomSource(11);
        var expected = new List<string>();
        for (var slot = 1; slot <= count; slot++)
        {
            // The upper bound is exclusive, so this gives 1 to 3. For counts of −1 and 0 the loop
            // does not run and nothing is expected to be placed.
            var g = twin.Range(1, 4);
            // formation 2 is empty and places nothing in its slot
            if (g == 1) expected.Add(FormattableString.Invariant($"A@-1,{slot * 10 + 0.5f};B@2,{slot * 10}"));
            if (g == 3) expected.Add(FormattableString.Invariant($"A@0,{slot * 10};B@0,{slot * 10 + 2}"));
        }
        rig.Spawner.PublicationEnemy(count);
        Assert.Equal(string.Join(";", expected), Placed(rig));
    }

    [Fact]
    public void A_drawn_formation_number_covers_one_to_the_library_size_both_included()
    {
        using var kit = new ChainKit();
        Build(kit);
        GameRandom.Seed(3);
        var seen = new HashSet<int>();
        // With three formations, 300 draws make a missed number extremely unlikely, and the fixed
        // seed makes the outcome repeatable. A 0 or a 4 would also show up in the set and fail the
        // comparison.
        for (var i = 0; i < 300; i++) seen.Add(AbyssFormations.GetRandomGroup());
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(x => x));
    }
}
