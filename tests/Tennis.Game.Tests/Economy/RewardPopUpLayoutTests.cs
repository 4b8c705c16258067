/*
 * Shows the reward pop-up over the daily tasks at several screen sizes and compares screen
 * rectangles, so the tap line neither covers the Claim all button nor leaves the screen.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Economy;

/// <summary>The reward pop-up over the daily tasks leaves the tasks' Claim all readable.</summary>
public sealed class RewardPopUpLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void The_tap_line_stands_under_the_reward_panel_clear_of_claim_all(int width, int height)
    {
        using var s = new WindowsScope();
        s.World.ScreenSize = (width, height);
        EconomyWindows.RegisterAll(s.World);
        var tasks = s.Show<UI_DailyTask>(UI_DailyTask.WindowKey, new DailyTaskDatas());
        var reward = s.Show<UI_Reward>(UI_Reward.WindowKey, null, Enum_WindowType.PopWindow);
        // The tap line is switched on by hand, and one step runs before its rectangle is read.
        reward.go_touchScreen!.SetActive(true);
        s.Step();
        var tap = reward.go_touchScreen.Find("TapText")!.GetComponent<RectTransform>()!.ScreenRect;
        var claimAll = tasks.buttonClaimAll!.Rect.ScreenRect;
        var panel = reward.rt_bg!.ScreenRect;
        var overlap = tap.Intersect(claimAll);
        // A zero product allows rectangles that merely share an edge.
        Assert.True(overlap.Width * overlap.Height == 0f, $"the tap line {tap} lies over Claim all {claimAll}");
        // Screen Y grows downwards, so below the panel means a Y no smaller than the panel's YMax.
        Assert.True(tap.Y >= panel.YMax, "the tap line is not under the panel");
        Assert.True(tap.YMax <= height, "the tap line is off screen");
    }
}
