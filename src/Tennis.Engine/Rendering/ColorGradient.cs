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
        var color = Sample(ColorKeys, ColorTime, ColorOf, time, LerpColor, Color.White);
        float alpha = Sample(AlphaKeys, AlphaTime, AlphaOf, time, LerpAlpha, 1f);
        return color.WithAlpha(alpha);
    }

    // Made with the first gradient (a trail's, as the ball is built), not at the first drawing of a trail:
    // the type's own initializer runs before its first instance is made.
    private static readonly Func<GradientColorKey, float> ColorTime;
    private static readonly Func<GradientColorKey, Color> ColorOf;
    private static readonly Func<GradientAlphaKey, float> AlphaTime, AlphaOf;
    private static readonly Func<Color, Color, float, Color> LerpColor;
    private static readonly Func<float, float, float, float> LerpAlpha;

    static ColorGradient()
    {
        ColorTime = static k => k.Time;
        ColorOf = static k => k.Color;
        AlphaTime = static k => k.Time;
        AlphaOf = static k => k.Alpha;
        LerpColor = Color.Lerp;
        LerpAlpha = MathUtil.Lerp;
    }

    // The keys as if sorted by time (equal times in list order), read in place: trails evaluate a
    // gradient per point per frame, so this allocates nothing.
    private static T Sample<TKey, T>(List<TKey> keys, Func<TKey, float> timeOf, Func<TKey, T> valueOf, float t, Func<T, T, float, T> lerp, T none)
    {
        if (keys.Count == 0) return none;
        int first = 0, after = -1, before = -1, last = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            float ti = timeOf(keys[i]);
            if (ti < timeOf(keys[first])) first = i;
            if (ti >= timeOf(keys[last])) last = i;
            if (ti >= t && (after < 0 || ti < timeOf(keys[after]))) after = i;
            if (ti < t && (before < 0 || ti >= timeOf(keys[before]))) before = i;
        }
        if (t <= timeOf(keys[first])) return valueOf(keys[first]);
        if (after < 0) return valueOf(keys[last]);
        float ta = timeOf(keys[before]), tb = timeOf(keys[after]);
        return tb - ta <= 0f ? valueOf(keys[after]) : lerp(valueOf(keys[before]), valueOf(keys[after]), (t - ta) / (tb - ta));
    }
}
