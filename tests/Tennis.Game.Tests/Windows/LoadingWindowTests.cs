/*
 * Checks the loading window through its public fields and the messages that steer it. Open shows
 * it with or without a tip number; Send addresses it by its window key through UIManager, as other
 * code does, and not through the returned object. With a tip the text stays fixed, and without one
 * the caption cycles its dots. Further messages switch the text, bar and spinner, bring the window
 * to the front or close it.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

public sealed class LoadingWindowTests : IDisposable
{
    private readonly WindowsScope _s = new();

    public void Dispose() => _s.Dispose();

    private UILoading Open(object? tip = null, Enum_WindowType type = Enum_WindowType.NormalWindow) =>
        _s.Show<UILoading>(UILoading.WindowKey, tip, type);

    /// <summary>
    /// Left without data, the params array is empty, so the window receives a message with no
    /// payload at all.
    /// </summary>
    private static object? Send(WndMessaeID id, params object?[] data) => UIManager.SendMessageToWindow(UILoading.WindowKey, id, data);

    [Fact]
    public void A_tip_shows_its_localized_text_and_art_without_dots()
    {
        var w = Open(3, Enum_WindowType.PopWindow);
        _s.Step(40);
        Assert.Equal(3, w.tipID);
        Assert.Equal("Props boost your character's abilities.", w.textLoading!.Text);
        // Forty frames would have moved the dot counter several times if the animation ran beside
        // a tip.
        Assert.Equal(0, w.count);
        var art = Assert.Single(w.go_rootContent!.Children);
        Assert.Equal("RootLoadingTip3", art.Name);
        // The art is fitted to the size of its root.
        Assert.Equal(w.go_rootContent.GetComponent<RectTransform>()!.Size, art.GetComponent<RectTransform>()!.Size);
    }

    [Fact]
    public void Without_a_tip_the_loading_text_cycles_through_one_two_three_and_no_dots_every_ten_frames()
    {
        var w = Open();
        Assert.Equal("RootLoadingTip0", Assert.Single(w.go_rootContent!.Children).Name);
        var seen = new List<string>();
        // Five captions ten frames apart just fit into 50 frames; a caption is stored only when it
        // differs from the last one.
        for (int i = 0; i < 50; i++)
        {
            _s.Step();
            if (seen.Count == 0 || seen[^1] != w.textLoading!.Text) seen.Add(w.textLoading!.Text);
        }
        // The caption seen before the first dot is skipped, so the order is compared from a known
        // point.
        int start = seen.IndexOf("LOADING.");
        Assert.True(start >= 0, string.Join("|", seen));
        Assert.Equal(new[] { "LOADING.", "LOADING..", "LOADING...", "LOADING", "LOADING." }, seen.Skip(start).Take(5));
    }

    [Fact]
    public void The_first_frame_shows_the_text_and_the_spinner_and_hides_the_bar()
    {
        var w = Open();
        _s.Step();
        Assert.True(w.textLoading!.SceneObject.ActiveSelf);
        Assert.False(w.slider_progressUnpackResources!.SceneObject.ActiveSelf);
        Assert.True(w.go_indicator!.ActiveSelf);

        // Sent after the first frame, which sets up the default view that these messages then
        // change.
        Send(WndMessaeID.UILoading_ShowLoadingText, false);
        Send(WndMessaeID.UILoading_ShowProgressBar, true);
        Send(WndMessaeID.UILoading_RefreshProgressValue, 0.25f);
        Send(WndMessaeID.UILoading_RefreshProgressText, "3/12");
        Assert.False(w.textLoading.SceneObject.ActiveSelf);
        Assert.True(w.slider_progressUnpackResources.SceneObject.ActiveSelf);
        Assert.False(w.go_indicator.ActiveSelf);
        Assert.Equal(0.25f, w.slider_progressUnpackResources.Value, 4);
        Assert.Equal("3/12", w.text_progress!.Text);

        // A number of another type still sets the bar; a payload of the wrong kind is ignored.
        Send(WndMessaeID.UILoading_RefreshProgressValue, 0.5);
        Assert.Equal(0.5f, w.slider_progressUnpackResources.Value, 4);
        Send(WndMessaeID.UILoading_RefreshProgressValue, "x");
        // The text payload leaves the bar at 0, not at the 0.5 set before it.
        Assert.Equal(0f, w.slider_progressUnpackResources.Value, 4);
        // Passes if a message without a payload does not throw.
        Send(WndMessaeID.UILoading_RefreshProgressValue);
    }

    [Theory]
    [InlineData(WndMessaeID.UILoading_DestroyItSelf, null, true)]
    [InlineData(WndMessaeID.UIMatch_ShowInterface, true, true)]
    [InlineData(WndMessaeID.UIMatch_ShowInterface, false, false)]
    public void The_window_closes_on_its_messages(WndMessaeID id, object? payload, bool closes)
    {
        var w = Open(1, Enum_WindowType.PopWindow);
        _s.Step();
        Send(id, payload);
        _s.Step();
        Assert.Equal(closes, w.IsDestroyed);
        // The key must leave dic_Windows together with the window, and stay there while the window
        // lives.
        Assert.Equal(!closes, _s.Ui.dic_Windows.ContainsKey(UILoading.WindowKey));
    }

    [Fact]
    public void Closing_releases_the_loaded_bundles()
    {
        // Bundle mode and a registered entry give the closing window something to release.
        AssetsFactory.UseResourceFrom(EnumResourceFrom.LocalAssetsBundle);
        var data = new AssetBundleData { bundleName = "ui" };
        AssetsFactory.dic_AssetBundeleData["ui"] = data;
        Open();
        using var log = Log.Capture();
        Send(WndMessaeID.UILoading_DestroyItSelf);
        // No frame is stepped in between, so the release has to happen while the message is
        // handled.
        Assert.True(log.Contains("UnLoadAllAssetBundle: False"));
    }

    [Fact]
    public void Bring_to_front_puts_the_window_last_on_its_layer_and_makes_it_active()
    {
        _s.Register<RecordingWindow>("Test/UI/Other");
        var w = Open();
        var other = _s.Show<RecordingWindow>("Test/UI/Other");
        Assert.Same(other, _s.Ui.currentActiveWindow);
        Send(WndMessaeID.UILoading_BringToFront);
        // The last child of the layer is drawn in front.
        Assert.Same(w.SceneObject, _s.Ui.go_depthRootNormal.Children[^1]);
        Assert.Same(w, _s.Ui.currentActiveWindow);
    }

    [Fact]
    public void A_missing_tip_art_leaves_the_tip_area_empty()
    {
        var w = Open(42);
        Assert.Empty(w.go_rootContent!.Children);
        // A missing text row shows the key itself, while missing art leaves no child behind.
        Assert.Equal("tip_42", w.textLoading!.Text);
    }
}
