/*
 * Checks the rest break of the UIMatch window in three ways: where its parts move, what its
 * figures say, and how much memory it allocates. Most tests call ShowHaveRest or a row of
 * elementDrinkStaminas directly and then step the scope to chosen moments of the animation. The
 * static text functions take the text already shown and return that same object when the figure
 * has not changed. The allocation tests rely on this, so a change that makes a new string for an
 * equal figure breaks them. Expected figures are formatted with N0 in the invariant culture.
 */
using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The rest panel as the player reads it: its parts come in from off screen and settle, the stamina bars run to the new figure.</summary>
public sealed class RestBreakPanelTests
{
    /// <summary>
    /// Steps one frame before returning, so the tests read the layout of a window that has already
    /// run. The caller disposes the scope.
    /// </summary>
    private static (WindowsScope S, UIMatch W) Open()
    {
        var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        var w = s.Show<UIMatch>(UIMatch.WindowKey);
        s.Step();
        return (s, w);
    }

    [Fact]
    public void Opening_the_rest_panel_brings_the_clock_buttons_and_stamina_groups_in_from_off_screen_and_settles_them_where_they_belong()
    {
        var (s, w) = Open();
        using var _ = s;
        var parts = w.rootStamina.Append(w.rt_rootRestButton!).ToArray();
        // The resting places must be read before the panel opens, because opening moves the parts
        // off screen. Both arrays share one order, the stamina groups first and the buttons last.
        var home = parts.Select(p => p.ScreenRect).ToArray();
        w.ShowHaveRest(true);
        s.Step();
        Assert.True(w.go_restBackdrop!.ActiveInHierarchy, "the court camera is off: nothing covers the stale screen");
        Assert.Equal(0f, w.go_restClock!.LocalScale.X, 3);
        // Both stamina groups start wholly outside the window (one each side), the buttons below its bottom edge.
        var screen = new Rect(0, 0, 1280, 720);
        // A product of 0 means that the part and the screen share no area; a part that only
        // touches the edge still counts as outside.
        foreach (var p in parts) Assert.True(p.ScreenRect.Intersect(screen).Width * p.ScreenRect.Intersect(screen).Height == 0f, $"{p.SceneObject.Name} starts on screen at {p.ScreenRect}");
        // Group 0 waits beyond the right edge and group 1 beyond the left one.
        Assert.True(w.rootStamina[0].ScreenRect.XMin >= 1280 && w.rootStamina[1].ScreenRect.XMax <= 0, "each group comes from its own side");

        s.StepSeconds(UIMatch.RestButtonsDelay + UIMatch.RestButtonsSeconds / 2f);
        Assert.True(w.go_restClock.LocalScale.X > 0.5f, "the clock has not come in");
        // Added to the step before, this goes past the end of the entrance, so each part must be
        // back at its recorded place to one decimal.
        s.StepSeconds(UIMatch.RestStaminaDelay + UIMatch.RestStaminaSeconds);
        Assert.Equal(1f, w.go_restClock.LocalScale.X, 3);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.Equal(home[i].X, parts[i].ScreenRect.X, 1);
            Assert.Equal(home[i].Y, parts[i].ScreenRect.Y, 1);
        }

