/*
 * Runs the main menu from scene load to navigation. Awake starts loading the menu scene; its
 * callback hides the loading cover and then runs ButtonEntrance, which records each group's
 * resting x positions. InitWindow fills the user block and wires the buttons once. Group buttons
 * then slide between stored positions, register back actions or open other windows, and those
 * windows report back through numbered messages to OnWindowMessage. Slides depend on the recorded
 * positions: until the entrance has run the position arrays are empty and the slide loops move
 * nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DataSheets;
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The main menu: the hub after sign-in, standing over the menu scene with the user's character. It
/// shows the user block, offers the game's screens through button groups that slide in and out with a
/// back stack, has side buttons for the lucky spin, the daily tasks and the chat panel, keeps the
/// subscription label current, and receives the window messages that refresh it.
/// </summary>
public sealed partial class UIMenu : WndBase
{
    public const string WindowKey = WndBase.MenuWindowKey;
    public const string MenuSceneName = MainMenuBG.SceneName;

    public const string UnlockCharacterWindowKey = "ToBundle/UI/UI_UnlockCharacter.prefab";
    public const string TutorialsWindowKey = "ToBundle/UI/UI_TutorialsChoice";
    public const string ChoicePlayerWindowKey = "ToBundle/UI/UI_ChoicePlayer";
    public const string CareerWindowKey = "ToBundle/UI/UICareer";
    public const string CupWindowKey = "ToBundle/UI/UI_cup";
    public const string RecordsWindowKey = "ToBundle/UI/UI_LoadMatchRecord";
    public const string OnlineQuickWindowKey = "ToBundle/UI/UI_OnlineQuick";
    public const string OnlineFriendWindowKey = "ToBundle/UI/UI_OnlineFriend";
    public const string DailyTaskWindowKey = "ToBundle/UI/UI_DailyTask";
    public const string LuckySpinWindowKey = "ToBundle/UI/UILuckySpin";
    public const string PopTutorialWindowKey = "ToBundle/UI/UI_popTutorialMenu";
    public const string FirstPurchaseWindowKey = "ToBundle/UI/UI_firstPurchase";

    public const string SecKey = "Sec";
    public const string MinKey = "Min";
    public const string DayKey = "Day";
    public const string ExpiredKey = "Expired";
    public const string BackKey = "BACK";
    public const string LoadingKey = "LOADING";

    /// <summary>How far a group's buttons travel when it slides.</summary>
    public const float SlideDistance = 2000f;

    /// <summary>How far the top group's buttons start on the right at the entrance.</summary>
    public const float EntranceDistance = 2700f;

    // ---- user block ----
    public SceneObject? go_rootUserInfo { get; set; }
    public Label? textNickName { get; set; }
    public Image? img_head { get; set; }

    /// <summary>The current character's initial on the head tile, while no head art exists.</summary>
    public Label? textHeadInitial { get; set; }
    public Label? textLevel { get; set; }
    public Label? textExp { get; set; }
    public Slider? slide_exp { get; set; }
    public Label? textVipExpriedDay { get; set; }
    public Image? imgVipExpried { get; set; }
    public Button? buttonMyInfo { get; set; }
    public Button? buttonPlayerInfo { get; set; }

    // ---- hosted widgets (null until their parts exist) ----
    public IMenuCurrencyBar? coinGroup { get; set; }
    public IMenuLootBoxWidget? preOpenLootBox { get; set; }
    public IMenuFriendsPanel? friendsManager { get; set; }
    public RectTransform? rt_coinRoot { get; set; }
    public RectTransform? rt_lootBoxRoot { get; set; }
    public RectTransform? rt_friendsRoot { get; set; }

    /// <summary>The upgrade dot over the current-character button.</summary>
    public SceneObject? notify_UpgradePlayer { get; set; }

    // ---- side buttons and groups ----
    public Button? button_luckySpin { get; set; }
    public Button? button_dailyTask { get; set; }
    public Button? button_chat { get; set; }
    public SceneObject? go_rootButtons { get; set; }
    public SceneObject? go_rootLoading { get; set; }

    /// <summary>
    /// Buttons are wired by index, so their order in these arrays decides what they do. Group 1 is
    /// the top; its button 1 leads to group 1_1 and its button 2 to group 2_1, while button 0 of
    /// group 1_1 leads to group 1_1_1.
    /// </summary>
    public Button[] buttonGroup1 { get; set; } = Array.Empty<Button>();
    public Button[] buttonGroup1_1 { get; set; } = Array.Empty<Button>();
    public Button[] buttonGroup1_1_1 { get; set; } = Array.Empty<Button>();
    public Button[] buttonGroup2_1 { get; set; } = Array.Empty<Button>();
    /// <summary>
    /// Resting x positions, index for index with the button arrays. They stay empty until
    /// ButtonEntrance fills them.
    /// </summary>
    public float[] f_origPositionGroup1 { get; private set; } = Array.Empty<float>();
    public float[] f_origPositionGroup1_1 { get; private set; } = Array.Empty<float>();
    public float[] f_origPositionGroup1_1_1 { get; private set; } = Array.Empty<float>();
    public float[] f_origPositionGroup2_1 { get; private set; } = Array.Empty<float>();

    /// <summary>
    /// The group that last slid in, with its resting positions. Message 6 uses the pair to slide
    /// out whichever subgroup is showing.
    /// </summary>
    public Button[]? currentButtonsGroupIn { get; private set; }
    public float[]? f_currentPositionGroupIn { get; private set; }
    /// <summary>
    /// The group that last made way for a screen, with its resting positions. ToNewInterface sets
    /// the pair and message 14 slides it back in.
    /// </summary>
    public Button[]? buttons_LastButtonGroups { get; private set; }
    public float[]? f_LastButtonGroups { get; private set; }

    /// <summary>Back actions: each opened group pushes the action that undoes it.</summary>
    public Stack<Action> stack_buttonBack { get; } = new();

    /// <summary>
    /// Earliest time, on the Now clock, at which the subscription label is computed again. Setting
    /// it to 0 or to Now makes the next UpdateVIPState pass do the work.
    /// </summary>
    public double f_nextTimeUpdateVIP { get; private set; }
    /// <summary>
    /// The time on the Now clock that must pass before an auto-renewing subscription is asked for
    /// again at the backend.
    /// </summary>
    public double f_nextTimeFrushVip { get; private set; }

    /// <summary>True once the menu scene has loaded.</summary>
    public bool IsSceneLoaded { get; private set; }

    /// <summary>True once the buttons' entrance has run.</summary>
    public bool IsEntranceDone { get; private set; }

    /// <summary>
    /// InitWindow adds listeners only while this is false; a second wiring would make one click run
    /// its action twice.
    /// </summary>
    private bool _wired;
    /// <summary>
    /// Set when the loading cover has been taken away, so that a later Start does not put it back.
    /// </summary>
    private bool _coverHidden;

    /// <summary>
    /// Unscaled time, so the subscription deadlines keep running when the game's time scale
    /// changes.
    /// </summary>
    private double Now => World.Time.UnscaledTime;

    private static UserInformation? User => GlobalUserInfo.Instance.userInfo;

    public override void OnSelect() { }

    // ---- creation and start ----

    protected override void Awake()
    {
        base.Awake();
        GameDisplay.ApplyQuality(World);
        GameDisplay.SetTargetFrameRate(World, GameDisplay.MenuFrameRate);
        // Without a factory, or without a root to build in, the widget stays null; the calls to
        // the widgets are null-conditional, so the menu works without them.
        if (World.GetService<IMenuWidgetFactory>() is { } factory)
        {
            if (rt_coinRoot != null) coinGroup = factory.CreateCurrencyBar(rt_coinRoot);
            if (rt_lootBoxRoot != null) preOpenLootBox = factory.CreateLootBoxWidget(rt_lootBoxRoot);
            if (rt_friendsRoot != null) friendsManager = factory.CreateFriendsPanel(rt_friendsRoot);
        }
        var switcher = SceneSwitchManager.Ensure(World);
        // The load runs as a routine of the scene switcher, not of this window, so its callback
        // can arrive after the window is gone.
        switcher.StartRoutine(switcher.AsyncLoading(MenuSceneName, OnMenuSceneLoaded));
    }

    private void OnMenuSceneLoaded()
    {
        IsSceneLoaded = true;
        // A destroyed window must not start routines; only the loaded flag is recorded in that
        // case.
        if (IsDestroyed) return;
        StartRoutine(HideLoadingCover());
        if (!MusicSoundManager.IsPlaying()) MusicSoundManager.PlayMusic(false);
    }

    protected override void Start()
    {
        // Start and the end of the scene load can come in either order, so the cover is shown only
        // if it has not been hidden already.
        if (!_coverHidden) go_rootLoading?.SetActive(true);
        AdvertiseManager.Instance?.LoadAD(false);
        // The friends panel connects only when the chat service is not switched off and a user
        // record exists.
        if (!GamePreferences.Instance.isForceCloseChatService && User is { } user) friendsManager?.Connect(user);
    }

    private IEnumerator HideLoadingCover()
    {
        yield return new WaitForSeconds(0.2f);
        // Set before the cover goes, which keeps Start from showing it again over the running
        // entrance.
        _coverHidden = true;
        go_rootLoading?.SetActive(false);
        StartRoutine(ButtonEntrance(0.1f));
        preOpenLootBox?.PlayShowAnim(0.1f);
    }

    /// <summary>The top group slides in from far right one button after another; the other groups' homes are recorded and hidden.</summary>
    private IEnumerator ButtonEntrance(float delay)
    {
        yield return new WaitForSeconds(delay);
        go_rootButtons?.SetActive(true);
        // The resting positions have to be read before the loop below moves the buttons, or the
        // shifted places would become the targets of later slides.
        f_origPositionGroup1 = Homes(buttonGroup1);
        for (int i = 0; i < buttonGroup1.Length; i++)
        {
            var rt = buttonGroup1[i].Rect;
            rt.AnchoredX = f_origPositionGroup1[i] + EntranceDistance;
            // Each button starts 0.1 s after the one before it: button 0 after 0.3 s, button 2
            // after 0.5 s, each travelling for 0.5 s.
            rt.TweenAnchorPosX(f_origPositionGroup1[i], 0.5f).SetDelay(0.3f + 0.1f * i);
        }
        currentButtonsGroupIn = buttonGroup1;
        f_currentPositionGroupIn = f_origPositionGroup1;
        // The subgroups have not slid yet, so their present places are their resting places.
        f_origPositionGroup1_1 = Homes(buttonGroup1_1);
        f_origPositionGroup1_1_1 = Homes(buttonGroup1_1_1);
        f_origPositionGroup2_1 = Homes(buttonGroup2_1);
        // Hides the parent of each group's first button, and with it the whole group.
        // ButtonAnimMoveIn activates that parent again, so a group needs a parent that it does not
        // share with another group.
        foreach (var g in new[] { buttonGroup1_1, buttonGroup1_1_1, buttonGroup2_1 })
            if (g.Length > 0) g[0].SceneObject.Parent?.SetActive(false);
        IsEntranceDone = true;
    }

    /// <summary>
    /// Takes a snapshot of the x positions in array order; an empty group gives an empty array.
    /// </summary>
    private static float[] Homes(Button[] group) => group.Select(b => b.Rect.AnchoredX).ToArray();

    public override void InitWindow(object?[] message)
    {
        // An account that owns no character chooses its first one before it can start any match here.
        if (GlobalUserInfo.Instance.userInfo is { } user && user.ListPlayersInfoOnServe.Count == 0)
        {
            Log.Warn("the signed-in user owns no character: the first-character choice instead of the menu");
            // The swap goes through a timer on unscaled time. The window may be closed before the
            // timer fires, hence the check at its start.
            World.Timers.After(0f, () =>
            {
                if (IsDestroyed) return;
                DestoryItSelfNow();
                UIManager.ShowWindow(SignInRoutes.ChoiceFirstPlayerWindowKey);
            }, unscaled: true);
            // Leaves before any wiring, so a menu without a character has no working buttons and
            // _wired stays false.
            return;
        }
        // The button root stays out of sight until ButtonEntrance activates it, so the buttons are
        // not seen at rest before they slide in.
        go_rootButtons?.SetActive(false);
        InitUserInfo();
        // Brings up the user block and starts the routine that pops in the side buttons after 1 s.
        ShowBackButton(false);
        // The dot stays off when there is no widget factory or no upgrade check to ask.
        notify_UpgradePlayer?.SetActive(World.GetService<IMenuWidgetFactory>()?.UpgradeCheck?.CheckCurrentChoicePlayerCanUpgrade() ?? false);
        CheckShowMenuTutorial();
        // PopSideButtons gives up when the lucky-spin button is already active. The side buttons
        // are switched off here so that the routine started above finds them inactive and animates
        // them in.
        button_luckySpin?.SceneObject.SetActive(false);
        button_dailyTask?.SceneObject.SetActive(false);
        button_chat?.SceneObject.SetActive(false);
        if (!_wired) WireButtons();
        _wired = true;
    }

    /// <summary>Nickname, head, level, experience, subscription label and loot-box widget from the session record.</summary>
    public void InitUserInfo()
    {
        var user = User;
        // Without a signed-in user the labels keep what they show.
        if (user == null) return;
        if (textNickName != null) textNickName.Text = user.NickName;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(user.CurrentChoicePlayerIndex);
        var head = row == null ? null : UIManager.GetSprites(row.headAtlas, row.IconSprite);
        if (img_head != null && head != null) img_head.Sprite = head;
        if (textHeadInitial != null)
        {
            var name = row == null ? "" : LocalizationText.GetText(row.playerName);
            // The initial stands in for missing head art only: a found sprite or an empty name
            // clears it.
            textHeadInitial.Text = head != null || name.Length == 0 ? "" : name[..1];
        }
        if (textLevel != null) textLevel.Text = user.Level.ToString(CultureInfo.InvariantCulture);
        // A deadline of 0 has already passed, so the call below computes the label at once.
        f_nextTimeUpdateVIP = 0;
        // Pushes the backend refresh far away before the label is computed. The order matters: in
        // the last minute of an auto-renewing subscription UpdateVIPState replaces this with a
        // near time, which would be lost if this line came after it.
        f_nextTimeFrushVip = Now + 1_000_000;
        UpdateVIPState();
        // A level needs ten times its number in experience. The floor of 1 keeps the division
        // below from dividing by zero at level 0.
        int need = Math.Max(1, user.Level * 10);
        if (textExp != null) textExp.Text = user.Exp.ToString(CultureInfo.InvariantCulture) + "/" + (user.Level * 10).ToString(CultureInfo.InvariantCulture);
        // The cast forces a fractional result: level 3 with 12 experience gives 12 / 30 = 0.4,
        // where whole-number division would give 0.
        if (slide_exp != null) slide_exp.Value = user.Exp / (float)need;
        preOpenLootBox?.SetInfo(user.LootBoxAmmount, user.CanOpenLootBoxUTCTime);
    }

    // ---- messages ----

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Messages are told apart by their raw number, and a number without a case is ignored. The
        // result is null for all of them, so a sender learns nothing from it.
        switch ((int)messageID)
        {
            // Passes a match invitation on to the friends panel: argument 0 is the invited user,
            // argument 1 the text, empty when absent.
            case 2:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } invited)
                    friendsManager?.SendInviteOnlineMatchMessage(invited.UserID, Arg(message, 1, ""));
                break;
            // Clears the menu away: an open subgroup slides out, the top group is slid out and
            // remembered, and the other windows are destroyed. Message 14 then brings the top
            // group back.
            case 6:
                MainMenuBG.Instance?.ShowCurrentPlayer();
                if (currentButtonsGroupIn != null && f_currentPositionGroupIn != null && currentButtonsGroupIn != buttonGroup1)
                    ButtonAnimMoveOut(currentButtonsGroupIn, f_currentPositionGroupIn, true);
                ToNewInterface(buttonGroup1, f_origPositionGroup1);
                UIManager.DestroyAllWindowsExceptMenu();
                // The stored actions would slide groups that are no longer showing, so they are
                // dropped together with the back button.
                stack_buttonBack.Clear();
                ShowBackButton(false);
                break;
            case 7: coinGroup?.UpdateGold(); break;
            case 8: coinGroup?.UpdateSilver(); break;
            case 9: coinGroup?.UpdateDrinks(); break;
            case 10: coinGroup?.UpdateSkillCards(); break;
            case 11: coinGroup?.UpdatePlayerCards(); break;
            case 12: coinGroup?.UpdateTrophies(); break;
            case 13:
                coinGroup?.UpdateGold();
                coinGroup?.UpdateSilver();
                break;
            // Brings back the group that made way for a screen. Nothing happens if no group has
            // done so yet.
            case 14:
                if (buttons_LastButtonGroups != null && f_LastButtonGroups != null) ButtonAnimMoveIn(buttons_LastButtonGroups, f_LastButtonGroups, true);
                break;
            case 15:
                MainMenuBG.Instance?.ShowCurrentPlayer();
                break;
            // Shows or hides the user block, the currency bar and the loot box together; a message
            // without an argument counts as show.
            case 16:
                bool show = Arg(message, 0, true);
                go_rootUserInfo?.SetActive(show);
                // The roster brings its own currency bar and covers the menu: nothing of the menu shows through it.
                rt_coinRoot?.SceneObject.SetActive(show);
                rt_lootBoxRoot?.SceneObject.SetActive(show);
                if (!show) buttonPlayerInfo?.SceneObject.SetActive(false);
                if (show)
                {
                    buttonPlayerInfo?.SceneObject.SetActive(true);
                    // The side buttons were hidden when the character screen opened, so they are
                    // popped in again here.
                    PopShowDailyLuckSpinAniButton(0.1f);
                }
                break;
            // Only moves the deadline; the label itself is computed by the next Update.
            case 18:
                f_nextTimeUpdateVIP = Now;
                break;
            // Opens the character screen and then tells it which character to show. The window has
            // to be opened first, because message 105 is addressed to it.
            case 19:
                int index = Arg(message, 0, 0);
                if (buttonGroup1.Length > 0) OnCharacters();
                UIManager.SendMessageToWindow(UnlockCharacterWindowKey, (WndMessaeID)105, index);
                // Message 16 with true makes this button visible again.
                buttonPlayerInfo?.SceneObject.SetActive(false);
                break;
            case 20:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } chatWith) friendsManager?.SetNewChatFriend(chatWith);
                break;
            case 22: coinGroup?.UpdateAll(); break;
            case 58: friendsManager?.InitFriendsList(); break;
            case 59: friendsManager?.RemoveFriendRequest(UserIdArg(message)); break;
            case 60:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } added) friendsManager?.AddNewFriend(added);
                break;
            case 61: friendsManager?.DeleteFriend(UserIdArg(message)); break;
            case 62: friendsManager?.SetFriendOnlineState(UserIdArg(message), Arg(message, 1, false)); break;
            case 99:
                DestoryItSelfNow();
                break;
            case 119:
                InitUserInfo();
                break;
            // The new nickname comes as argument 0; without it the label keeps its present text.
            case 143:
                if (textNickName != null) textNickName.Text = Arg(message, 0, textNickName.Text);
                break;
            case 145:
                notify_UpgradePlayer?.SetActive(World.GetService<IMenuWidgetFactory>()?.UpgradeCheck?.CheckCurrentChoicePlayerCanUpgrade() ?? false);
                break;
            case 147:
                // The subscription label is computed again in the new language (a running subscription keeps
                // its count instead of reading "Expired").
                UpdateUIForLanguageChange();
                f_nextTimeUpdateVIP = Now;
                UpdateVIPState();
                break;
        }
        return null;
    }

    /// <summary>
    /// Accepts an id sent as ulong or as a non-negative long. A negative number, another type or a
    /// missing argument gives 0: 7L becomes 7, -5L becomes 0.
    /// </summary>
    private static ulong UserIdArg(object?[] message) => message.Length > 0 && message[0] is ulong id ? id : Arg(message, 0, 0L) is long l && l >= 0 ? (ulong)l : 0UL;

    // ---- buttons ----

    private void WireButtons()
    {
        button_luckySpin?.OnClick.AddListener(OnLuckySpin);
        button_dailyTask?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The tasks are fetched on each click and the window opens only from the answer, so an
            // answer that yields no task data opens nothing.
            new HttpRequest_GetTodayDailyTask().DoRequest(bytes =>
            {
                var tasks = CommonTool.DeserializeProto<DailyTaskDatas>(bytes);
                if (tasks != null) Open(DailyTaskWindowKey, tasks);
            });
        });
        // The switch is read once, when the buttons are wired. PopSideButtons checks it too, so a
        // closed chat service leaves the chat button both hidden and without an action.
        if (!GamePreferences.Instance.isForceCloseChatService)
            button_chat?.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                friendsManager?.ShowAnim();
            });
        buttonMyInfo?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // Hands the head sprite over, so the profile window shows the same picture without
            // looking it up; without a sprite it falls back to the initial.
            Open(SignInRoutes.ProfileWindowKey, img_head?.Sprite);
        });
        // Sends message 19 to this same window, so the button takes the path open to other
        // senders; without a user the index is 0.
        buttonPlayerInfo?.OnClick.AddListener(() =>
            UIManager.SendMessageToWindow(WindowKey, (WndMessaeID)19, User?.CurrentChoicePlayerIndex ?? 0));

        Wire(buttonGroup1, 0, OnCharacters);
        // The lambda reads the position array when it is clicked, not when it is wired. That is
        // why wiring may happen before ButtonEntrance replaces the empty arrays.
        Wire(buttonGroup1, 1, () =>
        {
            ButtonAnimMoveOut(buttonGroup1, f_origPositionGroup1, true);
            ButtonAnimMoveIn(buttonGroup1_1, f_origPositionGroup1_1, true);
            // The undo action mirrors the slides above: the top group returns from the left and
            // the subgroup leaves to the right.
            ToNextPageRegistBackButton(() =>
            {
                ButtonAnimMoveIn(buttonGroup1, f_origPositionGroup1, false);
                ButtonAnimMoveOut(buttonGroup1_1, f_origPositionGroup1_1, false);
            });
        });
        Wire(buttonGroup1, 2, () =>
        {
            ButtonAnimMoveOut(buttonGroup1, f_origPositionGroup1, true);
            ButtonAnimMoveIn(buttonGroup2_1, f_origPositionGroup2_1, true);
            ToNextPageRegistBackButton(() =>
            {
                ButtonAnimMoveIn(buttonGroup1, f_origPositionGroup1, false);
                ButtonAnimMoveOut(buttonGroup2_1, f_origPositionGroup2_1, false);
            });
        });
        Wire(buttonGroup1, 3, () => Open(TutorialsWindowKey, null));
        // The window type travels here as the parameter for the settings window; Open still puts
        // the window on the normal layer.
        Wire(buttonGroup1, 4, () => Open(SignInRoutes.SettingsWindowKey, (int)Enum_WindowType.PopWindow));

        Wire(buttonGroup1_1, 0, () =>
        {
            ButtonAnimMoveIn(buttonGroup1_1_1, f_origPositionGroup1_1_1, true);
            ButtonAnimMoveOut(buttonGroup1_1, f_origPositionGroup1_1, true);
            ToNextPageRegistBackButton(() =>
            {
                ButtonAnimMoveIn(buttonGroup1_1, f_origPositionGroup1_1, false);
                ButtonAnimMoveOut(buttonGroup1_1_1, f_origPositionGroup1_1_1, false);
            });
            // Sets the listeners afresh each time the group is opened.
            WireExhibition();
        });
        Wire(buttonGroup1_1, 1, () => OpenFromGroup(buttonGroup1_1, f_origPositionGroup1_1, CareerWindowKey, null));
        // The cup data is requested first, and the group slides out only in the callback, so the
        // buttons stay in place while the request runs.
        Wire(buttonGroup1_1, 2, () => CheckGetOfflineCupInfo(() => OpenFromGroup(buttonGroup1_1, f_origPositionGroup1_1, CupWindowKey, null)));
        Wire(buttonGroup1_1, 3, () => SceneSwitchManager.Ensure(World).LoadPracticeScene(false, () => { }));
        // The button is indexed directly below, so a layout with four buttons or fewer must skip
        // this block.
        if (buttonGroup1_1.Length > 4)
        {
            // The match-record button is kept out of sight in a release version.
            buttonGroup1_1[4].SceneObject.SetActive(!GamePreferences.Instance.isReleaseVersion);
            Wire(buttonGroup1_1, 4, () => Open(RecordsWindowKey, null));
        }
        WireExhibition();
        Wire(buttonGroup2_1, 0, () => OpenFromGroup(buttonGroup2_1, f_origPositionGroup2_1, OnlineQuickWindowKey, null));
        Wire(buttonGroup2_1, 1, () => OpenFromGroup(buttonGroup2_1, f_origPositionGroup2_1, OnlineFriendWindowKey, null));
    }

    private void WireExhibition()
    {
        // This runs at wiring and again on each opening of the group, so old listeners are removed
        // first; otherwise each opening would add another run per click.
        foreach (var b in buttonGroup1_1_1) b.OnClick.RemoveAllListeners();
        // The two buttons open the same window and differ only in the parameter that they pass.
        Wire(buttonGroup1_1_1, 0, () => OpenFromGroup(buttonGroup1_1_1, f_origPositionGroup1_1_1, ChoicePlayerWindowKey, EnumUserMax.Type11));
        Wire(buttonGroup1_1_1, 1, () => OpenFromGroup(buttonGroup1_1_1, f_origPositionGroup1_1_1, ChoicePlayerWindowKey, EnumUserMax.Type22));
    }

    private static void Wire(Button[] group, int i, Action action)
    {
        // An index beyond the group is skipped without error, so a layout may hold fewer buttons
        // than WireButtons names.
        if (i >= group.Length) return;
        group[i].OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            action();
        });
    }

    private void OnCharacters()
    {
        // The side buttons would remain over the character screen; message 16 or
        // ShowBackButton(false) pops them in again.
        button_luckySpin?.SceneObject.SetActive(false);
        button_dailyTask?.SceneObject.SetActive(false);
        button_chat?.SceneObject.SetActive(false);
        OpenFromGroup(buttonGroup1, f_origPositionGroup1, UnlockCharacterWindowKey, null);
    }

    private void OnLuckySpin()
    {
        var store = GlobalUserInfo.Instance;
        // The spin items are fetched once and kept in the session store, so later clicks open the
        // window without a request.
        if (store.spinItemsInfo != null)
        {
            Open(LuckySpinWindowKey, store.spinItemsInfo);
            return;
        }
        new HttpRequest_GetSpinItemsInfo().DoRequest(bytes =>
        {
            var items = CommonTool.DeserializeProto<SpinItemsInfo>(bytes);
            // Nothing is stored for an unusable answer, so the next click asks again.
            if (items == null) return;
            store.SetSpinItemsInfo(items);
            Open(LuckySpinWindowKey, items);
        });
    }

    /// <summary>Opens a screen on the normal layer; false (logged by the window manager) when the game has no such screen yet.</summary>
    private bool Open(string key, object? parameter) => UIManager.ShowWindow(key, parameter, Enum_WindowType.NormalWindow) != null;

    /// <summary>
    /// A screen opened from a group: the group slides out and becomes the one its back button brings
    /// back. When the screen does not exist yet the group comes straight back, so the menu never
    /// strands the player without buttons.
    /// </summary>
    private void OpenFromGroup(Button[] group, float[] homes, string key, object? parameter)
    {
        // The group must be remembered before the screen is tried, because message 14 below brings
        // back whatever was stored last.
        ToNewInterface(group, homes);
        if (!Open(key, parameter)) OnWindowMessage((WndMessaeID)14, Array.Empty<object?>());
    }

    // ---- group slides ----

    public void ButtonAnimMoveIn(Button[] group, float[] homes, bool isleft)
    {
        currentButtonsGroupIn = group;
        f_currentPositionGroupIn = homes;
        // ButtonEntrance hid the subgroups through this parent, so it has to be active before the
        // slide can be seen.
        if (group.Length > 0) group[0].SceneObject.Parent?.SetActive(true);
        for (int i = 0; i < group.Length && i < homes.Length; i++)
        {
            var rt = group[i].Rect;
            // Ends a slide still running from an earlier click, which would otherwise pull the
            // button towards its old target.
            rt.SceneObject.KillTweens();
            // The buttons enter from the right when isleft is true, so they travel left. A resting
            // x of 100 starts at 2100, or at -1900 when isleft is false.
            rt.AnchoredX = homes[i] + (isleft ? SlideDistance : -SlideDistance);
            rt.TweenAnchorPosX(homes[i], 0.5f).SetDelay(0.05f * i);
            Fade(group[i], 0f, 1f);
        }
    }

    public void ButtonAnimMoveOut(Button[] group, float[] homes, bool isleft)
    {
        for (int i = 0; i < group.Length && i < homes.Length; i++)
        {
            var rt = group[i].Rect;
            rt.SceneObject.KillTweens();
            // A slide cut short may have left the button anywhere, so each exit begins at the
            // resting place.
            rt.AnchoredX = homes[i];
            // The counterpart of moving in: with isleft true a resting x of 100 ends at -1900,
            // otherwise at 2100. The group's parent stays active, with the buttons far to the
            // side.
            rt.TweenAnchorPosX(homes[i] + (isleft ? -SlideDistance : SlideDistance), 0.5f).SetDelay(0.05f * i);
            Fade(group[i], 1f, 0f);
        }
    }

    private static void Fade(Button b, float from, float to)
    {
        // Fades the background image and the text on the first living child; a button lacking
        // either one just skips that part.
        if (b.TargetGraphic is { } image)
        {
            image.Alpha = from;
            image.TweenFade(to, 0.3f);
        }
        var first = b.SceneObject.Children.FirstOrDefault(c => !c.IsDestroyed)?.GetComponent<TextGraphic>();
        if (first != null)
        {
            first.Alpha = from;
            first.TweenFade(to, 0.3f);
        }
    }

    /// <summary>The group becomes the one message 14 brings back, and slides out to the left.</summary>
    public void ToNewInterface(Button[] group, float[] homes)
    {
        // Stored before the slide, so message 14 can restore the group even when the screen fails
        // to open.
        buttons_LastButtonGroups = group;
        f_LastButtonGroups = homes;
        ButtonAnimMoveOut(group, homes, true);
    }

    // ---- back stack ----

    public void ToNextPageRegistBackButton(Action action)
    {
        // Leaving the top group shows the back button with the group's undo action on it. Pressing
        // it runs that action, and once the stack is empty the user block takes its place again.
        ShowBackButton(true);
        SetBackAction(action);
        stack_buttonBack.Push(action);
    }

    public void ToPrePageRegistBackButton()
    {
        if (stack_buttonBack.Count > 0) stack_buttonBack.Pop();
        if (stack_buttonBack.Count == 0)
        {
            ShowBackButton(false);
            return;
        }
        SetBackAction(stack_buttonBack.Pop());
    }

    private void SetBackAction(Action action)
    {
        if (button_back == null) return;
        // The back button holds one action at a time; without the removal a press would also undo
        // pages left earlier.
        button_back.OnClick.RemoveAllListeners();
        button_back.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            action();
            ToPrePageRegistBackButton();
        });
    }

    /// <summary>The back button and the user block take turns; when the user block returns the side buttons pop in after 1 s.</summary>
    public void ShowBackButton(bool show)
    {
        button_back?.SceneObject.SetActive(show);
        go_rootUserInfo?.SetActive(!show);
        if (!show) PopShowDailyLuckSpinAniButton(1f);
    }

    public void PopShowDailyLuckSpinAniButton(float delay)
    {
        // The routine is started only while the window is active and enabled.
        if (IsActiveAndEnabled) StartRoutine(PopSideButtons(delay));
    }

    private IEnumerator PopSideButtons(float delay)
    {
        yield return new WaitForSeconds(delay);
        // The lucky-spin button speaks for all three: if it is missing or already active the
        // routine ends, so overlapping requests do not replay the animation.
        if (button_luckySpin == null || button_luckySpin.SceneObject.ActiveSelf) yield break;
        Pop(button_luckySpin, 0f);
        if (button_dailyTask != null) Pop(button_dailyTask, 0.2f);
        if (!GamePreferences.Instance.isForceCloseChatService && button_chat != null) Pop(button_chat, 0.4f);
    }

    private static void Pop(Button b, float delay)
    {
        b.SceneObject.SetActive(true);
        // Shrunk to nothing as soon as it is activated, so the button is not seen at full size
        // during its delay.
        b.SceneObject.LocalScale = Vector3.Zero;
        b.SceneObject.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(delay);
    }

    // ---- the menu tutorial and the first-purchase offer ----

    /// <summary>At most one pop-up: the first menu tutorial that applies, else the first-purchase offer shortly after sign-in.</summary>
    public string? CheckShowMenuTutorial()
    {
        var user = User;
        if (user == null) return null;
        string? pick = null;
        // The order of the chain is the priority, and the picked string goes to the tutorial
        // window as its parameter. The last test has no other condition, so the purchase offer
        // below is reached only when the daily-task tutorial is finished.
        if (!GameSettings.IsFinishedTutorialQuickMatch && user.TotalOfflineMatches == 0) pick = "3";
        else if (!GameSettings.IsFinishedTutorialUnlockSkill && CanUnlockAffordableSkill(user)) pick = "2";
        else if (!GameSettings.IsFinishedTutorialUpgradePlayer && user.DrinksAmount >= user.UpgradeCostDrinks) pick = "0";
        else if (!GameSettings.IsFinishedTutorialGotDailyTask) pick = "1";
        if (pick != null)
        {
            UIManager.ShowWindow(PopTutorialWindowKey, pick, Enum_WindowType.PopWindow);
            return pick;
        }
        bool ownsFifth = user.ListPlayersInfoOnServe.Any(p => p.CharacterIndex == 5);
        // The offer is for users without character 5, within 10 s of the login time: a login at
        // 100 still qualifies at 108 but not at 110.
        if (!ownsFifth && Now - GameSettings.GetLastLoginTime() < 10)
        {
            UIManager.ShowWindow(FirstPurchaseWindowKey, null, Enum_WindowType.PopWindow);
            return "firstPurchase";
        }
        return null;
    }

    private static bool CanUnlockAffordableSkill(UserInformation user)
    {
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(user.CurrentChoicePlayerIndex);
        // The mark is a 64-bit mask written as decimal digits. A missing row, an empty text or a
        // sign or blank in it means that no skill can be unlocked.
        if (row == null || !ulong.TryParse(row.canUnlockSkillMark, NumberStyles.None, CultureInfo.InvariantCulture, out ulong canUnlock)) return false;
        var owned = user.ListPlayersInfoOnServe.FirstOrDefault(p => p.CharacterIndex == user.CurrentChoicePlayerIndex);
        // A character that is not owned counts as having nothing unlocked.
        ulong unlocked = owned?.UnlockSkillMark ?? 0;
        for (int k = 0; k < 64; k++)
        {
            // Each skill has one bit, and the bit's decimal value is its key in the skill table: k
            // = 3 looks up "8".
            ulong bit = 1UL << k;
            var skill = ExcelAssetsManager.GetSkillInfomation(bit.ToString(CultureInfo.InvariantCulture));
            if (skill == null)
            {
                Log.Debug("no skill row " + bit.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            // Four conditions must hold: the character may learn the skill, does not have it yet,
            // the row has skillType 2, and the skill cards cover the cost. With canUnlock 12 and
            // unlocked 4, only the skill with bit 8 is left to check.
            if ((canUnlock & bit) != 0 && (unlocked & bit) == 0 && skill.skillType == 2 && user.SkillCardAmount >= skill.unlockCost) return true;
        }
        return false;
    }

    // ---- the offline cup ----

    /// <summary>Fetches the offline cup (41000: none in progress) and then runs the action; other errors close silently.</summary>
    public void CheckGetOfflineCupInfo(Action? onCallBack)
    {
        var request = new HttpRequest_GetOfflineCupInfo();
        // The handler is set before the request is sent, so it is in place for the answer.
        request.SetHttpErroEvent(code =>
        {
            if (code != HttpError.MatchErrorNeedCreateNewCupsSeason) return;
            // Having no cup is a normal outcome here: the stored cup is cleared and the action
            // still runs, so the cup screen opens without one.
            GlobalUserInfo.Instance.SetCupMatchInfo(null);
            onCallBack?.Invoke();
        }, false);
        request.DoRequest(bytes =>
        {
            var cup = CommonTool.DeserializeProto<CupMatchInfo>(bytes);
            Log.Info("offline cup: " + (cup == null ? "none" : CommonTool.GetJsonFromProto(cup)));
            // Stored before the callback, because the screen opened there may read the cup from
            // the session store.
            GlobalUserInfo.Instance.SetCupMatchInfo(cup);
            onCallBack?.Invoke();
        });
    }
}
