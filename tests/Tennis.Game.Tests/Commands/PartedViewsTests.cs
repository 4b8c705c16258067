using Protobuf;

namespace Tennis.Game.Tests.Commands;

/// <summary>
/// Under lag the devices' views of a rally part: each can see its own character hit last, and each calls
/// the end of the point from its own view, with the ball's events or with the call for a ball left in play
/// after its flight ended. Whatever each device saw and whenever the reports arrive, every point must end
/// once, the same way on every device, and the match must go on.
/// </summary>
public class PartedViewsTests
{
    private const ulong Master = RelayedRoom.Master, Third = RelayedRoom.Third, Other = RelayedRoom.Other, Fourth = RelayedRoom.Fourth;

    /// <summary>The room of one case, with every device's score after each change it saw.</summary>
    private sealed class Play
    {
        public readonly RelayedRoom Room;
        public readonly Dictionary<ulong, List<(int Red, int Blue)>> Scores = new();

        public Play(bool doubles)
        {
            Room = new RelayedRoom(doubles);
            Room.Relay.ServerTimestamp = 7_000;
            Room.SeatMembers();
            foreach (var d in Room.Devices) Scores[d.MyUserId] = new();
        }

        /// <summary>
        /// Runs frames of 20 ms on the room's clock and every device (those that hold their deliveries take
        /// none), and notes each score change.
        /// </summary>
        public void Frames(int n = 4)
        {
            for (int i = 0; i < n; i++)
            {
                Room.Relay.Advance(20);
                Room.Frame();
                foreach (var d in Room.Devices)
                {
                    var now = (d.Score.i_redTurnScore, d.Score.i_blueTurnScore);
                    var seen = Scores[d.MyUserId];
                    if (seen.Count == 0 ? now != (0, 0) : seen[^1] != now) seen.Add(now);
                }
            }
        }

        /// <summary>
        /// The device's view ends the point: <paramref name="hitter"/> hit last, after <paramref name="last"/>.
        /// A ball event goes to the ball's score hook; a call is the match's own call of a ball left in play.
        /// </summary>
        public void Sees(ulong user, Enum_scoreType type, string hitter, string? last, bool called)
        {
            var d = Room.Device(user);
            d.CurrentHitInfo = new HitTennisInfo(d[hitter], last == null ? null : d[last], Enum_SwingType.Flat, Enum_SwingType.Flat, 4);
            if (called) d.CallsPoint(type);
            else d.BallScores(type);
        }

        public void Hold(ulong user, bool hold) => Room.Device(user).HoldsDeliveries = hold;

        /// <summary>The master starts a first serve of red "1" to blue "3".</summary>
        public void Serve()
        {
            var m = Room.MasterDevice;
            m.Bus.SendSystemMessage_Service(true, m["1"], m["3"], false, false, 0f);
            Frames(3);
        }
    }

    private sealed record Case(bool Doubles, Action<Play> Script, (int Red, int Blue)[] Points, bool NextServeInPlay = false);

