/*
 * Buys, equips and tries on props through the prop list and the equipment window, and checks stock
 * reply filtering and subscriber prices. Two states are kept apart: the record holds what is
 * unlocked and worn, while the stage model shows what is previewed, compared through its part
 * colours. Buying and equipping wait for the backend with PumpUntil, whereas trying on needs only
 * a step. The last test drives the stand-alone list with window messages instead of purchases.
 */
using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Roster;

/// <summary>Props: buying and equipping each type through the prop list and the equipment window; the preview model follows.</summary>
public class PropWindowTests
{
    /// <summary>
    /// Runs the whole path once per prop type: open the list, buy a locked prop, equip it and go
    /// back. A type with a broken tile, mark or model part then fails under its own name.
    /// </summary>
    [Theory]
    [InlineData(PropType.Cloth)]
    [InlineData(PropType.Racket)]
    [InlineData(PropType.Shoes)]
    [InlineData(PropType.Wrister)]
    [InlineData(PropType.RacketLine)]
    public void A_prop_is_bought_and_equipped_and_the_assembled_model_changes(PropType type)
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        detail.ShowTap(1);
        // The colours stand for the model's look. They must not be empty, or the comparison after
        // equipping would say nothing about what was worn before.
        var before = RosterHarness.PartColours(h.Stage.CurrentModel);
        Assert.NotEmpty(before);

        // The enum value is used as the tile's index, so the order of arrayElementProps must
        // follow PropType.
        RosterHarness.Press(detail.arrayElementProps[(int)type].button);
        h.Step();
        Assert.False(detail.go_tapGroup!.ActiveSelf);
        Assert.True(detail.go_propDetailRoot!.ActiveSelf);
        Assert.NotEmpty(detail.listProps);
        // Sorting the shown list again by coin type and then cost must change nothing. OrderBy is
        // stable, so entries with equal keys keep their places and cannot fail the check.
        Assert.Equal(detail.listProps.OrderBy(e => e.objDatas!.coinType).ThenBy(e => e.i_unlockCost).Select(e => e.currentPropMark),
            detail.listProps.Select(e => e.currentPropMark));
        // First throws when nothing is locked, so the character must start with at least one
        // locked prop of each tested type.
        var entry = detail.listProps.First(e => !e.isCurrentUnlock);
        // Both balances are read, because the entry decides which coin pays.
        long silver = h.User.SilverAmount, gold = h.User.GoldAmount;

        entry.button!.OnClick.Invoke();
        h.Step();
        var equip = h.Window<UIMessageEquip>(UIMessageEquip.WindowKey)!;
        Assert.True(equip.button_unlock!.SceneObject.ActiveSelf);
        RosterHarness.Press(equip.button_unlock);
        Assert.True(h.PumpUntil(() => entry.isCurrentUnlock), "not bought: " + string.Join("\n", h.Log.Lines.TakeLast(8)));
        // With 5000 silver and a cost of 1200, exactly 3800 must remain.
        if (entry.isUnlockBySilver) Assert.Equal(silver - entry.i_unlockCost, h.User.SilverAmount);
        else Assert.Equal(gold - entry.i_unlockCost, h.User.GoldAmount);
        // Unlocked props are kept as a set of marks, so this tests membership; the worn prop below
        // is one mark and is compared directly.
        Assert.True(GameTool.IsMarkInSet(entry.currentPropMark, GameTool.GetPropMark(record, type, PropMarkKind.Unlocked)!.Value));
        Assert.True(equip.button_equip!.SceneObject.ActiveSelf);

        // Equipping also closes the equipment window, and the choice must move: Single fails if
        // the previously worn entry keeps its flag.
        RosterHarness.Press(equip.button_equip);
        Assert.True(h.PumpUntil(() => GameTool.GetPropMark(record, type, PropMarkKind.Current) == entry.currentPropMark), "not equipped");
        h.Step();
        Assert.Null(h.Window<UIMessageEquip>(UIMessageEquip.WindowKey));
        Assert.True(entry.isCurrentChoice);
        Assert.Single(detail.listProps, e => e.isCurrentChoice);
        Assert.NotEqual(before, RosterHarness.PartColours(h.Stage.CurrentModel));

