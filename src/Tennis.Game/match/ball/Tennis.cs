using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The visible match ball. Every toss and stroke precomputes the whole flight on the shadow ball; the ball
/// then takes one stored point per physics step (smoothed between points only in slow motion), fires the
/// bounce and score events as it passes them, and becomes a free body when its path runs out.
/// </summary>
public sealed class Tennis : BallBase
{
    public const string BounceSound = "ToBundle/Sounds/Tennis_Ball Bounce1.ogg";
    public const string NetSound = "ToBundle/Sounds/HitNet.wav";
    public const string WallSound = "ToBundle/Sounds/tennisHitWall1.ogg";
    public const float SolidRadius = 0.068f;
    public const float TriggerRadius = 0.102f;

    private readonly List<Collider> _contacts = new();
    private readonly HashSet<Collider> _touching = new();
    private readonly List<Collider> _touchingNow = new();
    private readonly HashSet<IBallTriggerZone> _inside = new();
    private bool _physicsOn;
    private Vector3 _lastPosition;

    public TennisPhysicsSim? tennisPhysicsSim { get; private set; }
    public TennisHitRecord? currentHitInfo { get; private set; }

    // The one hit record, made with the ball and begun at its first shot.
    private readonly TennisHitRecord _hitRecord = new(null, null, Enum_SwingType.NoneSwing, Enum_SwingType.NoneSwing, 0);

    public NetMessage_ShotOutTennis? nextPreHitInfo { get; private set; }
    public NetMessage_ShotOutTennis? currentShotOutTennisInfo { get; private set; }

    /// <summary>
    /// Counts the shots this ball has flown; it goes up each time <see cref="currentShotOutTennisInfo"/> takes
    /// a shot. A shot message may be issued again for a later shot, so whoever must tell a later shot from one
    /// it saw compares this too, not the message alone.
    /// </summary>
    public long shotSerial { get; private set; }
    public int i_hitGroundCount { get; private set; }
    public int i_hitByPlayerCount { get; private set; }
    public Vector3 vec3_velocity { get; private set; }
    public Vector3 vec3_angularVelocity { get; private set; }
    public bool isHitTargetForTrainning { get; private set; }
    public SimplePhysicSimPoint? currentSimPoint { get; private set; }
    public bool isStopMove { get; private set; }
    public int intTmp { get; private set; }

    public Action<Enum_scoreType, TennisHitRecord?>? onEventScore { get; private set; }
    public Action? OnEventShotOut { get; set; }
    public Action<IMatchCharacter>? OnEventMissShot { get; set; }
    public Action<Vector3, Enum_TennisAreaType>? onEventFirstHitOnGroundOut { get; set; }
    public Action<Vector3, Enum_TennisAreaType>? onEventFirstHitOnGroundInside { get; set; }
    public Action<Vector3>? onEventSecondHitOnGround { get; set; }
    public Action? OnEventDontMove { get; set; }

    /// <summary>The match around the ball; null when the ball plays on its own.</summary>
    public ITennisMatchLinks? Links { get; set; }

    /// <summary>The visible court's colliders (ground, net, walls, markers, targets) the free ball moves among.</summary>
    public PhysicsScene? Physics { get; set; }

    /// <summary>The engine's current gravity (a serve sets it before its toss).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -FlightCourt.DefaultGravityY, 0f);

    /// <summary>The court gravity the free body falls under.</summary>
    public Vector3 CourtGravity { get; set; } = new(0f, -FlightCourt.DefaultGravityY, 0f);

    public IBallEffects Effects { get; set; } = NoBallEffects.Instance;

    /// <summary>The landing marker of the current flight.</summary>
    public SceneObject? go_hitUnGroundTarget { get; set; }

    /// <summary>The ball's visible body.</summary>
    public MeshRenderer? tennisMeshRender { get; set; }

    /// <summary>Tutorial and practice targets the ball can enter.</summary>
    public List<IBallTriggerZone> TriggerZones { get; } = new();

    public ConstValue Values
    {
        get => _values;
        set
        {
            _values = value;
            MakeTrailRoom();
        }
    }

    private ConstValue _values = new();

    public bool IsPhysicsEnabled => _physicsOn;

    public void SetTennisPhysicsSim(TennisPhysicsSim sim) => tennisPhysicsSim = sim;

    public override void SetTennisState(Enum_TennisState state) => base.SetTennisState(state);

