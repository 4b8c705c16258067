using System.Collections.Frozen;
using Tennis.Engine;

namespace Tennis.Game.Progression;

/// <summary>How a stand-in texture covers a part: one colour, bands of the accent colour, or spots of it.</summary>
public enum TexturePattern { Plain, Stripes, Spots }

/// <summary>A stand-in texture: the main colour, the accent colour and the pattern.</summary>
public readonly record struct StandInTexture(Color Main, Color Accent, TexturePattern Pattern = TexturePattern.Plain);

/// <summary>
/// The stand-in textures of the character parts by asset path: each texture the prop and character
/// rows name is a colour scheme (outfits also a pattern), so two characters in different props look
/// different. A path not listed here gets a colour of its own derived from the path.
/// </summary>
public static class StandInTextures
{
    private static Color C(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    private static readonly FrozenDictionary<string, StandInTexture> Known = new Dictionary<string, StandInTexture>(StringComparer.OrdinalIgnoreCase)
    {
        ["Cloth/Cloth0"] = new(C(245, 245, 245), C(30, 45, 90)),
        ["Cloth/Cloth1"] = new(C(40, 110, 220), C(245, 245, 245)),
        ["Cloth/Cloth2"] = new(C(245, 130, 35), C(250, 240, 225)),
        ["Cloth/Cloth3"] = new(C(30, 135, 65), C(235, 240, 230)),
        ["Cloth/Cloth4"] = new(C(115, 50, 170), C(235, 200, 60)),
        ["Cloth/Cloth5"] = new(C(200, 25, 40), C(30, 30, 35)),
        ["Cloth/Cloth6"] = new(C(28, 28, 34), C(150, 150, 160)),
        ["Cloth/Cloth7"] = new(C(120, 190, 245), C(250, 250, 250), TexturePattern.Stripes),
        ["Cloth/Cloth8"] = new(C(245, 230, 50), C(40, 150, 70)),
        ["Cloth/Cloth9"] = new(C(245, 120, 105), C(30, 150, 150)),
        ["Cloth/Cloth10"] = new(C(120, 128, 140), C(40, 45, 55)),
        ["Cloth/Cloth11"] = new(C(20, 150, 170), C(15, 45, 95), TexturePattern.Stripes),
        ["Cloth/Cloth12"] = new(C(215, 185, 130), C(120, 85, 50)),
        ["Cloth/Cloth13"] = new(C(245, 160, 200), C(250, 250, 250), TexturePattern.Spots),
        ["Cloth/Cloth14"] = new(C(240, 190, 30), C(25, 25, 25), TexturePattern.Stripes),
        ["Cloth/Cloth15"] = new(C(200, 235, 250), C(90, 160, 220), TexturePattern.Spots),
        ["Cloth/Cloth16"] = new(C(95, 115, 50), C(45, 60, 30), TexturePattern.Spots),
        ["Cloth/Cloth17"] = new(C(240, 230, 200), C(130, 25, 45), TexturePattern.Stripes),
        ["Cloth/Cloth18"] = new(C(250, 250, 250), C(215, 170, 40), TexturePattern.Stripes),
        ["Cloth/Cloth19"] = new(C(25, 40, 85), C(240, 240, 240)),
        ["Face/Face0"] = new(C(240, 200, 170), C(70, 110, 160)),
        ["Face/Face1"] = new(C(250, 215, 190), C(60, 130, 90)),
        ["Face/Face2"] = new(C(230, 190, 150), C(50, 35, 25)),
        ["Face/Face3"] = new(C(250, 220, 200), C(80, 120, 180)),
        ["Face/Face4"] = new(C(200, 150, 110), C(55, 35, 20)),
        ["Face/Face5"] = new(C(235, 195, 160), C(90, 70, 40)),
        ["Face/Face6"] = new(C(150, 100, 70), C(40, 25, 15)),
        ["Face/Face7"] = new(C(245, 210, 180), C(45, 30, 25)),
        ["Face/Face8"] = new(C(225, 180, 145), C(60, 100, 140)),
        ["Face/Face9"] = new(C(185, 135, 100), C(45, 30, 20)),
        ["Face/FaceReferee"] = new(C(230, 190, 160), C(60, 60, 70)),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>A bright palette for shoes, wristbands, rackets and strings, indexed by the number in the file name.</summary>
    private static readonly IReadOnlyList<Color> Palette =
    [
        C(245, 245, 245), C(220, 40, 40), C(40, 110, 220), C(250, 200, 30), C(30, 160, 80),
        C(150, 60, 190), C(250, 130, 30), C(25, 25, 30), C(20, 180, 190), C(235, 90, 160),
    ];

    /// <summary>The texture at <paramref name="path"/>; every non-empty path gives one.</summary>
    public static StandInTexture Load(string path)
    {
        string key = Key(path);
        if (Known.TryGetValue(key, out var t)) return t;
        int n = TrailingNumber(key);
        if (n < 0) n = StableHash(key);
        var main = Palette[n % Palette.Count];
        var accent = Palette[(n + 3) % Palette.Count];
        return new StandInTexture(main, accent);
    }

    /// <summary>"ToBundle/Textures/Cloth/Cloth7.png" → "Cloth/Cloth7".</summary>
    private static string Key(string path)
    {
        var p = TemplateRegistry.Normalize(path);
        const string root = "ToBundle/Textures/";
        return p.StartsWith(root, StringComparison.OrdinalIgnoreCase) ? p[root.Length..] : p;
    }

    private static int TrailingNumber(string key)
    {
        int end = key.Length, start = end;
        while (start > 0 && char.IsAsciiDigit(key[start - 1])) start--;
        return start < end && int.TryParse(key.AsSpan(start, end - start), out int n) ? n : -1;
    }

    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return (int)(h % 1000);
    }
}
