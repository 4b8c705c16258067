using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// A slot tile: the slot's label, its character's head and name, the selection ring (pulsing in
/// doubles), a ready text, a row of up to three stars and a silver amount (both hidden unless a screen
/// shows them).
/// </summary>
public sealed class UIHeadChoiceItem : Component
{
    public const int MaxStars = 3;
    public const float RingPulseSeconds = 0.5f;
    public static readonly Color DisabledColour = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? img_bg { get; set; }
    public Color origColor { get; private set; }
    public StandInHead? img_head { get; set; }
    public Image? img_ring { get; set; }
    public Label? text_name { get; set; }
    public Label? text_character { get; set; }
    public Label? text_ready { get; set; }
    public SceneObject? go_rootStar { get; set; }
    public SceneObject[] go_stars { get; set; } = Array.Empty<SceneObject>();
    public SceneObject? go_rootSilver { get; set; }
    public Label? text_silver { get; set; }
    public Button? button { get; set; }
    public int pID { get; set; }
    public int ID { get; private set; }
    public bool isRed { get; private set; }
    public bool is2V2 { get; private set; }
    public bool isBeChoice { get; private set; }
    public int choiceCharacterID { get; private set; } = -1;
    public int startAmmount { get; private set; }
    public bool isEnable { get; private set; } = true;
    public Action<int>? onEventChoice { get; set; }

    /// <summary>Whether the ring pulses (doubles, from <see cref="Init"/> on).</summary>
    public bool IsRingPulsing { get; private set; }

    protected override void Awake()
    {
        origColor = img_bg?.Color ?? Color.White;
        ShowSilver(false, 0);
    }

    public void Init(bool doubles, int id, bool red, int characterIndex)
    {
        if (text_ready != null) text_ready.Text = "";
        (is2V2, ID, isRed, choiceCharacterID) = (doubles, id, red, characterIndex);
        if (doubles) RingToAlpha0();
        else SetIsBeChoice(true);
    }

    public void SetName(string text)
    {
        if (text_name != null) text_name.Text = text;
    }

    public void SetIsBeChoice(bool chosen)
    {
        isBeChoice = chosen;
        img_ring?.SceneObject.SetActive(is2V2 && chosen);
    }

    public void ShowStarts(bool show) => go_rootStar?.SetActive(show);

    public void SetStartCount(int count)
    {
        startAmmount = count;
        int shown = Math.Clamp(count, 0, MaxStars);
        for (int j = 0; j < go_stars.Length; j++) go_stars[j].SetActive(j < shown);
    }

    public void SetIsEnable(bool enabled)
    {
        isEnable = enabled;
        img_head?.SetGray(!enabled);
        if (img_bg != null) img_bg.Color = enabled ? origColor : DisabledColour;
    }

