/*
 * Shows the day's tasks as a scrolling list of rows and turns claims into backend requests.
 * InitWindow takes the day's data and ReflushUI builds the rows, each of which works out its own
 * state in ElementDailyTask.Init. A claim reply reaches CallBackGetReward directly for claim-all,
 * or as a window message for a single row; from there another message carries the claimed flags to
 * UpdateRewardFlags, which updates the rows in place. Rows, claimable count and claim-all button
 * all follow from dailyTaskDatas, so replacing that object must be followed by ReflushUI. Update
 * polls for the day change and the countdown. RegisterTemplates has to run for a world before the
 * window or its rows can be created from their keys there.
 */
using System.Collections;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The daily tasks: the day's tasks of the task table with the user's progress, claimed one by one or
/// all together; the time left to the next UTC midnight, and the new day's tasks fetched once the UTC
/// date has changed.
/// </summary>
public sealed class UI_DailyTask : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_DailyTask.prefab";
    public const string RowKey = "ToBundle/UI/ElementDailyTask.prefab";
    public const string RewardSound = "ToBundle/Sounds/getReward.ogg";
    public const string TitleKey = "DailyTask_Title";
    public const string ClaimAllKey = "DailyTask_ClaimAll";
    public const string NextRefreshKey = "距离下次刷新";

    /// <summary>Seconds between noticing a new UTC day and asking for its tasks.</summary>
    public const float DayChangeDelay = 2f;

    public RectTransform? rt_rootContent { get; set; }
    public List<DailyTaskInformation> listDailyInfo { get; private set; } = new();
    /// <summary>
    /// Rows by IDMark. If two table entries shared a mark, the later row would replace the earlier
    /// one here, while listDailyItem would keep both.
    /// </summary>
    public Dictionary<int, ElementDailyTask> dicElementDailyItem { get; } = new();
    /// <summary>
    /// In display order after ReflushUI. UpdateRewardFlags changes the rows' state but not their
    /// order, so a row just claimed keeps its place until the next rebuild.
    /// </summary>
    public List<ElementDailyTask> listDailyItem { get; } = new();
    public DailyTaskDatas? dailyTaskDatas { get; private set; }
    public Label? text_nextUpdateTime { get; set; }
    public UICoinGroup? coinGroup { get; set; }
    public Button? buttonClaimAll { get; set; }
    public Button? ButtonResetTest { get; set; }

    /// <summary>The UTC date of the tasks shown (the whole date: a year later is another day).</summary>
    public DateTime? dayInYear { get; private set; }

    /// <summary>
    /// Rows that can be claimed now, recounted from zero by both ReflushUI and UpdateRewardFlags.
    /// UpdateClaimAllButton reads it, so it must be up to date before that call.
    /// </summary>
    public int canClainRewardCount { get; private set; }

    /// <summary>How many times the new day's tasks were asked for.</summary>
    public int DayFetches { get; private set; }

    /// <summary>
    /// Keeps a repeated InitWindow on the same window from adding the reset listener again, which
    /// would send one request per listener for a single click.
    /// </summary>
    private bool _wired;

    /// <summary>
    /// Expects the day's DailyTaskDatas as the first argument. With anything else it logs a warning
    /// and goes on with an empty object, so the window still opens and lists the table's tasks.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        dailyTaskDatas = message.Length > 0 ? message[0] as DailyTaskDatas : null;
        if (dailyTaskDatas == null) Log.Warn("the daily tasks opened without the day's data");
        dailyTaskDatas ??= new DailyTaskDatas();
        dayInYear = RewardRules.GetTaskDay(dailyTaskDatas.CreateTime);
        if (text_nextUpdateTime != null) text_nextUpdateTime.Text = "";
        Log.Info("daily tasks: " + CommonTool.GetJsonFromProto(dailyTaskDatas));
        ReflushUI();
        UpdateShowTime();
        // Set ahead of the _wired check so that it is decided on each opening, not just the first.
        ButtonResetTest?.SceneObject.SetActive(!ExcelAssetsManager.IsReleaseVersion);
        if (_wired) return;
        _wired = true;
        ButtonResetTest?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            new HttpRequest_GetTodayDailyTaskReset().DoRequest(bytes =>
            {
                var fresh = CommonTool.DeserializeProto<DailyTaskDatas>(bytes);
                // The reply can arrive after the window has closed, when there are no rows left to
                // rebuild. An unreadable reply leaves the current data and rows as they are.
                if (fresh == null || IsDestroyed) return;
                dailyTaskDatas = fresh;
                ReflushUI();
            });
        });
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UICommon_DestroyItSelf:
                DestoryItSelfNow();
                break;
            case WndMessaeID.UIMenu_UpdateSilver:
                // Without an amount in the message, the signed-in user's silver is used, or 0 when
                // nobody is signed in.
                coinGroup?.UpdateSilverCoin(Arg(message, 0, GlobalUserInfo.Instance.userInfo?.SilverAmount ?? 0L), true);
                break;
            case WndMessaeID.UIGlobal_RefreshUserInfo:
                coinGroup?.UpdateAll(true);
                break;
            case WndMessaeID.UIDailyTask_UpdateRewardState:
                UpdateRewardFlags(ArgMark(message));
                break;
            case WndMessaeID.UIDailyTask_ShowGotReward:
                if (message.Length > 0 && message[0] is DailyGerRewardInfo info) CallBackGetReward(info);
                else Log.Warn("daily tasks: message 123 without a claim reply");
                break;
        }
        return null;
    }

    /// <summary>
    /// A boxed ulong is taken as it is, so flags above the range of long survive. Any other
    /// argument goes through long, where a negative such as -1 becomes 0; a plain cast would turn
    /// it into a mask with all 64 bits set.
    /// </summary>
    private static ulong ArgMark(object?[] message) => message.Length > 0 && message[0] is ulong flags ? flags : (ulong)Math.Max(0L, Arg(message, 0, 0L));

    public override void OnSelect() { }

    /// <summary>The rows built again from the table and the day's data: claimable first, then unclaimed, then claimed.</summary>
    public void ReflushUI()
    {
        // The count and both row collections are reset before the early return, so a call without
        // a content root or data leaves no stale rows to be counted later.
        canClainRewardCount = 0;
        listDailyInfo = ExcelAssetsManager.GetDailyTaskInformation() ?? [];
        dicElementDailyItem.Clear();
        listDailyItem.Clear();
        if (rt_rootContent == null || dailyTaskDatas == null) return;
        CommonTool.DestroyAllChildGameObjects(rt_rootContent.SceneObject);
        for (int i = 0; i < listDailyInfo.Count; i++)
        {
            var o = WindowTemplates.Instantiate(World, RowKey, rt_rootContent.SceneObject);
            var row = o?.GetComponent<ElementDailyTask>();
            // A row that cannot be created is left out of the count, the collections and the
            // content height; the others are still built.
            if (row == null) continue;
            o!.Name = "ElementDailyTask" + i;
            // Init must come before the sort below, which reads the flags it sets.
            if (row.Init(listDailyInfo[i], dailyTaskDatas)) canClainRewardCount++;
            dicElementDailyItem[listDailyInfo[i].IDMark] = row;
            listDailyItem.Add(row);
        }
        // OrderBy is stable, so rows in the same group keep their table order: claimed A,
        // unfinished B, claimable C, unfinished D become C, B, D, A. ToList is needed because the
        // source list is cleared on the next line; a lazy query would then find nothing.
        var ordered = listDailyItem.OrderBy(r => r.isCanGetReward ? 0 : r.isGotReward ? 2 : 1).ToList();
        listDailyItem.Clear();
        listDailyItem.AddRange(ordered);
        // Moving each row to the end in turn leaves the scene objects in the same order as the
        // list.
        foreach (var row in ordered) row.SceneObject.SetAsLastSibling();
        // The rows come from one template, so the first one's height stands for the rest: five
        // rows of 96 give 480. An empty list gives 0.
        float height = ordered.Count > 0 ? ordered[0].SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y : 0f;
        rt_rootContent.SetSizeWithCurrentAnchors(1, height * ordered.Count);
        UpdateClaimAllButton();
        EconomyArt.BackOnlyCloses(this);
    }

    public void UpdateClaimAllButton()
    {
        if (buttonClaimAll == null) return;
        buttonClaimAll.SceneObject.SetActive(canClainRewardCount > 0);
        // This method runs after each rebuild and each change of flags. Without the removal,
        // listeners would pile up and one click would send several claim-all requests.
        buttonClaimAll.OnClick.RemoveAllListeners();
        if (canClainRewardCount == 0) return;
        buttonClaimAll.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            new HttpRequest_GetTodayDailyTaskRewardAll().DoRequest(bytes =>
            {
                GameSettings.IsFinishedTutorialGotDailyTask = true;
                var info = CommonTool.DeserializeProto<DailyGerRewardInfo>(bytes);
                if (info == null) return;
                Log.Info("daily tasks, all claimed: " + CommonTool.GetJsonFromProto(info));
                if (!IsDestroyed) CallBackGetReward(info);
            });
        });
    }

    /// <summary>A claim reply: the gains pop up, the session takes the new totals, the rows take the new claimed set.</summary>
    public void CallBackGetReward(DailyGerRewardInfo info)
    {
        var user = GlobalUserInfo.Instance.userInfo;
        if (user == null)
        {
            Log.Warn("daily-task reward with nobody signed in");
            return;
        }
        // The reply carries totals, not gains, so the difference must be taken before
        // ApplyRewardTotals changes the user. With 100 held and 150 in the reply the gain is 50;
        // taken afterwards it would be 0. A reply without reward info still opens the popup, with
        // empty gains.
        var gains = info.RewardInfo == null ? new RewardInfo() : RewardRules.GetRewardDifference(user, info.RewardInfo);
        SessionReplies.ApplyRewardTotals(user, info.RewardInfo);
        UIManager.ShowWindow(UI_Reward.WindowKey, gains);
        // Sent after ShowWindow, since the message is addressed to the reward window by key and
        // needs it to be there.
        UIManager.SendMessageToWindow(UI_Reward.WindowKey, WndMessaeID.UIReward_ButtonType, 0);
        UIManager.SendMessageToWindow(WindowKey, WndMessaeID.UIDailyTask_UpdateRewardState, info.GetRwardFlag);
        SoundsManager.PlayOnShot(SceneObject, RewardSound);
    }

    /// <summary>The backend's complete claimed set: every row's claimed state, and the claimable count.</summary>
    public void UpdateRewardFlags(ulong flags)
    {
        // Kept in the day's data too, so that a later ReflushUI gives the rows the same claimed
        // state.
        if (dailyTaskDatas != null) dailyTaskDatas.IsGetRewardFlag = flags;
        canClainRewardCount = 0;
        foreach (var row in listDailyItem)
            if (row.dailyTaskInformation != null && row.UpdateGetRewardState(RewardRules.IsTaskClaimed(row.dailyTaskInformation.IDMark, flags)))
                canClainRewardCount++;
        UpdateClaimAllButton();
    }

    /// <summary>The countdown to the next UTC midnight.</summary>
    public void UpdateShowTime()
    {
        if (text_nextUpdateTime == null) return;
        // Whole seconds, with the rest dropped: 59,999 ms counts as 59.
        long seconds = CommonTool.GetUTCToNextdayDeltaMillSecend() / 1000;
        text_nextUpdateTime.Text = LocalizationText.GetText(NextRefreshKey) + ":" + CommonTool.GetCountDownText(seconds);
    }

    protected override void Update()
    {
        // The day check and the countdown text run on every 30th frame only, about twice a second
        // at 60 frames per second. InitWindow fills the label itself, so it is not blank until
        // then.
        if (Time.FrameCount % 30 != 0) return;
        if (RewardRules.IsNewTaskDay(dayInYear, CommonTool.GetUTCMillSecondTime())) StartRoutine(DelayRequest(DayChangeDelay));
        UpdateShowTime();
    }

    /// <summary>The new day's tasks: noted at once (no second fetch starts meanwhile), asked for after the delay.</summary>
    private IEnumerator DelayRequest(float delay)
    {
        dayInYear = CommonTool.Clock.GetUtcNow().UtcDateTime.Date;
        yield return new WaitForSeconds(delay);
        // Counted before the request goes out, so it counts attempts, whatever the reply.
        DayFetches++;
        new HttpRequest_GetTodayDailyTask().DoRequest(bytes =>
        {
            var fresh = CommonTool.DeserializeProto<DailyTaskDatas>(bytes);
            if (fresh == null || IsDestroyed) return;
            dailyTaskDatas = fresh;
            Log.Info("daily tasks of the new day: " + CommonTool.GetJsonFromProto(fresh));
            // The day now comes from the data received, replacing the clock's date noted before
            // the wait, so Update compares against the tasks really shown.
            dayInYear = RewardRules.GetTaskDay(fresh.CreateTime);
            ReflushUI();
        });
    }

    // ---- templates ----

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_DailyTask>(w, parent, "UI_DailyTask", Fill));
        WindowTemplates.Register(world, RowKey, (w, parent) => ElementDailyTask.Build(w, parent));
    }

    /// <summary>
    /// Builds the controls and hands them to the window's properties, which the other methods check
    /// for null before use. The claim-all button gets no click handler here; UpdateClaimAllButton
    /// adds it.
    /// </summary>
    private static void Fill(UI_DailyTask wnd, RectTransform content)
    {
        EconomyArt.Shade(content);
        wnd.coinGroup = UICoinGroup.Create(content, coverUnder: true);
        var panel = EconomyArt.CentrePanel(content, "Panel", 1000f, 600f, -30f);
        EconomyArt.Title(panel.Rect, TitleKey);
        wnd.text_nextUpdateTime = UiFactory.Label(panel.Rect, "TextNextUpdateTime", "", 20f, new Color(0.85f, 0.88f, 0.95f), Align.MiddleLeft).Place(Anchors.TopLeft, 30f, -70f, 500f, 34f);
        var scroll = UiFactory.ScrollList(panel.Rect, "Scroll", new Color(0f, 0f, 0f, 0.2f), 0f);
        scroll.Rect.Stretch(20f, 20f, 110f, 90f);
        wnd.rt_rootContent = scroll.Content;
        wnd.buttonClaimAll = EconomyArt.Button(panel.Rect, "ButtonClaimAll", ClaimAllKey, Anchors.Bottom, new Vector2(0f, 20f), new Vector2(260f, 56f), EconomyArt.Green);
        wnd.ButtonResetTest = UiFactory.Button(panel.Rect, "ButtonResetTest", "Reset", 20f).Place(Anchors.BottomRight, -20f, 24f, 120f, 48f);
        wnd.button_back = EconomyArt.CloseButton(panel.Rect, "ButtonBack");
    }
}

