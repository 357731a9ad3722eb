/*
 * Compares Evaluate with values worked out by hand, for times between the keys, outside them, and
 * on curves with no key or a single one. The curves are tiny and mostly run from 0 to 10 over one
 * second, so an expected value reads as ten times the eased time.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Constant holds the left key's value right up to the next key, hence 0 at t = 0.99. Smooth
    /// and Tangents must agree at 0.25: 10 × (3 × 0.0625 − 2 × 0.015625) = 1.5625.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Constant, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)] // smooth step: 3t² − 2t³ of 10
    [InlineData(CurveInterpolation.Tangents, 0.25f, 1.5625f)] // flat tangents give the same smooth step
    public void Two_keys_interpolate_by_mode(CurveInterpolation mode, float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 10f)) { Interpolation = mode };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Tangents_equal_to_the_slope_make_a_straight_line_and_infinite_tangents_a_step()
    {
        // The slope is (10 − 2) / 4 = 2 per second, so time 1 gives 2 + 2 = 4 and time 3 gives 2 +
        // 6 = 8.
        var line = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        Assert.Equal(4f, line.Evaluate(1f), 4);
        Assert.Equal(8f, line.Evaluate(3f), 4);

        // The infinite tangent on the first key holds its value 1 through the segment, and the
        // second key takes over exactly at its own time.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    /// <summary>
    /// Loop folds the time into the key range, so −0.25 becomes 0.75 and gives 7.5. PingPong runs
    /// every other pass backwards: 1.25 becomes 0.75, while 2.25 and −0.25 both become 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 2.5f, 10f)]
    [InlineData(CurveWrap.Clamp, -3f, 0f)]
    [InlineData(CurveWrap.Loop, 2.5f, 5f)]
    [InlineData(CurveWrap.Loop, -0.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 2.5f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 2.5f)]
    public void Wrap_modes_before_and_after_the_keys(CurveWrap wrap, float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 10f))
        {
            Interpolation = CurveInterpolation.Linear, PreWrap = wrap, PostWrap = wrap,
        };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_many_keys_find_their_segment()
    {
        // Each sampled time falls in a different segment. The last one descends, so 2.5 lies
        // halfway from 20 to 0 and gives 10.
        var c = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(3f, 0f))
        { Interpolation = CurveInterpolation.Linear };
        Assert.Equal(15f, c.Evaluate(1.5f), 4);
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        Assert.Equal(10f, c.Evaluate(2.5f), 4);
        Assert.Equal(3f, c.Duration);
        Assert.Equal(0f, c.Keys[0].Time);
    }

    [Fact]
    public void Empty_and_single_key_curves_answer_without_failing()
    {
        // No keys answer 0, a lone key answers its value at a time far from it, and a null key
        // list counts as empty.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-5f));
        Assert.Equal(0f, new AnimationCurve { Keys = null! }.Evaluate(1f));
    }
}
