using System.Numerics;
using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>Shot commands made without a character (a ball machine, a viewer, a check of the ball's playback).</summary>
public static class TennisShots
{
    /// <summary>
    /// The shot command of a stroke from <paramref name="from"/> that lands at <paramref name="to"/> after
    /// <paramref name="time"/> seconds under the court gravity, struck at <paramref name="hitTime"/>.
    /// </summary>
    public static NetMessage_ShotOutTennis To(FlightCourt court, string playerId, Vector3 from, Vector3 to, float time,
        Enum_SwingType swing, int count, float hitTime, float power = 0.8f)
    {
        var velocity = LaunchVelocity.GetLaunchVelocityOnGround(court, from, to, court.Gravity, time);
        return new NetMessage_ShotOutTennis
        {
            PlayerID = playerId,
            Vec3HitPos = CommonTool.ToVector3EX(from),
            Vec3Velocity = CommonTool.ToVector3EX(velocity),
            Vec3Gravity = CommonTool.ToVector3EX(court.Gravity),
            SwingType = swing,
            OrigSwingType = swing,
            FHitTime = hitTime,
            IHitByPlayerCount = count,
            FOrigPower = power,
        };
    }
}