/// <summary>One task row: name, description, progress over target, its reward icons and its claim or go-to button.</summary>
public sealed class ElementDailyTask : Component
{
    public const string ClaimKey = "DailyTask_Claim";
    public const string GoKey = "GOTO";
    public const string ClaimedKey = "DailyTask_Claimed";

    public Label? textName { get; set; }
    public Label? textDescription { get; set; }
    public RichLabel? text_remainCount { get; set; }
    public SceneObject? text_hadGetReward { get; set; }
    public Button? button_get { get; set; }
    public Button? button_goto { get; set; }
    public RectTransform? go_rootReward { get; set; }

    /// <summary>The progress shown (capped at the target).</summary>
    public ulong currentCountTMP { get; private set; }

    /// <summary>
    /// Set only by Init. UpdateGetRewardState relies on this stored value, so new progress needs
    /// another Init before it can make a task claimable.
    /// </summary>
    public bool isFinishedTask { get; private set; }
    public bool isGotReward { get; private set; }
    public bool isCanGetReward { get; private set; }
    public DailyTaskInformation? dailyTaskInformation { get; private set; }

    /// <summary>
    /// Init can run again on the same row; this keeps each button at one listener, so a click makes
    /// one claim.
    /// </summary>
    private bool _wired;

    /// <summary>Fills the row; true when the task can be claimed.</summary>
    public bool Init(DailyTaskInformation row, DailyTaskDatas data)
    {
        dailyTaskInformation = row;
        if (textName != null) textName.Text = LocalizationText.GetText(row.NameKey);
        if (textDescription != null) textDescription.Text = LocalizationText.GetText(row.DescriKey);
        ulong count = RewardRules.GetTaskCounter(data, row.SqlKey);
        isFinishedTask = RewardRules.IsTaskFinished(count, row.TaskTarget);
        isGotReward = RewardRules.IsTaskClaimed(row.IDMark, data.IsGetRewardFlag);
        isCanGetReward = false;
        currentCountTMP = RewardRules.GetTaskProgress(count, row.TaskTarget);
        // With a target of 5, a count of 3 shows a red 3 and a count of 7 a white 5, each followed
        // by /5.
        if (text_remainCount != null)
            text_remainCount.Text = (isFinishedTask ? "<color=white>" : "<color=red>") + EconomyArt.Number(currentCountTMP) + "</color>/" + EconomyArt.Number(row.TaskTarget);
        text_hadGetReward?.SetActive(isGotReward);
        // The claimed label and the two buttons share one spot on the row, so at most one may be
        // visible. Claimed is tested first, because a claimed task is normally finished as well
        // and would otherwise offer its button again.
        if (isGotReward)
        {
            button_goto?.SceneObject.SetActive(false);
            button_get?.SceneObject.SetActive(false);
        }
        else if (isFinishedTask)
        {
            button_goto?.SceneObject.SetActive(false);
            isCanGetReward = true;
            button_get?.SceneObject.SetActive(true);
        }
        else
        {
            // Only the value 1 shows the go-to button; with any other, an unfinished task has no
            // button.
            button_goto?.SceneObject.SetActive(row.IsShowGoto == 1);
            button_get?.SceneObject.SetActive(false);
        }
        if (!_wired)
        {
            _wired = true;
            button_goto?.OnClick.AddListener(OnGoto);
            button_get?.OnClick.AddListener(OnClaim);
        }
        if (go_rootReward != null)
        {
            // Clears the icons of an earlier Init, which would otherwise stay beside the new ones.
            CommonTool.DestroyAllChildGameObjects(go_rootReward.SceneObject);
            foreach (var reward in row.Rewards)
            {
                var o = WindowTemplates.Instantiate(World, ElementRewardItemCommon.DailyIconKey, go_rootReward.SceneObject);
                o?.GetComponent<ElementRewardItemCommon>()?.Init(ExcelAssetsManager.GetLootBoxInfo(EconomyArt.Number(reward.rewardType)), reward.ammount);
            }
        }
        return isFinishedTask && !isGotReward;
    }

