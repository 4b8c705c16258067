using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match;
using Tennis.Game.Players.States;

namespace Tennis.Game.Players.Ai;

/// <summary>A stroke row the brain may arm: the swing it travels as and its skill id.</summary>
public readonly record struct SkillStroke(Enum_SwingType Type, Enum_SkillType Skill);

/// <summary>
/// What the stroke chooser reads of one moment of a rally: the character and its hit point, the incoming
/// shot, where the opponents stand, the character's skills and the match's switches. The brain fills it
/// from the live match each frame; tests fill it by hand.
/// </summary>
public sealed class StrokeSituation
{
    public MatchDifficulty Difficulty = MatchDifficulty.Normal;
    public bool IsDoubles;
    public float Now;

    /// <summary>The character: where it stands, its shot facing (±1 in z), its role and who drives it.</summary>
    public Vector3 Position;
    public float FacingZ = 1f;
    public bool IsBaseLinePlayer = true;
    public bool IsUpLinePlayer;
    public bool IsAI = true;

    /// <summary>The animation's ready action (40: the smash stance).</summary>
    public int ReadyAction;

    /// <summary>Guided practice holds the AI still / is running; the first tutorial match is running.</summary>
    public bool IsTouristStopAI, IsTourist, IsFirstTutorialMatch;

    /// <summary>The point the character will hit, and whether the ball's flight lands in.</summary>
    public SimplePhysicSimPoint? Point;
    public bool FlightIsIn = true;

    /// <summary>The ball's current shot, and where its hitter stands now (its hit position when unknown).</summary>
    public NetMessage_ShotOutTennis? LastShot;
    public Vector3? LastHitterPosition;

    /// <summary>The opponents: their baseline player, their net player, their first character.</summary>
    public Vector3? OppBaseLine, OppUpLine, OppSlot1;

    /// <summary>The equipped stroke skill and the super shot, and whether each may be used now.</summary>
    public SkillStroke? StrokeSkill, SuperShot;
    public bool CanSkillSwing, CanSuperShot;

    /// <summary>The doubles partner already swings at this ball.</summary>
    public bool PartnerTakesBall;

    /// <summary>The character already has a stored swing command for this ball.</summary>
    public bool HasSwingCommand;

    /// <summary>Half the width of the court's in area (x).</summary>
    public float InSideMaxX = 4.115f;

    /// <summary>Build switches: every AI stroke a lob; the super shot prefers the stroke skill.</summary>
    public bool AlwaysLob, ForceSkillShoot;

    public Vector3 HitterPosition => LastHitterPosition ?? (LastShot?.Vec3HitPos is { } h ? CommonTool.ToVector3(h) : Vector3.Zero);

    public float HorizontalDistanceSquaredTo(Vector3 p)
    {
        var d = p - Position;
        return d.X * d.X + d.Z * d.Z;
    }
}

/// <summary>The stroke the chooser armed: its swing, its skill, and whether it answers a fast serve.</summary>
public readonly record struct StrokePick(Enum_SwingType Swing, Enum_SkillType Skill, bool AgainstFastServe);

/// <summary>
/// How a computer character picks and aims its stroke once it moves to its hit point with the racket
/// prepared: a press delay by difficulty and distance, then a skill stroke, the super shot or a plain
/// stroke (flat, slide, spin, lob) by the incoming ball and the side's difficulty, and a stick direction
/// that sends it cross-court, down the line, deep or short. Every draw comes from the given source.
/// One chooser per character brain; it keeps what it chose between frames and balls.
/// </summary>
public sealed class AIStrokeChooser
{
    /// <summary>The choice is never taken later than this long before the hit point.</summary>
    public const float LatestBeforePoint = 0.3f;

    /// <summary>Squared horizontal distance beyond which the gravity and teleport skills are worth using.</summary>
    public const float FarSkillDistanceSquared = 11f;

    public float f_startSendSwingTime;
    public Vector2 vec2BestShotJoyDirection;
    public float oppX;
    public NetMessage_ShotOutTennis? lastShotOutInfo;
    public int randomNum;
    public bool isCrossBall;
    public MatchDifficulty currentDifficulty = MatchDifficulty.Normal;

