using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>
/// A hard court with its ball, markers and command bus in a headless world stepped one physics step per
/// frame, with the shipped tables, the real match graph and its behaviours; characters are added with a
/// scripted brain.
/// </summary>
internal sealed class ApproachCourt : IDisposable
{
    public const float Dt = GameTime.DefaultFixedDeltaTime;

    private readonly World.CurrentScope _scope;

    public ApproachCourt(ulong seed = 7, bool registerBehaviours = true, CourtType court = CourtType.CourtHard)
    {
        World = new World(new SeededRandom(seed));
        Host = new HeadlessHost(World, Dt);
        _scope = World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        Match = new ScriptedApproachMatch(World, court, registerBehaviours: registerBehaviours);
        Host.Step();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ScriptedApproachMatch Match { get; }
    public Pitch Pitch => Match.Pitch;
    public global::Tennis.Game.Match.Ball.Tennis Ball => Match.Ball;
    public float Now => Match.Now;

    /// <summary>The payloads of every command the bus sent, in order.</summary>
    public List<Google.Protobuf.IMessage> Sent => Match.Bus.recordInfoForMatch.ListMatchMessage
        .Select(e => MatchEnvelope.TryDecodePayload(e, out var p) ? p : null).Where(p => p != null).Select(p => p!).ToList();

    public List<T> SentOf<T>() where T : Google.Protobuf.IMessage => Sent.OfType<T>().ToList();

    public MatchPlayerController AddCharacter(bool red, Vector3 at, enum_controlType control = enum_controlType.ai, int index = 0, int ability = 125) =>
        Match.AddCharacter(red, at, control, index, ability);

    public static ScriptedBrain BrainOf(MatchPlayerController c) => c.GetComponent<ScriptedBrain>()!;

    public BallPhysiscSimInfo Feed(Vector3 from, Vector3 to, float time, Enum_SwingType swing = Enum_SwingType.Flat, int count = 2) =>
        Match.Feed(from, to, time, swing, count);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; whether it held.</summary>
    public bool StepUntil(Func<bool> until, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Host.Step();
        }
        return until();
    }

    public void Dispose()
    {
        ExcelAssetsManager.Use(null);
        World.Shutdown();
        _scope.Dispose();
    }
}
