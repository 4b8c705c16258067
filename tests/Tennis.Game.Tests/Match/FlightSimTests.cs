/*
 * Exercises the stateful flight simulator: each call simulates a path into a record, resets a
 * cursor into it, and optionally feeds path markers. The query tests then move the cursor or pass
 * a time and check which point or bounce count comes back. Records are recycled in a ring, so
 * several tests pin down what a caller may keep holding and that warmed-up flights allocate
 * nothing. The last test covers the copy of a record made for export.
 */
using System.Numerics;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

public class FlightSimTests
{
    /// <summary>
    /// Hiding also clears Shown, so afterwards the list holds only points shown since the latest
    /// hide; a hide that came last would leave it empty.
    /// </summary>
    private sealed class Markers : IFlightPathMarkers
    {
        public int Hidden;
        public readonly List<SimplePhysicSimPoint> Shown = new();
        public void HideAllPathPoints() { Hidden++; Shown.Clear(); }
        public void ShowPathPoint(SimplePhysicSimPoint point) => Shown.Add(point);
    }

    /// <summary>
    /// Only the target's X varies, which gives distinct flights from one launch position.
    /// </summary>
    private static FlightLaunch Rally(float x) =>
        FlightFixture.Stroke(new Vector3(0.5f, 1f, -11f), new Vector3(x, 0f, 8f), 1f);

    [Fact]
    public void Each_flight_replaces_the_record_empties_the_old_one_and_restarts_the_cursor()
    {
        var sim = new TennisPhysicsSim(FlightFixture.Court);
        var initial = sim.ballPhysiscSimInfo;
        // Before any flight the record is empty rather than null, so it can be read straight away.
        Assert.Empty(initial.listSimPoint);
        Assert.Equal(Enum_TennisAreaType.In, initial.tennisAreaType);

        sim.SimlatePath(Rally(-2f));
        var first = sim.ballPhysiscSimInfo;
        Assert.NotSame(initial, first);
        Assert.Equal(1, sim.i_indexPath);
        // The fingerprint of a separate run is the reference, so recycling inside the simulator
        // must not alter the computed path.
        Assert.Equal(FlightFixture.Fingerprint(FlightFixture.Run(Rally(-2f))), FlightFixture.Fingerprint(first));
        var held = first.listSimPoint[first.indexHitGround1];
        var heldPosition = held.vec3_pos;

        // An arbitrary position, moved away from 1 so that the reset by the next flight is
        // visible.
        sim.i_indexPath = 40;
        sim.SimlatePath(Rally(2f));
        Assert.NotSame(first, sim.ballPhysiscSimInfo);
        // The next flight clears the previous record's list. Whoever needs points for longer must
        // hold the points themselves, as held does here.
        Assert.Empty(first.listSimPoint);
        Assert.Equal(1, sim.i_indexPath);
        Assert.Equal(sim.ballPhysiscSimInfo.listSimPoint[^1].vec3_pos, sim.vec3_posCurrentFrame);

        // A point someone holds stays as it was through the next flights of the ring.
        for (int i = 2; i < TennisPhysicsSim.RecordRing; i++) sim.SimlatePath(Rally(i));
        // Two flights ran before the loop, so the total is RecordRing flights. The guarantee for a
        // held point is tested up to that number and no further.
        Assert.Equal(heldPosition, held.vec3_pos);
    }

    [Fact]
    public void Markers_are_hidden_then_shown_for_every_point_but_the_skill_bounce_repeats()
    {
        var markers = new Markers();
        var sim = new TennisPhysicsSim(FlightFixture.Court) { PathMarkers = markers };
        sim.SimlatePath(FlightFixture.Stroke(new Vector3(0f, 1f, -10f), new Vector3(1f, 0f, 7f), 1f, skill: Enum_SkillType.SkillSliceZero1));
        var list = sim.ballPhysiscSimInfo.listSimPoint;
        Assert.Equal(1, markers.Hidden);
        // A skill bounce adds SkillBounceRepeats extra points to the list right after the first
        // bounce; these get no marker.
        Assert.Equal(list.Count - FlightPrecomputation.SkillBounceRepeats, markers.Shown.Count);
        Assert.DoesNotContain(list[sim.ballPhysiscSimInfo.indexHitGround1 + 1], markers.Shown);
    }

