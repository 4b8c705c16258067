using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Engine.Effects;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Players.Character;

/// <summary>
/// Turns a dressed character model into a match character: it owns what is attached to the character
/// (animation graph, racket, drink, ground ring, effects, face animation), holds its identity, side and
/// controller, and offers the small operations through which commands, state behaviours and brains move,
/// pose and dress it. It makes no gameplay decisions.
/// </summary>
public class MatchPlayerController : Component
{
    public const string TeleportSound = "ToBundle/Sounds/skillPlayerTeleport.ogg";
    public const string ElectricSound = "ToBundle/Sounds/Skill_ElectricExplosion.wav";
    public const string ChargeSound = "ToBundle/Sounds/chargePowerForShot.ogg";
    public const string ServiceStepSound = "ToBundle/Sounds/ShoesStepForService.ogg";
    public const string ClayFootSound = "ToBundle/Sounds/clayFoot.ogg";
    public const string UngroundSound = "ToBundle/Sounds/playerUnground.ogg";

    private static readonly IReadOnlyList<string> ClipEventSounds = [ServiceStepSound, ClayFootSound, UngroundSound];

    /// <summary>Half-width and half-length of the area a character may stand in, and its distance from the net.</summary>
    public const float CourtClampX = 9.6f, CourtClampZ = 20f, NetGap = 0.3f;

    /// <summary>The empty state of the upper-body layer.</summary>
    public const string UpperBodyEmptyState = "NoneUp";

    public string playerID = "";
    public float f_weightForLookTennis;
    public bool isPracticeMachine;
    public int i_preHitTennisPointID;
    public MorphAnimController morphAnimController = null!;
    public EyesAnimController eyesAnimController = null!;
    public SweatEffect? sweatEffect;
    public ParticleEmitter? ps_UngroundEffect;
    public enum_controlType controlType;
    public SceneObject m_transform = null!;
    public Animator? m_animator;
    public PlayerDummyPoints m_dummyPoint = null!;
    public MatchPlayerNetWorkInfo m_networkInfo = null!;
    public MatchPlayerAbility m_ability = new();
    public PlayerInfoScriptable m_playerInfo = new();
    public RingHitUnground? m_ringHitUnground;
    public Vector3 vec3_lastInputMoveDirection;
    public Vector3 vec3_shotFaceDirection = Vector3.UnitZ;
    public Vector3 vec3_preTennisOnGround;
    public ActionName currentActionName, lastActonName;
    public SceneObject? go_movePointSimple;
    public bool isSendHitOutMessage;
    public bool isLeftService;
    public SceneObject? go_skillEffect;
    public SceneObject? go_getPowerEffect;
    public SceneObject? go_drink;
    public RacketForMatch? racketForMatch;
    public List<TrailRenderer> listTrailBody = new();
    public float f_readySwingWeight;
    public CapsuleCollider capsuleCollider = null!;
    public ParticleEmitter? ps_leftFootEffect, ps_rightFootEffect;
    public SkillInfomation? currentSkillSwingInfo;
    public List<Component> springBones = new();

    /// <summary>A doubles match (serve and receive spots, power-bar speed).</summary>
    public bool is2V2;

    /// <summary>
    /// Sends a move command for this character (direction, flight point index). The match's command bus
    /// sets it; without it a move is only remembered.
    /// </summary>
    public Action<MatchPlayerController, Vector3, int>? sendMoveCommand;

    /// <summary>Capsule volume in the character's frame: centre, radius, height.</summary>
    public static readonly Vector3 CapsuleCentre = new(0f, 1.08f, 0.31f);
    public const float CapsuleRadius = 1.05f, CapsuleHeight = 2.74f;

    private bool _facesPositiveZ = true;
    private ValueTween<float>? _upBodyFade;

    // ---- creation ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        m_transform = SceneObject;
        morphAnimController = GetComponent<MorphAnimController>() ?? AddComponent<MorphAnimController>();
        morphAnimController.MakeDefeatFaceRoom();
        eyesAnimController = GetComponent<EyesAnimController>() ?? AddComponent<EyesAnimController>();
        eyesAnimController.SetEnable(false);

