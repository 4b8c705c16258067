using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Protobuf;

namespace Tennis.Game.Tests.Commands;

/// <summary>
/// A doubles room where the member driving blue "4" relays ten thousand random envelopes (any command id,
/// any payload type, random ids, numbers, user ids and envelope fields) between the master's serves and
/// rest breaks. Blue never scores, and the serve, stamina and control type of the characters the rogue
/// does not drive never change; character actions reach the devices only for "4" and with finite numbers.
/// </summary>
public class RogueMemberFuzzTests
{
    private const int Batches = 100, EnvelopesPerBatch = 100;
    private const string Rogue = "4";

    private static readonly string[] Ids = { "1", "2", "3", "4", "4", "4", "", "-1", "9", "10000", "04" };

    private static readonly float[] Odd =
    {
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, -0f, 1e9f, -1e9f, float.MaxValue, float.Epsilon, 5000f, -50f,
    };

    private static readonly MessageIDForMatch[] CommandIds =
        Enum.GetValues<MessageIDForMatch>().Concat(new[] { (MessageIDForMatch)12, (MessageIDForMatch)99, (MessageIDForMatch)(-3) }).ToArray();

    private static readonly MessageDescriptor[] PayloadTypes = MatchCommandTable.All
        .Where(r => r.Parser != null).Select(r => r.Parser!.ParseFrom(ByteString.Empty).Descriptor).Distinct().ToArray();

    [Fact]
    public void Ten_thousand_rogue_envelopes_give_the_rogue_side_no_point_and_touch_nobody_elses_character()
    {
        var room = new RelayedRoom(doubles: true, rogueHasDevice: false);
        ulong[] users = { RelayedRoom.Master, RelayedRoom.Third, RelayedRoom.Other, RelayedRoom.Fourth, RelayedRoom.Outsider, 0, 12345 };
        var rnd = new Random(20261226);
        string[] others = { "1", "2", "3" };
        int sent = 0;

        for (int batch = 0; batch < Batches; batch++)
        {
            if (batch % 2 == 0) room.StartServe();
            else room.StartRest();
            var baseline = room.Devices.Select(d => Guarded(d, others)).ToArray();
            var serves = room.Devices.Select(d => (d.currentServiceInfo, d.currentServiceInfo?.Serial)).ToArray();

            for (int i = 0; i < EnvelopesPerBatch; i++, sent++)
                room.RogueRelay.SendToClient(new RelaySendPara(RandomText(rnd, users), RelayRecvType.All));
            room.Frame(3);

            for (int k = 0; k < room.Devices.Count; k++)
            {
                var d = room.Devices[k];
                string where = $"device {d.MyUserId}, batch {batch}";
                Assert.True(d.Score.i_blueTurnScore == 0 && d.Score.i_blueBigScore == 0 && d.Score.listBlueScoreLittle.All(p => p == 0)
                    && d.Score.i_blueACEAmmount == 0, $"{where}: a point for blue");
                Assert.Equal(baseline[k], Guarded(d, others));
                Assert.Equal(serves[k], (d.currentServiceInfo, d.currentServiceInfo?.Serial));
                Assert.False(d.IsOnlineControlByAI, where);
                var own = d[Rogue]; // the rogue may drink for its own character, but only on the stamina scale
                Assert.True(own.Stamina >= 0f && own.Stamina <= own.f_maxStaminaFull, $"{where}: stamina {own.Stamina}");
                foreach (var (envelopeActor, payloadActor, payload) in RelayedRoom.Actions(d).Applied)
                {
                    Assert.Equal((Rogue, Rogue), (envelopeActor, payloadActor));
                    Assert.True(AllFinite(payload), $"{where}: {payload}");
                }
            }
        }

        Assert.Equal(Batches * EnvelopesPerBatch, sent);
        // The rogue's own character still takes its actions: the run exercised the accepting paths too.
        Assert.All(room.Devices, d => Assert.NotEmpty(RelayedRoom.Actions(d).Applied));
    }

    /// <summary>What the rogue must not change on a device: the serve and the characters it does not drive.</summary>
    private static string Guarded(TestMatch d, string[] ids) =>
        $"server {d.Score.servicePlayer?.PlayerID} first {d.Score.isFirstTimeService} " +
        string.Join(" ", ids.Select(id => $"[{id} {d[id].Stamina}/{d[id].f_CurrentStaminaFull} {d[id].controlType}]"));

