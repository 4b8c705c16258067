using Protobuf;

namespace Tennis.Game.Tests.Commands;

/// <summary>
/// Points the match calls itself because the ball stayed in play after its flight ended. Under lag the
/// devices' views of a rally part: each device sees its own character hit last. The point must still be
/// counted once, the same on every device, and the match must go on.
/// </summary>
public class CalledPointTests
{
    /// <summary>Every device calls the running point with its own character as the last hitter.</summary>
    private static void EachCallsItsOwnHit(RelayedRoom room, Enum_scoreType type, bool masterFirst)
    {
        var order = masterFirst ? room.Devices : room.Devices.Reverse();
        foreach (var d in order)
        {
            var own = room.Seats[d.MyUserId][0];
            d.CurrentHitInfo = new HitTennisInfo(d[own], null, Enum_SwingType.Flat, Enum_SwingType.Flat, 4);
            d.Bus.SendMessage_CalledScore(type, d.CurrentHitInfo);
            room.Frame(3);
        }
        room.Frame(4);
    }

    [Theory]
    // The master's view counts: a winner of its red "1", or its red "1" hitting out.
    [InlineData(false, Enum_scoreType.SwingScore, true, 1, 0)]
    [InlineData(false, Enum_scoreType.SwingScore, false, 1, 0)]
    [InlineData(false, Enum_scoreType.SwingOut, true, 0, 1)]
    [InlineData(false, Enum_scoreType.SwingDontCrossNets, false, 0, 1)]
    [InlineData(true, Enum_scoreType.SwingScore, true, 1, 0)]
    [InlineData(true, Enum_scoreType.SwingOut, false, 0, 1)]
    public void A_point_called_on_parted_views_counts_once_everywhere_and_the_next_serve_plays(
        bool doubles, Enum_scoreType type, bool masterFirst, int red, int blue)
    {
        var room = new RelayedRoom(doubles);
        room.SeatMembers();
        room.StartServe();
        EachCallsItsOwnHit(room, type, masterFirst);

        foreach (var d in room.Devices)
        {
            Assert.False(d.Bus.isPointInPlay, $"the point still stands on {d.MyUserId}: {room.State(d)}");
            Assert.Equal((red, blue), (d.Score.i_redTurnScore, d.Score.i_blueTurnScore));
        }
        // Only the master reported it.
        Assert.Equal(1, room.Devices.Sum(d => room.SentBy(MessageIDForMatch.Score, d)));
        Assert.Equal(1, room.SentBy(MessageIDForMatch.Score, room.MasterDevice));

        // The match goes on: the next serve opens a point on every device, and an ordinary report ends it.
        room.StartServe();
        Assert.All(room.Devices, d => Assert.True(d.Bus.isPointInPlay));
        room.BallScores(Enum_scoreType.SwingScore, "3", "1");
        Assert.All(room.Devices, d => Assert.Equal((red, blue + 1), (d.Score.i_redTurnScore, d.Score.i_blueTurnScore)));
    }

    [Fact]
    public void A_report_of_the_master_that_the_rule_refuses_waits_until_the_device_calls_the_point_itself()
    {
        var room = new RelayedRoom(doubles: false);
        room.SeatMembers();
        room.StartServe();
        var master = room.MasterDevice;
        var member = room.Device(RelayedRoom.Other);

        // The master claims a winner for its own side while the member's ball is still in flight: it waits.
        master.CurrentHitInfo = new HitTennisInfo(master["1"], master["3"], Enum_SwingType.Flat, Enum_SwingType.Flat, 3);
        master.Bus.SendMessage_CalledScore(Enum_scoreType.SwingScore, master.CurrentHitInfo);
        room.Frame(6);
        Assert.True(member.Bus.isPointInPlay);
        Assert.Equal((0, 0), (member.Score.i_redTurnScore, member.Score.i_blueTurnScore));

        // The member's own ball stays in play too: it calls the point, and the master's report counts.
        member.CurrentHitInfo = new HitTennisInfo(member["3"], member["1"], Enum_SwingType.Flat, Enum_SwingType.Flat, 3);
        member.Bus.SendMessage_CalledScore(Enum_scoreType.SwingScore, member.CurrentHitInfo);
        room.Frame(4);
        Assert.False(member.Bus.isPointInPlay);
        Assert.All(room.Devices, d => Assert.Equal((1, 0), (d.Score.i_redTurnScore, d.Score.i_blueTurnScore)));
    }
}
