using Protobuf;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match;

/// <summary>Flight helpers of the match: the closest points of a flight and its export form.</summary>
public static partial class GameTool
{
    /// <summary>The first point later than t that is lower than smash height; nothing when none.</summary>
    public static SimplePhysicSimPoint? GetClostPointByTime(BallPhysiscSimInfo info, float t) =>
        FlightPathQueries.GetClostPointByTime(info, t, ConstValue.Instance.f_maxPosYSmash);

    /// <summary>Among the points with at most one bounce, the one nearest to depth z; nothing beyond 1000 m.</summary>
    public static SimplePhysicSimPoint? GetClostPointByPosZ(BallPhysiscSimInfo info, float z) =>
        FlightPathQueries.GetClostPointByPosZ(info, z);

    /// <summary>
    /// Copies the record into <see cref="BallPhysiscSimInfoToJson"/>: times, the eleven indexes, the net flag
    /// and the area, and every point with its four vectors rounded to 4 decimals (the smash flag and the
    /// points' net flags are not part of the export).
    /// </summary>
    public static BallPhysiscSimInfoToJson GetBallSimForExport(BallPhysiscSimInfo info)
    {
        var message = new BallPhysiscSimInfoToJson
        {
            FLauntchTime = info.f_launtchTime,
            FLauntchTimeOnline = info.f_launtchTimeOnline,
            FStopTime = info.f_stopTime,
            IndexHitGround1 = info.indexHitGround1,
            IndexHitGround2 = info.indexHitGround2,
            IndexBestHit1 = info.indexBestHit1,
            IndexBestHit2 = info.indexBestHit2,
            IndexBestHit3 = info.indexBestHit3,
            IndexSuperSmash1 = info.indexSuperSmash1,
            IndexNormalSmash1 = info.indexNormalSmash1,
            IndexSuperSmash2 = info.indexSuperSmash2,
            IndexNormalSmash2 = info.indexNormalSmash2,
            IndexSuperSmash3 = info.indexSuperSmash3,
            IndexNormalSmash3 = info.indexNormalSmash3,
            IsHitNet = info.isHitNet,
            TennisAreaType = info.tennisAreaType,
        };
        foreach (var p in info.listSimPoint)
        {
            message.ListSimPoint.Add(new SimplePhysicSimPointToJson
            {
                Index = p.index,
                FTimeToPoint = p.f_timeToPoint,
                FTimeOnlineToPoint = p.f_timeOnlineToPoint,
                HitGroundCount = p.hitGroundCount,
                IsHitGround = p.isHitGround,
                Vec3Pos = CommonTool.ToVector3EX(p.vec3_pos),
                Vec3Euler = CommonTool.ToVector3EX(p.vec3_euler),
                Vec3Velocity = CommonTool.ToVector3EX(p.vec3_velocity),
                Vec3AngularVelocity = CommonTool.ToVector3EX(p.vec3_angularVelocity),
            });
        }
        return message;
    }
}
