/*
 * Hands one world to the static registration method of each class listed, keeping no state of its
 * own, so every further world needs its own call.
 */
using Tennis.Engine;

namespace Tennis.Game.Progression;

/// <summary>Registers the templates of the shop, currency, task, reward, loot-box and lucky-spin windows (once per world).</summary>
public static class EconomyWindows
{
    /// <summary>
    /// The calls run in the order written and nothing is caught here, so an exception from one
    /// skips all those after it.
    /// </summary>
    public static void RegisterAll(World world)
    {
        UIPurchase.RegisterTemplates(world);
        Pop_subsciption.RegisterTemplate(world);
        UI_firstPurchase.RegisterTemplate(world);
        UI_firstPurchaseUnlocked.RegisterTemplate(world);
        UISilver.RegisterTemplate(world);
        UIRateBox.RegisterTemplate(world);
        UI_DailyTask.RegisterTemplates(world);
        UI_Reward.RegisterTemplate(world);
        ElementRewardItemCommon.RegisterTemplates(world);
        UIGetItemFrom.RegisterTemplate(world);
        ElementItemGetGOTO.RegisterTemplate(world);
        UILootBox.RegisterTemplates(world);
        UILuckySpin.RegisterTemplates(world);
    }
}
