using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Schema;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// A match command. Constructing one applies it to the match, on the issuing device, on every receiving
/// device and during record playback alike; sending is a separate step: <see cref="GetForNetWork"/> gives
/// its payload and <see cref="GetNetWorkMessage"/> the envelope the bus records and relays.
/// </summary>
public abstract class GameNetMessage_Base
{
    protected GameNetMessage_Base(IMatchCommandHost host) => Host = host;

    protected IMatchCommandHost Host { get; }

    public abstract MessageIDForMatch MessageId { get; }

    /// <summary>True for a command rebuilt from a received or recorded payload.</summary>
    public bool IsFromNetwork { get; init; }

    /// <summary>The in-match id of the acting character; null for match-wide commands.</summary>
    protected virtual string? ActorId => null;

    /// <summary>A new payload message filled from the command's fields.</summary>
    public abstract IMessage GetForNetWork();

    /// <summary>A new envelope: sender, actor, id, payload, the sender's clock and the match clock.</summary>
    public RoomMatchMessage GetNetWorkMessage(IRandomSource random) =>
        MatchEnvelope.Build(MessageId, GetForNetWork(), Host.MyUserId, ActorId,
            Host.Clock.GetServeTimeMillSecond(), Host.Clock.f_realTimeElapseForMatch, random);
}
