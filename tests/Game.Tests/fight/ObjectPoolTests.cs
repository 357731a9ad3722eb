/*
 * Checks the object pool and its free list against concrete cases and against randomised runs. A
 * test opens a FightTestKit first, then either takes the pool from ObjectPool.GetInstance and
 * feeds it templates built by Template, or drives FreeList objects directly. The pool files
 * templates and returned copies under the object's name, so several tests turn on which name is
 * asked for. The seeded tests apply each operation both to the real code and to a plain List used
 * as a model, then compare results and counts after every step, which makes a failing seed
 * repeatable.
 */
using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// The pool is reached through a static accessor, so tests running in parallel could disturb each
/// other; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Sequential")]
public class ObjectPoolTests
{
    /// <summary>
    /// Every call builds a separate object, even for a name used before, so a test can tell lookup
    /// by name from lookup by reference. The PoolProbe lets copies report how often they woke and
    /// were enabled, and where they stood when enabled.
    /// </summary>
    private static GameObject Template(string name, bool active = true)
    {
        var t = new GameObject(name);
        t.AddComponent<PoolProbe>();
        t.SetActive(active);
        return t;
    }

    [Fact]
    public void A_double_return_is_listed_once_and_copies_carry_the_key_as_name()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var a = pool.GetObj(Template("shot"));
        Assert.Equal("shot", a.Name);
        pool.RecycleObj(a);
        pool.RecycleObj(a);
        // Two returns in a row must leave one entry. With two, the next two requests would hand
        // the same object to two owners.
        Assert.Equal(1, pool.FreeCount("shot"));
        Assert.False(a.ActiveSelf);
        // The template passed here is a new object, yet the free copy comes back, because only the
        // name "shot" is matched.
        Assert.Same(a, pool.GetObj(Template("shot")));
        // A pooled copy can itself serve as the request: its name leads to the same key. The free
        // list is empty again by now, so a second copy has to be made.
        var b = pool.GetObj(a);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void A_copy_of_a_free_copy_carries_no_pool_record_and_is_taken_back_when_returned()
    {
        // Were the free list's record copied along, the pool would take the new copy for one it already holds and
        // never list it: every such copy would quietly fall out of the pool.
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var t = Template("spark");
        var old = pool.GetObj(t);
        pool.RecycleObj(old);
        Assert.NotNull(old.PoolList);
        // The copy is taken while old is listed, which is the moment its PoolList is set and could
        // be carried over.
        var copy = GameObject.Instantiate(old);
        Assert.Null(copy.PoolList);
        Assert.Equal(0, copy.PoolTicket);
        pool.RecycleObj(copy);
        Assert.Equal(2, pool.FreeCount("spark"));
        // Both copies are free, and the one returned first must come out first.
        Assert.Same(old, pool.GetObj(t));
        Assert.Same(copy, pool.GetObj(t));
        Assert.Equal(0, pool.FreeCount("spark"));
    }

