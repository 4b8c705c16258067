using System.Numerics;
using Protobuf;

namespace Tennis.Game;

/// <summary>
/// The line call of a first bounce. A serve must land in the service box diagonal to the server; a rally
/// stroke anywhere on the other half within the baseline and the side lines. A band of two ball radii
/// beyond the net does not count as over it. All comparisons are strict.
/// </summary>
public static class BallLineCall
{
    public static Enum_TennisAreaType CheckIsCorrectHitUnGroudPos(Vector3 bounce, Enum_SwingType swing, Vector3 launch,
        FlightConstants k, float inSideMaxX)
    {
        float a = 2f * k.RadiusBall;
        float x = bounce.X, z = bounce.Z, lx = launch.X, lz = launch.Z;

        if (swing is Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceSlice or Enum_SwingType.ServiceKick)
        {
            float side = k.OneOnOneSideX;
            bool inBox;
            bool crossed;
            if (lz < 0f)
            {
                inBox = a < z && z < k.ServiceMaxZ && (lx < 0f ? -a < x && x < side : -side < x && x < a);
                crossed = !(z < a);
            }
            else
            {
                inBox = -k.ServiceMaxZ < z && z < -a && (lx > 0f ? -side < x && x < a : -a < x && x < side);
                crossed = !(z > -a);
            }
            if (inBox) return Enum_TennisAreaType.In;
            return crossed ? Enum_TennisAreaType.Out : Enum_TennisAreaType.DontCrossNet;
        }

        bool within = MathF.Abs(z) < k.InSideMaxZ && MathF.Abs(x) < inSideMaxX;
        if (lz < 0f)
        {
            if (z > a && within) return Enum_TennisAreaType.In;
            if (z < -a) return Enum_TennisAreaType.DontCrossNet;
        }
        else if (lz > 0f)
        {
            if (z < -a && within) return Enum_TennisAreaType.In;
            if (z > a) return Enum_TennisAreaType.DontCrossNet;
        }
        return Enum_TennisAreaType.Out;
    }
}
