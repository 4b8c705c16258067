using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.BodyKit;

namespace Tennis.Game.Players.Animation;

/// <summary>How the arms are carried while running.</summary>
public enum CarryStyle
{
    /// <summary>Racket in front, both hands near it: the rally run.</summary>
    Rally,
    /// <summary>Racket taken back on the right: running to a forehand.</summary>
    Forehand,
    /// <summary>Racket taken back on the left with both hands: running to a backhand.</summary>
    Backhand,
    /// <summary>Racket up behind the head and the free arm pointing up: running under a high ball.</summary>
    Overhead,
    /// <summary>Racket low at the side: the sprint to a short ball.</summary>
    Low,
}

/// <summary>
/// The running clips and blend trees. Every run cycle lasts <see cref="CycleLength"/> and its root
/// travels at <see cref="RunSpeed"/> along its direction, so the run blend of the rally ("DirectionX",
/// "DirectionZ" on a ring of radius 2) and of the ready and chase states (radius 1) moves the
/// character at <see cref="RunSpeed"/> times the playback rate at full input, and proportionally less
/// for a shorter input.
/// </summary>
public static class LocomotionClips
{
    /// <summary>Root speed of the run clips at playback rate 1 (m/s).</summary>
    public const float RunSpeed = 7f;

    /// <summary>Length of one run cycle (two steps) in seconds; the standing clips of the run blends last as long.</summary>
    public const float CycleLength = 0.5f;

    /// <summary>The eight run directions, degrees from straight ahead toward the right.</summary>
    private static readonly float[] Directions = { 0f, 45f, 90f, 135f, 180f, -135f, -90f, -45f };

    /// <summary>A looping run cycle toward <paramref name="direction"/> (degrees from straight ahead toward the right).</summary>
    public static ProceduralClip Run(string name, float direction, CarryStyle carry, float speed = RunSpeed) =>
        new ProceduralClip(name, CycleLength, loop: true, (phase, b) => RunPose(b, phase, direction, carry), Flat(direction) * speed)
            .AddEvent(CycleLength * 0.25f, FootstepEvent)
            .AddEvent(CycleLength * 0.75f, FootstepEvent);

    /// <summary>The clip event of a foot planting in a run cycle: the character's random step sound.</summary>
    public const string FootstepEvent = "PlayShoesRandom";

    private static void RunPose(PoseBuilder b, float phase, float direction, CarryStyle carry)
    {
        float abs = MathF.Abs(direction);
        float sign = MathF.Sign(direction);
        float hipsYaw = abs <= 65f ? direction : abs <= 135f ? sign * 65f : sign * 65f * (180f - abs) / 45f;
        var travel = Flat(direction);
        var across = Flat(hipsYaw + 90f);
        float lean = abs > 135f ? -6f : 14f;
        float twist = carry switch
        {
            CarryStyle.Forehand => 50f - hipsYaw,
            CarryStyle.Backhand => -60f - hipsYaw,
            CarryStyle.Overhead => 60f - hipsYaw,
            _ => -hipsYaw * 0.75f,
        };
        float bob = 0.035f * MathF.Cos(phase * MathF.Tau * 2f);
        b.Trunk(V(0, -0.1f + bob, 0) + travel * 0.04f, turn: hipsYaw, twist: twist, lean: lean, eyesOnNet: 0.75f);

        const float Stride = 0.42f, Lift = 0.2f;
        Vector3 Foot(float p, float side)
        {
            float along = Stride * MathF.Cos(p * MathF.Tau);
            float lift = Lift * MathF.Max(0f, -MathF.Sin(p * MathF.Tau));
            var at = across * (0.12f * side) + travel * along;
            return Ankle(at.X, at.Z, lift);
        }
        var toes = abs > 135f ? 0f : hipsYaw;
        b.Feet(Foot(phase, -1f), Foot(phase + 0.5f, 1f), toes - 8f, toes + 8f);

        float swing = MathF.Cos(phase * MathF.Tau);
        Carry(b, carry, swing);
    }

