/*
 * Checks window and message box services when the real UIManager answers them, then a whole
 * start-up against a local backend. The first class looks the services up through StartupWindows,
 * opens boxes and windows through the interfaces and compares the results with the manager's own
 * state. SampleContent gives it a template whose object carries content but no window component.
 * The second class sets the manager as both services, loads the launch scene and pumps the world
 * until the sign-in window is registered.
 */
using Tennis.Engine;
using Tennis.Game.Tests.Backend;
using Tennis.Server;

namespace Tennis.Game.Tests.Windows;

public sealed class StartupServicesTests : IDisposable
{
    private readonly WindowsScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test sees whichever service the world holds at that
    /// moment.
    /// </summary>
    private IMessageBoxService Boxes => StartupWindows.MessageBoxes(_s.World);
    private IWindowService Windows => StartupWindows.Windows(_s.World);

    [Fact]
    public void The_window_manager_replaces_the_headless_stand_in_but_not_services_set_on_purpose()
    {
        Assert.Same(_s.Ui, Windows);
        Assert.Same(_s.Ui, Boxes);

        var world = new World();
        try
        {
            var standIn = StartupWindows.Windows(world);
            Assert.IsType<HeadlessWindows>(standIn);
            _s.Ui.SceneObject.World.Shutdown();
            var ui = UIManager.Create(world);
            Assert.Same(ui, StartupWindows.Windows(world));
            Assert.Same(ui, StartupWindows.MessageBoxes(world));
        }
        finally
        {
            world.Shutdown();
        }

        var chosen = new World();
        try
        {
            var headless = new HeadlessWindows(chosen);
            chosen.SetService<IWindowService>(headless);
            chosen.SetService<IMessageBoxService>(headless);
            UIManager.Create(chosen);
            Assert.Same(headless, StartupWindows.Windows(chosen));
            Assert.Same(headless, StartupWindows.MessageBoxes(chosen));
        }
        finally
        {
            chosen.Shutdown();
        }
    }

    [Fact]
    public void Boxes_asked_for_through_the_service_are_real_boxes_that_report_their_state()
    {
        int retries = 0;
        var box = Boxes.ShowMessageBox("SessionExpired", 2)
            .SetButtonName(0, "RETRY")
            .SetButtonEvent(0, () => retries++, true);
        var notice = Boxes.ShowNoticeBox("Finals weekend", 1);
        var real = Assert.IsType<MessageBox>(box);
        // A button that was given no name answers with an empty string.
        Assert.Equal(("SessionExpired", false, 2, "RETRY", ""), (box.Content, box.IsNotice, box.ButtonCount, box.GetButtonName(0), box.GetButtonName(1)));
        Assert.Equal(("Finals weekend", true, 1), (notice.Content, notice.IsNotice, notice.ButtonCount));
        Assert.Equal(new[] { box, notice }, Boxes.OpenBoxes);
        Assert.True(Boxes.AnyOpen);

        // The notice in front covers the older box: it closes first.
        _s.StepSeconds(0.3f);
        // This click is aimed at the older box while the notice lies over it, so the retry action
        // must not run.
        _s.Click(real.button1!);
        Assert.Equal(0, retries);
        notice.Close();
        Assert.False(notice.IsOpen);
        // Close turns IsOpen false immediately, but the list of open boxes is only checked after
        // 0.4 seconds, which leaves time for the closing to finish.
        _s.StepSeconds(0.4f);
        Assert.Equal(new[] { box }, Boxes.OpenBoxes);
        Assert.True(Boxes.AnyOpen);

        _s.Click(real.button1!);
        Assert.Equal(1, retries);
        Assert.False(box.IsOpen);
        _s.StepSeconds(0.4f);
        Assert.Empty(Boxes.OpenBoxes);
        Assert.False(Boxes.AnyOpen);
    }

    [Fact]
    public void Without_a_box_template_the_service_answers_a_closed_box()
    {
        // The template now yields an object without a MessageBox. The service still returns a box
        // object, so chained calls and Close work for callers without a null check; it merely
        // reports itself closed and keeps its content text.
        _s.World.Templates.Register(MessageBox.MessageBoxKey, (w, parent) => w.CreateObject("Nothing", parent));
        var box = Boxes.ShowMessageBox("Hello", 1).SetButtonEvent(0, () => { }, true).SetButtonName(0, "OK");
        Assert.False(box.IsOpen);
        Assert.Equal("Hello", box.Content);
        box.Close();
    }

    private sealed class SampleContent : Component, IStartupWindowContent
    {
        public const string Key = "ToBundle/UI/UISampleContent";
        public object? Parameter { get; private set; }

