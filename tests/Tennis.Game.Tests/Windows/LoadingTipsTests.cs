/*
 * Opens the loading window with each tip number a match can pass and checks that both the text and
 * the picture exist.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Windows;

/// <summary>The tips a match can ask the loading window for (1 or 2, plus 100 under touch control).</summary>
public sealed class LoadingTipsTests : IDisposable
{
    private readonly WindowsScope _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(101)]
    [InlineData(102)]
    public void Every_tip_a_match_gives_has_its_text_and_art(int tip)
    {
        using var log = Log.Capture();
        var w = _s.Show<UILoading>(UILoading.WindowKey, tip, Enum_WindowType.PopWindow);
        _s.Step(5);

        // A key without a text row is shown as the key itself, so seeing "tip_1" would mean that
        // the row is missing.
        Assert.NotEqual("tip_" + tip, w.textLoading!.Text);
        Assert.NotEmpty(w.textLoading.Text);
        Assert.Equal("RootLoadingTip" + tip, Assert.Single(w.go_rootContent!.Children).Name);
        Assert.False(log.Contains("找不到", LogLevel.Warning));
    }
}
