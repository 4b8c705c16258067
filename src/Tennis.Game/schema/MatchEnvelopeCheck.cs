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
/// the envelope's own <c>UserID</c>: a member commands only the characters it controls (named alike by the
/// envelope and its payload), the serve start and the rest break come only from the room's master, a payload
/// that speaks for a user (resources loaded, replay finished, lag takeover) must come from that user, and a
/// lag takeover only from a member that plays in the match. Whether a score comes from the member that
/// must report it is decided by the bus, which knows the running point.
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
                // The envelope's actor and the payload's must both be the sender's characters: a receiver
                // may read either.
                var actor = MatchCommandTable.ActorOf(payload);
                if (RefuseActor(envelope, actor, "payload", ctx) is { } payloadRefusal) return (EnvelopeVerdict.Refuse, payloadRefusal);
                if (RefuseActor(envelope, envelope.PlayerID, "envelope", ctx) is { } envelopeRefusal) return (EnvelopeVerdict.Refuse, envelopeRefusal);
                break;
            case MatchCommandAuthority.SelfNamed:
                var named = MatchCommandTable.NamedUserOf(payload);
                if (named != ctx.RelaySenderUserId)
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} speaks for user {named} but came from {ctx.RelaySenderUserId}");
                // Only a member that plays in the match may ask to hand it to the AI.
                if (payload is NetMessage_RequestAIControlForLag && !ControlsAnyPlayer(ctx.RelaySenderUserId, ctx.Controls))
                    return (EnvelopeVerdict.Refuse, $"{envelope.MessageID} from {ctx.RelaySenderUserId}, who controls no character of the match");
                break;
            case MatchCommandAuthority.AnyMember:
            case MatchCommandAuthority.PointReporter: // the bus checks it against the running point
                break;
            default:
                return (EnvelopeVerdict.Refuse, $"command {envelope.MessageID} has no handler");
        }
        return (EnvelopeVerdict.Accept, null);
    }

    private static bool ControlsAnyPlayer(ulong user, Func<ulong, string, bool> controls)
    {
        foreach (var id in MatchCommandTable.PlayerIds)
            if (controls(user, id)) return true;
        return false;
    }

    private static string? RefuseActor(RoomMatchMessage envelope, string? actor, string where, in EnvelopeContext ctx)
    {
        if (!MatchCommandTable.IsValidPlayerId(actor))
            return $"{envelope.MessageID}: the {where} names no valid character ('{actor}')";
        if (!ctx.Controls(ctx.RelaySenderUserId, actor!))
            return $"{envelope.MessageID}: the {where} names character {actor}, which {ctx.RelaySenderUserId} does not control";
        return null;
    }
}
