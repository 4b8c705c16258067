using System.Numerics;
using Protobuf;

namespace Tennis.Game.Tests.Match;

public class FlightPathQueryTests
{
    private const float SuperSmashY = 2.9f;
    private const float SmashY = 2.4f;

    /// <summary>A hand-made path: one point per (z, y, bounces), 0.1 s apart.</summary>
    private static BallPhysiscSimInfo Path(params (float Z, float Y, int Bounces)[] points)
    {
        var r = new BallPhysiscSimInfo();
        for (int i = 0; i < points.Length; i++)
        {
            r.listSimPoint.Add(new SimplePhysicSimPoint
            {
                index = i,
                f_timeToPoint = 0.1f * i,
                vec3_pos = new Vector3(0f, points[i].Y, points[i].Z),
                hitGroundCount = points[i].Bounces,
            });
            if (points[i].Bounces == 2 && r.indexHitGround2 == 0) r.indexHitGround2 = i;
        }
        r.f_stopTime = 0.1f * (points.Length - 1);
        return r;
    }

    [Theory]
    [InlineData(4f, 1, 2.0f, 3)]   // passes depth 4 between z = 2 and z = 6
    [InlineData(-4f, 1, 2.0f, 3)]  // the sign of the depth does not matter
    [InlineData(4f, 1, 3.2f, 4)]   // too high there: the next point low enough while the depth is still ahead
    [InlineData(4f, 4, 2.0f, 6)]   // started past it: at the second bounce, the point five before it
    public void Depth_search(float depth, int start, float heightAtPass, int expected)
    {
        var r = Path((-10f, 1f, 0), (-6f, 1.5f, 0), (-2f, 2f, 0), (2f, heightAtPass, 0), (6f, 2f, 0), (10f, 1f, 0),
            (11f, 0.5f, 1), (12f, 0.3f, 1), (13f, 0.2f, 1), (14f, 0.5f, 1), (15f, 0.1f, 1), (16f, 0.1f, 2), (17f, 0.3f, 2));
        Assert.Equal(expected, FlightPathQueries.GetPostionByPosZ(depth, r, start, SuperSmashY)!.index);
    }

    [Fact]
    public void Depth_search_stops_before_the_second_bounce_or_at_the_end()
    {
        var bounced = Path((-10f, 1f, 0), (-5f, 1f, 0), (0f, 1f, 0), (5f, 1f, 1), (6f, 1f, 1), (7f, 1f, 1), (7.5f, 1f, 2), (8f, 1f, 2));
        Assert.Equal(1, FlightPathQueries.GetPostionByPosZ(30f, bounced, 0, SuperSmashY)!.index);     // 6 - 5
        Assert.Equal(1, FlightPathQueries.GetPostionByPosZ(30f, bounced, 6, SuperSmashY)!.index);

        var unbounced = Path((-10f, 1f, 0), (-5f, 1f, 0), (0f, 1f, 0));
        Assert.Equal(2, FlightPathQueries.GetPostionByPosZ(30f, unbounced, 0, SuperSmashY)!.index);
        Assert.Null(FlightPathQueries.GetPostionByPosZ(3f, new BallPhysiscSimInfo(), 0, SuperSmashY));
    }

    [Theory]
    [InlineData(0.15f, 2)]   // exactly halfway: the later point
    [InlineData(0.14f, 1)]
    [InlineData(0.2f, 2)]    // equal to a point's time: that point closes the pair
    [InlineData(-1f, 0)]     // before the path: the first point
    [InlineData(5f, 0)]      // after the path: the first point
    public void Nearest_point_by_time(float t, int expected)
    {
        var r = Path((-10f, 1f, 0), (-6f, 1f, 0), (-2f, 1f, 0), (2f, 1f, 0));
        Assert.Equal(expected, FlightPathQueries.GetNearPointByTime(r.listSimPoint, t)!.index);
    }

    [Fact]
    public void Time_search_finds_the_point_at_or_just_before_t_everywhere_on_a_real_path()
    {
        // A skill-44 path has 15 repeated times after its bounce.
        var r = FlightFixture.Run(FlightFixture.Stroke(new Vector3(0f, 1f, -10f), new Vector3(1f, 0f, 7f), 1f, skill: Enum_SkillType.SkillSliceZero1));
        var list = r.listSimPoint;
        for (float t = list[0].f_timeToPoint; t <= r.f_stopTime + 0.05f; t += 0.0037f)
        {
            int position = -1;
            var found = TennisPhysicsSim.GetPostionByRealMatchElapseTime(t, list, 0, ref position);
            Assert.NotNull(found);
            Assert.Same(list[position], found);
            Assert.True(found!.f_timeToPoint <= t);
            Assert.True(position == list.Count - 1 || list[position + 1].f_timeToPoint > t || found.f_timeToPoint == t);
        }

        int last = -1;
        Assert.Same(list[^1], FlightPathQueries.GetPointByTime(0, list.Count - 1, r.f_stopTime, list, ref last));
        Assert.Equal(list.Count - 1, last);
        foreach (var p in list)
        {
            int at = -1;
            Assert.Equal(p.f_timeToPoint, FlightPathQueries.GetPointByTime(0, list.Count - 1, p.f_timeToPoint, list, ref at)!.f_timeToPoint);
        }
    }

