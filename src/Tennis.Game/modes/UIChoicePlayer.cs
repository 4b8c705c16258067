using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The roster rules the match set-up screens need: the user's own player of a character, a computer
/// candidate scaled to the user's character, and the settle record of a new match. The roster layer
/// registers one per world.
/// </summary>
public interface IMatchRoster
{
    /// <summary>The table defaults of a character with the user's owned record laid over them.</summary>
    PlayerInfoScriptable? OwnPlayer(UserInformation user, int characterIndex);

    /// <summary>A computer player of a character, scaled to the user's chosen character.</summary>
    PlayerInfoScriptable? ComputerPlayer(UserInformation user, int characterIndex, IRandomSource random);

    MatchSettleResult InitResult(IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue, MatchTypeOffline type, ulong userId, IRandomSource random);

    /// <summary>What the props a player wears add to one ability.</summary>
    int Boost(PlayerInfoScriptable player, AbilityType ability);

    /// <summary>The letter grade of the ability level of a six-ability sum (without boosts).</summary>
    string LevelLetter(int abilitySum) => "";

    /// <summary>A player's 3D model in its worn props, racket in hand, scaled by its height. Null when it cannot be built.</summary>
    SceneObject? Model(PlayerInfoScriptable player) => null;
}

/// <summary>
/// The exhibition match set-up: singles or doubles, the user's character and the computer opponents
/// (and partner), each browsed with arrows on its side's card, the court, and the start button that
/// loads the match.
/// </summary>
public sealed class UIChoicePlayer : UIOfflineBase
{
    public const string WindowKey = "ToBundle/UI/UI_ChoicePlayer.prefab";
    public static readonly IReadOnlyList<string> CourtKeys = ["hard ground", "clay ground", "grass ground"];
    public static readonly IReadOnlyList<string> AbilityKeys = ["SPEED", "POWER", "STAMINA", "FOREHAND", "BACKHAND", "SERVE"];

    public Button? button_continueToMatch { get; set; }
    public bool is2V2 { get; private set; }
    public UIHeadChoiceItem[] tiles { get; set; } = Array.Empty<UIHeadChoiceItem>(); // red 0, red 1, blue 0, blue 1
    public ElementVSChoicePlayer? redTeamChoicePlayerInfo { get; set; }
    public ElementVSChoicePlayer? blueTeamChoicePlayerInfo { get; set; }
    public ElementVSChoicePitch? elementVSChoicePitch { get; set; }
    public List<PlayerInfoScriptable?> listOppPlayerInfo { get; } = new();

    private UIHeadChoiceItem Tile(bool red, int slot) => tiles[(red ? 0 : 2) + slot];

    public RectTransform? rectRootPlayer1 { get; set; }
    public RectTransform? rectRootPlayer3 { get; set; }

    public const float SlideInDistance = 1000f, SlideInSeconds = 0.5f, LightDelay = 0.1f;

    /// <summary>The red side comes in from the left and the blue side from the right.</summary>
    public override void OnAnimOnStart()
    {
        foreach (var (root, side) in new[] { (rectRootPlayer1, -1f), (rectRootPlayer3, 1f) })
        {
            if (root == null) continue;
            root.SceneObject.KillTweens();
            var rest = Vector2.Zero;
            root.AnchoredPosition = rest + new Vector2(side * SlideInDistance, 0f);
            root.TweenAnchorPos(rest, SlideInSeconds);
        }
    }

