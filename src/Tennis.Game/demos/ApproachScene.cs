using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.Ui;
using GameTool = Tennis.Game.Progression.GameTool;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Demos;

/// <summary>
/// A court with its ball, markers, match clock and command bus, and characters driven by scripted
/// brains: an offline match of this device without a match manager, for watching and testing the
/// character states on their own.
/// </summary>
public sealed class ScriptedApproachMatch : OfflineCourtHost
{
    private readonly Dictionary<string, MatchPlayerController> _characters = new(StringComparer.Ordinal);

    public ScriptedApproachMatch(World world, CourtType court = CourtType.CourtHard, bool showPath = false, bool registerBehaviours = true)
        : base(world)
    {
        if (world.FindComponent<ExcelAssetsManager>() == null && ExcelAssetsManager.GetDataManager() == null)
            world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        CharacterPartTemplates.Register(world);
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        if (registerBehaviours) MatchStateBehaviours.Register(world);
        Pitch = CourtBuilder.Build(world, court, false);
        Set = PitchBall.Create(world, Pitch, showPath);
        Ball.SetTimeManager(Clock);
        var root = world.CreateObject("MatchManager");
        root.AddComponent<MatchClockTicker>().Clock = Clock;
        Bus = root.AddComponent<MatchNetWorkManager>();
        Bus.Init(this, null, new SeededRandom(world.Random.NextULong()));
        Bus.isReleaseVersion = true;
        Bus.isRecording = true;
        Actions = new CharacterActionApplier(this, () => Ball, new SeededRandom(world.Random.NextULong()));
        Bus.SetCharacterActions(Actions);
    }

    public Pitch Pitch { get; }
    public PitchBallSet Set { get; }
    public MatchNetWorkManager Bus { get; }
    public CharacterActionApplier Actions { get; }
    public MatchBall Ball => Set.Ball;
    public float Now => Ball.MatchTime;
    public IReadOnlyDictionary<string, MatchPlayerController> Characters => _characters;

    /// <summary>A default character of the roster (all six abilities at <paramref name="ability"/>) on a side, standing at <paramref name="at"/> in "Move".</summary>
    public MatchPlayerController AddCharacter(bool red, Vector3 at, enum_controlType control = enum_controlType.ai, int index = 0, int ability = 125)
    {
        var record = GameTool.GetDefaultPlayer(index) ?? new PlayerInfoScriptable();
        record.currentSpeed = record.currentPower = record.currentStamina = ability;
        record.currentForhand = record.currentBackHand = record.currentServe = ability;
        var model = GameTool.InitCharactor(record, withRacket: false) ?? World.CreateObject("Character");
        model.LocalScale = GameTool.GetPlayerLocalScaleByHeight(record.height);
        var brain = model.AddComponent<ScriptedBrain>();
        brain.isRedTeam = red;
        var c = model.AddComponent<MatchPlayerController>();
        string id = red ? (_characters.ContainsKey("1") ? "2" : "1") : (_characters.ContainsKey("3") ? "4" : "3");
        c.SetPlayerID(red, id);
        c.InitAbility(record, false);
        c.SetShotFaceDirection(red ? Vector3.UnitZ : -Vector3.UnitZ);
        c.controlType = control;
        c.SetPosition(at);
        c.SceneObject.Rotation = MathUtil.LookRotation(c.vec3_shotFaceDirection, Vector3.UnitY);
        StateMoves.BindTo(c, Bus);
        _characters[id] = c;
        Actions.Add(c, null);
        c.m_animator?.Play(AnimatorStateName.str_move, 0, 0f);
        return c;
    }

    /// <summary>Feeds a ball struck now from <paramref name="from"/> that lands at <paramref name="to"/> after <paramref name="time"/> s.</summary>
    public BallPhysiscSimInfo Feed(Vector3 from, Vector3 to, float time, Enum_SwingType swing = Enum_SwingType.Flat, int count = 2)
    {
        Ball.ShootOutNormal(TennisShots.To(Pitch.FlightCourt, "9", from, to, time, swing, count, Now));
        return Ball.tennisPhysicsSim!.ballPhysiscSimInfo;
    }
}

