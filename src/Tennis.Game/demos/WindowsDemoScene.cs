/*
 * Shows the window framework in a scene built wholly from code. Build registers a template for
 * each of two window keys, then creates a sequence component whose routine opens the loading
 * window, waits, closes it, and opens the main window, the pop-up and a message box in that order.
 * Windows are opened and messaged by key through UIManager, so the key constants tie registration,
 * opening and messages together. A window class does not lay itself out: its static Fill receives
 * the instance and its content rectangle, and stores the controls it makes in that instance's
 * fields for later methods to use.
 */
using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// A scene that shows the window framework at work (option --scene windows-demo): the loading window
/// with its progress bar first, then a window with a carousel, switches and a counter, a pop-up with
/// tabs over it and a message box in front of both. The sequence counts frames, so a screenshot at a
/// given frame always shows the same step. The window's buttons open each part again.
/// </summary>
public static class WindowsDemoScene
{
    public const string Name = "windows-demo";
    public const string DemoWindowKey = "NoBundle/UI/UIWindowsDemo";
    public const string DemoPopKey = "NoBundle/UI/PopWindowsDemo";

    /// <summary>Frames the loading window shows before the other windows open.</summary>
    public const int LoadingFrames = 70;

    /// <summary>The files the loading window counts through.</summary>
    public const int LoadingSteps = 12;

    /// <summary>The box the sequence opens over the windows.</summary>
    public const string BoxKey = "QuitMatchConfirm";

    public static readonly Color WindowBackground = new(0.11f, 0.3f, 0.22f);

    /// <summary>
    /// Stores only a builder under the scene's name; the objects come into being when that builder
    /// is run.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    /// <summary>
    /// Order matters: the templates are registered before the sequence object is created, because
    /// the sequence opens both windows by those keys.
    /// </summary>
    public static void Build(World world)
    {
        // The table store loads the sheets once per world; a second component loads nothing.
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        // The pattern matches an empty slot as well as a destroyed manager, so a new one is
        // created in both cases and a live one is kept.
        if (WorldSlot<MusicSoundManager>.In(world) is not { IsDestroyed: false }) MusicSoundManager.Create(world);
        WindowTemplates.Register(world, DemoWindowKey, (w, parent) => WindowTemplates.Build<UIWindowsDemo>(w, parent, "UIWindowsDemo", UIWindowsDemo.Fill));
        WindowTemplates.Register(world, DemoPopKey, (w, parent) => WindowTemplates.Build<PopWindowsDemo>(w, parent, "PopWindowsDemo", PopWindowsDemo.Fill));
        world.CreateObject<WindowsDemoSequence>("WindowsDemo");
    }
}

/// <summary>Runs the demo's steps by frame count.</summary>
public sealed class WindowsDemoSequence : Component
{
    protected override void Start() => StartRoutine(Run());

    /// <summary>
    /// Opens the windows one after another once the loading time has passed. The string given to
    /// the main window reaches its InitWindow as the first message item and becomes the title; the
    /// pop-up gets null and ignores its message.
    /// </summary>
    private IEnumerator Run()
    {
        ShowLoading();
        yield return new WaitForFrames(WindowsDemoScene.LoadingFrames);
        UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_DestroyItSelf);
        UIManager.ShowWindow(WindowsDemoScene.DemoWindowKey, "Window framework");
        UIManager.ShowWindow(WindowsDemoScene.DemoPopKey, null, Enum_WindowType.PopWindow);
        MessageBox.ShowMessageBox(WindowsDemoScene.BoxKey, 2);
        MusicSoundManager.PlayMusic(false);
    }

    /// <summary>Opens the loading window as at start-up and counts its progress bar through the steps.</summary>
    public static void ShowLoading()
    {
        // The progress routine is started on the loading window itself, so it needs that window to
        // exist; when none is returned, no progress is counted.
        var loading = UIManager.ShowWindow(UILoading.WindowKey);
        loading?.StartRoutine(Progress());
    }

    /// <summary>
    /// Takes 2 + 12 × 4 = 50 frames, which fits in the 70 frames the loading window stays open.
    /// Raising LoadingSteps to 18 would need 74 and outlast it.
    /// </summary>
    private static IEnumerator Progress()
    {
        yield return new WaitForFrames(2);
        UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_ShowLoadingText, false);
        UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_ShowProgressBar, true);
        for (int i = 1; i <= WindowsDemoScene.LoadingSteps; i++)
        {
            // The cast keeps the fraction: step 3 of 12 gives 0.25, where integer division would
            // give 0 until the last step. Counting from 1 lets the last step reach exactly 1.
            UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_RefreshProgressValue, i / (float)WindowsDemoScene.LoadingSteps);
            UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_RefreshProgressText,
                KeyText.Of(i) + "/" + KeyText.Of(WindowsDemoScene.LoadingSteps));
            yield return new WaitForFrames(4);
        }
    }
}

