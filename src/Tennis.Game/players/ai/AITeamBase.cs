using System.Numerics;
using System.Runtime.CompilerServices;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Ai;

/// <summary>
/// The brain of one side: match events switch its state, and on entering a state it tells its characters'
/// brains what to do (who receives, who returns a ball and who covers, where to recover, how to react to
/// a dead ball, the replay and the rest). At each serve it sets the side's difficulty from the score.
/// </summary>
public sealed class AITeamBase : Component, IMatchSideBrain
{
    private MatchManager? _manager;

    public AITeamBase()
    {
        Machine = new AIEntity(this, () => _manager?.isStopTranslate == true);
        Machine.AddStateMachine(AIStateKey.None, new AITeam_NoAI());
        Machine.AddStateMachine(AIStateKey.Team_PracticeMachineReceive, new AITeam_TennisPracticeMachineReceive());
        Machine.AddStateMachine(AIStateKey.Team_ServiceReceive, new AITeam_ServiceReceive());
        Machine.AddStateMachine(AIStateKey.Team_Service, new AITeam_Service());
        Machine.AddStateMachine(AIStateKey.Team_ReceiveMove, new AITeam_ReceiveMove());
        Machine.AddStateMachine(AIStateKey.Team_RunAfterHitTennis, new AITeam_RunAfterHitTennis());
        Machine.AddStateMachine(AIStateKey.Team_DeathBallNormal, new AITeam_DeathBallNormal());
        Machine.AddStateMachine(AIStateKey.Team_DeathBallDejecte, new AITeam_DeathBallDejecte());
        Machine.AddStateMachine(AIStateKey.Team_DeathBallCelebrate, new AITeam_DeathBallCelebrate());
        Machine.AddStateMachine(AIStateKey.Team_Replay, new AITeam_Replay());
        Machine.AddStateMachine(AIStateKey.Team_Drinking, new AITeam_Drinking());
    }

    public AIEntity Machine { get; }
    public MatchManager? Manager => _manager;

    public bool isRedTeam { get; private set; }
    public AITeamBase? opponentTeam { get; private set; }
    public AIPlayerBase? aiPlayer1 { get; private set; }
    public AIPlayerBase? aiPlayer2 { get; private set; }
    public AIPlayerBase? aiBaseLinePlayerBrain { get; private set; }
    public MatchDifficulty currentDifficulty { get; private set; } = MatchDifficulty.Normal;
    public DifficultyItem? difficultyItem { get; private set; }
    private int _rowIndex;

    /// <summary>Points played with each difficulty (for the statistics).</summary>
    public int[] PointsByDifficulty { get; } = new int[4];

    /// <summary>Per point: the score it was chosen from (own and other games, own and other points) and the difficulty.</summary>
    /// <remarks>Sized for a long match at the start, so a point adds no array.</remarks>
    public List<(int MyGames, int OtherGames, int MyPoints, int OtherPoints, MatchDifficulty Difficulty)> DifficultyLog { get; } = new(512);

    public AIStateKey CurrentState => Machine.currentStateKey;
    public IMatchCharacter? aiBaseLinePlayer => aiBaseLinePlayerBrain?.Character;
    public IMatchSideBrain? Opponent => opponentTeam;

    public int difficultyItemIndex
    {
        get => _rowIndex;
        set => SetDifficultyItem(value);
    }

    /// <summary>The world's random source: every draw of the brains.</summary>
    public IRandomSource Random => World.Random;

    public float Now => _manager?.Clock.f_realTimeElapseForMatch ?? 0f;

    public void Init(bool red, MatchManager? manager)
    {
        isRedTeam = red;
        _manager = manager;
        if (red && manager != null)
        {
            manager.ShotLaunched += OnShotLaunched;
            // The match's figures are made with the match, not at its first serve.
            AIMatchStats.Of(manager.World);
        }
    }

