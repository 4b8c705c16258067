using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Schema;

public enum EnvelopeVerdict
{
    /// <summary>Apply the command.</summary>
    Accept,

    /// <summary>The relayed copy of a command this device sent: measure the lag, do not apply.</summary>
    OwnEcho,

    /// <summary>Drop it: it is not allowed from its sender, or it is malformed.</summary>
    Refuse,
}

/// <summary>What the relay reports about a received envelope, and what the match knows about its room.</summary>
public readonly record struct EnvelopeContext(
    ulong RelaySenderUserId,
    ulong MyUserId,
    ulong MasterUserId,
    Func<ulong, string, bool> Controls);

/// <summary>
/// Decides whether a received command may take effect. The sender is the member the relay reports, never
/// the envelope's own <c>UserID</c>: a member commands only the characters it controls, the serve start and
/// the rest break come only from the room's master, and a payload that speaks for a user (resources loaded,
/// lag takeover) must come from that user.
/// </summary>
public static class MatchEnvelopeCheck
{
    public static (EnvelopeVerdict Verdict, string? Reason) Check(RoomMatchMessage envelope, IMessage payload, in EnvelopeContext ctx)
    {
        var info = MatchCommandTable.Get(envelope.MessageID);
        if (info == null || !info.IsHandled) return (EnvelopeVerdict.Refuse, $"command {envelope.MessageID} has no handler");

        // The serve start and the lag takeover take effect everywhere when their relayed copy arrives,
        // the sender included; every other echo of our own command was applied when it was issued.
        bool appliesOnEcho = !info.SendsUserId;
        if (ctx.RelaySenderUserId == ctx.MyUserId && !appliesOnEcho) return (EnvelopeVerdict.OwnEcho, null);

        switch (info.Authority)
        {
            case MatchCommandAuthority.Master:
                if (ctx.RelaySenderUserId != ctx.MasterUserId)
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} from {ctx.RelaySenderUserId}, who is not the room's master");
                break;
            case MatchCommandAuthority.Controller:
                var actor = MatchCommandTable.ActorOf(payload);
                if (!MatchCommandTable.IsValidPlayerId(actor))
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} names no valid character ('{actor}')");
                if (!ctx.Controls(ctx.RelaySenderUserId, actor!))
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} for character {actor} from {ctx.RelaySenderUserId}, who does not control it");
                break;
            case MatchCommandAuthority.SelfNamed:
                var named = MatchCommandTable.NamedUserOf(payload);
                if (named != ctx.RelaySenderUserId)
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} speaks for user {named} but came from {ctx.RelaySenderUserId}");
                break;
            case MatchCommandAuthority.AnyMember:
                break;
            default:
                return (EnvelopeVerdict.Refuse, $"command {envelope.MessageID} has no handler");
        }
        return (EnvelopeVerdict.Accept, null);
    }
}