    public void AddEventScore(Action<Enum_scoreType, TennisHitRecord?> onScore) => onEventScore = onScore;
    public void RemoveEventScore() => onEventScore = null;
    public void SetIsStopMove(bool stop) => isStopMove = stop;
    public void SetHitByPlayerCount(int count) => i_hitByPlayerCount = count;
    public void SetVelocity(Vector3 v) => vec3_velocity = v;
    public void SetAngularVelocity(Vector3 w) => vec3_angularVelocity = w;
    public void SetTrainningHit(bool hit) => isHitTargetForTrainning = hit;
    public void SetPreHitInfo(NetMessage_ShotOutTennis command) => nextPreHitInfo = command;

    public void SetPosition(Vector3 p)
    {
        SceneObject.Position = p;
        m_rigidBody.Position = p;
        m_collider.Centre = p;
    }

    protected override void Awake()
    {
        base.Awake();
        SceneObject.Tag = "Tennis";
        SceneObject.Layer = GameLayerNumbers.Tennis;
        _lastPosition = SceneObject.Position;
        SetEnablePhysics(false);
    }

    /// <summary>On: a dynamic body with a solid collider of radius 0.068; off: kinematic, a trigger of radius 0.102.</summary>
    public void SetEnablePhysics(bool on)
    {
        _physicsOn = on;
        m_collider.IsTrigger = !on;
        m_collider.Radius = on ? SolidRadius : TriggerRadius;
        m_rigidBody.Radius = SolidRadius;
        m_rigidBody.Position = SceneObject.Position;
    }

    // ---- launches ------------------------------------------------------------------------------

    /// <summary>The serve toss: precomputes the toss flight from where the ball is now.</summary>
    public void Toss(Vector3 velocity)
    {
        _flightStruck = false;
        SetTennisState(Enum_TennisState.Drop);
        Detach();
        SetEnablePhysics(false);
        tennisPhysicsSim?.SimlatePath(FlightLaunch.Toss(SceneObject.Position, velocity, Gravity, MatchTime));
    }

    /// <summary>
    /// Launches a stroke from the command's hit position along the command's velocity and gravity;
    /// <paramref name="localCurve"/> is the curve of a shot made here without its text.
    /// </summary>
    public void ShootOutNormal(NetMessage_ShotOutTennis c, CurveFlightParams? localCurve = null)
    {
        Links?.OnShotLaunched(c);
        i_hitByPlayerCount = c.IHitByPlayerCount;
        nextPreHitInfo = null;
        if (c.IHitByPlayerCount == 1) currentShotOutTennisInfo = null;
        bool isServe = TennisHitRecord.IsServe(c.SwingType);
        if (!isServe && currentShotOutTennisInfo != null && c.IHitByPlayerCount < currentShotOutTennisInfo.IHitByPlayerCount)
        {
            Log.Warn("可能网络延迟导致当前动作执行到击球动作要比对方新的击球消息晚，顺序不对" + c.IHitByPlayerCount + "  lastHit: " + currentShotOutTennisInfo.IHitByPlayerCount);
            return;
        }
        currentShotOutTennisInfo = c;
        shotSerial++;
        _flightStruck = true;
        timeManager?.SetBreakTimeScale(3f);

        var velocity = CommonTool.ToVector3(c.Vec3Velocity);
        ApplyTrail(c, velocity.Length());
        ApplySkillEffects(c.SkillType);

        var shotOut = OnEventShotOut;
        OnEventShotOut = null;
        shotOut?.Invoke();
        i_hitGroundCount = 0;

        var hitter = Links?.FindPlayer(c.PlayerID);
        // The ball's one hit record, made with the ball, begun at its first shot and again at each serve (it changes with every stroke).
        if (currentHitInfo == null)
        {
            currentHitInfo = _hitRecord;
            currentHitInfo.Begin(hitter, c.SwingType);
        }
        else if (isServe) currentHitInfo.Begin(hitter, c.SwingType);
        else
            currentHitInfo.HitTennis(hitter, c.SwingType);

        SetTennisState(Enum_TennisState.ShotNormal);
        Detach();
        SceneObject.LocalScale = Vector3.One;
        SetEnablePhysics(false);
        SetPosition(CommonTool.ToVector3(c.Vec3HitPos));

        var skill = c.SkillType is Enum_SkillType.SkillGravityToTennis or Enum_SkillType.SkillHitNet ? Enum_SkillType.SkillNormal : c.SkillType;
        tennisPhysicsSim?.SimlatePath(new FlightLaunch
        {
            SwingType = c.SwingType,
            SkillType = skill,
            SkillParam = c.StrSkillParam,
            Curve = localCurve,
            Position = SceneObject.Position,
            Velocity = velocity,
            Gravity = CommonTool.ToVector3(c.Vec3Gravity),
            LaunchTime = MatchTime,
            LaunchTimeOnline = c.FHitTime,
            ShotPower = c.FOrigPower,
            NetCordSeed = NetCordSeed(c),
        });

        PlayContactEffect(c, velocity);
        var (sound, volume) = ContactSound(c, World.Random);
        if (sound.Length > 0) SoundsManager.PlayOnShot(SceneObject, sound, volume);
        if (SkillSound(c.SkillType) is { } skillSound && Links?.ObjectOf(c.PlayerID) is { } hitterObject)
            SoundsManager.PlayOnShot(hitterObject, skillSound, 1f);
        var record = tennisPhysicsSim?.ballPhysiscSimInfo;
        if (c.SkillType is Enum_SkillType.SkillHideTennis or Enum_SkillType.SkillServeHideTennis)
        {
            SetShowTennisMesh(false);
            if (go_hitUnGroundTarget != null) go_hitUnGroundTarget.Position = new Vector3(1000f, 0.05f, 0f);
        }
        else
        {
            if (!IsTennisShow) SetShowTennisMesh(true);
            if (record is { indexHitGround1: > 0 } r && r.indexHitGround1 < r.listSimPoint.Count)
            {
                var p = r.listSimPoint[r.indexHitGround1].vec3_pos;
                ShowHitGroundTarget(p.X, p.Y, p.Z);
            }
        }
    }