    public AIStrokeChooser(IRandomSource random) => Draw(random);

    /// <summary>A chooser whose draw is made later by <see cref="Draw"/>.</summary>
    internal AIStrokeChooser() { }

    /// <summary>The chooser's one draw.</summary>
    internal void Draw(IRandomSource random) => randomNum = random.Range(0, 100);

    /// <summary>A new approach: nothing planned yet and nothing armed.</summary>
    public void Enter(PlayerBrainBase brain)
    {
        f_startSendSwingTime = 0f;
        brain.SetReadyForSendSwing(false, Enum_SwingType.NoneSwing, Enum_SkillType.SkillNormal);
    }

    /// <summary>
    /// One frame of the choice for the brain: its move nudge while it waits, then, after the press delay,
    /// the stroke armed on the brain and the brain's stick direction. The brain calls this every frame
    /// of its ready-swing state, after <see cref="Enter"/> on each entry.
    /// </summary>
    public void FrameUpdate(StrokeSituation s, PlayerBrainBase brain, IRandomSource r)
    {
        if (s.IsTouristStopAI || brain.isReadyForSendSwing || s.Point is not { } point || !s.FlightIsIn) return;
        brain.vec3AIPreMoveDirection = MoveNudge(s);
        if (s.HasSwingCommand) return;
        if (f_startSendSwingTime == 0f)
        {
            float d = MathF.Sqrt(s.HorizontalDistanceSquaredTo(point.vec3_pos));
            bool skillOrSmash = s.LastShot is { } last && (last.SkillType != Enum_SkillType.SkillNormal || last.SwingType == Enum_SwingType.Smash);
            float delay = PressDelay(s.Difficulty, d, skillOrSmash, r);
            f_startSendSwingTime = s.Now + delay < point.f_timeToPoint - LatestBeforePoint ? s.Now + delay : s.Now;
            Aim(s, brain, brain.swingType, brain.skillType, false, r);
            return;
        }
        if (s.Now <= f_startSendSwingTime)
        {
            Aim(s, brain, brain.swingType, brain.skillType, false, r);
            return;
        }
        if (ChooseStroke(s, r) is not { } pick) return;
        brain.SetReadyForSendSwing(true, pick.Swing, pick.Skill);
        Aim(s, brain, brain.swingType, brain.skillType, pick.AgainstFastServe, r);
    }

    /// <summary>Sets the brain's stick direction from the aim (nothing for no swing).</summary>
    private void Aim(StrokeSituation s, PlayerBrainBase brain, Enum_SwingType swing, Enum_SkillType skill, bool fast, IRandomSource r)
    {
        if (GetNewBestShootTarget(s, swing, skill, fast, r) is { } joy)
            brain.SetJoyDirection(new Vector3(joy.X, 0f, joy.Y));
    }

    /// <summary>The brain's nudge while it waits: toward or away from the net, or none close to the hit.</summary>
    public static Vector3 MoveNudge(StrokeSituation s)
    {
        var point = s.Point!;
        if (point.f_timeToPoint - s.Now <= 0.5f) return Vector3.Zero;
        var c = ConstValue.Instance;
        var away = new Vector3(0f, 0f, s.Position.Z < 0f ? -1f : 1f);
        var toward = -away;
        if (point.hitGroundCount != 0)
        {
            if (point.vec3_pos.Y >= c.f_lowBestHitY) return Vector3.Zero;
            return point.vec3_velocity.Y > 0f ? away : toward;
        }
        return point.vec3_pos.Y < c.f_maxPosYSuperSmash ? toward : away;
    }

