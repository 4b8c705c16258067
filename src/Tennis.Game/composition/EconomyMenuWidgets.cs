using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Progression;

namespace Tennis.Game.Composition;

/// <summary>The widgets the main menu hosts: the economy's currency bar and loot-box widget (the friends panel and the upgrade check are not there yet).</summary>
public sealed class EconomyMenuWidgets : IMenuWidgetFactory
{
    /// <summary>Width of one counter of the menu's bar, so six fit its 640-unit root.</summary>
    public const float MenuCounterWidth = 100f;

    public IMenuCurrencyBar? CreateCurrencyBar(RectTransform root) =>
        UICoinGroup.Create(root, "UICoinGroup", isShowAnimOnStart: true, y: -8f, counterWidth: MenuCounterWidth);

    /// <summary>The loot-box widget standing on the bottom of its root.</summary>
    public IMenuLootBoxWidget? CreateLootBoxWidget(RectTransform root)
    {
        var widget = ElementPreOpenLootBox.Create(root);
        widget.Rect.Place(Anchors.Bottom, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 200f));
        return widget;
    }

    public IMenuFriendsPanel? CreateFriendsPanel(RectTransform root) => null;

    public IMenuUpgradeCheck? UpgradeCheck => null;
}
