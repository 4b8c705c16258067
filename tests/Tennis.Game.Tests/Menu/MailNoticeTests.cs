/*
 * Walks e-mail registration through the real account window, once with the local code-mail service
 * and once without. The service decides whether the notice appears after a code is requested. With
 * it, the test goes on to use the code and register; without it, the test ends once the notice is
 * known to be hidden.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Menu;

/// <summary>With the game's own backend the account window says where the e-mail code went; with another server it says nothing.</summary>
public sealed class MailNoticeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_account_window_names_the_code_file_of_the_local_backend_and_the_code_is_there(bool localBackend)
    {
        using var h = new MenuHarness();
        string codeFile = Path.Combine(h.B.Folder, Tennis.Server.Backend.CodeFileMail.FileName);
        // The service is set before the sign-in windows open, and its path is the one the notice
        // must quote.
        if (localBackend) h.World.SetService(new StandInCodeMail(codeFile));
        var login = h.OpenSignIn();
        h.Click(login.button_showLoginAccount!);
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        h.Click(account.taps[1]);
        // The notice starts hidden in both cases, so its later appearance can only come from the
        // request.
        Assert.False(account.text_mailNotice!.SceneObject.ActiveSelf);
        h.Type(account.inputField_emailForRegist!, "mo@example.org");
        h.Click(account.button_sendToEmailVerify!);
        Assert.True(h.PumpUntil(() => account.requestVerifyCode != null));

        Assert.Equal(localBackend, account.text_mailNotice.SceneObject.ActiveInHierarchy);
        if (!localBackend) return;
        Assert.Equal("Mail stand-in: this game's own server sends no e-mail. The code for mo@example.org is on the last line for that address in " + codeFile,
            account.text_mailNotice.Text);
        // The file it names holds the code, and the code registers the account.
        string code = h.CodeFor("mo@example.org");
        Assert.Matches("^[0-9]{6}$", code);
        h.Type(account.inputField_verifyCodeForRegist!, code);
        h.Type(account.inputField_passwordForRegist!, "secret77");
        h.Type(account.inputField_confirmPasswordForRegist!, "secret77");
        h.Click(account.button_callRegist!);
        // Registration is asynchronous; user data in the store shows that sign-in followed it.
        Assert.True(h.PumpUntil(() => h.Store.userInfo != null), "the account was not registered and signed in");
    }
}
