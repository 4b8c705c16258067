/*
 * Answers the account routes: it creates users, opens and ends their sessions, and changes their
 * credentials and profile. Register binds the handlers. Those added with Add are given an open
 * store transaction, while those added with AddCustom open their own, which lets password hashing
 * run before the writer is taken. Registration, reset and binding depend on an earlier
 * SendVerifyCode call, whose code UseVerifyCode checks and deletes in the same transaction as the
 * change it permits. Refused requests leave as a RouteError carrying the error code.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Protobuf;
using ProtHttpHead;
using static Tennis.Server.Backend.Economy;

namespace Tennis.Server.Backend;

/// <summary>
/// Accounts (main head 1): guest and e-mail registration, sign-in by cookie session, verification
/// codes, password reset, binding a guest to an e-mail, nickname, refresh, deletion, feedback and
/// the test grant. Passwords are hashed outside the writer.
/// </summary>
public sealed class AccountRoutes
{
    private const MainHead A = MainHead.Account;
    private readonly BackendContext _c;

    public AccountRoutes(BackendContext context) => _c = context;

    /// <summary>The configured mail sender, else the stand-in that writes the codes to a file in the data folder.</summary>
    private ICodeMail Mail => _mail ??= _c.Settings.CodeMail ?? new CodeFileMail(_c.Settings.DataFolder, _c.Log);

    /// <summary>
    /// Set by the first use of Mail and kept for the life of this object, so a CodeMail put into
    /// the settings later is not picked up.
    /// </summary>
    private ICodeMail? _mail;

    public void Register(GameBackend b)
    {
        b.AddCustom(A, (int)SecondHead_account.NativeRegist, RouteAccess.Open, r => Task.FromResult(RegisterEmail(r)));
        b.AddCustom(A, (int)SecondHead_account.NativeLogin, RouteAccess.Open, r => Task.FromResult(SignIn(r)));
        b.AddCustom(A, (int)SecondHead_account.GuestRegist, RouteAccess.Open, r => Task.FromResult(RegisterGuest(r)));
        // Platform sign-in needs the provider's proof checked with the provider, which a local server cannot reach.
        b.Add(A, (int)SecondHead_account.ThirdPartLogin, RouteAccess.Open, RouteWork.Read, (_, _) => throw new RouteError(HttpError.LoginErrorAccountNotExit, "platform sign-in is not offered"));
        b.Add(A, (int)SecondHead_account.GuestLogin, RouteAccess.Open, RouteWork.Read, (_, _) => throw new RouteError(HttpError.UnknowError, "guests sign in through 1/1"));
        b.Add(A, (int)SecondHead_account.UpdateNickName, RouteAccess.Session, RouteWork.Write, UpdateNickName);
        b.Add(A, (int)SecondHead_account.RefrushUserInfo, RouteAccess.Session, RouteWork.Read, (r, tx) => RouteRequest.Ok(FullUser(tx, r.UserId, _c.Rules)));
        b.Add(A, (int)SecondHead_account.RefrushExpiredState, RouteAccess.Session, RouteWork.Read, (r, tx) => RouteRequest.Ok(FullUser(tx, r.UserId, _c.Rules, withCharacters: false)));
        b.Add(A, (int)SecondHead_account.GetRegistVerifyCode, RouteAccess.Open, RouteWork.Write, SendVerifyCode);
        b.AddCustom(A, (int)SecondHead_account.ResetPassword, RouteAccess.Open, r => Task.FromResult(ResetPassword(r)));
        b.Add(A, (int)SecondHead_account.BindAccount, RouteAccess.Session, RouteWork.Write, BindAccount);
        b.Add(A, (int)SecondHead_account.DeleteAccount, RouteAccess.Session, RouteWork.Write, DeleteAccount);
        b.Add(A, (int)SecondHead_account.SendSuggestion, RouteAccess.Session, RouteWork.Write, (r, tx) =>
        {
            var text = r.Text("suggestion", 4000).Trim();
            if (text.Length > 0) tx.AddSuggestion(r.UserId, text, r.NowMs);
            return RouteRequest.Ok();
        });
        // The session test routes never open or change a session.
        b.Add(A, (int)SecondHead_account.SessionTestSet, RouteAccess.Open, RouteWork.Read, (_, _) => RouteRequest.Ok());
        b.Add(A, (int)SecondHead_account.SessionTestGet, RouteAccess.Session, RouteWork.Read, (_, _) => RouteRequest.Ok());
        b.Add((MainHead)1000, 1001, RouteAccess.Development, RouteWork.Write, (r, tx) =>
        {
            var me = Me(tx, r);
            long gold = r.I64("gold");
            // Both ends are allowed, 0 and 1,000,000. The lower bound keeps a negative grant from
            // taking gold away.
            if (gold is < 0 or > 1_000_000) throw new RouteError(HttpError.UnknowError, "grant out of range");
            Add(me, Currency.Gold, gold);
            tx.SaveUser(me);
            return RouteRequest.Ok(FullUser(tx, r.UserId, _c.Rules));
        });
    }

    private byte[] RegisterGuest(RouteRequest r)
    {
        var account = Credentials.NewGuestAccount();
        // A guest has no password of their own: the generated account text is hashed as one, so
        // the guest later signs in with the same text in both accountName and pwd. Hashing comes
        // before Write because its many iterations would otherwise hold up other writers.
        var password = Credentials.HashPassword(account, _c.Rules.PasswordIterations);
        ulong id = _c.Store.Write(tx =>
        {
            var user = NewUser(_c.Rules, LoginSKD.NormalGuest, "", r.NowSeconds);
            ulong userId = tx.CreateUser(user);
            // The name needs the id that CreateUser gives, hence the second save; user 42 becomes
            // Player42.
            user.NickName = "Player" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tx.SaveUser(user);
            tx.AddAccount(Credentials.AccountKey(account), userId, password);
            return userId;
        });
        // The account text is the guest's password: it is answered, never logged.
        _c.Log.LogInformation("guest user {User} registered", id);
        return WireReply.Ok(Encoding.UTF8.GetBytes(account));
    }

    /// <summary>
    /// Works in three steps: a read finds the account, the password is checked with no transaction
    /// open, and a write starts the session.
    /// </summary>
    private byte[] SignIn(RouteRequest r)
    {
        var account = r.Text("accountName");
        var pwd = r.Text("pwd");
        if (account.Length == 0) throw new RouteError(HttpError.LoginErrorAccountNotExit);
        var key = Credentials.AccountKey(account);
        var found = _c.Store.Read(tx => tx.FindAccount(key)) ?? throw new RouteError(HttpError.LoginErrorAccountNotExit);
        if (!Credentials.Verify(pwd, found.Password)) throw new RouteError(HttpError.LoginErrorAccountOrPasswordWrong);
        return _c.Store.Write(tx =>
        {
            // The user may have been deleted between the read above and this write, so it is
            // looked up again before a session is opened.
            if (tx.GetUser(found.UserId) == null) throw new RouteError(HttpError.LoginErrorAccountNotExit);
            GameBackend.StartSession(r, tx, found.UserId);
            Today(tx, found.UserId, r.NowMs);
            return RouteRequest.Ok(FullUser(tx, found.UserId, _c.Rules));
        });
    }

    private static bool IsEmail(string text)
    {
        int at = text.IndexOf('@');
        return text.Length is >= 3 and <= 254 && at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1
               && text.IndexOf('.', at) > at + 1 && !text.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch));
    }

    /// <summary>
    /// The code is sent whether or not the address has an account: registration and binding need a
    /// free address, a reset an existing one, and they make that check themselves.
    /// </summary>
    private byte[] SendVerifyCode(RouteRequest r, IStoreTransaction tx)
    {
        var email = r.Text("accountname").Trim();
        if (!IsEmail(email)) throw new RouteError(HttpError.RegistErrorAccountNotCompliant);
        var code = Credentials.NewVerifyCode();
        long expires = r.NowMs + _c.Rules.VerifyCodeMinutes * 60_000L;
        // The store gets only the SHA-256 of the code; the plain text goes to the mail sender.
        // With VerifyCodeMinutes at 10, expires is NowMs + 600,000.
        tx.PutVerifyCode(Credentials.AccountKey(email), Credentials.Sha256Hex(code), expires);
        Mail.Send(email, code, r.NowMs, expires);
        return RouteRequest.Ok(new RequestVerifyCode { ValidTime = expires });
    }

    /// <summary>Checks and spends the code sent to an address.</summary>
    private static void UseVerifyCode(IStoreTransaction tx, RouteRequest r, string accountKey)
    {
        var code = r.Text("verifyCode", 16).Trim();
        var stored = tx.GetVerifyCode(accountKey) ?? throw new RouteError(HttpError.VerifyCodeErrorWrong);
        if (r.NowMs > stored.ExpiresMs)
        {
            tx.DeleteVerifyCode(accountKey);
            throw new RouteError(HttpError.VerifyCodeEfforExpired);
        }
        // The typed code is hashed the same way as the stored one, and the two hex texts are
        // compared in a time that does not depend on where they differ.
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                Encoding.ASCII.GetBytes(Credentials.Sha256Hex(code)), Encoding.ASCII.GetBytes(stored.CodeHash)))
            throw new RouteError(HttpError.VerifyCodeErrorWrong);
        tx.DeleteVerifyCode(accountKey);
    }

    private (string Email, string Key, PasswordRecord Password) ReadNewCredentials(RouteRequest r)
    {
        var email = r.Text("accountName").Trim();
        var pwd = r.Text("pwd");
        // Both checks come before HashPassword, so a malformed form does not cost the iterations.
        // The password must already have the form IsDigest expects.
        if (!IsEmail(email) || !Credentials.IsDigest(pwd)) throw new RouteError(HttpError.RegistErrorAccountNotCompliant);
        return (email, Credentials.AccountKey(email), Credentials.HashPassword(pwd, _c.Rules.PasswordIterations));
    }

    private byte[] RegisterEmail(RouteRequest r)
    {
        var (email, key, password) = ReadNewCredentials(r);
        return _c.Store.Write(tx =>
        {
            // A taken address is refused before UseVerifyCode, so no code is spent on it. Looking
            // it up inside the write also covers an account added since the request began.
            if (tx.FindAccount(key) != null) throw new RouteError(HttpError.RegistErrorAccountExit);
            UseVerifyCode(tx, r, key);
            var user = NewUser(_c.Rules, LoginSKD.Normal, email, r.NowSeconds);
            ulong id = tx.CreateUser(user);
            user.NickName = "Player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tx.SaveUser(user);
            tx.AddAccount(key, id, password);
            return RouteRequest.Ok();
        });
    }

    private byte[] ResetPassword(RouteRequest r)
    {
        var email = r.Text("accountName").Trim();
        var pwd = r.Text("pwd");
        if (!Credentials.IsDigest(pwd)) throw new RouteError(HttpError.RegistErrorAccountNotCompliant);
        var key = Credentials.AccountKey(email);
        var password = Credentials.HashPassword(pwd, _c.Rules.PasswordIterations);
        return _c.Store.Write(tx =>
        {
            var account = tx.FindAccount(key) ?? throw new RouteError(HttpError.ResetPasswordErrorAccountNotExit);
            UseVerifyCode(tx, r, key);
            tx.SetPassword(key, password);
            // Ends the user's sessions, so devices signed in with the old password must sign in
            // again.
            tx.DeleteSessions(account.UserId);
            return RouteRequest.Ok();
        });
    }

    private byte[] BindAccount(RouteRequest r, IStoreTransaction tx)
    {
        var (email, key, password) = ReadNewCredentials(r);
        var me = Me(tx, r);
        if (me.LoginSDK != LoginSKD.NormalGuest) throw new RouteError(HttpError.RegistErrorAccountNotCompliant, "only a guest binds an e-mail");
        if (tx.FindAccount(key) != null) throw new RouteError(HttpError.RegistErrorAccountExit);
        UseVerifyCode(tx, r, key);
        tx.AddAccount(key, me.UserID, password);
        // The user keeps its id, so what is stored under that id carries over. From here on the
        // LoginSDK check above refuses a second binding.
        me.LoginSDK = LoginSKD.Normal;
        me.UserAccount = email;
        tx.SaveUser(me);
        return RouteRequest.Ok();
    }

    private byte[] DeleteAccount(RouteRequest r, IStoreTransaction tx)
    {
        tx.DeleteUser(r.UserId);
        r.Http.Response.Cookies.Delete(GameBackend.SessionCookie);
        _c.Log.LogInformation("user {User} deleted their account", r.UserId);
        return RouteRequest.Ok();
    }

    private byte[] UpdateNickName(RouteRequest r, IStoreTransaction tx)
    {
        var nick = r.Text("nickName", 64).Trim();
        // Counted after trimming, so a name of spaces has length 0 and is refused. Length counts
        // UTF-16 units, so an emoji outside the basic plane takes two of the 24.
        if (nick.Length is 0 or > 24 || nick.Any(char.IsControl)) throw new RouteError(HttpError.RegistErrorAccountNotCompliant, "nickname");
        var me = Me(tx, r);
        me.NickName = nick;
        tx.SaveUser(me);
        return RouteRequest.Ok();
    }
}
