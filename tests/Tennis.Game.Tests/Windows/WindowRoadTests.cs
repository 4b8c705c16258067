using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

/// <summary>One road to a window: the window manager is the world's window service and message sink; payloads are read typed.</summary>
public class WindowRoadTests
{
    [Fact]
    public void The_window_manager_is_the_world_s_window_service_and_message_sink()
    {
        using var s = new WindowsScope(localization: false);
        Assert.Same(s.Ui, s.World.GetService<IWindowService>());
        Assert.Same(s.Ui, s.World.GetService<IWindowMessages>());
        Assert.Same(s.Ui, s.World.GetService<IMessageBoxService>());
        Assert.Same(s.Ui, UIManager.Instance);
    }

    [Fact]
    public void The_headless_stand_in_takes_broadcasts_for_every_open_window()
    {
        var world = new World();
        var windows = Assert.IsType<HeadlessWindows>(StartupWindows.Windows(world));
        Assert.Same(windows, world.GetService<IWindowMessages>());
        windows.ShowWindow("a", null, StartupWindowLayer.Normal);
        windows.ShowWindow("b", null, StartupWindowLayer.Pop);
        windows.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, true);
        Assert.Equal(new[] { "a", "b" }, windows.SentMessages.Select(m => m.Key));
    }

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
        using var log = Log.Capture();
        Assert.Equal(expected, WindowPayload.Read(payload, index, fallback, WndMessaeID.UILoading_RefreshProgressValue));
        if (warning == null) Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        else Assert.True(log.Contains("window message UILoading_RefreshProgressValue payload: " + warning, LogLevel.Warning));
    }

    [Fact]
    public void An_optional_element_that_is_not_sent_gives_the_fallback_quietly()
    {
        using var log = Log.Capture();
        Assert.Equal("none", WindowPayload.ReadOptional(new object?[] { 1 }, 1, "none"));
        Assert.False(WindowPayload.TryRead(new object?[] { 1 }, 0, out string _));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
