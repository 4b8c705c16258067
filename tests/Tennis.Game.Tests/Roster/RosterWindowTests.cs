/*
 * Drives the roster and detail windows the way a player would and checks both the widgets and the
 * user store behind them. Each test builds its own harness, so balances and owned characters never
 * carry over between tests. The usual path is to open a window, press a button, pump until the
 * backend's reply shows, and then compare balances, marks and button visibility. Checks that
 * nothing was sent pump for a fixed time instead, because there is no event to wait for.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Roster;

/// <summary>The roster and the detail window against the real local backend: unlocking, choosing, previous and next.</summary>
public class RosterWindowTests
{
    /// <summary>
    /// The second number picks the balance to compare: 0 is silver, 1 is gold and 2 is player
    /// cards. The first is a character sold for that currency alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0)] // silver
    [InlineData(3, 1)] // gold
    [InlineData(5, 2)] // player cards
    public void A_character_is_unlocked_with_its_currency_and_the_balance_and_the_roster_follow(int index, int currency)
    {
        using var h = new RosterHarness();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(index)!;
        var detail = h.OpenDetail(index);
        var card = detail.elementUnlockCharacter!;
        Assert.False(card.isPlayerUnlock);
        // The balance is read before the press, because the reply changes it.
        long before = currency switch { 0 => h.User.SilverAmount, 1 => h.User.GoldAmount, _ => h.User.PlayerCardAmount };
        // Card-priced characters take their price from unlockPlayerCards, the others from
        // unlockCost.
        Assert.Equal(currency == 2 ? row.unlockPlayerCards : row.unlockCost, detail.UnlockPrice);

        RosterHarness.Press(detail.button_unlock);
        // Waits on the card and not on the balance, so the lines below also prove that balance and
        // record are already up to date when the card becomes owned.
        Assert.True(h.PumpUntil(() => card.isPlayerUnlock), "the card never became owned");

        long after = currency switch { 0 => h.User.SilverAmount, 1 => h.User.GoldAmount, _ => h.User.PlayerCardAmount };
        Assert.Equal(before - detail.UnlockPrice, after);
        // Compares references, not values: the card must hold the very record in the store, or
        // later changes to that record would not reach it.
        Assert.Same(h.Record(index), card.playerInfoOnServe);
        Assert.False(detail.button_unlock!.SceneObject.ActiveSelf);
        Assert.True(detail.button_choice!.SceneObject.ActiveSelf);
        Assert.True(detail.button_train!.SceneObject.ActiveSelf);
        // The roster's other owned card points at the new session record too.
        var roster = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!;
        Assert.Same(h.Record(0), roster.CardAt(0)!.playerInfoOnServe);
    }

    /// <summary>
    /// The second number picks the pop-up button, 0 for button1 and 1 for button2. The third names
    /// the balance that must fall, 1 for gold and 2 for player cards.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 1)] // gold or cards: coins
    [InlineData(7, 1, 2)] // gold or cards: cards
    public void The_unlock_pop_up_offers_gold_or_cards_and_closes_after_the_unlock(int index, int button, int currency)
    {
        using var h = new RosterHarness();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(index)!;
        var detail = h.OpenDetail(index);
        // With two possible prices the detail window shows no single one, and its unlock button
        // opens the pop-up instead of buying.
        Assert.False(detail.go_unlockPriceRoot!.ActiveSelf);
        RosterHarness.Press(detail.button_unlock);
        h.Step();
        var pop = h.Window<PopUnlockPlayer>(PopUnlockPlayer.WindowKey)!;
        Assert.True(pop.button1!.SceneObject.ActiveSelf && pop.button2!.SceneObject.ActiveSelf && pop.text_or!.SceneObject.ActiveSelf);
        // Both balances are read up front because the case decides later which one is compared.
        long gold = h.User.GoldAmount, cards = h.User.PlayerCardAmount;

        RosterHarness.Press(button == 0 ? pop.button1 : pop.button2);
        Assert.True(h.PumpUntil(() => detail.elementUnlockCharacter!.isPlayerUnlock), "not unlocked");
        // The pop-up gets two more frames to close after the card has become owned.
        h.Step(2);

        Assert.Null(h.Window<PopUnlockPlayer>(PopUnlockPlayer.WindowKey));
        if (currency == 1) Assert.Equal(gold - row.unlockCost, h.User.GoldAmount);
        else Assert.Equal(cards - row.unlockPlayerCards, h.User.PlayerCardAmount);
    }

    [Fact]
    public void Too_little_gold_offers_the_shop_and_sends_nothing()
    {
        // Ten gold is below the price of character 3, so the press must stop at the client's own
        // check.
        using var h = new RosterHarness(r => r.StartGold = 10);
        var detail = h.OpenDetail(3);
        RosterHarness.Press(detail.button_unlock);
        h.Step(2);
        var box = Assert.Single(h.Boxes);
        // The box content is the name of the matching HttpError value, so renaming that value
        // would break this check.
        Assert.Equal("PlayerUnlockNotEnoughGold", box.Content);
        // The condition never holds, so this pumps the full 0.3 seconds. A request sent by mistake
        // would have time to be answered and to change the balance or the list of owned
        // characters.
        h.PumpUntil(() => false, 0.3);
        Assert.Equal(10, h.User.GoldAmount);
        Assert.Single(h.User.ListPlayersInfoOnServe);
    }

    [Fact]
    public void Choosing_moves_the_chosen_mark_after_the_reply_and_the_choose_button_hides()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(1);
        RosterHarness.Press(detail.button_unlock);
        // Character 1 must be owned before it can be chosen, hence the unlock first.
        Assert.True(h.PumpUntil(() => detail.elementUnlockCharacter!.isPlayerUnlock));
        var roster = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!;
        Assert.True(roster.CardAt(0)!.isPlayerChoiced);

        RosterHarness.Press(detail.button_choice);
        // No frame has been stepped since the press, so a mark that had already moved would mean
        // the window didn't wait for the backend.
        Assert.True(roster.CardAt(0)!.isPlayerChoiced, "moved before the reply");
        Assert.True(h.PumpUntil(() => roster.CardAt(1)!.isPlayerChoiced));
        Assert.False(roster.CardAt(0)!.isPlayerChoiced);
        Assert.Equal(1, h.User.CurrentChoicePlayerIndex);
        Assert.False(detail.button_choice!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The position text counts from one while Row.Index counts from zero. From index 0, previous
    /// wraps to n - 1 and shows "n/n"; next then wraps back to 0.
    /// </summary>
    [Fact]
    public void The_detail_window_shows_the_header_wraps_previous_and_next_and_closes_back_to_the_roster()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var roster = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!;
        // Opening the detail window hides the roster but keeps it alive, so it can be shown again
        // on the way back.
        Assert.False(roster.SceneObject.ActiveSelf);
        Assert.True(h.Stage.IsShowingPlayerInfo);
        int n = ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        Assert.Equal("1/" + n, detail.text_position!.Text);
        Assert.Equal("Alex Carter", detail.text_name!.Text);
        Assert.Equal("5'9\"", detail.text_height!.Text);
        Assert.Equal(6, detail.arrayElementAbilityValues.Count(r => r.SceneObject.ActiveSelf));

        RosterHarness.Press(detail.button_left);
        Assert.Equal(n - 1, detail.Row!.Index);
        Assert.Equal(n + "/" + n, detail.text_position.Text);
        RosterHarness.Press(detail.button_right);
        Assert.Equal(0, detail.Row!.Index);

        detail.button_back!.OnClick.Invoke();
        h.Step();
        Assert.Null(h.Detail);
        Assert.True(roster.SceneObject.ActiveSelf);
        Assert.False(h.Stage.IsShowingPlayerInfo);
    }

    /// <summary>
    /// The height is a scale around 1: 1.0 reads as 5'6" or 170cm, and 1.05 as 5'9".
    /// </summary>
    [Theory]
    [InlineData(1.0f, LanguageCountry.En, "5'6\"")]
    [InlineData(1.0f, LanguageCountry.Zhs, "170cm")]
    [InlineData(1.05f, LanguageCountry.En, "5'9\"")]
    public void Height_shows_in_feet_in_English_and_centimetres_otherwise(float height, LanguageCountry language, string text)
    {
        using var h = new RosterHarness();
        GameSettings.CurrentLanguageCountry = language;
        // The Chinese unit is turned into "cm" before comparing, so the expected text can stay in
        // Latin letters.
        Assert.Equal(text, UIUnlockCharacterInfor.HeightText(height, language).Replace("厘米", "cm"));
    }

    [Fact]
    public void Release_builds_list_only_enabled_characters_and_wrap_over_them()
    {
        using var h = new RosterHarness(release: true);
        var roster = h.OpenRoster();
        // The expected count comes from the table itself, so enabling or disabling a character
        // there doesn't break the test.
        int enabled = ExcelAssetsManager.GetListDefaultPlayerInfomation()!.Count(r => r.Enable == 1);
        Assert.Equal(enabled, roster.listCharacterInfo.Count);
        roster.CardAt(enabled - 1)!.button_enter!.OnClick.Invoke();
        h.Step();
        // Next on the last enabled card must return to index 0; stepping over the full table would
        // land on a disabled character instead.
        RosterHarness.Press(h.Detail!.button_right);
        Assert.Equal(0, h.Detail.Row!.Index);
    }

    [Fact]
    public void Message_105_opens_a_card_and_146_refreshes_subscriber_prices()
    {
        using var h = new RosterHarness();
        var roster = h.OpenRoster();
        var card = roster.CardAt(3)!;
        Assert.True(card.image_strikeVipPrice!.SceneObject.ActiveSelf);
        // Moving the expiry 60,000 ms ahead makes the user a subscriber for the next minute,
        // longer than the checks below need. The strike-through then moves from the subscriber
        // price to the normal one.
        h.User.VipExpireDateUTCTimeStepMS = CommonTool.GetUTCMillSecondTime() + 60_000;
        // The cards are checked straight after the broadcast with no frame in between, so they
        // have to refresh while the message is being handled.
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshVIPPrice);
        Assert.True(card.image_strikePrice!.SceneObject.ActiveSelf);
        Assert.False(card.image_strikeVipPrice.SceneObject.ActiveSelf);

        UIManager.SendMessageToWindow(UIUnlockCharacter.WindowKey, WndMessaeID.UIUnlockCharacter_showCurrentPlayerInfo, 3);
        h.Step();
        Assert.Same(card, h.Detail!.elementUnlockCharacter);
        Assert.True(h.Detail.button_unlock!.SceneObject.ActiveSelf);
        Assert.True(h.Detail.button_choice!.SceneObject.ActiveSelf);
        // Asking for a card that doesn't exist must give null instead of throwing.
        Assert.Null(UIManager.SendMessageToWindow(UIUnlockCharacter.WindowKey, WndMessaeID.UIUnlockCharacter_GetPlayerElement, 99));
    }

    /// <summary>
    /// Three cards cover the price layouts: 6 takes gold or player cards, 5 player cards alone, and
    /// 1 silver.
    /// </summary>
    [Fact]
    public void A_card_shows_gold_and_cards_with_or_for_either_and_only_cards_otherwise_and_the_first_choice_look()
    {
        using var h = new RosterHarness();
        var roster = h.OpenRoster();
        var either = roster.CardAt(6)!;
        Assert.True(either.go_playerCardRoot!.ActiveSelf && either.text_or!.SceneObject.ActiveSelf && either.go_priceRoot!.ActiveSelf);
        var cards = roster.CardAt(5)!;
        Assert.True(cards.go_playerCardRoot!.ActiveSelf);
        Assert.False(cards.go_priceRoot!.ActiveSelf);
        Assert.False(cards.text_or!.SceneObject.ActiveSelf);
        var silver = roster.CardAt(1)!;
        Assert.False(silver.image_gold!.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, silver.text_price!.Color);
        // The first-choice look is purely visual: without any unlock the card grows to 1.2 times
        // its size, loses its lock and counts as chosen.
        silver.SetForFirstChoicePlayer(true);
        Assert.Equal(1.2f, silver.SceneObject.LocalScale.X, 3);
        Assert.False(silver.image_lock!.SceneObject.ActiveSelf);
        Assert.True(silver.isPlayerChoiced);
    }
}
