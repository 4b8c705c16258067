using System.Numerics;
using DataSheets;
using Google.Protobuf;
using Protobuf;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Schema;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// Makes a character do what an action command says: play its ready or stroke animation, take the
/// predicted hit point, show its meter, hand the ball its next stroke. The characters' side of the match
/// implements it; the same code runs for the issuing device, every receiving device and record playback.
/// </summary>
public interface ICharacterActionApplier
{
    /// <summary>A move: the new direction, the predicted hit point's id when not 0, the carried position unless sent online from here.</summary>
    void ApplyMove(string playerId, Vector3 position, Vector3 direction, bool isOnlineSend, int hitTennisPointID);
    void ApplyToReadySwingMove(string playerId, int readyActionID, int preHitIndex, Vector3 moveTarget, bool isContinueMove);
    void ApplySwing(GameNetMessage_Swing command);
    void ApplyShotOut(GameNetMessage_ShotOutTennis command);
    void ApplyServeToss(GameNetMessage_ServeThrowTennis command);
    void ApplyCancelSwing(string playerId);
    void ApplyMagicBulletMove(GameNetMessage_MagicBulletTimeMove command);

    /// <summary>Before a swing is sent: the brain keeps the time it was sent at.</summary>
    void OnSwingSending(string playerId, float matchTime);

    /// <summary>Before a serve toss is sent: the brain notes the toss and stops its automatic serve.</summary>
    void OnServeTossSending(string playerId);

    /// <summary>True when the character's brain has already sent this serve's toss.</summary>
    bool HasSentToss(string playerId);
}

/// <summary>A character-action command: its actor's id and the applier it acts through.</summary>
public abstract class CharacterActionCommand : GameNetMessage_Base
{
    protected CharacterActionCommand(IMatchCommandHost host, string playerId) : base(host) => PlayerId = playerId;

    public string PlayerId { get; }

    protected override string? ActorId => PlayerId;
}

/// <summary>The character walks along a new direction; a received move also puts it where its own device had it.</summary>
public sealed class GameNetMessage_Move : CharacterActionCommand
{
    public GameNetMessage_Move(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId, Vector3 position,
        Vector3 moveDirection, bool isOnlineSend, int hitTennisPointID) : base(host, playerId)
    {
        vec3CurrentPos = position;
        vec3Direction = moveDirection;
        this.isOnlineSend = isOnlineSend;
        iPreHitTennisPointID = hitTennisPointID;
        applier?.ApplyMove(playerId, position, moveDirection, isOnlineSend, hitTennisPointID);
    }

    public Vector3 vec3CurrentPos { get; }
    public Vector3 vec3Direction { get; }
    public int iPreHitTennisPointID { get; }

    /// <summary>This device sends it online: the local character is not snapped to the carried position.</summary>
    public bool isOnlineSend { get; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.Move;
    public override IMessage GetForNetWork() => MatchPayloads.Move(PlayerId, vec3CurrentPos, vec3Direction, iPreHitTennisPointID);
}

/// <summary>The character gets ready for the predicted hit point and moves toward its spot.</summary>
public sealed class GameNetMessage_ToReadySwingMove : CharacterActionCommand
{
    public GameNetMessage_ToReadySwingMove(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId, int readyActionID,
        int preHitIndex, Vector3 moveTarget, bool isContinueMove) : base(host, playerId)
    {
        this.readyActionID = readyActionID;
        preHitTennisIndex = preHitIndex;
        this.moveTarget = moveTarget;
        isContinueReadySwingMove = isContinueMove;
        applier?.ApplyToReadySwingMove(playerId, readyActionID, preHitIndex, moveTarget, isContinueMove);
    }