    /// <summary>
    /// The racket sound of a contact: by the contact type; for a normal contact without a skill by the
    /// stroke, louder with more power (volume the power clamped to [0.2, 1]); a badly timed release below
    /// full power sounds off the frame. A thunder contact without a skill has no racket sound (empty path).
    /// </summary>
    /// <summary>The plain racket sounds 1 to 4 a stroke picks from.</summary>
    public static readonly NumberedSounds HitSounds = new("ToBundle/Sounds/Tennis_Hit_", ".ogg", 4);

    public static (string Path, float Volume) ContactSound(NetMessage_ShotOutTennis c, IRandomSource random)
    {
        const string max = "ToBundle/Sounds/Tennis_HitMax_1.ogg";
        bool skill = c.SkillType != Enum_SkillType.SkillNormal;
        switch (c.MContactBallType)
        {
            case ContactBallType.DropRacket: return ("ToBundle/Sounds/breakDropRacket.ogg", 1f);
            case ContactBallType.Block: return (skill ? max : "ToBundle/Sounds/BlockSuperShoot.ogg", 1f);
            case ContactBallType.Thunder: return (skill ? max : "", 1f);
            case ContactBallType.Boom: return ("ToBundle/Sounds/explosion.ogg", 1f);
        }
        if (skill) return (max, 1f);
        float volume = Math.Clamp(c.FOrigPower, 0.2f, 1f);
        bool full = c.FOrigPower >= 1f;
        if (!full && c.IHitBallTimeLevel is 0 or 4) return ("ToBundle/Sounds/shotByRacket4.ogg", volume);
        string path = c.SwingType switch
        {
            Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceKick or Enum_SwingType.Flat or Enum_SwingType.Spin
                or Enum_SwingType.Volley or Enum_SwingType.HardVolley =>
                full ? max : HitSounds[random.Range(1, 5)],
            Enum_SwingType.Slide => "ToBundle/Sounds/Tennis_HitSlice_1.ogg",
            Enum_SwingType.Lob => "ToBundle/Sounds/Tennis_HitLob_1.wav",
            _ => "ToBundle/Sounds/Tennis_Hit_1.ogg",
        };
        return (path, volume);
    }

    /// <summary>
    /// Every device draws the same net-cord factor for one command: the seed the hitter drew travels in
    /// the command; records without one derive it from the command's own numbers.
    /// </summary>
    public static ulong NetCordSeed(NetMessage_ShotOutTennis c) => c.NetCordSeed != 0 ? c.NetCordSeed :
        ((ulong)BitConverter.SingleToUInt32Bits(c.FHitTime) << 16) ^ (ulong)(uint)c.IHitByPlayerCount ^ ((ulong)(uint)c.SwingType << 48);

    private void Detach()
    {
        if (SceneObject.Parent != null) SceneObject.SetParent(null, worldPositionStays: true);
    }

