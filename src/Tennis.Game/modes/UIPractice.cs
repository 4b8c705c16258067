/*
 * Drives the practice screen for both free hitting and the tutorial. RegisterTemplate supplies the
 * builder that creates the controls and assigns them to the window; InitWindow then chooses the
 * mode and hooks up the drop-down and pause button. After that, state arrives through
 * OnWindowMessage, which passes it to small private helpers, while Update polls the practice
 * manager for the return count. Task progress goes to ElementPracticeItem rows, which count and
 * draw themselves, and the window runs a stored callback once they are all full. The tutorial flag
 * is shared by these paths and decides whether a stroke kind is saved to GameSettings.
 */
using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The practice window: the player's head and super-shot gauge, the ball machine's stroke-kind
/// drop-down, the returns so far and pause. It also carries the hitting tutorial's content panel, mask
/// and task counters, and shows serve training's level, hits and balls left.
/// </summary>
public sealed class UIPractice : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIPractice.prefab";
    public const string QuitConfirmKey = "QuitPracticeConfirm";
    /// <summary>
    /// A position in this list is cast straight to TennisMachineShootType by the drop-down, and
    /// ApplyShootType turns the kind back into a position. The order must therefore follow the
    /// numeric values of that enum.
    /// </summary>
    public static readonly IReadOnlyList<string> ShootTypeKeys = ["Mixed", "LobBall", "TopSpinBall", "FlatBall", "SliceBall"];

    /// <summary>
    /// The controls are nullable because the builder in RegisterTemplate assigns them only after
    /// the window object exists, so the methods here test each one before use.
    /// </summary>
    public ElementTeamMatchInfo? redTeamMatch { get; set; }
    public Button? button_pause { get; set; }
    public Dropdown? dropDownShootType { get; set; }
    public TennisMachineShootType currentMachineShootType { get; private set; }
    public Label? text_time { get; set; }
    public Label? text_returns { get; set; }
    public Label? text_training { get; set; }
    public Label? text_trainingLevel { get; set; }
    public SceneObject? rt_rootTutorial { get; set; }
    public RectTransform? rt_rootContent { get; set; }
    public Label? text_content { get; set; }
    public Button? buttonContinue { get; set; }
    public SceneObject? go_rootMask { get; set; }
    /// <summary>
    /// Starts as an empty array rather than null, so loops over the rows simply do nothing until
    /// the builder has filled it.
    /// </summary>
    public ElementPracticeItem[] elementPracticeItems { get; set; } = Array.Empty<ElementPracticeItem>();
    /// <summary>
    /// Set from the first init argument and cleared by UIPractice_TutorialEnd. While it is true,
    /// ApplyShootType leaves the saved stroke kind alone.
    /// </summary>
    public bool isCurrentTutorial { get; private set; }
    /// <summary>
    /// Runs at most once per registration: AddTask clears it before calling it.
    /// </summary>
    public Action? onCallBackFinishMask { get; private set; }

    /// <summary>The content template the panel shows now ("" when hidden).</summary>
    public string CurrentContent { get; private set; } = "";

    /// <summary>
    /// Hits and balls arrive in separate messages but share one label, so the latest value of each
    /// pair is kept and the whole line is rebuilt from all four.
    /// </summary>
    private int _hits, _hitsNeeded, _ballsLeft, _balls;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        // Must come before the drop-down setup, since ApplyShootType reads this flag to decide
        // whether to save.
        isCurrentTutorial = Arg(message, 0, false);
        go_rootMask?.SetActive(false);
        redTeamMatch?.SceneObject.SetActive(isCurrentTutorial);
        dropDownShootType?.SceneObject.SetActive(!isCurrentTutorial);
        HideContent();
        if (dropDownShootType != null)
        {
            dropDownShootType.ClearOptions();
            dropDownShootType.AddOptions(ShootTypeKeys.Select(LocalizationText.GetText));
            // Clearing first keeps a repeated InitWindow from stacking a second handler; the pause
            // button below is treated the same way.
            dropDownShootType.OnValueChanged.RemoveAllListeners();
            dropDownShootType.OnValueChanged.AddListener(v => ApplyShootType((TennisMachineShootType)v));
            // Free practice starts at slice every time; the tutorial keeps the saved kind.
            int start = isCurrentTutorial ? GameSettings.TennisMachineShootType : (int)TennisMachineShootType.SliceBall;
            // The value is set silently and the kind applied by the explicit call that follows, so
            // it is applied once, even if the drop-down already stood at this value. In free
            // practice that call also overwrites the saved kind with slice.
            dropDownShootType.SetValueWithoutNotify(start);
            ApplyShootType((TennisMachineShootType)start);
        }
        button_pause?.OnClick.RemoveAllListeners();
        button_pause?.OnClick.AddListener(OnClickPause);
        RegisterPause();
        text_training?.SceneObject.SetActive(false);
        text_trainingLevel?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Hands the pause button to the player's pause key (Escape, the pad's start button). Sent again once the
    /// practice player is in: the control window opens only with the court's player, after this window.
    /// </summary>
    private void RegisterPause()
    {
        // Goes through the button's own click event, so key and button share one handler, and
        // looks the button up at press time rather than at registration.
        Action pause = () => button_pause?.OnClick.Invoke();
        StartupWindows.Windows(World).SendMessageToWindow(ControlWindowKeys.Joystick, WndMessaeID.UIJoystick_RegisterPauseButton, pause);
    }

    /// <summary>
    /// Takes a kind from the drop-down, InitWindow or the end of the tutorial, and keeps the
    /// property, saved setting and caption in step.
    /// </summary>
    public void ApplyShootType(TennisMachineShootType type)
    {
        currentMachineShootType = type;
        if (!isCurrentTutorial) GameSettings.TennisMachineShootType = (int)type;
        // Only the caption lookup is clamped; the stored kind stays as given. With five keys, a
        // value of 7 would show the caption at index 4, and -1 the one at index 0.
        if (dropDownShootType?.CaptionText is { } caption) caption.Text = LocalizationText.GetText(ShootTypeKeys[Math.Clamp((int)type, 0, ShootTypeKeys.Count - 1)]);
    }

    /// <summary>Escape pauses like the pause button: the box that asks whether to leave the practice.</summary>
    public override void OnEscape()
    {
        // A time scale of 0 means the game is already paused, so Escape does nothing then, nor
        // when the button is hidden or destroyed.
        if (button_pause is { IsDestroyed: false } b && b.SceneObject.ActiveInHierarchy && World.Time.TimeScale > 0f) b.OnClick.Invoke();
    }

    /// <summary>
    /// The last box shown, kept so that OnClickPause can tell whether it is still open.
    /// </summary>
    private MessageBox? _pauseBox;

    public void OnClickPause()
    {
        // Escape reaches both this window and the player's pause: one box, and the box answers the next press.
        if (_pauseBox is { IsOpen: true }) return;
        SoundsManager.PlayButtonSound();
        // Held in a local so that both button callbacks act on the world that was paused, without
        // going back to the window when they run.
        var world = World;
        // Time stops before the box appears; button 1 sets the scale back to 1, and button 0 hands
        // over to QuitToMenu.
        CommonTool.SetTimeScale(world, 0f);
        _pauseBox = MessageBox.ShowMessageBox(QuitConfirmKey, 2)?
            .SetButtonEvent(0, () => TennisHitPracticeManager.QuitToMenu(world), true)
            .SetButtonEvent(1, () => CommonTool.SetTimeScale(world, 1f), true);
    }

    protected override void Update()
    {
        // Without a practice manager the label keeps its last text.
        if (text_returns != null && TennisHitPracticeManager.Instance is { } p)
            text_returns.Text = LocalizationText.GetText("RETURNS") + "  " + p.Returns.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Arguments are read by position, with the last parameter of Arg as the fallback. No message
    /// yields a result, so senders get null back.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UIMatch_ShowInterface:
                if (Arg(message, 0, false)) RegisterPause();
                break;
            case WndMessaeID.UIMatch_SetPlayerID:
                if (redTeamMatch != null) redTeamMatch.playerID1 = Arg(message, 0, "");
                break;
            case WndMessaeID.UIMatch_UpdateSkillBar:
                redTeamMatch?.SetSkillValue(1, Arg(message, 0, 0f));
                break;
            case WndMessaeID.UIMatch_SetSkillMaxCount:
                // The values used here start at position 1; position 0 is not read, and the same
                // holds for the active count below.
                redTeamMatch?.SetPowerMaxCount(Arg(message, 1, ""), Arg(message, 2, 0));
                break;
            case WndMessaeID.UIMatch_SetSkillActiveCount:
                redTeamMatch?.SetCurrentPowerCount(Arg(message, 1, ""), Arg(message, 2, 0));
                break;
            case WndMessaeID.UIMatch_RefreshSyncTime:
                if (text_time != null) text_time.Text = Arg(message, 0, "");
                break;
            case WndMessaeID.UIMatch_ShowMessage1:
                ShowTrainingLevel(Arg(message, 0, ""));
                break;
            case WndMessaeID.UIPractice_RefreshHits:
                _hits = Arg(message, 0, 0);
                _hitsNeeded = Arg(message, 1, 0);
                ShowTraining();
                break;
            case WndMessaeID.UIPractice_RefreshRemaining:
                _ballsLeft = Arg(message, 0, 0);
                _balls = Arg(message, 1, 0);
                ShowTraining();
                break;
            case WndMessaeID.UIPractice_RefreshHead:
                // Only the first player is shown, so the second head and name are hidden; a null
                // or empty list changes nothing.
                if (Arg<IReadOnlyList<PlayerInfoScriptable>?>(message, 0, null) is { Count: > 0 } list && redTeamMatch != null)
                {
                    if (redTeamMatch.text_name1 != null) redTeamMatch.text_name1.Text = list[0].playerName;
                    redTeamMatch.rootHead2?.SetActive(false);
                    redTeamMatch.text_name2?.SceneObject.SetActive(false);
                }
                break;
            case WndMessaeID.UIPractice_TutorialContent:
                ShowContent(Arg(message, 0, ""), Arg(message, 1, false), Arg<Action?>(message, 2, null));
                break;
            case WndMessaeID.UIPractice_HideHighlightGuide:
                HideContent();
                break;
            case WndMessaeID.UIPractice_ShowPracticeTasks:
                go_rootMask?.SetActive(true);
                // Shows the rows without resetting them, so counts already made stay.
                foreach (var item in elementPracticeItems) item.SceneObject.SetActive(true);
                break;
            case WndMessaeID.UIPractice_TutorialTaskProgress:
                AddTask(Arg(message, 0, -1));
                break;
            case WndMessaeID.UIPractice_SetTaskFinishedEvent:
                // Checked only inside AddTask, so a callback registered after the rows are full
                // waits for the next valid progress message.
                onCallBackFinishMask = Arg<Action?>(message, 0, null);
                break;
            case WndMessaeID.UIPractice_TutorialEnd:
                // Has to be cleared before ApplyShootType below, otherwise the switch to slice
                // would not be saved as the free practice kind.
                isCurrentTutorial = false;
                go_rootMask?.SetActive(false);
                HideContent();
                foreach (var item in elementPracticeItems) item.SceneObject.SetActive(false);
                dropDownShootType?.SceneObject.SetActive(true);
                redTeamMatch?.SceneObject.SetActive(false);
                dropDownShootType?.SetValueWithoutNotify((int)TennisMachineShootType.SliceBall);
                ApplyShootType(TennisMachineShootType.SliceBall);
                break;
        }
        return null;
    }

    /// <summary>
    /// Builds a line such as "HITS 3/10    BALLS LEFT 12/20", with the words localized. If only one
    /// of the two messages has arrived, the other pair reads 0/0. The label is hidden by InitWindow
    /// and first appears here.
    /// </summary>
    private void ShowTraining()
    {
        if (text_training == null) return;
        text_training.SceneObject.SetActive(true);
        text_training.Text = LocalizationText.GetText("HITS") + " " + _hits.ToString(CultureInfo.InvariantCulture) + "/" + _hitsNeeded.ToString(CultureInfo.InvariantCulture)
            + "    " + LocalizationText.GetText("BALLS LEFT") + " " + _ballsLeft.ToString(CultureInfo.InvariantCulture) + "/" + _balls.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowTrainingLevel(string text)
    {
        if (text_trainingLevel == null) return;
        text_trainingLevel.SceneObject.SetActive(true);
        // "Level3" becomes the localized word for LEVEL, a space and "3"; any other text is
        // treated as a localization key. The match is case-sensitive.
        text_trainingLevel.Text = text.StartsWith("Level", StringComparison.Ordinal)
            ? LocalizationText.GetText("LEVEL") + " " + text["Level".Length..]
            : LocalizationText.GetText(text);
    }

    /// <summary>
    /// Opens the panel for one tutorial step. Pressing Continue does not close it: it stays until
    /// HideContent runs or another step replaces its text.
    /// </summary>
    private void ShowContent(string template, bool showContinue, Action? onContinue)
    {
        CurrentContent = template;
        rt_rootTutorial?.SetActive(true);
        rt_rootContent?.SceneObject.SetActive(true);
        if (text_content != null) LocalizationText.SetText(text_content, LocalizationText.GetText(ContentKey(template)));
        buttonContinue?.SceneObject.SetActive(showContinue);
        // Drops the previous step's callback, so that one press cannot run both the old and the
        // new action.
        buttonContinue?.OnClick.RemoveAllListeners();
        if (showContinue && onContinue != null) buttonContinue?.OnClick.AddListener(() => StartRoutine(ContinueAfter(onContinue)));
    }

    private System.Collections.IEnumerator ContinueAfter(Action action)
    {
        // Unhooked before the wait, so a second press during the 0.3 seconds cannot start the
        // action again.
        buttonContinue?.OnClick.RemoveAllListeners();
        // Counted in real time, so a time scale of 0 does not hold it up.
        yield return new WaitForSecondsRealtime(0.3f);
        action();
    }

    /// <summary>The text key of a content template: "…/ElementPracticeTutorial1_2.prefab" shows "PracticeTutorial1_2".</summary>
    public static string ContentKey(string template) => Path.GetFileNameWithoutExtension(template).Replace("Element", "", StringComparison.Ordinal);

    private void HideContent()
    {
        CurrentContent = "";
        rt_rootTutorial?.SetActive(false);
        rt_rootContent?.SceneObject.SetActive(false);
        buttonContinue?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Adds one to a row and finishes the task stage when every row is full. The fallback index of
    /// -1 from a message without an argument is rejected here, as is any index past the last row.
    /// </summary>
    private void AddTask(int index)
    {
        if (index < 0 || index >= elementPracticeItems.Length) return;
        elementPracticeItems[index].AddCount();
        if (elementPracticeItems.All(i => i.isFinished) && onCallBackFinishMask is { } finish)
        {
            // Cleared before the call, so that a callback registered from within finish is not
            // wiped out afterwards.
            onCallBackFinishMask = null;
            finish();
        }
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIPractice>(w, parent, "UIPractice", (wnd, content) =>
        {
            wnd.redTeamMatch = ElementTeamMatchInfo.Build(content, "RedTeamMatch", true);
            wnd.redTeamMatch.SetSingles(true);
            wnd.button_pause = MenuLook.KeyButton(content, "ButtonPause", "PAUSE", MenuLook.CardLight, 22f).Place(Anchors.TopRight, -20f, -20f, 140f, 56f);
            // The raw keys serve only as initial options; InitWindow replaces them with localized
            // text.
            wnd.dropDownShootType = UiFactory.Dropdown(content, "DropDownShootType", ShootTypeKeys).Place(Anchors.TopLeft, 20f, -20f, 260f, 50f);
            var returns = UiFactory.Image(content, "Returns", UIMatch.Backing).Place(Anchors.Top, 0f, -20f, 300f, 50f);
            wnd.text_returns = MenuLook.PlainLabel(returns.Rect, "Text", 28f, MenuLook.Accent).Stretch();
            wnd.text_time = MenuLook.PlainLabel(content, "Time", 20f, Color.White).Place(Anchors.TopRight, -180f, -30f, 160f, 40f);
            wnd.text_trainingLevel = MenuLook.PlainLabel(content, "TrainingLevel", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -90f, 600f, 56f);
            wnd.text_training = MenuLook.PlainLabel(content, "Training", 26f, Color.White).Place(Anchors.Top, 0f, -150f, 700f, 40f);
            var mask = UiFactory.Image(content, "Mask", new Color(0f, 0f, 0f, 0.55f)).Stretch();
            wnd.go_rootMask = mask.SceneObject;
            var tutorial = UiFactory.Create(content, "RootTutorial");
            tutorial.Stretch(0f, 0f, 0f, 0f);
            wnd.rt_rootTutorial = tutorial.SceneObject;
            var panel = MenuLook.CardPanel(content, "RootContent", new System.Numerics.Vector2(760f, 260f), new Color(0.1f, 0.13f, 0.22f, 0.96f));
            wnd.rt_rootContent = panel;
            wnd.text_content = MenuLook.PlainLabel(panel, "Text", 28f, Color.White).Place(Anchors.Top, 0f, -20f, 700f, 150f);
            wnd.buttonContinue = MenuLook.KeyButton(panel, "ButtonContinue", "CONTINUE", MenuLook.GroupButton, 24f).Place(Anchors.Bottom, 0f, 16f, 240f, 64f);
            // The position in this array is the index sent with UIPractice_TutorialTaskProgress,
            // and the number passed to Build must match it because it sets the row's place on
            // screen. With totals of 3, 2 and 2, it takes seven counted messages to fill all the
            // rows.
            wnd.elementPracticeItems =
            [
                ElementPracticeItem.Build(content, 0, "PracticeTaskPower", 3),
                ElementPracticeItem.Build(content, 1, "PracticeTaskPerfect", 2),
                ElementPracticeItem.Build(content, 2, "PracticeTaskTarget", 2),
            ];
            // Rows stay hidden until UIPractice_ShowPracticeTasks arrives.
            foreach (var item in wnd.elementPracticeItems) item.SceneObject.SetActive(false);
        }));
}

/// <summary>One task counter of the hitting tutorial: its text with "current/total" coloured, and a check mark when full.</summary>
public sealed class ElementPracticeItem : Component
{
    public Label? text_content { get; set; }
    public SceneObject? go_checkOff { get; set; }
    public SceneObject? go_checkOn { get; set; }
    public string str_contentKey { get; set; } = "";
    public int allCount { get; set; }
    public int currentCount { get; private set; }
    public bool isFinished { get; private set; }

    /// <summary>
    /// Build assigns the key, total and labels after adding the component, so the first draw is
    /// left to Start.
    /// </summary>
    protected override void Start() => Refresh();

    /// <summary>One more done, never past the total.</summary>
    public void AddCount()
    {
        // With a total of 3, a fourth call leaves the count at 3 and only redraws.
        if (currentCount < allCount) currentCount++;
        Refresh();
    }

    public void Refresh()
    {
        // Equality is enough because AddCount stops at the total. A total of 0 counts as finished
        // from the first refresh.
        isFinished = currentCount == allCount;
        // One of three gives a red "1" followed by a green "/3"; at three of three the whole text
        // is green.
        string counts = (isFinished ? "<color=#00ff00>" : "<color=red>") + currentCount.ToString(CultureInfo.InvariantCulture) + "</color><color=#00ff00>/"
            + allCount.ToString(CultureInfo.InvariantCulture) + "</color>";
        // The localized text is a format string and needs a {0} where the counts go; stray braces
        // in a translation would make string.Format throw.
        if (text_content != null) LocalizationText.SetText(text_content, string.Format(CultureInfo.InvariantCulture, LocalizationText.GetText(str_contentKey), counts));
        go_checkOn?.SetActive(isFinished);
        go_checkOff?.SetActive(!isFinished);
    }

    /// <summary>
    /// Creates one row and fills in its component. Rows are 60 apart and 52 high: indexes 0, 1 and
    /// 2 land at 60, 0 and -60, which leaves a gap of 8 between them.
    /// </summary>
    public static ElementPracticeItem Build(RectTransform parent, int i, string key, int total)
    {
        var row = UiFactory.Image(parent, "ElementPracticeItem" + i, UIMatch.Backing).Place(Anchors.Left, 20f, 60f - i * 60f, 520f, 52f);
        var e = row.SceneObject.AddComponent<ElementPracticeItem>();
        e.str_contentKey = key;
        e.allCount = total;
        e.text_content = MenuLook.PlainLabel(row.Rect, "Text", 22f, Color.White, Align.MiddleLeft).Place(Anchors.Left, 52f, 0f, 460f, 48f);
        // Both marks occupy the same spot, and Refresh shows exactly one of them.
        e.go_checkOff = UiFactory.Image(row.Rect, "CheckOff", new Color(0.4f, 0.4f, 0.4f)).Place(Anchors.Left, 12f, 0f, 28f, 28f).SceneObject;
        e.go_checkOn = UiFactory.Image(row.Rect, "CheckOn", new Color(0.2f, 0.9f, 0.3f)).Place(Anchors.Left, 12f, 0f, 28f, 28f).SceneObject;
        return e;
    }
}
