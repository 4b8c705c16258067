/*
 * Checks the player card pop-up, paging in the character detail window and the currency bar, all
 * driven through RosterHarness. A test opens a window, presses a button or key, then steps frames
 * for local changes or pumps until the backend's answer shows. Abilities and balances are compared
 * with the record or user read at run time, so no table value is written into those checks.
 */
using System.Globalization;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Roster;

/// <summary>The one-card pop-up of a match player, and the roster windows' currency bar, against the real local backend.</summary>
public class PlayerCardAndCoinBarTests
{
    /// <summary>
    /// Opens the card for a player, who may be null, and gives it twenty steps before anything is
    /// checked. IsType also fails when no window comes back.
    /// </summary>
    private static PopPlayerInfomation Open(RosterHarness h, PlayerInfoScriptable? player)
    {
        var pop = Assert.IsType<PopPlayerInfomation>(UIManager.ShowWindow(PopPlayerInfomation.WindowKey, player));
        h.Step(20);
        return pop;
    }

    /// <summary>
    /// Upgrades the character first, so that a card showing its values from before the upgrade
    /// would fail the comparison.
    /// </summary>
    [Fact]
    public void The_card_shows_the_backend_record_after_an_upgrade_and_closes_with_its_button_or_escape()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        // Sums all six abilities, so the check does not depend on which of them a level raises.
        static float Total(CurrentPlayerInfoOnServe r) =>
            r.CurrentAbilityValues.Speed + r.CurrentAbilityValues.Power + r.CurrentAbilityValues.Stamina
            + r.CurrentAbilityValues.ForeHand + r.CurrentAbilityValues.BackHand + r.CurrentAbilityValues.Serve;
        float totalBefore = Total(h.Record(0));
        RosterHarness.Press(detail.button_train);
        RosterHarness.Press(detail.button_upgrade1);
        Assert.True(h.PumpUntil(() => h.Record(0).CurrentLevel == 1), "no first level");

        // Read again after the wait, so the values are the upgraded ones; totalBefore is a plain
        // number and keeps the old sum.
        var record = h.Record(0);
        Assert.True(Total(record) > totalBefore, "the level raised no ability");
        var player = Tennis.Game.Progression.GameTool.GetPlayerInfoOnServe(record)!;
        // A name unlike the character's own lets the two labels be told apart: one shows
        // playerName, the other the result of NameOf.
        player.playerName = "Ladder 3";
        var pop = Open(h, player);
        var card = pop.elementVSChoicePlayer!;
        Assert.Same(player, pop.Shown);
        Assert.Equal("Ladder 3", card.text_name!.Text);
        Assert.Equal(UIMatch.NameOf(player), card.text_character!.Text);
        var a = record.CurrentAbilityValues;
        // The order must match the card's abilityValues. Labels are checked by their ending, so a
        // caption in front is ignored, and N0 rounds and groups: 1234.4 reads 1,234.
        float[] expected = [a.Speed, a.Power, a.Stamina, a.ForeHand, a.BackHand, a.Serve];
        for (int i = 0; i < 6; i++)
            Assert.EndsWith(expected[i].ToString("N0", CultureInfo.InvariantCulture), card.abilityValues[i].Text);
        // The sum is rounded once, after adding. Six abilities of 10.4 give 62.4 and show 62,
        // while adding the rounded values would give 60.
        Assert.EndsWith(expected.Sum().ToString("N0", CultureInfo.InvariantCulture), card.textOverall!.Text);
        Assert.False(card.goLock!.ActiveSelf);
        // ActiveInHierarchy also accepts an arrow that is hidden through an inactive parent.
        Assert.False(card.buttonLeft!.SceneObject.ActiveInHierarchy);
        Assert.False(card.buttonRight!.SceneObject.ActiveInHierarchy);

