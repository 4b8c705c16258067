using System.Numerics;
using BenchmarkDotNet.Attributes;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Bench;

/// <summary>
/// One flight precomputation (a full rally stroke, serves, a lob, a net cord) on the standard court, with
/// the shadow ball's record buffers warmed up as in a match.
/// </summary>
[MemoryDiagnoser]
public class FlightBench
{
    private readonly Dictionary<string, (TennisPhysicsSim Sim, FlightLaunch Launch)> _cases = new();

    [GlobalSetup]
    public void Setup()
    {
        var court = new FlightCourt(CourtPhysicsGroup.Build());
        var scenarios = new (string Name, FlightLaunch Launch)[]
        {
            ("rally", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f, Enum_SwingType.Flat)),
            ("serve", Stroke(court, new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, Enum_SwingType.ServiceFlat)),
            ("slice", SliceServe(court)),
            ("lob", Stroke(court, new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 9f), 2f, Enum_SwingType.Lob)),
            ("netcord", new FlightLaunch
            {
                SwingType = Enum_SwingType.Flat,
                Position = new Vector3(0.2f, 0.95f, -3f),
                Velocity = new Vector3(1f, 1f, 15f),
                Gravity = court.Gravity,
                NetCordSeed = 99,
            }),
        };
        foreach (var (name, launch) in scenarios)
        {
            // The record buffers grow to their size in the first flight, as in a match.
            var sim = new TennisPhysicsSim(court);
            sim.SimlatePath(launch);
            _cases[name] = (sim, launch);
        }
    }

    private int Simulate(string name)
    {
        var (sim, launch) = _cases[name];
        sim.SimlatePath(launch);
        return sim.ballPhysiscSimInfo.listSimPoint.Count;
    }

    /// <summary>A flat stroke from baseline to baseline.</summary>
    [Benchmark] public int RallyStroke() => Simulate("rally");

    [Benchmark] public int FlatServe() => Simulate("serve");

    /// <summary>A slice serve, on its curved path.</summary>
    [Benchmark] public int SliceServe() => Simulate("slice");

    [Benchmark] public int Lob() => Simulate("lob");

    /// <summary>A low ball that clips the tape.</summary>
    [Benchmark] public int NetCord() => Simulate("netcord");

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