    // ---- skill effects --------------------------------------------------------------------------

    private bool SkillEffectsShown => Links?.IsMatch == true && !GamePreferences.Instance.isForceCloseSKillStroke;

    /// <summary>The effects that fly with a skill shot: one per skill kind, the rest off.</summary>
    private void ApplySkillEffects(Enum_SkillType skill)
    {
        if (!SkillEffectsShown) return;
        Effects.SetSkillEffect(BallSkillEffect.SuperPower, skill is Enum_SkillType.SkillPower1 or Enum_SkillType.SkillServePower1);
        Effects.SetSkillEffect(BallSkillEffect.SliceZero, skill == Enum_SkillType.SkillSliceZero1);
        Effects.SetSkillEffect(BallSkillEffect.SnakeCurve, skill == Enum_SkillType.SkillCurve1);
        Effects.SetSkillEffect(BallSkillEffect.HitNet, skill == Enum_SkillType.SkillHitNet);
        Effects.SetSkillEffect(BallSkillEffect.Thunder, skill == Enum_SkillType.SkillThunder1);
        Effects.SetSkillEffect(BallSkillEffect.Boom, skill == Enum_SkillType.SkillBoom1);
        Effects.SetSkillEffect(BallSkillEffect.HitNetBoom, false);
        if (skill == Enum_SkillType.SkillHideTennis) Effects.PlayBurst(BallBurst.HideTennis, SceneObject.Position, Vector3.Zero);
    }

    /// <summary>Switches every skill effect of the ball off.</summary>
    // Read once: the runtime makes a new array for each ask, and every serve closes the effects.
    private static readonly IReadOnlyList<BallSkillEffect> AllSkillEffects = Enum.GetValues<BallSkillEffect>();

    public void CloseTennisSkillEffect()
    {
        if (!SkillEffectsShown) return;
        for (int i = 0; i < AllSkillEffects.Count; i++) Effects.SetSkillEffect(AllSkillEffects[i], false);
        Effects.ps_skillChangeDirectionEffect?.Show(false, true);
        Effects.ps_skillBounceHighEffect?.Show(false, true);
    }

    /// <summary>The burst of the racket contact: by the contact type, the normal one for a skill shot's own contact.</summary>
    private void PlayContactEffect(NetMessage_ShotOutTennis c, Vector3 velocity)
    {
        bool skill = c.SkillType != Enum_SkillType.SkillNormal;
        BallBurst? burst = c.MContactBallType switch
        {
            ContactBallType.DropRacket => BallBurst.BreakRacket,
            ContactBallType.Block when !skill => BallBurst.BlockSuperShoot,
            ContactBallType.Thunder when !skill => BallBurst.ThunderBoom,
            ContactBallType.Boom => BallBurst.BoomExplosion,
            _ => null,
        };
        if (burst is { } b) Effects.PlayBurst(b, SceneObject.Position, velocity);
        else Effects.PlayContact(SceneObject.Position, velocity);
    }

    /// <summary>The hitter's skill sound of a launch; null for skills without one.</summary>
    public static string? SkillSound(Enum_SkillType skill) => skill switch
    {
        Enum_SkillType.SkillServeSliceZero1 or Enum_SkillType.SkillSliceZero1 => "ToBundle/Sounds/skillSliceZero.ogg",
        Enum_SkillType.SkillServePower1 or Enum_SkillType.SkillPower1 => "ToBundle/Sounds/skillpowershoot.ogg",
        Enum_SkillType.SkillThunder1 => "ToBundle/Sounds/skillthunderShoot.ogg",
        _ => null,
    };

    // ---- trail ---------------------------------------------------------------------------------

    private void ApplyTrail(NetMessage_ShotOutTennis c, float speed)
    {
        bool superShot = c.SkillType is Enum_SkillType.SkillPower1 or Enum_SkillType.SkillServePower1;
        var (gradient, alpha) = c.OrigSwingType switch
        {
            Enum_SwingType.ServiceFlat or Enum_SwingType.Flat => (Values.colorFlat, Math.Clamp((speed - 17f) * 0.1f, 0.1f, 1f)),
            Enum_SwingType.ServiceSlice or Enum_SwingType.Slide => (Values.colorSlide, 1f),
            Enum_SwingType.ServiceKick or Enum_SwingType.Spin => (superShot ? Values.colorSupperShot : Values.colorSlap, Math.Clamp((speed - 18f) * 0.1f, 0.1f, 1f)),
            Enum_SwingType.Lob => (Values.colorLob, 1f),
            _ => (superShot ? Values.colorSupperShot : Values.colorFlat, 1f),
        };
        if (c.SkillType != Enum_SkillType.SkillNormal) alpha = 1f;
        Effects.SetTrailGradient(TrailGradient(gradient, alpha, c.OrigSwingType, _trailGradient));
        bool trailBlocked = c.SkillType is Enum_SkillType.SkillThunder1 or Enum_SkillType.SkillSliceZero1 or Enum_SkillType.SkillPower1 or Enum_SkillType.SkillServePower1;
        SetTrailEnable(!trailBlocked);
    }