/// <summary>The demo's main window: a court carousel, the sound switches, a counter and buttons that open each part.</summary>
public sealed class UIWindowsDemo : WndBase
{
    private Label? _title;
    private Label? _status;
    private Label? _score;
    /// <summary>
    /// Running total behind the score label, kept so that the next count-up starts where the last
    /// one ended.
    /// </summary>
    private long _points;

    public DemoCourtCarousel? carousel { get; private set; }

    /// <summary>
    /// Reacts to the language refresh only; every message, handled or not, is answered with null.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UIAll_RefreshLanguage) UpdateUIForLanguageChange();
        return null;
    }

    public override void InitWindow(object?[] message)
    {
        // The title changes only when the first message item is a string; otherwise the label
        // keeps the text it had.
        if (_title != null && message.Length > 0 && message[0] is string title) LocalizationText.SetText(_title, title);
        // Counts up from the old total, so the field is raised only afterwards: the first call
        // runs from 0 to 1250, the second from 1250 to 2500.
        TextAnim.PlayTextAnim(_score, _points, _points + 1250, 1.5f);
        _points += 1250;
    }

    public override void OnSelect() { }

    protected override void Start()
    {
        // These names are also the keys of the carousel's surface colours; a name without an entry
        // there gets a grey card.
        var courts = new List<object> { "Hard", "Grass", "Clay", "Indoor", "Night" };
        carousel?.InitAllItems(courts, 0);
        carousel?.SetCallBackChoiceChange((item, _) => Say("Court: " + item));
        PlayAnimPopOut();
    }

    private void Say(string text)
    {
        if (_status != null) _status.Text = text;
    }

    internal static void Fill(UIWindowsDemo w, RectTransform content)
    {
        UiFactory.Panel(content, "Background", WindowsDemoScene.WindowBackground);
        var header = UiFactory.Image(content, "Header", new Color(0.07f, 0.2f, 0.15f));
        // Both anchors lie on the top edge and span its width, so a width delta of 0 means as wide
        // as the parent, and the top pivot lets the 80 units of height hang down from the edge.
        header.Rect.AnchorMin = new Vector2(0f, 1f);
        header.Rect.AnchorMax = Vector2.One;
        header.Rect.Pivot = new Vector2(0.5f, 1f);
        header.Rect.SizeDelta = new Vector2(0f, 80f);
        header.Rect.AnchoredPosition = Vector2.Zero;
        w._title = UiFactory.Label(header.Rect, "Title", "", 34f, new Color(0.85f, 0.95f, 0.35f), Align.MiddleLeft).Place(Anchors.Left, 40, 0, 700, 60);
        w._score = UiFactory.Label(header.Rect, "Score", "0", 34f, Color.White, Align.MiddleRight).Place(Anchors.Right, -40, 0, 300, 60);
        w._status = UiFactory.Label(content, "Status", "Drag the courts, or use the arrows", 22f, new Color(0.8f, 0.88f, 0.85f), Align.MiddleLeft)
            .Place(Anchors.BottomLeft, 40, 16, 900, 36);

        w.carousel = DemoCourtCarousel.Create(content);

        var column = UiFactory.VerticalGroup(content, "Controls", spacing: 14);
        column.Place(Anchors.TopLeft, 40, -110, 320, 500);
        // The children bring their own widths, 300 for the switch rows and 240 for the buttons, so
        // the column must not impose one.
        column.ControlChildCrossSize = false;
        // Each entry pairs a caption with the getter and setter of its setting, so one loop body
        // builds both switches. The caption is also compared in the handler, so renaming "Music"
        // here means changing it there.
        foreach (var (label, read, write) in new (string, Func<bool>, Action<bool>)[]
        {
            ("Music", () => GameSettings.IsOpenMusic, v => GameSettings.IsOpenMusic = v),
            ("Sounds", () => GameSettings.IsOpenSounds, v => GameSettings.IsOpenSounds = v),
        })
        {
            var row = UiFactory.Create(column.Rect, label + "Row");
            row.SizeDelta = new Vector2(300f, 48f);
            UiFactory.Label(row, "Label", label, 24f, UiTheme.Text, Align.MiddleLeft).Place(Anchors.Left, 0, 0, 180, 44);
            var toggle = ToggleEX.Create(row, label + "Switch").Place(Anchors.Right, 0, 0, 96, 44);
            // The stored value is set before the handler is attached, so showing the current state
            // does not run the handler below.
            toggle.Init(read());
            toggle.SetEventOnValueChange(v =>
            {
                write(v);
                if (label == "Music")
                {
                    // Switching on starts music only when none is playing, so a running track is
                    // not started again.
                    if (v && !MusicSoundManager.IsPlaying()) MusicSoundManager.PlayMusic(false);
                    else if (!v) MusicSoundManager.StopMusic();
                }
                w.Say(label + (v ? " on" : " off"));
            });
        }
        // Matched to the captions below by position; the loop runs over the captions, so a caption
        // without an action would fail with an index out of range.
        Action[] actions =
        {
            () => UIManager.ShowWindow(WindowsDemoScene.DemoPopKey, null, Enum_WindowType.PopWindow),
            () => MessageBox.ShowMessageBox(WindowsDemoScene.BoxKey, 2)?.SetButtonEvent(0, () => w.Say("Confirmed"), true),
            () => MessageBox.ShowNoticeBox("A notice shows its text exactly as written: <b>no markup</b>.\\n", 1),
            () =>
            {
                WindowsDemoSequence.ShowLoading();
                w.StartRoutine(CloseLoadingLater());
            },
            () => UIManager.Instance?.ShowIndicate(2f, () => w.Say("Busy indicator timed out")),
        };
        string[] captions = { "Pop-up", "Message box", "Notice", "Loading", "Busy 2 s" };
        for (int i = 0; i < captions.Length; i++)
        {
            // The copy is needed because all the click handlers would share the loop variable: by
            // the time of a click it would be 5, past the end of the array.
            var act = actions[i];
            var b = UiFactory.Button(column.Rect, captions[i].Replace(" ", ""), captions[i], 22f);
            b.Rect.SizeDelta = new Vector2(240f, 50f);
            b.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                act();
            });
        }
    }

    /// <summary>
    /// Runs on the main window and closes the loading window after the same 70 frames as the
    /// opening sequence, leaving the 50-frame progress count time to finish.
    /// </summary>
    private static IEnumerator CloseLoadingLater()
    {
        yield return new WaitForFrames(WindowsDemoScene.LoadingFrames);
        UIManager.SendMessageToWindow(UILoading.WindowKey, WndMessaeID.UILoading_DestroyItSelf);
    }
}

