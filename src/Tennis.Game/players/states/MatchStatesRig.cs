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
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.States;

/// <summary>
/// Joins a real match's characters to their graph behaviours: every behaviour registered in the world,
/// the characters' applier (with each character's overhead meter) on the match's bus with the court the
/// shots are computed on, the serve and stroke context, each character's moves routed to the bus as
/// movement commands, the umpire's graph, and the losing side's end-of-match pose. One per world.
/// </summary>
public sealed class MatchStatesRig
{
    private readonly World _world;
    private readonly MatchManager _manager;
    private readonly List<MatchPlayerController> _characters = new();

    private MatchStatesRig(World world, MatchManager manager)
    {
        _world = world;
        _manager = manager;
    }

    public static MatchStatesRig? Of(World world) => world.GetService<MatchStatesRig>();

    /// <summary>The characters' applier on the bus; made with the first character (the court's width is known by then).</summary>
    public CharacterActionApplier? Applier { get; private set; }

    public StrokePlayContext? Context { get; private set; }

    public IReadOnlyList<MatchPlayerController> Characters => _characters;

    /// <summary>Registers the behaviours and the umpire's graph for the match the manager runs.</summary>
    public static MatchStatesRig Install(World world, MatchManager manager, bool isBeginner)
    {
        var rig = new MatchStatesRig(world, manager) { _isBeginner = isBeginner };
        world.SetService(rig);
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        MatchStateBehaviours.Register(world);
        StrokeStateBehaviours.Register(world);
        if (world.FindComponent<RefereePlayer>() is { } referee) RefereeAnimController.AttachTo(referee.SceneObject);
        manager.MatchFinished += rig.OnMatchFinished;
        SkillShowOnCourt.Install(world, manager, rig);
        return rig;
    }

    private bool _isBeginner;

    private void EnsureApplier()
    {
        if (Applier != null) return;
        var pitch = _world.GetService<Pitch>();
        var bus = _manager.Bus;
        Applier = new CharacterActionApplier(_manager, () => _manager.CurrentBall, new SeededRandom(_world.Random.NextULong()))
        {
            HitTimeRange = pitch?.f_hitTimeRange ?? 1f,
            isClayCourt = pitch?.currentCourtType == CourtType.CourtClay,
        };
        bus.SetCharacterActions(Applier);
        if (pitch == null) return;
        bus.Court = new ShotCourt(pitch.FlightCourt, pitch.Gravity, pitch.f_ballTimeRate, pitch.f_inSideMaxX, ConstValue.Instance);
        Context = new StrokePlayContext(_manager, bus, Applier,
            new StrokeLandingChooser(ConstValue.Instance, new SeededRandom(_world.Random.NextULong()), pitch.f_inSideMaxX, _manager.is2V2),
            () => _manager.CurrentBall, bus.Court)
        {
            Pitch = () => pitch,
            isBeginner = _isBeginner,
        };
        _world.SetService(Context);
    }

    /// <summary>A character of the match: its moves go to the bus, its meter above it, its actions through the applier; it starts in "Move".</summary>
    public HUDPlayerEX AddCharacter(MatchPlayerController c)
    {
        EnsureApplier();
        StateMoves.BindTo(c, _manager.Bus);
        var hud = _world.CreateObject<HUDPlayerEX>("HUDPlayer " + c.playerID);
        hud.SceneObject.SetParent(c.SceneObject, worldPositionStays: false);
        hud.SetPlayer(c);
        var clock = _manager.Clock;
        hud.MatchTime = () => clock.f_realTimeElapseForMatch;
        var pitch = _world.GetService<Pitch>();
        hud.ViewCamera = () => (pitch?.currentCamera ?? pitch?.normalCamera)?.SceneObject;
        Applier!.Add(c, hud);
        _characters.Add(c);
        c.m_animator?.Play(AnimatorStateName.str_move, 0, 0f);
        return hud;
    }

    /// <summary>Where the server holds the ball before the toss, in its own frame.</summary>
    public static readonly System.Numerics.Vector3 BallInHand = new(0.3f, 1.3f, 0.4f);

    /// <summary>
    /// A new serve: each character may toss again, no toss, serve or stroke record is left over, the
    /// ball waits in the server's hand (held still until the toss) and the server enters its serve set-up.
    /// </summary>
    public void OnNewServe(MatchPlayerController server)
    {
        if (_manager.CurrentBall is { } ball)
        {
            ball.SetEnablePhysics(false);
            ball.SetPosition(System.Numerics.Vector3.Transform(BallInHand, server.SceneObject.LocalToWorld));
            ball.SetIsStopMove(true);
            ball.CloseTennisSkillEffect();
        }
        Applier?.ResetServe();
        // The first serve of the match makes every character's steps, before its set-up starts.
        Context?.MakeSteps();
        float now = _manager.Clock.f_realTimeElapseForMatch;
        foreach (var c in _characters)
        {
            c.m_networkInfo.SetThrowTennisForServe(null);
            c.m_networkInfo.SetServiceInfo(null);
            c.m_networkInfo.SetSwingInfo(null, now);
            // A partner's shot of the last point must not look like a shot at this point's ball (the
            // doubles receiver would leave the serve to a partner who has not hit it).
            c.m_networkInfo.hitTennisInfo = c.m_networkInfo.lastHitTennisInfo = null;
            c.SetInputMoveDirection(System.Numerics.Vector3.Zero);
            c.DragRacket();
            // The server stands ready and then walks its baseline until it tosses; everybody else waits in "Move".
            var state = c.m_animator?.GetCurrentStateInfo(0).Name;
            if (c == server) c.m_animator?.Play(AnimatorStateName.str_serviceReady, 0, 0f);
            else if (state != AnimatorStateName.str_move && c.m_animator != null) c.m_animator.Play(AnimatorStateName.str_move, 0, 0f);
        }
    }

    private void OnMatchFinished(bool redWon) =>
        MatchEndPoses.PlayLoss(_characters.Where(c => IsRed(c) != redWon).ToList());

    private bool IsRed(MatchPlayerController c) => _manager.dicPlayers.GetValueOrDefault(c.playerID)?.isRedTeam ?? c.playerID is "1" or "2";
}
