/*
 * Opens the online match-end window without a display and measures what it lays out: screen
 * rectangles, slide positions, banner scales and spark counts. Each test takes a fresh
 * WindowsScope, shows the window through OpenOnline, which feeds it one fixed 0-2 result, and then
 * steps the clock by the window's own delay constants before asserting. Nothing moves between
 * steps, so several assertions after one step describe the same frame. Changing a delay in the
 * window therefore shifts these checks with it, while the reward figures in OpenOnline are
 * repeated as literal texts in the tests.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The match-end window holds together at the window sizes the game supports: with the reward panel up
/// over an online result nothing it shows covers another part, and the side panels come in from off screen.
/// </summary>
public sealed class MatchEndLayoutTests
{
    /// <summary>
    /// The window reads the state before the match from GlobalUserInfo and the state after it from
    /// the reply, so the user must be set before Show. The figures agree with each other: silver
    /// 2200 to 2390 is the prize of 190, and trophies 10 to 20 is the +10 seen on the currency
    /// line.
    /// </summary>
    private static UIMatchEndOnline OpenOnline(WindowsScope s)
    {
        ModesWindows.RegisterAll(s.World);
        GlobalUserInfo.Instance.userInfo = new UserInformation { SilverAmount = 2200, CupAmount = 10 };
        var info = new MatchSettleResult { IsOnlineGame = true, MatchOnlineType = MatchsTypeOnline.Quick1On1Level2, ScoreRed = 0, ScoreBlue = 2, OnlineGameMaxSilverReward = 190 };
        var result = new MatchResultResponse { MatchInfo = info, UserInformation = new UserInformation { SilverAmount = 2390, CupAmount = 20 } };
        // These five entries become the five tiles, in this order; their amounts are read back
        // later as X5, X190, X2, X1 and X10.
        foreach (var (key, amount) in new[] { (0UL, 5L), (1UL, 190L), (2UL, 2L), (3UL, 1L), (4UL, 10L) })
            result.ListRewardItem.Add(new LootBoxItem { ItemID = key, ItemAmmount = amount });
        return s.Show<UIMatchEndOnline>(UIMatchEndOnline.WindowKey, result);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void With_the_reward_panel_up_nothing_on_the_online_match_end_covers_anything_else(int width, int height)
    {
        using var s = new WindowsScope();
        // The size is set before the window opens, so its first layout already uses it.
        s.World.ScreenSize = (width, height);
        var end = OpenOnline(s);
        s.StepSeconds(UIMatchEndOnline.OnlinePrizeDelay + UIMatchEndOnline.OnlineRewardDelay + 0.5f);
        Assert.True(end.go_rootReward!.ActiveSelf);
        // A trophy reward listed by the reply shows there as the change from the total before the match.
        Assert.Equal("Gold 0   Silver 2200   Drinks 0   Skill cards 0   Trophies 10 +10", end.textCoins!.Text);

        var parts = new (string Name, SceneObject? Part)[]
        {
            ("score", end.textAllScore!.SceneObject), ("prize", end.go_rootRewardForOnline), ("trophy change", end.textRewardTrophiesAmmount!.SceneObject),
            ("red cards", end.rt_redPlayer!.SceneObject), ("blue cards", end.rt_bluePlayer!.SceneObject), ("statistics", end.rt_scoreGroup!.SceneObject),
            ("currency line", end.textCoins.SceneObject), ("reward panel", end.go_rootReward),
        };
        // Hidden or missing parts are dropped here, and the count below then fails. Without that
        // count an absent part would pass the overlap check unnoticed.
        var shown = parts.Where(p => p.Part is { ActiveInHierarchy: true }).Select(p => (p.Name, Rect: p.Part!.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        Assert.Equal(parts.Length, shown.Count);
        // Half a pixel of slack on each side absorbs rounding in the layout.
        foreach (var (name, r) in shown)
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} is off the {width} x {height} window");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                // Starting j at i + 1 visits each pair once, 28 pairs for the eight parts. Less
                // than one square pixel of shared area is accepted, so edges that merely touch
                // pass, while a strip 1 pixel wide and 2 high fails.
                var o = shown[i].Rect.Intersect(shown[j].Rect);
                Assert.True(o.Width * o.Height < 1f, $"{shown[i].Name} {shown[i].Rect} overlaps {shown[j].Name} {shown[j].Rect}");
            }

        // The five reward tiles pop in one after another, side by side inside the panel.
        s.StepSeconds(5 * UIMatchEndOnline.TileInterval + 0.4f);
        var panel = end.go_rootReward.GetComponent<RectTransform>()!.ScreenRect;
        var tiles = end.listRewardItems.Select(t => t.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(["X5", "X190", "X2", "X1", "X10"], end.listRewardItems.Select(t => t.text_ammount!.Text));
        // Full scale shows that the pop-in is over, so the rectangles taken just above, in the
        // same frame, are those of settled tiles.
        Assert.All(end.listRewardItems, t => Assert.True(t.SceneObject.ActiveSelf && Math.Abs(t.SceneObject.LocalScale.X - 1f) < 0.01f));
        Assert.All(tiles, t => Assert.True(t.XMin >= panel.XMin && t.XMax <= panel.XMax && t.YMin >= panel.YMin && t.YMax <= panel.YMax, $"tile {t} leaves the panel {panel}"));
        // Comparing each tile with the one before it also fixes the order: the list runs from left
        // to right.
        for (int i = 1; i < tiles.Count; i++) Assert.True(tiles[i].XMin >= tiles[i - 1].XMax, $"tiles {i - 1} and {i} overlap");
    }

    [Fact]
    public void Each_reward_tile_bursts_its_sparks_as_it_pops_in_and_they_fade_away()
    {
        using var s = new WindowsScope();
        var end = OpenOnline(s);
        // The last stretch is stepped frame by frame until the panel shows, so that the tile times
        // below are counted from the frame it opened.
        s.StepSeconds(UIMatchEndOnline.OnlinePrizeDelay + UIMatchEndOnline.OnlineRewardDelay);
        while (!end.go_rootReward!.ActiveSelf) s.Step();
        Assert.All(end.listRewardItems, t => Assert.Equal(0, t.psEffect!.SparkCount));
        // This lands just after the first tile's turn and before the second's, which is what lets
        // the two be told apart.
        s.StepSeconds(UIMatchEndOnline.TileInterval + 0.05f);
        var (first, second) = (end.listRewardItems[0], end.listRewardItems[1]);
        Assert.True(first.SceneObject.ActiveSelf && first.psEffect!.SparkCount == ElementMatchEndReward.SparkCount, "the first tile popped without sparks");
        Assert.True(!second.SceneObject.ActiveSelf && second.psEffect!.SparkCount == 0, "the second tile sparked before its turn");
        // The sparks fade to the tile's icon colour, and are drawn: the tile is on screen.
        Assert.Equal(first.imgIcon!.Color.WithAlpha(0f), first.psEffect.EndColor);
        Assert.Contains(UiSystem.For(s.World).BuildDrawList().Commands, c => c.Source == first.psEffect.Rect);
        // One lifetime later the first burst has run out, but the second began after it and must
        // still hold its full count.
        s.StepSeconds(first.psEffect.Lifetime);
        Assert.Equal(0, first.psEffect.SparkCount);
        Assert.Equal(ElementMatchEndReward.SparkCount, second.psEffect.SparkCount);
    }

    [Fact]
    public void The_side_panels_slide_in_from_outside_the_window_the_statistics_widen_and_the_winner_banner_grows_after_two_seconds()
    {
        using var s = new WindowsScope();
        var end = OpenOnline(s);
        s.Step();
        // No screen size is set in this test, so this rectangle has to match the scope's default
        // window.
        var screen = new Rect(0, 0, 1280, 720);
        foreach (var panel in new[] { end.rt_redPlayer!, end.rt_bluePlayer! })
        {
            var o = panel.ScreenRect.Intersect(screen);
            Assert.True(o.Width * o.Height == 0f, $"{panel.SceneObject.Name} starts on screen at {panel.ScreenRect}");
        }
        Assert.True(end.rt_scoreGroup!.Width < 60f, $"the statistics start {end.rt_scoreGroup.Width} wide");
        // The last argument is the number of decimals compared: the banner starts at zero scale,
        // not hidden.
        Assert.Equal(0f, end.rt_blueWinnerText!.LocalScale.X, 3);
        Assert.False(end.rt_redWinnerText!.ActiveSelf, "equal or lower red score: only blue's banner");

        s.StepSeconds(UIMatchEndOnline.SlideDelay + UIMatchEndOnline.SlideSeconds + 0.1f);
        Assert.Equal(end.f_origPosXRed, end.rt_redPlayer!.AnchoredX, 1);
        Assert.Equal(end.f_origPosXBlue, end.rt_bluePlayer!.AnchoredX, 1);
        Assert.Equal(UIMatchEndOnline.ScoreGroupWidth, end.rt_scoreGroup.Width, 1);
        // Still zero once the slide has ended: the banner waits for its own delay and does not
        // grow along with the panels.
        Assert.Equal(0f, end.rt_blueWinnerText.LocalScale.X, 3);
        s.StepSeconds(UIMatchEndOnline.BannerDelay);
        Assert.Equal(1f, end.rt_blueWinnerText.LocalScale.X, 2);
    }
}
