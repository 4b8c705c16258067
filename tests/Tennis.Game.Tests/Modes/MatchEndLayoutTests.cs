using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The match-end window's reward panel stands clear of the currency line at the window sizes the game supports.</summary>
public sealed class MatchEndLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void The_reward_panel_leaves_the_currency_line_readable(int width, int height)
    {
        using var s = new WindowsScope();
        s.World.ScreenSize = (width, height);
        ModesWindows.RegisterAll(s.World);
        var result = new MatchResultResponse { MatchInfo = new MatchSettleResult { ScoreRed = 2, ScoreBlue = 1 } };
        result.ListRewardItem.Add(new LootBoxItem { ItemID = 1, ItemAmmount = 50 });
        result.ListRewardItem.Add(new LootBoxItem { ItemID = 2, ItemAmmount = 1 });
        var end = s.Show<UIMatchEndOnline>(UIMatchEndOnline.WindowKey, result);
        s.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        Assert.True(end.go_rootReward!.ActiveSelf);
        Assert.NotEqual("", end.textCoins!.Text);

        var panel = end.go_rootReward.GetComponent<RectTransform>()!.ScreenRect;
        var coins = end.textCoins.Rect.ScreenRect;
        Assert.True(panel.YMax <= coins.YMin, $"the panel reaches {panel.YMax}, the currency line starts at {coins.YMin}");
        Assert.True(coins.YMax <= height && panel.YMin >= 0, "off screen");
        // The score stays visible above the panel at the usual heights.
        if (height >= 720) Assert.True(end.textAllScore!.Rect.ScreenRect.YMax <= panel.YMin);
    }
}
