using System.Numerics;
using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Schema;

/// <summary>The planned contact a swing carries, filled into the strike embedded in the swing payload.</summary>
public readonly record struct PlannedContact(
    string PlayerId,
    Vector3 HitPos,
    Vector3 BallVelocity,
    Enum_SwingType SwingType,
    float HitTime,
    int HitGroundCount,
    int HitByPlayerCount,
    Enum_SkillType Skill,
    int PathPointIndex);

/// <summary>
/// Builders of the match command payloads, field by field. Every vector goes through the rounding of
/// <see cref="CommonTool.ToVector3EX(Vector3)"/> (4 decimals, halves to even); the builders set every vector
/// field they are given, so a zero vector still travels as an empty embedded message.
/// </summary>
public static class MatchPayloads
{
    /// <summary>Animation frames count at 60 per second in the stroke and serve tables.</summary>
    public const float FramesPerSecond = 60f;

    public static NetMessage_FinishedLoadResources FinishedLoad(ulong userId, bool isRedTeamServe) =>
        new() { UserID = userId, IsRedTeamServe = isRedTeamServe };

    public static NetMessage_FinishedReplay FinishedReplay(ulong userId) => new() { UserID = userId };

    public static NetMessage_ReadyService ServeStart(string server, string receiver, bool isLeftSide, bool isFirstServe, bool isHaveRest) =>
        new()
        {
            PlayerServiceID = server,
            PlayerReceiveID = receiver,
            IsLeftSide = isLeftSide,
            IsFirestServe = isFirstServe,
            IsHaveRest = isHaveRest,
        };

    /// <summary>The ball-machine start: only the practising player's id is set.</summary>
    public static NetMessage_ReadyService PracticeMachineStart(string player) => new() { PlayerReceiveID = player };

    /// <summary>
    /// The end of a point or a serve. An empty <paramref name="lastHitPlayer"/> (no hit before the latest)
    /// goes with <see cref="Enum_SwingType.NoneSwing"/>. <paramref name="serveStamp"/> names the serve start
    /// whose point it ends by that envelope's stamp (0: none named).
    /// </summary>
    public static NetMessage_Score Score(string hitPlayer, string? lastHitPlayer, Enum_SwingType currentSwing,
        Enum_SwingType lastSwing, Enum_scoreType scoreType, int hitCount, long serveStamp = 0) =>
        new()
        {
            HitPlayerID = hitPlayer,
            LastHitPlayerID = lastHitPlayer ?? "",
            CurrentSwingType = currentSwing,
            LastSwingType = string.IsNullOrEmpty(lastHitPlayer) ? Enum_SwingType.NoneSwing : lastSwing,
            ScoreType = scoreType,
            IHitCount = hitCount,
            ServeStamp = serveStamp,
        };

    /// <summary>The rest break: one entry per character with its target stamina, drink id 0.</summary>
    public static NetMessage_HaveRest HaveRest(IEnumerable<(string PlayerId, float TargetStamina)> players)
    {
        var rest = new NetMessage_HaveRest();
        foreach (var (id, target) in players)
            rest.ListPlayers.Add(new NetMessage_Drink { PlayerID = id, TargetStamina = target });
        return rest;
    }

    public static NetMessage_Drink Drink(string player, int drinkId, float targetStamina) =>
        new() { PlayerID = player, DrinkID = drinkId, TargetStamina = targetStamina };

    public static NetMessage_readyForRest ReadyAfterRest(string player) => new() { PlayerID = player };

    public static NetMessage_RequestAIControlForLag LagTakeover(ulong userId, long lagMs) =>
        new() { UserID = userId, Lag = lagMs };

    public static NetMessage_Move Move(string player, Vector3 position, Vector3 groundDirection, int pathPointIndex) =>
        new()
        {
            PlayerID = player,
            Vec3Pos = CommonTool.ToVector3EX(position),
            Vec3Direction = CommonTool.ToVector3EXWithoutY(groundDirection),
            PreHitTennisPointID = pathPointIndex,
        };

    public static NetMessage_ToReadySwingMove ToReadySwingMove(string player, int readyActionId, int pathPointIndex,
        Vector3 moveTarget, bool isContinueReadyMove) =>
        new()
        {
            PlayerID = player,
            ActionID = readyActionId,
            PreHitTennisIndex = pathPointIndex,
            Vec3Movetarget = CommonTool.ToVector3EXWithoutY(moveTarget),
            IsContinueReadyMove = isContinueReadyMove,
        };

    /// <summary>
    /// The serve toss: toss and contact times are the sending time plus the serve row's frames at 60 per
    /// second. A skill serve always travels as <see cref="Enum_SwingType.ServiceFlat"/>.
    /// </summary>
    public static NetMessage_ServeTossTennis ServeToss(string server, Enum_SwingType serveKind, Enum_SkillType skill,
        float sendTime, int startTossFrame, int hitBallFrame) =>
        new()
        {
            PlayerServiceID = server,
            SwingType = skill != Enum_SkillType.SkillNormal ? Enum_SwingType.ServiceFlat : serveKind,
            SkillType = skill,
            TossTime = sendTime + startTossFrame / FramesPerSecond,
            HitTime = sendTime + hitBallFrame / FramesPerSecond,
        };