    /// <summary>The colour keys of the gradient with two alpha keys at 0 and 1; a gradient without colours takes the stroke's own colour.</summary>
    public static ColorGradient TrailGradient(ColorGradient source, float alpha, Enum_SwingType swing) =>
        TrailGradient(source, alpha, swing, new ColorGradient());

    /// <summary>The same, written into <paramref name="into"/>: the trail's one gradient is refilled at every shot.</summary>
    public static ColorGradient TrailGradient(ColorGradient source, float alpha, Enum_SwingType swing, ColorGradient into)
    {
        into.ColorKeys.Clear();
        if (source.ColorKeys.Count > 0) into.ColorKeys.AddRange(source.ColorKeys);
        else
        {
            into.ColorKeys.Add(new(StrokeColour(swing), 0f));
            into.ColorKeys.Add(new(Color.White, 1f));
        }
        into.AlphaKeys.Clear();
        into.AlphaKeys.Add(new GradientAlphaKey(alpha, 0f));
        into.AlphaKeys.Add(new GradientAlphaKey(alpha, 1f));
        return into;
    }

    private readonly ColorGradient _trailGradient = new() { ColorKeys = new(2), AlphaKeys = new(2) };

    // The trail's gradient holds the colour keys of any stroke's gradient: the first shot of a match grows no list.
    private void MakeTrailRoom()
    {
        int keys = 2;
        foreach (var g in (ReadOnlySpan<ColorGradient>)[_values.colorFlat, _values.colorSlide, _values.colorSlap, _values.colorLob, _values.colorSupperShot])
            keys = Math.Max(keys, g.ColorKeys.Count);
        _trailGradient.ColorKeys.EnsureCapacity(keys);
    }

    private static Color StrokeColour(Enum_SwingType swing) => swing switch
    {
        Enum_SwingType.ServiceSlice or Enum_SwingType.Slide => new Color(0.35f, 0.7f, 1f),
        Enum_SwingType.ServiceKick or Enum_SwingType.Spin => new Color(1f, 0.6f, 0.2f),
        Enum_SwingType.Lob => new Color(0.5f, 1f, 0.5f),
        _ => new Color(1f, 1f, 0.55f),
    };

    public void SetTrailEnable(bool on)
    {
        if (GamePreferences.Instance.isForceCloseSpecialEffect) return;
        Effects.SetTrailEnabled(on);
    }

    public void SetShowTennisMesh(bool on)
    {
        if (tennisMeshRender != null) tennisMeshRender.Enabled = on;
    }

    public bool IsTennisShow => tennisMeshRender?.Enabled ?? true;

    public void ShowHitGroundTarget(float x, float y, float z)
    {
        if (go_hitUnGroundTarget == null) return;
        go_hitUnGroundTarget.Position = new Vector3(x, 0.05f, z);
        go_hitUnGroundTarget.SetActive(true);
    }

    public void HideHitGroundTarget() => go_hitUnGroundTarget?.SetActive(false);

