using Tennis.Engine;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The model builder as the match character needs it: a new racket model for a racket and a string
/// mark. The roster layer implements it and registers it per world.
/// </summary>
public interface ICharacterModelSource
{
    /// <summary>A new racket scene object; null when it cannot be built.</summary>
    SceneObject? GetRacket(ulong racketMark, ulong racketLineMark);
}

/// <summary>The world's model builder.</summary>
public static class CharacterModelSource
{
    public static ICharacterModelSource? Instance => World.Current?.GetService<ICharacterModelSource>();
}