    /// <summary>A serve played through the graph is counted as it leaves the racket (the brain's own launches count themselves).</summary>
    private void OnShotLaunched(NetMessage_ShotOutTennis shot)
    {
        if (_manager is not { } m || shot.IHitByPlayerCount != 1 || shot.IsMiss) return;
        if (m.dicPlayers.GetValueOrDefault(shot.PlayerID) is not { } server || server.Root.GetComponent<AIPlayerBase>() is not { PlaysThroughStates: true }) return;
        AIMatchStats.Of(World).OnServe(server.isRedTeam, m.currentServiceInfo?.isFirstTimeService ?? true);
    }

    public void SetIsRedTeam(bool red) => isRedTeam = red;
    public void SetOpponent(IMatchSideBrain other) => opponentTeam = other as AITeamBase;
    public void SetOpponentTeam(AITeamBase other) => opponentTeam = other;

    /// <summary>Joins a character: its brain (made when it has none) takes this side.</summary>
    public void SetPlayer(int index, IMatchCharacter player)
    {
        if ((player as IReplayCharacter)?.Root is not { } root) return;
        var brain = root.GetComponent<AIPlayerBase>() ?? root.AddComponent<AIPlayerBase>();
        brain.Bind(player, root.GetComponent<MatchPlayerController>());
        SetPlayer(index, brain);
    }

    public void SetPlayer(int index, AIPlayerBase p)
    {
        if (index == 0) aiPlayer1 = p;
        else aiPlayer2 = p;
        p.SetOurTeam(this);
        if (aiPlayer1 != null && aiPlayer2 != null)
        {
            aiPlayer1.teammate = aiPlayer2;
            aiPlayer2.teammate = aiPlayer1;
        }
        aiBaseLinePlayerBrain ??= p;
    }

    /// <summary>The side's brains, the first player's first (a foreach over it allocates nothing).</summary>
    public SidePlayers Players => new(aiPlayer1, aiPlayer2);

    public readonly struct SidePlayers(AIPlayerBase? first, AIPlayerBase? second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(AIPlayerBase? first, AIPlayerBase? second)
        {
            private int _at = -1;

            public AIPlayerBase Current { get; private set; } = null!;

            public bool MoveNext()
            {
                while (++_at < 2)
                {
                    if ((_at == 0 ? first : second) is { } p)
                    {
                        Current = p;
                        return true;
                    }
                }
                return false;
            }
        }
    }

    public bool Is2V2 => aiPlayer2 != null;

    public void SetBaseLinePlayer(AIPlayerBase? p) => aiBaseLinePlayerBrain = p;
    public AIPlayerBase? GetBaseLinePlayer() => aiBaseLinePlayerBrain;
    public AIPlayerBase? GetUpLinePlayer() => aiBaseLinePlayerBrain == null ? null : aiBaseLinePlayerBrain == aiPlayer1 ? aiPlayer2 : aiPlayer1;
    public void SetDifficulty(MatchDifficulty d) => currentDifficulty = d;
    public MatchDifficulty GetCurrentDifficulty() => currentDifficulty;

    /// <summary>Takes row <paramref name="index"/> of the difficulty table; a missing row is refused with a log line and the side keeps its row.</summary>
    public void SetDifficultyItem(int index)
    {
        _rowIndex = index;
        difficultyItem = DifficultyPreferences.Instance.Row(index);
    }

    /// <summary>The brain of the character with this id on this side, or null.</summary>
    public AIPlayerBase? BrainOf(string? playerId)
    {
        // Asked at every stroke: the two brains compared in place, no closure or walk made.
        if (aiPlayer1 != null && aiPlayer1.PlayerID == playerId) return aiPlayer1;
        if (aiPlayer2 != null && aiPlayer2.PlayerID == playerId) return aiPlayer2;
        return null;
    }

