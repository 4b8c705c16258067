/*
 * Checks the main menu together with the economy widgets it hosts. A guest is taken to the menu,
 * then the test compares the widgets with the user's data, reports a balance change and opens the
 * daily tasks.
 */
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Economy;

/// <summary>The main menu with the economy's widgets: its currency bar, its loot-box widget and its daily-task button.</summary>
public sealed class MenuHostTests
{
    [Fact]
    public void The_menu_hosts_the_currency_bar_and_the_loot_box_and_opens_the_daily_tasks()
    {
        using var h = new MenuHarness();
        // The widget factory and the economy windows are registered before the menu is opened,
        // since the menu takes its widgets from them.
        h.World.SetService<IMenuWidgetFactory>(new MenuWidgetFactory());
        EconomyWindows.RegisterAll(h.World);
        var menu = h.GuestToMenu();
        var bar = Assert.IsType<UICoinGroup>(menu.coinGroup);
        var user = GlobalUserInfo.Instance.userInfo!;
        Assert.Equal(user.SilverAmount, bar.item_silver!.currentValue);
        var box = Assert.IsType<ElementPreOpenLootBox>(menu.preOpenLootBox);
        Assert.Equal(1, box.currentLootAmmount);
        Assert.True(box.SceneObject.ActiveSelf);

        // A silver change reported to the menu animates its bar.
        GlobalUserInfo.Instance.UpdateSilverOrGold(false, user.SilverAmount + 100);
        // Changing the stored balance comes first and the message second: the bar then shows the
        // difference from its old value, +100.
        UIManager.SendMessageToWindow(UIMenu.WindowKey, WndMessaeID.UIMenu_UpdateSilver);
        Assert.Equal("+100", bar.item_silver.text_add!.Text);
        Assert.True(bar.item_silver.text_add.SceneObject.ActiveSelf);

        h.Click(menu.button_dailyTask!);
        Assert.True(h.PumpUntil(() => h.IsOpen(UI_DailyTask.WindowKey)), "no daily tasks");
        var tasks = h.Window<UI_DailyTask>(UI_DailyTask.WindowKey);
        Assert.True(tasks.canClainRewardCount >= 1);
    }
}
