using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Match.Court;

/// <summary>The look of one court type: the playing surface, the run-off around it and the stands.</summary>
public readonly record struct CourtPalette(Color Surface, Color SurfaceStripe, Color Surround, Color Stand, Color Wall);

/// <summary>
/// Where the lines, the net and the furniture of a court are, in the court frame (metres, the net at z = 0,
/// the red side at negative z). The lines are the ones the ball is called against.
/// </summary>
public static class CourtLayout
{
    /// <summary>Half width of the singles court.</summary>
    public const float SinglesHalfWidth = 4.25f;

    /// <summary>Half width of the doubles court.</summary>
    public const float DoublesHalfWidth = 5.65f;

    /// <summary>Baseline distance from the net.</summary>
    public const float BaselineZ = 11.6f;

    /// <summary>Service line distance from the net.</summary>
    public const float ServiceLineZ = 6.55f;

    public const float LineWidth = 0.06f;
    public const float NetHeightCentre = 0.914f;
    public const float NetHeightPost = 1.07f;
    public const float NetPostX = DoublesHalfWidth + 0.6f;

    /// <summary>The run-off the stands stand around.</summary>
    public const float RunOffHalfWidth = 10.5f;
    public const float RunOffHalfLength = 19f;

    public static CourtPalette Palette(CourtType type) => type switch
    {
        CourtType.CourtClay => new CourtPalette(new Color(0.78f, 0.4f, 0.23f), new Color(0.74f, 0.37f, 0.21f),
            new Color(0.7f, 0.35f, 0.2f), new Color(0.32f, 0.34f, 0.3f), new Color(0.16f, 0.36f, 0.22f)),
        CourtType.CourtGrass => new CourtPalette(new Color(0.33f, 0.62f, 0.26f), new Color(0.28f, 0.55f, 0.22f),
            new Color(0.27f, 0.52f, 0.21f), new Color(0.3f, 0.28f, 0.34f), new Color(0.2f, 0.3f, 0.2f)),
        CourtType.CourtHard2 => new CourtPalette(new Color(0.42f, 0.3f, 0.6f), new Color(0.42f, 0.3f, 0.6f),
            new Color(0.22f, 0.5f, 0.45f), new Color(0.3f, 0.32f, 0.38f), new Color(0.18f, 0.22f, 0.35f)),
        _ => new CourtPalette(new Color(0.2f, 0.42f, 0.7f), new Color(0.2f, 0.42f, 0.7f),
            new Color(0.24f, 0.5f, 0.36f), new Color(0.32f, 0.34f, 0.4f), new Color(0.14f, 0.28f, 0.42f)),
    };

    /// <summary>Colour of the bounce mark a ball leaves on the court type.</summary>
    public static Color BounceMarkColor(CourtType type) => type switch
    {
        CourtType.CourtClay => new Color(0.55f, 0.25f, 0.13f),
        CourtType.CourtGrass => new Color(0.2f, 0.36f, 0.14f),
        _ => new Color(0.85f, 0.9f, 0.95f),
    };

    /// <summary>Name of the bounce-mark template of the court type.</summary>
    public static string BounceMarkTemplate(CourtType type) => type switch
    {
        CourtType.CourtGrass => "ToBundle/prefab/TennisSignGrass.prefab",
        CourtType.CourtClay => "ToBundle/prefab/TennisSignClay.prefab",
        _ => "ToBundle/prefab/TennisSign.prefab",
    };

    /// <summary>The scene name of a match court: "Pitch" and the court id.</summary>
    public static string SceneName(CourtType type) => "Pitch" + ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The match court scene used for every court id while cloth simulation is forced off.</summary>
    public const string SceneWithoutCloth = "PitchWithoutCloth";
}
