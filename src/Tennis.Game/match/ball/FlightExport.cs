using System.Numerics;
using Protobuf;

namespace Tennis.Game;

/// <summary>The schema form of a precomputed flight, for export.</summary>
public static class FlightExport
{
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
                Vec3Pos = ToVector3EX(p.vec3_pos),
                Vec3Euler = ToVector3EX(p.vec3_euler),
                Vec3Velocity = ToVector3EX(p.vec3_velocity),
                Vec3AngularVelocity = ToVector3EX(p.vec3_angularVelocity),
            });
        }
        return message;
    }

    /// <summary>A message vector with each component rounded to 4 decimals, halves to even.</summary>
    public static VECTOR3EX ToVector3EX(Vector3 v) => new()
    {
        X = Round4(v.X),
        Y = Round4(v.Y),
        Z = Round4(v.Z),
    };

    private static float Round4(float value) => (float)Math.Round((double)value, 4, MidpointRounding.ToEven);
}