    public void ShowSilver(bool show, long amount)
    {
        go_rootSilver?.SetActive(show);
        if (text_silver != null) text_silver.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void SetChoiceEvent(Action<int>? action) => onEventChoice = action;

    /// <summary>The tile's character: its index, and its head and name in both pictures.</summary>
    public void SetCurrentPlayerInfo(int characterIndex)
    {
        choiceCharacterID = characterIndex;
        if (text_character != null) text_character.Text = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(characterIndex)?.playerName ?? "";
        img_head?.SetCharacter(characterIndex);
    }

    /// <summary>The ring pulse: to white at alpha 0.3 over half a second, then back, without end.</summary>
    public void RingToAlpha0()
    {
        if (img_ring == null) return;
        IsRingPulsing = true;
        img_ring.SceneObject.KillTweens();
        img_ring.Color = Color.White;
        img_ring.TweenColor(Color.White.WithAlpha(0.3f), RingPulseSeconds).SetTarget(img_ring.SceneObject).OnComplete(RingToAlpha1);
    }

    public void RingToAlpha1()
    {
        if (img_ring == null) return;
        img_ring.TweenColor(Color.White, RingPulseSeconds).SetTarget(img_ring.SceneObject).OnComplete(RingToAlpha0);
    }

    public void OnChoice()
    {
        SoundsManager.PlayButtonSound();
        Log.Info("OnChoice" + ID.ToString(CultureInfo.InvariantCulture));
        onEventChoice?.Invoke(ID);
        UIManager.SendMessageToWindow(UIChoicePlayer.WindowKey, WndMessaeID.UIChoicePlayer_CursorSwitchPlayer, isRed, ID);
    }

    public static UIHeadChoiceItem Build(RectTransform parent, string name, bool red, int slot, int pID, string labelKey)
    {
        var b = MenuLook.KeyButton(parent, name, "", red ? new Color(0.62f, 0.16f, 0.16f) : new Color(0.16f, 0.3f, 0.66f), 20f)
            .Place(red ? Anchors.TopLeft : Anchors.TopRight, red ? 40f + slot * 210f : -40f - slot * 210f, -96f, 200f, 80f);
        var t = b.SceneObject.AddComponent<UIHeadChoiceItem>();
        t.button = b;
        t.img_bg = b.SceneObject.GetComponent<Image>();
        t.origColor = t.img_bg?.Color ?? Color.White;
        t.pID = pID;
        var ring = UiFactory.Image(b.Rect, "Ring", Color.White).Place(Anchors.Bottom, 0f, 0f, 200f, 6f);
        ring.RaycastTarget = false;
        t.img_ring = ring;
        t.img_head = StandInHead.Build(b.Rect, "Head", 56f);
        t.img_head.SceneObject.GetComponent<RectTransform>()!.Place(Anchors.Left, new Vector2(8f, 2f), new Vector2(56f, 56f));
        t.text_name = MenuLook.KeyLabel(b.Rect, "Name", labelKey, 16f, MenuLook.Muted).Place(Anchors.TopRight, -4f, -4f, 126f, 24f);
        t.text_character = MenuLook.PlainLabel(b.Rect, "Character", 19f, Color.White).Place(Anchors.BottomRight, -4f, 12f, 126f, 40f);
        t.text_ready = MenuLook.PlainLabel(b.Rect, "Ready", 16f, MenuLook.Accent).Place(Anchors.Center, 30f, 0f, 126f, 24f);
        // Stars along the tile's foot, the silver amount under it (screens that use them show them).
        var stars = UiFactory.Create(b.Rect, "RootStar").Place(Anchors.Bottom, new Vector2(0f, -24f), new Vector2(96f, 28f));
        t.go_rootStar = stars.SceneObject;
        t.go_stars = Enumerable.Range(0, MaxStars).Select(j =>
        {
            var star = StandInArt.Star(stars, "Star" + j, new Color(1f, 0.85f, 0.2f), 26f);
            star.Rect.Place(Anchors.Center, new Vector2((j - 1) * 30f, 0f), new Vector2(26f, 26f));
            return star.SceneObject;
        }).ToArray();
        t.go_rootStar.SetActive(false);
        var silver = UiFactory.Image(b.Rect, "RootSilver", UIMatch.Backing).Place(Anchors.Bottom, 0f, -54f, 120f, 28f);
        silver.RaycastTarget = false;
        t.go_rootSilver = silver.SceneObject;
        StandInArt.Disc(silver.Rect, "Coin", new Color(0.82f, 0.85f, 0.9f), 20f).Rect.Place(Anchors.Left, new Vector2(6f, 0f), new Vector2(20f, 20f));
        t.text_silver = MenuLook.PlainLabel(silver.Rect, "TextSilver", 18f, Color.White).Place(Anchors.Center, 12f, 0f, 90f, 28f);
        t.ShowSilver(false, 0);
        b.OnClick.AddListener(t.OnChoice);
        return t;
    }
}

/// <summary>
/// A side's character card: the slot's label and the character's name with browse arrows, the
/// character's 3D model filmed live into a picture, six abilities with their boosts, the overall, the
/// serve and swing skill icons and the lock sign.
/// </summary>
public sealed class ElementVSChoicePlayer : Component
{
    public UIHeadChoiceItem? currentChoiceInfo { get; set; }
    public Label? text_name { get; set; }
    public Label? text_character { get; set; }
    public Label? textOverall { get; set; }
    public Label[] abilityValues { get; set; } = Array.Empty<Label>();
    public SceneObject? goLock { get; set; }
    public Button? buttonLeft { get; set; }
    public Button? buttonRight { get; set; }
    public SceneObject? go_service { get; set; }
    public Label? imgService { get; set; }
    public SceneObject? go_swing { get; set; }
    public Label? imgSwing { get; set; }

