using System.Numerics;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Bench;

/// <summary>
/// One flight precomputation (a full rally stroke, serves, a lob, a net cord) on the standard court, with
/// the shadow ball's record buffers warmed up as in a match.
/// </summary>
public static class FlightBench
{
    public static void Run()
    {
        var court = new FlightCourt(CourtPhysicsGroup.Build());
        var scenarios = new (string Name, FlightLaunch Launch)[]
        {
            ("flight: rally stroke (flat, baseline to baseline)", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f, Enum_SwingType.Flat)),
            ("flight: serve (flat)", Stroke(court, new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, Enum_SwingType.ServiceFlat)),
            ("flight: serve (slice, curved)", SliceServe(court)),
            ("flight: lob", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 9f), 2f, Enum_SwingType.Lob)),
            ("flight: net cord over the tape", new FlightLaunch
            {
                SwingType = Enum_SwingType.Flat,
                Position = new Vector3(0.2f, 0.95f, -3f),
                Velocity = new Vector3(1f, 1f, 15f),
                Gravity = court.Gravity,
                NetCordSeed = 99,
            }),
        };

        // Let the runtime finish compiling the hot code for every scenario before anything is timed.
        var warm = new TennisPhysicsSim(court);
        for (int i = 0; i < 3000; i++)
            foreach (var (_, launch) in scenarios) warm.SimlatePath(launch);

        foreach (var (name, launch) in scenarios)
        {
            var sim = new TennisPhysicsSim(court);
            sim.SimlatePath(launch);
            Console.WriteLine($"{name}: {sim.ballPhysiscSimInfo.listSimPoint.Count} points");
            Measure.Report(name, () => sim.SimlatePath(launch), warmup: 500, samples: 20000);
        }
    }

    private static FlightLaunch Stroke(FlightCourt court, Vector3 start, Vector3 target, float time, Enum_SwingType swing) => new()
    {
        SwingType = swing,
        Position = start,
        Velocity = LaunchVelocity.GetLaunchVelocityOnGround(court, start, target, court.Gravity, time),
        Gravity = court.Gravity,
        LaunchTime = 10f,
        LaunchTimeOnline = 10.2f,
        ShotPower = 0.8f,
        NetCordSeed = 1,
    };

    private static FlightLaunch SliceServe(FlightCourt court)
    {
        var start = new Vector3(1f, 2.8f, -12f);
        var target = new Vector3(-1.5f, 0f, 5.5f);
        var curve = GameTool.GetCurveVelocity(false, start, target, 20f, Vector3.Zero, 0.6f);
        return Stroke(court, start, target, 0.6f, Enum_SwingType.ServiceSlice) with { SkillParam = SkillPathRecords.ToJson(curve) };
    }
}
