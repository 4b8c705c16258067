/*
 * Checks the figures the match-end window derives from a backend reply: the silver counted onto
 * the winners' cards, the trophy change, and whether the rate prompt follows. Each test builds the
 * user's totals before the match and a reply holding those after it, passes both to Open, and
 * steps through the prize stage, the coin flight and the reward panel in the order the window
 * plays them. The win and loss tests share the online setup, while the rate prompt test uses an
 * offline result and so waits only for the plain reward delay.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The match-end window's counted figures: the online prize ends on each winner's card at what the
/// backend credited, and the rate prompt opens on the wins the rule names.
/// </summary>
public sealed class MatchEndNumbersTests
{
    /// <summary>
    /// Registers the templates and the checks service and stores the earlier totals before showing
    /// the window, because the window works out its changes against them as it opens.
    /// </summary>
    private static UIMatchEndOnline Open(WindowsScope s, MatchResultResponse reply, UserInformation before)
    {
        ModesWindows.RegisterAll(s.World);
        Progression.UIRateBox.RegisterTemplate(s.World);
        s.World.SetService<IMatchEndChecks>(new MatchEndChecks());
        GlobalUserInfo.Instance.userInfo = before;
        return s.Show<UIMatchEndOnline>(UIMatchEndOnline.WindowKey, reply);
    }

    /// <summary>
    /// IsMeRedTeam follows redWins, so the user is on the winning side in every row. In doubles the
    /// prize is split in whole numbers: 101 gives 50 and 50, and the odd coin is not shown.
    /// </summary>
    [Theory]
    [InlineData(false, true, 101L, new[] { "101" })]
    [InlineData(true, true, 101L, new[] { "50", "50" })]
    [InlineData(false, false, 240L, new[] { "240" })]
    public void The_online_prize_counts_up_on_the_winners_cards_to_what_the_backend_credited(bool doubles, bool redWins, long credited, string[] cards)
    {
        using var s = new WindowsScope();
        var before = new UserInformation { SilverAmount = 1000, CupAmount = 40 };
        var info = new MatchSettleResult
        {
            IsOnlineGame = true, MatchOnlineType = MatchsTypeOnline.Quick1On1Level2, ScoreRed = redWins ? 2 : 0, ScoreBlue = redWins ? 0 : 2,
            IsMeRedTeam = redWins, OnlineGameMaxSilverReward = credited, PlayerID3 = doubles ? 3UL : 0UL,
        };
        // The reply as the backend's online result route makes it: the prize is the silver it added.
        var reply = new MatchResultResponse { MatchInfo = info, UserInformation = new UserInformation { SilverAmount = 1000 + credited, CupAmount = 45 } };
        // The credited amount is also listed as a reward, so there is something for the reward
        // panel that follows the prize.
        reply.ListRewardItem.Add(new LootBoxItem { ItemID = 1, ItemAmmount = credited });
        var end = Open(s, reply, before);
        Assert.True(end.go_rootRewardForOnline!.ActiveSelf);
        // The prize starts whole in textReward with the cards at 0; after the count the two have
        // changed places. The trophy change is 45 - 40 = 5.
        Assert.Equal(credited.ToString(), end.textReward!.Text);
        Assert.Equal(cards.Select(_ => "0"), end.PrizeCards);
        Assert.EndsWith(" +5", end.textRewardTrophiesAmmount!.Text);
        // The trophies' place on the currency line shows the total before the match and the change.
        Assert.Contains("Trophies 40 +5", end.textCoins!.Text);

        s.StepSeconds(UIMatchEndOnline.OnlinePrizeDelay + 1.7f);
        Assert.Equal("0", end.textReward.Text);
        Assert.Equal(cards, end.PrizeCards);
        // Only singles can be compared with the credited silver directly, since the halves of an
        // odd doubles prize do not add up to it.
        if (!doubles) Assert.Equal(reply.UserInformation.SilverAmount - before.SilverAmount, long.Parse(end.PrizeCards[0]));
        // Ten coins fly onto each winner's card, which then shows what the backend credited it.
        s.StepSeconds((UIMatchEndOnline.CoinsPerCard - 1) * UIMatchEndOnline.CoinStagger + UIMatchEndOnline.CoinRiseSeconds + UIMatchEndOnline.CoinFallSeconds - 1.6f);
        // The last coin leaves CoinsPerCard - 1 staggers after the first and then rises and falls,
        // so all have landed by now. Take keeps only the first card of the winning side in
        // singles.
        var winners = (redWins ? new[] { end.redPlayer1!, end.redPlayer2! } : new[] { end.bluePlayer1!, end.bluePlayer2! }).Take(cards.Length).ToList();
        Assert.All(winners, c => Assert.Equal(UIMatchEndOnline.CoinsPerCard, c.CoinsLanded));
        Assert.Equal(cards, winners.Select(c => c.text_reward!.Text));
        Assert.All(end.Cards.Except(winners), c => Assert.Equal(0, c.CoinsLanded));
        Assert.All(end.FlyingCoins.SelectMany(l => l), coin => Assert.False(coin.SceneObject.ActiveSelf));
        // The loser's cards show no prize.
        Assert.All(redWins ? end.textRewardBlue : end.textRewardRed, l => Assert.False(l.SceneObject.ActiveSelf));
        // Checked on both sides of the delay, so the panel must neither open early over the coins
        // nor fail to come.
        Assert.False(end.go_rootReward!.ActiveSelf);
        s.StepSeconds(UIMatchEndOnline.OnlineRewardDelay);
        Assert.True(end.go_rootReward.ActiveSelf, "the reward panel did not follow the prize");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_an_online_loss_the_winners_cards_show_no_prize_and_no_coins_fly(bool doubles)
    {
        using var s = new WindowsScope();
        var before = new UserInformation { SilverAmount = 1000, CupAmount = 40 };
        // The user played red and lost: the backend credited no silver and took 5 trophies.
        var info = new MatchSettleResult
        {
            IsOnlineGame = true, MatchOnlineType = MatchsTypeOnline.Quick1On1Level2, ScoreRed = 0, ScoreBlue = 2, IsMeRedTeam = true,
            OnlineGameMaxSilverReward = 0, PlayerID3 = doubles ? 3UL : 0UL,
        };
        // Silver stays at 1000 and trophies go from 40 to 35, which gives the "0" and the " -5"
        // below.
        var reply = new MatchResultResponse { MatchInfo = info, UserInformation = new UserInformation { SilverAmount = 1000, CupAmount = 35 } };
        reply.ListRewardItem.Add(new LootBoxItem { ItemID = 2, ItemAmmount = 1 });
        var end = Open(s, reply, before);
        Assert.False(end.isMeWin);
        Assert.Equal("0", end.textReward!.Text);
        Assert.EndsWith(" -5", end.textRewardTrophiesAmmount!.Text);

        s.StepSeconds(UIMatchEndOnline.OnlinePrizeDelay + 0.9f);
        // Looked at once soon after the prize delay, when a flight could be under way, and again 3
        // seconds later, so a late start is caught too.
        Assert.False(end.CoinsInFlight);
        s.StepSeconds(3f);
        // On a win this list holds a "0" for each winning card from the start; on a loss it has no
        // entries at all.
        Assert.Empty(end.PrizeCards);
        Assert.Empty(end.FlyingCoins);
        Assert.All(end.Cards, c => Assert.Equal(0, c.CoinsLanded));
        Assert.All(end.textRewardRed.Concat(end.textRewardBlue), l => Assert.False(l.SceneObject.ActiveSelf));
        Assert.All(end.Cards, c => Assert.False(c.img_coin!.SceneObject.ActiveInHierarchy));
        // The rest of the prize stage runs as on a win: the reward panel follows.
        Assert.True(end.go_rootReward!.ActiveSelf, "the reward panel did not follow the prize");
    }

    /// <summary>
    /// The offline and online wins count together: 4 + 0 and 2 + 7 = 9 open the prompt, each one
    /// short of a multiple of five, while 5 and 3 do not. The last row repeats the total of 4 with
    /// the app already rated, which keeps the prompt shut.
    /// </summary>
    [Theory]
    [InlineData(4UL, 0UL, false, true)]
    [InlineData(2UL, 7UL, false, true)]
    [InlineData(5UL, 0UL, false, false)]
    [InlineData(0UL, 3UL, false, false)]
    [InlineData(4UL, 0UL, true, false)]
    public void The_rate_prompt_opens_after_a_match_on_every_fifth_win_until_rated(ulong offlineWon, ulong onlineWon, bool rated, bool opens)
    {
        using var s = new WindowsScope();
        // The rated mark must be in the settings before the window opens and decides about the
        // prompt.
        if (rated) GameSettings.SetHasRateThisAPP();
        var user = new UserInformation { OfflineMatchesWon = offlineWon, MatchesWon = onlineWon };
        var reply = new MatchResultResponse { MatchInfo = new MatchSettleResult { ScoreRed = 2, ScoreBlue = 1, IsMeRedTeam = true }, UserInformation = user };
        // The clone keeps the stored user and the reply's user separate objects, so a change to
        // one during the match end cannot alter the other's win counts.
        var end = Open(s, reply, user.Clone());
        s.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        Assert.True(end.QuitShown);
        Assert.Equal(opens, s.Ui.TryGetLive(Progression.UIRateBox.WindowKey, out _));
    }
}
