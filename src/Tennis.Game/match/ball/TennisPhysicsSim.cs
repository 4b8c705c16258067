using System.Numerics;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The shadow ball: computes the flight of the visible ball at every toss and stroke into a fresh flight
/// record, keeps the playback cursor, and answers where the ball will be.
/// Records and their points are recycled: a new flight empties the previous record's list (holders of the
/// old record see no points), and the point objects of a flight stay untouched through the next
/// <see cref="RecordRing"/> − 1 flights, so a held point stays valid as long as anyone plans on it.
/// </summary>
public sealed class TennisPhysicsSim
{
    public const int RecordRing = 4;

    /// <summary>Points each record has ready: six seconds of flight at the physics step, more than a shot's flight takes.</summary>
    public const int ReservedFlightPoints = 300;

    private readonly BallPhysiscSimInfo[] _records = new BallPhysiscSimInfo[RecordRing];
    private int _nextRecord = 1;
    private FlightCourt _court;

    public TennisPhysicsSim(FlightCourt court)
    {
        _court = court ?? throw new ArgumentNullException(nameof(court));
        for (int i = 0; i < RecordRing; i++)
        {
            _records[i] = new BallPhysiscSimInfo();
            _records[i].Reserve(ReservedFlightPoints);
        }
        ballPhysiscSimInfo = _records[0];
    }

    /// <summary>The court the flights are computed on.</summary>
    public FlightCourt Court
    {
        get => _court;
        set => _court = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current flight; take it afresh when needed, never across a new toss or shot.</summary>
    public BallPhysiscSimInfo ballPhysiscSimInfo { get; private set; }

    /// <summary>Last answer of <see cref="GetBestPreHitPointByZ"/>.</summary>
    public SimplePhysicSimPoint? currentSimpleSimPointTmp { get; private set; }

    /// <summary>Body position before the last step of the last flight.</summary>
    public Vector3 ve3_posLastFrame { get; private set; }

    /// <summary>Body position after the last step of the last flight.</summary>
    public Vector3 vec3_posCurrentFrame { get; private set; }

    /// <summary>List position of the next point the visible ball takes; each flight starts it at 1.</summary>
    public int i_indexPath { get; set; }

    /// <summary>Bounces counted by the last flight.</summary>
    public int hitGroundCount { get; private set; }

    /// <summary>Steps taken by the last flight.</summary>
    public int count { get; private set; }

    public IFlightPathMarkers? PathMarkers { get; set; }

    /// <summary>Precomputes the flight of a launch; the result is the new <see cref="ballPhysiscSimInfo"/>.</summary>
    public void SimlatePath(in FlightLaunch launch)
    {
        PathMarkers?.HideAllPathPoints();
        ballPhysiscSimInfo.listSimPoint.Clear();
        var record = _records[_nextRecord];
        _nextRecord = (_nextRecord + 1) % RecordRing;

        var outcome = FlightPrecomputation.Run(launch, _court, record);

        ballPhysiscSimInfo = record;
        i_indexPath = 1;
        ve3_posLastFrame = outcome.PositionBeforeLastStep;
        vec3_posCurrentFrame = outcome.EndPosition;
        hitGroundCount = outcome.HitGroundCount;
        count = outcome.Steps;

        if (PathMarkers is { } markers)
        {
            var list = record.listSimPoint;
            for (int i = 0; i < list.Count; i++)
            {
                if (outcome.RepeatCount > 0 && i >= outcome.RepeatStart && i < outcome.RepeatStart + outcome.RepeatCount) continue;
                markers.ShowPathPoint(list[i]);
            }
        }
    }

    /// <summary>
    /// From the playback cursor on, the point at which the ball first reaches depth |z| at a strikable
    /// height; an empty point (all zero) once the flight is over at <paramref name="matchTime"/> or when
    /// there is no flight.
    /// </summary>
    public SimplePhysicSimPoint GetBestPreHitPointByZ(float z, float matchTime)
    {
        var record = ballPhysiscSimInfo;
        var found = record.listSimPoint.Count == 0 || matchTime >= record.f_stopTime
            ? null
            : GetPostionByPosZ(z, record, i_indexPath);
        currentSimpleSimPointTmp = found ?? new SimplePhysicSimPoint();
        return currentSimpleSimPointTmp;
    }

    public SimplePhysicSimPoint? GetPostionByPosZ(float z, BallPhysiscSimInfo record, int start) =>
        FlightPathQueries.GetPostionByPosZ(z, record, start, _court.Constants.MaxPosYSuperSmash);

    public SimplePhysicSimPoint? GetNearPointByTime(float t) => FlightPathQueries.GetNearPointByTime(ballPhysiscSimInfo.listSimPoint, t);

    public static SimplePhysicSimPoint? GetPostionByRealMatchElapseTime(float t, List<SimplePhysicSimPoint> list, int start, ref int position) =>
        FlightPathQueries.GetPointByTime(start, list.Count - 1, t, list, ref position);

    public SimplePhysicSimPoint? GetFitPosYForVolley(Vector3 playerPosition, float runSpeed, float matchTime, SimplePhysicSimPoint volleyPoint) =>
        FlightPathQueries.GetFitPosYForVolley(ballPhysiscSimInfo.listSimPoint, volleyPoint, playerPosition, runSpeed, matchTime, _court.Constants.MaxPosYSmash);

    public SimplePhysicSimPoint? GetFitPosYForSmash(Vector3 playerPosition, float runSpeed, float matchTime, SimplePhysicSimPoint tooHighPoint) =>
        FlightPathQueries.GetFitPosYForSmash(ballPhysiscSimInfo.listSimPoint, tooHighPoint, playerPosition, runSpeed, matchTime, _court.Constants.MaxPosYSmash);

    public SimplePhysicSimPoint GetFitPosForDoubleUnGround(Vector3 playerPosition, float runSpeed, float matchTime, SimplePhysicSimPoint point) =>
        FlightPathQueries.GetFitPosForDoubleUnGround(ballPhysiscSimInfo.listSimPoint, point, playerPosition, runSpeed, matchTime, _court.Constants.MaxPosYSmash);

    public int GetIndexPath() => i_indexPath;

    /// <summary>Bounce count of the point at the playback cursor; 3 when there is none.</summary>
    public int GetUnGroundCount()
    {
        var list = ballPhysiscSimInfo.listSimPoint;
        return i_indexPath >= 0 && i_indexPath < list.Count ? list[i_indexPath].hitGroundCount : 3;
    }

    /// <summary>Playback smoothing steps for a squared speed: 1 above 400, 2 above 300, 3 above 200, 4 above 100, else 5.</summary>
    public static int GetDeltaCount(float speedSquared) => speedSquared switch
    {
        > 400f => 1,
        > 300f => 2,
        > 200f => 3,
        > 100f => 4,
        _ => 5,
    };
}
