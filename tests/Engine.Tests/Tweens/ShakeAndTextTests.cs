/*
 * Tests ShakeTween and TextTween, partly by stepping a TweenRunner and partly through the static
 * builders BuildPoints and BuildStates, which work out the whole shake path or list of typed texts
 * without any clock. Shakes take their random numbers from a passed-in function, so a seeded one
 * makes them repeatable.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class ShakeAndTextTests
{
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// Each call makes its own generator, so two calls with one seed give the same run of numbers
    /// from the start.
    /// </summary>
    private static Func<float> Seeded(int seed)
    {
        var r = new Random(seed);
        return () => (float)r.NextDouble();
    }

    private void Run(float seconds, float frame = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) _runner.Advance(frame, frame);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_ends_where_it_began()
    {
        var pos = new Vector3(1f, 2f, -10f);
        var start = pos;
        var shake = _runner.Add(new ShakeTween(() => pos, v => pos = v, 0.4f, new Vector3(0.4f, 0.4f, 0f), 10, 90f, true, Seeded(7)));
        float maxDist = 0f;
        bool moved = false;
        // 25 frames of 0.02 s make 0.5 s, past the 0.4 s of the shake, so the checks after the
        // loop see it finished.
        for (int i = 0; i < 25; i++)
        {
            _runner.Advance(0.02f, 0.02f);
            var d = pos - start;
            Assert.Equal(0f, d.Z);
            // The strength is a limit per axis, so the larger axis offset is kept; the length of a
            // diagonal offset could exceed 0.4.
            maxDist = MathF.Max(maxDist, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            moved |= d.Length() > 0.05f;
        }
        Assert.True(moved);
        Assert.True(maxDist <= 0.4f + 1e-4f);
        Assert.Equal(0f, (pos - start).Length(), 5);
        Assert.False(shake.IsActive);

        var pts = shake.Points;
        Assert.Equal(4 + 2, pts.Count); // 10 × 0.4 swings between two rests
        // The last point is the rest at zero, so the last real swing is the one before it.
        Assert.True(pts[1].Length() > pts[^2].Length()); // fading out
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_another()
    {
        var a = ShakeTween.BuildPoints(1f, new Vector3(1f, 1f, 0f), 10, 90f, true, Seeded(3));
        var b = ShakeTween.BuildPoints(1f, new Vector3(1f, 1f, 0f), 10, 90f, true, Seeded(3));
        var c = ShakeTween.BuildPoints(1f, new Vector3(1f, 1f, 0f), 10, 90f, true, Seeded(4));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Randomness_zero_swings_straight_back_and_forth()
    {
        var pts = ShakeTween.BuildPoints(1f, new Vector3(1f, 1f, 0f), 4, 0f, false, Seeded(1));
        // The first and last points are rests of zero length and cannot be normalized, so the loop
        // compares swings only. A dot product of -1 means exactly opposite directions.
        for (int i = 2; i < pts.Length - 1; i++)
            Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(pts[i]), Vector3.Normalize(pts[i - 1])), 3);
    }

    [Fact]
    public void Two_shakes_at_once_still_end_at_the_start()
    {
        var pos = Vector3.Zero;
        _runner.Add(new ShakeTween(() => pos, v => pos = v, 0.1f, new Vector3(0.1f, 0.1f, 0f), 10, 90f, true, Seeded(1)));
        // The second shake starts while the first, lasting 0.1 s, still holds the position off
        // centre. It must not take that displaced position as its home, or the end would not be
        // zero.
        Run(0.04f);
        _runner.Add(new ShakeTween(() => pos, v => pos = v, 0.4f, new Vector3(0.4f, 0.4f, 0f), 10, 90f, true, Seeded(2)));
        Run(1f);
        Assert.Equal(0f, pos.Length(), 5);
    }

    /// <summary>
    /// Three characters over 3 s appear at 1, 2 and 3 s. At 2.875 s, one frame before the end, the
    /// third is still hidden.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "")]
    [InlineData(1.0f, "a")]
    [InlineData(2.0f, "ab")]
    [InlineData(2.875f, "ab")]
    [InlineData(3.0f, "abc")]
    public void Typing_reveals_characters_over_time(float time, string expected)
    {
        string text = "old";
        _runner.Add(new TextTween(v => text = v, "abc", 3f));
        Run(time, 0.125f);
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Entry i shows i visible characters. Tags cost no step, open ones are closed in every state,
    /// and a "&lt;" that starts no tag is typed as a plain character.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>c", new[] { "", "<b>a</b>", "<b>ab</b>", "<b>ab</b>c" })]
    [InlineData("<color=#ff0000>红</color>字", new[] { "", "<color=#ff0000>红</color>", "<color=#ff0000>红</color>字" })]
    [InlineData("a<br/>b", new[] { "", "a", "a<br/>b" })]
    [InlineData("1 < 2", new[] { "", "1", "1 ", "1 <", "1 < ", "1 < 2" })]
    public void Rich_text_tags_appear_whole_and_stay_closed(string text, string[] states) =>
        Assert.Equal(states, TextTween.BuildStates(text, richText: true));

    [Fact]
    public void Without_rich_text_tags_are_typed_like_text_and_surrogate_pairs_never_split()
    {
        Assert.Equal(new[] { "", "<", "<b", "<b>" }, TextTween.BuildStates("<b>", richText: false));
        // The emoji is two UTF-16 units but one step, giving three states, not four.
        Assert.Equal(new[] { "", "😀", "😀x" }, TextTween.BuildStates("😀x", richText: true));
    }
}
