/*
 * Drives small animated and clickable UI components in a live test world, one behaviour per test.
 * Each test builds its widget under the normal window root or as a bare world object, advances
 * time through the shared WindowsScope and then reads back positions, scales, colours or text.
 * xUnit creates a new instance of the class for each test case and disposes it afterwards, so the
 * scope and its world are not carried from one case to the next.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly WindowsScope _s = new(localization: false);

    public void Dispose() => _s.Dispose();

    private RectTransform Root => _s.Ui.GetNormalRootRectTransform();

    [Fact]
    public void A_switch_runs_its_action_at_the_click_and_swaps_backgrounds_after_the_slide()
    {
        var t = ToggleEX.Create(Root, "Music");
        var seen = new List<(bool Value, bool OnShown)>();
        // The callback also records whether the on background is still active, because that flag
        // is what shows the action running before the backgrounds swap.
        t.SetEventOnValueChange(v => seen.Add((v, t.go_onBG!.ActiveSelf)));
        _s.Step();
        Assert.True(t.isOn && t.go_onBG!.ActiveSelf && !t.go_offBG!.ActiveSelf);

        _s.Click(t);
        // The pair reads: the new value is already off, while the on background still shows. The
        // swap is only expected after the slide, for which 0.2 seconds is enough.
        Assert.Equal(new[] { (false, true) }, seen);
        Assert.False(t.isOn);
        Assert.True(t.go_onBG.ActiveSelf);
        _s.StepSeconds(0.2f);
        Assert.True(t.go_offBG.ActiveSelf && !t.go_onBG.ActiveSelf);
        // After the slide the on part has to sit at the x stored in f_origOn again; a slide that
        // left it displaced would fail here.
        Assert.Equal(t.f_origOn, t.rt_on!.AnchoredX);

        _s.Click(t);
        _s.StepSeconds(0.2f);
        Assert.Equal((true, false), seen[^1]);
        Assert.True(t.go_onBG.ActiveSelf);
        Assert.Equal(t.f_origOff, t.rt_off!.AnchoredX);

        // Init changes the value and the backgrounds without a frame passing and without calling
        // the action, so the count of recorded events stays at the two clicks.
        t.Init(false);
        Assert.True(t.go_offBG.ActiveSelf && !t.isOn);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_two_way_choice_keeps_the_toggles_opposite_and_reports_toggle_one()
    {
        var one = UiFactory.Toggle(Root, "One", "60 fps", true);
        var two = UiFactory.Toggle(Root, "Two", "120 fps", false);
        var group = new MyToggleGroup(one, two);
        var reported = new List<bool>();
        group.SetToggle1Event(reported.Add);

        // One assignment changes both toggles but reports once, with toggle one's new value:
        // turning two on reports false, and turning one back on reports true.
        two.IsOn = true;
        Assert.False(one.IsOn);
        Assert.Equal(new[] { false }, reported);
        one.IsOn = true;
        Assert.False(two.IsOn);
        Assert.Equal(new[] { false, true }, reported);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_super_shot_mark_shows_its_effect_only_when_on_and_not_hidden(bool on, bool hide, bool effect)
    {
        var o = _s.World.CreateObject("Mark", Root.SceneObject);
        var mark = o.AddComponent<ToggleSuperPower>();
        mark.toggle = UiFactory.Toggle(Root, "Toggle", "");
        mark.psOpenEffect = _s.World.CreateObject("Effect", o);
        // Hiding affects the effect alone. With on and hide both true the toggle still reads on
        // while the effect object is inactive.
        mark.SetIsOn(on, hide);
        Assert.Equal(on, mark.toggle.IsOn);
        Assert.Equal(effect, mark.psOpenEffect.ActiveSelf);
    }

    [Fact]
    public void A_tab_opens_on_a_click_and_runs_its_action()
    {
        var b = UiFactory.Button(Root, "Tab", "Tab").Place(Anchors.Center, 0, 0, 200, 60);
        var tab = b.SceneObject.AddComponent<ElementButtonTap>();
        tab.go_openTap = UiFactory.Image(b.Rect, "Open", Color.Yellow).SceneObject;
        // The tab starts closed so that the click has a state to change; otherwise the check on
        // isOpen could pass without it.
        tab.SetIsOpen(false);
        int opened = 0;
        tab.SetTapEvent(() => opened++);
        _s.Step();
        _s.Click(b);
        Assert.True(tab.isOpen && tab.go_openTap.ActiveSelf);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_count_up_writes_whole_numbers_from_the_old_to_the_new_value()
    {
        var label = UiFactory.Label(Root, "Gold", "");
        // The start value is written during the call, before any frame. Halfway through the one
        // second the label must lie strictly between the ends, and 1.1 seconds in total is past
        // the end, so it reads exactly 250.
        var anim = TextAnim.PlayTextAnim(label, 100, 250, 1f)!;
        Assert.Equal("100", label.Text);
        _s.StepSeconds(0.5f);
        long mid = long.Parse(label.Text);
        Assert.InRange(mid, 101, 249);
        _s.StepSeconds(0.6f);
        Assert.Equal("250", label.Text);
        Assert.Same(anim, label.SceneObject.GetComponent<TextAnim>());

        // A new count replaces the running one.
        TextAnim.PlayTextAnim(label, 0, 10, 1f);
        TextAnim.PlayTextAnim(label, 500, 400, 0.5f);
        // 1.2 seconds is longer than either count, so a first count left running would also have
        // had time to write its final 10. The second one also covers counting down.
        _s.StepSeconds(1.2f);
        Assert.Equal("400", label.Text);
    }

    [Fact]
    public void A_delayed_count_waits_on_game_time()
    {
        var label = UiFactory.Label(Root, "Coins", "7");
        TextAnim.PlayTextAnimDelay(label, 7, 9, 0.2f, 1f);
        // The last argument is the delay and the one before it the duration. At 0.9 seconds the
        // one-second delay still holds the 7; at 1.4 seconds both the delay and the 0.2-second
        // count are over.
        _s.StepSeconds(0.9f);
        Assert.Equal("7", label.Text);
        _s.StepSeconds(0.5f);
        Assert.Equal("9", label.Text);
    }

    [Fact]
    public void Breathing_stays_between_its_rates_and_turns_at_each_end()
    {
        var o = _s.World.CreateObject("Badge");
        var scale = o.AddComponent<AutoScale>();
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            _s.Step();
            seen.Add(o.LocalScale.X);
        }
        // The small margin allows for float rounding. The minimum and maximum below show that both
        // ends are really reached, and the first sample below 1 shows that it shrinks first.
        Assert.All(seen, v => Assert.InRange(v, 0.9f - 1e-4f, 1.1f + 1e-4f));
        Assert.Equal(0.9f, seen.Min(), 3);
        Assert.Equal(1.1f, seen.Max(), 3);
        Assert.True(seen[0] < 1f);
        Assert.False(scale.isUnscaledDeltaTime);
    }

    [Fact]
    public void Bobbing_goes_down_first_and_the_fade_runs_on_real_time()
    {
        var img = UiFactory.Image(Root, "Arrow", Color.White).Place(Anchors.Center, 0, 100, 40, 40);
        img.SceneObject.AddComponent<AutoUpAndDown>();
        img.SceneObject.AddComponent<AutoAlphaColor>();
        // Game time is stopped, so any movement or fading seen below has to come from real time.
        _s.World.Time.TimeScale = 0f;
        var ys = new List<float>();
        var alphas = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            _s.Step();
            ys.Add(img.Rect.AnchoredY);
            alphas.Add(img.Color.A);
        }
        Assert.Equal(95f, ys.Min(), 1);
        Assert.Equal(105f, ys.Max(), 1);
        // From y 100 the image swings 5 units each way, and the lowest point must come before the
        // highest. The last check needs an alpha of exactly 1 after the faintest frame, so the
        // fade must return to full.
        Assert.True(ys.IndexOf(ys.Min()) < ys.IndexOf(ys.Max()));
        Assert.Equal(0.3f, alphas.Min(), 2);
        Assert.True(alphas.IndexOf(alphas.Min()) < alphas.LastIndexOf(1f));
    }

    [Fact]
    public void Swaying_starts_on_its_chosen_side()
    {
        var img = UiFactory.Image(Root, "Hand", Color.White).Place(Anchors.Center, 10, 0, 40, 40);
        var sway = img.SceneObject.AddComponent<AutoLeftAndRight>();
        // The side is chosen after the component is added but before the first frame, and must
        // still take effect. From x 10 the image is at 15 after 0.31 seconds and at 5 after
        // another 0.3.
        sway.isFirstMoveRight = true;
        _s.StepSeconds(0.31f);
        Assert.Equal(15f, img.Rect.AnchoredX, 1);
        _s.StepSeconds(0.3f);
        Assert.Equal(5f, img.Rect.AnchoredX, 1);
    }

    [Fact]
    public void Spinning_turns_on_real_time()
    {
        var o = UiFactory.Image(Root, "Spinner", Color.White).SceneObject;
        o.AddComponent<AutoRotate>().rotateSpeed = new Vector3(0f, 0f, 90f);
        _s.World.Time.TimeScale = 0f;
        // 90 degrees a second for half a second gives 45, even with game time stopped.
        _s.StepSeconds(0.5f);
        Assert.Equal(45f, o.GetComponent<RectTransform>()!.RotationZ, 0);
    }

    [Fact]
    public void A_scrolling_line_wraps_past_its_parent()
    {
        var parent = UiFactory.Create(Root, "Strip");
        parent.SizeDelta = new Vector2(400f, 40f);
        var line = UiFactory.Image(parent, "Line", Color.White);
        var move = line.SceneObject.AddComponent<lineGroupMove>();
        // The line moves left from its start, and within the next three frames it must jump to the
        // right side. The test never assigns rtParent, so the component has to find the strip
        // itself.
        _s.Step(2);
        Assert.True(line.Rect.AnchoredX < 0f);
        _s.Step(3);
        Assert.True(line.Rect.AnchoredX > 0f, "wrapped to 1.5 widths");
        Assert.Same(parent, move.rtParent);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_delayed_destroy_of_zero_keeps_the_object(float seconds, bool destroyed)
    {
        var o = _s.World.CreateObject("Effect");
        // Zero means no destruction at all, not destruction at once. The wait of 1.2 seconds
        // outlasts the one-second case.
        o.AddComponent<DelayDestoryGO>().DelayDestroy(seconds);
        _s.StepSeconds(1.2f);
        Assert.Equal(destroyed, o.IsDestroyed);
    }
}