    public override void InitWindow(object?[] message)
    {
        // The menu's light turns to face the versus cards a moment after, and back when the window goes.
        StartRoutine(LightForVersus());
        SetButtonBackEvent(() => MainMenuBG.Instance?.SetLightDirectionForVS(false));
        is2V2 = Arg(message, 0, EnumUserMax.Type11) == EnumUserMax.Type22 || Arg(message, 0, 0) == 4;
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var roster = World.GetService<IMatchRoster>();
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        listOppPlayerInfo.Clear();
        for (int i = 0; i < rows; i++) listOppPlayerInfo.Add(roster?.ComputerPlayer(user, i, World.Random));
        WireArrows(redTeamChoicePlayerInfo, true);
        WireArrows(blueTeamChoicePlayerInfo, false);
        var free = new SortedSet<int>(Enumerable.Range(0, rows));
        int mine = user.CurrentChoicePlayerIndex;
        Tile(true, 0).Init(is2V2, 0, true, mine);
        free.Remove(mine);
        // A saved pick stays unless another computer slot already shows that character: a side never
        // meets the same opponent twice, nor plays beside a copy of one.
        var computers = new HashSet<int>();
        int Pick(bool red, int slot)
        {
            int saved = GameSettings.GetPlayerIndexForQuickMatch(red, slot);
            int p = saved >= 0 && saved < rows && !computers.Contains(saved) ? saved : free.Count > 0 ? free.Min : saved;
            free.Remove(p);
            computers.Add(p);
            return p;
        }
        int blue0 = Pick(false, 0);
        Tile(false, 0).Init(is2V2, 0, false, blue0);
        GameSettings.SetPlayerIndexForQuickMatch(false, 0, blue0);
        Tile(true, 1).SceneObject.SetActive(is2V2);
        Tile(false, 1).SceneObject.SetActive(is2V2);
        if (is2V2)
        {
            Tile(true, 1).Init(true, 1, true, Pick(true, 1));
            Tile(false, 1).Init(true, 1, false, Pick(false, 1));
            SwitchToChoicePlayer(true, 1);
            SwitchToChoicePlayer(false, 1);
        }
        SwitchToChoicePlayer(true, 0);
        SwitchToChoicePlayer(false, 0);
        foreach (var t in tiles) t.onEventChoice = null;
        button_continueToMatch?.OnClick.RemoveAllListeners();
        button_continueToMatch?.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); GotoMatch(); });
        elementVSChoicePitch?.SetInfo(GameSettings.GetPitchIdForQuickMatch());
        SetHightLight(button_continueToMatch);
    }

    private System.Collections.IEnumerator LightForVersus()
    {
        yield return new WaitForSeconds(LightDelay);
        MainMenuBG.Instance?.SetLightDirectionForVS(true);
    }

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UIChoicePlayer_CursorSwitchPlayer) SwitchToChoicePlayer(Arg(message, 0, true), Arg(message, 1, 0));
        return null;
    }

    /// <summary>Shows a card's lock sign when its character is locked (logged with the slot's id).</summary>
    public void SetLock(ElementVSChoicePlayer card, bool isUnlock)
    {
        Log.Info("SetLock" + (card.currentChoiceInfo?.pID ?? 0).ToString(CultureInfo.InvariantCulture));
        card.goLock?.SetActive(!isUnlock);
    }

    public void SwitchToChoicePlayer(bool isRed, int slot)
    {
        var card = isRed ? redTeamChoicePlayerInfo : blueTeamChoicePlayerInfo;
        if (card == null) return;
        card.currentChoiceInfo = Tile(isRed, slot);
        Tile(isRed, 0).SetIsBeChoice(slot == 0);
        Tile(isRed, 1).SetIsBeChoice(slot == 1);
        SetPlayerChoiceInfo(card, card.currentChoiceInfo.choiceCharacterID);
    }

    private void SetPlayerChoiceInfo(ElementVSChoicePlayer card, int characterIndex)
    {
        var tile = card.currentChoiceInfo!;
        PlayerInfoScriptable? record;
        bool unlocked;
        if (tile.pID != 0)
        {
            record = characterIndex >= 0 && characterIndex < listOppPlayerInfo.Count ? listOppPlayerInfo[characterIndex] : null;
            unlocked = true;
        }
        else
        {
            var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
            record = World.GetService<IMatchRoster>()?.OwnPlayer(user, characterIndex);
            unlocked = characterIndex == 0 || CommonTool.CheckIsUnlockPlayer(user.ListPlayersInfoOnServe, characterIndex);
            if (button_continueToMatch != null) button_continueToMatch.Interactable = unlocked;
        }
        if (card.SetInfo(record, unlocked, tile.text_name?.Text ?? "", characterIndex) is { } previous) World.Destroy(previous);
        tile.SetCurrentPlayerInfo(characterIndex);
    }

    private void WireArrows(ElementVSChoicePlayer? card, bool red)
    {
        if (card == null) return;
        void Step(int delta)
        {
            SoundsManager.PlayButtonSound();
            int count = Math.Max(1, ExcelAssetsManager.GetPlayerDefaultInfoEnableCount());
            int i = (card.currentChoiceInfo?.choiceCharacterID ?? 0) + delta;
            if (i < 0) i = count - 1;
            if (i >= count) i = 0;
            SetPlayerChoiceInfo(card, i);
        }
        card.buttonLeft?.OnClick.RemoveAllListeners();
        card.buttonLeft?.OnClick.AddListener(() => Step(-1));
        card.buttonRight?.OnClick.RemoveAllListeners();
        card.buttonRight?.OnClick.AddListener(() => Step(1));
    }

    /// <summary>Builds the two sides' players and the settle record and loads the match; a locked own character starts nothing.</summary>
    public void GotoMatch()
    {
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var roster = World.GetService<IMatchRoster>();
        int mine = Tile(true, 0).choiceCharacterID;
        if (roster == null || (mine != 0 && !CommonTool.CheckIsUnlockPlayer(user.ListPlayersInfoOnServe, mine))) return;
        var me = roster.OwnPlayer(user, mine);
        if (me == null) return;
        me.gamePadID = 0;
        me.controlType = enum_controlType.localByPlayer;
        me.playerName = Tile(true, 0).text_name?.Text is { Length: > 0 } n ? n : me.playerName;
        var used = new HashSet<int>();
        PlayerInfoScriptable? Computer(bool red, int slot)
        {
            int i = Tile(red, slot).choiceCharacterID;
            var p = i >= 0 && i < listOppPlayerInfo.Count ? listOppPlayerInfo[i] : null;
            // Two slots browsed to one character each get a player of their own.
            if (p != null && !used.Add(i)) p = roster.ComputerPlayer(user, i, World.Random);
            if (p == null) return null;
            p.controlType = enum_controlType.ai;
            p.gamePadID = -1;
            if (Tile(red, slot).text_name?.Text is { Length: > 0 } name) p.playerName = name;
            return p;
        }
        var red = new List<PlayerInfoScriptable> { me };
        var blue = new List<PlayerInfoScriptable>();
        if (Computer(false, 0) is { } b0) blue.Add(b0);
        if (is2V2)
        {
            if (Computer(true, 1) is { } r1) red.Add(r1);
            if (Computer(false, 1) is { } b1) blue.Add(b1);
        }
        if (blue.Count != red.Count) return;
        GameSettings.SetPlayerIndexForQuickMatch(true, 0, mine);
        GameSettings.SetPlayerIndexForQuickMatch(false, 0, Tile(false, 0).choiceCharacterID);
        if (is2V2)
        {
            GameSettings.SetPlayerIndexForQuickMatch(true, 1, Tile(true, 1).choiceCharacterID);
            GameSettings.SetPlayerIndexForQuickMatch(false, 1, Tile(false, 1).choiceCharacterID);
        }
        int court = elementVSChoicePitch?.pitchID ?? 0;
        currentSettlResult = roster.InitResult(red, blue, currentMatchType, GlobalUserInfo.Instance.UserId, World.Random);
        currentSettlResult.SceneID = court;
        currentSettlResult.IsRedService = World.Random.Range(0, 2) == 0;
        GameSettings.SetPitchIdForQuickMatch(court);
        SceneSwitchManager.Ensure(World).LoadMatchScene(currentSettlResult, red, blue, null);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIChoicePlayer>(w, parent, "UI_ChoicePlayer", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", MenuLook.Backdrop).RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", "EXHIBITION", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -20f, 800f, 60f);
            // Each side's card and tiles under a root of its own, which slides in when the window shows.
            var redRoot = UiFactory.Empty(content, "RectRootPlayer1");
            var blueRoot = UiFactory.Empty(content, "RectRootPlayer3");
            (wnd.rectRootPlayer1, wnd.rectRootPlayer3) = (redRoot, blueRoot);
            wnd.redTeamChoicePlayerInfo = ElementVSChoicePlayer.Build(redRoot, "RedCard", true, 0);
            wnd.blueTeamChoicePlayerInfo = ElementVSChoicePlayer.Build(blueRoot, "BlueCard", false, 1);
            wnd.tiles =
            [
                UIHeadChoiceItem.Build(redRoot, "Red1", true, 0, 0, "YOU"),
                UIHeadChoiceItem.Build(redRoot, "Red2", true, 1, 1, "PARTNER"),
                UIHeadChoiceItem.Build(blueRoot, "Blue1", false, 0, 2, "OPPONENT"),
                UIHeadChoiceItem.Build(blueRoot, "Blue2", false, 1, 3, "OPPONENT"),
            ];
            wnd.elementVSChoicePitch = ElementVSChoicePitch.Build(content);
            wnd.button_continueToMatch = MenuLook.KeyButton(content, "ButtonContinueToMatch", "START", new Color(0.2f, 0.62f, 0.3f), 32f)
                .Place(Anchors.Bottom, 0f, 30f, 320f, 80f);
            wnd.button_back = MenuLook.KeyButton(content, "ButtonBack", "BACK", MenuLook.CardLight, 24f).Place(Anchors.BottomLeft, 40f, 30f, 180f, 64f);
        }));
}

