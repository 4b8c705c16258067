using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Schema;

/// <summary>Who may issue a command, checked against the sender the relay reports.</summary>
public enum MatchCommandAuthority
{
    /// <summary>Not handled: the envelope is ignored.</summary>
    None,

    /// <summary>Only the room's master (serve start, rest break).</summary>
    Master,

    /// <summary>Only the member that controls the acting character.</summary>
    Controller,

    /// <summary>Only on behalf of the sender itself: the payload's user id must be the sender's.</summary>
    SelfNamed,

    /// <summary>Any member of the room.</summary>
    AnyMember,

    /// <summary>
    /// A point's result: only from the member the reporting rule names for it (the controller of the
    /// hitter, or of a player of the side that lost a winner). The bus checks it against the running point.
    /// </summary>
    PointReporter,
}

/// <summary>One row of the command table: the payload an id carries and how its envelope is filled.</summary>
public sealed record MatchCommandInfo(
    MessageIDForMatch Id,
    MessageParser? Parser,
    MatchCommandAuthority Authority,
    bool SendsUserId,
    bool MatchWide)
{
    /// <summary>True when the command has a handler (ids 5, 1000, 1001 have none).</summary>
    public bool IsHandled => Parser != null;
}

/// <summary>The match command ids, the payload message each carries, and who sends it.</summary>
public static class MatchCommandTable
{
    /// <summary>The in-match id of the ball machine's character in practice.</summary>
    public const string BallMachinePlayerId = "10000";

    /// <summary>The playerID of envelopes of match-wide commands.</summary>
    public const string MatchWidePlayerId = "-1";

    private static readonly Dictionary<MessageIDForMatch, MatchCommandInfo> Rows = new MatchCommandInfo[]
    {
        new(MessageIDForMatch.FinishedLoad, NetMessage_FinishedLoadResources.Parser, MatchCommandAuthority.SelfNamed, true, true),
        new(MessageIDForMatch.FinishedReplay, NetMessage_FinishedReplay.Parser, MatchCommandAuthority.SelfNamed, true, true),
        new(MessageIDForMatch.Move, NetMessage_Move.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.ShotBallOut, NetMessage_ShotOutTennis.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.Swing, NetMessage_Swing.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.ReadyGetTennis, null, MatchCommandAuthority.None, true, false),
        new(MessageIDForMatch.ReadyServe, NetMessage_ReadyService.Parser, MatchCommandAuthority.Master, false, true),
        new(MessageIDForMatch.ServeToss, NetMessage_ServeTossTennis.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.Score, NetMessage_Score.Parser, MatchCommandAuthority.PointReporter, true, true),
        new(MessageIDForMatch.ToReadySwingMove, NetMessage_ToReadySwingMove.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.MagicBulletMove, NetMessage_MagicBulletTimeMove.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.CancelSwing, NetMessage_CancelSwing.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.HaveRest, NetMessage_HaveRest.Parser, MatchCommandAuthority.Master, true, true),
        new(MessageIDForMatch.Drink, NetMessage_Drink.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.ReadyForHaveRest, NetMessage_readyForRest.Parser, MatchCommandAuthority.Controller, true, false),
        new(MessageIDForMatch.RequestAicontrolForLag, NetMessage_RequestAIControlForLag.Parser, MatchCommandAuthority.SelfNamed, false, false),
        new(MessageIDForMatch.StartPracticeMachine, NetMessage_ReadyService.Parser, MatchCommandAuthority.Master, true, true),
        new(MessageIDForMatch.ModifyUserProfile, null, MatchCommandAuthority.None, true, false),
        new(MessageIDForMatch.RequestSeatsInfo, null, MatchCommandAuthority.None, true, false),
    }.ToDictionary(r => r.Id);

    public static IEnumerable<MatchCommandInfo> All => Rows.Values;

    /// <summary>The row of an id; null for a number the table does not name.</summary>
    public static MatchCommandInfo? Get(MessageIDForMatch id) => Rows.GetValueOrDefault(id);

    /// <summary>
    /// The in-match id of the character a payload names as acting, or null for match-wide payloads.
    /// </summary>
    public static string? ActorOf(IMessage payload) => payload switch
    {
        NetMessage_Move m => m.PlayerID,
        NetMessage_ShotOutTennis s => s.PlayerID,
        NetMessage_Swing s => s.ShotOut?.PlayerID ?? "",
        NetMessage_ServeTossTennis t => t.PlayerServiceID,
        NetMessage_ToReadySwingMove r => r.PlayerID,
        NetMessage_MagicBulletTimeMove b => b.PlayerID,
        NetMessage_CancelSwing c => c.PlayerID,
        NetMessage_Drink d => d.PlayerID,
        NetMessage_readyForRest r => r.PlayerID,
        _ => null,
    };

    /// <summary>The user id a payload says it speaks for (resources loaded, replay finished, lag takeover); null otherwise.</summary>
    public static ulong? NamedUserOf(IMessage payload) => payload switch
    {
        NetMessage_FinishedLoadResources f => f.UserID,
        NetMessage_FinishedReplay r => r.UserID,
        NetMessage_RequestAIControlForLag l => l.UserID,
        _ => null,
    };

    /// <summary>The in-match ids of the players of a match: "1", "2" red; "3", "4" blue.</summary>
    public static IReadOnlyList<string> PlayerIds { get; } = Array.AsReadOnly(new[] { "1", "2", "3", "4" });

    /// <summary>True for the in-match ids a match can hold: "1" to "4" and the ball machine's "10000".</summary>
    public static bool IsValidPlayerId(string? id) =>
        id is "1" or "2" or "3" or "4" or BallMachinePlayerId;
}
