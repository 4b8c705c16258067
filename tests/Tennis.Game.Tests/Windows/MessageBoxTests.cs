/*
 * Tests message boxes and notices from opening to removal: texts, captions, button actions,
 * stacking, time-out and closing. ShowMessageBox returns the box, whose setters return it again so
 * that calls can be chained. Opening and closing are animated, so tests call Settle before
 * clicking and wait about 0.4 seconds before expecting IsDestroyed; in between, IsClosing is set.
 * Boxes live under their own layer root, and GetLastWnd gives the newest one still open.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Tests.Audio;

namespace Tennis.Game.Tests.Windows;

public sealed class MessageBoxTests : IDisposable
{
    private readonly WindowsScope _s = new();

    public void Dispose() => _s.Dispose();

    private UIManager Ui => _s.Ui;

    /// <summary>Lets the box take its first frame and finish its pop-in.</summary>
    private void Settle() => _s.StepSeconds(0.3f);

    /// <summary>Clicks a button and lets a close animation finish.</summary>
    private void ClickAndSettle(Button b)
    {
        _s.Click(b);
        _s.StepSeconds(0.4f);
    }

    [Fact]
    public void A_box_shows_the_localized_text_of_its_key_with_the_template_captions()
    {
        var box = MessageBox.ShowMessageBox("RETRY", 2)!;
        Settle();
        Assert.Equal("RETRY", box.label_Content!.Text);
        // No caption was set, so this one comes from the template.
        Assert.Equal("CONFIRM", box.label_Button1!.Text);
        Assert.True(box.button1!.SceneObject.ActiveSelf && box.button2!.SceneObject.ActiveSelf);
        Assert.Equal(1f, box.go_AnimRoot!.LocalScale.X, 3);

        // Button indexes start at 0, so 1 names the second button. Index 2 matches no button and
        // leaves its caption at RETRY.
        box.SetButtonName(1, "RETRY").SetButtonName(2, "CONFIRM");
        Assert.Equal("RETRY", box.label_Button2!.Text);
    }

    [Fact]
    public void A_button_that_does_not_close_runs_its_action_and_the_box_stays_while_the_other_closes_it()
    {
        int updates = 0;
        // The last argument tells whether the click also closes the box; false keeps it open.
        var box = MessageBox.ShowMessageBox("NewVersionCanUpdate", 2)!.SetButtonEvent(0, () => updates++, false);
        Settle();

        ClickAndSettle(box.button1!);
        Assert.Equal(1, updates);
        Assert.False(box.IsDestroyed);

        // The second button was given no action and still closes the box.
        ClickAndSettle(box.button2!);
        Assert.True(box.IsDestroyed);
        Assert.Equal(1, updates);
        Assert.True(Ui.CheckDepthMessageEmpty());
    }

    [Fact]
    public void A_click_runs_the_callers_action_before_the_box_closes_and_each_action_plays_the_click()
    {
        var audio = new RecordingAudio();
        _s.World.Audio = audio;
        var order = new List<string>();
        // The action records the box's state at the moment it runs, which shows the order: "open"
        // means that closing had not begun.
        var box = MessageBox.ShowMessageBox("Hello", 1)!.SetButtonEvent(0, () => order.Add(box_IsClosing()), true);
        string box_IsClosing() => ((MessageBox)Ui.GetLastWnd()!).IsClosing ? "closing" : "open";
        Settle();
        _s.Click(box.button1!);
        Assert.Equal(new[] { "open" }, order);
        Assert.True(box.IsClosing);
        // One click on a closing button plays the sound twice, not once.
        Assert.Equal(2, audio.Played.Count(p => p == "button"));
    }

    [Fact]
    public void Clicks_on_a_closing_box_do_nothing()
    {
        int runs = 0;
        var box = MessageBox.ShowMessageBox("Hello", 1)!.SetButtonEvent(0, () => runs++, true);
        Settle();
        _s.Click(box.button1!);
        // The second click arrives during the close animation, when the box still exists but must
        // no longer react.
        _s.Click(box.button1!);
        _s.StepSeconds(0.4f);
        Assert.Equal(1, runs);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void One_button_fills_the_button_area_and_none_leaves_a_box_only_code_can_close()
    {
        var one = MessageBox.ShowMessageBox("Hello", 1)!;
        // Anchors from zero to one stretch the single button over its whole parent, hence the
        // equal sizes below.
        Assert.Equal((Vector2.Zero, Vector2.One), (one.button1!.Rect.AnchorMin, one.button1.Rect.AnchorMax));
        Assert.Equal(one.button1.Rect.ParentRect!.Size, one.button1.Rect.Size);
        Assert.True(one.button1.SceneObject.ActiveSelf);
        Assert.False(one.button2!.SceneObject.ActiveSelf);

        var none = MessageBox.ShowMessageBox("Hello", 0)!;
        Assert.False(none.button1!.SceneObject.ActiveSelf || none.button2!.SceneObject.ActiveSelf);
        // A long wait shows that a box without buttons has no time limit of its own.
        _s.StepSeconds(5f);
        Assert.False(none.IsDestroyed);
        none.DestroyWindow();
        _s.StepSeconds(0.4f);
        Assert.True(none.IsDestroyed);
    }

    [Fact]
    public void Boxes_stack_the_newest_in_front_and_each_closes_only_itself()
    {
        var first = MessageBox.ShowMessageBox("First", 1)!;
        var second = MessageBox.ShowMessageBox("Second", 1)!;
        Settle();
        Assert.Equal(new[] { first.SceneObject, second.SceneObject }, Ui.go_depthRootMessageBox.Children);
        Assert.Same(second, Ui.GetLastWnd());

        // The front box takes the click at the centre of the screen.
        ClickAndSettle(second.button1!);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        // Once the front box is gone, the one beneath it becomes the last window again; with none
        // left the answer is null.
        Assert.Same(first, Ui.GetLastWnd());

        ClickAndSettle(first.button1!);
        Assert.True(first.IsDestroyed);
        Assert.Null(Ui.GetLastWnd());
    }

    [Fact]
    public void A_box_covers_the_windows_behind_it()
    {
        const string key = "Test/UI/Behind";
        int clicks = 0;
        Button? button = null;
        _s.Register<RecordingWindow>(key, fill: (_, content) =>
        {
            // Placed in the corner of the screen, so the box has to stop clicks outside its middle
            // too.
            button = UiFactory.Button(content, "Go", "Go").Place(Anchors.BottomLeft, 20, 20, 200, 60);
            button.OnClick.AddListener(() => clicks++);
        });
        _s.Show<RecordingWindow>(key);
        MessageBox.ShowMessageBox("Hello", 1);
        Settle();
        _s.Click(button!);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_line_break_sequence_breaks_the_line_in_a_message_box_but_stays_in_a_notice()
    {
        // In a verbatim string \n is a backslash and the letter n, two characters. The message box
        // turns them into a real line break; the notice keeps them.
        var box = MessageBox.ShowMessageBox(@"Line one\nLine two", 1)!;
        var notice = MessageBox.ShowNoticeBox(@"Line one\nLine two", 1)!;
        Assert.Equal("Line one\nLine two", box.label_Content!.Text);
        Assert.Equal(@"Line one\nLine two", notice.label_Content!.Text);
    }

    [Fact]
    public void A_notice_shows_server_text_as_plain_text()
    {
        const string text = "Welcome <color=red>back</color> <b>players</b>";
        var notice = MessageBox.ShowNoticeBox(text, 1)!;
        Settle();
        // IsType demands exactly Label, so a derived label that reads markup would fail here.
        Assert.IsType<Label>(notice.label_Content);
        Assert.Null(notice.SceneObject.GetComponentInChildren<RichLabel>());
        Assert.Equal(text, notice.label_Content!.Text);
        // Spaces and line breaks are removed from both sides because wrapping may change them; the
        // tags must remain as visible characters.
        Assert.Equal(text.Replace(" ", ""), notice.label_Content.Layout().VisibleText.Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Init_message_box_localizes_its_key_and_sets_actions_and_captions()
    {
        int a = 0, b = 0;
        // The empty caption for the second button keeps the template's CANCEL, while the first is
        // replaced.
        var box = MessageBox.ShowMessageBox("", 2)!.InitMessageBox("LOADING", 2, () => a++, () => b++, "RETRY", "");
        Assert.Equal("LOADING", box.label_Content!.Text);
        Assert.Equal("RETRY", box.label_Button1!.Text);
        Assert.Equal("CANCEL", box.label_Button2!.Text);
        Settle();
        ClickAndSettle(box.button2!);
        // Only the action of the clicked button runs.
        Assert.Equal((0, 1), (a, b));
        Assert.True(box.IsDestroyed);
        Assert.Equal(28, (int)box.label_Content.FontSize);
        Assert.Same(box, box.SetFontSize(20));
    }

    [Fact]
    public void The_time_out_runs_its_action_and_offers_a_retry_box()
    {
        int callbacks = 0, retries = 0;
        var box = MessageBox.ShowMessageBox("Waiting", 0)!;
        // Both actions are in place before the wait starts: timeoutCallBack runs when time is up,
        // timeoutRetry when the player presses the first button of the retry box.
        box.timeoutCallBack = () => callbacks++;
        box.timeoutRetry = () => retries++;
        box.DelayShowTimeOutTip(2f);
        // The waits add up to 1.5 and then 2.5 seconds, either side of the limit of 2.
        _s.StepSeconds(1.5f);
        Assert.Single(Ui.go_depthRootMessageBox.Children);
        _s.StepSeconds(1f);
        Assert.Equal(1, callbacks);
        var retry = (MessageBox)Ui.GetLastWnd()!;
        Assert.NotSame(box, retry);
        Assert.Equal("The request timed out.", retry.label_Content!.Text);
        Assert.Equal(("RETRY", "CANCEL"), (retry.label_Button1!.Text, retry.label_Button2!.Text));
        Settle();
        ClickAndSettle(retry.button1!);
        Assert.Equal(1, retries);
        Assert.True(retry.IsDestroyed);
    }

    [Fact]
    public void Without_a_time_out_action_the_routine_opens_nothing()
    {
        var box = MessageBox.ShowMessageBox("Waiting", 0)!;
        box.DelayShowTimeOutTip(1f);
        _s.StepSeconds(2f);
        // The waiting box is still the single child, so no retry box was opened without a
        // timeoutCallBack.
        Assert.Single(Ui.go_depthRootMessageBox.Children);
    }

    [Fact]
    public void A_box_closed_before_its_first_frame_still_goes()
    {
        var box = MessageBox.ShowMessageBox("Hello", 1)!;
        // There is no Settle before this call, so the close begins before the pop-in has had a
        // frame.
        box.DestroyWindow();
        _s.StepSeconds(0.5f);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void The_close_moves_the_content_up_on_real_time()
    {
        var box = MessageBox.ShowMessageBox("Hello", 1)!;
        Settle();
        // With game time stopped, an animation bound to it would never move the content or remove
        // the box; the busy indicator, by contrast, does wait on game time.
        _s.World.Time.TimeScale = 0f;
        float y = box.rt_AnimRoot!.AnchoredY;
        box.DestroyWindow();
        _s.Step(17);
        Assert.True(box.rt_AnimRoot.AnchoredY > y + 30f);
        _s.StepSeconds(0.1f);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void Without_a_template_no_box_opens_and_chained_calls_do_nothing()
    {
        using var log = Log.Capture();
        // Replaces the template under the box's key with a plain object that has no window
        // component.
        _s.World.Templates.Register(MessageBox.MessageBoxKey, (w, parent) => w.CreateObject("NotABox", parent));
        // ShowMessageBox returns null here, and the ?. skips the rest of the chain; a plain dot
        // would throw.
        Assert.Null(MessageBox.ShowMessageBox("Hello", 1)?.SetButtonEvent(0, () => { }, true));
        Assert.True(log.Contains("carries no window", LogLevel.Error));
    }
}
