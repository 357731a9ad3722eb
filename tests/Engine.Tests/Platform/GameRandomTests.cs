/*
 * Checks the random source for replay by seed, for range limits and for rough evenness.
 * RandomSource tests create their own seeded instances, so their draws repeat from run to run and
 * the statistical limits cannot fail by chance. GameRandom forwards to a replaceable static
 * Source, so its test swaps in one of its own, restores the old one and runs in the Sequential
 * collection.
 */
using System.Numerics;

namespace Engine.Tests.Platform;

public class GameRandomTests
{
    /// <summary>
    /// Mixes the kinds of draw on one source, so a kind that did not follow the seed would break
    /// the replay comparison.
    /// </summary>
    private static List<float> Draws(RandomSource r)
    {
        var list = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            list.Add(r.Range(0, 1000));
            list.Add(r.Range(-45f, 45f));
            list.Add(r.Value);
            list.Add(r.InsideUnitCircle.X);
            list.Add(r.InsideUnitSphere.Z);
        }
        return list;
    }

    [Fact]
    public void A_seed_replays_the_same_draws_and_another_seed_does_not()
    {
        var a = new RandomSource(42);
        var first = Draws(a);
        // Reseeding a used source must bring it to the same state as a new one, with nothing left
        // over from earlier draws.
        a.Seed(42);
        Assert.Equal(first, Draws(a));
        Assert.Equal(first, Draws(new RandomSource(42)));
        Assert.NotEqual(first, Draws(new RandomSource(43)));
        Assert.NotEqual(first, Draws(new RandomSource(0))); // seed 0 is a seed like any other
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(-45, 46)]
    [InlineData(0, 1)]
    [InlineData(4, 10)]
    [InlineData(-3, -1)]
    public void Int_ranges_exclude_the_max_and_reach_every_other_value(int min, int max)
    {
        // The seed comes from the row, for example 1 * 31 + 5 = 36, so rows differ yet repeat.
        var r = new RandomSource(min * 31 + max);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest row has 91 values, about 55 draws for each, so a value still unseen points to
        // a range error rather than bad luck.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// Covers both min equal to max and min above max; neither throws.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void An_empty_int_range_answers_its_min(int min, int max) => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Extreme_int_range_stays_in_bounds_and_small_ranges_are_even()
    {
        var r = new RandomSource(9);
        bool neg = false, pos = false;
        for (int i = 0; i < 1000; i++)
        {
            // The span of this range is 4294967295, which does not fit in an int, so a width
            // computed in int would wrap to -1.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            neg |= v < 0; pos |= v > 0;
        }
        Assert.True(neg && pos);

        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[r.Range(0, 3)]++;
        // An even spread gives 10000 per value, and the limits allow 5 percent either way.
        foreach (var c in counts) Assert.InRange(c, 9500, 10500);
    }

    [Fact]
    public void Float_ranges_are_inclusive_in_either_order_and_unit_shapes_stay_inside()
    {
        var r = new RandomSource(3);
        double sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            Assert.InRange(r.Range(-45f, 45f), -45f, 45f);
            // The larger bound comes first here, and the result must still fall between the two.
            Assert.InRange(r.Range(3.2f, 0.2f), 0.2f, 3.2f);
            Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.True(r.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
            // A normalised float vector is rarely exactly 1 long, hence the small tolerance.
            Assert.InRange(r.OnUnitCircle.Length(), 0.9999f, 1.0001f);
        }
        Assert.InRange(sum / 20000, 0.49, 0.51);
    }
}

/// <summary>The shared source is class-wide state that other tests draw from.</summary>
[Collection("Sequential")]
public class SharedGameRandomTests
{
    [Fact]
    public void The_shared_source_follows_its_seed()
    {
        var old = GameRandom.Source;
        try
        {
            GameRandom.Source = new RandomSource(1);
            GameRandom.Seed(7);
            var x = (GameRandom.Range(0, 100), GameRandom.Range(0f, 1f), GameRandom.InsideUnitSphere);
            GameRandom.Seed(7);
            // Tuple items are evaluated left to right, so both sides draw in the same order;
            // swapping two calls on one side would break the match.
            Assert.Equal(x, (GameRandom.Range(0, 100), GameRandom.Range(0f, 1f), GameRandom.InsideUnitSphere));
        }
        finally { GameRandom.Source = old; }
    }
}
