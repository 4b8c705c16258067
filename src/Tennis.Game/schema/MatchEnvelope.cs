using System.Diagnostics.CodeAnalysis;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Schema;

/// <summary>
/// Building and reading the <see cref="RoomMatchMessage"/> envelope of a match command: the payload is
/// encoded, turned into Base64 text and carried in <c>msgBase64</c>; online the envelope itself travels as
/// Base64 text. Reading never throws: malformed text or bytes give a refusal with a log line.
/// </summary>
public static class MatchEnvelope
{
    /// <summary>Largest <c>randNum</c>: a fresh number from 0 to 2147483646 goes into every envelope.</summary>
    public const int MaxRandNum = 2147483646;

    /// <summary>
    /// Builds the envelope of a command: the sender's user id (0 for the serve start and the lag takeover),
    /// the actor ("-1" for match-wide commands, unset for the lag takeover), the id, the payload as Base64,
    /// the sender's clock in ms, the match clock in seconds and a fresh random number.
    /// </summary>
    /// <summary>The envelope's random number, drawn from the match's source.</summary>
    public static int DrawRandNum(IRandomSource random) => random.Range(0, MaxRandNum + 1);

    public static RoomMatchMessage Build(
        MessageIDForMatch id,
        IMessage payload,
        ulong senderUserId,
        string? actorId,
        long senderClockMs,
        float matchTime,
        IRandomSource random)
    {
        var info = MatchCommandTable.Get(id);
        var envelope = new RoomMatchMessage
        {
            MessageID = id,
            MsgBase64 = CommonTool.GetBase64FromProto(payload),
            LocalServeMillTime = senderClockMs,
            RealTime = matchTime,
            RandNum = DrawRandNum(random),
        };
        if (info?.SendsUserId ?? true) envelope.UserID = senderUserId;
        if (id != MessageIDForMatch.RequestAicontrolForLag)
            envelope.PlayerID = info?.MatchWide == true ? MatchCommandTable.MatchWidePlayerId : actorId ?? "";
        return envelope;
    }

    /// <summary>The envelope as the Base64 text the relay carries.</summary>
    public static string ToText(RoomMatchMessage envelope) => CommonTool.GetBase64FromProto(envelope);

    /// <summary>Reads relayed text back into an envelope; false (logged) for text that is not one.</summary>
    public static bool TryFromText(string? text, [NotNullWhen(true)] out RoomMatchMessage? envelope)
    {
        envelope = null;
        var bytes = CommonTool.GetProtoByteFromBase64String(text);
        if (bytes == null)
        {
            Log.Warn("match envelope dropped: not Base64 text");
            return false;
        }
        if (!CommonTool.TryDeserializeProto(bytes, out envelope))
        {
            Log.Warn("match envelope dropped: bytes are not an envelope");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Decodes the payload the envelope's id names. False (logged) for ids without a handler and for
    /// payload text or bytes that do not parse.
    /// </summary>
    public static bool TryDecodePayload(RoomMatchMessage envelope, [NotNullWhen(true)] out IMessage? payload)
    {
        payload = null;
        var info = MatchCommandTable.Get(envelope.MessageID);
        if (info?.Parser == null)
        {
            Log.Debug($"match envelope ignored: command {envelope.MessageID} has no handler");
            return false;
        }
        var bytes = CommonTool.GetProtoByteFromBase64String(envelope.MsgBase64);
        if (bytes == null)
        {
            Log.Warn($"match envelope {envelope.MessageID} dropped: payload is not Base64 text");
            return false;
        }
        try
        {
            payload = info.Parser.ParseFrom(bytes);
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Warn($"match envelope {envelope.MessageID} dropped: payload does not parse ({e.Message})");
            return false;
        }
    }

    /// <summary>Decodes the payload as <typeparamref name="T"/>; false when the id carries another type.</summary>
    public static bool TryDecodePayload<T>(RoomMatchMessage envelope, [NotNullWhen(true)] out T? payload) where T : class, IMessage
    {
        payload = null;
        if (!TryDecodePayload(envelope, out var any)) return false;
        payload = any as T;
        return payload != null;
    }
}
