using Protobuf;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// One precomputed flight: its path points, one per physics step, and the indexes that mark the bounces
/// and the heights at which the ball can be struck or smashed. An index of 0 means "no such point".
/// </summary>
public sealed class BallPhysiscSimInfo
{
    /// <summary>Time of point 0: the launch time minus one physics step.</summary>
    public float f_launtchTime;

    /// <summary>The scheduled hit time of the launch (the launch time for a toss).</summary>
    public float f_launtchTimeOnline;

    /// <summary>Time of the last point.</summary>
    public float f_stopTime;

    public int indexHitGround1;
    public int indexHitGround2;

    /// <summary>Before the first bounce: first point falling at or below the low best-hit height.</summary>
    public int indexBestHit1;

    /// <summary>After the first bounce: first point rising at or above the low best-hit height.</summary>
    public int indexBestHit2;

    /// <summary>After the first bounce, once rising is not (or no longer) a match: first point falling at or below it.</summary>
    public int indexBestHit3;

    public int indexSuperSmash1;
    public int indexNormalSmash1;
    public int indexSuperSmash2;
    public int indexNormalSmash2;
    public int indexSuperSmash3;
    public int indexNormalSmash3;

    public bool isHitNet;

    /// <summary>At least one smash index is set.</summary>
    public bool isCanSmash;

    /// <summary>Where the first bounce lies for the stroke that launched the ball; a toss stays unknown.</summary>
    public Enum_TennisAreaType tennisAreaType = Enum_TennisAreaType.In;

    public List<SimplePhysicSimPoint> listSimPoint = new();

    // Point objects this record has handed out; a later flight computed into the same record reuses them.
    private readonly List<SimplePhysicSimPoint> _ownedPoints = new();
    private int _usedPoints;

    internal SimplePhysicSimPoint LastPoint => listSimPoint[^1];

    /// <summary>Makes <paramref name="points"/> point objects ready, so the flights computed into this record take them without allocating.</summary>
    internal void Reserve(int points)
    {
        listSimPoint.Capacity = Math.Max(listSimPoint.Capacity, points);
        _ownedPoints.Capacity = Math.Max(_ownedPoints.Capacity, points);
        while (_ownedPoints.Count < points) _ownedPoints.Add(new SimplePhysicSimPoint());
    }

    /// <summary>Back to the empty state of a new record, with the area not yet decided.</summary>
    internal void BeginFlight()
    {
        f_launtchTime = 0f;
        f_launtchTimeOnline = 0f;
        f_stopTime = 0f;
        indexHitGround1 = indexHitGround2 = 0;
        indexBestHit1 = indexBestHit2 = indexBestHit3 = 0;
        indexSuperSmash1 = indexNormalSmash1 = 0;
        indexSuperSmash2 = indexNormalSmash2 = 0;
        indexSuperSmash3 = indexNormalSmash3 = 0;
        isHitNet = false;
        isCanSmash = false;
        tennisAreaType = Enum_TennisAreaType.UnKnow;
        listSimPoint.Clear();
        _usedPoints = 0;
    }

    /// <summary>A cleared point appended to the list with its index set.</summary>
    internal SimplePhysicSimPoint AppendPoint()
    {
        SimplePhysicSimPoint point;
        if (_usedPoints < _ownedPoints.Count)
        {
            point = _ownedPoints[_usedPoints];
            point.Reset();
        }
        else
        {
            point = new SimplePhysicSimPoint();
            _ownedPoints.Add(point);
        }
        _usedPoints++;
        point.index = listSimPoint.Count;
        listSimPoint.Add(point);
        return point;
    }
}
