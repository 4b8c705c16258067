using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Court;

/// <summary>A text on a court board (the serve-speed value or its unit).</summary>
public sealed class CourtLabel : Component
{
    public string Text { get; set; } = "";
}

/// <summary>
/// The court: what the match asks of the place it is played on. The current ball, the court type, the half
/// width used for line calls, the physics row's gravity and rates, the cameras, the serve-speed boards, the
/// umpire, the crowd, the rest-break chairs, the first-server choice stands and the tutorial targets. The
/// court's colliders (ground, net, walls on the layers "Ground", "Nets", "Wall") are in <see cref="Physics"/>;
/// the flights are computed against a copy of them, <see cref="FlightCourt"/>.
/// </summary>
public sealed class Pitch : Component, ICourtSounds
{
    public const string ClapSound = "ToBundle/Sounds/clap1.ogg";
    public const string ServeFaultSound = "ToBundle/Sounds/ServeFault.wav";

    public static Pitch? Instance => World.Current?.GetService<Pitch>();

    public CourtType currentCourtType { get; set; }
    public global::Tennis.Game.Match.Ball.Tennis? currentTennis { get; private set; }
    public Camera? normalCamera { get; set; }
    public Camera? captureCamera { get; set; }
    public Camera? captureTouristRefereeCamera { get; set; }
    public Camera? replayCamera { get; set; }
    public Camera? currentCamera { get; private set; }
    public float f_inSideMaxX { get; private set; } = CourtLayout.SinglesHalfWidth;
    public ShotScoreTarget? shotScoreTarget { get; set; }
    public AudioClip? ac_clap1 { get; private set; }
    public AudioClip? ac_ServeFault { get; private set; }
    public SceneObject? goNormalGround { get; set; }
    public SceneObject? goTransGround { get; set; }
    public SceneObject? goNoARGroup { get; set; }
    public SceneObject? go_rootReferee { get; set; }
    public SceneObject? go_rootChair { get; set; }
    public Camera? camera_drinkRed { get; set; }
    public Camera? camera_drinkBlue { get; set; }
    public SceneObject[] roots_tutorialShotTarget { get; set; } = Array.Empty<SceneObject>();
    public Plane_touristForService? tutorialShotTarget { get; set; }
    public SceneObject[] roots_tutorialServeTarget { get; set; } = Array.Empty<SceneObject>();
    public TargetForTourist? targetForTourist { get; set; }
    public Plane_touristForService? planTouristForService { get; set; }

    /// <summary>Rest-break chairs: blue 1, red 1, blue 2, red 2.</summary>
    public ElementChair[] elementChairs { get; set; } = Array.Empty<ElementChair>();

    public SceneObject? go_rootChoiceService { get; set; }
    public Camera? camera_ChoiceServiceRed { get; set; }
    public Camera? camera_ChoiceServiceBlue { get; set; }
    public SceneObject[] go_ChoiceServiceRed { get; set; } = Array.Empty<SceneObject>();
    public SceneObject[] go_ChoiceServiceBlue { get; set; } = Array.Empty<SceneObject>();
    public CourtLabel[] text_serviceSpeed { get; set; } = Array.Empty<CourtLabel>();
    public CourtLabel[] text_speedShowType { get; set; } = Array.Empty<CourtLabel>();
    public CrowdsGroup? crowdsGroup { get; set; }
    public int i_currentServiceCount { get; private set; }
    // Room for the four seats of doubles, so the first rest break adds no room.
    public Dictionary<string, ElementChair> dicPlayers { get; } = new(4, StringComparer.Ordinal);
    public Vector3 Gravity { get; private set; } = new(0f, -FlightCourt.DefaultGravityY, 0f);
    public float f_ballTimeRate { get; private set; } = 1f;
    public float f_ballSpeedRate { get; private set; } = 1f;
    public float f_hitTimeRange { get; private set; } = 1f;
    public float f_shootPowerSpeedRate { get; private set; } = 1f;
    public float f_playerSpeedRate { get; private set; } = 1f;