    private const Enum_scoreType Winner = Enum_scoreType.SwingScore, Out = Enum_scoreType.SwingOut;

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Nobody may report a winner against a side played on another device, and each device sees a
        // winner of its own: the master's call decides.
        ["each device calls the ball left in play a winner of its own character"] = new(false, p =>
        {
            p.Sees(Other, Winner, "3", "1", called: true);
            p.Sees(Master, Winner, "1", "3", called: true);
            p.Frames();
        }, [(1, 0)]),
        ["each of four devices calls the ball left in play a winner of its own character"] = new(true, p =>
        {
            p.Sees(Fourth, Winner, "4", "1", called: true);
            p.Sees(Other, Winner, "3", "2", called: true);
            p.Sees(Third, Winner, "2", "3", called: true);
            p.Sees(Master, Winner, "1", "4", called: true);
            p.Frames();
        }, [(1, 0)]),
        // Two reports with different results cross in the room: the one the room relayed first counts everywhere.
        ["the master calls its own ball out, the member's ball sees a winner of red; the master's report goes first"] = new(false, p =>
        {
            p.Sees(Master, Out, "1", "3", called: true);
            p.Sees(Other, Winner, "1", "3", called: false);
            p.Frames();
        }, [(0, 1)]),
        ["the member's ball sees a winner of red, the master calls its own ball out; the member's report goes first"] = new(false, p =>
        {
            p.Sees(Other, Winner, "1", "3", called: false);
            p.Sees(Master, Out, "1", "3", called: true);
            p.Frames();
        }, [(1, 0)]),
        ["each device's ball sees its own character hit out"] = new(false, p =>
        {
            p.Sees(Master, Out, "1", "3", called: false);
            p.Sees(Other, Out, "3", "1", called: false);
            p.Frames();
        }, [(0, 1)]),
        ["the member calls its own ball out while the master calls a winner of red"] = new(false, p =>
        {
            p.Sees(Other, Out, "3", "1", called: true);
            p.Sees(Master, Winner, "1", "3", called: true);
            p.Frames();
        }, [(1, 0)]),
        // The member's downlink is slow: it sees the point end its own way and reports it only after the
        // master's report counted and the next serve started; the late report ends nothing.
        ["a member's report of the point reaches the room after the next serve"] = new(false, p =>
        {
            p.Hold(Other, true);
            p.Sees(Master, Out, "1", "3", called: false);
            p.Frames();
            p.Serve();
            p.Sees(Other, Winner, "1", "3", called: false);
            p.Frames();
            p.Hold(Other, false);
            p.Frames(6);
        }, [(0, 1)], NextServeInPlay: true),
    };

    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_point_ends_once_the_same_way_on_every_device_and_the_match_goes_on(string name)
    {
        var c = Cases[name];
        var p = new Play(c.Doubles);
        p.Serve();
        c.Script(p);

        foreach (var d in p.Room.Devices)
        {
            Assert.True(c.Points.SequenceEqual(p.Scores[d.MyUserId]),
                $"device {d.MyUserId} counted {string.Join(" ", p.Scores[d.MyUserId])}, not {string.Join(" ", c.Points)}: {p.Room.State(d)}");
            Assert.True(c.NextServeInPlay == d.Bus.isPointInPlay, $"device {d.MyUserId}: {p.Room.State(d)}");
        }

        // The match goes on: the next serve opens a point on every device, and an ordinary report ends it.
        p.Serve();
        Assert.All(p.Room.Devices, d => Assert.True(d.Bus.isPointInPlay));
        foreach (var d in p.Room.Devices)
        {
            d.CurrentHitInfo = new HitTennisInfo(d["1"], d["3"], Enum_SwingType.Flat, Enum_SwingType.Flat, 3);
            d.BallScores(Winner);
        }
        p.Frames();
        var last = c.Points[^1];
        Assert.All(p.Room.Devices, d => Assert.Equal(c.Points.Append((last.Red + 1, last.Blue)), p.Scores[d.MyUserId]));
    }

    [Fact]
    public void A_report_the_other_devices_would_refuse_is_not_made_and_the_point_stays_open_for_a_rightful_one()
    {
        var p = new Play(doubles: false);
        p.Serve();
        var member = p.Room.Device(Other);
        // The member's view names its own character as the earlier hitter of its own out: the rule refuses
        // such a report from anyone, so the member must not count it either.
        p.Sees(Other, Out, "3", "3", called: false);
        p.Frames();
        Assert.Equal(0, p.Room.SentBy(MessageIDForMatch.Score, member));
        Assert.All(p.Room.Devices, d => Assert.True(d.Bus.isPointInPlay && d.HasScoreHook, p.Room.State(d)));

        p.Sees(Other, Out, "3", "1", called: false);
        p.Frames();
        Assert.All(p.Room.Devices, d => Assert.Equal([(1, 0)], p.Scores[d.MyUserId]));
    }

    [Fact]
    public void A_report_whose_copy_comes_back_after_a_lag_takeover_still_ends_its_point_on_both_devices()
    {
        var p = new Play(doubles: false);
        p.Serve();
        // The master hands the match to the AI; before that reaches the member, the member reports the point.
        p.Room.MasterDevice.Bus.SendSystemMessage_RequestAIContorlForLag(Master, MatchNetWorkManager.LagTakeoverMs + 400);
        p.Sees(Other, Winner, "1", "3", called: false);
        p.Frames();

        foreach (var d in p.Room.Devices)
        {
            Assert.True(d.IsOnlineControlByAI, p.Room.State(d));
            Assert.Equal([(1, 0)], p.Scores[d.MyUserId]);
            Assert.False(d.Bus.isPointInPlay, p.Room.State(d));
        }
    }
}
