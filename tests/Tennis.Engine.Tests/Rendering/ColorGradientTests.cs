/*
 * Checks that a gradient interpolates colour and opacity from two separate key lists, that key
 * times outrank list order, and that an empty gradient evaluates to white. Expected channels are
 * worked out by hand from the neighbouring keys.
 */
namespace Tennis.Engine.Tests.Rendering;

public class ColorGradientTests
{
    /// <summary>
    /// The colour keys are listed with the later one first, so evaluating correctly requires
    /// ordering by time. At 0.75 colour is three quarters of the way to blue, while opacity is
    /// halfway between its own keys at 0.5 and 1.
    /// </summary>
    private static readonly ColorGradient RedToBlueFading = new(
        [new GradientColorKey(new Color(0, 0, 1), 1f), new GradientColorKey(new Color(1, 0, 0), 0f)],
        [new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);

    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0.25f, 0.75f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void ColourAndOpacityFollowTheirOwnKeysInTimeOrder(float t, float r, float b, float a)
    {
        var c = RedToBlueFading.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(0.2f, 1f, 0f)]   // before the step: the first key of the two at 0.5
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.6f, 0.5f, 1f)]   // after the step: from the later of the two towards the last key
    [InlineData(0.7f, 0f, 1f)]
    public void KeysAtOneTimeMakeAStepInListOrder(float t, float r, float g)
    {
        var step = new ColorGradient(
            [new GradientColorKey(new Color(0, 1, 0), 0.7f), new GradientColorKey(new Color(1, 0, 0), 0.5f), new GradientColorKey(new Color(1, 1, 0), 0.5f)],
            []);
        // At 0.6 the colour is halfway from yellow at 0.5 to green at 0.7, so red is 0.5 and green
        // stays 1.
        var c = step.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
    }

    [Fact]
    public void GradientWithoutKeysIsOpaqueWhite()
    {
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.3f));
    }
}