    /// <summary>The visible court's colliders: ground, net, walls, and the markers and targets added later.</summary>
    public PhysicsScene Physics { get; set; } = CourtPhysicsGroup.Build();

    /// <summary>The court the flights are computed on (a copy of the static colliders in a second physics scene).</summary>
    public FlightCourt FlightCourt => BuildFlightCourt();

    /// <summary>The settings the court reads; the user's settings unless a caller overrides them.</summary>
    public Func<bool> IsShowKMH { get; set; } = () => GameSettings.IsShowKMH;

    private FlightCourt? _flightCourt;
    private PhysicsInformation? _physicsRow;

    protected override void Awake()
    {
        GameDisplay.SetTargetFrameRate(World, GameDisplay.CourtFrameRate);
        GameDisplay.ApplyQuality(World);
        SetIsUseNormalCamera(true);
        World.SetService(this);
        SetIsShowPlaneTouristForService(false);
        HideServeTargetTourist();
        SetServiceSpeed(0);
        ac_clap1 = World.Clips.Get(ClapSound);
        ac_ServeFault = World.Clips.Get(ServeFaultSound);
        // The applause and the fault sound play from the court's own sound source, made with the court:
        // the match's first point then adds no component.
        AudioSource.Of(SceneObject);
        string unit = IsShowKMH() ? "KM/H" : "MPH";
        foreach (var label in text_speedShowType) label.Text = unit;
        InitPhysicParam(0);
    }

    protected override void OnDestroy()
    {
        if (World.GetService<Pitch>() == this) World.SetService<Pitch>(null!);
        foreach (var picture in new[] { _drinkRed.Texture, _drinkBlue.Texture, _choiceRed, _choiceBlue }) picture?.Release();
    }

    /// <summary>Loads physics row <paramref name="id"/> into the gravity and the rates; a missing row keeps the defaults.</summary>
    public void InitPhysicParam(int id)
    {
        var row = ExcelAssetsManager.instance != null ? ExcelAssetsManager.GetPhysicsInformation(id) : null;
        _physicsRow = row;
        _flightCourt = null;
        if (row == null) return;
        Gravity = new Vector3(0f, -row.gravityY, 0f);
        f_ballTimeRate = row.ballTimeRate;
        f_ballSpeedRate = row.ballSpeedRate;
        f_hitTimeRange = row.hitTimeRange;
        f_shootPowerSpeedRate = row.shootPowerSpeedRate;
        f_playerSpeedRate = row.playerSpeedRate;
    }

    private FlightCourt BuildFlightCourt()
    {
        if (_flightCourt != null && _flightCourt.CourtType == currentCourtType && _flightCourt.InSideMaxX == f_inSideMaxX) return _flightCourt;
        _flightCourt = _physicsRow != null
            ? FlightCourt.ForMatch(CourtPhysicsGroup.Build(), currentCourtType, f_inSideMaxX, _physicsRow)
            : new FlightCourt(CourtPhysicsGroup.Build()) { CourtType = currentCourtType, InSideMaxX = f_inSideMaxX, Gravity = Gravity };
        return _flightCourt;
    }

    public void SetTennis(global::Tennis.Game.Match.Ball.Tennis ball) => currentTennis = ball;

    public float SetInSideMaxX(float x)
    {
        f_inSideMaxX = x;
        return x;
    }

    public void SetCurrentCamera(Camera? camera) => currentCamera = camera;

    public void SetIsUseNormalCamera(bool use)
    {
        normalCamera?.SceneObject.SetActive(use);
        if (use) currentCamera = normalCamera;
    }

    /// <summary>The replay camera shows instead of the current one while a replay runs; never both.</summary>
    public void SetIsEnableReplayCamera(bool enable, object? player = null)
    {
        currentCamera?.SceneObject.SetActive(!enable);
        replayCamera?.SceneObject.SetActive(enable);
    }

    public void AddServiceCount() => i_currentServiceCount++;

    /// <summary>Every speed board shows the serve speed: km/h with the km/h setting, else the speed / 1.6, truncated.</summary>
    public void SetServiceSpeed(int speed)
    {
        int shown = IsShowKMH() ? speed : (int)(speed / 1.6f);
        string text = shown.ToString(CultureInfo.InvariantCulture);
        foreach (var label in text_serviceSpeed) label.Text = text;
    }

