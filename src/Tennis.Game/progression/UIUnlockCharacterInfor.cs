/*
 * Drives the character detail window around one roster card, elementUnlockCharacter, from which
 * Row (the static data) and Record (the user's own data, if unlocked) are read on demand.
 * InitWindow takes the card from its message and InitInfo redraws the window for it;
 * SwitchCharacter asks the roster window for a neighbouring card and runs InitInfo again. Other
 * code reaches the window through OnWindowMessage, which turns message ids into refreshes or
 * requests. InitCharacterValue computes the totals and keeps them in fields, so the view of
 * maximum values can be left again without recomputing. Server replies can outlive the window,
 * which is why IsClosed is tested before widgets are touched.
 */
using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The character detail window: one character at a time with its position in the roster, name, age,
/// backhand style, height, the six abilities with their equipment boosts, the level badge, the 3D
/// preview in the menu scene, and three tabs (abilities, props, skills). It carries the unlock, choose,
/// previous and next buttons, the training view with its upgrades, the skill slots and the prop list.
/// </summary>
public sealed partial class UIUnlockCharacterInfor : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_UnlockCharacterInfo.prefab";
    public const string EnterEvent = "entermyplayer";
    /// <summary>
    /// These are lookup keys for LocalizationText, not display text, so they must keep matching the
    /// entries of the text table.
    /// </summary>
    public const string OneHandKey = "单手反拍", TwoHandKey = "双手反拍", CmKey = "cm", MaxLevelKey = "已经满级";

    public ElementUnlockCharacter? elementUnlockCharacter { get; private set; }
    public ElementButtonTap? tap1 { get; set; }
    public ElementButtonTap? tap2 { get; set; }
    public ElementButtonTap? tap3 { get; set; }
    /// <summary>
    /// The last tab asked for with an id other than -1; SetShowTapGroup(true) reopens it.
    /// </summary>
    public int currentTapID { get; private set; }
    public SceneObject? go_panelAbility { get; set; }
    public SceneObject? go_panelProps { get; set; }
    public SceneObject? go_panelSkills { get; set; }
    public SceneObject? go_propDetailRoot { get; set; }
    public SceneObject? go_tapGroup { get; set; }

    public Label? text_position, text_name, text_height, text_age, text_backhand, text_allAbility, text_allMaxAbility, text_allBoost, text_upgradeAll, text_level;
    public Image? image_level, image_upgradeAllArrow;
    public ElementAbilityValue[] arrayElementAbilityValues { get; set; } = [];
    public Button? button_left, button_right, button_choice, button_unlock, button_train, button_cancelUpgrade, button_upgrade1, button_upgrade5, button_upgradeSuperShot, button_save;
    public List<Image> notifiysForUpgrade { get; } = new();
    public UICoinGroup? coinGroup { get; set; }

    /// <summary>
    /// Sum of the ability rows without boosts, which are added up apart in i_allBoostValue. The
    /// badge is graded from this sum.
    /// </summary>
    public int i_allAbilityValue { get; private set; }
    public int i_allBoostValue { get; private set; }
    /// <summary>
    /// Filled by ShowAtributesMax, not by InitCharacterValue.
    /// </summary>
    public int i_allMaxValue { get; private set; }
    public int i_upgradeAllLevel { get; private set; }

    /// <summary>The badge letter shown now.</summary>
    public string LevelLetter { get; private set; } = "";

    /// <summary>True once the window is gone: replies that arrive later only update the session store.</summary>
    public bool IsClosed => IsDestroyed || SceneObject.IsDestroyed;

    /// <summary>
    /// Limits the enter event to one log entry per window instance, however often InitWindow runs.
    /// </summary>
    private bool _entered;

    /// <summary>
    /// Null until InitInfo has stored a card, so callers test it before use.
    /// </summary>
    public PlayerDefaultInfomation? Row => elementUnlockCharacter?.playerDefaultInfomation;
    /// <summary>
    /// Null for a locked character even if its card carries a record; InitCharacterValue then falls
    /// back to the row's default abilities.
    /// </summary>
    public CurrentPlayerInfoOnServe? Record => elementUnlockCharacter is { isPlayerUnlock: true } c ? c.playerInfoOnServe : null;
    private static UserInformation? User => GlobalUserInfo.Instance.userInfo;

    protected override void Awake()
    {
        base.Awake();
        // Paired with ShowPlayerInfo(false) in Close.
        MenuCharacterScene.Instance?.ShowPlayerInfo(true);
        RosterUi.OnClick(button_back, Close);
    }

    public override void InitWindow(object?[] message)
    {
        if (!_entered)
        {
            _entered = true;
            GameAnalytics.LogEvent(EnterEvent);
        }
        // Sent before the card check, so the loot-box widget is told to hide even when no card
        // arrives; Close sends the opposite value.
        UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowLootBox, false);
        var card = Arg<ElementUnlockCharacter?>(message, 0, null);
        // InitInfo dereferences the row without a test, so a card without one has to stop here.
        if (card == null || card.playerDefaultInfomation == null)
        {
            Log.Warn("the character detail window was opened without a character card");
            return;
        }
        InitInfo(card);
        // The headers get their ids before tap1's callback is invoked, so that the window opens on
        // tab 0.
        SetTap(tap1, 0);
        SetTap(tap2, 1);
        SetTap(tap3, 2);
        tap1?.onCalback?.Invoke();
        coinGroup?.UpdateAll(false);
    }

    // The tab header plays the button sound itself.
    private void SetTap(ElementButtonTap? tap, int id) => tap?.SetTapEvent(() => ShowTap(id));

    /// <summary>Shows one character: buttons, header and abilities, props, skills, super shots and the 3D preview.</summary>
    public void InitInfo(ElementUnlockCharacter card)
    {
        // Stored first because Row and Record, which the steps below depend on, both read through
        // this card.
        elementUnlockCharacter = card;
        var row = card.playerDefaultInfomation!;
        InitButton();
        InitCharacterValue();
        InitProps();
        InitSkillMarks();
        InitUpgradeSupperShoot();
        // Scrolls the skill list back to the top; otherwise the offset left by the previous
        // character would remain.
        if (rt_skillList != null) rt_skillList.AnchoredY = 0f;
        MenuCharacterScene.Instance?.InitCharactor(row, Record);
        // Row.Index counts from zero, so index 0 among 16 enabled characters reads "1/16".
        if (text_position != null)
            text_position.Text = RosterUi.N(row.Index + 1) + "/" + RosterUi.N(ExcelAssetsManager.GetPlayerDefaultInfoEnableCount());
    }

    /// <summary>The normal view: header, the six ability rows with boosts, totals and the badge.</summary>
    public void InitCharacterValue()
    {
        var row = Row;
        if (row == null) return;
        GetUngradeLevleInfo();
        // Undoes the training view: the arrow and the upgrade group go, the training group and the
        // boost total come back.
        RosterUi.Show(image_upgradeAllArrow, false);
        RosterUi.Show(go_trainingGroup, true);
        RosterUi.Show(go_upgradeGroup, false);
        RosterUi.Show(text_allBoost, true);
        if (text_upgradeAll != null) text_upgradeAll.Text = "";
        if (text_name != null) text_name.Text = LocalizationText.GetText(row.playerName);
        if (text_age != null) text_age.Text = RosterUi.N(row.age);
        if (text_backhand != null) text_backhand.Text = LocalizationText.GetText(row.IsOneHandBackHand == 1 ? OneHandKey : TwoHandKey);
        if (text_height != null) text_height.Text = HeightText(row.height, LocalizationText.CurrentLanguage);
        if (button_train != null)
        {
            button_train.Interactable = !isCurrentMaxLevel;
            // If the caption has a LocalizationText component, its key is replaced and the
            // component supplies the text; a bare caption gets the translated text directly.
            if (button_train.Caption() is { } caption)
            {
                var loc = caption.GetComponent<LocalizationText>();
                if (loc != null) loc.localizationKey = isCurrentMaxLevel ? MaxLevelKey : TrainKey;
                else caption.Text = LocalizationText.GetText(isCurrentMaxLevel ? MaxLevelKey : TrainKey);
            }
        }
        var record = Record;
        // The value and maximum arrays share one order (speed, power, stamina, forehand, backhand,
        // serve), and index k is also cast to AbilityType and given to IconOf, so all of these
        // must change together. A locked character, or a record without CurrentAbilityValues,
        // shows the row's defaults.
        int[] values = record?.CurrentAbilityValues is { } a
            ? [a.Speed, a.Power, a.Stamina, a.ForeHand, a.BackHand, a.Serve]
            : [row.defaultSpeed, row.defaultPower, row.defaultStamina, row.defaultForeHand, row.defaultBackHand, row.defaultServe];
        int[] max = [row.maxSpeed, row.maxPower, row.maxStamina, row.maxForeHand, row.maxBackHand, row.maxServe];
        i_allAbilityValue = 0;
        i_allBoostValue = 0;
        // The bound of 6 is the length of the value arrays; with fewer rows in the template, the
        // totals cover just the rows shown.
        for (int k = 0; k < arrayElementAbilityValues.Length && k < 6; k++)
        {
            int boost = GameTool.GetBoostAbility(record, row, (AbilityType)k);
            arrayElementAbilityValues[k].SceneObject.SetActive(true);
            arrayElementAbilityValues[k].SetInfo(k, AbilityRowText.IconOf(k), values[k], max[k], boost);
            i_allAbilityValue += values[k];
            i_allBoostValue += boost;
        }
        if (text_allAbility != null) text_allAbility.Text = RosterUi.N(i_allAbilityValue);
        // A total of zero leaves the label empty instead of showing "+0".
        if (text_allBoost != null) text_allBoost.Text = i_allBoostValue > 0 ? "+" + RosterUi.N(i_allBoostValue) : "";
        SetBadge(i_allAbilityValue);
        InitTrainningButton();
        // Needs a record, which a locked character lacks, and stays hidden in release versions.
        RosterUi.Show(button_save, !ExcelAssetsManager.IsReleaseVersion && record != null);
    }

    /// <summary>The height label: centimetres (height × 170, "N0" and the "cm" text), or feet and inches in English.</summary>
    public static string HeightText(float height, LanguageCountry language)
    {
        // Height is stored as a multiple of 170 cm: 1.1 gives 187.
        float h = height * 170f;
        if (language != LanguageCountry.En) return h.ToString("N0", CultureInfo.InvariantCulture) + LocalizationText.GetText(CmKey);
        // Invariant formatting guarantees the dot that Replace turns into the foot mark, whatever
        // the system's culture.
        return (h / 30.48f).ToString("N1", CultureInfo.InvariantCulture).Replace('.', '\'') + "\"";
    }

    private void SetBadge(int sum)
    {
        // The sum becomes a level number, and that number picks both letter and sprite, so the two
        // agree. LevelLetter is set even when the template has no badge widgets.
        int level = GameTool.GetPlayerAbilityLevel(sum);
        LevelLetter = GameTool.GetPlayerAbilityLevelDescription(level);
        if (image_level != null) image_level.Sprite = RosterUi.Sprite(RosterUi.LevelAtlas, GameTool.GetPlayerAbilityLevelSprite(level));
        if (text_level != null) text_level.Text = LevelLetter;
    }

    /// <summary>Every row shows its maximum; the total shows the sum of the maxima.</summary>
    public void ShowAtributesMax()
    {
        // Restarted at zero because this view can be opened repeatedly. The maxima come from the
        // rows, so SetInfo must have filled them beforehand.
        i_allMaxValue = 0;
        foreach (var r in arrayElementAbilityValues)
        {
            r.ShowMaxValue(true);
            i_allMaxValue += r.GetMaxValue();
        }
        if (text_allMaxAbility != null) text_allMaxAbility.Text = RosterUi.N(i_allMaxValue);
        RosterUi.Show(text_allMaxAbility, true);
        RosterUi.Show(text_allAbility, false);
        // Grades the badge as if the shown abilities were at their maximum; HideAtributesMax
        // grades it by the current sum again.
        SetBadge(i_allMaxValue);
    }

    public void HideAtributesMax()
    {
        // Relies on the sum stored by the last InitCharacterValue, so nothing is added up here.
        foreach (var r in arrayElementAbilityValues) r.ShowMaxValue(false);
        if (text_allAbility != null) text_allAbility.Text = RosterUi.N(i_allAbilityValue);
        RosterUi.Show(text_allAbility, true);
        RosterUi.Show(text_allMaxAbility, false);
        SetBadge(i_allAbilityValue);
    }

    /// <summary>Opens tab 0 (abilities), 1 (props) or 2 (skills); any other id hides every panel and keeps the headers.</summary>
    public void ShowTap(int id)
    {
        // An id of -1 hides the panels without forgetting the open tab.
        if (id != -1) currentTapID = id;
        RosterUi.Show(go_panelAbility, false);
        RosterUi.Show(go_panelProps, false);
        RosterUi.Show(go_panelSkills, false);
        if (id is < 0 or > 2) return;
        RosterUi.Show(id == 0 ? go_panelAbility : id == 1 ? go_panelProps : go_panelSkills, true);
        tap1?.SetIsOpen(id == 0);
        tap2?.SetIsOpen(id == 1);
        tap3?.SetIsOpen(id == 2);
    }

    /// <summary>
    /// The tab group and the prop details exclude each other. Hiding the group passes -1 to
    /// ShowTap, so if tab 1 was open, showing the group again returns to tab 1.
    /// </summary>
    public void SetShowTapGroup(bool show)
    {
        RosterUi.Show(go_tapGroup, show);
        RosterUi.Show(go_propDetailRoot, !show);
        ShowTap(show ? currentTapID : -1);
    }

    /// <summary>The back step: the roster again, the menu camera pose, the loot-box widget, and the window destroyed at once.</summary>
    private void Close()
    {
        SoundsManager.PlayButtonSound();
        // Wakes the window held in the card's lastWndBase before this one is destroyed, so there
        // is a window to return to.
        elementUnlockCharacter?.lastWndBase?.SceneObject.SetActive(true);
        MenuCharacterScene.Instance?.ShowPlayerInfo(false);
        UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowLootBox, true);
        DestoryItSelfNow();
    }

    /// <summary>Previous (−1) or next (+1), wrapping over the enabled count.</summary>
    public void SwitchCharacter(int step)
    {
        SoundsManager.PlayButtonSound();
        var row = Row;
        if (row == null) return;
        int n = ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        if (n <= 0) return;
        int i = row.Index;
        // Wraps at both ends: with 16 enabled characters, next from index 15 is 0 and previous
        // from 0 is 15. A step of 0 counts as next.
        int next = step < 0 ? (i == 0 ? n - 1 : i - 1) : (i + 1 == n ? 0 : i + 1);
        // The cards belong to the roster window, which is asked for the one at this position.
        // Without an answer the present character stays on screen.
        var card = UIManager.SendMessageToWindow(UIUnlockCharacter.WindowKey, WndMessaeID.UIUnlockCharacter_GetPlayerElement, next) as ElementUnlockCharacter;
        if (card == null)
        {
            Log.Warn($"the roster has no card at position {next}");
            return;
        }
        // Runs while the old character is still current, before InitInfo swaps the card.
        ClearSkillList();
        InitInfo(card);
        // An inactive tab group is the state SetShowTapGroup(false) leaves, so the prop details
        // are open and InitCanUnlockElements has to run for the new character too.
        if (go_tapGroup is { ActiveSelf: false }) InitCanUnlockElements();
    }

    /// <summary>Choosing: the switch request; the reply's index becomes the user's choice and the roster and buttons refresh.</summary>
    private void Choose()
    {
        SoundsManager.PlayButtonSound();
        var row = Row;
        if (row == null) return;
        new HttpRequest_SwitchPlayer(row.Index).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<ChoiceNewPlayer>(bytes);
            var user = User;
            if (reply == null || user == null) return;
            // The index comes from the reply, so it must be known and belong to a character the
            // user has before it can become the choice.
            if (!ReplyChecks.IsKnownCharacterIndex(reply.CurrentChoicePlayerIndex) || GameTool.GetPlayerByIndex(user, reply.CurrentChoicePlayerIndex) == null)
            {
                Log.Warn($"character choice reply names index {reply.CurrentChoicePlayerIndex}, which the user does not own; dropped");
                return;
            }
            // Comes before the IsClosed test, because the session must take the new choice even if
            // the window has gone in the meantime.
            GlobalUserInfo.Instance.UpdateNewChoicePlayer(reply.CurrentChoicePlayerIndex);
            if (IsClosed) return;
            // The broadcast also refreshes this window, whose own handler answers with InitButton.
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice);
        });
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // The coin group sees the message first; an id it accepts goes no further.
        if (coinGroup != null && coinGroup.OnCurrencyMessage(messageID)) return null;
        switch (messageID)
        {
            case WndMessaeID.UIUnlockCharacterInfo_ShowPropDetails:
                if (Arg<ElementProp?>(message, 0, null) is { } tile) OpenPropList(tile);
                break;
            case WndMessaeID.UIUnlockCharacterInfo_RestoreDefaultProps:
                if (Row is { } r) MenuCharacterScene.Instance?.InitCharactor(r, Record);
                break;
            case WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice:
                InitButton();
                break;
            case WndMessaeID.UIAll_RefreshUpgradeNotice:
                RefreshUpgradeDots();
                break;
            case WndMessaeID.UIAll_RefreshVIPPrice:
                foreach (var e in listProps) e.UpdateForVipPrice();
                InitButton();
                break;
            case WndMessaeID.UIUnlockProps_RefreshPropState:
                OnPropStateChanged(Arg(message, 0, false), Arg(message, 1, 0UL), Arg(message, 2, false));
                break;
            case WndMessaeID.UIUnlockCharacterInfo_UnlockCurrentSkill:
                // The second entry is an optional callback, passed on as null when it is absent or
                // not an Action.
                if (Arg<SkillInfomation?>(message, 0, null) is { } skill) UnlockSkill(skill, message.Length > 1 ? message[1] as Action : null);
                break;
            case WndMessaeID.UIUnlockCharacterInfo_RequestUnlockSkillSlot:
                BuySkillSlot(Arg(message, 0, 0), Arg(message, 1, 0L));
                break;
            case WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo:
                InitSkillMarks();
                break;
            case WndMessaeID.UIUnlockCharacterInfo_RequestEquipOrRemoveSkill:
                EquipNormalSkill(Arg(message, 0, false), Arg(message, 1, 0UL));
                break;
        }
        return null;
    }

    public override void OnSelect() { }

    /// <summary>Q / E (the shoulders): the previous or next character, as its arrow buttons do.</summary>
    public override void OnClickQE()
    {
        // Without a key navigation object the step is 0 and nothing is pressed. The key invokes
        // the arrow button's own OnClick, so a hidden or disabled arrow blocks the key as well.
        int step = UiKeyNavigation.Of(World)?.ShoulderStep ?? 0;
        var b = step < 0 ? button_left : step > 0 ? button_right : null;
        if (b is { IsDestroyed: false } && b.SceneObject.ActiveInHierarchy && b.IsInteractable()) b.OnClick.Invoke();
    }

    public override void OnAnimOnStart() { }

    protected override void Update()
    {
        // During a training cooldown the button is refreshed every 30 frames, about twice a second
        // at 60 frames per second.
        if (isInTrainningCD && World.Time.FrameCount % 30 == 0) InitTrainningButton();
    }
}
