/*
 * Ties the text names of scene layers to their fixed numbers and translates both ways through one
 * private table. Names and numbers are separate constants that meet only in that table, so a new
 * layer needs a name, a number and a table entry before either lookup finds it. Tags are plain
 * text constants that take no part in the lookups.
 */
namespace Tennis.Game.Foundation;

/// <summary>The names of the scene layers.</summary>
public static class GameLayers
{
    public const string Default = "Default";
    public const string TransparentFX = "TransparentFX";
    /// <summary>
    /// Contains a space, unlike the constant's own name, so looking up "IgnoreRaycast" gives -1.
    /// </summary>
    public const string IgnoreRaycast = "Ignore Raycast";
    public const string Water = "Water";
    public const string UI = "UI";
    public const string Tennis = "Tennis";
    public const string Nets = "Nets";
    public const string Ground = "Ground";
    public const string TennisPoint = "TennisPoint";
    public const string Player = "Player";
    public const string HUD = "HUD";
    public const string TouristReferee = "TouristReferee";
    public const string Wall = "Wall";
    public const string HUDTutorial = "HUDTutorial";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Ground" gives 10, "ground" gives -1.
    /// </summary>
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal)
    {
        [Default] = GameLayerNumbers.Default,
        [TransparentFX] = GameLayerNumbers.TransparentFX,
        [IgnoreRaycast] = GameLayerNumbers.IgnoreRaycast,
        [Water] = GameLayerNumbers.Water,
        [UI] = GameLayerNumbers.UI,
        [Tennis] = GameLayerNumbers.Tennis,
        [Nets] = GameLayerNumbers.Nets,
        [Ground] = GameLayerNumbers.Ground,
        [TennisPoint] = GameLayerNumbers.TennisPoint,
        [Player] = GameLayerNumbers.Player,
        [HUD] = GameLayerNumbers.HUD,
        [TouristReferee] = GameLayerNumbers.TouristReferee,
        [Wall] = GameLayerNumbers.Wall,
        [HUDTutorial] = GameLayerNumbers.HUDTutorial,
    };

    /// <summary>The layer number of a layer name, or -1 for a name that is no layer.</summary>
    public static int NameToLayer(string? name) =>
        name != null && Numbers.TryGetValue(name, out var n) ? n : -1;

    /// <summary>The name of a layer number, or null for a number that has no name.</summary>
    public static string? LayerToName(int layer)
    {
        // The table is keyed by name, so the reverse lookup scans it; numbers must stay unique for
        // each to lead back to its own name.
        foreach (var (name, number) in Numbers)
            if (number == layer) return name;
        // Reached for the gaps 3, 6 and 7, for example, and for the -1 that NameToLayer returns.
        return null;
    }
}

/// <summary>The numbers of the scene layers.</summary>
public static class GameLayerNumbers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    /// <summary>
    /// Numbering is not contiguous: 3 is skipped here, and 6 and 7 after UI.
    /// </summary>
    public const int Water = 4;
    public const int UI = 5;
    public const int Tennis = 8;
    public const int Nets = 9;
    public const int Ground = 10;
    public const int TennisPoint = 11;
    public const int Player = 12;
    public const int HUD = 13;
    public const int TouristReferee = 14;
    public const int Wall = 15;
    public const int HUDTutorial = 16;
}

/// <summary>The tags of scene objects.</summary>
public static class GameTags
{
    /// <summary>
    /// Same text as the layer name but a separate constant, so changing one leaves the other as it
    /// was.
    /// </summary>
    public const string Tennis = "Tennis";
    public const string Nets = "Nets";
    public const string Ground = "Ground";
    public const string Wall = "Wall";
}