    /// <summary>Sets the difficulty for the coming point from the score (or the build's forced difficulty).</summary>
    public void GenerateNewDifficulty(ScoreManager? score)
    {
        var force = GamePreferences.Instance.forceDifficulty;
        if (force != ForceDifficulty.Default)
        {
            currentDifficulty = (MatchDifficulty)((int)force - 1);
            return;
        }
        if (score == null) return;
        int myGames = isRedTeam ? score.i_redBigScore : score.i_blueBigScore;
        int otherGames = isRedTeam ? score.i_blueBigScore : score.i_redBigScore;
        int myPoints = isRedTeam ? score.i_redTurnScore : score.i_blueTurnScore;
        int otherPoints = isRedTeam ? score.i_blueTurnScore : score.i_redTurnScore;
        currentDifficulty = DifficultyFor(difficultyItem, myGames, otherGames, myPoints, otherPoints, Random, currentDifficulty);
        DifficultyLog.Add((myGames, otherGames, myPoints, otherPoints, currentDifficulty));
    }

    /// <summary>The score rule: behind in games the trailing value, ahead the leading one; level games by the points, with one draw from {0, 1, 2}.</summary>
    public static MatchDifficulty DifficultyFor(DifficultyItem? row, int myGames, int otherGames, int myPoints, int otherPoints,
        IRandomSource random, MatchDifficulty keep)
    {
        if (row == null) return keep;
        if (myGames < otherGames) return row.lossDiff;
        if (myGames > otherGames) return row.winDiff;
        int d = myPoints - otherPoints;
        int r = random.Range(0, 3);
        if (d >= 1) return r == 0 ? row.winDiff : row.drawDiff;
        if (d >= -1) return row.drawDiff;
        return r == 0 ? row.lossDiff : row.drawDiff;
    }

    /// <summary>Match events enter states here; the serve states carry the ready-serve command.</summary>
    public void EnterState(AIStateKey state, object? datum)
    {
        if (datum == null)
        {
            TranslateState(state, null);
            return;
        }
        EnterWith(state, datum);
    }

    public void EnterDeadBallState(AIStateKey state, bool datum) => EnterWith(state, datum ? _boxedTrue : _boxedFalse);

    // Every shot and point enters a side state with one datum: one kept array carries it (a state reads its
    // datum as it enters and keeps none); an entry made while another is being entered gets its own.
    private void EnterWith(AIStateKey state, object datum)
    {
        var data = _datum[0] == null ? _datum : new object?[1];
        data[0] = datum;
        try
        {
            TranslateState(state, data);
        }
        finally
        {
            data[0] = null;
        }
    }

    private readonly object?[] _datum = new object?[1];
    private readonly object _boxedTrue = true, _boxedFalse = false;

    public void TranslateState(AIStateKey key, object?[]? datas) => Machine.TranslateState(key, datas);

    protected override void Update()
    {
        Machine.FrameUpdate();
        // The rest break: the match starts it on the bus; without a rest scene to free the brains and switch
        // the sides, the brains do both as the break begins.
        if (_manager is { } live && MatchCharacterContext.Instance is { } context) context.isInRestBreak = live.Bus.isInRestBreak;
        if (_manager is { } m && m.Bus.isInRestBreak && CurrentState != AIStateKey.Team_Drinking)
        {
            m.AllowAIStateChanges();
            TranslateState(AIStateKey.Team_Drinking, null);
        }
        if (isRedTeam) WatchStuckBall();
    }

    /// <summary>Seconds past the end of a flight after which a ball that is still in play is called dead.</summary>
    public const float StuckBallWait = 1f;

