using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// Starts the fixed first tutorial match of a user who owns no character. The match modes register
/// one in the world; until then sign-in sends such a user to the first-character choice.
/// </summary>
public interface IFirstTutorialMatch
{
    void StartFirstTutorialMatch(UserInformation user, MatchTypeOffline currentMatchType);
}

/// <summary>
/// The roads between sign-in and the main menu: every way in ends in <see cref="GoToMenu"/> through the
/// empty scene, and sign-out and account deletion go back to the sign-in window the same way after the
/// old session has been closed.
/// </summary>
public static class SignInRoutes
{
    public const string LoginWindowKey = "ToBundle/UI/UILogin";
    public const string MenuWindowKey = WndBase.MenuWindowKey;
    public const string AccountWindowKey = "ToBundle/UI/UISignInAccount";
    public const string BindOrResetWindowKey = "ToBundle/UI/UIBindAccountOrResetPassword";
    public const string ChoiceFirstPlayerWindowKey = "ToBundle/UI/UI_ChoiceFirstPlayer";
    public const string ChoiceControllerTypeWindowKey = "ToBundle/UI/UI_ChoiceControllerType";
    public const string ProfileWindowKey = "ToBundle/UI/UIMyProfileModify";
    public const string DeleteAccountWindowKey = "ToBundle/UI/UIDeleteAccount";
    public const string SettingsWindowKey = "ToBundle/UI/UISettings";

    /// <summary>Through the empty scene to the main menu: every window goes, the store starts, the menu opens.</summary>
    public static void GoToMenu(World world)
    {
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            using (world.Enter()) BaseIAP.InitIAP();
            windows.ShowWindow(MenuWindowKey, null, StartupWindowLayer.Normal);
        });
    }

    /// <summary>
    /// Closes the signed-in session on this device: its cookies are forgotten (so no later request
    /// carries the old session) and it is no longer the sign-in sent again after an expiry. The chat
    /// connection of the old user will be closed here too once the chat client exists.
    /// </summary>
    public static void CloseSession(World world)
    {
        world.GetService<ISignedInConnection>()?.Disconnect("the user signed out");
        HttpService.For(world).ClearCookies();
        HttpBase.currentSignInRequest = null;
        Log.Info("the session of this device was closed");
    }

    /// <summary>Sign-out and account deletion: the session closes, then through the empty scene to the sign-in window.</summary>
    public static void ReturnToSignIn(World world)
    {
        CloseSession(world);
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            windows.ShowWindow(LoginWindowKey, null, StartupWindowLayer.Normal);
        });
    }
}

/// <summary>A connection held for the signed-in user (the chat service); it closes with the session.</summary>
public interface ISignedInConnection
{
    void Disconnect(string reason);
}
