/*
 * Exercises two overlays of UIManager, the busy indicator and the button blocker, in a world that
 * WindowsScope builds and steps. A test turns an overlay on, advances time and then reads its
 * state back, or clicks a real button to see whether the click arrives. Waits stop just short of a
 * limit and then pass it, or run well beyond an older limit to show that a replaced timer has no
 * effect. xUnit creates a new instance per test, so no overlay or timer carries over.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

public sealed class BusyAndBlockerTests : IDisposable
{
    private readonly WindowsScope _s = new(localization: false);

    public void Dispose() => _s.Dispose();

    private UIManager Ui => _s.Ui;

    [Fact]
    public void A_timed_indicator_hides_itself_and_runs_its_action_once()
    {
        int timeouts = 0;
        Ui.ShowIndicate(2f, () => timeouts++);
        Assert.True(Ui.CheckCurrentShowIndicate());
        // The two waits bracket the limit of 2 seconds: still shown at 1.9, gone at 2.1.
        _s.StepSeconds(1.9f);
        Assert.True(Ui.CheckCurrentShowIndicate());
        _s.StepSeconds(0.2f);
        Assert.False(Ui.CheckCurrentShowIndicate());
        Assert.Equal(1, timeouts);
        // Waiting on past the limit would expose a timer that fires a second time.
        _s.StepSeconds(3f);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void An_indicator_without_a_time_limit_stays_until_hidden()
    {
        Ui.ShowIndicate(-1f);
        _s.StepSeconds(30f);
        Assert.True(Ui.CheckCurrentShowIndicate());
        Ui.HideIndicate();
        Assert.False(Ui.CheckCurrentShowIndicate());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_old_timer_never_hides_a_newer_indicator(bool hideBetween)
    {
        int timeouts = 0;
        Ui.ShowIndicate(5f, () => timeouts++);
        _s.StepSeconds(1f);
        if (hideBetween) Ui.HideIndicate();
        Ui.ShowIndicate(-1f);
        // The first limit ends at 5 seconds and 1 + 6 = 7 passes it, so a timer still alive would
        // hide the new indicator or raise the count.
        _s.StepSeconds(6f);
        Assert.True(Ui.CheckCurrentShowIndicate());
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void The_indicator_waits_on_game_time()
    {
        _s.World.Time.TimeScale = 0f;
        Ui.ShowIndicate(1f);
        // At time scale 0 these three seconds add nothing to the wait; the full second has to pass
        // after the scale is back at 1.
        _s.StepSeconds(3f);
        Assert.True(Ui.CheckCurrentShowIndicate());
        _s.World.Time.TimeScale = 1f;
        _s.StepSeconds(1.1f);
        Assert.False(Ui.CheckCurrentShowIndicate());
    }

    [Fact]
    public void Blocking_for_a_third_of_a_second_exactly_does_nothing()
    {
        using var log = Log.Capture();
        // A length of 0.3 neither blocks nor logs, whereas 0 blocks without end and logs an error.
        Ui.BlockAllButtons(0.3f);
        Assert.False(Ui.GetIsBlockAllButton());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_block_of_zero_stays_until_lifted_and_a_timed_block_lifts_itself()
    {
        using var log = Log.Capture();
        Ui.BlockAllButtons(0f);
        Assert.True(log.Contains("BlockAllButtons0", LogLevel.Error));
        _s.StepSeconds(5f);
        Assert.True(Ui.GetIsBlockAllButton());
        Ui.UnBlockAllButtons();
        Assert.False(Ui.GetIsBlockAllButton());

        Ui.BlockAllButtons(2f);
        _s.StepSeconds(1.9f);
        Assert.True(Ui.GetIsBlockAllButton());
        _s.StepSeconds(0.2f);
        Assert.False(Ui.GetIsBlockAllButton());
    }

    [Fact]
    public void An_old_unblock_timer_never_lifts_a_newer_block()
    {
        Ui.BlockAllButtons(2f);
        _s.StepSeconds(1f);
        Ui.BlockAllButtons(0f);
        // The first block was due to lift at 2 seconds; the clock now reaches 4 with the endless
        // block still on.
        _s.StepSeconds(3f);
        Assert.True(Ui.GetIsBlockAllButton());
    }

    [Fact]
    public void The_blocker_swallows_clicks_meant_for_every_window_and_message_box()
    {
        const string key = "Test/UI/Clickable";
        int clicks = 0;
        Button? button = null;
        _s.Register<RecordingWindow>(key, fill: (_, content) =>
        {
            button = UiFactory.Button(content, "Go", "Go").Place(Anchors.Center, 0, 0, 200, 60);
            button.OnClick.AddListener(() => clicks++);
        });
        _s.Show<RecordingWindow>(key);
        _s.Step();
        // This click proves that the button can be reached, so the unchanged count below is due to
        // the blocker.
        _s.Click(button!);
        Assert.Equal(1, clicks);

        Ui.BlockAllButtons(0f);
        _s.Click(button!);
        Assert.Equal(1, clicks);
        Ui.UnBlockAllButtons();
        _s.Click(button!);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_indicator_and_the_blocker_are_independent()
    {
        Ui.ShowIndicate(-1f);
        Ui.BlockAllButtons(0f);
        Ui.HideIndicate();
        Assert.True(Ui.GetIsBlockAllButton());
        Ui.ShowIndicate(-1f);
        Ui.UnBlockAllButtons();
        Assert.True(Ui.CheckCurrentShowIndicate());
    }
}