    /// <summary>
    /// A flight that ended without touching the ground (caught in the net) raises no score event of its
    /// own: once it has been over for a second, the red side's brain calls it, as a fault on a serve and as a
    /// ball into the net otherwise, so the match goes on. Online the room's master reports the call whoever
    /// the point falls to (<see cref="MatchNetWorkManager.SendMessage_CalledScore"/>).
    /// </summary>
    private void WatchStuckBall()
    {
        var m = _manager;
        var ball = m?.CurrentBall;
        var record = ball?.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (m == null || ball == null || record == null || !m.Bus.isPointInPlay || !m.HasBallScoreHook || ball.currentShotOutTennisInfo == null) return;
        // Only a ball of the point in play: the last flight of the point before stays over until the next serve.
        if (!AIMatchStats.Of(World).isServeInPlay) return;
        if (record.listSimPoint.Count == 0 || Now < record.f_stopTime + StuckBallWait) return;
        if (ReferenceEquals(_calledShot, ball.currentShotOutTennisInfo) && _calledShotSerial == ball.shotSerial) return;
        _calledShot = ball.currentShotOutTennisInfo;
        _calledShotSerial = ball.shotSerial;
        bool serve = (ball.currentHitInfo?.i_hitCount ?? 1) <= 1;
        var type = record.tennisAreaType switch
        {
            Enum_TennisAreaType.UnKnow or Enum_TennisAreaType.DontCrossNet => serve ? Enum_scoreType.ServiceFault : Enum_scoreType.SwingDontCrossNets,
            Enum_TennisAreaType.Out => serve ? Enum_scoreType.ServiceFault : Enum_scoreType.SwingOut,
            _ => serve ? Enum_scoreType.ServiceScore : Enum_scoreType.SwingScore,
        };
        AIMatchStats.Of(World).StuckBallCalls++;
        Log.Warn($"ball still in play {Now - record.f_stopTime:F1} s after its flight ended ({record.tennisAreaType}); called {type}");
        m.ReportCalledScore(type);
    }

    private object? _calledShot;
    private long _calledShotSerial;
}

/// <summary>Base of the side states.</summary>
public abstract class AITeam_StateBase : AIMachineBase
{
    public AITeamBase? ourTeam;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ourTeam ??= aiEntity.Owner as AITeamBase;
    }

    protected AITeamBase Team => ourTeam!;

    // Orders handed to a character's state at every shot, one array per order written again in place (its
    // numbers in their boxes): the character's state reads its order as it enters and keeps neither. The
    // arrays are made with the state, so the first point a state plays makes none either.
    protected static object?[] VectorOrder() => new object?[] { Vector3.Zero };

    protected static object?[] RunOrder() => new object?[] { Vector3.Zero, 0f };

    protected static object?[] Order(ref object?[]? slot, object? a)
    {
        slot ??= new object?[1];
        slot[0] = a;
        return slot;
    }

    protected static object?[] Order(ref object?[]? slot, Vector3 a)
    {
        slot ??= new object?[] { a };
        Unsafe.Unbox<Vector3>(slot[0]!) = a;
        return slot;
    }

    protected static object?[] Order(ref object?[]? slot, Vector3 a, float b)
    {
        slot ??= new object?[] { a, b };
        Unsafe.Unbox<Vector3>(slot[0]!) = a;
        Unsafe.Unbox<float>(slot[1]!) = b;
        return slot;
    }
}

public sealed class AITeam_NoAI : AITeam_StateBase;

/// <summary>The side receives the serve: difficulty for the point, the receiver waits, its partner waits at the net.</summary>
public class AITeam_ServiceReceive : AITeam_StateBase
{
    protected virtual bool IsServing => false;

    private object?[]? _mine = new object?[1], _partner = new object?[1];

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        if (!TryDatum<GameNetMessage_ReadyServe>(data, 0, out var serve)) return;
        Log.Debug($"{(IsServing ? "AITeam_Service" : "AITeam_ServiceReceive")}{Team.Now}");
        Team.GenerateNewDifficulty(Team.Manager?.Score);
        Team.PointsByDifficulty[(int)Team.currentDifficulty]++;
        var mine = Team.BrainOf((IsServing ? serve.servicePlayer : serve.receivePlayer).PlayerID);
        if (mine == null) return;
        if (IsServing) mine.TranslateState(AIStateKey.Player_Service, Order(ref _mine, serve));
        else mine.TranslateState(AIStateKey.Player_ServiceReceive, Order(ref _mine, serve));
        mine.ResetStamina();
        Team.SetBaseLinePlayer(mine);
        if (Team.GetUpLinePlayer() is { } partner)
        {
            partner.TranslateState(AIStateKey.Player_DoublesWait, Order(ref _partner, serve));
            partner.ResetStamina();
        }
    }
}

