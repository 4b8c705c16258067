using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The store page of this application, opened from the version boxes' update button and the rate
/// buttons: the system's opener gets the store address and a box says so; where nothing can open
/// web pages, the box gives the address to open by hand, so no player is left under a box that
/// does nothing.
/// </summary>
public static class StorePage
{
    /// <summary>"The store page is opening in your web browser: {0}".</summary>
    public const string OpenedKey = "StorePageOpened";

    /// <summary>"No program to open web pages was found. Get the game at this address: {0}".</summary>
    public const string NoOpenerKey = "StorePageNoOpener";

    /// <summary>Opens this application's store page and tells the player where it is; a package without a store link opens nothing.</summary>
    public static IMessageBox? Open(World world)
    {
        var jump = CommonTool.OpenDownLoadURL(AppIdentity.ApplicationIdentifier);
        if (jump == null)
        {
            Log.Warn("no store page is configured for " + AppIdentity.ApplicationIdentifier);
            return null;
        }
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationText.GetText(jump.Opened ? OpenedKey : NoOpenerKey), jump.Address);
        return StartupWindows.MessageBoxes(world).ShowNoticeBox(text, 1);
    }
}