/// <summary>The court selector: hard, clay or grass, browsed with arrows.</summary>
public sealed class ElementVSChoicePitch : Component
{
    public Label? text_pitch { get; set; }
    public Button? buttonLeft { get; set; }
    public Button? buttonRight { get; set; }
    public int pitchID { get; private set; }

    public void SetInfo(int id)
    {
        pitchID = id;
        if (text_pitch != null) text_pitch.Text = id is >= 0 and <= 2 ? LocalizationText.GetText(UIChoicePlayer.CourtKeys[id]) : "";
    }

    public static ElementVSChoicePitch Build(RectTransform parent)
    {
        var box = UiFactory.Image(parent, "ChoicePitch", MenuLook.Card).Place(Anchors.Bottom, 0f, 122f, 380f, 64f);
        var e = box.SceneObject.AddComponent<ElementVSChoicePitch>();
        e.text_pitch = MenuLook.PlainLabel(box.Rect, "Pitch", 28f, Color.White).Place(Anchors.Center, 0f, 0f, 280f, 60f);
        e.buttonLeft = MenuLook.KeyButton(box.Rect, "ButtonLeft", "", MenuLook.CardLight, 28f).Place(Anchors.Left, 5f, 0f, 60f, 60f);
        e.buttonLeft.Caption()!.Text = "<";
        e.buttonRight = MenuLook.KeyButton(box.Rect, "ButtonRight", "", MenuLook.CardLight, 28f).Place(Anchors.Right, -5f, 0f, 60f, 60f);
        e.buttonRight.Caption()!.Text = ">";
        e.buttonLeft.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); e.SetInfo(e.pitchID <= 0 ? 2 : e.pitchID - 1); });
        e.buttonRight.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); e.SetInfo(e.pitchID >= 2 ? 0 : e.pitchID + 1); });
        e.SetInfo(0);
        return e;
    }
}