    /// <summary>The picture the model is filmed into.</summary>
    public Image? imgPlayer { get; set; }

    /// <summary>Where the model stands (a stage of its own, away from the menu's scene) and the camera that films it.</summary>
    public SceneObject? goRootPlayer { get; private set; }
    public Camera? cameraPlayer { get; private set; }
    public RenderTexture? PlayerPicture { get; private set; }
    public SceneObject? currentPlayerGO { get; private set; }
    public PlayerInfoScriptable? Shown { get; private set; }

    /// <summary>The six abilities and the overall as the card shows them: each value with what the worn props add.</summary>
    public int Overall { get; private set; }

    /// <summary>The skill rows whose icons show; null when that icon is hidden.</summary>
    public DataSheets.SkillInfomation? ServeSkill { get; private set; }
    public DataSheets.SkillInfomation? SwingSkill { get; private set; }

    /// <summary>Where the cards' stages stand, far below the menu's scene; each card its own.</summary>
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);
    public const float StageSpacing = 40f;
    public const string MatchChoiceState = "MatchChoice1";

    private int _stageIndex;

    /// <summary>Shows a character and returns the model shown before (the caller destroys it).</summary>
    public SceneObject? SetInfo(PlayerInfoScriptable? record, bool isUnlock, string name, int characterIndex)
    {
        var roster = World.GetService<IMatchRoster>();
        Shown = record;
        var previous = currentPlayerGO;
        currentPlayerGO = record == null ? null : BuildModel(record, roster, characterIndex);
        goLock?.SetActive(!isUnlock);
        if (text_name != null) text_name.Text = name;
        if (text_character != null) text_character.Text = record == null ? "" : UIMatch.NameOf(record);
        var (values, boosts) = Abilities(record, roster);
        for (int i = 0; i < abilityValues.Length && i < values.Length; i++)
            abilityValues[i].Text = LocalizationText.GetText(UIChoicePlayer.AbilityKeys[i]) + "  " + values[i].ToString(CultureInfo.InvariantCulture)
                + (boosts[i] > 0 ? "  +" + boosts[i].ToString(CultureInfo.InvariantCulture) : "");
        Overall = values.Sum() + boosts.Sum();
        if (textOverall != null) textOverall.Text = LocalizationText.GetText("总评") + ": " + Overall.ToString(CultureInfo.InvariantCulture);
        (ServeSkill, SwingSkill) = record == null ? (null, null) : SkillMarkIcons.Of(record.currentSkillMark);
        ElementRadarAbilityEX.ShowSkill(go_service, imgService, ServeSkill);
        ElementRadarAbilityEX.ShowSkill(go_swing, imgSwing, SwingSkill);
        return previous;
    }

    /// <summary>A player's six abilities (speed, power, stamina, forehand, backhand, serve) and the boost of each.</summary>
    public static (int[] Values, int[] Boosts) Abilities(PlayerInfoScriptable? record, IMatchRoster? roster)
    {
        if (record == null) return (new int[6], new int[6]);
        int[] values = [record.currentSpeed, record.currentPower, record.currentStamina,
            record.currentForhand, record.currentBackHand, record.currentServe];
        var boosts = new int[6];
        for (int k = 0; k < 6 && roster != null; k++) boosts[k] = roster.Boost(record, (AbilityType)k);
        return (values, boosts);
    }