/// <summary>The demo's pop-up: three tabs, a breathing badge and a close button.</summary>
public sealed class PopWindowsDemo : WndBase
{
    /// <summary>
    /// Filled once per tab by Fill and walked by Open to switch the others off.
    /// </summary>
    private readonly List<ElementButtonTap> _tabs = new();
    private Label? _page;

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message)
    {
        PlayAnimPopOut();
        PlayPopUpSound();
    }

    public override void OnSelect() { }

    private void Open(ElementButtonTap tab, string page)
    {
        // Compares by identity, so the chosen tab opens and the others close in the same pass.
        foreach (var t in _tabs) t.SetIsOpen(t == tab);
        if (_page != null) _page.Text = page;
    }

    internal static void Fill(PopWindowsDemo w, RectTransform content)
    {
        var panel = UiFactory.Image(content, "Panel", new Color(0.18f, 0.22f, 0.34f)).Place(Anchors.Right, new Vector2(-30f, 10f), new Vector2(380f, 400f));
        UiFactory.Label(panel.Rect, "Title", "Pop-up", 30f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 24, -16, 250, 48);
        var row = UiFactory.HorizontalGroup(panel.Rect, "Tabs", spacing: 8);
        row.Place(Anchors.TopLeft, 20, -80, 340, 48);
        row.ControlChildCrossSize = true;
        string[] names = { "Daily", "Weekly", "Season" };
        foreach (var name in names)
        {
            // Three buttons of 108 and two gaps of 8 add up to 340, the width of the row; another
            // tab needs new numbers.
            var b = UiFactory.Button(row.Rect, name, name, 20f).Preferred(width: 108);
            var open = UiFactory.Image(b.Rect, "Open", new Color(0.95f, 0.75f, 0.2f));
            // The marker strip lies over the button, so it is kept out of pointer hits and clicks
            // reach the button.
            open.RaycastTarget = false;
            open.Rect.AnchorMin = Vector2.Zero;
            open.Rect.AnchorMax = new Vector2(1f, 0f);
            open.Rect.Pivot = new Vector2(0.5f, 0f);
            open.Rect.SizeDelta = new Vector2(0f, 6f);
            open.Rect.AnchoredPosition = Vector2.Zero;
            var tab = b.SceneObject.AddComponent<ElementButtonTap>();
            tab.go_openTap = open.SceneObject;
            // The first tab starts open, which has to agree with the "Daily tasks" text the page
            // label starts with.
            tab.SetIsOpen(name == names[0]);
            string page = name + " tasks";
            // The tab and its page text are declared inside the loop, so each handler keeps its
            // own pair.
            tab.SetTapEvent(() => w.Open(tab, page));
            w._tabs.Add(tab);
        }
        w._page = UiFactory.Label(panel.Rect, "Page", "Daily tasks", 26f, UiTheme.Text).Place(Anchors.Center, 0, -10, 340, 60);
        var badge = UiFactory.Image(panel.Rect, "Badge", new Color(0.9f, 0.3f, 0.3f)).Place(Anchors.Bottom, 0, 90, 64, 64);
        badge.SceneObject.AddComponent<AutoScale>().isUnscaledDeltaTime = true;
        UiFactory.Label(badge.Rect, "New", "NEW", 18f, Color.White).Stretch();
        w.button_exit = UiFactory.Button(panel.Rect, "Close", "Close", 22f).Place(Anchors.Bottom, 0, 20, 200, 50);
    }
}