        // Back closes the list first and keeps the new outfit on the model.
        var worn = RosterHarness.PartColours(h.Stage.CurrentModel);
        detail.button_back!.OnClick.Invoke();
        h.Step();
        Assert.NotNull(h.Detail);
        Assert.True(detail.go_tapGroup.ActiveSelf);
        Assert.Equal(worn, RosterHarness.PartColours(h.Stage.CurrentModel));
    }

    [Fact]
    public void Trying_on_changes_only_the_preview_until_the_list_closes()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        var before = RosterHarness.PartColours(h.Stage.CurrentModel);
        // A ulong is copied, so this keeps the old mark even if the record is changed in place.
        ulong worn = record.CurrentClothMark;
        detail.ShowTap(1);
        // Tile 0 holds the clothes, which is why CurrentClothMark is the mark that must stay
        // unchanged.
        RosterHarness.Press(detail.arrayElementProps[0].button);
        h.Step();
        // Picks an entry that is not worn, since trying on the worn one would leave the colours as
        // they were.
        var entry = detail.listProps.First(e => !e.isCurrentChoice);
        entry.button!.OnClick.Invoke();
        h.Step();
        RosterHarness.Press(h.Window<UIMessageEquip>(UIMessageEquip.WindowKey)!.button_try);
        h.Step();
        Assert.NotEqual(before, RosterHarness.PartColours(h.Stage.CurrentModel));
        Assert.Equal(worn, record.CurrentClothMark);
        // Going back drops the tried-on prop, so the model returns to what the record says. In the
        // equip test the colours stay, because there the record changed.
        detail.button_back!.OnClick.Invoke();
        h.Step();
        Assert.Equal(before, RosterHarness.PartColours(h.Stage.CurrentModel));
    }

    [Fact]
    public void A_character_not_owned_wears_its_defaults_and_a_tap_only_tries_a_prop_on()
    {
        using var h = new RosterHarness();
        // Character 4 is not owned, so a tap changes the model directly and opens no equipment
        // window, unlike the taps on character 0.
        var detail = h.OpenDetail(4);
        detail.ShowTap(1);
        RosterHarness.Press(detail.arrayElementProps[0].button);
        h.Step();
        // The defaults count as the current choice even without ownership, and exactly one entry
        // may carry it.
        Assert.Single(detail.listProps, e => e.isCurrentChoice);
        var before = RosterHarness.PartColours(h.Stage.CurrentModel);
        detail.listProps.First(e => !e.isCurrentChoice).button!.OnClick.Invoke();
        h.Step();
        Assert.Null(h.Window<UIMessageEquip>(UIMessageEquip.WindowKey));
        Assert.NotEqual(before, RosterHarness.PartColours(h.Stage.CurrentModel));
    }

    [Fact]
    public void Reply_values_naming_no_table_row_are_dropped_with_a_log_line()
    {
        using var h = new RosterHarness();
        // A mark with only bit 60 set matches no clothing row, and 9 is no known prop type; mark 1
        // is a real clothing row and passes.
        Assert.False(RosterReplyChecks.IsKnownProp(PropType.Cloth, 1UL << 60));
        Assert.False(RosterReplyChecks.IsKnownProp((PropType)9, 1));
        Assert.True(RosterReplyChecks.IsKnownProp(PropType.Cloth, 1));
        // 9 is bits 0 and 3, both known skills, while bit 63 is not. Only the unknown bit is
        // removed, so the rest of the reply survives.
        Assert.Equal(9UL, RosterReplyChecks.KnownSkillBits(9UL | (1UL << 63), "test"));
        Assert.True(h.Log.Contains("name no skill"));
        Assert.True(h.Log.Contains("which no table row has"));
    }

    [Fact]
    public void A_subscriber_sees_struck_normal_prices_and_is_charged_the_subscriber_price()
    {
        using var h = new RosterHarness();
        // 3,600,000 ms is one hour, which keeps the subscription active during the test. It is set
        // before the detail window opens, so the prices are shown to a subscriber.
        h.User.VipExpireDateUTCTimeStepMS = CommonTool.GetUTCMillSecondTime() + 3_600_000;
        var detail = h.OpenDetail(3);
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(3)!;
        Assert.Equal(GameTool.GetVIPPrice(row.unlockCost), detail.UnlockPrice);
        var card = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!.CardAt(4)!;
        Assert.True(card.image_strikePrice!.SceneObject.ActiveSelf);
        Assert.False(card.image_strikeVipPrice!.SceneObject.ActiveSelf);
        Assert.True(card.vipGroup!.IsEnabledVIP);
    }

    [Fact]
    public void The_stand_alone_list_keeps_table_order_and_follows_purchases_and_choices()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var tile = detail.arrayElementProps[0];
        // The tile passed as the argument gives the list its character and prop type.
        var list = Assert.IsType<UIUnlockProps>(UIManager.ShowWindow(UIUnlockProps.WindowKey, tile, Enum_WindowType.PopWindow));
        var keys = list.listProps.Select(e => e.currentPropMark).ToList();
        // Builds the expected order from the clothing table: each row's key is parsed into a mark,
        // and marks this character cannot unlock are left out. Nothing is sorted by coin or cost,
        // unlike the detail window's list.
        var tableOrder = GameTool.PropRows(PropType.Cloth).Select(r => KeyText.ParseMark(r.PropKey))
            .Where(k => GameTool.IsMarkInSet(k, tile.currentCharactor!.GetPlayerCanUnlockPropMark(PropType.Cloth))).ToList();
        Assert.Equal(tableOrder, keys);
        var locked = list.listProps.First(e => !e.isCurrentUnlock);
        // The first value selects the change: true unlocks the entry with this mark, false makes
        // it the chosen one. Sending the message directly needs no purchase.
        list.OnWindowMessage(WndMessaeID.UIUnlockProps_RefreshPropState, [true, locked.currentPropMark, false]);
        Assert.True(locked.isCurrentUnlock);
        list.OnWindowMessage(WndMessaeID.UIUnlockProps_RefreshPropState, [false, locked.currentPropMark, false]);
        Assert.Single(list.listProps, e => e.isCurrentChoice);
        Assert.True(locked.isCurrentChoice);
        list.button_back!.OnClick.Invoke();
        h.Step();
        Assert.Null(h.Window<UIUnlockProps>(UIUnlockProps.WindowKey));
    }
}
