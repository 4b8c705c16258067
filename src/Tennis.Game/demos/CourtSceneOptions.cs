using Protobuf;

namespace Tennis.Game.Demos;

/// <summary>What the command line chose for the court scene: the court type and singles or doubles.</summary>
public sealed class CourtSceneOptions
{
    public CourtType CourtType { get; init; } = CourtType.CourtHard;
    public bool Doubles { get; init; }

    /// <summary>The court type named on the command line ("hard", "clay", "grass", "hard2"); null for an unknown name.</summary>
    public static CourtType? ParseCourt(string? name) => name switch
    {
        null or "hard" => CourtType.CourtHard,
        "clay" => CourtType.CourtClay,
        "grass" => CourtType.CourtGrass,
        "hard2" => CourtType.CourtHard2,
        _ => null,
    };
}