    [Fact]
    public void Templates_that_share_a_name_share_one_template_and_free_list()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var first = Template("fx");
        first.Layer = 3;
        var second = Template("fx");
        second.Layer = 7;
        // This first request registers its argument as the template for "fx". The copy is not
        // returned, so the next request must build a new one, and it builds from the registered
        // object: layer 3, not 7.
        pool.GetObj(first);
        var copy = pool.GetObj(second);
        Assert.Equal(3, copy.Layer);
    }

    [Fact]
    public void Position_form_with_an_inactive_flag_leaves_the_template_inactive()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var t = Template("gem");
        // The template starts out active, so the assertion after this call shows that the request
        // itself switched it off. The later call without the flag must still give an active copy,
        // although its template is now inactive.
        var c = pool.GetObj(t, new Vector3(1, 2, 0), false);
        Assert.False(t.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), c.Transform.Position);
        var d = pool.GetObj(t, new Vector3(3, 0, 0));
        Assert.True(d.ActiveSelf);
    }

    [Fact]
    public void A_new_copy_of_an_active_template_is_enabled_before_it_is_placed_and_a_free_copy_after()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var t = Template("bolt");
        var fresh = pool.GetObj(t, new Vector3(4, 4, 0), Quaternion.Identity);
        // Instantiating an active template enables the copy at once, before the pool sets its
        // position, so the probe saw the origin and not (4, 4, 0). Code that reads its position on
        // enable depends on this order.
        Assert.Equal(Vector3.Zero, fresh.GetComponent<PoolProbe>()!.PositionAtEnable);
        pool.RecycleObj(fresh);
        var reused = pool.GetObj(t, new Vector3(5, 5, 0), Quaternion.Identity);
        Assert.Same(fresh, reused);
        // A free copy is inactive, so it can be moved first and enabled afterwards; the probe now
        // sees the new place.
        Assert.Equal(new Vector3(5, 5, 0), reused.GetComponent<PoolProbe>()!.PositionAtEnable);
        // Reuse must not wake the object again: one awake for its life, but one enable when made
        // and one when reused.
        Assert.Equal(1, reused.GetComponent<PoolProbe>()!.Awakes);
        Assert.Equal(2, reused.GetComponent<PoolProbe>()!.Enables);
    }

    [Fact]
    public void Preloading_makes_exactly_count_inactive_copies_at_the_origin_under_the_loader()
    {
        using var kit = new FightTestKit();
        var t = Template("enemyShot");
        // Moved off the origin so that copies found at zero prove that the template's position was
        // not carried over.
        t.Transform.Position = new Vector3(9, 9, 0);
        var loader = new GameObject("LoadPool");
        // The loader is switched off before the component is added and on again once its lists are
        // filled, because activation is what starts the preloading.
        loader.SetActive(false);
        var lp = loader.AddComponent<LoadPool>();
        lp.LoadObjects.Add(t);
        // The empty entry is paired with the count 5 and must be passed over without making
        // anything, which leaves 3 children and not 8.
        lp.LoadObjects.Add(null);
        lp.Count = new[] { 3, 5 };
        loader.SetActive(true);
        var pool = ObjectPool.GetInstance();
        Assert.False(t.ActiveSelf);
        Assert.Equal(3, pool.FreeCount("enemyShot"));
        Assert.Equal(3, loader.Transform.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            var c = loader.Transform.GetChild(i);
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, c.Position);
        }
        // A set drops repeats, so a size of 3 after three requests proves three different copies.
        var preloaded = new HashSet<GameObject>();
        for (var i = 0; i < 3; i++) preloaded.Add(pool.GetObj(t));
        Assert.Equal(3, preloaded.Count);
        Assert.All(preloaded, c => Assert.Same(loader.Transform, c.Transform.Parent));
        // The three preloaded copies are all out, so a fourth request has to make a new one.
        Assert.DoesNotContain(pool.GetObj(t), preloaded);
    }

    [Fact]
    public void Remove_forgets_the_template_and_destroys_only_a_free_copy()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var t = Template("boss");
        var inUse = pool.GetObj(t);
        // The copy is in use, so only the template registered under its name goes; the copy itself
        // stays alive and active.
        pool.RemoveObj(inUse);
        Assert.False(pool.HasTemplate("boss"));
        Assert.True(inUse.ActiveSelf);
        Assert.False(inUse.IsGone);
        // Returning works without a registered template, since the free list is found by the
        // copy's name. Now that the copy is listed, the second removal does destroy it.
        pool.RecycleObj(inUse);
        Assert.Equal(1, pool.FreeCount("boss"));
        pool.RemoveObj(inUse);
        // Destruction takes effect only when a frame runs, so IsGone can't be checked before this.
        kit.Host.RunFrame();
        Assert.True(inUse.IsGone);
        Assert.Equal(0, pool.FreeCount("boss"));
    }

    [Fact]
    public void After_a_clear_the_next_request_registers_the_object_passed_and_destroyed_copies_are_skipped()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var a = pool.GetObj(Template("x"));
        pool.RecycleObj(a);
        // Destroyed while it is still listed: the next request must pass over the dead entry and
        // build from the template that is still registered.
        GameObject.Destroy(a);
        kit.Host.RunFrame();
        var fresh = pool.GetObj(Template("x"));
        Assert.False(fresh.IsGone);
        // Clearing drops the template as well, so the next object passed under "x" becomes the new
        // one and its layer 5 shows in the copy.
        pool.ClearPool();
        var other = Template("x");
        other.Layer = 5;
        Assert.Equal(5, pool.GetObj(other).Layer);
    }

    [Fact]
    public void A_resource_path_with_nothing_behind_it_answers_null_and_logs()
    {
        using var kit = new FightTestKit();
        Assert.Null(ObjectPool.GetInstance().GetObj("Prefabs/Nothing"));
        Assert.Contains(kit.Errors, e => e.Contains("Prefabs/Nothing"));
    }
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_free_list_hands_out_the_oldest_lists_each_copy_once_and_forgets_removed_ones(int seed)
    {
        // Checked against the plain rule: a list where a return appends unless listed, a take pops the front and a
        // remove takes the copy out wherever it stands.
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var rng = new Random(seed);
        var t = Template("orb");
        var model = new List<GameObject>();
        var copies = new List<GameObject>();
        // No frame runs inside this loop, so a removed copy is never actually gone and the model
        // needs no rule for dead entries.
        for (int op = 0; op < 400; op++)
        {
            // With no copies yet, Next(1) can only give 0, so the first operation is a take. After
            // that a quarter are takes, half returns and a quarter removals.
            switch (rng.Next(copies.Count == 0 ? 1 : 4))
            {
                case 0:
                {
                    var oldest = model.Count > 0 ? model[0] : null;
                    if (model.Count > 0) model.RemoveAt(0);
                    var got = pool.GetObj(t);
                    // If the model holds something, its head must come out; if it is empty, the
                    // object must be one not seen before.
                    if (oldest != null) Assert.Same(oldest, got);
                    else { Assert.DoesNotContain(got, copies); copies.Add(got); }
                    Assert.True(got.ActiveSelf);
                    break;
                }
                case 1:
                case 2:
                {
                    // Drawn from every copy made, so it may be free already, which exercises the
                    // double return.
                    var c = copies[rng.Next(copies.Count)];
                    pool.RecycleObj(c);
                    if (!model.Contains(c)) model.Add(c);
                    Assert.False(c.ActiveSelf);
                    break;
                }
                default:
                {
                    var c = copies[rng.Next(copies.Count)];
                    // The copy may be in use, in which case the model is unchanged and the pool
                    // only forgets the template. The next take registers t again.
                    model.Remove(c);
                    pool.RemoveObj(c);
                    // Its destruction waits for the end of the frame, so it may still be returned and listed again.
                    break;
                }
            }
            Assert.Equal(model.Count, pool.FreeCount("orb"));
        }
    }

    [Theory]
    [InlineData(31, 40)]
    [InlineData(32, 1500)]
    [InlineData(33, 5000)]
    public void A_free_list_of_thousands_answers_as_the_plain_rule_through_growth_runs_and_removals(int seed, int objects)
    {
        // The free list's own table and ring grow, wrap around and close the gaps removals leave: checked op by op
        // against a plain list, in waves that fill it up, take most of it back and remove from the middle.
        using var kit = new FightTestKit();
        var rng = new Random(seed);
        var all = Enumerable.Range(0, objects).Select(i => new GameObject("c" + i)).ToList();
        var list = new FreeList();
        var model = new List<GameObject>();
        for (int wave = 0; wave < 6; wave++)
        {
            // Mostly returns, then mostly takes, then mostly removals.
            foreach (var (adds, takes) in new[] { (8, 1), (1, 6), (3, 3) })
                for (int op = 0; op < objects * 2; op++)
                {
                    // The extra 1 is the share of removals in each phase. For (8, 1) the pick runs
                    // from 0 to 9: 0 to 7 add, 8 takes, 9 removes. For (1, 6) it is one add, six
                    // takes and one removal in eight.
                    var pick = rng.Next(adds + takes + 1);
                    if (pick < adds)
                    {
                        var c = all[rng.Next(all.Count)];
                        // The model is asked before it changes, and the list must give the same
                        // answer: true only if the object was not listed yet.
                        Assert.Equal(!model.Contains(c), list.Add(c));
                        if (!model.Contains(c)) model.Add(c);
                    }
                    else if (pick < adds + takes)
                    {
                        Assert.Equal(model.Count > 0, list.TryTake(out var got));
                        if (model.Count > 0) { Assert.Same(model[0], got); model.RemoveAt(0); }
                    }
                    else
                    {
                        // Half of the removals aim at a listed object, anywhere in the order; the
                        // rest pick from all objects and often hit one that is absent, where both
                        // sides must answer false.
                        var c = model.Count > 0 && rng.Next(2) == 0 ? model[rng.Next(model.Count)] : all[rng.Next(all.Count)];
                        Assert.Equal(model.Remove(c), list.Remove(c));
                    }
                    Assert.Equal(model.Count, list.Count);
                }
        }
        // Draining what is left checks the whole remaining order, not just the counts.
        while (model.Count > 0)
        {
            Assert.True(list.TryTake(out var got));
            Assert.Same(model[0], got);
            model.RemoveAt(0);
        }
        Assert.False(list.TryTake(out _));
    }

    [Theory]
    [InlineData(41)]
    [InlineData(42)]
    [InlineData(43)]
    public void Free_lists_that_share_copies_each_answer_as_the_plain_rule_through_forgetting(int seed)
    {
        // A copy renamed while free can be listed by two names at once; each list must still hold it, hand it out and
        // forget it on its own. Checked op by op against a plain list per free list, with lists forgotten and replaced
        // now and then.
        using var kit = new FightTestKit();
        var rng = new Random(seed);
        var all = Enumerable.Range(0, 30).Select(i => new GameObject("c" + i)).ToList();
        // All three lists draw from the same 30 objects, so one object is often listed in two or
        // three of them at once.
        var lists = new[] { new FreeList(), new FreeList(), new FreeList() };
        var models = lists.Select(_ => new List<GameObject>()).ToArray();
        for (int op = 0; op < 3000; op++)
        {
            int k = rng.Next(lists.Length);
            var (list, model) = (lists[k], models[k]);
            // Of 20 picks, 9 add, 5 take, 5 remove and 1 replaces the list.
            var pick = rng.Next(20);
            if (pick < 9)
            {
                var c = all[rng.Next(all.Count)];
                Assert.Equal(!model.Contains(c), list.Add(c));
                if (!model.Contains(c)) model.Add(c);
            }
            else if (pick < 14)
            {
                Assert.Equal(model.Count > 0, list.TryTake(out var got));
                if (model.Count > 0) { Assert.Same(model[0], got); model.RemoveAt(0); }
            }
            else if (pick < 19)
            {
                var c = all[rng.Next(all.Count)];
                Assert.Equal(model.Remove(c), list.Remove(c));
            }
            else
            {
                // Forgotten by the pool's clear, or only dropped (a pool reset for tests).
                if (rng.Next(2) == 0) list.Forget();
                lists[k] = new FreeList();
                model.Clear();
            }
            // All lists are counted, not only the one just used, so an operation that leaks into a
            // neighbour is caught at once.
            for (int j = 0; j < lists.Length; j++) Assert.Equal(models[j].Count, lists[j].Count);
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Returns_of_several_names_land_on_their_own_free_lists_through_clears(int seed)
    {
        // The same plain rule as above, per name, with returns of the names interleaved and the pool cleared now and then.
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var rng = new Random(seed);
        string[] names = { "orb", "spark", "ring" };
        var templates = names.Select(n => Template(n)).ToArray();
        var model = names.ToDictionary(n => n, _ => new List<GameObject>());
        var copies = new List<GameObject>();
        for (int op = 0; op < 400; op++)
        {
            int k = rng.Next(names.Length);
            // Once copies exist, two in nine operations take, six return and one clears. A return
            // ignores k and goes by the name of the copy drawn.
            switch (rng.Next(copies.Count == 0 ? 1 : 9))
            {
                case 0:
                case 1:
                {
                    var list = model[names[k]];
                    var oldest = list.Count > 0 ? list[0] : null;
                    if (oldest != null) list.RemoveAt(0);
                    var got = pool.GetObj(templates[k]);
                    Assert.Equal(names[k], got.Name);
                    if (oldest != null) Assert.Same(oldest, got);
                    else { Assert.DoesNotContain(got, copies); copies.Add(got); }
                    break;
                }
                case 8:
                    pool.ClearPool();
                    foreach (var list in model.Values) list.Clear();
                    break;
                default:
                {
                    var c = copies[rng.Next(copies.Count)];
                    // A copy that was free before a clear can be drawn here, and it must be listed
                    // anew, so clearing may not leave it marked as held.
                    pool.RecycleObj(c);
                    var list = model[c.Name];
                    if (!list.Contains(c)) list.Add(c);
                    break;
                }
            }
            foreach (var n in names) Assert.Equal(model[n].Count, pool.FreeCount(n));
        }
    }
}
