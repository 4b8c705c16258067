/*
 * Builds the character roster and lets the player open a character from it.
 * UIUnlockCharacter.InitWindow creates an ElementUnlockCharacter for each usable data row, fills
 * it as locked with SetDefaultInfo and gives it a tap that opens the detail window.
 * ApplyOwnedAndChosen then turns the session user's characters into owned cards and marks the
 * chosen one; a refresh message runs it again. Records and messages find a card by its position in
 * listCharacterInfo. SetDefaultInfo has to come first on a card, since it resets the owned and
 * chosen flags.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// A character card of the roster (and of the first-character choice): head, name, owned state,
/// unlock price with the subscriber price, level badge, the icons of the equipped serve and shot super
/// skills, the chosen mark and the upgrade dot. An owned card holds the session store's record itself,
/// so later replies written into the record show without copying.
/// </summary>
public sealed class ElementUnlockCharacter : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementUnlockCharacter.prefab";

    public PlayerDefaultInfomation? playerDefaultInfomation { get; private set; }
    /// <summary>
    /// Null until SetUnlockState runs. SetDefaultInfo does not clear it, so test isPlayerUnlock as
    /// well, as the mark getters do.
    /// </summary>
    public CurrentPlayerInfoOnServe? playerInfoOnServe { get; private set; }
    public bool isPlayerUnlock { get; private set; }
    public bool isPlayerChoiced { get; private set; }
    public WndBase? lastWndBase { get; private set; }

    public Label? text_name, text_price, text_vipPrice, text_playerCards, text_or, text_level;
    public Image? image_head, image_headGrey, image_lock, image_mask, image_choice, image_level, image_serveSkill, image_shotSkill, image_notify;
    public Image? image_silver, image_gold, image_vipSilver, image_vipGold, image_strikePrice, image_strikeVipPrice;
    public SceneObject? go_priceRoot, go_playerCardRoot;
    public SubscriberMarker? vipGroup;
    public Button? button_enter;

    /// <summary>The badge letter shown (the badge picture is "level_" and this letter).</summary>
    public string LevelLetter { get; private set; } = "";

    /// <summary>Fills a locked card from a row.</summary>
    public void SetDefaultInfo(WndBase? lastWnd, PlayerDefaultInfomation row)
    {
        // Expects a freshly built card: parts hidden by an earlier fill, such as the price root,
        // are not shown again here.
        lastWndBase = lastWnd;
        playerDefaultInfomation = row;
        if (text_name != null) text_name.Text = LocalizationText.GetText(row.playerName);
        var head = RosterUi.Sprite(row.headAtlas, row.IconSprite);
        if (image_head != null)
        {
            image_head.Sprite = head;
            // The colour fills in for a missing picture. With a sprite, the white from Build stays
            // and the picture is not tinted.
            if (head == null) image_head.Color = RosterUi.HeadColour(row.Index);
        }
        if (image_headGrey != null) image_headGrey.Sprite = head;
        isPlayerUnlock = false;
        isPlayerChoiced = false;
        // Hidden first; only coin types 2 and 3 show it again.
        RosterUi.Show(go_playerCardRoot, false);
        // The coin type decides which ways to pay are visible: 3 keeps the price and adds the
        // cards with the "or" label, 2 shows the cards alone, and 0 keeps a silver price. Any
        // other value takes no case and leaves the price as Build made it.
        switch (row.coinType)
        {
            case 3:
                RosterUi.Show(go_playerCardRoot, true);
                RosterUi.Show(text_or, true);
                if (text_playerCards != null) text_playerCards.Text = RosterUi.N(row.unlockPlayerCards);
                break;
            case 2:
                RosterUi.Show(go_playerCardRoot, true);
                if (text_playerCards != null) text_playerCards.Text = RosterUi.N(row.unlockPlayerCards);
                RosterUi.Show(text_or, false);
                RosterUi.Show(go_priceRoot, false);
                break;
            case 0:
                if (text_price != null) text_price.Color = Color.White;
                if (text_vipPrice != null) text_vipPrice.Color = Color.White;
                // Build puts the gold and silver icons on the same spot, so hiding the gold ones
                // is what leaves silver visible.
                RosterUi.Show(image_gold, false);
                RosterUi.Show(image_vipGold, false);
                break;
        }
        if (text_price != null) text_price.Text = RosterUi.N(row.unlockCost);
        if (text_vipPrice != null) text_vipPrice.Text = RosterUi.N(GameTool.GetVIPPrice(row.unlockCost));
        // A locked card is graded by the row's default abilities; SetUnlockState grades it again
        // by the record.
        SetLevel(GameTool.GetAllAbilityDefautPlayer(row));
        // Has to come after isPlayerUnlock is set, because the strikes and the marker depend on
        // it.
        UpdateForVipPrice();
    }

    private void SetLevel(int abilitySum)
    {
        // The ability sum becomes a level number, and both the letter and the sprite come from
        // that number, so the badge's text and picture agree.
        int level = GameTool.GetPlayerAbilityLevel(abilitySum);
        LevelLetter = GameTool.GetPlayerAbilityLevelDescription(level);
        RosterUi.Show(image_level, true);
        if (image_level != null) image_level.Sprite = RosterUi.Sprite(RosterUi.LevelAtlas, GameTool.GetPlayerAbilityLevelSprite(level));
        if (text_level != null) text_level.Text = LevelLetter;
    }

    /// <summary>Turns the card into an owned card of the record.</summary>
    public void SetUnlockState(CurrentPlayerInfoOnServe record)
    {
        // May run again on a card that is already owned, as a refresh does, so the steps below
        // must not depend on the card having been locked.
        isPlayerUnlock = true;
        playerInfoOnServe = record;
        RosterUi.Show(go_priceRoot, false);
        RosterUi.Show(go_playerCardRoot, false);
        // The lock, grey head, mask and subscriber marker sit outside the price root, so hiding
        // the root alone would leave them visible.
        foreach (var c in new Component?[] { image_headGrey, image_mask, text_price, text_vipPrice, image_silver, image_gold, image_vipSilver, image_vipGold,
                     image_lock, image_strikePrice, image_strikeVipPrice, vipGroup })
            RosterUi.Show(c, false);
        // Both skill icons are hidden before the search, so a skill that is no longer equipped
        // loses its icon on a refresh.
        RosterUi.Show(image_serveSkill, false);
        RosterUi.Show(image_shotSkill, false);
        foreach (var skill in ExcelAssetsManager.GetListSkillInformation() ?? [])
        {
            // A skill counts as equipped when the mark parsed from its SkillKey is in
            // CurrentSkillMark; type 0 is passed over. If several equipped skills have the same
            // type, the last in the list gives the icon.
            if (skill.skillType == 0 || !GameTool.IsMarkInSet(KeyText.ParseMark(skill.SkillKey), record.CurrentSkillMark)) continue;
            // Type 1 goes to the serve icon and type 2 to the shot icon; other types have no place
            // on the card and are skipped.
            var icon = skill.skillType == 1 ? image_serveSkill : skill.skillType == 2 ? image_shotSkill : null;
            if (icon == null) continue;
            RosterUi.Show(icon, true);
            icon.Sprite = RosterUi.Sprite(RosterUi.SkillAtlas, skill.Icon);
        }
        SetLevel(GameTool.GetAllAbilityServerPlayer(record));
    }

    public void SetCurrentChoice(bool choice)
    {
        isPlayerChoiced = choice;
        RosterUi.Show(image_choice, choice);
    }

    public void SetShowCanUpgradeNotify(bool show) => RosterUi.Show(image_notify, show);

    /// <summary>Locked cards strike the price that does not apply and show the subscriber marker; owned ones show neither.</summary>
    public void UpdateForVipPrice() => RosterUi.UpdateVipPrice(isPlayerUnlock, image_strikePrice, image_strikeVipPrice, vipGroup);

    /// <summary>The first-character choice look: only head, name and badge; bigger when chosen.</summary>
    public void SetForFirstChoicePlayer(bool isChoice)
    {
        // Only the look changes: isPlayerUnlock keeps its value, so a card that was locked still
        // answers the mark getters from its row.
        foreach (var c in new Component?[] { image_headGrey, image_mask, text_price, text_vipPrice, image_silver, image_gold, image_vipSilver, image_vipGold,
                     image_strikePrice, image_strikeVipPrice, vipGroup, image_lock })
            RosterUi.Show(c, false);
        SetCurrentChoice(isChoice);
        // Sets the scale in both cases, so a card that loses the choice shrinks from 1.2 back to
        // 1.
        SceneObject.LocalScale = new Vector3(isChoice ? 1.2f : 1f);
    }

    /// <summary>A tap: hides the window the card sits in (when there is one), then runs the action.</summary>
    public void SetEventClick(Action action) => button_enter?.OnClick.AddListener(() =>
    {
        // The field is read at the tap, so the window given to the latest SetDefaultInfo is the
        // one hidden. Listeners add up: after a second SetEventClick one tap would run both
        // actions.
        lastWndBase?.SceneObject.SetActive(false);
        action();
    });

    /// <summary>
    /// Goes through the button's click event, so it does what a tap does, including hiding the
    /// card's window.
    /// </summary>
    public void ShowPlayerInfo() => button_enter?.OnClick.Invoke();

    /// <summary>
    /// An owned card answers from the record and a locked one from the row's default mark. When
    /// GetPropMark gives null for an owned card the result is 0, not the default.
    /// </summary>
    public ulong GetPlayerCurrentPropMark(PropType type) => isPlayerUnlock && playerInfoOnServe != null
        ? GameTool.GetPropMark(playerInfoOnServe, type, PropMarkKind.Current) ?? 0
        : DefaultMark(type);

    /// <summary>
    /// A locked card has no record to ask, so it returns the same default mark here as for the
    /// current prop.
    /// </summary>
    public ulong GetPlayerUnlockedPropMark(PropType type) => isPlayerUnlock && playerInfoOnServe != null
        ? GameTool.GetPropMark(playerInfoOnServe, type, PropMarkKind.Unlocked) ?? 0
        : DefaultMark(type);

    /// <summary>
    /// Taken from the row even for an owned card; the record is not consulted.
    /// </summary>
    public ulong GetPlayerCanUnlockPropMark(PropType type) => RowMark(type, canUnlock: true);

    private ulong DefaultMark(PropType type) => RowMark(type, canUnlock: false);

    /// <summary>The row's can-unlock or default mark of a prop type; 0 for an unknown type or no row.</summary>
    private ulong RowMark(PropType type, bool canUnlock)
    {
        var r = playerDefaultInfomation;
        if (r == null) return 0;
        // A new prop type needs its own arm here, or its marks read as 0.
        string? text = type switch
        {
            PropType.Cloth => canUnlock ? r.canUnlockClothMark : r.defaultClothMark,
            PropType.Racket => canUnlock ? r.canUnlockRacketMark : r.defaultRacketMark,
            PropType.Shoes => canUnlock ? r.canUnlockShoesMark : r.defaultShoesMark,
            PropType.Wrister => canUnlock ? r.canUnlockWristerMark : r.defaultWristerMark,
            PropType.RacketLine => canUnlock ? r.canUnlockRacketLineMark : r.defaultRacketLineMark,
            _ => null,
        };
        return text == null ? 0 : KeyText.ParseMark(text);
    }

    // ---- template ----

    public static readonly Vector2 Size = new(300f, 132f);

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, Build);

    private static SceneObject Build(World world, SceneObject? parent)
    {
        var o = world.CreateObject("ElementUnlockCharacter", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = Size;
        var card = o.AddComponent<ElementUnlockCharacter>();
        var bg = UiFactory.Image(rt, "Background", RosterUi.CardColor).Stretch();
        // The button sits on the card's root object and uses the background that fills the card as
        // its graphic.
        var enter = o.AddComponent<Button>();
        enter.TargetGraphic = bg;
        card.button_enter = enter;
        var headFrame = RosterUi.Img(rt, "HeadFrame", new Color(0.1f, 0.12f, 0.18f), Anchors.Left, 58, 6, 96, 96);
        card.image_head = RosterUi.Img(headFrame.Rect, "Head", Color.White, Anchors.Center, 0, 0, 88, 88);
        card.image_headGrey = RosterUi.Img(headFrame.Rect, "HeadGrey", new Color(0.55f, 0.55f, 0.55f, 0.6f), Anchors.Center, 0, 0, 88, 88);
        // As large as the card, so it darkens all of it while the character is locked.
        card.image_mask = RosterUi.Img(rt, "Mask", new Color(0f, 0f, 0f, 0.25f), Anchors.Center, 0, 0, Size.X, Size.Y);
        card.image_lock = RosterUi.Img(headFrame.Rect, "Lock", new Color(0.15f, 0.15f, 0.15f), Anchors.Center, 0, -6, 26, 22);
        // A child of the lock, so it appears and disappears with it.
        RosterUi.Img(card.image_lock.Rect, "Shackle", new Color(0.15f, 0.15f, 0.15f), Anchors.Top, 0, 8, 14, 14);
        card.text_name = RosterUi.Text(rt, "Name", "", 20f, Anchors.TopLeft, 200, -20, 170, 30, Align.MiddleLeft);
        var price = UiFactory.Create(rt, "PriceRoot").At(Anchors.TopLeft, 205, -62, 180, 30);
        card.go_priceRoot = price.SceneObject;
        card.image_silver = RosterUi.Img(price, "Silver", RosterUi.Silver, Anchors.Left, 10, 0, 18, 18);
        card.image_gold = RosterUi.Img(price, "Gold", RosterUi.Gold, Anchors.Left, 10, 0, 18, 18);
        card.text_price = RosterUi.Text(price, "Price", "", 18f, Anchors.Left, 55, 0, 60, 26, Align.MiddleLeft, RosterUi.Gold);
        card.image_strikePrice = RosterUi.Strike(card.text_price);
        card.image_vipSilver = RosterUi.Img(price, "VipSilver", RosterUi.Silver, Anchors.Left, 95, 0, 18, 18);
        card.image_vipGold = RosterUi.Img(price, "VipGold", RosterUi.Gold, Anchors.Left, 95, 0, 18, 18);
        card.text_vipPrice = RosterUi.Text(price, "VipPrice", "", 18f, Anchors.Left, 140, 0, 60, 26, Align.MiddleLeft, RosterUi.Gold);
        card.image_strikeVipPrice = RosterUi.Strike(card.text_vipPrice);
        card.vipGroup = SubscriberMarker.Create(rt, Anchors.TopRight, -26, -16);
        var cards = UiFactory.Create(rt, "PlayerCardRoot").At(Anchors.TopLeft, 205, -96, 180, 30);
        card.go_playerCardRoot = cards.SceneObject;
        card.text_or = RosterUi.KeyText(cards, "Or", "Roster_Or", 16f, Anchors.Left, 18, 0, 40, 26);
        RosterUi.Img(cards, "CardIcon", RosterUi.CardsColour, Anchors.Left, 50, 0, 16, 20);
        card.text_playerCards = RosterUi.Text(cards, "Count", "", 18f, Anchors.Left, 92, 0, 60, 26, Align.MiddleLeft, RosterUi.CardsColour);
        card.image_level = RosterUi.Img(headFrame.Rect, "Level", new Color(0.95f, 0.65f, 0.2f), Anchors.BottomRight, -4, 8, 36, 24);
        card.text_level = RosterUi.Text(card.image_level.Rect, "Letter", "", 16f, Anchors.Center, 0, 0, 36, 24, colour: Color.Black);
        card.image_serveSkill = RosterUi.Img(rt, "ServeSkill", new Color(0.35f, 0.7f, 0.95f), Anchors.BottomLeft, 130, 20, 26, 26);
        card.image_shotSkill = RosterUi.Img(rt, "ShotSkill", new Color(0.95f, 0.45f, 0.35f), Anchors.BottomLeft, 162, 20, 26, 26);
        card.image_choice = RosterUi.Img(rt, "Choice", RosterUi.Green, Anchors.TopLeft, 14, -14, 20, 20);
        card.image_notify = RosterUi.Img(rt, "UpgradeDot", RosterUi.Red, Anchors.TopRight, -8, -8, 16, 16);
        // SetDefaultInfo does not touch these four images, so they have to start hidden, or a new
        // card would show a chosen mark, an upgrade dot and skill icons it has not earned.
        card.image_choice.SceneObject.SetActive(false);
        card.image_notify.SceneObject.SetActive(false);
        card.image_serveSkill.SceneObject.SetActive(false);
        card.image_shotSkill.SceneObject.SetActive(false);
        return o;
    }
}

/// <summary>
/// The roster: every playable character as a card in a three-column grid; a tap opens the card's
/// character in the detail window. It answers the detail window's question for the card at a roster
/// position (121), re-applies owned and chosen states (119) and subscriber prices (146).
/// </summary>
public sealed class UIUnlockCharacter : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_UnlockCharacter.prefab";
    public const string EnterEvent = "entermyteam";
    public const int Columns = 3;

    public RectTransform? tsRootContain { get; set; }
    public GridLayoutGroup? grid { get; set; }
    /// <summary>
    /// A card's index here is the roster position that CardAt, currentChoice and a record's
    /// CharacterIndex refer to, so sorting this list would attach records to the wrong cards.
    /// </summary>
    public List<ElementUnlockCharacter> listCharacterInfo { get; } = new();
    public int currentChoice { get; private set; }
    public UICoinGroup? coinGroup { get; set; }
    /// <summary>
    /// Holds the rows that got no card too, so an index into it need not match listCharacterInfo.
    /// </summary>
    public List<PlayerDefaultInfomation> listDefaultInfomation { get; private set; } = new();

    /// <summary>
    /// Limits the enter event to one per window, even when InitWindow runs again.
    /// </summary>
    private bool _entered;

    public override void InitWindow(object?[] message)
    {
        if (!_entered)
        {
            _entered = true;
            GameAnalytics.LogEvent(EnterEvent);
        }
        // InitWindow builds the roster anew, so cards from an earlier run go first; otherwise the
        // grid would hold them twice.
        foreach (var card in listCharacterInfo) if (!card.IsDestroyed) World.Destroy(card.SceneObject);
        listCharacterInfo.Clear();
        listDefaultInfomation = ExcelAssetsManager.GetListDefaultPlayerInfomation() ?? new List<PlayerDefaultInfomation>();
        bool release = ExcelAssetsManager.IsReleaseVersion;
        foreach (var row in listDefaultInfomation)
        {
            // A release version leaves out rows whose Enable is not 1; otherwise those rows get
            // cards too.
            if (release && row.Enable != 1) continue;
            if (tsRootContain == null) break;
            var o = WindowTemplates.Instantiate(World, ElementUnlockCharacter.TemplateKey, tsRootContain.SceneObject);
            var card = o?.GetComponent<ElementUnlockCharacter>();
            if (card == null) continue;
            o!.Name = "elment_player" + RosterUi.N(row.Index);
            card.SetDefaultInfo(this, row);
            var tapped = card;
            // The detail window receives the card itself, and with it the row, the record and the
            // owned state.
            card.SetEventClick(() => UIManager.ShowWindow(UIUnlockCharacterInfor.WindowKey, tapped));
            listCharacterInfo.Add(card);
            // The card starts at size zero and grows to full size after a delay of 0.3; OutBack
            // carries it slightly past 1 before it settles.
            o.LocalScale = Vector3.Zero;
            o.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(0.3f);
        }
        if (tsRootContain != null && grid != null)
        {
            // Rounds up to whole rows: 3 cards give 1, 4 give 2 and 7 give 3. With no cards, -1 /
            // 3 truncates to 0, so the result is 1.
            int rows = (listCharacterInfo.Count - 1) / Columns + 1;
            // Keeps the width and fits the height to the rows. With cells 132 high and a spacing
            // of 16, 3 rows take 444 plus the padding.
            tsRootContain.SizeDelta = new Vector2(tsRootContain.SizeDelta.X,
                (grid.Spacing.Y + grid.CellSize.Y) * rows + grid.Padding.Top + grid.Padding.Bottom);
        }
        // Needs the finished card list, because it looks cards up by position.
        ApplyOwnedAndChosen();
        // Going back reverses the message sent below: the menu refreshes its player, who may have
        // changed here, and shows the user info again.
        SetButtonBackEvent(() =>
        {
            UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_RefreshPlayer);
            UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowUserInfo, true);
        });
        UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowUserInfo, false);
        coinGroup?.UpdateAll(false);
    }

    /// <summary>Owned cards from the session store's records, then the chosen mark and the upgrade dot.</summary>
    private void ApplyOwnedAndChosen()
    {
        var user = GlobalUserInfo.Instance.userInfo;
        // Without a session user the cards keep their current state; on a new roster they stay
        // locked and unmarked.
        if (user == null) return;
        foreach (var record in user.ListPlayersInfoOnServe)
        {
            // Uses the record's character index as a roster position. An index without a card is
            // logged and skipped, so the remaining records are still applied.
            var card = CardAt(record.CharacterIndex);
            if (card == null)
            {
                Log.Warn($"owned character of index {record.CharacterIndex} has no card in the roster; not shown");
                continue;
            }
            card.SetUnlockState(record);
        }
        currentChoice = user.CurrentChoicePlayerIndex;
        // The check concerns the chosen character only, so it is made once, and no other card can
        // carry the dot.
        bool canUpgrade = GameTool.CheckCurrentChoicePlayerCanUpgrade(user, RosterUi.NowSeconds);
        for (int i = 0; i < listCharacterInfo.Count; i++)
        {
            // Each card gets both values, false included, so the marks of an earlier choice
            // disappear.
            listCharacterInfo[i].SetCurrentChoice(i == currentChoice);
            listCharacterInfo[i].SetShowCanUpgradeNotify(i == currentChoice && canUpgrade);
        }
    }

    /// <summary>The card at a roster position; null for a position outside the roster.</summary>
    public ElementUnlockCharacter? CardAt(int position) =>
        position >= 0 && position < listCharacterInfo.Count ? listCharacterInfo[position] : null;

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // The coin bar sees a message first, and one it handles goes no further.
        if (coinGroup != null && coinGroup.OnCurrencyMessage(messageID)) return null;
        switch (messageID)
        {
            case WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice:
                ApplyOwnedAndChosen();
                break;
            case WndMessaeID.UIUnlockCharacter_GetPlayerElement:
                // The fallback of -1 lies outside the roster, so CardAt answers null when no
                // position was given.
                return CardAt(Arg(message, 0, -1));
            case WndMessaeID.UIAll_RefreshVIPPrice:
                foreach (var card in listCharacterInfo) card.UpdateForVipPrice();
                break;
            case WndMessaeID.UIUnlockCharacter_showCurrentPlayerInfo:
                int position = Arg(message, 0, -1);
                var shown = CardAt(position);
                // A position without a card is only logged, and no window opens.
                if (shown == null) Log.Warn($"no roster card at position {position}");
                shown?.ShowPlayerInfo();
                break;
        }
        return null;
    }

    public override void OnSelect() { }

    public override void OnAnimOnStart() { }

    // ---- template ----

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIUnlockCharacter>(w, parent, "UI_UnlockCharacter", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            RosterUi.KeyText(content, "Title", "Roster_Title", 34f, Anchors.TopLeft, 420, -36, 400, 50, Align.MiddleLeft);
            // The grid takes its cell size from the card and its column count from Columns, which
            // the row count in InitWindow also uses, so changing the constant keeps both in step.
            var grid = RosterUi.GridList(content, "Scroll", ElementUnlockCharacter.Size, new Vector2(20f, 16f), Columns, 10f, 150f, 150f, 80f, 20f);
            var body = grid.Rect;
            // The grid's own rectangle is the parent of the cards and the area whose height
            // InitWindow sets.
            wnd.tsRootContain = body;
            wnd.grid = grid;
            wnd.button_back = RosterUi.Btn(content, "Back", "Roster_Back", Anchors.TopLeft, 80, -36, 120, 48);
            wnd.coinGroup = RosterUi.CoinBar(content);
        }));
}