    // The model on the card's stage, in the waiting pose of the set-up, eyes blinking, on the layer "UI".
    private SceneObject? BuildModel(PlayerInfoScriptable record, IMatchRoster? roster, int characterIndex)
    {
        var model = roster?.Model(record);
        if (model == null) return null;
        var spot = EnsureStage();
        model.Name = "player" + characterIndex.ToString(CultureInfo.InvariantCulture);
        model.AddComponent<EyesAnimController>();
        ModelStage.Stand(spot, model);
        var library = AnimatorControllerLibrary.Of(World);
        if (!library.Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(World);
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = library.Load(MatchAnimatorController.AssetPath);
        if (animator.HasState(0, MatchChoiceState)) animator.Play(MatchChoiceState, 0, 0f);
        return model;
    }

    // In front of the model (which faces +z), a little above its middle, the whole figure in view.
    private static readonly ModelStage.Shot CardShot = new(new Vector3(0f, 1.0f, 4.2f), new Vector3(0f, 0.92f, 0f), 30f, FarClip: 20f);

    private ModelStage? _stage;
    private ModelStage.Spot? _spot;

    private ModelStage.Spot EnsureStage()
    {
        if (_stage is { IsDestroyed: false } && _spot != null) return _spot;
        _stage = ModelStage.Create(World, "ChoicePlayerStage" + _stageIndex.ToString(CultureInfo.InvariantCulture),
            StagePosition + new Vector3(_stageIndex * StageSpacing, 0f, 0f));
        // The card owns its stage: a scene loading under the open window (the menu's, after a match) leaves it.
        World.DontDestroyOnLoad(_stage.SceneObject);
        // Twice the card's units, so the figure stays sharp on a larger window.
        var size = imgPlayer?.Rect.LocalRect ?? new Rect(0, 0, 1, 1);
        _spot = _stage.AddSpot(CardShot, new Rect(0, 0, size.Width * 2f, size.Height * 2f));
        goRootPlayer = _spot.Root;
        cameraPlayer = _spot.Camera;
        PlayerPicture = _spot.Picture;
        if (imgPlayer != null) imgPlayer.Sprite = PlayerPicture == null ? null : UiSprite.FromTexture(PlayerPicture);
        return _spot;
    }

    protected override void OnDestroy()
    {
        if (_stage is { IsDestroyed: false } stage) World.Destroy(stage.SceneObject);
        _stage = null;
        _spot = null;
        goRootPlayer = null;
        currentPlayerGO = null;
        PlayerPicture = null;
    }

    public static ElementVSChoicePlayer Build(RectTransform parent, string name, bool red, int stageIndex)
    {
        var card = UiFactory.Image(parent, name, MenuLook.Card).Place(red ? Anchors.Left : Anchors.Right, red ? 40f : -40f, 6f, 460f, 336f);
        var e = card.SceneObject.AddComponent<ElementVSChoicePlayer>();
        e._stageIndex = stageIndex;
        e.text_name = MenuLook.PlainLabel(card.Rect, "Slot", 18f, MenuLook.Muted).Place(Anchors.Top, 0f, -6f, 300f, 24f);
        e.text_character = MenuLook.PlainLabel(card.Rect, "Name", 30f, Color.White).Place(Anchors.Top, 0f, -30f, 300f, 40f);
        e.buttonLeft = MenuLook.KeyButton(card.Rect, "ButtonLeft", "", MenuLook.CardLight, 28f).Place(Anchors.TopLeft, 10f, -14f, 60f, 56f);
        e.buttonLeft.Caption()!.Text = "<";
        e.buttonRight = MenuLook.KeyButton(card.Rect, "ButtonRight", "", MenuLook.CardLight, 28f).Place(Anchors.TopRight, -10f, -14f, 60f, 56f);
        e.buttonRight.Caption()!.Text = ">";
        var stand = UiFactory.Image(card.Rect, "PlayerBack", new Color(1f, 1f, 1f, 0.06f)).Place(Anchors.TopLeft, 14f, -80f, 180f, 244f);
        stand.RaycastTarget = false;
        e.imgPlayer = UiFactory.Image(stand.Rect, "ImgPlayer", Color.White).Stretch();
        e.imgPlayer.RaycastTarget = false;
        var rows = new List<Label>();
        for (int i = 0; i < 6; i++)
            rows.Add(MenuLook.PlainLabel(card.Rect, "Ability" + i, 20f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 208f, -82f - i * 30f, 240f, 28f));
        e.abilityValues = rows.ToArray();
        (e.go_service, e.imgService) = StandInArt.SkillBadge(card.Rect, true, 30f, Anchors.BottomLeft, new Vector2(210f, 12f));
        (e.go_swing, e.imgSwing) = StandInArt.SkillBadge(card.Rect, false, 30f, Anchors.BottomLeft, new Vector2(246f, 12f));
        e.textOverall = MenuLook.PlainLabel(card.Rect, "Overall", 22f, MenuLook.Accent, Align.MiddleRight).Place(Anchors.BottomRight, -14f, 10f, 170f, 34f);
        var lockSign = MenuLook.KeyLabel(card.Rect, "Lock", "LOCKED", 30f, MenuLook.Warning).Place(Anchors.Center, 0f, 0f, 300f, 50f);
        e.goLock = lockSign.SceneObject;
        return e;
    }
}
