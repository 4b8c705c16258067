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
        var color = Sample(ColorKeys, static k => k.Time, static k => k.Color, time, Color.Lerp, Color.White);
        float alpha = Sample(AlphaKeys, static k => k.Time, static k => k.Alpha, time, MathUtil.Lerp, 1f);
        return color.WithAlpha(alpha);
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