/// <summary>The side serves.</summary>
public sealed class AITeam_Service : AITeam_ServiceReceive
{
    protected override bool IsServing => true;
}

/// <summary>The opponents have hit: the side decides who returns the ball and where the partner covers.</summary>
public sealed class AITeam_ReceiveMove : AITeam_StateBase
{
    /// <summary>
    /// The path points last handed to the baseline and the net player: the flight's own points (or the
    /// flight's empty answer), good while that flight lasts; the next flight fills the same point objects.
    /// </summary>
    public SimplePhysicSimPoint? preHitPointBaseLine, preHitPointUpLine;
    public Vector3 vec3_playerTargetNotReceive;
    private object?[]? _receiveBase = new object?[1], _receiveUp = new object?[1], _coverBase = VectorOrder(), _coverUp = VectorOrder();

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        var ball = Team.Manager?.CurrentBall;
        var sim = ball?.tennisPhysicsSim;
        if (sim == null) return;
        float now = Team.Now;
        var c = ConstValue.Instance;
        if (!Team.Is2V2 || ball!.currentHitInfo?.currentSwingType == Enum_SwingType.ServiceFlat)
        {
            var b = Team.Is2V2 ? Team.GetBaseLinePlayer() : Team.aiPlayer1;
            if (b == null) return;
            var p = sim.GetBestPreHitPointByZ(b.Position.Z, now);
            preHitPointBaseLine = p;
            b.TranslateState(AIStateKey.Player_ReceiveMove, Order(ref _receiveBase, p));
            return;
        }
        var B = Team.GetBaseLinePlayer()!;
        var U = Team.GetUpLinePlayer()!;
        var pB = sim.GetBestPreHitPointByZ(B.Position.Z, now);
        var pU = sim.GetBestPreHitPointByZ(U.Position.Z, now);
        preHitPointBaseLine = pB;
        preHitPointUpLine = pU;
        bool upReturns = WhoReturnsIsUpLine(B, U, pB, pU, now, c.f_maxPosYSmash);
        float s = B.FacesPositiveZ ? -1f : 1f;
        if (upReturns)
        {
            vec3_playerTargetNotReceive = new Vector3(c.f_serviceDoublePlayerPosX * (pU.vec3_pos.X > 0 ? -0.5f : 0.5f), 0f,
                Math.Clamp(MathF.Abs(B.Position.Z), c.f_servicePlayerPosZ + 0.5f, c.f_servicePlayerPosZ + 2f) * s);
            B.TranslateState(AIStateKey.Player_2V2RunForTeamate, Order(ref _coverBase, vec3_playerTargetNotReceive));
            U.TranslateState(AIStateKey.Player_ReceiveMove, Order(ref _receiveUp, pU));
        }
        else
        {
            vec3_playerTargetNotReceive = new Vector3(c.f_serviceDoublePlayerPosX * (pB.vec3_pos.X > 0 ? -0.5f : 0.5f), 0f,
                Math.Clamp(MathF.Abs(U.Position.Z), c.f_ReceiveServicePosShortZ - 0.5f, c.f_ReceiveServicePosShortZ + 0.5f) * s);
            if ((ball!.currentHitInfo?.i_hitCount ?? 0) >= 2)
                U.TranslateState(AIStateKey.Player_2V2RunForTeamate, Order(ref _coverUp, vec3_playerTargetNotReceive));
            B.TranslateState(AIStateKey.Player_ReceiveMove, Order(ref _receiveBase, pB));
        }
    }

    /// <summary>The doubles split: true when the net player returns, by the first rule that applies.</summary>
    public static bool WhoReturnsIsUpLine(AIPlayerBase B, AIPlayerBase U, SimplePhysicSimPoint pB, SimplePhysicSimPoint pU, float now, float maxSmashY)
    {
        float dB = MathF.Abs(pB.vec3_pos.X - B.Position.X), dU = MathF.Abs(pU.vec3_pos.X - U.Position.X);
        float tB = pB.f_timeToPoint - now, tU = pU.f_timeToPoint - now;
        float zB = MathF.Abs(pB.vec3_pos.Z - B.Position.Z), zU = MathF.Abs(pU.vec3_pos.Z - U.Position.Z);
        var aB = B.ActionName;
        var aU = U.ActionName;
        if (aB == Animation.ActionName.HitRecovery) return true;
        if (aB == Animation.ActionName.Swing && dU < 3 && tU < 1) return true;
        if (aU == Animation.ActionName.HitRecovery) return false;
        if (aU == Animation.ActionName.Swing && dU < 3 && tB < 1) return false;
        if (dB - dU > 3) return true;
        if (dU - dB > 3) return false;
        if (aU != Animation.ActionName.Move) return false;
        if (zB - zU > 4) return true;
        if (dU > 0.75f) return false;
        if (pB.vec3_pos.Y > maxSmashY) return false;
        return true;
    }
}

