namespace Tennis.Engine;

/// <summary>One colour of a gradient at a time in [0, 1].</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>One opacity of a gradient at a time in [0, 1].</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour over time (trails, effects): the colour and the opacity are each interpolated linearly
/// between their own keys and held constant before the first and after the last key.
/// With no colour keys the colour is white; with no alpha keys the opacity is 1.
/// </summary>
public sealed class ColorGradient
{
    public List<GradientColorKey> ColorKeys { get; set; } = new();
    public List<GradientAlphaKey> AlphaKeys { get; set; } = new();

    public ColorGradient() { }

    public ColorGradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        ColorKeys = colorKeys.ToList();
        AlphaKeys = alphaKeys.ToList();
    }

    public Color Evaluate(float time)
    {
        var color = Sample(ColorKeys.Select(k => (k.Time, k.Color)), time, Color.Lerp, Color.White);
        float alpha = Sample(AlphaKeys.Select(k => (k.Time, k.Alpha)), time, MathUtil.Lerp, 1f);
        return color.WithAlpha(alpha);
    }

    private static T Sample<T>(IEnumerable<(float Time, T Value)> keys, float t, Func<T, T, float, T> lerp, T none)
    {
        var sorted = keys.OrderBy(k => k.Time).ToList();
        if (sorted.Count == 0) return none;
        if (t <= sorted[0].Time) return sorted[0].Value;
        for (int i = 1; i < sorted.Count; i++)
        {
            if (t > sorted[i].Time) continue;
            var (ta, a) = sorted[i - 1];
            var (tb, b) = sorted[i];
            return tb - ta <= 0f ? b : lerp(a, b, (t - ta) / (tb - ta));
        }
        return sorted[^1].Value;
    }
}
