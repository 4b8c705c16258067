using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Protobuf;
using Tennis.Game;

namespace Tennis.Bench;

/// <summary>
/// Median time and allocated bytes of one flight precomputation (a full rally stroke, serves, a net
/// cord), with the shadow ball's buffers warmed up as in a match.
/// </summary>
public sealed class FlightBench : IBenchmark
{
    public string Name => "flight";
    public string Description => "ball flight precomputation: median time and allocations per flight";

    private const int WarmUp = 3000;
    private const int Samples = 301;
    private const int FlightsPerSample = 50;

    public int Run(string[] args)
    {
        var court = new FlightCourt(CourtPhysicsGroup.Build());
        var scenarios = new (string Name, FlightLaunch Launch)[]
        {
            ("rally stroke (flat, baseline to baseline)", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f, Enum_SwingType.Flat)),
            ("serve (flat)", Stroke(court, new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, Enum_SwingType.ServiceFlat)),
            ("serve (slice, curved)", SliceServe(court)),
            ("lob", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 9f), 2f, Enum_SwingType.Lob)),
            ("net cord over the tape", new FlightLaunch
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
        for (int i = 0; i < WarmUp; i++)
            foreach (var (_, launch) in scenarios) warm.SimlatePath(launch);

        Console.WriteLine($"flight precomputation, {Samples} samples of {FlightsPerSample} flights each, step {court.StepTime} s");
        Console.WriteLine($"{"scenario",-44} {"points",6} {"median µs",10} {"p10 µs",8} {"p90 µs",8} {"bytes/flight",13}");
        foreach (var (name, launch) in scenarios)
        {
            var sim = new TennisPhysicsSim(court);
            for (int i = 0; i < TennisPhysicsSim.RecordRing; i++) sim.SimlatePath(launch);
            int points = sim.ballPhysiscSimInfo.listSimPoint.Count;

            var times = new double[Samples];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < Samples; s++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < FlightsPerSample; i++) sim.SimlatePath(launch);
                times[s] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / FlightsPerSample;
            }
            double bytesPerFlight = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (Samples * FlightsPerSample);
            Array.Sort(times);
            Console.WriteLine($"{name,-44} {points,6} {times[Samples / 2],10:F2} {times[Samples / 10],8:F2} {times[Samples * 9 / 10],8:F2} {bytesPerFlight,13:F1}");
        }
        return 0;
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
        var curve = SkillFlightPaths.GetCurveVelocity(false, start, target, 20f, Vector3.Zero, 0.6f);
        return Stroke(court, start, target, 0.6f, Enum_SwingType.ServiceSlice) with { SkillParam = JsonSerializer.Serialize(curve) };
    }
}
