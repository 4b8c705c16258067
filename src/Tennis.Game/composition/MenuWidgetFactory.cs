using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Online;
using Tennis.Game.Progression;

namespace Tennis.Game.Composition;

/// <summary>
/// The widgets the main menu hosts, from the folders above it: the economy's currency bar and loot-box
/// widget, the friends and chat panel (a window of its own, created hidden and listening) and the
/// roster's upgrade check.
/// </summary>
public sealed class MenuWidgetFactory : IMenuWidgetFactory, IMenuUpgradeCheck
{
    /// <summary>Width of one counter of the menu's bar, so six fit its 640-unit root.</summary>
    public const float MenuCounterWidth = 100f;

    public static void Register(World world) => world.SetService<IMenuWidgetFactory>(new MenuWidgetFactory());

    public IMenuCurrencyBar? CreateCurrencyBar(RectTransform root) =>
        UICoinGroup.Create(root, "UICoinGroup", isShowAnimOnStart: true, y: -8f, counterWidth: MenuCounterWidth);

    /// <summary>The loot-box widget standing on the bottom of its root.</summary>
    public IMenuLootBoxWidget? CreateLootBoxWidget(RectTransform root)
    {
        var widget = ElementPreOpenLootBox.Create(root);
        widget.Rect.Place(Anchors.Bottom, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 200f));
        return widget;
    }

    public IMenuFriendsPanel? CreateFriendsPanel(RectTransform root) => UI_FriendsManager.Ensure();

    public IMenuUpgradeCheck? UpgradeCheck => this;

    public bool CheckCurrentChoicePlayerCanUpgrade() =>
        GlobalUserInfo.Instance.userInfo is UserInformation user
        && Progression.GameTool.CheckCurrentChoicePlayerCanUpgrade(user, CommonTool.GetUTCMillSecondTime() / 1000);
}
