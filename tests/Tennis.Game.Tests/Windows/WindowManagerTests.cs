/*
 * Pins down how UIManager opens, registers, layers, messages, hides and destroys windows. The
 * constructor registers four test templates; tests then show windows through the scope and read
 * the manager's state: dic_Windows from key to window, the current and last keys, and the children
 * of the layer roots. DestroyWindow by default hides a window and keeps it registered, while
 * DestoryItSelfNow removes it. Bulk closing of normal windows unregisters at once but may finish
 * destroying objects later, so those tests step a frame before checking IsDestroyed. FrameAction
 * runs code from inside an update where a test needs that.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

public sealed class WindowManagerTests : IDisposable
{
    private const string A = "Test/UI/UIA";
    private const string B = "Test/UI/UIB";
    private const string Pop = "Test/UI/PopA";
    private const string Tips = "Test/UI/TipsA";

    private readonly WindowsScope _s = new();

    public WindowManagerTests()
    {
        _s.Register<RecordingWindow>(A);
        _s.Register<OtherWindow>(B);
        _s.Register<RecordingWindow>(Pop);
        _s.Register<RecordingWindow>(Tips);
    }

    public void Dispose() => _s.Dispose();

    private UIManager Ui => _s.Ui;

    [Fact]
    public void Opening_a_registered_key_again_reuses_the_window_with_the_new_parameter_in_front()
    {
        var a = _s.Show<RecordingWindow>(A, "first");
        var b = _s.Show<OtherWindow>(B);
        Assert.Equal((B, A), (Ui.CurrentWndKey, Ui.LastWndKey));
        Assert.Same(b, Ui.GetLastWnd());

        // The second show must not build another window. The same instance gets a second Init with
        // 42, the registered count stays at 2, the current and last keys swap, and the window
        // becomes the last child of its root, which is the front position.
        var again = _s.Show<RecordingWindow>(A, 42);
        Assert.Same(a, again);
        Assert.Equal(new object?[] { "first", 42 }, a.Inits);
        Assert.Equal(2, a.Shows);
        Assert.Equal((A, B), (Ui.CurrentWndKey, Ui.LastWndKey));
        Assert.Same(a, Ui.go_depthRootNormal.Children[^1].GetComponent<WndBase>());
        Assert.Same(a, Ui.currentActiveWindow);
        Assert.Equal(2, Ui.RegisteredCount);
        Assert.Equal(A, a.wndKey);
        Assert.True(a.go_AnimRoot!.ActiveSelf);
    }

    [Fact]
    public void A_key_written_with_the_template_extension_reaches_the_same_window()
    {
        var a = _s.Show<RecordingWindow>(A);
        // The extension has to be dropped both when a message is sent and when a window is shown.
        // If only one path did so, the second show would register a duplicate.
        UIManager.SendMessageToWindow(A + ".prefab", WndMessaeID.UIMatch_ShowInterface, true);
        Assert.Equal(new[] { WndMessaeID.UIMatch_ShowInterface }, a.Messages);
        Assert.Same(a, _s.Show<RecordingWindow>(A + ".prefab"));
        Assert.Equal(1, Ui.RegisteredCount);
    }

    [Fact]
    public void Windows_go_on_the_root_of_their_layer_and_the_layers_draw_in_order_under_the_blocker()
    {
        var normal = _s.Show<RecordingWindow>(A);
        var pop = _s.Show<RecordingWindow>(Pop, type: Enum_WindowType.PopWindow);
        var tip = _s.Show<RecordingWindow>(Tips, type: Enum_WindowType.TipsWindow);
        var box = MessageBox.ShowMessageBox("Hello", 1)!;
        // The guide type has no root of its own: it is placed on the Pop root, yet it is
        // registered under its key like a normal window.
        var guide = _s.Show<OtherWindow>(B, type: Enum_WindowType.NewbeeGuide);

        Assert.Same(Ui.go_depthRootNormal, normal.SceneObject.Parent);
        Assert.Same(Ui.go_depthRootPop, pop.SceneObject.Parent);
        Assert.Same(Ui.go_depthRootTips, tip.SceneObject.Parent);
        Assert.Same(Ui.go_depthRootMessageBox, box.SceneObject.Parent);
        Assert.Same(Ui.go_depthRootPop, guide.SceneObject.Parent);

        // A later sibling draws over an earlier one, so the rising indexes below state the drawing
        // order, with the button blocker above every layer compared here.
        int Index(SceneObject o) => o.SiblingIndex;
        Assert.True(Index(Ui.go_depthRootNormal) < Index(Ui.go_depthRootPop));
        Assert.True(Index(Ui.go_depthRootPop) < Index(Ui.go_depthRootTips));
        Assert.True(Index(Ui.go_depthRootTips) < Index(Ui.go_depthRootMessageBox));
        Assert.True(Index(Ui.go_depthRootMessageBox) < Index(Ui.go_buttonBlock));

        // Tips and boxes are never registered; the guide is.
        Assert.Equal(new HashSet<string> { A, Pop, B }, Ui.dic_Windows.Keys.ToHashSet());
    }

    [Fact]
    public void The_front_window_is_the_front_message_box_while_one_exists()
    {
        Assert.Null(Ui.GetLastWnd());
        _s.Show<RecordingWindow>(A);
        var box = MessageBox.ShowMessageBox("Hello", 1)!;
        // B is opened after the box, and the box still counts as the front window.
        // GetNormalRootCurrentWnd looks at the Normal root only and therefore answers B.
        var b = _s.Show<OtherWindow>(B);
        Assert.Same(box, Ui.GetLastWnd());
        Assert.Same(b, Ui.GetNormalRootCurrentWnd());
        Assert.False(Ui.CheckDepthMessageEmpty());

        box.DestroyWindow();
        // The box needs some time to go away, and the layer counts as empty only after that.
        _s.StepSeconds(0.5f);
        Assert.True(Ui.CheckDepthMessageEmpty());
        Assert.Same(b, Ui.GetLastWnd());
    }

    [Fact]
    public void A_message_reaches_its_window_and_returns_the_answer_also_when_the_window_is_hidden()
    {
        var a = _s.Show<RecordingWindow>(A);
        // The handler answers one message and returns null for others, so the test can tell a real
        // answer passed back from a missing one.
        a.Handler = (id, data) => id == WndMessaeID.UIMatch_GetTeamInfo ? "team " + data[0] : null;

        Assert.Equal("team 7", UIManager.SendMessageToWindow(A, WndMessaeID.UIMatch_GetTeamInfo, 7));
        Assert.Null(UIManager.SendMessageToWindow(A, WndMessaeID.UIMenu_UpdateGold, 5L));

        // By default this only deactivates the window. It stays registered, so it goes on
        // answering direct messages and receiving broadcasts while hidden.
        a.DestroyWindow();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal("team 1", UIManager.SendMessageToWindow(A, WndMessaeID.UIMatch_GetTeamInfo, 1));
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshLanguage);
        Assert.Equal(WndMessaeID.UIAll_RefreshLanguage, a.Messages[^1]);

        // Shown again by the next show of its key, the same instance.
        Assert.Same(a, _s.Show<RecordingWindow>(A));
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Test/UI/NotOpen")]
    [InlineData(MessageBox.MessageBoxKey)]
    public void A_message_to_a_key_with_no_registered_window_logs_a_warning_and_answers_nothing(string key)
    {
        // A box is open in both cases. Boxes are not registered, so a message to the box key fails
        // in the same way as one to a key that was never opened.
        MessageBox.ShowMessageBox("Hello", 1);
        using var log = Log.Capture();
        Assert.Null(UIManager.SendMessageToWindow(key, WndMessaeID.UILoading_DestroyItSelf));
        Assert.True(log.Contains("wndKey:" + key + " messageID:UILoading_DestroyItSelf  :找不到这个窗口，窗口接受消息失败.", LogLevel.Warning));
    }

    [Fact]
    public void The_window_manager_is_the_match_s_window_message_sink()
    {
        var a = _s.Show<RecordingWindow>(A);
        // Returning the payload length shows that the two values arrive as separate entries and
        // not wrapped in one.
        a.Handler = (_, data) => data.Length;
        IWindowMessages sink = Ui;
        Assert.Equal(2, sink.SendMessageToWindow(A, WndMessaeID.UIMatch_SetPoints, 1, 2));
        sink.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, true);
        Assert.Equal(new[] { WndMessaeID.UIMatch_SetPoints, WndMessaeID.UIMatch_ShowInterface }, a.Messages);
    }

    [Fact]
    public void A_broadcast_reaches_the_windows_registered_when_it_starts_while_a_handler_closes_one_and_opens_another()
    {
        var a = _s.Show<RecordingWindow>(A);
        var b = _s.Show<OtherWindow>(B);
        // The handler changes the registry in the middle of the broadcast. B was registered at the
        // start but is gone before its turn, so it gets nothing; Pop arrives too late and gets
        // nothing either. The check on B depends on A being reached first.
        a.Handler = (_, _) =>
        {
            b.DestoryItSelfNow();
            _s.Show<RecordingWindow>(Pop, type: Enum_WindowType.PopWindow);
            return null;
        };

        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshLanguage);

        Assert.Single(a.Messages);
        Assert.Empty(b.Messages);
        var pop = (RecordingWindow)Ui.dic_Windows[Pop];
        Assert.Empty(pop.Messages);
        Assert.Equal(new HashSet<string> { A, Pop }, Ui.dic_Windows.Keys.ToHashSet());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_broadcast_goes_on()
    {
        var a = _s.Show<RecordingWindow>(A);
        var b = _s.Show<OtherWindow>(B);
        // The exception must not escape in either form: the broadcast goes on to B, and a direct
        // send answers null instead of throwing.
        a.Handler = (_, _) => throw new InvalidOperationException("boom");
        using var log = Log.Capture();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_UpdateNickName);
        Assert.Single(b.Messages);
        Assert.True(log.Contains("boom", LogLevel.Error));
        Assert.Null(UIManager.SendMessageToWindow(A, WndMessaeID.UIAll_UpdateNickName));
    }

    [Fact]
    public void Hiding_keeps_a_window_registered_and_destroying_unregisters_it()
    {
        var a = _s.Show<RecordingWindow>(A);
        var b = _s.Show<OtherWindow>(B);
        b.DestroyWindow();
        Assert.True(Ui.dic_Windows.ContainsKey(B));
        // Hiding B hands the active role back to A, the window still shown.
        Assert.Same(a, Ui.currentActiveWindow);

        // With this flag set, DestroyWindow destroys instead of hiding. The key and the child are
        // gone on return, without a frame passing.
        a.SetWhenDestroyIsImmediate(true);
        a.DestroyWindow();
        Assert.False(Ui.dic_Windows.ContainsKey(A));
        Assert.DoesNotContain(a.SceneObject, Ui.go_depthRootNormal.Children);
        Assert.True(a.IsDestroyed);
        Assert.Null(UIManager.SendMessageToWindow(A, WndMessaeID.UIMenu_UpdateGold));

        // A new show of the key makes a new window.
        Assert.NotSame(a, _s.Show<RecordingWindow>(A));
    }

    [Fact]
    public void A_window_destroyed_during_a_frame_leaves_its_layer_at_once_for_the_holder()
    {
        var a = _s.Show<RecordingWindow>(A);
        SceneObject? parentAfter = null;
        var probe = _s.World.CreateObject("Probe").AddComponent<FrameAction>();
        // The window is destroyed from inside an update. Its parent is read right there, because
        // the move to the holder must happen within the call and not at the end of the frame.
        probe.Action = () =>
        {
            a.DestoryItSelfNow();
            parentAfter = a.SceneObject.Parent;
        };
        _s.Step();
        Assert.Equal(UIRootDestroy.ObjectName, parentAfter!.Name);
        Assert.True(a.IsDestroyed);
        // No window at all and a window with an empty key are both accepted here; what matters is
        // that A is no longer found on the layer.
        Assert.Equal("", Ui.GetNormalRootCurrentWnd()?.wndKey ?? "");
    }

    [Fact]
    public void A_window_loads_a_scene_and_then_runs_its_action()
    {
        _s.World.Scenes.Register("Test/Empty", _ => { });
        var a = _s.Show<RecordingWindow>(A);
        bool done = false;
        a.LoadScene("Test/Empty", () => done = true);
        // Loading is not finished when LoadScene returns, so the test steps until the action has
        // run. The window itself must survive the scene change.
        Assert.True(_s.Host.StepUntil(() => done, 20));
        Assert.Equal("Test/Empty", _s.World.Scenes.Active.Name);
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void Destroying_an_old_window_leaves_the_newer_one_registered_under_its_key()
    {
        var first = _s.Show<RecordingWindow>(A);
        // Without the cache a second instance is built and takes over the key. The first one must
        // then unregister only if the entry still points to itself, or its destruction would make
        // the second unreachable.
        var second = _s.Show<RecordingWindow>(A, cache: false);
        Assert.NotSame(first, second);
        first.DestoryItSelfNow();
        Assert.Same(second, Ui.dic_Windows[A]);
        second.Handler = (_, _) => "second";
        Assert.Equal("second", UIManager.SendMessageToWindow(A, WndMessaeID.UIMenu_UpdateGold));
    }

    [Fact]
    public void A_window_destroyed_by_other_means_counts_as_absent()
    {
        var a = _s.Show<RecordingWindow>(A);
        // This goes through the world and not through the window's closing methods. The key must
        // still disappear, or the next show would hand back a destroyed window.
        _s.World.DestroyImmediate(a.SceneObject);
        Assert.False(Ui.dic_Windows.ContainsKey(A));
        var again = _s.Show<RecordingWindow>(A, "new");
        Assert.NotSame(a, again);
        Assert.Equal(new object?[] { "new" }, again.Inits);
    }

    [Fact]
    public void Destroy_all_normal_windows_spares_hidden_ones_and_destroy_all_spares_only_the_tips_layer()
    {
        var a = _s.Show<RecordingWindow>(A);
        var b = _s.Show<OtherWindow>(B);
        b.DestroyWindow();
        var pop = _s.Show<RecordingWindow>(Pop, type: Enum_WindowType.PopWindow);
        var tip = _s.Show<RecordingWindow>(Tips, type: Enum_WindowType.TipsWindow);
        MessageBox.ShowMessageBox("Hello", 1);

        // Only shown windows on the Normal layer are taken: A goes, while hidden B and Pop stay.
        // A's key is gone at once, but its object is checked after a frame.
        UIManager.DestroyAllNormalWindows();
        Assert.False(Ui.dic_Windows.ContainsKey(A));
        Assert.Same(b, Ui.dic_Windows[B]);
        Assert.Same(pop, Ui.dic_Windows[Pop]);
        _s.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);

        // This call takes hidden windows and message boxes too, and they are destroyed when it
        // returns. The tip is left alone.
        UIManager.DestroyAllWindows();
        Assert.Empty(Ui.dic_Windows);
        Assert.True(b.IsDestroyed && pop.IsDestroyed);
        Assert.Empty(Ui.go_depthRootMessageBox.Children);
        Assert.False(tip.IsDestroyed);
        Assert.Single(Ui.go_depthRootTips.Children);
    }

    [Fact]
    public void Destroy_all_except_menu_keeps_the_main_menu()
    {
        _s.Register<MenuWindow>(WndBase.MenuWindowKey);
        var menu = _s.Show<MenuWindow>(WndBase.MenuWindowKey);
        var a = _s.Show<RecordingWindow>(A);
        UIManager.DestroyAllWindowsExceptMenu();
        Assert.Same(menu, Ui.dic_Windows[WndBase.MenuWindowKey]);
        Assert.False(Ui.dic_Windows.ContainsKey(A));
        // A was shown last, so the current key has to fall back to the menu and not keep naming a
        // destroyed window.
        Assert.Equal(WndBase.MenuWindowKey, Ui.CurrentWndKey);
        _s.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void More_than_three_registered_windows_trim_the_first_hidden_normal_window()
    {
        _s.Register<RecordingWindow>("Test/UI/UIC");
        var a = _s.Show<RecordingWindow>(A);
        var b = _s.Show<OtherWindow>(B);
        // B is hidden before A, yet A is the one removed below. The choice follows the order of
        // children on the root and not the order of hiding.
        b.DestroyWindow();
        a.DestroyWindow();
        var c = _s.Show<RecordingWindow>("Test/UI/UIC");
        // Exactly three registered windows are within the limit, so nothing is removed. Pop raises
        // the count to four, and the next check trims one and brings it back to three.
        c.CheckDestroy();
        Assert.Equal(3, Ui.RegisteredCount);

        _s.Show<RecordingWindow>(Pop, type: Enum_WindowType.PopWindow);
        c.CheckDestroy();
        // The first hidden child of the Normal root is the older window, A.
        Assert.False(Ui.dic_Windows.ContainsKey(A));
        Assert.True(Ui.dic_Windows.ContainsKey(B));
        Assert.Equal(3, Ui.RegisteredCount);
    }

    [Fact]
    public void An_empty_key_or_a_missing_template_opens_nothing()
    {
        using var log = Log.Capture();
        // Both failures return null and log an error instead of throwing, and neither leaves an
        // entry in the registry.
        Assert.Null(UIManager.ShowWindow(""));
        Assert.True(log.Contains("wndKey为空", LogLevel.Error));
        Assert.Null(UIManager.ShowWindow("Test/UI/Nowhere"));
        Assert.True(log.Contains("Can't find the asset in path:Test/UI/Nowhere", LogLevel.Error));
        Assert.Empty(Ui.dic_Windows);
    }

    [Fact]
    public void The_back_button_runs_its_action_closes_the_window_and_tells_the_menu()
    {
        _s.Register<MenuWindow>(WndBase.MenuWindowKey);
        _s.Register<RecordingWindow>("Test/UI/WithBack", fill: (w, content) =>
            w.button_back = UiFactory.Button(content, "Back", "Back").Place(Anchors.TopLeft, 20, -20, 120, 50));
        var menu = _s.Show<MenuWindow>(WndBase.MenuWindowKey);
        var w = _s.Show<RecordingWindow>("Test/UI/WithBack");
        var order = new List<string>();
        // The action looks up the window's own key and so records whether it ran before or after
        // the closing. Code run from a back button can rely on the window still being registered.
        w.SetButtonBackEvent(() => order.Add(Ui.dic_Windows.ContainsKey("Test/UI/WithBack") ? "action, still open" : "action after close"));
        _s.Step();

        _s.Click(w.button_back!);

        Assert.Equal(new[] { "action, still open" }, order);
        Assert.False(Ui.dic_Windows.ContainsKey("Test/UI/WithBack"));
        // The back button destroys the window without SetWhenDestroyIsImmediate being called,
        // unlike the default DestroyWindow, which only hides. The menu is told exactly once.
        Assert.True(w.IsDestroyed);
        Assert.Equal(new[] { WndMessaeID.UIMenu_ShowPreviousButtonGroup }, menu.Messages);
    }

    [Fact]
    public void The_exit_button_closes_the_window()
    {
        _s.Register<RecordingWindow>("Test/UI/WithExit", fill: (w, content) =>
            w.button_exit = UiFactory.Button(content, "Exit", "X").Place(Anchors.TopRight, -20, -20, 60, 60));
        var w = _s.Show<RecordingWindow>("Test/UI/WithExit");
        _s.Step();
        _s.Click(w.button_exit!);
        // As with the back button, the click really destroys the window and does not leave it
        // hidden in the registry.
        Assert.True(w.IsDestroyed);
        Assert.Empty(Ui.dic_Windows);
    }

    [Fact]
    public void A_window_without_a_content_root_opens_and_only_logs_its_pop_in()
    {
        _s.Register<RecordingWindow>("Test/UI/Bare", withAnimRoot: false);
        var w = _s.Show<RecordingWindow>("Test/UI/Bare", 3);
        Assert.Null(w.go_AnimRoot);
        Assert.Equal(new object?[] { 3 }, w.Inits);
        using var log = Log.Capture();
        w.PlayAnimPopOut();
        // The message joins the object name Bare and the rest without a space, so this text has to
        // match exactly. The two calls after it must simply not throw when there is no content
        // root.
        Assert.True(log.Contains("Barego_AnimRootnull", LogLevel.Error));
        w.UnActiveAnimRoot();
        w.ActiveAnimRoot();
    }

    [Fact]
    public void The_content_root_stays_hidden_from_creation_until_the_show()
    {
        SceneObject? root = null;
        _s.World.Templates.Register("Test/UI/Peek", (w, parent) =>
        {
            // The assertion inside the template runs while ShowWindow is building the object, the
            // only moment at which the hidden state can be seen, since the root is active again
            // once the show returns.
            var o = WindowTemplates.Build<RecordingWindow>(w, parent, "Peek", (_, _) => { });
            root = o.Find(WndBase.AnimRootName);
            Assert.False(root!.ActiveSelf);
            return o;
        });
        _s.Show<RecordingWindow>("Test/UI/Peek");
        Assert.True(root!.ActiveSelf);
    }

    [Fact]
    public void The_pop_in_grows_from_four_fifths_to_full_size_in_a_quarter_second_of_real_time()
    {
        var a = _s.Show<RecordingWindow>(A);
        // Game time is stopped, so the animation can only finish if it runs on real time.
        _s.World.Time.TimeScale = 0f;
        bool done = false;
        a.PlayAnimPopOut(() => done = true);
        // PlayAnimPopOut is the growing animation, and the scale drops to 0.8 during the call
        // itself. Eight frames must bring it above 0.9, and another 0.3 seconds is longer than the
        // whole quarter second.
        Assert.Equal(0.8f, a.go_AnimRoot!.LocalScale.X, 3);
        _s.Step(8);
        Assert.True(a.go_AnimRoot.LocalScale.X > 0.9f);
        _s.StepSeconds(0.3f);
        Assert.True(done);
        Assert.Equal(1f, a.go_AnimRoot.LocalScale.X, 3);
    }

    [Fact]
    public void Aligning_out_of_screen_moves_the_content_root_one_width()
    {
        var a = _s.Show<RecordingWindow>(A);
        _s.Step();
        a.AlignToLeftOutScreen();
        // The content root is 1280 units wide here, so one width to either side puts it at -1280
        // or 1280.
        Assert.Equal(-1280f, a.rt_AnimRoot!.AnchoredX, 1);
        a.AlignToRightOutScreen();
        Assert.Equal(1280f, a.rt_AnimRoot.AnchoredX, 1);
    }

    [Fact]
    public void Default_select_prefers_a_shown_remembered_highlight()
    {
        var a = _s.Show<RecordingWindow>(A);
        var first = UiFactory.Button(a.rt_AnimRoot!, "First", "1");
        var second = UiFactory.Button(a.rt_AnimRoot!, "Second", "2");
        a.DefaultSelect(second);
        Assert.Same(second.SceneObject, Ui.currentSelectedGameObject);
        // A remembered highlight takes precedence over the argument, but only while its object is
        // active. Once it is hidden, the argument is selected again.
        a.SetHightLight(first);
        a.DefaultSelect(second);
        Assert.Same(first.SceneObject, Ui.currentSelectedGameObject);
        first.SceneObject.SetActive(false);
        a.DefaultSelect(second);
        Assert.Same(second.SceneObject, Ui.currentSelectedGameObject);
    }

    [Fact]
    public void A_language_change_reaches_hidden_labels_of_an_open_window()
    {
        Label? hidden = null;
        _s.Register<RecordingWindow>("Test/UI/Texts", fill: (_, content) =>
        {
            var panel = UiFactory.Empty(content, "Panel");
            hidden = UiFactory.Label(panel, "Title", "");
            LocalizationText.Attach(hidden.SceneObject, "LOADING");
            // The panel is inactive, so the label takes no part in normal updates. The language
            // refresh has to search inactive children too, or the old text would appear when the
            // panel is opened.
            panel.SceneObject.SetActive(false);
        });
        var w = _s.Show<RecordingWindow>("Test/UI/Texts");
        Assert.Equal("LOADING", hidden!.Text);

        LocalizationText.SetLanguage(Protobuf.LanguageCountry.Zhs);
        w.UpdateUIForLanguageChange();
        hidden.SceneObject.Parent!.SetActive(true);
        Assert.Equal("加载中", hidden.Text);
        // Switching to this language turns the label bold as well as changing its text.
        Assert.True(hidden.Bold);
    }

    [Fact]
    public void Sprite_atlases_are_instantiated_once_under_the_manager_and_can_be_dropped()
    {
        int built = 0;
        _s.World.Templates.Register("Test/UI/Atlas", (w, parent) =>
        {
            built++;
            var o = w.CreateObject("Atlas", parent);
            // The object stays inactive until its sprite is in the list, so activation finds the
            // list already filled.
            o.SetActive(false);
            o.AddComponent<SpritesAtlas>().arraySpriteElements.Add(new SpriteElements("ball", UiSprite.FromFile("ball.png")));
            o.SetActive(true);
            return o;
        });
        var atlas = UIManager.GetAtlas("Test/UI/Atlas");
        // The second request must return the stored atlas; the build counter would read 2 if the
        // template had run again.
        Assert.Same(atlas, UIManager.GetAtlas("Test/UI/Atlas"));
        Assert.Equal(1, built);
        Assert.Same(Ui.SceneObject, atlas!.SceneObject.Parent);
        Assert.Equal("ball.png", UIManager.GetSprites("Test/UI/Atlas", "ball")!.Path);

        using var log = Log.Capture();
        Assert.Null(UIManager.GetSprites("Test/UI/Atlas", "net"));
        Assert.True(log.Contains("error:Test/UI/Atlas这个图集中没有net这个精灵", LogLevel.Error));
        // A missing sprite and a missing atlas both give null, but each logs its own error so that
        // the two can be told apart.
        Assert.Null(UIManager.GetSprites("Test/UI/NoAtlas", "ball"));
        Assert.True(log.Contains("error:没有这个图集", LogLevel.Error));

        UIManager.DestroyAtlas("Test/UI/Atlas");
        _s.Step();
        Assert.True(atlas.IsDestroyed);
        // Dropping the atlas also forgets the stored instance, so the next request builds a new
        // one and the counter reaches 2.
        UIManager.GetAtlas("Test/UI/Atlas");
        Assert.Equal(2, built);
    }
}

/// <summary>Runs an action in its first update.</summary>
public sealed class FrameAction : Component
{
    public Action? Action { get; set; }

    protected override void Update()
    {
        var a = Action;
        // Cleared before the call, so the action runs once even if it throws, and an action
        // assigned from inside it is kept for the next update.
        Action = null;
        a?.Invoke();
    }
}