    public void PlaySoundClap() => SoundsManager.PlayOnShot(SceneObject, ac_clap1, 1f);

    public void PlaySoundServeFault() => SoundsManager.PlayOnShot(SceneObject, ac_ServeFault, 1f);

    void ICourtSounds.PlayApplause() => PlaySoundClap();

    void ICourtSounds.PlayFaultSound() => PlaySoundServeFault();

    /// <summary>During a skill cut-scene only a transparent ground stays: the normal ground and the stands go.</summary>
    public void SetHideBGForSkill(bool hide)
    {
        goNormalGround?.SetActive(!hide);
        goNoARGroup?.SetActive(!hide);
        goTransGround?.SetActive(hide);
    }

    /// <summary>Points the capture camera back at a character from 2.5 m in front of it, 1.2 m up.</summary>
    public void SetCaptureRT(Vector3 playerPosition, Vector3 playerForward)
    {
        if (captureCamera == null) return;
        var o = captureCamera.SceneObject;
        o.Position = playerPosition + new Vector3(0f, 1.2f, 2.5f * playerForward.Z);
        var back = -playerForward;
        if (back.LengthSquared() > 1e-8f) o.LookAt(o.Position + back);
    }

    /// <summary>Builds the umpire on its chair: a figure that watches the ball.</summary>
    public RefereePlayer? InitReferee()
    {
        if (go_rootReferee == null) return null;
        var rig = StandInRig.Create(World, "Referee", new Color(0.15f, 0.3f, 0.2f), go_rootReferee);
        SeatedFigure.Sit(rig, go_rootReferee);
        rig.Racket.SetActive(false);
        var referee = rig.SceneObject.AddComponent<RefereePlayer>();
        referee.SetLookTennis(true);
        return referee;
    }

    public void SetChoiceServerCameraEnable(bool enable)
    {
        go_rootChoiceService?.SetActive(enable);
        camera_ChoiceServiceRed?.SceneObject.SetActive(enable);
        camera_ChoiceServiceBlue?.SceneObject.SetActive(enable);
        if (enable) return;
        Release(camera_ChoiceServiceRed, ref _choiceRed);
        Release(camera_ChoiceServiceBlue, ref _choiceBlue);
    }

    private RenderTexture? _choiceRed, _choiceBlue;

    // The drink pictures, kept across the rest breaks: released between them (their video memory is large),
    // taken up again at the next, so a break makes neither a picture nor a sprite.
    private readonly DrinkPicture _drinkRed = new(), _drinkBlue = new();

    private sealed class DrinkPicture
    {
        public RenderTexture? Texture;
        public UiSprite? Sprite;

        public RenderTexture? Shown => Texture is { IsReleased: false } t ? t : null;
    }

    /// <summary>
    /// The rest-break scene: each drink camera draws into its side's picture, the chairs seat the players
    /// (blue 1, red 1, then blue 2, red 2 in doubles; in singles the two chairs move half-way toward the
    /// doubles ones and the other two are hidden) and the ball is parked over the net.
    /// </summary>
    public void InitShowDrink(IRestBreakSide red, IRestBreakSide blue, Image? redImage, Image? blueImage)
    {
        red.ReleaseTransitionLock();
        Capture(camera_drinkRed, redImage, _drinkRed);
        Capture(camera_drinkBlue, blueImage, _drinkBlue);
        dicPlayers.Clear();
        go_rootChair?.SetActive(true);
        currentCamera?.SceneObject.SetActive(false);
        red.EnterDrinking();
        blue.EnterDrinking();
        if (elementChairs.Length < 4) return;
        Seat(elementChairs[0], blue.Player1);
        Seat(elementChairs[1], red.Player1);
        bool doubles = red.Player2 != null || blue.Player2 != null;
        for (int i = 0; i < 4; i++) elementChairs[i].SceneObject.SetActive(doubles || i < 2);
        if (doubles)
        {
            Seat(elementChairs[2], blue.Player2);
            Seat(elementChairs[3], red.Player2);
        }
        else
        {
            for (int chair = 0; chair < 2; chair++)
            {
                var a = elementChairs[chair].SceneObject;
                var b = elementChairs[chair + 2].SceneObject;
                a.Position = new Vector3((a.Position.X + b.Position.X) / 2f, 0f, a.Position.Z);
            }
        }
        if (currentTennis != null)
        {
            if (currentTennis.SceneObject.Parent != null) currentTennis.SceneObject.SetParent(null, worldPositionStays: true);
            currentTennis.SetPosition(new Vector3(0f, 1f, 0f));
        }
    }

