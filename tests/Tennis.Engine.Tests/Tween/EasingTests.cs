/*
 * Pins the easing curves to known numbers and to the limits they share. One test compares three
 * inner points of the listed curves with a table; the other runs through the whole enum, so a
 * newly added curve is checked at its ends even before it has a row in the table.
 */
using Tennis.Engine;

namespace Tennis.Engine.Tests.Tweening;

public class EasingTests
{
    // Reference values of the standard curves at t = 0.25, 0.5 and 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f)]
    [InlineData(Ease.InBack, -0.0641366f, -0.0876975f, 0.1825903f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f)]
    [InlineData(Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f)]
    [InlineData(Ease.InElastic, -0.0055243f, -0.0156250f, 0.0883883f)]
    [InlineData(Ease.OutElastic, 0.9116117f, 1.0156250f, 1.0055243f)]
    [InlineData(Ease.InOutElastic, 0.0119638f, 0.5f, 0.9880362f)]
    [InlineData(Ease.InBounce, 0.0273438f, 0.234375f, 0.5273438f)]
    [InlineData(Ease.OutBounce, 0.4726562f, 0.765625f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f)]
    public void Curves_match_reference_values(Ease ease, float at25, float at50, float at75)
    {
        // Compared to four decimals. An Out curve mirrors its In curve: OutQuad at 0.25 is 1 -
        // InQuad at 0.75 = 1 - 0.5625 = 0.4375.
        Assert.Equal(at25, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(at50, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at75, Easing.Evaluate(ease, 0.75f), 4);
    }

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Input outside 0 to 1 is clamped, so overshooting curves such as OutBack also stay at
            // their end value.
            Assert.Equal(0f, Easing.Evaluate(ease, -3f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
        }
    }
}
