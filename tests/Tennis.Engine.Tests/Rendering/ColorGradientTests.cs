namespace Tennis.Engine.Tests.Rendering;

public class ColorGradientTests
{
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

    [Fact]
    public void GradientWithoutKeysIsOpaqueWhite()
    {
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.3f));
    }
}