    [Fact]
    public void Best_pre_hit_point_follows_the_cursor_and_is_empty_after_the_flight()
    {
        var sim = new TennisPhysicsSim(FlightFixture.Court);
        var none = sim.GetBestPreHitPointByZ(8f, 0f);
        Assert.Equal(0, none.index);
        Assert.Same(none, sim.currentSimpleSimPointTmp);

        sim.SimlatePath(Rally(-2f));
        var record = sim.ballPhysiscSimInfo;
        // Depth is compared by absolute value, so -5 acts as 5. The ball goes from Z -11 to 8: it
        // enters the range at -5, which does not count, and the match is the last point before it
        // leaves the range near +5.
        var p = sim.GetBestPreHitPointByZ(-5f, record.f_launtchTime);
        var next = record.listSimPoint[p.index + 1];
        Assert.True(MathF.Abs(p.vec3_pos.Z) <= 5f && MathF.Abs(next.vec3_pos.Z) > 5f);
        Assert.True(p.vec3_pos.Z > 0f, "from the launch side the ball reaches depth 5 beyond the net");
        Assert.Same(p, sim.currentSimpleSimPointTmp);

        // At the stop time the flight is over, so an empty point comes back even though the record
        // still has its list.
        var after = sim.GetBestPreHitPointByZ(5f, record.f_stopTime);
        Assert.Equal(0, after.index);
        Assert.Equal(Vector3.Zero, after.vec3_pos);
        // Index 0 alone could also mean the first point of the list, hence the check on identity.
        Assert.NotSame(record.listSimPoint[0], after);
    }

    [Fact]
    public void Bounce_count_at_the_cursor()
    {
        var sim = new TennisPhysicsSim(FlightFixture.Court);
        // Without a point under the cursor the count is 3. The same answer returns below, once the
        // cursor has run past the end of the list.
        Assert.Equal(3, sim.GetUnGroundCount());
        sim.SimlatePath(Rally(-2f));
        Assert.Equal(0, sim.GetUnGroundCount());
        sim.i_indexPath = sim.ballPhysiscSimInfo.indexHitGround1;
        // The bounce point itself already counts as bounced.
        Assert.Equal(1, sim.GetUnGroundCount());
        sim.i_indexPath = sim.ballPhysiscSimInfo.listSimPoint.Count;
        Assert.Equal(3, sim.GetUnGroundCount());
    }

    /// <summary>
    /// The input is the squared speed, and slower balls get more steps. The limit at 400 (speed 20)
    /// is exclusive: 401 gives 1 and 400 gives 2.
    /// </summary>
    [Theory]
    [InlineData(401f, 1)]
    [InlineData(400f, 2)]
    [InlineData(250f, 3)]
    [InlineData(150f, 4)]
    [InlineData(100f, 5)]
    public void Smoothing_steps_by_speed(float speedSquared, int expected) =>
        Assert.Equal(expected, TennisPhysicsSim.GetDeltaCount(speedSquared));

    [Fact]
    public void Flights_allocate_nothing_once_warmed_up()
    {
        var sim = new TennisPhysicsSim(FlightFixture.Court);
        var rally = Rally(-2f);
        var curve = GameTool.GetCurveVelocity(false, new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 20f, Vector3.Zero, 0.6f);
        // The curve text makes this flight go through the parameter parsing too, so that route is
        // held to zero allocations as well.
        var slice = FlightFixture.Stroke(new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, Enum_SwingType.ServiceSlice)
            with { SkillParam = SkillPathRecords.ToJson(curve) };
        // These forty flights let buffers grow and first-use costs pass before counting begins;
        // both launches are needed because they take different routes.
        for (int i = 0; i < 20; i++)
        {
            sim.SimlatePath(rally);
            sim.SimlatePath(slice);
        }
        Assert.Equal(0L, AllocationCount.Of(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                sim.SimlatePath(rally);
                sim.SimlatePath(slice);
            }
        }));
    }

    [Fact]
    public void Export_copies_the_record_with_rounded_vectors()
    {
        var record = FlightFixture.Run(Rally(-2f));
        var export = GameTool.GetBallSimForExport(record);
        Assert.Equal(record.f_launtchTime, export.FLauntchTime);
        Assert.Equal(record.f_stopTime, export.FStopTime);
        Assert.Equal(record.indexHitGround1, export.IndexHitGround1);
        Assert.Equal(record.indexBestHit3, export.IndexBestHit3);
        Assert.Equal(record.tennisAreaType, export.TennisAreaType);
        Assert.Equal(record.listSimPoint.Count, export.ListSimPoint.Count);
        var p = record.listSimPoint[10];
        var e = export.ListSimPoint[10];
        Assert.Equal(p.index, e.Index);
        Assert.Equal(p.hitGroundCount, e.HitGroundCount);
        // The expected value is rounded as a double to 4 decimals and then cast to float.
        // Comparison is exact, so the export has to arrive at the same float.
        Assert.Equal((float)Math.Round(p.vec3_pos.Z, 4), e.Vec3Pos.Z);
        Assert.Equal((float)Math.Round(p.vec3_velocity.Y, 4), e.Vec3Velocity.Y);
        Assert.Equal(0f, e.Vec3AngularVelocity.X);
    }
}