    /// <summary>The strike embedded in a swing: only the planned-contact fields, the rest at their defaults.</summary>
    public static NetMessage_ShotOutTennis PlannedStrike(in PlannedContact c) =>
        new()
        {
            PlayerID = c.PlayerId,
            Vec3HitPos = CommonTool.ToVector3EX(c.HitPos),
            Vec3Velocity = CommonTool.ToVector3EX(c.BallVelocity),
            SwingType = c.SwingType,
            FHitTime = c.HitTime,
            IHitGroundCount = c.HitGroundCount,
            IHitByPlayerCount = c.HitByPlayerCount,
            SkillType = c.Skill,
            IPreHitTennisPointID = c.PathPointIndex,
        };

    public static NetMessage_Swing Swing(in PlannedContact contact, Enum_readyGetTennis hitState, int actionId,
        float startAnimSwingTime, bool isDivingSave, Vector3 standSpot, int readyActionId) =>
        new()
        {
            ShotOut = PlannedStrike(contact),
            HitState = hitState,
            ActionID = actionId,
            StartAnimSwingTime = startAnimSwingTime,
            IsDivingSave = isDivingSave,
            Vec3PosForPlayerSwing = CommonTool.ToVector3EXWithoutY(standSpot),
            ReadyActionID = readyActionId,
        };

    public static NetMessage_CancelSwing CancelSwing(string player) => new() { PlayerID = player };

    public static NetMessage_MagicBulletTimeMove MagicBulletMove(string player, float matchTime) =>
        new() { PlayerID = player, FMatchTime = matchTime };

    /// <summary>
    /// The stroke a rally strike travels as: any stroke but <c>slide</c> goes as <c>flat</c> when the contact is
    /// a block or the planned landing is neither a normal nor a slightly high "in"; a serve keeps its kind.
    /// </summary>
    public static Enum_SwingType SentSwingType(Enum_SwingType chosen, ContactBallType contact, Enum_StrokeType landing)
    {
        if (chosen is Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceSlice or Enum_SwingType.ServiceKick) return chosen;
        if (chosen == Enum_SwingType.Slide) return chosen;
        bool plainIn = landing is Enum_StrokeType.InNormal or Enum_StrokeType.InLittleHight;
        return contact == ContactBallType.Block || !plainIn ? Enum_SwingType.Flat : chosen;
    }

    /// <summary>A rally hit's stamina after the shot: the current stamina less the per-shot cost, never below 0.</summary>
    public static float StaminaAfterRallyShot(float currentStamina, float costPerShot) => Math.Max(0f, currentStamina - costPerShot);

    /// <summary>Stamina after the default rest: the ceiling plus the rest amount, capped by the maximum ceiling.</summary>
    public static float RestTargetStamina(float currentCeiling, float restDefaultStamina, float maxCeiling) =>
        Math.Min(currentCeiling + restDefaultStamina, maxCeiling);

    /// <summary>
    /// Stamina after a drink: the ceiling plus the drink's amount, capped by the maximum ceiling; null for a
    /// drink id outside the list.
    /// </summary>
    public static float? DrinkTargetStamina(float currentCeiling, IReadOnlyList<float> drinkAmounts, int drinkId, float maxCeiling)
    {
        if (drinkId < 0 || drinkId >= drinkAmounts.Count) return null;
        return Math.Min(currentCeiling + drinkAmounts[drinkId], maxCeiling);
    }

    /// <summary>
    /// A stamina target from another device on the stamina scale: clamped to 0 to <paramref name="maxCeiling"/>;
    /// null when it is not a finite number.
    /// </summary>
    public static float? StaminaOnScale(float target, float maxCeiling)
    {
        if (!float.IsFinite(target) || !float.IsFinite(maxCeiling)) return null;
        return Math.Clamp(target, 0f, Math.Max(0f, maxCeiling));
    }

    /// <summary>The stance state a ready action id plays; unknown ids play the forehand ready stance.</summary>
    public static string ReadyActionStance(int readyActionId) => readyActionId switch
    {
        1 => "RevertReady",
        10 => "RunRightReadyForSwingShort",
        11 => "RunLeftReadyForSwingShort",
        20 => "RunRightReadyForSwingLong",
        21 => "RunLeftReadyForSwingLong",
        30 => "RunBackChase",
        40 => "SmashReady",
        50 => "RunFrontChase",
        _ => "ForeReady",
    };

    /// <summary>True when a path point index from another device names a point of a flight of this many points.</summary>
    public static bool IsValidPathIndex(int index, int pointCount) => index >= 0 && index < pointCount;
}
