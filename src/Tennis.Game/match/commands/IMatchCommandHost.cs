using Protobuf;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Commands;

/// <summary>A match character as the commands see it: side, controller, stamina and rest flags.</summary>
public interface ICommandCharacter : IMatchCharacter
{
    bool isRedTeam { get; }
    enum_controlType controlType { get; set; }

    /// <summary>The stamina ceiling the character refills to; it falls during play.</summary>
    float f_CurrentStaminaFull { get; }

    /// <summary>The highest the ceiling can be.</summary>
    float f_maxStaminaFull { get; }

    /// <summary>Sets both the stamina and its ceiling to <paramref name="target"/>.</summary>
    void SetStaminaForRest(float target);

    bool isDrinked { get; }
    void SetDrinked(bool drinked);
    bool isReadyedForRest { get; }
    void SetReadyForRest(bool ready);

    /// <summary>Keeps the serve this character is part of (its network record).</summary>
    void SetReadyService(ServiceInfo serve);
}

/// <summary>
/// The running match as its commands see it: the match manager's state and the parts a command changes.
/// The match manager implements it; tests build a small match around the real clock and score keeper.
/// </summary>
public interface IMatchCommandHost
{
    /// <summary>The signed-in user's id: stamps envelopes and tells own echoes apart.</summary>
    ulong MyUserId { get; }

    /// <summary>The room master's user id from the match descriptor.</summary>
    ulong MasterUserId { get; }

    bool IsOnlineGame { get; }
    bool IsOnlineControlByAI { get; set; }

    /// <summary>True offline, and online on the room master's device: it starts serves and rests.</summary>
    bool IsMainClient { get; set; }

    /// <summary>A friend match: never handed to the AI for lag.</summary>
    bool IsFriendMatch { get; }

    /// <summary>Guided practice: points go to the practice steps.</summary>
    bool IsTourist { get; }

    /// <summary>The user plays with the on-screen stick (else touch): picks the control window.</summary>
    bool IsJoyStickControl { get; }

    TimeManager Clock { get; }
    ScoreManager Score { get; }
    IWindowMessages? Windows { get; }
    IMatchCommentary? Commentary { get; }

    /// <summary>The match's characters by in-match id ("1", "2" red; "3", "4" blue).</summary>
    IReadOnlyDictionary<string, ICommandCharacter> Players { get; }

    /// <summary>The ball-machine practice's own player; null outside that mode.</summary>
    ICommandCharacter? PracticePlayer { get; }

    /// <summary>The serve most recently built (applied or only held).</summary>
    GameNetMessage_ReadyServe? currentServiceInfo { get; set; }

    /// <summary>The serve the score keeper decided for after the current dead ball.</summary>
    ServiceInfo? nextServiceInfo { get; }

    float RestDefaultStamina { get; }
    IReadOnlyList<float> DrinkStaminas { get; }

    void EnterSideState(bool isRedSide, AIStateKey state, object? datum);

    /// <summary>Lets the brains change state again after a dead ball.</summary>
    void AllowAIStateChanges();

    /// <summary>Stops any instant-replay playback at once and starts recording the new point.</summary>
    void RestartPointRecording();

    /// <summary>Hooks the current ball's score event (null clears it): the ball calls it once per serve.</summary>
    void SetBallScoreHook(Action<Enum_scoreType>? onScore);

    /// <summary>The hit record of the current ball (its latest and previous hitters).</summary>
    HitTennisInfo? CurrentHitInfo { get; }

    void SetReplayPlayer(IMatchCharacter? player);
    void PlayDrinkAnim(string playerId, bool isBigDrink);
    void PlayMatchMusic();
    void DisableAllTennisSign();

    /// <summary>Guided practice: the local player gets ready to swing.</summary>
    void OnTouristMeReadySwing();

    /// <summary>True when the room member <paramref name="userId"/> drives the character <paramref name="playerId"/>.</summary>
    bool Controls(ulong userId, string playerId);
}

/// <summary>Rebuilds and applies the character-action commands (move, swing, shot, toss, cancel...).</summary>
public interface ICharacterCommandReceiver
{
    /// <summary>Applies a received or recorded action; false when the payload names nothing it can act on.</summary>
    bool Apply(RoomMatchMessage envelope, Google.Protobuf.IMessage payload);
}

/// <summary>Who hit the ball last in the point and how (a value, copied where it is kept).</summary>
public readonly record struct HitTennisInfo(
    ICommandCharacter? currentHitPlayer,
    ICommandCharacter? lastHitPlayer,
    Enum_SwingType currentSwingType,
    Enum_SwingType lastSwingType,
    int i_hitCount);

/// <summary>Keys of the windows the match commands address.</summary>
public static class MatchCommandWindows
{
    public const string Match = MatchWindows.MatchWindowKey;
    public const string Joystick = "ToBundle/UI/PlayerInputJoystick.prefab";
    public const string TouchScreen = "ToBundle/UI/PlayerInputTouchScreen.prefab";
    public const string OnlineQuick = "ToBundle/UI/UI_OnlineQuick.prefab";
    public const string Loading = "NoBundle/UI/UILoading.prefab";
    public const string Replay = "ToBundle/UI/UIReplay.prefab";
}
