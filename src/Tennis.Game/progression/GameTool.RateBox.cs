using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

public static partial class GameTool
{
    public const string RateBoxWindowKey = "ToBundle/UI/UIRateBox.prefab";

    /// <summary>
    /// Whether the rate prompt is due after a match: never after the player rated or chose never for
    /// this version, else on every fifth win (4, 9, 14, ... of the online and offline wins together).
    /// </summary>
    public static bool IsRateBoxDue(ulong matchesWon, ulong offlineMatchesWon) =>
        !GameSettings.IsRateThisAPP() && !GameSettings.IsNeverRateThisVersion() && unchecked(matchesWon + offlineMatchesWon) % 5 == 4;

    /// <summary>Opens the rate prompt as a pop window when it is due for the session's user.</summary>
    public static void CheckShowRateBox()
    {
        var user = Backend.GlobalUserInfo.Instance.userInfo;
        if (user == null || !IsRateBoxDue(user.MatchesWon, user.OfflineMatchesWon)) return;
        UIManager.ShowWindow(RateBoxWindowKey, null, Enum_WindowType.PopWindow);
    }
}
