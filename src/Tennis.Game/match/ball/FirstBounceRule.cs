/*
 * Turns the ball's velocity at its first counted bounce into the velocity it leaves with, using no
 * state beyond the arguments. Apply splits the input into horizontal direction and speed, then
 * tries the skill; a skill with its own case returns at once, so swing, court and power count only
 * for the others. Callers must flip v.Y upward beforehand, since the factors here only scale or
 * replace it.
 */
using System.Numerics;
using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// How the ball comes off the court at its first counted bounce. The skill decides first; without a
/// bounce of its own the swing type and the court surface do. The velocity given has its vertical part
/// already turned upward.
/// </summary>
public static class FirstBounceRule
{
    public static Vector3 Apply(Vector3 v, float ballX, Enum_SkillType skill, Enum_SwingType swing, CourtType court,
        float shotPower, float minSlideBounceRate, float maxSlideBounceRate)
    {
        float h = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        // Below the threshold the direction stays zero, which avoids dividing by zero: a vertical
        // drop gets no horizontal speed from the cases built on ux and uz.
        float ux = 0f, uz = 0f;
        if (h > 1e-5f)
        {
            ux = v.X / h;
            uz = v.Z / h;
        }
        // Full speed, vertical part included, so slices and kicks turn some of the fall into
        // forward pace.
        float s = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

        switch (skill)
        {
            case Enum_SkillType.SkillServeChangeDirection1:
            case Enum_SkillType.SkillChangeDirection1:
            {
                float k = 0.8f * h;
                // The side comes from the ball's position, not its travel; ballX of 0 counts as
                // negative. With h = 10 and ballX > 0, vx is 5.6, or -5.6 for the serve skill.
                float vx = k * 0.7f * (ballX > 0f ? 1f : -1f);
                float vz = k * 0.3f * (v.Z > 0f ? 1f : -1f);
                if (skill == Enum_SkillType.SkillServeChangeDirection1) vx = -vx;
                return new Vector3(vx, v.Y, vz);
            }
            case Enum_SkillType.SkillServeSliceZero1:
                // Horizontal speed becomes 1 whatever the incoming pace.
                return new Vector3(ux, v.Y, uz);
            case Enum_SkillType.SkillSliceZero1:
                // The negative factor sends the ball back the way it came.
                return new Vector3(-5f * ux, v.Y * 0.6f, -5f * uz);
            case Enum_SkillType.SkillSuperLob:
                return v;
            case Enum_SkillType.SkillHighBounce:
                return new Vector3(v.X * 0.9f, 20f, v.Z * 0.9f);
        }

        switch (swing)
        {
            case Enum_SwingType.ServiceSlice:
            case Enum_SwingType.Slide:
            {
                bool serve = swing == Enum_SwingType.ServiceSlice;
                // Power 0.6 pairs with the max rate and power 1 with the min, so the arguments
                // look swapped but are not.
                float f = serve ? 0.6f : CommonTool.GetValueInRate(0.6f, 1f, maxSlideBounceRate, minSlideBounceRate, shotPower);
                if (court == CourtType.CourtClay) f -= 0.05f;
                else if (court == CourtType.CourtGrass) f += 0.05f;
                float c = court switch
                {
                    CourtType.CourtClay => serve ? 0.65f : 0.85f,
                    CourtType.CourtGrass => serve ? 0.7f : 0.95f,
                    _ => serve ? 0.75f : 0.9f,
                };
                return new Vector3(f * s * ux, v.Y * c, f * s * uz);
            }
            case Enum_SwingType.ServiceKick:
            case Enum_SwingType.Spin:
            {
                float k = court switch
                {
                    CourtType.CourtClay => 1.2f,
                    CourtType.CourtGrass => 1.1f,
                    CourtType.CourtHard2 => 1.1f,
                    _ => 1f,
                };
                float c = court switch
                {
                    CourtType.CourtClay => 0.75f,
                    CourtType.CourtGrass => 0.9f,
                    CourtType.CourtHard2 => 0.9f,
                    _ => 0.85f,
                };
                // On clay, (0, 3, 4) has s = 5 and leaves as (0, 2.25, 6): lower, yet faster
                // forward.
                return new Vector3(s * k * ux, v.Y * c, s * k * uz);
            }
            case Enum_SwingType.Lob:
                return v * 0.8f;
            default:
                return v;
        }
    }
}
