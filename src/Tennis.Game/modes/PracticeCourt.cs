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
using Tennis.Game.Players.Input;
using Tennis.Game.Players.States;
using Tennis.Game.Players;
using Tennis.Game.Ui;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Modes;

/// <summary>Builds a practising character's dressed model from its record (the roster layer implements it).</summary>
public interface IPracticeModels
{
    SceneObject? BuildModel(PlayerInfoScriptable record);
}

/// <summary>
/// What every practice mode stands on: the court with its ball, the practice clock, the command bus and
/// the characters' action applier, with this device as the only client. It is the practice's match as
/// the commands see it: no score is kept, no serve or rest is started by the match flow.
/// </summary>
public sealed class PracticeCourt : OfflineCourtHost
{
    private ICommandCharacter? _practicePlayer;

    public PracticeCourt(World world, Pitch pitch) : base(world)
    {
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        MatchStateBehaviours.Register(world);
        Pitch = pitch;
        Balls = PitchBall.Create(world, pitch, false);
        Ball.SetTimeManager(Clock);
        Root = world.CreateObject("PracticeCourt");
        Root.AddComponent<MatchClockTicker>().Clock = Clock;
        Bus = Root.AddComponent<MatchNetWorkManager>();
        Bus.Init(this, null, new SeededRandom(world.Random.NextULong()));
        Bus.isReleaseVersion = true;
        Bus.Court = new ShotCourt(pitch.FlightCourt, pitch.Gravity, pitch.f_ballTimeRate, pitch.f_inSideMaxX, ConstValue.Instance);
        Actions = new CharacterActionApplier(this, () => Ball, new SeededRandom(world.Random.NextULong()));
        Bus.SetCharacterActions(Actions);
    }

    public Pitch Pitch { get; }
    public SceneObject Root { get; }
    public PitchBallSet Balls { get; }
    public MatchNetWorkManager Bus { get; }
    public CharacterActionApplier Actions { get; }
    public MatchBall Ball => Balls.Ball;
    public float Now => Clock.f_realTimeElapseForMatch;

    /// <summary>
    /// The practising character from a player record on the red side at <paramref name="at"/>: the local
    /// user's (its pad read through the input layer) or, with <paramref name="autoPlay"/>, one whose brain
    /// returns every ball by itself.
    /// </summary>
    public MatchPlayerController AddPlayer(PlayerInfoScriptable record, Vector3 at, bool autoPlay)
    {
        var model = World.GetService<IPracticeModels>()?.BuildModel(record) ?? World.CreateObject("Character");
        var brain = model.AddComponent<ScriptedBrain>();
        brain.armOnReady = autoPlay ? Enum_SwingType.Flat : null;
        brain.isRedTeam = true;
        var c = model.AddComponent<MatchPlayerController>();
        c.SetPlayerID(true, "1");
        c.InitAbility(record, false);
        c.SetShotFaceDirection(Vector3.UnitZ);
        c.controlType = autoPlay ? enum_controlType.ai : enum_controlType.localByPlayer;
        c.SetPosition(at);
        c.SceneObject.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        if (!autoPlay) brain.controllerInput = new StateControllerInput(World, record.gamePadID < 0 ? 0 : record.gamePadID);
        StateMoves.BindTo(c, Bus);
        AddCharacter(c);
        c.m_animator?.Play(AnimatorStateName.str_move, 0, 0f);
        _practicePlayer = new ControllerCharacter(c, isRed: true);
        AddPlayer(_practicePlayer);
        return c;
    }

    /// <summary>Lets the applier act on a character of this court (the machine and the player).</summary>
    public void AddCharacter(MatchPlayerController c) => Actions.Add(c, null);

    // ---- the practice as the commands see it: an offline court of this device ----
    public override bool IsJoyStickControl => GameSettings.IsJoyStickControl;
    public override IWindowMessages? Windows => StartupWindows.Windows(World) as IWindowMessages;
    public override ICommandCharacter? PracticePlayer => _practicePlayer;
}