    [Fact]
    public void Time_search_before_its_start_answers_the_start_without_a_position()
    {
        var r = Path((-10f, 1f, 0), (-6f, 1f, 0), (-2f, 1f, 0), (2f, 1f, 0), (6f, 1f, 0), (8f, 1f, 0));
        int position = -7;
        Assert.Equal(0, FlightPathQueries.GetPointByTime(0, 5, -1f, r.listSimPoint, ref position)!.index);
        Assert.Equal(3, FlightPathQueries.GetPointByTime(3, 5, 0.05f, r.listSimPoint, ref position)!.index);
        Assert.Equal(-7, position);
        Assert.Null(FlightPathQueries.GetPointByTime(0, 0, 1f, new List<SimplePhysicSimPoint>(), ref position));
    }

    [Fact]
    public void Closest_points_by_time_and_depth()
    {
        var r = Path((-10f, 1f, 0), (-2f, 2.6f, 0), (3f, 2.2f, 0), (6f, 0.12f, 1), (8f, 1f, 1), (9f, 0.12f, 2), (9.5f, 0.5f, 2));
        Assert.Equal(2, FlightPathQueries.GetClostPointByTime(r, 0.05f, SmashY)!.index);
        Assert.Null(FlightPathQueries.GetClostPointByTime(Path((0f, 3f, 0), (1f, 3f, 0)), -1f, SmashY));

        Assert.Equal(4, FlightPathQueries.GetClostPointByPosZ(r, 9.4f)!.index); // the second-bounce points are ignored
        Assert.Equal(1, FlightPathQueries.GetClostPointByPosZ(r, -2f)!.index);
        Assert.Null(FlightPathQueries.GetClostPointByPosZ(r, 5000f));
    }

    // 0.1 s apart; the blue player stands at z = 8 and runs 5 m/s.
    private static BallPhysiscSimInfo Incoming() =>
        Path((-10f, 1f, 0), (-6f, 2f, 0), (-2f, 2.6f, 0), (2f, 2.3f, 0), (5f, 2.6f, 0), (7f, 2.2f, 0), (8f, 1.6f, 0), (9f, 1f, 0));

    [Fact]
    public void Volley_point_is_the_earliest_reachable_low_point_on_the_players_side()
    {
        var list = Incoming().listSimPoint;
        var blue = new Vector3(0f, 0f, 8f);
        Assert.Equal(3, FlightPathQueries.GetFitPosYForVolley(list, list[6], blue, 100f, -1f, SmashY)!.index);
        Assert.Equal(5, FlightPathQueries.GetFitPosYForVolley(list, list[6], blue, 5f, 0f, SmashY)!.index);
        // Too slow to reach anything, or standing at the net: the first low point from the volley point on.
        Assert.Equal(6, FlightPathQueries.GetFitPosYForVolley(list, list[6], blue, 0.1f, 0f, SmashY)!.index);
        Assert.Equal(6, FlightPathQueries.GetFitPosYForVolley(list, list[6], new Vector3(0f, 0f, 0.4f), 100f, -1f, SmashY)!.index);
        Assert.Null(FlightPathQueries.GetFitPosYForVolley(Path((1f, 3f, 0), (2f, 3f, 0)).listSimPoint,
            Path((1f, 3f, 0), (2f, 3f, 0)).listSimPoint[0], blue, 5f, 0f, SmashY));
    }

    [Fact]
    public void Smash_fallback_looks_back_only_until_the_players_side()
    {
        var list = Incoming().listSimPoint;
        var red = new Vector3(0f, 0f, -8f);
        // Back from point 4 (blue side): point 3 is low and reachable; point 2 is on the red side and stops the search.
        Assert.Equal(3, FlightPathQueries.GetFitPosYForSmash(list, list[4], red, 100f, -1f, SmashY)!.index);
        // For the blue player the too-high point is already on his side: forward to the first low point.
        Assert.Equal(5, FlightPathQueries.GetFitPosYForSmash(list, list[4], new Vector3(0f, 0f, 8f), 100f, -1f, SmashY)!.index);
    }

    [Fact]
    public void Doubles_partner_point_or_the_given_point()
    {
        var list = Incoming().listSimPoint;
        Assert.Equal(3, FlightPathQueries.GetFitPosForDoubleUnGround(list, list[6], new Vector3(0f, 0f, 8f), 100f, -1f, SmashY).index);
        Assert.Same(list[6], FlightPathQueries.GetFitPosForDoubleUnGround(list, list[6], new Vector3(0f, 0f, 8f), 0.01f, 0f, SmashY));
    }
}
