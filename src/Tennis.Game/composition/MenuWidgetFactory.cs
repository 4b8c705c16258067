using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Online;

namespace Tennis.Game.Composition;

/// <summary>
/// The widgets the main menu hosts, from the folders above it: the friends and chat panel (a window of
/// its own, created hidden and listening). Parts that do not exist yet answer null, which the menu skips.
/// </summary>
public sealed class MenuWidgetFactory : IMenuWidgetFactory
{
    public static void Register(World world) => world.SetService<IMenuWidgetFactory>(new MenuWidgetFactory());

    public IMenuCurrencyBar? CreateCurrencyBar(RectTransform root) => null;

    public IMenuLootBoxWidget? CreateLootBoxWidget(RectTransform root) => null;

    public IMenuFriendsPanel? CreateFriendsPanel(RectTransform root) => UI_FriendsManager.Ensure();

    public IMenuUpgradeCheck? UpgradeCheck => null;
}
