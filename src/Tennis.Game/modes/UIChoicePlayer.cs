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

    /// <summary>A player's 3D model in its worn props, racket in hand; not scaled. Null when it cannot be built.</summary>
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

    public override void InitWindow(object?[] message)
    {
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

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UIChoicePlayer_CursorSwitchPlayer) SwitchToChoicePlayer(Arg(message, 0, true), Arg(message, 1, 0));
        return null;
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
        card.SetInfo(record, unlocked, tile.text_name?.Text ?? "", World.GetService<IMatchRoster>());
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
            wnd.redTeamChoicePlayerInfo = ElementVSChoicePlayer.Build(content, "RedCard", true);
            wnd.blueTeamChoicePlayerInfo = ElementVSChoicePlayer.Build(content, "BlueCard", false);
            wnd.tiles =
            [
                UIHeadChoiceItem.Build(content, "Red1", true, 0, 0, "YOU"),
                UIHeadChoiceItem.Build(content, "Red2", true, 1, 1, "PARTNER"),
                UIHeadChoiceItem.Build(content, "Blue1", false, 0, 2, "OPPONENT"),
                UIHeadChoiceItem.Build(content, "Blue2", false, 1, 3, "OPPONENT"),
            ];
            wnd.elementVSChoicePitch = ElementVSChoicePitch.Build(content);
            wnd.button_continueToMatch = MenuLook.KeyButton(content, "ButtonContinueToMatch", "START", new Color(0.2f, 0.62f, 0.3f), 32f)
                .Place(Anchors.Bottom, 0f, 30f, 320f, 80f);
            wnd.button_back = MenuLook.KeyButton(content, "ButtonBack", "BACK", MenuLook.CardLight, 24f).Place(Anchors.BottomLeft, 40f, 30f, 180f, 64f);
        }));
}

/// <summary>A slot tile: the slot's label, its character's name, the selection ring.</summary>
public sealed class UIHeadChoiceItem : Component
{
    public Image? img_bg { get; set; }
    public Image? img_ring { get; set; }
    public Label? text_name { get; set; }
    public Label? text_character { get; set; }
    public Button? button { get; set; }
    public int pID { get; set; }
    public int ID { get; private set; }
    public bool isRed { get; private set; }
    public bool is2V2 { get; private set; }
    public bool isBeChoice { get; private set; }
    public int choiceCharacterID { get; private set; } = -1;
    public Action<int>? onEventChoice { get; set; }

    public void Init(bool doubles, int id, bool red, int characterIndex)
    {
        (is2V2, ID, isRed, choiceCharacterID) = (doubles, id, red, characterIndex);
        SetIsBeChoice(!doubles);
    }

    public void SetIsBeChoice(bool chosen)
    {
        isBeChoice = chosen;
        img_ring?.SceneObject.SetActive(is2V2 && chosen);
    }

    public void SetCurrentPlayerInfo(int characterIndex)
    {
        choiceCharacterID = characterIndex;
        if (text_character != null) text_character.Text = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(characterIndex)?.playerName ?? "";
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
            .Place(red ? Anchors.TopLeft : Anchors.TopRight, red ? 40f + slot * 210f : -40f - slot * 210f, -100f, 200f, 80f);
        var t = b.SceneObject.AddComponent<UIHeadChoiceItem>();
        t.button = b;
        t.pID = pID;
        t.img_ring = UiFactory.Image(b.Rect, "Ring", new Color(1f, 1f, 1f, 0.35f)).Place(Anchors.Bottom, 0f, 0f, 200f, 6f);
        t.text_name = MenuLook.KeyLabel(b.Rect, "Name", labelKey, 18f, MenuLook.Muted).Place(Anchors.Top, 0f, -4f, 190f, 26f);
        t.text_character = MenuLook.PlainLabel(b.Rect, "Character", 24f, Color.White).Place(Anchors.Bottom, 0f, 10f, 190f, 34f);
        b.OnClick.AddListener(t.OnChoice);
        return t;
    }
}

/// <summary>A side's character card: name, six abilities and the overall, lock sign and browse arrows.</summary>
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
    public PlayerInfoScriptable? Shown { get; private set; }

    /// <summary>The six abilities and the overall as the card shows them: each value with what the worn props add.</summary>
    public int Overall { get; private set; }

    public void SetInfo(PlayerInfoScriptable? record, bool isUnlock, string name, IMatchRoster? roster)
    {
        Shown = record;
        goLock?.SetActive(!isUnlock);
        if (text_name != null) text_name.Text = name;
        if (text_character != null) text_character.Text = record == null ? "" : UIMatch.NameOf(record);
        var (values, boosts) = Abilities(record, roster);
        for (int i = 0; i < abilityValues.Length && i < values.Length; i++)
            abilityValues[i].Text = LocalizationText.GetText(UIChoicePlayer.AbilityKeys[i]) + "  " + values[i].ToString(CultureInfo.InvariantCulture)
                + (boosts[i] > 0 ? "  +" + boosts[i].ToString(CultureInfo.InvariantCulture) : "");
        Overall = values.Sum() + boosts.Sum();
        if (textOverall != null) textOverall.Text = LocalizationText.GetText("总评") + ": " + Overall.ToString(CultureInfo.InvariantCulture);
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

    public static ElementVSChoicePlayer Build(RectTransform parent, string name, bool red)
    {
        var card = UiFactory.Image(parent, name, MenuLook.Card).Place(red ? Anchors.Left : Anchors.Right, red ? 40f : -40f, 10f, 460f, 340f);
        var e = card.SceneObject.AddComponent<ElementVSChoicePlayer>();
        e.text_name = MenuLook.PlainLabel(card.Rect, "Slot", 20f, MenuLook.Muted).Place(Anchors.Top, 0f, -8f, 300f, 28f);
        e.text_character = MenuLook.PlainLabel(card.Rect, "Name", 32f, Color.White).Place(Anchors.Top, 0f, -38f, 300f, 40f);
        e.buttonLeft = MenuLook.KeyButton(card.Rect, "ButtonLeft", "", MenuLook.CardLight, 28f).Place(Anchors.TopLeft, 10f, -30f, 60f, 60f);
        e.buttonLeft.Caption()!.Text = "<";
        e.buttonRight = MenuLook.KeyButton(card.Rect, "ButtonRight", "", MenuLook.CardLight, 28f).Place(Anchors.TopRight, -10f, -30f, 60f, 60f);
        e.buttonRight.Caption()!.Text = ">";
        var rows = new List<Label>();
        for (int i = 0; i < 6; i++)
            rows.Add(MenuLook.PlainLabel(card.Rect, "Ability" + i, 22f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 30f, -96f - i * 32f, 400f, 30f));
        e.abilityValues = rows.ToArray();
        e.textOverall = MenuLook.PlainLabel(card.Rect, "Overall", 26f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 12f, 400f, 36f);
        var lockSign = MenuLook.KeyLabel(card.Rect, "Lock", "LOCKED", 30f, MenuLook.Warning).Place(Anchors.Center, 0f, 0f, 300f, 50f);
        e.goLock = lockSign.SceneObject;
        return e;
    }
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