    /// <summary>Takes the claimed state; true when the task can be claimed afterwards.</summary>
    public bool UpdateGetRewardState(bool claimed)
    {
        text_hadGetReward?.SetActive(claimed);
        if (claimed != isGotReward)
        {
            isGotReward = claimed;
            if (claimed)
            {
                button_goto?.SceneObject.SetActive(false);
                button_get?.SceneObject.SetActive(false);
            }
        }
        isCanGetReward = isFinishedTask && !isGotReward;
        return isCanGetReward;
    }

    /// <summary>
    /// Sends the claim without changing the row. The claimed state comes back through the window:
    /// its ShowGotReward message leads to CallBackGetReward, and the flags from there to
    /// UpdateGetRewardState.
    /// </summary>
    private void OnClaim()
    {
        SoundsManager.PlayButtonSound();
        // Held in a local so that the reply is logged under the task that was clicked, even if the
        // row has been given another one meanwhile.
        var row = dailyTaskInformation;
        if (row == null) return;
        new HttpRequest_GetTodayDailyTaskReward(RewardRules.GetTaskMark(row.IDMark)).DoRequest(bytes =>
        {
            GameAnalytics.LogEvent("getDailyTask", row.SqlKey);
            var info = CommonTool.DeserializeProto<DailyGerRewardInfo>(bytes);
            if (info != null) UIManager.SendMessageToWindow(UI_DailyTask.WindowKey, WndMessaeID.UIDailyTask_ShowGotReward, info);
        });
    }