        capsuleCollider = CapsuleCollider.Standing(SceneObject.LocalToWorld, CapsuleCentre, CapsuleRadius, CapsuleHeight);
        capsuleCollider.IsTrigger = true;
        capsuleCollider.Owner = SceneObject;
        capsuleCollider.Name = SceneObject.Name;
        var physics = World.GetService<PhysicsScene>();
        if (physics != null) physics.Add(capsuleCollider, GameLayers.Player, SceneObject.Tag);

        m_animator = GetComponent<Animator>() ?? AddComponent<Animator>();
        if (m_animator.Controller == null && AnimatorControllerLibrary.Of(World).Has(MatchAnimatorController.AssetPath))
            m_animator.Controller = AnimatorControllerLibrary.Of(World).Load(MatchAnimatorController.AssetPath);
        m_animator.EventRaised += OnClipEvent;
        // The upper-body fade runs after every stroke: its tween and steps are made here, ended before its
        // first frame (nothing written), so a character's first stroke of the match makes none.
        _upBodyFade = World.Tweens().Value(null, 0f, 0f, 0f, _setUpBodyWeight = SetUpBodyWeight).Ended();
        _upBodyFaded = PlayUpBodyEmpty;
        // The step sounds are picked at random at every step, the other clip events' sounds are fixed: all
        // found (or found missing) once, now, not at their first play in the match.
        var sounds = SoundsManager.Ensure(World);
        sounds.Preload(StepSounds.All);
        sounds.Preload(FrictionSounds.All);
        sounds.Preload(ClipEventSounds);
        // The source they play from, which the character's first sound of the match would add.
        AudioSource.Of(SceneObject);

        m_dummyPoint = new PlayerDummyPoints(SceneObject);
        m_networkInfo = new MatchPlayerNetWorkInfo(this);

        var ring = World.Templates.Instantiate(RingHitUnground.AssetPath);
        m_ringHitUnground = ring?.GetComponent<RingHitUnground>();
        m_ringHitUnground?.SetPlayer(this);

        go_skillEffect = AttachAbove(World.Templates.Instantiate(CharacterEffectTemplates.SkillEffectPath));
        go_getPowerEffect = AttachAbove(World.Templates.Instantiate(CharacterEffectTemplates.PowerGetPath));
        go_skillEffect?.SetActive(false);
        go_getPowerEffect?.SetActive(false);
        // The charge sound's source is made with the effect, so the first stroke's charge adds no component.
        if (go_getPowerEffect != null) AudioSource.Of(go_getPowerEffect);

