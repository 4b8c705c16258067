using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Match.Flow;

/// <summary>A match player's input record as the match manager reads it (the players' record type implements it).</summary>
public interface IMatchPlayerRecord
{
    /// <summary>The roster id as decimal text.</summary>
    string playerID { get; }

    /// <summary>Index of the character in the table of default players.</summary>
    int playerIndex { get; }

    /// <summary>Input device index of the controlling human; -1 = none.</summary>
    int gamePadID { get; }

    enum_controlType controlType { get; }
}

/// <summary>A match character as the match manager builds, places and drives it.</summary>
public interface IMatchCharacterHandle : ICommandCharacter, IReplayCharacter
{
    new string PlayerID { get; }

    IMatchPlayerRecord Record { get; }

    /// <summary>Joins the character to its side's brain and its doubles partner.</summary>
    void SetTeam(IMatchSide side, IMatchCharacter? teammate);

    /// <summary>Red characters face +z, blue ones -z.</summary>
    void SetFaceDirection(bool positiveZ);

    /// <summary>Stands the character on a court spot, facing the other side.</summary>
    void PlaceAt(System.Numerics.Vector3 position);

    void InitHUD();
    void InitEffect();

    /// <summary>Binds the character's controller again (controls changed).</summary>
    void ReflushController();

    /// <summary>The character's brain state key (for the camera; 0 without a brain).</summary>
    int BrainState { get; }
}

/// <summary>
/// Builds the match characters from their records: the dressed model with its match character. The
/// players' side registers one per world; it also tells which records it cannot build.
/// </summary>
public interface IMatchCharacterFactory
{
    /// <summary>Why the record cannot be built (unknown character); null when it can.</summary>
    string? Refusal(IMatchPlayerRecord record);

    /// <summary>The built character with its id and per-match numbers; null when the model cannot be made.</summary>
    IMatchCharacterHandle? Create(World world, IMatchPlayerRecord record, bool isRed, string playerId, bool is2V2);
}

/// <summary>A side brain as the match manager drives it.</summary>
public interface IMatchSideBrain : IMatchSide
{
    AIStateKey CurrentState { get; }

    int difficultyItemIndex { get; set; }

    void SetOpponent(IMatchSideBrain other);

    void SetPlayer(int index, IMatchCharacter player);

    /// <summary>Enters a state with its entry datum (a serve command for the serve states).</summary>
    void EnterState(AIStateKey state, object? datum);
}

/// <summary>Makes the two side brains; the brains' side registers one per world, otherwise the stand-in sides are used.</summary>
public interface IMatchSideFactory
{
    IMatchSideBrain Create(SceneObject teamObject, bool isRedTeam, MatchManager manager);
}

/// <summary>The serve-intro pop-up as the match starts it; the window calls the finish action when its animation ends.</summary>
public interface IServeIntroWindow
{
    void Init(bool isRedServesFirst, Action onFinish);
}

/// <summary>The settlement requests of a finished match, through the request layer.</summary>
public interface IMatchSettlementRequests
{
    /// <summary>Posts the offline result; <paramref name="onSettled"/> gets the parsed reply. A failure is the request layer's to show.</summary>
    void PostOffline(World world, MatchSettleResult copy, Action<MatchResultResponse> onSettled);

    void PostOnline(World world, MatchSettleResult copy, Action<MatchResultResponse> onSettled);

    /// <summary>The refund after the opponent left the match.</summary>
    void PostOtherEscape(World world, MatchSettleResult descriptor, Action<MatchResultResponse> onReply);
}
