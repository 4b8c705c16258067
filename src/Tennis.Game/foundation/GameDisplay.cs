using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The quality level and frame rate the game asks of the display. High quality is the renderer's finest
/// level and low its cheapest (see <see cref="QualityLevels"/>); the start-up launcher and the menu set
/// the level from the user's quality setting, a court scene too. The menu paces frames at 60 per second,
/// a court scene at 300 with the high frame-rate setting on, else at 60.
/// </summary>
public static class GameDisplay
{
    public const int HighQualityLevel = QualityLevels.Highest;
    public const int LowQualityLevel = QualityLevels.Lowest;
    public const int MenuFrameRate = 60;
    public const int HighMatchFrameRate = 300;

    /// <summary>The quality level of the user's setting.</summary>
    public static int QualityLevelFor(bool high) => high ? HighQualityLevel : LowQualityLevel;

    /// <summary>Sets the quality level from the user's quality setting.</summary>
    public static void ApplyQuality(World world) => SetQualityLevel(world, QualityLevelFor(GameSettings.IsQualityHigh));

    public static void SetQualityLevel(World world, int level)
    {
        DisplaySettings.Of(world).QualityLevel = level;
        Log.Info($"quality level {level}");
    }

    public static void SetTargetFrameRate(World world, int framesPerSecond) => DisplaySettings.Of(world).TargetFrameRate = framesPerSecond;

    /// <summary>A court scene's frame rate: 300 with the high frame-rate setting on, else 60.</summary>
    public static int CourtFrameRate => GameSettings.IsFPS120 ? HighMatchFrameRate : MenuFrameRate;
}