/// <summary>The demo's carousel of courts: each card shows a court's name on its surface colour.</summary>
public sealed class DemoCourtCarousel : SelectPickBase
{
    /// <summary>
    /// Lookup is case-sensitive: "Hard" finds its colour, "hard" does not.
    /// </summary>
    private static readonly Dictionary<string, Color> Surfaces = new(StringComparer.Ordinal)
    {
        ["Hard"] = new Color(0.22f, 0.42f, 0.68f),
        ["Grass"] = new Color(0.3f, 0.6f, 0.28f),
        ["Clay"] = new Color(0.78f, 0.42f, 0.25f),
        ["Indoor"] = new Color(0.35f, 0.3f, 0.55f),
        ["Night"] = new Color(0.15f, 0.2f, 0.35f),
    };

    /// <summary>
    /// Dresses one card for its data. Data that is null or not a string counts as an empty name,
    /// which gives the grey fallback and a blank label.
    /// </summary>
    public override void InitItem(SceneObject item, object data)
    {
        var name = data as string ?? "";
        if (item.GetComponent<Image>() is { } img) img.Color = Surfaces.GetValueOrDefault(name, new Color(0.5f, 0.5f, 0.5f));
        if (item.GetComponentInChildren<Label>() is { } label) label.Text = name;
    }

    public override void OnCallBackScale(float centerScale) { }

    private static RectTransform Card(RectTransform parent)
    {
        var card = UiFactory.Image(parent, "Card", new Color(0.5f, 0.5f, 0.5f)).Rect;
        card.SizeDelta = new Vector2(220f, 150f);
        var line = UiFactory.Image(card, "Line", new Color(0.96f, 0.96f, 0.96f));
        line.RaycastTarget = false;
        // Anchored at mid-width from 10% to 90% of the height: on a card 150 high the line is 120
        // tall and 4 wide.
        line.Rect.AnchorMin = new Vector2(0.5f, 0.1f);
        line.Rect.AnchorMax = new Vector2(0.5f, 0.9f);
        line.Rect.SizeDelta = new Vector2(4f, 0f);
        line.Rect.AnchoredPosition = Vector2.Zero;
        UiFactory.Label(card, "Name", "", 32f, Color.White).Stretch().RaycastTarget = false;
        return card;
    }

    /// <summary>
    /// Builds the area, sample card and arrows, then hands them to the component. The items
    /// themselves come later, when the window's Start passes the court names to InitAllItems, so
    /// these fields must be set by then.
    /// </summary>
    internal static DemoCourtCarousel Create(RectTransform parent)
    {
        var area = UiFactory.Create(parent, "Courts").Place(Anchors.Bottom, new Vector2(-25f, 56f), new Vector2(470f, 230f));
        area.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var sample = Card(area);
        var left = UiFactory.Button(area, "Left", "<", 30f).Place(Anchors.BottomLeft, 0, 0, 56, 44);
        var right = UiFactory.Button(area, "Right", ">", 30f).Place(Anchors.BottomRight, 0, 0, 56, 44);
        var c = area.SceneObject.AddComponent<DemoCourtCarousel>();
        c.go_SampleItem = sample.SceneObject;
        // The same method made the sample card above, so built cards and the sample share one
        // layout.
        c.itemBuilder = Card;
        c.buttonLeft = left;
        c.buttonRight = right;
        c.f_deltaPosX = 150f;
        return c;
    }
}