/// <summary>The side has hit: recovery targets for the hitter and its partner.</summary>
public sealed class AITeam_RunAfterHitTennis : AITeam_StateBase
{
    public AIPlayerBase? aiHitPlayer;
    public Vector3 vec3_playerTarget1, vec3_playerTarget2;
    private object?[]? _hitterRun = RunOrder(), _partnerRun = RunOrder();

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        // The stroke hands the hitter's id; a brain is accepted too.
        AIPlayerBase? h = data is { Length: > 0 } && data[0] is AIPlayerBase direct ? direct
            : data is { Length: > 0 } && data[0] is string id ? Team.BrainOf(id) : null;
        if (h == null)
        {
            TryDatum<AIPlayerBase>(data, 0, out _);
            return;
        }
        aiHitPlayer = h;
        var c = ConstValue.Instance;
        float now = Team.Now;
        var ball = Team.Manager?.CurrentBall;
        if (Team.Is2V2 && h.Teammate is { } partner)
        {
            float col = c.f_ReceiveServiceDoubleUpLinePosX * (h.Position.X < 0 ? -1f : 1f);
            bool isBase = h == Team.GetBaseLinePlayer();
            vec3_playerTarget1 = new Vector3(Math.Clamp(h.Position.X, col - 0.4f, col + 0.4f), 0f,
                -h.FacingZ * (isBase ? c.f_servicePlayerPosZ : c.f_ReceiveServicePosShortZ));
            h.TranslateState(AIStateKey.Player_RunAfterHitTennis, Order(ref _hitterRun, vec3_playerTarget1, now));
            vec3_playerTarget2 = new Vector3(Math.Clamp(partner.Position.X, -col - 0.4f, -col + 0.4f), 0f,
                -partner.FacingZ * (isBase ? c.f_ReceiveServicePosShortZ : c.f_servicePlayerPosZ));
            partner.TranslateState(AIStateKey.Player_RunAfterHitTennis, Order(ref _partnerRun, vec3_playerTarget2, now));
            return;
        }
        var b = Team.GetBaseLinePlayer() ?? h;
        float x = 0f;
        var record = ball?.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (record is { tennisAreaType: Enum_TennisAreaType.In })
        {
            foreach (var q in record.listSimPoint)
            {
                if (q.vec3_pos.Z * b.FacingZ > 0 && MathF.Abs(q.vec3_pos.Z) >= c.f_inSideMaxZ)
                {
                    if (MathF.Abs(q.vec3_pos.X) > 2) x = q.vec3_pos.X > 0 ? -1f : 1f;
                    break;
                }
            }
        }
        vec3_playerTarget1 = new Vector3(x, 0f, c.f_servicePlayerPosZ * (b.FacesPositiveZ ? -1f : 1f));
        int hits = ball?.currentHitInfo?.i_hitCount ?? 0;
        if (hits < 2) return;
        float start = now;
        if (hits > 2)
        {
            var d = vec3_playerTarget1 - b.Position;
            d.Y = 0f;
            start = now + RecoveryDelay(Team.currentDifficulty, d.Length(), Team.Random);
        }
        b.TranslateState(AIStateKey.Player_RunAfterHitTennis, Order(ref _hitterRun, vec3_playerTarget1, start));
    }

    /// <summary>How long the baseline player waits before recovering, by difficulty and the distance to run.</summary>
    public static float RecoveryDelay(MatchDifficulty difficulty, float dist, IRandomSource random)
    {
        float f = MathF.Min(dist, 4f) / 4f;
        (bool delay, float a, float b) = difficulty switch
        {
            MatchDifficulty.Easy => (true, random.Range(3f, 3.5f), random.Range(1.5f, 2f)),
            MatchDifficulty.Normal => (random.Range(0, 3) == 0, random.Range(1f, 2f), random.Range(0f, 1f)),
            MatchDifficulty.Hard => (random.Range(0, 4) == 0, random.Range(0.5f, 1f), random.Range(0f, 0.5f)),
            _ => (false, 0f, 0f),
        };
        return delay ? a + (b - a) * f : 0f;
    }
}