    /// <summary>Places the arms for a carry style; <paramref name="swing"/> (-1..1) pumps the free arm.</summary>
    private static void Carry(PoseBuilder b, CarryStyle carry, float swing)
    {
        var chest = b.JointRotation(HumanJoint.Chest);
        Vector3 C(float x, float y, float z) => b.Chest(new Vector3(x, y, z));
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), chest);
        switch (carry)
        {
            case CarryStyle.Forehand:
                b.Bat(C(0.55f, 0.15f, -0.45f), D(0.35f, 0.6f, -0.7f), D(1f, -0.4f, -0.3f));
                b.Free(C(-0.05f, 0f, 0.45f));
                break;
            case CarryStyle.Backhand:
                b.Bat(C(-0.5f, 0.15f, -0.4f), D(-0.35f, 0.6f, -0.7f), D(-1f, -0.4f, -0.3f), D(0.3f, -1f, 0.3f));
                b.LeftHandOnRacket(D(-0.6f, -1f, 0f));
                break;
            case CarryStyle.Overhead:
                b.Bat(C(0.4f, 0.7f, -0.25f), D(0.25f, 0.9f, -0.3f), D(1, 0, 0), D(0.9f, -0.2f, -0.2f));
                b.Free(C(-0.05f, 0.65f, 0.3f), D(-1f, 0f, -0.2f));
                break;
            case CarryStyle.Low:
                b.Bat(C(0.5f, -0.5f, 0.1f + 0.1f * swing), D(0.3f, -0.6f, 0.6f), D(0, 0, 1));
                b.Free(C(-0.25f, -0.3f, -0.2f * swing), D(-0.3f, -1f, -0.4f));
                break;
            default:
                b.Bat(C(0.22f, -0.05f, 0.55f + 0.04f * swing), D(-0.1f, 0.6f, 0.8f), D(-1, 0, 0));
                b.Free(C(-0.24f, -0.28f, -0.22f * swing), D(-0.3f, -1f, -0.4f));
                break;
        }
    }

    /// <summary>A standing clip as long as a run cycle, breathing between two poses.</summary>
    public static KeyframeClip Standing(string name, Action<PoseBuilder, float> pose) =>
        new KeyframeClip(name, CycleLength, loop: true)
            .Key(0f, BodyKit.Build(b => pose(b, 0f)))
            .Key(CycleLength * 0.5f, BodyKit.Build(b => pose(b, 1f)));

    /// <summary>
    /// A run blend: the standing motion at the centre and a run cycle in each of eight directions on a
    /// ring of the given radius.
    /// </summary>
    public static BlendTreeDirectional RunBlend(string name, Motion centre, float radius, CarryStyle carry)
    {
        var tree = new BlendTreeDirectional(name, AnimParamKey.str_directionX, AnimParamKey.str_directionZ);
        tree.Add(Vector2.Zero, centre);
        foreach (float d in Directions)
        {
            var at = Flat(d) * radius;
            tree.Add(new Vector2(at.X, at.Z), Run($"{name}Run{d:0}", d, carry));
        }
        tree.SetLooping(true);
        return tree;
    }

    /// <summary>The rally run ("Move"): a standing stance chosen by "MoveAction" at the centre, runs on a ring of radius 2.</summary>
    public static BlendTreeDirectional Move(string name)
    {
        var stance = new BlendTree1D(name + "Stance", AnimParamKey.str_moveAction)
            .Add(0f, Standing(name + "Rally", (b, t) => b.Ready(bounce: 0.03f * t)))
            .Add(1f, Standing(name + "Receive", (b, t) => b.Ready(crouch: 0.2f + 0.02f * t, width: 0.38f)))
            .Add(2f, Standing(name + "ReceiveSway", (b, t) =>
            {
                b.Ready(crouch: 0.18f, width: 0.36f);
                b.Hips(V(-0.06f + 0.12f * t, -0.18f, 0), yaw: -6f + 12f * t, pitch: 6f);
                b.Feet(Ankle(-0.36f, 0.02f), Ankle(0.36f, 0.02f), -15f, 15f);
            }));
        return RunBlend(name, stance, 2f, CarryStyle.Rally);
    }

    /// <summary>The prepared stance at the centre of a ready blend: side-on with the racket back.</summary>
    public static KeyframeClip ReadyStance(string name, CarryStyle carry) => Standing(name, (b, t) =>
    {
        float side = carry == CarryStyle.Backhand ? -1f : 1f;
        float turn = carry is CarryStyle.Forehand or CarryStyle.Backhand ? side * 30f : carry == CarryStyle.Overhead ? 40f : 0f;
        float twist = carry switch { CarryStyle.Forehand => 40f, CarryStyle.Backhand => -50f, CarryStyle.Overhead => 30f, _ => 0f };
        b.Trunk(V(0, -0.16f - 0.02f * t, 0), turn: turn, twist: twist, lean: 14f, eyesOnNet: 0.8f);
        b.Feet(Ankle(-0.32f, side > 0 ? 0.1f : -0.05f), Ankle(0.32f, side > 0 ? -0.05f : 0.1f), turn - 15f, turn + 15f);
        Carry(b, carry, 0f);
    });

    /// <summary>From standing into a sideways run: a crossover first step toward <paramref name="side"/> (-1 left, 1 right).</summary>
    public static KeyframeClip StartMove(string name, float side)
    {
        const float Length = 0.4f;
        return new KeyframeClip(name, Length, loop: false)
            .Key(0f, BodyKit.Build(b => b.Ready()))
            .Key(0.15f, BodyKit.Build(b =>
            {
                b.Trunk(V(side * 0.1f, -0.2f, 0), turn: side * 45f, twist: -side * 30f, lean: 16f, side: -side * 10f);
                b.Feet(Ankle(side < 0 ? -0.45f : -0.2f, 0.05f), Ankle(side > 0 ? 0.45f : 0.2f, 0.05f, 0f), side * 40f - 10f, side * 40f + 10f);
                Carry(b, CarryStyle.Rally, 0f);
            }))
            .Key(Length, BodyKit.Build(b => RunPose(b, 0.25f, side * 90f, CarryStyle.Rally)), Ease.OutQuad)
            .Root(0f, Vector3.Zero)
            .Root(Length, new Vector3(side * 1.2f, 0, 0), Ease.InQuad);
    }
}
