using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>
/// What the engine keeps instead of recomputing (world matrices, the index of active objects by tag) must answer
/// exactly what recomputing would, whatever happened in between: checked against the plain rule after every step
/// of a random run over a small scene.
/// </summary>
[Collection("Sequential")]
public sealed class CachedLookupTests : WorldTest
{
    private static Matrix4x4 Recomputed(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Recomputed(t.Parent);
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: [{r},{c}] {expected[r, c]} != {actual[r, c]}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_matrices_follow_every_local_change_and_every_parent_change(int seed)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var ts = new List<Transform>();
        for (int i = 0; i < 10; i++) ts.Add(new GameObject($"t{i}").Transform);
        for (int op = 0; op < 500; op++)
        {
            var t = ts[rng.Next(ts.Count)];
            switch (rng.Next(7))
            {
                case 0: t.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), 0); break;
                case 1: t.LocalEulerAngles = new Vector3(0, 0, R(0, 360)); break;
                case 2: t.LocalScale = new Vector3(R(0.5f, 2), R(-2, 2), 1); break;
                case 3: t.Position = new Vector3(R(-5, 5), R(-5, 5), 0); break;
                case 4: t.SetParent(rng.Next(3) == 0 ? null : ts[rng.Next(ts.Count)], rng.Next(2) == 0); break;
                case 5: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(0, 6)); break;
                default: ts.Add(GameObject.Instantiate(t.GameObject).Transform); break; // a copy starts from the original's values
            }
            // Read in a random order, so a parent is sometimes read before and sometimes after its children.
            foreach (var x in ts.OrderBy(_ => rng.Next())) Near(Recomputed(x), x.LocalToWorld, $"op {op}, {x.Name}");
        }
    }

    private static void SameBits(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X) &&
                    BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y) &&
                    BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
            $"{what}: {expected} != {actual}");

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Up_axes_are_the_world_rotation_turned_up_after_every_turn_and_every_parent_change(int seed)
    {
        // Up is read before and after each change, so an axis kept from before the change would show.
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var ts = new List<Transform>();
        for (int i = 0; i < 8; i++) ts.Add(new GameObject($"t{i}").Transform);
        for (int op = 0; op < 600; op++)
        {
            var t = ts[rng.Next(ts.Count)];
            switch (rng.Next(10))
            {
                case 0: t.LocalEulerAngles = new Vector3(R(-20, 20), R(-20, 20), R(0, 360)); break;
                case 1: t.LocalRotation = new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)); break;
                case 2: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(-6, 6)); break;
                case 3: t.Up = new Vector3(R(-1, 1), R(-1, 1), 0); break;
                case 4: t.Rotate(new Vector3(0, 0, R(-90, 90)), rng.Next(2) == 0); break;
                case 5: t.SetParent(rng.Next(3) == 0 ? null : ts[rng.Next(ts.Count)], rng.Next(2) == 0); break;
                case 6: t.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), 0); break;
                case 7: t.LocalScale = new Vector3(R(0.5f, 2), R(-2, 2), 1); break;
                case 8: ts.Add(GameObject.Instantiate(t.GameObject).Transform); break; // a copy starts from the original's values
                default: t.LocalRotation = Quaternion.Identity; break;
            }
            foreach (var x in ts.OrderBy(_ => rng.Next()))
                SameBits(Vector3.Transform(Vector3.UnitY, x.Rotation), x.Up, $"op {op}, {x.Name}");
        }
    }

    // A child keeps its up axis while its parent's matrix stands, a root while its rotation does: leaving a parent and
    // coming back under it unchanged must not hand out the axis kept in the other state.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Up_axes_kept_under_a_parent_and_as_a_root_are_not_taken_for_each_other(bool worldPositionStays)
    {
        var p = new GameObject("p").Transform;
        p.LocalEulerAngles = new Vector3(0, 0, 70);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalEulerAngles = new Vector3(0, 0, 25);
        for (var round = 0; round < 3; round++)
        {
            SameBits(Vector3.Transform(Vector3.UnitY, c.Rotation), c.Up, $"round {round}, under p");
            c.SetParent(null, worldPositionStays);
            SameBits(Vector3.Transform(Vector3.UnitY, c.Rotation), c.Up, $"round {round}, a root");
            c.SetParent(p, worldPositionStays);
        }
    }

    // The same chain of local values built afresh: every matrix composed from scratch.
    private static Transform Fresh(Transform t)
    {
        var copy = new GameObject("fresh " + t.Name).Transform;
        copy.CopyLocalFrom(t);
        if (t.Parent != null) copy.SetParent(Fresh(t.Parent), false);
        return copy;
    }

    private static void SameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"{what}: [{r},{c}] {expected[r, c]} != {actual[r, c]}");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void Kept_world_matrices_are_the_bits_of_ones_built_afresh_after_moves_turns_and_scales(int seed)
    {
        // Mostly moves, as in a fight, so that a matrix kept from before a turn or a scale would show. Each step reads
        // only some of the transforms, so changes also pile up unread (a parent link dropped, then a move).
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var ts = new List<Transform>();
        for (int i = 0; i < 8; i++) ts.Add(new GameObject($"t{i}").Transform);
        for (int op = 0; op < 1000; op++)
        {
            var t = ts[rng.Next(ts.Count)];
            switch (rng.Next(14))
            {
                case 0: t.LocalEulerAngles = new Vector3(0, 0, R(0, 360)); break;
                case 12: t.LocalRotation = Quaternion.Identity; t.LocalScale = Vector3.One; break;
                case 13: t.LocalPosition = Vector3.Zero; break;
                case 1: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(-6, 6)); break;
                case 2: t.LocalScale = new Vector3(R(0.5f, 2), R(-2, 2), 1); break;
                case 3: t.SetParent(rng.Next(3) == 0 ? null : ts[rng.Next(ts.Count)], rng.Next(2) == 0); break;
                case 4: ts.Add(GameObject.Instantiate(t.GameObject).Transform); break;
                case 5: t.Up = new Vector3(R(-1, 1), R(-1, 1), 0); break;
                case 6: t.Position = new Vector3(R(-5, 5), R(-5, 5), R(-1, 1)); break;
                default: t.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), R(-1, 1)); break;
            }
            foreach (var x in ts.OrderBy(_ => rng.Next()))
                if (rng.Next(3) == 0) SameBits(Fresh(x).LocalToWorld, x.LocalToWorld, $"op {op}, {x.Name}");
        }
    }

    private static HashSet<GameObject> Walk(string tag)
    {
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, found);
        return found.ToHashSet();
    }

    private static HashSet<GameObject> Indexed(string tag)
    {
        var found = new List<GameObject>();
        GameObject.FindActiveWithTag(tag, found);
        Assert.Equal(found.Count, found.Distinct().Count());
        return found.ToHashSet();
    }

    // Orders in which 60 objects of one tag go off (and some come back), as a pool's shots do: in the order they
    // came, the reverse, from the middle out, at random, and every other one again and again.
    public static TheoryData<string> SwitchOffOrders => new() { "oldest first", "newest first", "middle out", "random", "every other" };

    [Theory]
    [MemberData(nameof(SwitchOffOrders))]
    public void The_tag_index_follows_a_crowd_switching_off_and_on_and_leaves_no_holes_to_walk(string order)
    {
        var rng = new Random(order.Length);
        var objs = new List<GameObject>();
        for (int i = 0; i < 60; i++) objs.Add(new GameObject($"s{i}") { Tag = "shot" });
        List<GameObject> Order(List<GameObject> on) => order switch
        {
            "oldest first" => on,
            "newest first" => Enumerable.Reverse(on).ToList(),
            "middle out" => on.OrderBy(g => Math.Abs(objs.IndexOf(g) - 30)).ToList(),
            "random" => on.OrderBy(_ => rng.Next()).ToList(),
            _ => on.Where((_, k) => k % 2 == 0).Concat(on.Where((_, k) => k % 2 == 1)).ToList(),
        };
        for (int round = 0; round < 40; round++)
        {
            var on = objs.Where(g => g.ActiveInHierarchy).ToList();
            var step = 0;
            foreach (var go in Order(on))
            {
                go.SetActive(false);
                // Every other round unsearched until its end and with none coming back, so that holes gather as they
                // do in an unread list and meet at its ends.
                if (round % 2 == 1) { Assert.Equal(Walk("shot").Count, TagIndex.Extent("shot").Live); continue; }
                // Now and then one comes back, or a new one comes, while the others go.
                if (++step % 7 == 0) objs[rng.Next(objs.Count)].SetActive(true);
                if (step % 13 == 0) objs.Add(new GameObject("late") { Tag = "shot" });
                Assert.Equal(Walk("shot"), Indexed("shot"));
                // A search leaves no holes behind for the next one to walk.
                var (live, used) = TagIndex.Extent("shot");
                Assert.Equal((Walk("shot").Count, Walk("shot").Count), (live, used));
            }
            foreach (var go in objs.Where(g => !g.ActiveInHierarchy && rng.Next(4) != 0)) go.SetActive(true);
            // Counted before any search, holes and all.
            Assert.Equal(Walk("shot").Count, TagIndex.Extent("shot").Live);
            Assert.Equal(Walk("shot"), Indexed("shot"));
        }
        // Everything off: the list is empty, holes and all.
        foreach (var go in Order(objs.Where(g => g.ActiveInHierarchy).ToList())) go.SetActive(false);
        Assert.Equal((0, 0), TagIndex.Extent("shot"));
        Assert.Empty(Indexed("shot"));
        foreach (var go in objs) go.SetActive(true);
        Assert.Equal(Walk("shot"), Indexed("shot"));
        Assert.Equal((objs.Count, objs.Count), TagIndex.Extent("shot"));
    }

    [Fact]
    public void A_tag_list_whose_slots_near_their_limit_starts_them_over_and_still_finds_every_object()
    {
        var objs = new List<GameObject>();
        for (int i = 0; i < 8; i++) objs.Add(new GameObject($"f{i}") { Tag = "far" });
        // A list that has moved its window along for a long time: the same places, a slot number near its limit.
        var list = objs[0].TagList!;
        const int far = int.MaxValue - 1;
        list.Offset += far;
        foreach (var go in objs) go.TagSlot += far;
        var rng = new Random(3);
        for (int round = 0; round < 30; round++)
        {
            // The oldest go first, so the window moves along and a full list shifts it to the start again.
            foreach (var go in objs.Where(g => g.ActiveInHierarchy).Take(3)) go.SetActive(false);
            foreach (var go in objs.Where(g => !g.ActiveInHierarchy && rng.Next(2) == 0)) go.SetActive(true);
            objs.Add(new GameObject("late") { Tag = "far" });
            // A slot that ran past its limit would come round to -1, the mark of an object not listed.
            Assert.All(objs.Where(g => g.ActiveInHierarchy), g => Assert.InRange(g.TagSlot, 0, int.MaxValue));
            Assert.Equal(Walk("far").Count, TagIndex.Extent("far").Live);
            Assert.Equal(Walk("far"), Indexed("far"));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_tag_index_finds_what_the_scene_walk_finds(int seed)
    {
        var rng = new Random(seed);
        string[] tags = { "enemy", "Player", "Untagged" };
        var objs = new List<GameObject>();
        for (int i = 0; i < 12; i++) objs.Add(new GameObject($"o{i}") { Tag = tags[i % 3] });
        for (int op = 0; op < 400; op++)
        {
            var go = objs[rng.Next(objs.Count)];
            if (go.IsGone) continue;
            switch (rng.Next(8))
            {
                case 0: go.SetActive(!go.ActiveSelf); break;
                case 1: go.Tag = tags[rng.Next(tags.Length)]; break;
                case 2:
                    var parent = objs[rng.Next(objs.Count)];
                    go.Transform.SetParent(rng.Next(3) == 0 || parent.IsGone ? null : parent.Transform);
                    break;
                case 3: objs.Add(GameObject.Instantiate(go)); break;
                case 4: if (rng.Next(3) == 0) GameObject.Destroy(go); break;
                case 5: if (rng.Next(4) == 0) GameObject.DontDestroyOnLoad(go); break;
                case 6: objs.Add(new GameObject("new") { Tag = tags[rng.Next(tags.Length)] }); break;
                default: Host.RunFrame(); break; // destroys happen at the end of the frame
            }
            foreach (var tag in tags) Assert.Equal(Walk(tag), Indexed(tag));
        }
        // A scene switch leaves only the persistent objects.
        SceneManager.Register("next", _ => new List<GameObject>());
        SceneManager.LoadScene("next");
        Host.RunFrame();
        foreach (var tag in tags) Assert.Equal(Walk(tag), Indexed(tag));
    }

    [Fact]
    public void Scene_order_is_the_order_of_the_scene_walk()
    {
        var a = new GameObject("a") { Tag = "x" };
        var b = new GameObject("b") { Tag = "x" };
        var a1 = new GameObject("a1") { Tag = "x" }; a1.Transform.SetParent(a.Transform);
        var a2 = new GameObject("a2") { Tag = "x" }; a2.Transform.SetParent(a.Transform);
        var a11 = new GameObject("a11") { Tag = "x" }; a11.Transform.SetParent(a1.Transform);
        var kept = new GameObject("kept") { Tag = "x" }; GameObject.DontDestroyOnLoad(kept);
        a2.Transform.SiblingIndex = 0; // a2 now comes before a1
        var walk = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("x", walk);
        var sorted = new List<GameObject>();
        GameObject.FindActiveWithTag("x", sorted);
        sorted.Sort(GameObject.CompareSceneOrder);
        Assert.Equal(walk.Select(g => g.Name), sorted.Select(g => g.Name));
        Assert.Equal(new[] { "a", "a2", "a1", "a11", "b", "kept" }, sorted.Select(g => g.Name));
    }
}