    private static string RandomText(Random rnd, ulong[] users)
    {
        if (rnd.Next(100) == 0)
        {
            var junk = new byte[rnd.Next(1, 40)];
            rnd.NextBytes(junk);
            return rnd.Next(2) == 0 ? Convert.ToBase64String(junk) : "%% " + junk.Length;
        }
        var id = CommandIds[rnd.Next(CommandIds.Length)];
        // Mostly the payload the id carries, sometimes any other.
        var type = MatchCommandTable.Get(id)?.Parser is { } parser && rnd.Next(5) != 0
            ? parser.ParseFrom(ByteString.Empty).Descriptor
            : PayloadTypes[rnd.Next(PayloadTypes.Length)];
        var payload = RandomMessage(type, rnd, users, 0);

        // A player's own request with a lag above the limit is the one envelope that must hand the match
        // to the AI (the takeover is tested on its own); any other lag request must change nothing.
        if (payload is NetMessage_RequestAIControlForLag lag && lag.UserID == RelayedRoom.Fourth && lag.Lag > MatchNetWorkManager.LagTakeoverMs)
            lag.Lag %= MatchNetWorkManager.LagTakeoverMs + 1;

        var env = new RoomMatchMessage
        {
            UserID = users[rnd.Next(users.Length)],
            PlayerID = rnd.Next(2) == 0 ? MatchCommandTable.ActorOf(payload) ?? "-1" : Ids[rnd.Next(Ids.Length)],
            MessageID = id,
            MsgBase64 = rnd.Next(50) == 0 ? "not base64 !" : CommonTool.GetBase64FromProto(payload),
            LocalServeMillTime = rnd.Next(3) == 0 ? rnd.NextInt64(long.MinValue, long.MaxValue) : 0,
            RealTime = RandomFloat(rnd),
            RandNum = rnd.Next(),
        };
        return MatchEnvelope.ToText(env);
    }

    private static IMessage RandomMessage(MessageDescriptor type, Random rnd, ulong[] users, int depth)
    {
        var message = (IMessage)Activator.CreateInstance(type.ClrType)!;
        foreach (var field in type.Fields.InDeclarationOrder())
        {
            if (rnd.Next(4) == 0) continue;
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                for (int n = rnd.Next(4); n > 0; n--)
                    if (RandomValue(field, rnd, users, depth) is { } item) list.Add(item);
            }
            else if (RandomValue(field, rnd, users, depth) is { } value)
            {
                field.Accessor.SetValue(message, value);
            }
        }
        return message;
    }

    private static object? RandomValue(FieldDescriptor field, Random rnd, ulong[] users, int depth) => field.FieldType switch
    {
        FieldType.String => Ids[rnd.Next(Ids.Length)],
        FieldType.Float => RandomFloat(rnd),
        FieldType.Double => (double)RandomFloat(rnd),
        FieldType.Bool => rnd.Next(2) == 0,
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => rnd.Next(4) == 0 ? rnd.Next(int.MinValue, int.MaxValue) : rnd.Next(-2, 8),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => rnd.Next(3) == 0 ? rnd.NextInt64(long.MinValue, long.MaxValue) : rnd.NextInt64(-1000, 6000),
        FieldType.UInt32 or FieldType.Fixed32 => (uint)rnd.Next(),
        FieldType.UInt64 or FieldType.Fixed64 => users[rnd.Next(users.Length)],
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType,
            rnd.Next(4) == 0 ? rnd.Next(-5, 100) : field.EnumType.Values[rnd.Next(field.EnumType.Values.Count)].Number),
        FieldType.Message => depth < 3 ? RandomMessage(field.MessageType, rnd, users, depth + 1) : null,
        FieldType.Bytes => ByteString.CopyFrom((byte)rnd.Next(256), (byte)rnd.Next(256)),
        _ => null,
    };

    private static float RandomFloat(Random rnd) => rnd.Next(3) == 0 ? Odd[rnd.Next(Odd.Length)] : (float)(rnd.NextDouble() * 60 - 30);

    /// <summary>Every float anywhere in the message is a finite number.</summary>
    private static bool AllFinite(IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var value = field.Accessor.GetValue(message);
            var items = field.IsRepeated ? ((IList)value).Cast<object>() : new[] { value };
            foreach (var item in items)
            {
                if (item is float f && !float.IsFinite(f)) return false;
                if (item is IMessage inner && !AllFinite(inner)) return false;
            }
        }
        return true;
    }
}