        springBones.Clear();
    }

    private SceneObject? AttachAbove(SceneObject? o)
    {
        if (o == null) return null;
        PlayerDummyPoints.AttachKeepingScale(o, SceneObject);
        o.LocalPosition = new Vector3(0, 1f, 0);
        return o;
    }

    protected override void Start()
    {
        // Body after-images on every child of the root but the first (the skeleton).
        listTrailBody.Clear();
        var children = SceneObject.Children.ToList();
        for (int i = 1; i < children.Count; i++)
        {
            var trail = children[i].GetComponent<TrailRenderer>() ?? children[i].AddComponent<TrailRenderer>();
            trail.Time = 0.2f;
            trail.Gradient = ConstValue.Instance.colorBodyEffect;
            listTrailBody.Add(trail);
        }
        foreach (var t in listTrailBody) t.Enabled = false;

        var racket = CharacterModelSource.Instance?.GetRacket(m_playerInfo.currentRacketMark, m_playerInfo.currentRacketLineMark);
        if (racket != null)
        {
            racketForMatch = racket.GetComponent<RacketForMatch>() ?? racket.AddComponent<RacketForMatch>();
            GetComponent<StandInRig>()?.SetRacket(racket);
            DragRacket();
        }

        go_drink = World.Templates.Instantiate(CharacterEffectTemplates.DrinkPath);
        if (go_drink != null)
        {
            m_dummyPoint.SetGameObjectToLeftHand(go_drink);
            go_drink.SetActive(false);
        }

        ps_leftFootEffect = FootDust(m_dummyPoint.ts_leftFootPoint);
        ps_rightFootEffect = FootDust(m_dummyPoint.ts_rightFootPoint);

        go_movePointSimple = World.CreateObject(SceneObject.Name + " MovePoint", SceneObject);
        m_transform = SceneObject;
    }

    private ParticleEmitter? FootDust(SceneObject? foot)
    {
        if (foot == null) return null;
        var o = World.Templates.Instantiate(CharacterEffectTemplates.FootStepPath, foot);
        var pe = o?.GetComponent<ParticleEmitter>();
        if (pe != null) pe.Emitting = false;
        return pe;
    }

    protected override void FixedUpdate() =>
        capsuleCollider.Place(SceneObject.LocalToWorld, CapsuleCentre, CapsuleHeight);

    protected override void OnDestroy()
    {
        capsuleCollider.Scene?.Remove(capsuleCollider);
        if (m_animator != null) m_animator.EventRaised -= OnClipEvent;
    }

    // ---- set-up --------------------------------------------------------------------------------------

    public void SetPlayerID(bool isRed, string id)
    {
        playerID = id;
        SceneObject.Name = (isRed ? "red" : "blue") + "Player:" + id;
    }

    public void InitAbility(PlayerInfoScriptable record, bool is2V2)
    {
        m_playerInfo = record;
        this.is2V2 = is2V2;
        m_ability = new MatchPlayerAbility();
        m_ability.InitAbility(this, record, is2V2);
    }

    public void SetShotFaceDirection(Vector3 dir)
    {
        vec3_shotFaceDirection = dir;
        _facesPositiveZ = dir.Z >= 0f;
    }

    /// <summary>Puts the sweat and the landing dust under the character.</summary>
    public void InitEffect()
    {
        var sweat = World.Templates.Instantiate(SweatEffect.AssetPath, SceneObject);
        sweatEffect = sweat?.GetComponent<SweatEffect>();
        var unground = World.Templates.Instantiate(CharacterEffectTemplates.UngroundPath, SceneObject);
        ps_UngroundEffect = unground != null && unground.Children.Count > 0 ? unground.Children[0].GetComponent<ParticleEmitter>() : null;
    }

    // ---- movement ------------------------------------------------------------------------------------

    /// <summary>The court clamp: x within ±9.6, z within ±20, and never closer than 0.3 m to the net on the own side.</summary>
    public Vector3 ClampToCourt(Vector3 p)
    {
        p.X = Math.Clamp(p.X, -CourtClampX, CourtClampX);
        p.Z = Math.Clamp(p.Z, -CourtClampZ, CourtClampZ);
        p.Z = _facesPositiveZ ? MathF.Min(p.Z, -NetGap) : MathF.Max(p.Z, NetGap);
        return p;
    }

    public void SetPosition(Vector3 p) => SceneObject.Position = ClampToCourt(p);

    public void SetAnimDirectionX(float x) => m_animator?.SetFloat(AnimParamKey.str_directionX, x);

    public void SetAnimDirectionZ(float z) => m_animator?.SetFloat(AnimParamKey.str_directionZ, z);

    public void SetInputMoveDirection(Vector3 dir) => vec3_lastInputMoveDirection = dir;

    public void InputControl_Move(Vector3 direction) => InputControl_MoveWithPreHitTennis(direction, 0);

    /// <summary>Sends a move command unless the direction is the last applied one (closer than 1e-5).</summary>
    public void InputControl_MoveWithPreHitTennis(Vector3 direction, int pointIndex)
    {
        if ((direction - vec3_lastInputMoveDirection).Length() < 1e-5f) return;
        if (sendMoveCommand != null) sendMoveCommand(this, direction, pointIndex);
        else SetInputMoveDirection(direction);
    }

    public void SetPreHitTennisPointID(int id) => i_preHitTennisPointID = id;

    public void SetCurrentActionName(ActionName name) => currentActionName = name;

    public void SetLastActionName(ActionName name) => lastActonName = name;

    // ---- animation -----------------------------------------------------------------------------------

    /// <summary>Plays a swing state of the graph, logging it with the time scale, the action and the match time.</summary>
    public void PlaySwingAnim(string state, float matchTime = 0f)
    {
        Log.Info($"{playerID} 播放挥拍动作{state} {Time.TimeScale} {currentActionName} {matchTime}");
        m_animator?.Play(state, 0, 0f);
    }

    /// <summary>Teleport of the skill swing: the sound, then the character at the swing's position.</summary>
    public void TeleportForSwing(Vector3 swingPosition)
    {
        SoundsManager.PlayOnShot(SceneObject, TeleportSound, 1f);
        SetPosition(swingPosition);
    }

    public void SetLayerMaskWeight(float w) => m_animator?.SetLayerWeight(1, w);

    /// <summary>Fades the upper-body layer out over <paramref name="duration"/> s, then plays its empty state; nothing when it is already 0.</summary>
    public void StopUpBodyReadySwing(float duration)
    {
        if (m_animator == null) return;
        f_readySwingWeight = m_animator.GetLayerWeight(1);
        if (!(f_readySwingWeight > 0f)) return;
        _upBodyFade?.Kill();
        // The fade runs after every stroke: its two steps are made once per character, and the ended fade runs again.
        _upBodyFade = World.Tweens().Value(_upBodyFade, f_readySwingWeight, 0f, duration, _setUpBodyWeight ??= SetUpBodyWeight);
        _upBodyFade.SetTarget(this)
            .OnComplete(_upBodyFaded ??= PlayUpBodyEmpty);
    }

    private Action<float>? _setUpBodyWeight;
    private Action? _upBodyFaded;

    private void SetUpBodyWeight(float v)
    {
        f_readySwingWeight = v;
        m_animator?.SetLayerWeight(1, v);
    }

    private void PlayUpBodyEmpty() => m_animator?.Play(UpperBodyEmptyState, 1, 0f);

    /// <summary>The serve spot: centre-line offset by side and format, 12 m behind the net, facing the net.</summary>
    public void PlayAnim_ServiceIdle(bool isLeft)
    {
        go_skillEffect?.SetActive(false);
        SetIsOpenPowerGetEffect(false);
        isLeftService = isLeft;
        m_animator?.Play(AnimatorStateName.str_serviceReady, 0, 0f);
        if (m_animator != null) m_animator.ApplyRootMotion = true;
        var c = ConstValue.Instance;
        float f = _facesPositiveZ ? 1f : -1f;
        float x = (isLeft ? -1f : 1f) * f * (is2V2 ? c.f_serviceDoublePlayerPosX : c.f_servicePlayerPosX);
        SceneObject.SetParent(null);
        SetPosition(new Vector3(x, 0f, -f * c.f_servicePlayerPosZ));
        Face(vec3_shotFaceDirection);
    }

    /// <summary>The receive spots: the receiver deep in the serve's half, its partner near the net on the other half.</summary>
    public void PlayAnim_ReceiveServiceIdle(GameNetMessage_ReadyServe data) =>
        PlayAnim_ReceiveServiceIdle(data.receivePlayer.PlayerID == playerID, data.isLeftSide);

    public void PlayAnim_ReceiveServiceIdle(bool isReceiver, bool isLeftSide)
    {
        go_skillEffect?.SetActive(false);
        SetIsOpenPowerGetEffect(false);
        m_animator?.Play(AnimatorStateName.str_receiveIdle, 0, 0f);
        var c = ConstValue.Instance;
        float f = _facesPositiveZ ? 1f : -1f;
        Vector3 at = isReceiver
            ? new Vector3(f * (isLeftSide ? -c.f_ReceiveServicePosX : c.f_ReceiveServicePosX), 0f, -f * c.f_ReceiveServicePosLongZ)
            : new Vector3(f * (isLeftSide ? c.f_ReceiveServiceDoubleUpLinePosX : -c.f_ReceiveServiceDoubleUpLinePosX), 0f, -f * c.f_ReceiveServicePosShortZ);
        if (m_animator != null) m_animator.ApplyRootMotion = true;
        SceneObject.SetParent(null);
        SetPosition(at);
        Face(vec3_shotFaceDirection);
    }

    private void Face(Vector3 dir)
    {
        if (dir.LengthSquared() > 1e-8f) SceneObject.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    // ---- stroke, ring and markers --------------------------------------------------------------------

    public void SetIsSendHitOutMessage(bool sent) => isSendHitOutMessage = sent;

    public void SetPreTennisOnGroundPos(Vector3 p)
    {
        vec3_preTennisOnGround = p;
        m_ringHitUnground?.SetPos(p);
    }

    /// <summary>Moves the predicted ground point by an offset; the distance argument has no effect.</summary>
    public void AddDeltaPosTennisOnGround(Vector3 offset, float distance)
    {
        vec3_preTennisOnGround += offset;
        m_ringHitUnground?.SetPos(vec3_preTennisOnGround);
    }

    /// <summary>The ground ring and its children on the tutorial highlight layer, or back on the default one.</summary>
    public void SetServiceTargetHighlightHUD(bool highlight)
    {
        if (m_ringHitUnground == null) return;
        int layer = GameLayers.NameToLayer(highlight ? GameLayers.HUDTutorial : GameLayers.Default);
        foreach (var o in m_ringHitUnground.SceneObject.SelfAndDescendants()) o.Layer = layer;
    }

    /// <summary>Detaches the move-point marker and places it at <paramref name="p"/> facing the shot direction.</summary>
    public void SetMovePointSimplePos(Vector3 p)
    {
        if (go_movePointSimple == null) return;
        go_movePointSimple.SetParent(null);
        go_movePointSimple.Position = p;
        Face(go_movePointSimple, vec3_shotFaceDirection);
        if (GamePreferences.Instance.isShowTestPoint)
            Tennis.Game.Match.GameTool.ShowTestPoint(World, " simplePos", p + new Vector3(0f, 0.1f, 0f), new Color(1f, 0f, 1f), 4f, 0.5f);
    }

    private static void Face(SceneObject o, Vector3 dir)
    {
        if (dir.LengthSquared() > 1e-8f) o.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public void ResetMovePointSimple() => go_movePointSimple?.SetParent(SceneObject, worldPositionStays: false);

    public void SetCurrentSKillSwingInfo(SkillInfomation? row) => currentSkillSwingInfo = row;

    /// <summary>Switches the body after-images; switching off also clears them.</summary>
    public void SetBodyTrailEnable(bool on)
    {
        foreach (var t in listTrailBody)
        {
            t.Enabled = on;
            if (!on) t.Clear();
        }
    }

    public void SetIsOpenSkillEffect(bool open) => go_skillEffect?.SetActive(open);

    public void SetIsOpenPowerGetEffect(bool on)
    {
        if (go_getPowerEffect == null) return;
        go_getPowerEffect.SetActive(on);
        if (on) SoundsManager.PlayShotLoop(go_getPowerEffect, ChargeSound, 0.3f);
        else SoundsManager.StopShotLoop(go_getPowerEffect);
    }

    // ---- racket --------------------------------------------------------------------------------------

    /// <summary>Physics off and the racket back in the right hand; the match's replay records it (still).</summary>
    public void DragRacket()
    {
        if (racketForMatch == null) return;
        racketForMatch.SetEnableRacketRigid(false);
        m_dummyPoint.SetRacketToHand(racketForMatch.SceneObject);
        RecordRacketForReplay(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The racket leaves the hand on the layer "Tennis" and flies with the given velocity and spin; the replay records the throw.</summary>
    public void DropRacket(Vector3 velocity, Vector3 angularVelocity)
    {
        if (racketForMatch == null) return;
        var racket = racketForMatch.SceneObject;
        racket.Layer = GameLayers.NameToLayer(GameLayers.Tennis);
        racket.SetParent(null);
        var body = racketForMatch.SetEnableRacketRigid(true);
        body.Scene ??= World.GetService<Match.Court.Pitch>()?.Physics;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        RecordRacketForReplay(velocity, angularVelocity);
    }

    /// <summary>The replay of this character's match keeps where its racket went (it ignores what its own playback does).</summary>
    private void RecordRacketForReplay(Vector3 velocity, Vector3 angularVelocity)
    {
        if (World.GetService<Match.Flow.MatchManager>() is { playBackManager: { } replay } m
            && m.dicPlayers.GetValueOrDefault(playerID) is Match.Replay.IReplayCharacter me && me.Root == SceneObject)
            replay.RecordRacketPos(me, velocity, angularVelocity);
    }

    /// <summary>The thunder skill's effect on the character, with its sound.</summary>
    public void ThunderShark(SceneObject effect)
    {
        effect.SetParent(SceneObject, worldPositionStays: false);
        effect.LocalPosition = Vector3.Zero;
        effect.SetActive(true);
        SoundsManager.PlayOnShot(SceneObject, ElectricSound, 1f);
    }

    public void SetShowDrink(bool show) => go_drink?.SetActive(show);

    // ---- foot and landing effects, clip events -------------------------------------------------------

    public void StopFootEffect()
    {
        if (ps_leftFootEffect != null) ps_leftFootEffect.Emitting = false;
        if (ps_rightFootEffect != null) ps_rightFootEffect.Emitting = false;
    }

    public void PlayFootEffect()
    {
        SoundsManager.PlayOnShot(SceneObject, ClayFootSound, 0.3f);
        ps_leftFootEffect?.Emit(6);
        ps_rightFootEffect?.Emit(6);
    }

    public void PlayUngroundEffectt()
    {
        SoundsManager.PlayOnShot(SceneObject, UngroundSound, 0.3f);
        ps_UngroundEffect?.Emit(12);
    }

    /// <summary>The step sounds 1 to 3 and the friction sounds 1 to 4 a character picks from.</summary>
    public static readonly NumberedSounds StepSounds = new("ToBundle/Sounds/ShoesStep_", ".ogg", 3),
        FrictionSounds = new("ToBundle/Sounds/ShoesFriciton", ".ogg", 4);

    public static string StepSound(int n) => StepSounds[n];

    public static string FrictionSound(int n) => FrictionSounds[n];

    public void PlayShoesStep(int n) => SoundsManager.PlayOnShot(SceneObject, StepSound(n), 1f);

    /// <summary>One time in three a step sound 1 to 3 at a volume from 0.5 to 1.</summary>
    public void PlayShoesRandom()
    {
        var r = World.Random;
        if (r.Range(0, 3) != 0) return;
        SoundsManager.PlayOnShot(SceneObject, StepSound(r.Range(1, 4)), r.Range(0.5f, 1f));
    }

    public void PlayShoesForService() => SoundsManager.PlayOnShot(SceneObject, ServiceStepSound, 1f);

    public void PlayShoesFriction()
    {
        var r = World.Random;
        SoundsManager.PlayOnShot(SceneObject, FrictionSound(r.Range(1, 5)), r.Range(0.7f, 1f));
    }

    /// <summary>Clip events call the operation of the same name.</summary>
    private void OnClipEvent(Animator animator, ClipEvent e, AnimatorStateInfo state)
    {
        switch (e.Name)
        {
            case nameof(PlayShoesRandom): PlayShoesRandom(); break;
            case nameof(PlayShoesForService): PlayShoesForService(); break;
            case nameof(PlayShoesFriction): PlayShoesFriction(); break;
            case nameof(PlayFootEffect): PlayFootEffect(); break;
            case nameof(PlayUngroundEffectt): PlayUngroundEffectt(); break;
            default:
                if (e.Name.StartsWith(nameof(PlayShoesStep), StringComparison.Ordinal)
                    && int.TryParse(e.Name.AsSpan(nameof(PlayShoesStep).Length), out int n))
                    PlayShoesStep(n);
                break;
        }
    }

    // ---- tutorial hooks of a shot: none in a plain match ---------------------------------------------

    public virtual bool CheckShowTutorialShotInDirection(Vector3 direction) => false;
    public virtual bool CheckShowTutorialShotPower(float power) => false;
    public virtual bool CheckShowTutorialHitTime(int level) => false;
}
