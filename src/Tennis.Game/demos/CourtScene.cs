using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Court;

namespace Tennis.Game.Demos;

/// <summary>
/// The court of a court type with four stand-in characters, the umpire, the crowd and a ball machine that
/// plays serves and rally strokes across it, with the path markers and bounce marks shown
/// (<c>--scene court --court hard|clay|grass|hard2 [--doubles]</c>).
/// </summary>
public static class CourtScene
{
    public const string Name = "court";

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static Pitch Build(World world)
    {
        var options = world.GetService<CourtSceneOptions>() ?? new CourtSceneOptions();
        var pitch = CourtBuilder.Build(world, options.CourtType, options.Doubles);
        pitch.crowdsGroup?.InitCrowds(highQuality: true, isTourist: false, world.Random);
        pitch.InitReferee();
        var set = PitchBall.Create(world, pitch, showPath: true);

        var red = new Color(0.85f, 0.2f, 0.2f);
        var blue = new Color(0.2f, 0.35f, 0.85f);
        var players = new List<StandInRig>();
        StandInRig Figure(string name, Color team, Vector3 at, float yaw)
        {
            var rig = StandInRig.Create(world, name, team);
            rig.SceneObject.Position = at;
            rig.SceneObject.Rotation = MathUtil.Euler(0, yaw, 0);
            return rig;
        }
        float baseZ = CourtLayout.BaselineZ + 0.6f;
        if (options.Doubles)
        {
            players.Add(Figure("Red1", red, new Vector3(1.5f, 0, -baseZ), 0f));
            players.Add(Figure("Red2", red, new Vector3(-2.2f, 0, -4.5f), 0f));
            players.Add(Figure("Blue1", blue, new Vector3(-1.5f, 0, baseZ), 180f));
            players.Add(Figure("Blue2", blue, new Vector3(2.2f, 0, 4.5f), 180f));
        }
        else
        {
            players.Add(Figure("Red1", red, new Vector3(0.8f, 0, -baseZ), 0f));
            players.Add(Figure("Blue1", blue, new Vector3(-0.8f, 0, baseZ), 180f));
            // The two others wait on the rest-break chairs.
            var seated = new[] { Figure("Blue2", blue, Vector3.Zero, 0f), Figure("Red2", red, Vector3.Zero, 0f) };
            var chairs = pitch.elementChairs;
            for (int i = 0; i < seated.Length && i + 2 < chairs.Length; i++)
                SeatedFigure.Sit(seated[i], chairs[i + 2].go_rootPlayer!);
        }

        var machine = world.CreateObject<BallMachine>("BallMachine");
        machine.Ball = set.Ball;
        machine.Court = pitch.FlightCourt;
        machine.Players = players;
        machine.Doubles = options.Doubles;
        return pitch;
    }
}

/// <summary>
/// A ball machine standing in for the players: it serves from one baseline and, whenever the ball has
/// bounced once and risen to a hitting height (or its path ran out), strikes it back toward a random deep
/// spot of the other side with the next stroke of its list. The nearest figure of the hitting side steps
/// toward the ball.
/// </summary>
public sealed class BallMachine : Component
{
    private static readonly IReadOnlyList<(Enum_SwingType Swing, float Time)> Strokes =
    [
        (Enum_SwingType.Flat, 1.05f), (Enum_SwingType.Spin, 1.25f), (Enum_SwingType.Slide, 1.3f),
        (Enum_SwingType.Flat, 1.0f), (Enum_SwingType.Lob, 1.9f), (Enum_SwingType.Spin, 1.2f),
    ];

    private int _stroke;
    private int _count;
    private bool _redServes = true;
    private int _returnIndex;

    public global::Tennis.Game.Match.Ball.Tennis? Ball { get; set; }
    public FlightCourt? Court { get; set; }
    public List<StandInRig> Players { get; set; } = new();
    public bool Doubles { get; set; }

    /// <summary>Strokes played since the scene started.</summary>
    public int Launches { get; private set; }

    protected override void Start() => Serve();