        // The close button destroys the pop-up; the next one opens fresh, and Escape closes it too.
        RosterHarness.Press(pop.button_exit);
        h.Step(2);
        Assert.True(pop.IsDestroyed);
        Assert.Null(h.Window<PopPlayerInfomation>(PopPlayerInfomation.WindowKey));
        var again = Open(h, player);
        Assert.NotSame(pop, again);
        // The pop-up must be the front window for Escape to close it and leave the detail window
        // open, which the last check confirms.
        Assert.Same(again, UiKeyNavigation.Of(h.World)!.FrontWindow);
        h.Host.Input.PressKey(Key.Escape);
        h.Step();
        h.Host.Input.ReleaseKey(Key.Escape);
        h.Step(2);
        Assert.True(again.IsDestroyed);
        Assert.NotNull(h.Detail);
    }

    /// <summary>
    /// Paging wraps around: from 0, Q gives n - 1, the first E returns to 0 and the second gives 1.
    /// </summary>
    [Fact]
    public void Q_and_E_page_through_the_characters_and_escape_leaves_the_detail_for_the_roster()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        int n = ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        // This helper's name hides the enum, so the enum is written with its namespace here.
        // Separate steps for press and release make two E calls count as two presses.
        void Key(Tennis.Engine.Key k)
        {
            h.Host.Input.PressKey(k);
            h.Step();
            h.Host.Input.ReleaseKey(k);
            h.Step();
        }
        Key(Tennis.Engine.Key.Q);
        Assert.Equal(n - 1, detail.Row!.Index);
        Key(Tennis.Engine.Key.E);
        Key(Tennis.Engine.Key.E);
        Assert.Equal(1, detail.Row!.Index);
        // The pad's shoulders do the same.
        h.Host.Input.SetGamepadConnected(0, true);
        // The pad gets a step as connected before its button goes down.
        h.Step();
        h.Host.Input.PressGamepad(0, GamepadButton.LeftShoulder);
        h.Step();
        h.Host.Input.ReleaseGamepad(0, GamepadButton.LeftShoulder);
        h.Step();
        Assert.Equal(0, detail.Row!.Index);

        Key(Tennis.Engine.Key.Escape);
        Assert.Null(h.Detail);
        Assert.True(h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!.SceneObject.ActiveSelf);
        Assert.False(h.Stage.IsShowingPlayerInfo);
    }

    /// <summary>
    /// A null player is accepted: the window still opens, its label stays empty and a log line
    /// records the case.
    /// </summary>
    [Fact]
    public void Opened_without_a_player_the_card_stays_empty()
    {
        using var h = new RosterHarness();
        var pop = Open(h, null);
        Assert.Null(pop.Shown);
        Assert.Equal("", pop.elementVSChoicePlayer!.text_character!.Text);
        Assert.True(h.Log.Contains("without a player"));
    }

    [Fact]
    public void The_roster_windows_carry_the_economy_bar_and_it_follows_an_unlock_with_silver()
    {
        using var h = new RosterHarness();
        long silver = h.User.SilverAmount;
        // Character 1 is still locked for this user, so unlocking it costs silver.
        var detail = h.OpenDetail(1);
        var roster = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!;
        foreach (var bar in new[] { roster.coinGroup!, detail.coinGroup! })
        {
            Assert.Equal(silver, bar.item_silver!.currentValue);
            Assert.Equal(h.User.GoldAmount, bar.item_gold!.currentValue);
            Assert.Equal(h.User.PlayerCardAmount, bar.item_playerCards!.currentValue);
        }

        RosterHarness.Press(detail.button_unlock);
        Assert.True(h.PumpUntil(() => detail.elementUnlockCharacter!.isPlayerUnlock), "not unlocked");
        Assert.True(h.User.SilverAmount < silver);
        // The user's balance can change before the bar does, so the bar gets its own wait. The
        // roster's bar is checked straight afterwards and must have followed by then.
        Assert.True(h.PumpUntil(() => detail.coinGroup!.item_silver!.currentValue == h.User.SilverAmount), "the detail bar kept the old silver");
        Assert.Equal(h.User.SilverAmount, roster.coinGroup!.item_silver!.currentValue);
        // The label holds the amount spent with a minus sign and no grouping: going from 5000 to
        // 3800 reads -1200.
        Assert.Equal("-" + (silver - h.User.SilverAmount).ToString(CultureInfo.InvariantCulture), detail.coinGroup!.item_silver!.text_reduce!.Text);

        // A message that is not about currencies leaves the bar alone.
        Assert.False(detail.coinGroup.OnCurrencyMessage(WndMessaeID.UIMenu_ShowPreviousButtonGroup));
    }
}