    /// <summary>Ends the rest-break scene: the drink pictures are released and the match camera shows again.</summary>
    public void DisableShowDrink()
    {
        Release(camera_drinkRed, _drinkRed);
        Release(camera_drinkBlue, _drinkBlue);
        go_rootChair?.SetActive(false);
        if (currentCamera != null)
        {
            currentCamera.SceneObject.SetActive(true);
            currentCamera.TargetTexture = null;
        }
        foreach (var chair in elementChairs) chair.m_player?.ShowDrinkBottle(false);
    }

    /// <summary>The drink pictures while the rest-break scene shows; null otherwise.</summary>
    public (RenderTexture? Red, RenderTexture? Blue) DrinkTextures => (_drinkRed.Shown, _drinkBlue.Shown);

    /// <summary>
    /// The first-server choice scene: each side's choice camera draws into its picture and the players
    /// stand on the side's stands (player 1 on stand 0, player 2 on stand 1; in singles stand 0 moves
    /// half-way to stand 1 with its player).
    /// </summary>
    public void InitByChoiceService(Image? redImage, Image? blueImage, IReadOnlyList<ISeatedCharacter> redPlayers, IReadOnlyList<ISeatedCharacter> bluePlayers)
    {
        go_rootChoiceService?.SetActive(true);
        _choiceRed = Capture(camera_ChoiceServiceRed, redImage);
        _choiceBlue = Capture(camera_ChoiceServiceBlue, blueImage);
        foreach (var p in redPlayers.Concat(bluePlayers)) p.PlayAnimation("None");
        Stand(redPlayers, go_ChoiceServiceRed);
        Stand(bluePlayers, go_ChoiceServiceBlue);
    }

    private static void Stand(IReadOnlyList<ISeatedCharacter> players, SceneObject[] stands)
    {
        for (int i = 0; i < players.Count && i < stands.Length; i++)
        {
            // On the stand in its own size (its height), which it keeps when it goes back on court.
            var o = players[i].SceneObject;
            o.SetParent(stands[i], worldPositionStays: false);
            o.LocalPosition = Vector3.Zero;
            o.LocalRotation = Quaternion.Identity;
        }
        if (players.Count == 1 && stands.Length >= 2)
        {
            var a = stands[0];
            a.Position = new Vector3((a.Position.X + stands[1].Position.X) / 2f, a.Position.Y, a.Position.Z);
        }
    }

    private void Seat(ElementChair chair, ISeatedCharacter? player)
    {
        if (player == null) return;
        chair.InitPlayer(player);
        dicPlayers[player.PlayerID] = chair;
    }

    private static RenderTexture? Capture(Camera? camera, Image? image)
    {
        if (camera == null || image == null) return null;
        var texture = CommonTool.CaptureVedioCamera(camera, image.Rect.LocalRect);
        if (texture != null) image.Sprite = UiSprite.FromTexture(texture);
        return texture;
    }

    /// <summary>
    /// Makes the drink pictures of the images' sizes and their sprites now (the match window opening), released
    /// until the first rest break takes them up: that break then makes none.
    /// </summary>
    public void PrepareDrinkPictures(Image? redImage, Image? blueImage)
    {
        Prepare(redImage, _drinkRed);
        Prepare(blueImage, _drinkBlue);
    }

