using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Court;

/// <summary>A built court with its ball in a headless world stepped one physics step per frame.</summary>
internal sealed class CourtFixture : IDisposable
{
    public const float Dt = GameTime.DefaultFixedDeltaTime;

    private readonly World.CurrentScope _scope;

    public CourtFixture(CourtType type = CourtType.CourtHard, bool doubles = false, bool showPath = false)
    {
        World = new World(new SeededRandom(21));
        Host = new HeadlessHost(World, Dt);
        _scope = World.Enter();
        Pitch = CourtBuilder.Build(World, type, doubles);
        Set = PitchBall.Create(World, Pitch, showPath);
        Host.Step();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Pitch Pitch { get; }
    public PitchBallSet Set { get; }
    public global::Tennis.Game.Match.Ball.Tennis Ball => Set.Ball;
    public BallPhysiscSimInfo Record => Ball.tennisPhysicsSim!.ballPhysiscSimInfo;

    /// <summary>The shot command of a stroke from <paramref name="from"/> that lands at <paramref name="to"/> after <paramref name="time"/> seconds.</summary>
    public NetMessage_ShotOutTennis Stroke(Vector3 from, Vector3 to, float time, Enum_SwingType swing = Enum_SwingType.Flat, int count = 2) =>
        TennisShots.To(Pitch.FlightCourt, "1", from, to, time, swing, count, Ball.MatchTime);

    /// <summary>Launches a stroke; the new flight.</summary>
    public BallPhysiscSimInfo Launch(NetMessage_ShotOutTennis command)
    {
        Ball.ShootOutNormal(command);
        return Record;
    }

    public void Dispose()
    {
        World.Shutdown();
        _scope.Dispose();
    }
}