/// <summary>Dead ball without a point: the characters stand; the false datum starts the after-point wait.</summary>
public sealed class AITeam_DeathBallNormal : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        if (!TryDatum<bool>(data, 0, out bool datum)) return;
        foreach (var p in Team.Players) p.EnterDeadBall(AIStateKey.Player_DeathBallNormal, "Normal");
        if (datum && Team.Manager is { } m) AIMatchStats.Of(m.World).OnNoPoint(m.CurrentBall);
        if (!datum) Team.Manager?.DelayToReplay(MatchManager.DeadBallWait);
    }
}

/// <summary>Dead ball, point lost.</summary>
public sealed class AITeam_DeathBallDejecte : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        foreach (var p in Team.Players) p.EnterDeadBall(AIStateKey.Player_DeathBallDejecte, "Dejecte");
    }
}

/// <summary>Dead ball, point won: the characters celebrate and the after-point wait starts.</summary>
public sealed class AITeam_DeathBallCelebrate : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        foreach (var p in Team.Players) p.EnterDeadBall(AIStateKey.Player_DeathBallCelebrate, "Celebrate");
        if (Team.Manager is { } m) AIMatchStats.Of(m.World).OnPoint(Team.isRedTeam, m.CurrentBall, Team.Now);
        Team.Manager?.DelayToReplay(MatchManager.DeadBallWait);
    }
}

/// <summary>The replay plays: the characters' brains rest.</summary>
public sealed class AITeam_Replay : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        foreach (var p in Team.Players) p.TranslateState(AIStateKey.None, null);
    }
}

/// <summary>The rest break: every character rests.</summary>
public sealed class AITeam_Drinking : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        foreach (var p in Team.Players) p.TranslateState(AIStateKey.Player_HaveRest, null);
    }
}

/// <summary>The practice ball machine feeds the side: slot 1 stands at its baseline.</summary>
public sealed class AITeam_TennisPracticeMachineReceive : AITeam_StateBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        if (Team.aiPlayer1 is not { } p) return;
        p.TranslateState(AIStateKey.Player_DeathBallNormal, null);
        p.Controller?.SetPosition(new Vector3(0f, 0f, -ConstValue.Instance.f_servicePlayerPosZ));
    }
}

/// <summary>Makes the side brains of a match.</summary>
public sealed class AISideFactory : IMatchSideFactory
{
    /// <summary>The offline opponent's difficulty row (the signed-in user's record lives above this layer); null keeps the manager's rule.</summary>
    public Func<Protobuf.MatchSettleResult?, int>? OfflineRow { get; init; }

    public IMatchSideBrain Create(SceneObject teamObject, bool isRedTeam, MatchManager manager)
    {
        if (OfflineRow != null) manager.OfflineDifficultyRow = OfflineRow;
        var side = teamObject.AddComponent<AITeamBase>();
        side.Init(isRedTeam, manager);
        return side;
    }

    /// <summary>Registers the brains for the world's matches.</summary>
    public static void Register(World world, Func<Protobuf.MatchSettleResult?, int>? offlineRow = null) =>
        world.SetService<IMatchSideFactory>(new AISideFactory { OfflineRow = offlineRow });
}
