/*
 * Checks Easing.Evaluate over the whole Ease enum, at and just inside both ends of the curve, and
 * against worked middle values for some of the eases. AllEases reads the enum at run time, so a
 * newly added ease is tested without an edit here.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class EasingTests
{
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 must clamp to the end values, not extrapolate.
        Assert.Equal(0f, Easing.Evaluate(ease, -1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 2f), 5);
        // Close to the ends the curve has to be close to them too (no jump at the clamp).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutSine at 0.5 is sin(π/4) ≈ 0.7071.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Middle_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void The_default_ease_is_a_quadratic_ease_out() => Assert.Equal(Ease.OutQuad, Easing.Default);
}
