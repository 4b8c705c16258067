using Protobuf;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Match;

// What the score keeper and the match clock need from the rest of the match: the window manager,
// the commentary, the court, the side brains, the characters, the match manager and the relay room.
// Each is a small interface so both run headless; the real parts implement them.

/// <summary>Keys of the windows the match core talks to.</summary>
public static class MatchWindows
{
    public const string MatchWindowKey = "ToBundle/UI/UImatch.prefab";
}

/// <summary>Banner keys the match window shows.</summary>
public static class MatchBanner
{
    public const string Let = "LET";
    public const string Fault = "FAULT";
    public const string Out = "OUT";
    public const string Ace = "ACE";
    public const string Deuce = "DEUCE";
    public const string MatchPoint = "MATCH POINT";
    public const string BreakPoint = "BREAK POINT";
    public const string SecondService = "SECOND SERVICE";
}

/// <summary>The court's own sounds that scoring triggers.</summary>
public interface ICourtSounds
{
    void PlayApplause();
    void PlayFaultSound();
}

/// <summary>A side brain as the score keeper sees it.</summary>
public interface IMatchSide
{
    bool isRedTeam { get; }

    /// <summary>The side's player at the baseline for the current point: the server, or the receiver.</summary>
    IMatchCharacter? aiBaseLinePlayer { get; }

    /// <summary>Moves the brain into a dead-ball state; <paramref name="datum"/> is the state's entry datum.</summary>
    void EnterDeadBallState(AIStateKey state, bool datum);
}

/// <summary>A match character as the score keeper, the clock and the shot helpers see it.</summary>
public interface IMatchCharacter
{
    /// <summary>"1", "2" red, "3", "4" blue.</summary>
    string PlayerID { get; }

    /// <summary>The side the character's brain plays for; null when it has no brain or side.</summary>
    IMatchSide? Side { get; }

    /// <summary>The doubles partner; null in singles.</summary>
    IMatchCharacter? Teammate { get; }

    /// <summary>The serve set-up this character last applied as the server; null before its first serve.</summary>
    ServiceInfo? ReadyService { get; }

    /// <summary>The skill of the shot kept as the character's last shot; null when there is none.</summary>
    Enum_SkillType? LastHitSkillType { get; }
}

/// <summary>
/// One serve set-up: who serves to whom, first or second serve, from which half and whether a rest
/// break comes before it. The score keeper decides the next one after every dead ball.
/// </summary>
public readonly record struct ServiceInfo(
    IMatchCharacter servicePlayer,
    IMatchCharacter receivePlayer,
    bool isFirstTimeService,
    bool isLeftSide,
    bool isHaveRest);

/// <summary>The match manager as the score keeper sees it.</summary>
public interface IScoreMatchHost
{
    IMatchSide? RedTeam { get; }
    IMatchSide? BlueTeam { get; }
    bool Is2V2 { get; }

    /// <summary>Guided practice: points go to the practice controller instead of the score.</summary>
    bool IsTourist { get; }

    /// <summary>Runs the guided-practice hook for a point of the local (red) side or of the opponent, when hooked.</summary>
    void OnTouristPoint(bool scorerIsRed);

    /// <summary>Keeps the serve that follows the current dead ball.</summary>
    void SetNextServiceInfo(ServiceInfo next);
}

/// <summary>The relay room's server clock: a signed 32-bit millisecond counter that wraps.</summary>
public interface IRelayClock
{
    int ServerTimestamp { get; }
}

/// <summary>The match manager as the match clock sees it.</summary>
public interface IMatchClockHost
{
    bool IsOnlineGame { get; }

    /// <summary>An online match that continues locally with AI opponents.</summary>
    bool IsOnlineControlByAI { get; }

    /// <summary>The relay room's clock; null when no room is connected.</summary>
    IRelayClock? RelayServerClock { get; }

    /// <summary>The ball's state name and its ground-contact count; empty when there is no ball.</summary>
    string BallDebugText { get; }
}

/// <summary>What the skill cut-scene pause switches on the court while a skill shot is shown.</summary>
public interface ISkillCutSceneStage
{
    void SetIsOpenSkillEffect(IMatchCharacter player, bool open);
    void HideShootPower(IMatchCharacter player, float seconds);
    void SetHideBGForSkill(bool hide);
    void SetIsStopAllAnimator(bool stop);
    void SetBallStopMove(bool stop);
    void PlayMagicShootSound(IMatchCharacter player);
}