    // ---- playback ------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (isStopMove) return;
        currentSimPoint = null;
        switch (currentTennisState)
        {
            case Enum_TennisState.Drop:
            case Enum_TennisState.ShotNormal:
                PlayPathStep();
                break;
            case Enum_TennisState.None:
                FreeStep();
                break;
            case Enum_TennisState.ReadyFreezeForHit:
                nextPreHitInfo = null;
                SetTrailEnable(false);
                SetTennisState(Enum_TennisState.FreezeForHit);
                break;
            case Enum_TennisState.ReadyKeepByPlayer:
                nextPreHitInfo = null;
                SetTrailEnable(false);
                SetTennisState(Enum_TennisState.KeepByPlayer);
                break;
            case Enum_TennisState.KeepByPlayer:
            case Enum_TennisState.FreezeForHit:
                break;
            default:
                RunOut(Vector3.Zero, Vector3.Zero);
                Record();
                break;
        }
        CheckContacts();
    }

    private void PlayPathStep()
    {
        var sim = tennisPhysicsSim;
        var record = sim?.ballPhysiscSimInfo;
        var list = record?.listSimPoint;
        if (sim == null || list == null || sim.i_indexPath >= list.Count - 1)
        {
            var last = list is { Count: > 0 } ? list[^1] : null;
            RunOut(last?.vec3_velocity ?? Vector3.Zero, last?.vec3_angularVelocity ?? Vector3.Zero);
            Record();
            return;
        }

        var point = list[sim.i_indexPath];
        sim.i_indexPath++;
        MoveTo(point.vec3_pos);
        SceneObject.Rotation = MathUtil.Euler(point.vec3_euler);
        currentSimPoint = point;

        if (Links?.IsMatch == true && nextPreHitInfo != null && nextPreHitInfo.FHitTime <= point.f_timeToPoint)
        {
            SetTennisState(Enum_TennisState.ReadyFreezeForHit);
            Record();
            return;
        }

        int next = point.index + 1;
        intTmp = next < list.Count ? list[next].hitGroundCount : i_hitGroundCount;
        if (next < list.Count && intTmp != i_hitGroundCount)
        {
            i_hitGroundCount = intTmp;
            if (intTmp >= 2) { SecondBounce(); }
            else if (intTmp == 1 && !FirstBounce(record!)) return;
        }
        Record();
    }

    private void SecondBounce()
    {
        SetTrailEnable(false);
        var pending = nextPreHitInfo;
        if (pending != null && !pending.IsMiss && pending.IHitGroundCount <= 1 && pending.IHitByPlayerCount > i_hitByPlayerCount)
        {
            Log.Warn($"可能出错：正常击球但发生在落地后，可能动作播放满了 {pending.PlayerID} {pending.SwingType} {pending.IHitByPlayerCount}");
            return;
        }
        onEventSecondHitOnGround?.Invoke(SceneObject.Position);
        onEventScore?.Invoke(IsServeHit ? Enum_scoreType.ServiceScore : Enum_scoreType.SwingScore, currentHitInfo);
    }

    /// <summary>The first bounce's events; false when the step is not recorded (a let).</summary>
    private bool FirstBounce(BallPhysiscSimInfo record)
    {
        HideHitGroundTarget();
        if (record.indexHitGround1 > 0 && record.indexHitGround1 < record.listSimPoint.Count)
        {
            var b = record.listSimPoint[record.indexHitGround1].vec3_pos;
            TennisManager.Instance?.ShowTennisSign(b.X, b.Y, b.Z);
            Effects.PlayBounce(b);
            SkillBounce(b);
        }
        SoundsManager.PlayOnShot(SceneObject, BounceSound, 0.8f);

        var area = CalledArea(record, currentTennisState, SceneObject.Position.Z);
        bool serve = IsServeHit;
        var position = SceneObject.Position;
        if (area != Enum_TennisAreaType.In)
        {
            onEventFirstHitOnGroundOut?.Invoke(position, area);
            if (onEventScore != null)
            {
                if (serve)
                {
                    if (currentHitInfo != null) Links?.OnServeOutOrNet(currentHitInfo);
                    onEventScore(Enum_scoreType.ServiceFault, currentHitInfo);
                }
                else
                {
                    onEventScore(area == Enum_TennisAreaType.Out ? Enum_scoreType.SwingOut : Enum_scoreType.SwingDontCrossNets, currentHitInfo);
                }
            }
        }
        else if (record.isHitNet)
        {
            if (serve) onEventScore?.Invoke(Enum_scoreType.ServiceLet, currentHitInfo);
            onEventFirstHitOnGroundOut?.Invoke(position, Enum_TennisAreaType.In);
            return false;
        }
        else
        {
            onEventFirstHitOnGroundInside?.Invoke(position, Enum_TennisAreaType.In);
            if (currentHitInfo != null) Links?.OnFirstBounceIn(currentHitInfo);
        }
        return true;
    }

    public const string ChangeDirectionSound = "ToBundle/Sounds/skillchangeDirection1.ogg";
    public const string BounceHighSound = "ToBundle/Sounds/skillBounseHigh.ogg";

    /// <summary>
    /// What a skill shot shows where it first bounces (at <paramref name="bounce"/>): the turning arrows of a
    /// change of direction (clockwise in the quarters where x and z have one sign), the hidden ball seen again,
    /// or the bounce-high mark with the snake effect on the ball.
    /// </summary>
    private void SkillBounce(Vector3 bounce)
    {
        var skill = currentShotOutTennisInfo?.SkillType ?? Enum_SkillType.SkillNormal;
        if (skill is Enum_SkillType.SkillServeHideTennis or Enum_SkillType.SkillHideTennis)
        {
            // The ball is seen again whatever the effect switches say.
            SetShowTennisMesh(true);
            if (SkillEffectsShown) Effects.PlayBurst(BallBurst.HideTennis, new Vector3(bounce.X, 0.5f, bounce.Z), Vector3.Zero);
            return;
        }
        if (!SkillEffectsShown) return;
        switch (skill)
        {
            case Enum_SkillType.SkillServeChangeDirection1 or Enum_SkillType.SkillChangeDirection1:
                if (Effects.ps_skillChangeDirectionEffect is { } turn)
                    ShowOnGround(turn, bounce, clockwise: (bounce.X > 0f && bounce.Z > 0f) || (bounce.X < 0f && bounce.Z < 0f));
                SoundsManager.PlayOnShot(SceneObject, ChangeDirectionSound, 0.5f);
                break;
            case Enum_SkillType.SkillHighBounce:
                Effects.SetSkillEffect(BallSkillEffect.SnakeCurve, true);
                if (Effects.ps_skillBounceHighEffect is { } high)
                {
                    ShowOnGround(high, bounce, clockwise: true);
                    SoundsManager.PlayOnShot(high.SceneObject, BounceHighSound, 1f);
                }
                break;
        }
    }

    /// <summary>Shows a ground mark lying on the court at the bounce point.</summary>
    private static void ShowOnGround(SkillEffectHitGround mark, Vector3 bounce, bool clockwise)
    {
        mark.Show(true, clockwise);
        mark.SceneObject.Position = new Vector3(bounce.X, 0f, bounce.Z);
    }

    /// <summary>
    /// The call of a flight's first bounce. A struck ball that leaves the court area before it bounces has
    /// no landing to call: it is out when it has crossed the net, and did not cross the net otherwise.
    /// </summary>
    public static Enum_TennisAreaType CalledArea(BallPhysiscSimInfo record, Enum_TennisState state, float ballZ)
    {
        var area = record.tennisAreaType;
        if (area != Enum_TennisAreaType.UnKnow || state != Enum_TennisState.ShotNormal || record.listSimPoint.Count == 0) return area;
        float startZ = record.listSimPoint[0].vec3_pos.Z;
        return startZ * ballZ < 0f ? Enum_TennisAreaType.Out : Enum_TennisAreaType.DontCrossNet;
    }

    private bool IsServeHit => currentHitInfo != null && TennisHitRecord.IsServe(currentHitInfo.currentSwingType);

    // The ball's own point while it runs free, made with the ball (a match's first free run makes nothing).
    private readonly SimplePhysicSimPoint _freeRunPoint = new();

    private void RunOut(Vector3 velocity, Vector3 angular)
    {
        SetEnablePhysics(true);
        m_rigidBody.Velocity = velocity;
        m_rigidBody.AngularVelocity = angular;
        m_rigidBody.Rotation = SceneObject.Rotation;
        vec3_velocity = velocity;
        vec3_angularVelocity = angular;
        // The ball's own point while it runs free (filled again each time): readers take it as the current
        // point of the moment, as they take a flight's points; the replay copies what it keeps.
        var free = _freeRunPoint;
        free.Reset();
        free.vec3_pos = SceneObject.Position;
        free.vec3_euler = SceneObject.EulerAngles;
        free.f_timeToPoint = MatchTime;
        free.f_timeOnlineToPoint = MatchTime;
        currentSimPoint = free;
        SetTennisState(Enum_TennisState.None);
        OnEventDontMove?.Invoke();
    }

    private void FreeStep()
    {
        CallBallCaughtInNet();
        if (i_hitGroundCount == 1 && onEventScore != null)
        {
            i_hitGroundCount = 2;
            onEventSecondHitOnGround?.Invoke(SceneObject.Position);
            Log.Warn("bug二次落地得分提前走完路径还没落地: " + SceneObject.Position);
            onEventScore(IsServeHit ? Enum_scoreType.ServiceScore : Enum_scoreType.SwingScore, currentHitInfo);
        }
        SetTrailEnable(false);
        if (!_physicsOn || Physics == null) return;
        m_rigidBody.ContactMask = ~(1 << Physics.LayerIndex(GameLayers.TennisPoint));
        Physics.Step(ref m_rigidBody, CourtGravity, Time.FixedDeltaTime);
        MoveTo(m_rigidBody.Position);
        SceneObject.Rotation = m_rigidBody.Rotation;
    }

    /// <summary>
    /// A struck flight that ended in the net before any bounce has no landing to call: once it falls free
    /// it is called a fault on a serve and a ball that did not cross the net otherwise (once per flight).
    /// </summary>
    private bool _flightStruck;

    private void CallBallCaughtInNet()
    {
        if (!_flightStruck || i_hitGroundCount != 0 || onEventScore == null || Links?.IsMatch != true || currentHitInfo == null) return;
        var record = tennisPhysicsSim?.ballPhysiscSimInfo;
        if (record == null || record.tennisAreaType is not (Enum_TennisAreaType.UnKnow or Enum_TennisAreaType.DontCrossNet)) return;
        if (record.listSimPoint.Count == 0 || record.listSimPoint[0].vec3_pos.Z * SceneObject.Position.Z < 0f) return;
        i_hitGroundCount = 2;
        if (IsServeHit)
        {
            Links?.OnServeOutOrNet(currentHitInfo);
            onEventScore(Enum_scoreType.ServiceFault, currentHitInfo);
        }
        else onEventScore(Enum_scoreType.SwingDontCrossNets, currentHitInfo);
    }

    private void MoveTo(Vector3 p)
    {
        SceneObject.Position = p;
        m_collider.Centre = p;
        if (!_physicsOn) m_rigidBody.Position = p;
    }

    private void Record()
    {
        if (currentSimPoint != null && Links?.IsMatch == true) Links.RecordForReplay(currentSimPoint);
    }

    // ---- contacts ------------------------------------------------------------------------------

    private void CheckContacts()
    {
        var p = SceneObject.Position;
        if (Physics != null)
        {
            _contacts.Clear();
            int mask = ~(1 << Physics.LayerIndex(GameLayers.TennisPoint));
            Physics.OverlapSphere(p, m_collider.Radius, mask, _contacts);
            _touchingNow.Clear();
            foreach (var c in _contacts)
            {
                _touchingNow.Add(c);
                if (_touching.Contains(c)) continue;
                OnContact(c.Tag);
            }
            _touching.Clear();
            foreach (var c in _touchingNow) _touching.Add(c);
        }
        foreach (var zone in TriggerZones)
        {
            bool inside = zone.Touches(p, m_collider.Radius);
            if (inside && _inside.Add(zone)) zone.OnBallEnter(SceneObject.Name, GameLayers.Tennis);
            else if (!inside) _inside.Remove(zone);
        }
        _lastPosition = p;
    }

    private void OnContact(string tag)
    {
        float speed = currentSimPoint?.vec3_velocity.Length() ?? -1f;
        float volume = speed < 0f ? 1f : MathF.Min(0.1f * speed, 1f);
        switch (tag)
        {
            case "Nets":
                SoundsManager.PlayOnShot(SceneObject, NetSound, 1f);
                if (Effects.IsSkillEffectOn(BallSkillEffect.HitNet))
                {
                    Effects.SetSkillEffect(BallSkillEffect.HitNet, false);
                    Effects.SetSkillEffect(BallSkillEffect.HitNetBoom, true);
                }
                break;
            case "Ground": SoundsManager.PlayOnShot(SceneObject, BounceSound, volume); break;
            case "Wall": SoundsManager.PlayOnShot(SceneObject, WallSound, volume); break;
        }
    }

    // ---- slow motion ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (Time.TimeScale >= 1f || isStopMove) return;
        if (currentTennisState is not (Enum_TennisState.Drop or Enum_TennisState.ShotNormal)) return;
        var list = tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        var point = currentSimPoint;
        if (list == null || point == null || point.index <= 0 || point.index >= list.Count - 1 || list[point.index] != point) return;
        float t = MatchTime;
        SimplePhysicSimPoint a, b;
        if (t >= point.f_timeToPoint) { a = point; b = list[point.index + 1]; }
        else { a = list[point.index - 1]; b = point; }
        float span = b.f_timeToPoint - a.f_timeToPoint;
        float u = span > 1e-6f ? Math.Clamp((t - a.f_timeToPoint) / span, 0f, 1f) : 1f;
        SceneObject.Position = Vector3.Lerp(a.vec3_pos, b.vec3_pos, u);
    }
}