    private void OnGoto()
    {
        SoundsManager.PlayButtonSound();
        // The marks are powers of two, one for each task. A row without a task gives 0, which
        // matches no case, so nothing is opened, though the closing step below still runs.
        switch (dailyTaskInformation?.IDMark ?? 0)
        {
            case 1:
                EconomyNavigation.ToSignIn();
                break;
            case 2 or 32 or 64:
                EconomyNavigation.ToOfflineMatch();
                break;
            case 4 or 8 or 16:
                EconomyNavigation.ToOnlineQuickMatch();
                break;
            case 128:
                UIGetItemFrom.CallOnShowLuckSpin();
                break;
            case 256:
                UIManager.ShowWindow(UIPurchase.WindowKey);
                break;
        }
        // Checked after the navigation, so the close message goes out only if the window is still
        // live. With no UIManager instance the comparison is false and nothing is sent.
        if (UIManager.Instance?.TryGetLive(UI_DailyTask.WindowKey, out _) == true)
            UIManager.SendMessageToWindow(UI_DailyTask.WindowKey, WndMessaeID.UICommon_DestroyItSelf);
    }

    internal static SceneObject Build(World world, SceneObject? parent)
    {
        var o = world.CreateObject("ElementDailyTask", parent);
        var rt = o.AddComponent<RectTransform>();
        // ReflushUI reads this height to size the scroll content, and the layout element below
        // repeats it. Change both together, or the content height will no longer match the rows.
        rt.SizeDelta = new Vector2(940f, 96f);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 96f;
        var bg = UiFactory.Image(rt, "BG", EconomyArt.PanelLight);
        bg.Rect.Stretch(6f, 6f, 4f, 4f);
        var row = o.AddComponent<ElementDailyTask>();
        row.textName = UiFactory.Label(rt, "TextName", "", 26f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 24f, -10f, 420f, 38f);
        row.textDescription = UiFactory.Label(rt, "TextDescription", "", 18f, new Color(0.8f, 0.84f, 0.92f), Align.MiddleLeft).Place(Anchors.TopLeft, 24f, -50f, 420f, 34f);
        row.text_remainCount = UiFactory.RichLabel(rt, "TextRemainCount", "", 26f, Color.White).Place(Anchors.Left, 460f, 0f, 100f, 40f);
        var rewards = UiFactory.Create(rt, "RootReward").Place(Anchors.Left, new Vector2(570f, 0f), new Vector2(190f, 80f));
        var layout = rewards.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = Align.MiddleLeft;
        layout.ControlChildCrossSize = false;
        row.go_rootReward = rewards;
        row.button_get = EconomyArt.Button(rt, "ButtonGet", ClaimKey, Anchors.Right, new Vector2(-20f, 0f), new Vector2(150f, 54f), EconomyArt.Green);
        // Same anchor, offset and size as the claim button above; Init decides which of them is
        // shown.
        row.button_goto = EconomyArt.Button(rt, "ButtonGoto", GoKey, Anchors.Right, new Vector2(-20f, 0f), new Vector2(150f, 54f));
        var claimed = UiFactory.Label(rt, "TextHadGetReward", ClaimedKey, 24f, EconomyArt.Gold).Place(Anchors.Right, -20f, 0f, 150f, 54f);
        LocalizationText.Attach(claimed.SceneObject, ClaimedKey);
        row.text_hadGetReward = claimed.SceneObject;
        claimed.SceneObject.SetActive(false);
        return o;
    }
}