        public void InitWindow(object? parameter) => Parameter = parameter;

        public object? OnWindowMessage(WndMessaeID id, object?[] payload) => null;

        /// <summary>
        /// The built object has a canvas and the content component but no window component. The
        /// manager has to supply the window itself, and the test below finds a StartupContentWindow
        /// under this key.
        /// </summary>
        public static void Register(World world) => world.Templates.Register(Key, (w, parent) =>
        {
            var canvas = UiFactory.Canvas(w, "UISampleContent", layer: 0, sortOrder: 10, parent: parent);
            canvas.SceneObject.AddComponent<SampleContent>();
            return canvas.SceneObject;
        });
    }

    [Fact]
    public void A_template_with_start_up_content_opens_as_a_window_filling_its_layer()
    {
        SampleContent.Register(_s.World);
        Windows.ShowWindow(SampleContent.Key, "given", StartupWindowLayer.Normal);
        Assert.True(Windows.IsOpen(SampleContent.Key));
        var wnd = Assert.IsType<StartupContentWindow>(_s.Ui.dic_Windows[SampleContent.Key]);
        Assert.Same(_s.Ui.go_depthRootNormal, wnd.SceneObject.Parent);
        Assert.Equal(_s.Ui.GetNormalRootRectTransform().Size, wnd.Rect.Size);
        Assert.Equal("given", wnd.GetComponent<SampleContent>()!.Parameter);
        // The null returned by OnWindowMessage comes back through the service as the answer.
        Assert.Null(Windows.SendMessageToWindow(SampleContent.Key, WndMessaeID.UIAll_RefreshLanguage));

        Windows.DestroyAllNormalWindows();
        Assert.False(Windows.IsOpen(SampleContent.Key));
    }

    [Fact]
    public void The_indicator_and_the_layers_answer_through_the_service()
    {
        Windows.ShowIndicate(-1f);
        Assert.True(Windows.IsIndicatorShown);
        Windows.HideIndicate();
        Assert.False(Windows.IsIndicatorShown);

        Windows.ShowWindow(UILoading.WindowKey, 2, StartupWindowLayer.Pop);
        Assert.Same(_s.Ui.go_depthRootPop, _s.Ui.dic_Windows[UILoading.WindowKey].SceneObject.Parent);
        // The Pop window is unregistered by this call without a frame passing.
        Windows.DestroyAllWindows();
        Assert.False(Windows.IsOpen(UILoading.WindowKey));
    }
}

/// <summary>Start-up with the real window manager against a real local backend.</summary>
public sealed class LaunchWithWindowsTests
{
    [Fact]
    public void Start_up_shows_the_loading_window_then_the_sign_in_window_and_the_notice_in_a_real_box()
    {
        using var h = BackendHarness.Start(s => s.Notice = "Welcome <b>back</b>");
        var ui = UIManager.Create(h.World);
        // Both services and the bootstrap settings are in place before the launch scene loads. The
        // check on UIManager.Instance after loading shows that the scene did not put another
        // manager in its place.
        h.World.SetService<IWindowService>(ui);
        h.World.SetService<IMessageBoxService>(ui);
        GameSettings.IsAgreePrivacy = true;
        h.World.SetService(new BootstrapSettings
        {
            str_versionRequestDomain = new List<string> { BackendServer.LoopbackHost },
            strHttpPort = h.Server!.Port.ToString(),
        });
        LaunchScene.Register(h.World);
        h.World.Scenes.LoadNow(LaunchScene.Name);
        Assert.Same(ui, UIManager.Instance);

        bool loadingSeen = false;
        Assert.True(h.PumpUntil(() =>
        {
            // The loading window is gone by the time the wait ends, so its presence has to be
            // noted on each pass; the or-assignment keeps an earlier sighting.
            loadingSeen |= ui.dic_Windows.ContainsKey(LaunchObject.LoadingWindowKey);
            return ui.dic_Windows.ContainsKey(LaunchObject.LoginWindowKey);
        }));
        Assert.True(loadingSeen);
        Assert.False(ui.dic_Windows.ContainsKey(LaunchObject.LoadingWindowKey));
        var notice = Assert.IsType<MessageBox>(Assert.Single(((IMessageBoxService)ui).OpenBoxes));
        // The markup must reach the label unchanged, and the notice must be the front window
        // although the sign-in window is open too.
        Assert.Equal("Welcome <b>back</b>", notice.label_Content!.Text);
        Assert.Same(notice, ui.GetLastWnd());
    }
}