    public int readyActionID { get; }
    public int preHitTennisIndex { get; }
    public Vector3 moveTarget { get; }
    public bool isContinueReadySwingMove { get; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.ToReadySwingMove;
    public override IMessage GetForNetWork() =>
        MatchPayloads.ToReadySwingMove(PlayerId, readyActionID, preHitTennisIndex, moveTarget, isContinueReadySwingMove);
}

/// <summary>The character starts a stroke toward a planned contact.</summary>
public sealed class GameNetMessage_Swing : CharacterActionCommand
{
    public GameNetMessage_Swing(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId, Enum_readyGetTennis hState,
        Enum_SwingType sType, Enum_SkillType skill, int preHitTennisID, int readyID, int actionID, Vector3 posForPlayerSwing,
        Vector3 readyHitPos, Vector3 readyHitVelocity, float f_hBTime, int hitCount, int groundCount, float startSwingTime,
        bool isDivingSave) : base(host, playerId)
    {
        Set(hState, sType, skill, preHitTennisID, readyID, actionID, posForPlayerSwing, readyHitPos, readyHitVelocity, f_hBTime, hitCount,
            groundCount, startSwingTime, isDivingSave);
        applier?.ApplySwing(this);
    }

    private GameNetMessage_Swing(IMatchCommandHost host, string playerId) : base(host, playerId)
    {
    }

    /// <summary>An empty swing of <paramref name="playerId"/> for the bus to issue again and again (<see cref="Reissue"/>).</summary>
    internal static GameNetMessage_Swing Kept(IMatchCommandHost host, string playerId) => new(host, playerId);

    /// <summary>This swing issued anew with new fields: applied as a new swing command would be.</summary>
    internal void Reissue(ICharacterActionApplier? applier, Enum_readyGetTennis hState, Enum_SwingType sType, Enum_SkillType skill,
        int preHitTennisID, int readyID, int actionID, Vector3 posForPlayerSwing, Vector3 readyHitPos, Vector3 readyHitVelocity,
        float f_hBTime, int hitCount, int groundCount, float startSwingTime, bool isDivingSave)
    {
        Set(hState, sType, skill, preHitTennisID, readyID, actionID, posForPlayerSwing, readyHitPos, readyHitVelocity, f_hBTime, hitCount,
            groundCount, startSwingTime, isDivingSave);
        applier?.ApplySwing(this);
    }

    private void Set(Enum_readyGetTennis hState, Enum_SwingType sType, Enum_SkillType skill, int preHitTennisID, int readyID, int actionID,
        Vector3 posForPlayerSwing, Vector3 readyHitPos, Vector3 readyHitVelocity, float f_hBTime, int hitCount, int groundCount,
        float startSwingTime, bool isDivingSave)
    {
        hitState = hState;
        swingType = sType;
        skillType = skill;
        i_preHitTennisPointID = preHitTennisID;
        readyActionID = readyID;
        this.actionID = actionID;
        vec3_posForPlayerSwing = posForPlayerSwing;
        vec3_HitPos = readyHitPos;
        vec3_Velocity = readyHitVelocity;
        f_hitTime = f_hBTime;
        i_hitCount = hitCount;
        i_hitGroundCount = groundCount;
        f_startSwingTime = startSwingTime;
        this.isDivingSave = isDivingSave;
        currentSwingInfo = ExcelAssetsManager.GetSwingAnimInfo(actionID);
    }

    public Enum_readyGetTennis hitState { get; private set; }

    /// <summary>The swing kind; the applier sets it from the stroke row (the ball machine keeps the sent one).</summary>
    public Enum_SwingType swingType { get; set; }

    public Enum_SkillType skillType { get; private set; }
    public int i_preHitTennisPointID { get; set; }
    public int readyActionID { get; private set; }
    public int actionID { get; private set; }
    public Vector3 vec3_posForPlayerSwing { get; private set; }
    public Vector3 vec3_HitPos { get; private set; }
    public Vector3 vec3_Velocity { get; private set; }
    public float f_hitTime { get; private set; }
    public int i_hitCount { get; private set; }
    public int i_hitGroundCount { get; private set; }
    public float f_startSwingTime { get; private set; }
    public bool isDivingSave { get; private set; }

    /// <summary>The stroke row in use (swapped for one-handed backhands and clay slides by the applier).</summary>
    public SwingInfomation? currentSwingInfo { get; set; }

    /// <summary>The planned contact inside the swing, as the shot computation reads it.</summary>
    public PlannedContact PlannedStrike() =>
        new(PlayerId, vec3_HitPos, vec3_Velocity, swingType, f_hitTime, i_hitGroundCount, i_hitCount, skillType, i_preHitTennisPointID);

