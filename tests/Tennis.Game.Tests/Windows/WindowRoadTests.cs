/*
 * Checks how window messages travel from the world's services to the open windows, and how
 * handlers read payloads. Tests with real windows build a WindowsScope, register templates by key,
 * show them and send through the sink that StartupWindows.Windows returns; one test uses a bare
 * World and gets HeadlessWindows instead. CountingWindow counts deliveries so that the allocation
 * tests can also prove the messages arrived. The last tests need no window: they call
 * WindowPayload directly and read its warnings from a captured log.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

/// <summary>One road to a window: the window manager is the world's window service and message sink; payloads are read typed.</summary>
public class WindowRoadTests
{
    [Fact]
    public void The_window_manager_is_the_world_s_window_service_and_message_sink()
    {
        // Localization is off because no text is looked up here, which spares the scope from
        // loading the sheet.
        using var s = new WindowsScope(localization: false);
        Assert.Same(s.Ui, s.World.GetService<IWindowService>());
        Assert.Same(s.Ui, s.World.GetService<IWindowMessages>());
        Assert.Same(s.Ui, s.World.GetService<IMessageBoxService>());
        Assert.Same(s.Ui, UIManager.Instance);
    }

    [Fact]
    public void The_headless_stand_in_takes_broadcasts_for_every_open_window()
    {
        // This world gets no UIManager, so asking for its windows yields the headless kind, which
        // is also found as the world's IWindowMessages.
        var world = new World();
        var windows = Assert.IsType<HeadlessWindows>(StartupWindows.Windows(world));
        Assert.Same(windows, world.GetService<IWindowMessages>());
        windows.ShowWindow("a", null, StartupWindowLayer.Normal);
        windows.ShowWindow("b", null, StartupWindowLayer.Pop);
        windows.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, true);
        // One broadcast is recorded once per open window, in the order they were shown, although
        // the two sit on different layers.
        Assert.Equal(new[] { "a", "b" }, windows.SentMessages.Select(m => m.Key));
    }

    private sealed class CountingWindow : WndBase
    {
        /// <summary>
        /// Messages counts every call, while Broadcasts counts only UIAll_RefreshLanguage, the
        /// message that PassOn sends on.
        /// </summary>
        public int Messages, Broadcasts;
        public WndMessaeID? PassOn;
        public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
        {
            Messages++;
            // The nested broadcast runs inside the outer one and comes back to this window too.
            // PassOn must therefore not be UIAll_RefreshLanguage, or the handler would call itself
            // without end.
            if (messageID == PassOn) UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshLanguage, message);
            if (messageID == WndMessaeID.UIAll_RefreshLanguage) Broadcasts++;
            return null;
        }

        public override void InitWindow(object?[] message) { }
        public override void OnSelect() { }
    }

    [Fact]
    public void A_message_to_an_open_window_is_delivered_without_allocating_and_its_key_reads_as_an_asset_path()
    {
        // A match sends its windows several messages a serve, each looking its window up by key.
        using var s = new WindowsScope(localization: false);
        const string key = "Test/UI/Counted.prefab";
        s.Register<CountingWindow>(key);
        var shown = s.Show<CountingWindow>(key);
        var windows = StartupWindows.Windows(s.World);
        // Made once, outside the measured loop, so that neither the array nor the boxed bool
        // counts as an allocation of the send.
        object?[] payload = [true];
        windows.SendMessageToWindow(key, WndMessaeID.UIMatch_ShowInterface, payload);
        Assert.Equal(1, shown.Messages);
        // The outer lambda resets the counter and returns the loop to be measured, which keeps the
        // set-up apart from the sends.
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            shown.Messages = 0;
            return () =>
            {
                for (int i = 0; i < 100; i++)
                {
                    // Both lookups by key are part of the measured path, so a key normalised into
                    // a new string on each call would fail the test.
                    if (windows.IsOpen(key) && UIManager.Reaches(key)) windows.SendMessageToWindow(key, WndMessaeID.UIMatch_ShowInterface, payload);
                }
            };
        }));
        // Exactly 100 shows that no send was skipped by the guard; without this check a loop that
        // delivered nothing would also allocate nothing.
        Assert.Equal(100, shown.Messages);

        // The same key written with another extension, none, the other slash or spaces around it.
        foreach (var same in new[] { "Test/UI/Counted", "Test/UI/Counted.asset", "Test\\UI\\Counted.prefab", " Test/UI/Counted.prefab " })
            Assert.True(windows.IsOpen(same), same);
        // Near misses: a shorter name, a longer name, a dot in a folder (which must not be cut as
        // an extension), another letter case and a deeper path.
        foreach (var other in new[] { "Test/UI/Count", "Test/UI/Counted2.prefab", "Test/UI.prefab/Counted2", "test/ui/counted", "Test/UI/Counted/x" })
            Assert.False(windows.IsOpen(other), other);
    }

    [Fact]
    public void A_broadcast_allocates_nothing_and_one_sent_from_a_handler_reaches_every_window_too()
    {
        // The match hides its controls with a broadcast at every point.
        using var s = new WindowsScope(localization: false);
        var shown = new List<CountingWindow>();
        foreach (var key in new[] { "Test/UI/One.prefab", "Test/UI/Two.prefab", "Test/UI/Three.prefab" })
        {
            s.Register<CountingWindow>(key);
            shown.Add(s.Show<CountingWindow>(key));
        }
        // The middle window passes the message on, so the nested broadcast starts while the outer
        // one has reached some windows and not others.
        shown[1].PassOn = WndMessaeID.UIMatch_ShowInterface;
        object?[] payload = [false];
        var sink = StartupWindows.Windows(s.World);
        sink.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, payload);
        // Each broadcast reaches the three windows, and the one a handler sent from inside it reaches them all as well.
        Assert.All(shown, w => Assert.Equal((2, 1), (w.Messages, w.Broadcasts)));
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            // Both counters go back to zero here, so the totals below leave out the broadcast
            // already sent above.
            foreach (var w in shown) (w.Messages, w.Broadcasts) = (0, 0);
            return () =>
            {
                for (int i = 0; i < 50; i++) sink.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, payload);
            };
        }));
        // Each of the 50 sends brings a window the outer message and one nested refresh: 100
        // messages, of which 50 are broadcasts.
        Assert.All(shown, w => Assert.Equal((50 * 2, 50), (w.Messages, w.Broadcasts)));
    }

    /// <summary>
    /// Columns are payload, index, fallback, expected value and the end of the warning, or null for
    /// no warning. An int 2 is accepted and read as 2f, a null array counts as a payload of 0
    /// elements, and each refused element gives the row's fallback.
    /// </summary>
    public static TheoryData<object?[]?, int, float, float, string?> Payloads => new()
    {
        { new object?[] { 0.5f }, 0, 1f, 0.5f, null },
        { new object?[] { 2 }, 0, 1f, 2f, null },
        { new object?[] { "x" }, 0, 1f, 1f, "element 0 is not a Single: a String (x)" },
        { new object?[] { null }, 0, 1f, 1f, "element 0 is not a Single: null" },
        { new object?[] { 0.5f }, 1, 1f, 1f, "element 1 is not a Single: missing (payload of 1)" },
        { null, 0, 3f, 3f, "element 0 is not a Single: missing (payload of 0)" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_payload_element_reads_as_its_type_or_gives_the_fallback_with_a_line_naming_the_message(
        object?[]? payload, int index, float fallback, float expected, string? warning)
    {
        // The capture must start before the read, since the warning is logged during it.
        using var log = Log.Capture();
        Assert.Equal(expected, WindowPayload.Read(payload, index, fallback, WndMessaeID.UILoading_RefreshProgressValue));
        if (warning == null) Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        else Assert.True(log.Contains("window message UILoading_RefreshProgressValue payload: " + warning, LogLevel.Warning));
    }

    [Fact]
    public void An_optional_element_that_is_not_sent_gives_the_fallback_quietly()
    {
        // Only one warning may appear in total: the failed TryRead of an int as a string logs it,
        // which proves that ReadOptional, asked for index 1 of a one-element payload, logged none.
        using var log = Log.Capture();
        Assert.Equal("none", WindowPayload.ReadOptional(new object?[] { 1 }, 1, "none"));
        Assert.False(WindowPayload.TryRead(new object?[] { 1 }, 0, out string _));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
