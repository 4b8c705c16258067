/*
 * Drives the currency bar, its single counters and the gold-for-silver window in a headless world,
 * using mouse clicks and stepped frames. The exchange test needs the local backend: it signs in a
 * guest, confirms an exchange and pumps frames until the stored balances change, then compares the
 * bars of two open windows. The other tests run without a server and put a hand-made user record
 * in the store first, or feed a counter directly. Windows and bars read that shared record, so it
 * has to be set before they are shown. Animations advance only while the test steps frames.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The currency bar's counters and the gold-to-silver exchange through the real window and backend.</summary>
public sealed class CurrencyBarTests
{
    [Fact]
    public void Exchanging_ten_gold_shows_the_silver_first_and_every_bar_animates_to_the_replys_totals()
    {
        using var h = new EconomyHarness();
        var user = h.SignInGuest();
        // The starting balances are kept as plain numbers because the exchange changes the stored
        // ones, and later checks are relative to them.
        long gold = user.GoldAmount, silver = user.SilverAmount, rate = user.GoldSilvelRate;
        Assert.Equal(100, rate);
        var shop = h.Show<UIPurchase>(UIPurchase.WindowKey);
        var exchange = h.Show<UISilver>(UISilver.WindowKey);
        Assert.Equal(gold, exchange.coinGroup!.item_gold!.currentValue);
        Assert.Equal(Math.Min(gold, 1000), (long)exchange.sliderCoin!.MaxValue);

        // Nine presses of "+" from the lowest amount (1) choose 10 gold: 1000 silver before confirming.
        for (int i = 0; i < 9; i++) h.Click(exchange.buttonAdd!);
        // The slider starts at 1, so nine presses give 10, and at the asserted rate of 100 that is
        // 10 * 100 = 1000 silver.
        Assert.Equal(10, exchange.goldAmmount);
        Assert.Equal("10", exchange.textGold!.Text);
        Assert.Equal("1000", exchange.textSilver!.Text);

        h.Click(exchange.buttonConfirm!);
        // The reply comes over loopback HTTP at no fixed frame, so frames are pumped until the
        // gold drops, and the bars are read one frame later.
        Assert.True(h.PumpUntil(() => h.User.GoldAmount == gold - 10), "no exchange reply");
        Assert.Equal(silver + 10 * rate, h.User.SilverAmount);
        h.Step();
        foreach (var bar in new[] { exchange.coinGroup!, shop.coinGroup! })
        {
            // Both bars must follow, the one in the exchange window and the one in the shop opened
            // before it, though only the first window sent the request.
            Assert.Equal(gold - 10, bar.item_gold!.currentValue);
            Assert.Equal(silver + 1000, bar.item_silver!.currentValue);
            Assert.Equal((gold - 10).ToString(), bar.item_gold.text_value!.Text);
            Assert.True(bar.item_gold.text_reduce!.SceneObject.ActiveSelf);
            Assert.Equal("-10", bar.item_gold.text_reduce.Text);
            Assert.Equal("+1000", bar.item_silver.text_add!.Text);
            Assert.True(bar.item_silver.text_add.SceneObject.ActiveSelf);
        }
        // The floating texts are gone after their second; the slider starts again from 1.
        h.StepSeconds(1.2f);
        Assert.False(exchange.coinGroup.item_gold!.text_reduce!.SceneObject.ActiveSelf);
        Assert.Equal(1, exchange.goldAmmount);

        h.Click(exchange.button_cancel!);
        Assert.Null(h.Window<UISilver>(UISilver.WindowKey));
    }

    /// <summary>
    /// The upper end is the smaller of the gold and 1000: 5000 gives 1000 and 7 gives 7. With no
    /// gold, both ends collapse to 0, so the chosen amount is 0 as well.
    /// </summary>
    [Theory]
    [InlineData(5000, 1, 1000)]
    [InlineData(7, 1, 7)]
    [InlineData(0, 0, 0)]
    public void The_slider_runs_from_one_to_the_users_gold_but_never_past_a_thousand(long gold, long min, long max)
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1, GoldAmount = gold, GoldSilvelRate = 100 });
        var w = h.Show<UISilver>(UISilver.WindowKey);
        Assert.Equal(min, (long)w.sliderCoin!.MinValue);
        Assert.Equal(max, (long)w.sliderCoin.MaxValue);
        Assert.Equal(min, w.goldAmmount);
        // Confirming with nothing chosen sends nothing (no server here: a sent request would log an error).
        if (gold == 0)
        {
            h.Click(w.buttonConfirm!);
            Assert.DoesNotContain(h.Log.Lines, l => l.Level >= LogLevel.Error);
        }
    }

    /// <summary>
    /// The last row spans the whole range of long. Its difference, 2^64 - 1, does not fit in a
    /// long, and a wrapped subtraction would give 1 and float "+1" instead of the full decrease.
    /// </summary>
    [Theory]
    [InlineData(1500, 1200, "", "-300")]
    [InlineData(1200, 1500, "+300", "")]
    [InlineData(1200, 1200, "", "")]
    [InlineData(12_000_000, 0, "", "-12000000")]
    [InlineData(long.MaxValue, long.MinValue, "", "-18446744073709551615")]
    public void A_counter_floats_the_change_since_the_amount_it_showed(long from, long to, string add, string reduce)
    {
        using var h = new EconomyHarness(withServer: false);
        var root = h.Ui.GetNormalRootRectTransform();
        var coin = ElementCoin.Create(root, "Coin", "0", 160f);
        // This sets the amount the next change is measured from. The recorded sounds are cleared
        // afterwards, so the count below covers ShowTextAnim alone.
        coin.SetTextValue(from);
        h.Step();
        h.Audio.Played.Clear();
        coin.ShowTextAnim(to);
        Assert.Equal(to, coin.currentValue);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), coin.text_value!.Text);
        Assert.Equal(add != "", coin.text_add!.SceneObject.ActiveSelf);
        Assert.Equal(reduce != "", coin.text_reduce!.SceneObject.ActiveSelf);
        if (add != "") Assert.Equal(add, coin.text_add.Text);
        if (reduce != "") Assert.Equal(reduce, coin.text_reduce.Text);
        // A real change plays the sound once whichever way it goes, while an equal amount plays
        // nothing and floats no text.
        Assert.Equal(from == to ? 0 : 1, h.Audio.Played.Count(p => p == "coinChange"));
        if (from == to) return;
        // An increase rises from 30 below, a decrease falls from 30 above, each as far again.
        var floating = add != "" ? coin.text_add : coin.text_reduce;
        // No frame has run since ShowTextAnim, so this is the text's starting height. It is
        // compared after 0.5 s, while the text still moves, and the text must be hidden after 1.1
        // s in total.
        float start = floating.Rect.AnchoredY;
        h.StepSeconds(0.5f);
        Assert.True(add != "" ? floating.Rect.AnchoredY > start : floating.Rect.AnchoredY < start);
        h.StepSeconds(0.6f);
        Assert.False(floating.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bars_buttons_open_the_shop_the_exchange_and_the_item_sources_with_their_keys()
    {
        using var h = new EconomyHarness(withServer: false);
        // Each currency gets a different amount, so a counter wired to the wrong field shows up.
        // The expected list follows the bar's order, silver before gold, hence 4 before 3.
        h.Store.SetUserInfo(new UserInformation { UserID = 1, GoldAmount = 3, SilverAmount = 4, DrinksAmount = 5, SkillCardAmount = 6, CupAmount = 7, PlayerCardAmount = 8 });
        var bar = UICoinGroup.Create(h.Ui.GetNormalRootRectTransform(), isShowAnimOnStart: true);
        // The resting height is read before the first frame, because the opening animation then
        // lifts the bar by about 100 and lets it slide back within 0.7 s.
        float rest = bar.rtransform!.AnchoredY;
        h.Step();
        Assert.Equal(new long[] { 4, 3, 5, 6, 7, 8 },
            new[] { bar.item_silver, bar.item_gold, bar.item_drinks, bar.item_skillCard, bar.item_trophy, bar.item_playerCards }.Select(c => c!.currentValue));
        Assert.Equal(rest + 100f, bar.rtransform.AnchoredY, 1f);
        h.StepSeconds(0.7f);
        Assert.Equal(rest, bar.rtransform.AnchoredY, 0.5f);

        h.Click(bar.buttonGold!);
        Assert.NotNull(h.Window<UIPurchase>(UIPurchase.WindowKey));
        // The window is removed at once because the next click is a mouse click at a screen
        // position, which a window left open could take.
        h.Window<UIPurchase>(UIPurchase.WindowKey)!.DestoryItSelfNow();
        h.Click(bar.buttonSilver!);
        Assert.NotNull(h.Window<UISilver>(UISilver.WindowKey));
        h.Window<UISilver>(UISilver.WindowKey)!.DestoryItSelfNow();
        foreach (var (button, rows) in new[] { (bar.buttonDrinks!, 3), (bar.buttonSkillCards!, 3), (bar.buttonPlayerCards!, 1) })
        {
            h.Step();
            h.Click(button);
            var sources = Assert.IsType<UIGetItemFrom>(h.Window<UIGetItemFrom>(UIGetItemFrom.WindowKey));
            // Drinks and skill cards list three sources and player cards list one, so the
            // online-match row at index 2 is checked only where it exists.
            Assert.Equal(rows, sources.rows.Count);
            Assert.Equal("Win it on the lucky spin", sources.rows[0].text_description!.Text);
            if (rows == 3) Assert.Equal("Earn it in online matches", sources.rows[2].text_description!.Text);
            sources.DestoryItSelfNow();
        }
    }
}