    // The viewer tells where its ball was when it closed, so a screenshot of its last frame can be checked.
    private Vector3 _lastBall;
    private Enum_TennisState _lastState;

    protected override void LateUpdate()
    {
        if (Ball == null) return;
        _lastBall = Ball.SceneObject.Position;
        _lastState = Ball.currentTennisState;
    }

    protected override void OnDestroy()
    {
        if (Ball == null) return;
        var p = _lastBall;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"court scene: ball {_lastState} at {p.X:0.00} {p.Y:0.00} {p.Z:0.00} after {Launches} strokes"));
        // What the court asked of the display and what the window host paced to.
        if (World.GetService<WindowHost>() is { } window)
            Console.WriteLine($"court scene: quality level {DisplaySettings.Of(World).QualityLevel}, frames paced to {window.AppliedTargetFps} per second");
    }

    protected override void FixedUpdate()
    {
        var ball = Ball;
        var sim = ball?.tennisPhysicsSim;
        if (ball == null || sim == null) return;
        var record = sim.ballPhysiscSimInfo;
        bool ranOut = ball.currentTennisState == Enum_TennisState.None;
        if (ranOut || (_count >= 8 && sim.i_indexPath > _returnIndex))
        {
            _redServes = !_redServes;
            Serve();
            return;
        }
        if (_returnIndex > 0 && sim.i_indexPath >= _returnIndex) Return(ball.SceneObject.Position);
    }

    protected override void Update()
    {
        // The figures of the receiving side drift toward where the ball will be struck.
        var ball = Ball;
        var list = ball?.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        if (ball == null || list == null || _returnIndex <= 0 || _returnIndex >= list.Count) return;
        var hit = list[_returnIndex].vec3_pos;
        var rig = Nearest(hit);
        if (rig == null) return;
        var at = rig.SceneObject.Position;
        var want = new Vector3(hit.X + (hit.Z < 0 ? 0.5f : -0.5f), 0f, hit.Z + (hit.Z < 0 ? -0.4f : 0.4f));
        rig.SceneObject.Position = Vector3.Lerp(at, want, Math.Clamp(Time.DeltaTime * 2.5f, 0f, 1f));
    }

    private StandInRig? Nearest(Vector3 p) =>
        Players.Where(r => MathF.Sign(r.SceneObject.Position.Z) == MathF.Sign(p.Z))
            .OrderBy(r => Vector3.DistanceSquared(r.SceneObject.Position, p)).FirstOrDefault();

    private void Serve()
    {
        if (Ball == null || Court == null) return;
        _count = 0;
        float side = _redServes ? -1f : 1f;
        var from = new Vector3(0.6f * side, 2.7f, side * (CourtLayout.BaselineZ + 0.3f));
        var to = new Vector3(-1.6f * side, 0f, -side * (CourtLayout.ServiceLineZ - 1.2f));
        Launch(from, to, Enum_SwingType.ServiceFlat, 0.75f);
    }

    private void Return(Vector3 from)
    {
        var (swing, time) = Strokes[_stroke];
        _stroke = (_stroke + 1) % Strokes.Count;
        float side = from.Z < 0f ? 1f : -1f;
        var random = World.Random;
        float halfX = (Doubles ? CourtLayout.DoublesHalfWidth : CourtLayout.SinglesHalfWidth) - 0.8f;
        var to = new Vector3(random.Range(-halfX, halfX), 0f, side * random.Range(7.5f, CourtLayout.BaselineZ - 0.8f));
        var start = from;
        Launch(start with { Y = MathF.Max(start.Y, 0.8f) }, to, swing, time);
    }

    private void Launch(Vector3 from, Vector3 to, Enum_SwingType swing, float time)
    {
        var ball = Ball!;
        var court = Court!;
        _count++;
        Launches++;
        var command = TennisShots.To(court, from.Z < 0 ? "1" : "3", from, to, time, swing, _count, ball.MatchTime);
        ball.ShootOutNormal(command);
        var record = ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        _returnIndex = record.indexBestHit2 > 0 ? record.indexBestHit2 : record.indexBestHit3 > 0 ? record.indexBestHit3 : 0;
    }
}