    public override MessageIDForMatch MessageId => MessageIDForMatch.Swing;
    public override IMessage GetForNetWork() =>
        MatchPayloads.Swing(PlannedStrike(), hitState, actionID, f_startSwingTime, isDivingSave, vec3_posForPlayerSwing, readyActionID);
}

/// <summary>The ball leaves the racket: the shot every device flies the same way.</summary>
public sealed class GameNetMessage_ShotOutTennis : CharacterActionCommand
{
    public GameNetMessage_ShotOutTennis(IMatchCommandHost host, ICharacterActionApplier? applier, NetMessage_ShotOutTennis shot)
        : base(host, shot.PlayerID)
    {
        Shot = shot;
        applier?.ApplyShotOut(this);
    }

    // The shot's vectors are made with it: each shot fills them in place, so the first shot of a kept command makes none.
    private GameNetMessage_ShotOutTennis(IMatchCommandHost host, string playerId) : base(host, playerId) =>
        Shot = new NetMessage_ShotOutTennis
        {
            PlayerID = playerId,
            Vec3HitPos = new VECTOR3EX(),
            Vec3PreFirstOnGround = new VECTOR3EX(),
            Vec3Gravity = new VECTOR3EX(),
            Vec3Velocity = new VECTOR3EX(),
        };

    /// <summary>A shot command of <paramref name="playerId"/> with a message of its own, for the bus to issue again and again (<see cref="Reissue"/>).</summary>
    internal static GameNetMessage_ShotOutTennis Kept(IMatchCommandHost host, string playerId) => new(host, playerId);

    /// <summary>Applied again once <see cref="Shot"/> has been filled with a new shot of the same player.</summary>
    internal void Reissue(ICharacterActionApplier? applier) => applier?.ApplyShotOut(this);

    /// <summary>The shot as it travels (vectors rounded to 4 decimals).</summary>
    public NetMessage_ShotOutTennis Shot { get; }

    /// <summary>
    /// The shot's curve as numbers, when the bus made the shot with no envelope to build: no one else reads
    /// the shot, so its skill text was left out and the flight takes these instead. Null otherwise.
    /// </summary>
    public CurveFlightParams? LocalCurve { get; internal set; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.ShotBallOut;
    public override IMessage GetForNetWork() => Shot.Clone();
}

/// <summary>The server starts its serve animation; the toss and contact times are fixed here.</summary>
public sealed class GameNetMessage_ServeThrowTennis : CharacterActionCommand
{
    public GameNetMessage_ServeThrowTennis(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId,
        Enum_SwingType swingType, Enum_SkillType skill, ServiceInfomation? serviceInfo, float tossTime, float hitTime) : base(host, playerId) =>
        Reissue(applier, swingType, skill, serviceInfo, tossTime, hitTime);

    private GameNetMessage_ServeThrowTennis(IMatchCommandHost host, string playerId) : base(host, playerId)
    {
    }

    /// <summary>An empty toss of <paramref name="playerId"/> for the bus to issue again and again (<see cref="Reissue"/>).</summary>
    internal static GameNetMessage_ServeThrowTennis Kept(IMatchCommandHost host, string playerId) => new(host, playerId);

    /// <summary>This toss issued anew with new fields: applied as a new toss command would be.</summary>
    internal void Reissue(ICharacterActionApplier? applier, Enum_SwingType swingType, Enum_SkillType skill, ServiceInfomation? serviceInfo,
        float tossTime, float hitTime)
    {
        serveSwingType = swingType;
        skillType = skill;
        currentServiceInfo = serviceInfo;
        f_tossTime = tossTime;
        f_hitTime = hitTime;
        applier?.ApplyServeToss(this);
        if (Host is Flow.MatchManager m) Flow.MatchTutorialHooks.Of(m.World).RaiseServeToss(PlayerId);
    }

    public Enum_SwingType serveSwingType { get; private set; }
    public Enum_SkillType skillType { get; private set; }
    public ServiceInfomation? currentServiceInfo { get; private set; }
    public float f_tossTime { get; private set; }
    public float f_hitTime { get; private set; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.ServeToss;
    public override IMessage GetForNetWork() => new NetMessage_ServeTossTennis
    {
        PlayerServiceID = PlayerId,
        SwingType = serveSwingType,
        SkillType = skillType,
        TossTime = f_tossTime,
        HitTime = f_hitTime,
    };
}

/// <summary>The character gives up the stroke it was getting ready for.</summary>
public sealed class GameNetMessage_CancelSwing : CharacterActionCommand
{
    public GameNetMessage_CancelSwing(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId) : base(host, playerId) =>
        applier?.ApplyCancelSwing(playerId);