    /// <summary>How long the character waits before it chooses, by difficulty and the distance to the ball.</summary>
    public static float PressDelay(MatchDifficulty difficulty, float d, bool skillOrSmash, IRandomSource r)
    {
        int u = r.Range(0, 100);
        return difficulty switch
        {
            MatchDifficulty.Easy => r.Range(0.55f, 0.7f) + (d > 1f ? 0.1f * d : 0f),
            MatchDifficulty.Normal => r.Range(0.2f, 0.5f) + (d > 2f ? 0.1f * d : 0f),
            MatchDifficulty.Hard when skillOrSmash && u >= 60 => r.Range(0.05f, 0.15f),
            MatchDifficulty.Hard when !skillOrSmash && u >= 50 => r.Range(0.02f, 0.05f),
            MatchDifficulty.Hard => r.Range(0.1f, 0.3f) + (d > 2.5f ? 0.1f * d : 0f),
            MatchDifficulty.VeryHard when skillOrSmash && u >= 40 => r.Range(0.01f, 0.02f),
            MatchDifficulty.VeryHard when !skillOrSmash && u >= 20 => r.Range(0.01f, 0.02f),
            MatchDifficulty.VeryHard => r.Range(0.05f, 0.1f) + (d > 4.5f ? 0.1f * d : 0f),
            _ => 0.5f,
        };
    }

    // ---- which stroke ----

    /// <summary>The stroke for the situation, or none (the partner takes the ball, a net player's ball is too wide, no rule arms one).</summary>
    public StrokePick? ChooseStroke(StrokeSituation s, IRandomSource r)
    {
        if (s.Point is not { } point) return null;
        if (s.IsDoubles && s.PartnerTakesBall) return null;
        if (s.IsDoubles && s.IsUpLinePlayer && MathF.Abs(point.vec3_pos.X - s.Position.X) > 2f) return null;
        if (s.AlwaysLob) return new StrokePick(Enum_SwingType.Lob, Enum_SkillType.SkillNormal, false);
        if (s.StrokeSkill is { } skill && (CheckAIGravitySkillShoot(s) || CheckAISkillPlayerTeleport(s) || CheckAISliceZero(s) || CheckAISHitNet(s) || CheckAISuperLob(s)))
            return new StrokePick(skill.Type, skill.Skill, false);
        if (s.CanSuperShot && s.SuperShot is { } super
            && (s.IsTourist || s.IsFirstTutorialMatch || (s.ReadyAction != 40 && r.Range(0, 3) == 0)))
        {
            if (s.StrokeSkill is not { } own || own.Skill is Enum_SkillType.SkillSliceZero1 or Enum_SkillType.SkillGravityToTennis
                    or Enum_SkillType.SkillHitNet or Enum_SkillType.SkillSuperLob)
                return new StrokePick(super.Type, super.Skill, false);
            if (s.ForceSkillShoot) return new StrokePick(own.Type, own.Skill, false);
            return r.Range(0, 2) == 0 ? new StrokePick(own.Type, own.Skill, false) : new StrokePick(super.Type, super.Skill, false);
        }
        return PlainStroke(s, r) is { } plain ? new StrokePick(plain.Swing, Enum_SkillType.SkillNormal, plain.Fast) : null;
    }