    private static void Prepare(Image? image, DrinkPicture kept)
    {
        if (image == null || kept.Texture != null) return;
        var rect = image.Rect.LocalRect;
        if ((int)rect.Width < 1 || (int)rect.Height < 1) return;
        kept.Texture = new RenderTexture((int)rect.Width, (int)rect.Height);
        kept.Texture.Release();
        kept.Sprite = UiSprite.FromTexture(kept.Texture);
    }

    // A drink camera draws into its kept picture again (a new one only when the picture's size changed).
    private static void Capture(Camera? camera, Image? image, DrinkPicture kept)
    {
        if (camera == null || image == null) return;
        var texture = CommonTool.CaptureVedioCamera(camera, image.Rect.LocalRect, kept.Texture);
        if (texture == null) return;
        if (texture != kept.Texture)
        {
            kept.Texture?.Release();
            kept.Texture = texture;
            kept.Sprite = UiSprite.FromTexture(texture);
        }
        image.Sprite = kept.Sprite;
    }

    private static void Release(Camera? camera, DrinkPicture kept)
    {
        var texture = kept.Texture;
        Release(camera, ref texture);
    }

    // The capture turned the camera on; left on after its picture goes, it would draw over the match camera.
    private static void Release(Camera? camera, ref RenderTexture? texture)
    {
        if (camera != null)
        {
            camera.TargetTexture = null;
            camera.SceneObject.SetActive(false);
        }
        texture?.Release();
        texture = null;
    }

    /// <summary>Plays the drink of a seated player; a player without a chair does nothing.</summary>
    public void PlayDrinkAnim(string playerId, bool big)
    {
        if (dicPlayers.TryGetValue(playerId, out var chair)) chair.PlayAnimDrink(big);
    }

    // ---- tutorial and practice targets ----

    public void ShowTutorialShotTarget(int id)
    {
        if (tutorialShotTarget == null || id < 0 || id >= roots_tutorialShotTarget.Length) return;
        tutorialShotTarget.SceneObject.SetActive(true);
        tutorialShotTarget.Show(true);
        Attach(tutorialShotTarget.SceneObject, roots_tutorialShotTarget[id]);
    }

    public void HideTutorialShotTarget()
    {
        if (tutorialShotTarget == null) return;
        tutorialShotTarget.Show(false);
        tutorialShotTarget.SceneObject.SetActive(false);
    }

    public void SetIsShowPlaneTouristForService(bool show) => planTouristForService?.Show(show);

    public void ShowServeTargetTourist(int id)
    {
        if (targetForTourist == null || id < 0 || id >= roots_tutorialServeTarget.Length) return;
        targetForTourist.SceneObject.SetActive(true);
        Attach(targetForTourist.SceneObject, roots_tutorialServeTarget[id]);
    }

    public void HideServeTargetTourist() => targetForTourist?.SceneObject.SetActive(false);

    /// <summary>One hook for the guided serve target and the tutorial shot target; none clears both.</summary>
    public void SetTargetTriggerTennisEvent(Action? action)
    {
        targetForTourist?.SetTriggerEnterEvent(action);
        tutorialShotTarget?.SetTriggerEnterEvent(action);
    }

    public void SetShowShotTargetTutorialHUD(bool show)
    {
        Log.Info("SetShowShotTargetTutorialHUD:" + show);
        if (tutorialShotTarget == null) return;
        int layer = show ? GameLayerNumbers.HUDTutorial : GameLayerNumbers.Ground;
        foreach (var o in tutorialShotTarget.SceneObject.SelfAndDescendants()) o.Layer = layer;
    }

    /// <summary>The targets the ball can enter.</summary>
    public IEnumerable<IBallTriggerZone> TriggerZones()
    {
        if (tutorialShotTarget != null) yield return tutorialShotTarget;
        if (planTouristForService != null) yield return planTouristForService;
        if (targetForTourist != null) yield return targetForTourist;
    }

    private static void Attach(SceneObject o, SceneObject anchor)
    {
        o.SetParent(anchor, worldPositionStays: false);
        o.LocalPosition = Vector3.Zero;
        o.LocalRotation = Quaternion.Identity;
        o.LocalScale = Vector3.One;
    }
}