        // The next break starts the entrance again from the same places.
        w.ShowHaveRest(false);
        Assert.False(w.go_restBackdrop.ActiveInHierarchy);
        w.ShowHaveRest(true);
        s.StepSeconds(2f);
        Assert.Equal(home[0].X, parts[0].ScreenRect.X, 1);
    }

    [Fact]
    public void A_drink_runs_the_fast_bar_ahead_of_the_slow_one_while_the_figure_shows_the_new_stamina_at_once()
    {
        var (s, w) = Open();
        using var _ = s;
        var row = w.elementDrinkStaminas[0];
        // The full scale comes first and the present stamina second, as the text 400/1,000 shows.
        row.InitStamina(1000f, 400f);
        Assert.Equal("400/1,000", row.text_sliderValue!.Text);

        row.UpdateStamina(750f, animate: true);
        Assert.Equal("750/1,000", row.text_sliderValue.Text);
        // Both bars run from 400 to 750. At 0.1 seconds the fast one is between the ends and
        // ahead, at 0.25 it has arrived and the slow one has not, and at 0.55 both are there.
        s.StepSeconds(0.1f);
        float fast = row.slider!.Value, slow = row.slider_current!.Value;
        Assert.InRange(fast, 401f, 749f);
        Assert.True(slow < fast, $"slow bar {slow} is not behind the fast one {fast}");
        s.StepSeconds(0.15f);
        Assert.Equal(750f, row.slider.Value, 2);
        Assert.True(row.slider_current.Value < 750f, "the slow bar arrived with the fast one");
        s.StepSeconds(0.3f);
        Assert.Equal(750f, row.slider_current.Value, 2);

        // Without animation both bars are set at once.
        row.UpdateStamina(100f, animate: false);
        Assert.Equal((100f, 100f), (row.slider.Value, row.slider_current.Value));
    }

    [Fact]
    public void The_ready_mark_pops_past_its_size_and_settles()
    {
        var (s, w) = Open();
        using var _ = s;
        var row = w.elementDrinkStaminas[0];
        row.SetIsReady(true);
        Assert.True(row.IsReady);
        // The mark starts at size 0, so it grows from nothing; the two steps then catch it above
        // 1.05 and settled at 1.
        Assert.Equal(Vector3.Zero, row.goReady!.LocalScale);
        s.StepSeconds(ElementDrinkStamina.ReadyPopSeconds + 0.02f);
        Assert.True(row.goReady.LocalScale.X > 1.05f, $"no overshoot: {row.goReady.LocalScale.X}");
        s.StepSeconds(ElementDrinkStamina.ReadySettleSeconds + 0.05f);
        Assert.Equal(1f, row.goReady.LocalScale.X, 3);
        row.SetIsReady(false);
        Assert.False(row.IsReady);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    [InlineData(9.5f)]
    [InlineData(59.6f)]
    [InlineData(99.4f)]
    [InlineData(99.5f)]
    [InlineData(1234.5f)]
    [InlineData(-0.2f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void The_rest_clock_shows_the_seconds_left_as_whole_figures(float seconds)
    {
        // The expected text comes from the same N0 format, so halves, negative values and NaN have
        // to read just as the runtime writes them.
        string want = seconds.ToString("N0", CultureInfo.InvariantCulture);
        Assert.Equal(want, UIMatch.RestClockText("", seconds));
        Assert.Equal("+" + want, UIMatch.FigureText("", "+", seconds));
        // A different text already shown must not be kept: "7" is none of the figures tested here.
        Assert.Equal(want, UIMatch.RestClockText("7", seconds));
        // The same figure again keeps the text shown.
        var shown = new string(want.AsSpan());
        Assert.Same(shown, UIMatch.RestClockText(shown, seconds));
    }

    [Theory]
    [InlineData(0f, 1000f, true)]
    [InlineData(0.4f, 1000f, true)]
    [InlineData(400f, 1000f, true)]
    [InlineData(999.5f, 1000f, true)]
    [InlineData(1000f, 1000f, true)]
    [InlineData(1000.4f, 1000f, true)]
    [InlineData(1234.5f, 1000f, false)]
    [InlineData(750f, 1500f, false)]
    [InlineData(-3f, 1000f, false)]
    [InlineData(float.NaN, 1000f, false)]
    [InlineData(0.5f, 1000f, true)]
    [InlineData(734.6f, 1000f, true)]
    [InlineData(-0.2f, 1000f, false)]
    [InlineData(400f, 500f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(2500f, 1200.5f, false)]
    public void A_stamina_figure_reads_as_value_and_scale_written_whole_and_one_out_of_the_full_scale_is_made_once(float value, float max, bool kept)
    {
        string want = value.ToString("N0", CultureInfo.InvariantCulture) + "/" + max.ToString("N0", CultureInfo.InvariantCulture);
        var text = ElementDrinkStamina.StaminaText("", value, max);
        Assert.Equal(want, text);
        // A whole value out of the full scale comes from texts made once; others are made when told.
        Assert.Equal(kept, ReferenceEquals(text, ElementDrinkStamina.StaminaText("7/1,000", value, max)));
        var shown = new string(want.AsSpan());
        Assert.Same(shown, ElementDrinkStamina.StaminaText(shown, value, max));
    }

    [Fact]
    public void A_drink_on_the_stamina_scale_changes_the_rows_bars_and_figure_without_allocating()
    {
        var (s, w) = Open();
        using var _ = s;
        var row = w.elementDrinkStaminas[1];
        row.InitStamina(1000f, 400f);
        float to = 400f;
        long bytes = AllocationCount.Of(() =>
        {
            // Each new value changes the figure (400, 437.3, 474.6 and so on), so the row cannot
            // pass by keeping the text it shows.
            to += 37.3f;
            return () => row.UpdateStamina(to, animate: true);
        });
        Assert.Equal(0, bytes);
        // The lambda shares this variable, so it now holds the last value sent and gives the
        // figure the row must show.
        Assert.Equal(to.ToString("N0", CultureInfo.InvariantCulture) + "/1,000", row.text_sliderValue!.Text);
        s.StepSeconds(0.6f);
        Assert.Equal((to, to), (row.slider!.Value, row.slider_current!.Value));
    }

    [Fact]
    public void The_rest_clock_told_the_time_every_frame_of_a_break_makes_no_text()
    {
        var (s, w) = Open();
        using var _ = s;
        w.ShowHaveRest(true);
        s.Step();
        // Twenty seconds counted down a frame at a time, as the player's side tells the window; boxed beforehand,
        // as the sender's boxing is not the window's.
        var told = Enumerable.Range(0, 1201).Select(i => (object)((1200 - i) / 60f)).ToArray();
        // The payload and the array of results are made before the measurement and reused, so
        // their memory is not counted.
        var payload = new object?[1];
        var texts = new string[told.Length];
        // The figures are made with the window's type, before the first break.
        UIMatch.RestClockText("", 0f);
        long bytes = Bytes(() =>
        {
            for (int i = 0; i < told.Length; i++)
            {
                payload[0] = told[i];
                w.OnWindowMessage(WndMessaeID.UIMatch_RestCountdown, payload);
                texts[i] = w.text_restTime!.Text;
            }
        });
        // The texts are compared only after the measurement, because formatting the expected
        // figures allocates.
        for (int i = 0; i < told.Length; i++) Assert.Equal(((float)told[i]).ToString("N0", CultureInfo.InvariantCulture), texts[i]);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_rest_break_opened_again_makes_no_moves_calls_or_texts_of_its_own()
    {
        var (s, w) = Open();
        using var _ = s;
        // A first break is run to its end and closed, so that what is made only once is not
        // counted against the second one.
        w.ShowHaveRest(true);
        s.StepSeconds(2f);
        w.ShowHaveRest(false);
        // What opening the panel still makes is the touch controls' message (its payload and flag), not the panel's.
        var touch = GameSettings.IsJoyStickControl ? UIMatch.JoystickWindowKey : UIMatch.TouchWindowKey;
        // Measures the touch controls' message alone. This is the most that opening the panel may
        // allocate, while the entrance after it may allocate nothing.
        long message = Bytes(() => UIManager.SendMessageToWindow(touch, WndMessaeID.UIMatch_ShowInterface, false));
        long open = Bytes(() => w.ShowHaveRest(true));
        long entrance = Bytes(() => s.StepSeconds(2f));
        Assert.Equal(1f, w.go_restClock!.LocalScale.X, 3);
        // Without configured drink values the figure falls back to 0, so the check also holds when
        // ConstValue has no instance or an empty list.
        Assert.Equal("+" + (ConstValue.Instance?.f_drinkIDADStaminas is { Length: > 0 } v ? v[0] : 0f).ToString("N0", CultureInfo.InvariantCulture), w.text_addStaminaValueForDrink[0].Text);
        Assert.True(open <= message && entrance == 0, $"opening again made {open} B (the message {message} B), the entrance {entrance} B");
    }

    // What running the step allocated on this thread; made again when a collector pause ran across it (another
    // thread's background collection moves this thread's byte counter though nothing was allocated).
    private static long Bytes(Action step)
    {
        // Stays at -1 until an attempt runs without a collector pause. If all three are disturbed,
        // -1 is returned, which is not the 0 that a check for no allocation expects.
        long bytes = -1;
        for (int attempt = 0; attempt < 3 && bytes < 0; attempt++)
        {
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            // May run up to three times, so a step passed in has to bear being repeated.
            step();
            long made = GC.GetAllocatedBytesForCurrentThread() - start;
            if (GC.GetTotalPauseDuration() == pause) bytes = made;
        }
        return bytes;
    }
}