    public override MessageIDForMatch MessageId => MessageIDForMatch.CancelSwing;
    public override IMessage GetForNetWork() => MatchPayloads.CancelSwing(PlayerId);
}

/// <summary>The clock runs on frame time for a skill move; the next swing ends it. Nothing issues it today.</summary>
public sealed class GameNetMessage_MagicBulletTimeMove : CharacterActionCommand
{
    public GameNetMessage_MagicBulletTimeMove(IMatchCommandHost host, ICharacterActionApplier? applier, string playerId, float matchTime)
        : base(host, playerId)
    {
        f_matchTime = matchTime;
        applier?.ApplyMagicBulletMove(this);
    }

    public float f_matchTime { get; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.MagicBulletMove;
    public override IMessage GetForNetWork() => MatchPayloads.MagicBulletMove(PlayerId, f_matchTime);
}

/// <summary>
/// The receiving side of the character actions: rebuilds each received or recorded action as its
/// command, which applies itself through the characters' applier, so a character driven by another
/// device plays the same states.
/// </summary>
public sealed class CharacterActionReceiver(IMatchCommandHost host, ICharacterActionApplier applier) : ICharacterCommandReceiver
{
    public bool Apply(RoomMatchMessage envelope, IMessage payload)
    {
        string? actor = MatchCommandTable.ActorOf(payload);
        if (actor == null || !host.Players.ContainsKey(actor))
        {
            Tennis.Engine.Log.Warn($"{envelope.MessageID} names character '{actor}', which this match does not have");
            return false;
        }
        switch (payload)
        {
            case NetMessage_Move m:
                _ = new GameNetMessage_Move(host, applier, actor, CommonTool.ToVector3(m.Vec3Pos), CommonTool.ToVector3(m.Vec3Direction),
                    false, m.PreHitTennisPointID) { IsFromNetwork = true };
                return true;
            case NetMessage_ToReadySwingMove r:
                _ = new GameNetMessage_ToReadySwingMove(host, applier, actor, r.ActionID, r.PreHitTennisIndex,
                    CommonTool.ToVector3(r.Vec3Movetarget), r.IsContinueReadyMove) { IsFromNetwork = true };
                return true;
            case NetMessage_Swing s:
                var p = s.ShotOut ?? new NetMessage_ShotOutTennis { PlayerID = actor };
                _ = new GameNetMessage_Swing(host, applier, actor, s.HitState, p.SwingType, p.SkillType, p.IPreHitTennisPointID,
                    s.ReadyActionID, s.ActionID, CommonTool.ToVector3(s.Vec3PosForPlayerSwing), CommonTool.ToVector3(p.Vec3HitPos),
                    CommonTool.ToVector3(p.Vec3Velocity), p.FHitTime, p.IHitByPlayerCount, p.IHitGroundCount, s.StartAnimSwingTime,
                    s.IsDivingSave) { IsFromNetwork = true };
                return true;
            case NetMessage_ShotOutTennis shot:
                _ = new GameNetMessage_ShotOutTennis(host, applier, shot) { IsFromNetwork = true };
                return true;
            case NetMessage_ServeTossTennis t:
                _ = new GameNetMessage_ServeThrowTennis(host, applier, actor, t.SwingType, t.SkillType,
                    applier is IServeRowSource rows ? rows.ServeRow(actor, t.SwingType) : null, t.TossTime, t.HitTime) { IsFromNetwork = true };
                return true;
            case NetMessage_CancelSwing:
                _ = new GameNetMessage_CancelSwing(host, applier, actor) { IsFromNetwork = true };
                return true;
            case NetMessage_MagicBulletTimeMove b:
                _ = new GameNetMessage_MagicBulletTimeMove(host, applier, actor, b.FMatchTime) { IsFromNetwork = true };
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The serve animation row of a character's serve style and serve kind.</summary>
public interface IServeRowSource
{
    ServiceInfomation? ServeRow(string playerId, Enum_SwingType serveKind);
}