    /// <summary>A flat, slide, spin or lob by the incoming ball, the point and the difficulty (none for an unknown difficulty).</summary>
    public (Enum_SwingType Swing, bool Fast)? PlainStroke(StrokeSituation s, IRandomSource r)
    {
        var point = s.Point!;
        var last = s.LastShot;
        var c = ConstValue.Instance;
        if (GameTool.CheckIsFastSpeedService(last) || MathF.Abs(point.vec3_pos.X) > s.InSideMaxX + 1f)
        {
            int u = randomNum = r.Range(0, 100);
            Enum_SwingType? fast = s.Difficulty switch
            {
                MatchDifficulty.Easy => u <= 54 ? Enum_SwingType.Spin : u <= 64 ? Enum_SwingType.Lob : u <= 79 ? Enum_SwingType.Flat : Enum_SwingType.Slide,
                MatchDifficulty.Normal => u <= 24 ? Enum_SwingType.Spin : u <= 59 ? Enum_SwingType.Flat : Enum_SwingType.Slide,
                MatchDifficulty.Hard => u <= 4 ? Enum_SwingType.Spin : u <= 9 ? Enum_SwingType.Flat : Enum_SwingType.Slide,
                MatchDifficulty.VeryHard => u <= 2 ? Enum_SwingType.Spin : u <= 4 ? Enum_SwingType.Flat : Enum_SwingType.Slide,
                _ => null,
            };
            return fast is { } f ? (f, true) : null;
        }
        if (last != null)
        {
            var hitter = s.HitterPosition;
            if (GameTool.CheckSwingTypeIsHardStroke(last.SwingType) && last.FOrigPower >= 0.8f
                && MathF.Abs(point.vec3_pos.X) > s.InSideMaxX && MathF.Abs(hitter.X) < 1.5f)
                return (Enum_SwingType.Slide, false);
            if (last.SwingType == Enum_SwingType.Volley && MathF.Abs(hitter.X) < 4f)
            {
                int u = r.Range(0, 100);
                Enum_SwingType? answer = s.Difficulty switch
                {
                    MatchDifficulty.Easy => u <= 9 ? Enum_SwingType.Lob : Enum_SwingType.Spin,
                    MatchDifficulty.Normal => u <= 14 ? Enum_SwingType.Lob : Enum_SwingType.Spin,
                    MatchDifficulty.Hard or MatchDifficulty.VeryHard =>
                        u <= 49 && MathF.Abs(hitter.Z) < c.f_serviceMaxZ ? Enum_SwingType.Lob : Enum_SwingType.Spin,
                    _ => null,
                };
                return answer is { } a ? (a, false) : null;
            }
        }
        float y = point.vec3_pos.Y;
        if (y < 0.7f) return (r.Range(0, 4) == 0 ? Enum_SwingType.Spin : Enum_SwingType.Slide, false);
        return (y > c.f_lowBestHitY ? Enum_SwingType.Flat : Enum_SwingType.Spin, false);
    }

    // ---- skill checks ----

    private static bool SkillUsable(StrokeSituation s, Enum_SkillType id) => s.IsAI && s.StrokeSkill?.Skill == id && s.CanSkillSwing;

    /// <summary>The gravity skill against a smash, or for a ball far from the character.</summary>
    public static bool CheckAIGravitySkillShoot(StrokeSituation s) =>
        SkillUsable(s, Enum_SkillType.SkillGravityToTennis) && s.Point is { } p
        && (s.LastShot?.SwingType is Enum_SwingType.Smash or Enum_SwingType.SuperSmash || s.HorizontalDistanceSquaredTo(p.vec3_pos) > FarSkillDistanceSquared);

    /// <summary>The teleport skill for a ball far from the character.</summary>
    public static bool CheckAISkillPlayerTeleport(StrokeSituation s) =>
        SkillUsable(s, Enum_SkillType.SkillPlayerTeleport) && s.Point is { } p && s.HorizontalDistanceSquaredTo(p.vec3_pos) > FarSkillDistanceSquared;

    /// <summary>The zero-slice drop against an opponent far from the net.</summary>
    public static bool CheckAISliceZero(StrokeSituation s) =>
        SkillUsable(s, Enum_SkillType.SkillSliceZero1) && OpponentFarFromNet(s, ConstValue.Instance.f_inSideMaxZ - 2f);

    /// <summary>The net-cord skill against an opponent far from the net.</summary>
    public static bool CheckAISHitNet(StrokeSituation s) =>
        SkillUsable(s, Enum_SkillType.SkillHitNet) && OpponentFarFromNet(s, ConstValue.Instance.f_inSideMaxZ);

    /// <summary>The super lob against a baseline player who came forward.</summary>
    public static bool CheckAISuperLob(StrokeSituation s) =>
        SkillUsable(s, Enum_SkillType.SkillSuperLob) && s.OppBaseLine is { } o && MathF.Abs(o.Z) < ConstValue.Instance.f_inSideMaxZ - 2.5f;