/// <summary>
/// Both sides scripted to feed and approach (<c>--scene approach</c>): whenever a character's racket
/// meets the ball, a new flight leaves from there toward the other character, who finds it, runs to its
/// hit point and swings; the umpire's head follows the ball. The path markers of each flight are shown.
/// </summary>
public static class ApproachScene
{
    public const string Name = "approach";

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        var match = new ScriptedApproachMatch(world, showPath: true);
        match.Pitch.crowdsGroup?.InitCrowds(highQuality: true, isTourist: false, world.Random);
        if (match.Pitch.InitReferee() is { } referee) RefereeAnimController.AttachTo(referee.SceneObject);
        var red = match.AddCharacter(red: true, new Vector3(0.5f, 0f, -11f), index: 0);
        var blue = match.AddCharacter(red: false, new Vector3(-0.5f, 0f, 11f), index: 1);
        foreach (var c in new[] { red, blue }) c.GetComponent<ScriptedBrain>()!.armOnReady = Enum_SwingType.Flat;
        var feeder = world.CreateObject<ApproachFeeder>("ApproachFeeder");
        feeder.Match = match;
        feeder.Red = red;
        feeder.Blue = blue;
    }
}

/// <summary>
/// Feeds the scripted rally: at every racket contact the ball flies from the hitter toward the other
/// character, to a landing spot that puts it on that character's forehand or backhand in turn.
/// </summary>
public sealed class ApproachFeeder : Component
{
    private static readonly IReadOnlyList<(float Side, float Depth, float Time)> Landings =
    [
        (-1.8f, 6.8f, 1.1f), (2.2f, 7.2f, 1.15f), (-1.2f, 5.6f, 1.25f), (1.6f, 6.4f, 1.1f),
    ];

    private int _next;
    private bool _pending = true;
    private MatchPlayerController? _receiver;

    public ScriptedApproachMatch? Match { get; set; }
    public MatchPlayerController? Red { get; set; }
    public MatchPlayerController? Blue { get; set; }
    public int Feeds { get; private set; }

    protected override void Start()
    {
        foreach (var c in new[] { Red, Blue })
            if (c?.m_animator is { } a) a.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent && c == _receiver) _pending = true; };
    }

    protected override void LateUpdate()
    {
        if (Match == null || Red == null || Blue == null) return;
        var ball = Match.Ball;
        // A ball nobody met (it flew past): start again from the red side.
        if (!_pending && ball.currentTennisState != Enum_TennisState.ShotNormal) _pending = true;
        if (!_pending) return;
        _pending = false;
        var hitter = _receiver == Red ? Red : Blue;
        if (Feeds == 0) hitter = Red;
        _receiver = hitter == Red ? Blue : Red;
        var from = Feeds == 0 ? Red.SceneObject.Position + new Vector3(0f, 1f, 0.5f) : ball.SceneObject.Position;
        if (from.Y < 0.3f || MathF.Abs(from.Z) < 1f) from = hitter.SceneObject.Position + new Vector3(0f, 1f, 0f);
        // The hitter runs back after its stroke; the receiver waits for the new ball.
        hitter.GetComponent<ScriptedBrain>()?.EnterState(AIStateKey.Player_RunAfterHitTennis);
        // Without stroke states nobody ends the receiver's last stroke record: the feed does.
        _receiver.m_networkInfo.SetSwingInfo(null, Match.Now);
        if (_receiver.GetComponent<ScriptedBrain>() is { } receiving)
        {
            receiving.EnterState(AIStateKey.Player_ReceiveMove);
            receiving.isHaveCheckGetSmashPoint = false;
        }
        var (side, depth, time) = Landings[_next++ % Landings.Count];
        float f = _receiver.vec3_shotFaceDirection.Z < 0f ? 1f : -1f;
        var to = new Vector3(_receiver.SceneObject.Position.X * 0.3f + side * -f, 0f, f * depth);
        Match.Feed(from, to, time, count: Feeds + 2);
        Feeds++;
    }

    protected override void OnDestroy()
    {
        if (Match == null || Red == null || Blue == null) return;
        string State(MatchPlayerController c) => c.m_animator?.GetCurrentStateInfo(0).Name ?? "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"approach scene: red {State(Red)} {Red.currentActionName} blue {State(Blue)} {Blue.currentActionName} after {Feeds} feeds"));
    }
}