    /// <summary>In doubles a net player looks at the opponents' net player; otherwise at their first character.</summary>
    private static bool OpponentFarFromNet(StrokeSituation s, float singlesThreshold)
    {
        if (s.IsDoubles && !s.IsBaseLinePlayer)
            return s.OppUpLine is { } up && MathF.Abs(up.Z) > ConstValue.Instance.f_ReceiveServicePosShortZ;
        return s.OppSlot1 is { } o && MathF.Abs(o.Z) > singlesThreshold;
    }

    // ---- aim ----

    /// <summary>
    /// The stick direction for the swing <paramref name="swing"/> with skill <paramref name="skill"/>: x toward
    /// a side (cross-court, down the line or the middle), y deeper or shorter, as f × the normalised vector;
    /// none for no swing.
    /// </summary>
    public Vector2? GetNewBestShootTarget(StrokeSituation s, Enum_SwingType swing, Enum_SkillType skill, bool fast, IRandomSource r)
    {
        if (swing == Enum_SwingType.NoneSwing) return null;
        isCrossBall = false;
        float dx = r.Range(0, 2) == 0 ? -1f : 1f, dy = 0f;
        if (s.IsTourist)
        {
            dx = 0f;
        }
        else if (skill is Enum_SkillType.SkillSliceZero1 or Enum_SkillType.SkillHitNet && s.IsDoubles && s.Difficulty >= MatchDifficulty.Normal)
        {
            dx = s.OppUpLine is { X: > 0f } ? -1f : 1f;
        }
        else if (skill == Enum_SkillType.SkillHideTennis)
        {
            dx = r.Range(0, 2) == 0 ? -1f : 1f;
        }
        else if (s.IsBaseLinePlayer)
        {
            dx = AimSide(s, dx, r);
        }
        float f = s.FacingZ;
        if (fast) dy = -f;
        else if (currentDifficulty is MatchDifficulty.Hard or MatchDifficulty.VeryHard)
        {
            int a = randomNum = r.Range(0, 100);
            if (isCrossBall) dy = a <= 69 ? f : a <= 79 ? -f : dy;
        }
        if (swing == Enum_SwingType.Lob) dy = f;
        var v = new Vector2(dx, dy);
        float len = v.Length();
        v = len <= 1e-5f ? Vector2.Zero : v / len;
        vec2BestShotJoyDirection = f * v;
        return vec2BestShotJoyDirection;
    }

    /// <summary>The side of the baseline player's aim against where the opponents' baseline player stands.</summary>
    private float AimSide(StrokeSituation s, float dx, IRandomSource r)
    {
        oppX = s.OppBaseLine?.X ?? 0f;
        lastShotOutInfo = s.LastShot;
        int a = randomNum = r.Range(0, 100);
        currentDifficulty = s.Difficulty;
        float away = oppX > 0f ? -1f : 1f;
        float Cross()
        {
            isCrossBall = true;
            return away * MathF.Abs(dx);
        }
        var c = ConstValue.Instance;
        switch (s.Difficulty)
        {
            case MatchDifficulty.Easy:
                if (s.IsFirstTutorialMatch) return 0f;
                if (MathF.Abs(oppX) > 6f) return a >= 40 ? 0f : Cross();
                return a <= 19 ? 0f : away * MathF.Abs(dx);
            case MatchDifficulty.Normal:
                return MathF.Abs(oppX) > 5f ? Cross() : dx;
            case MatchDifficulty.Hard or MatchDifficulty.VeryHard:
                int t = s.Difficulty == MatchDifficulty.Hard ? 65 : 70;
                if (s.LastShot?.SwingType == Enum_SwingType.Volley)
                {
                    var volleyer = s.HitterPosition;
                    if (MathF.Sign(s.Position.X) == MathF.Sign(volleyer.X) && MathF.Abs(s.Position.X) > c.f_servicePlayerPosX
                        && MathF.Abs(oppX) < 1.5f && a < t)
                        return (oppX > 0f ? 1f : -1f) * MathF.Abs(dx);
                    return MathF.Abs(oppX) > 1f ? Cross() : dx;
                }
                return MathF.Abs(oppX) > (s.Difficulty == MatchDifficulty.Hard ? 3f : 2f) ? Cross() : dx;
            default:
                return dx;
        }
    }
}
