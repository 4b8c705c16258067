/*
 * Runs the account routes of a real backend through HTTP clients, each test on a backend of its
 * own. A GameClient posts a main and a second head with form fields and keeps the session cookie,
 * so one client stands for one signed-in device. The tests follow accounts through sign-up,
 * verification code, password reset, guest binding and deletion, and check which error each
 * refused step gives. Codes are read from the text file the backend writes in its data folder, so
 * a code must be requested before ReadCode is called. Other tests look at what reaches the
 * database and log, at the cheat setting and at odd character sets.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server.Tests;

public class AccountTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(1, 7)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(4, 20)]
    [InlineData(5, 1)]
    [InlineData(8, 10)]
    [InlineData(9, 0)]
    [InlineData(10, 4)]
    public async Task Without_a_session_the_game_routes_answer_code_1(int main, int second)
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        Assert.Equal(HttpError.SessionExpired, (await c.Post(main, second)).Error);
        // A made-up token must be answered just like a missing cookie, so the second post repeats
        // the first with the cookie in place.
        c.Cookies.Add(new Uri(b.Server.BaseUrl), new System.Net.Cookie("tennis_session", "forged-token"));
        Assert.Equal(HttpError.SessionExpired, (await c.Post(main, second)).Error);
    }

    [Fact]
    public async Task Sign_in_refuses_unknown_accounts_and_wrong_passwords_and_the_session_test_sets_nothing()
    {
        await using var b = await LocalBackend.StartAsync();
        using var guest = new GameClient(b.Server.BaseUrl);
        await guest.SignUpGuest();
        using var c = new GameClient(b.Server.BaseUrl);
        Assert.Equal(HttpError.LoginErrorAccountNotExit, (await c.Post(1, 1, ("accountName", "nobody@example.com"), ("pwd", GameClient.Md5("x")))).Error);
        // A guest's password is its account text itself, as the SignIn calls in the next test
        // show. The MD5 digest of that text is therefore a wrong password for an account that
        // exists.
        Assert.Equal(HttpError.LoginErrorAccountOrPasswordWrong, (await c.Post(1, 1, ("accountName", guest.GuestAccount), ("pwd", GameClient.Md5(guest.GuestAccount)))).Error);
        Assert.Equal(HttpError.LoginErrorAccountOrPasswordWrong, (await c.Post(1, 1, ("accountName", guest.GuestAccount), ("pwd", ""))).Error);

        // The route answers success without checking the value, so the proof that it grants
        // nothing is the empty cookie jar and the expired session on the next lines.
        Assert.Equal(0, (await c.Post(1, 100, ("session", "anything"))).Code);
        Assert.Empty(c.Cookies.GetCookies(new Uri(b.Server.BaseUrl)));
        Assert.Equal(HttpError.SessionExpired, (await c.Post(1, 101)).Error);
        // Platform sign-in proofs cannot be checked here: refused, no session.
        Assert.Equal(HttpError.LoginErrorAccountNotExit, (await c.Post(1, 2, ("uid", "1"), ("idtoken", "x"), ("loginplatform", "3"))).Error);
        Assert.Empty(c.Cookies.GetCookies(new Uri(b.Server.BaseUrl)));
    }

    [Fact]
    public async Task An_account_keeps_its_newest_sessions_and_the_oldest_end()
    {
        await using var b = await LocalBackend.StartAsync();
        using var first = new GameClient(b.Server.BaseUrl);
        await first.SignUpGuest();
        var later = new List<GameClient>();
        // Sign-up opens one session and the loop opens eight more. The ninth pushes out the first,
        // and the eight later ones must still answer, so the test fixes the limit at eight.
        for (int i = 0; i < 8; i++)
        {
            var c = new GameClient(b.Server.BaseUrl);
            await c.SignIn(first.GuestAccount, first.GuestAccount);
            later.Add(c);
        }
        Assert.Equal(HttpError.SessionExpired, (await first.Post(1, 16)).Error);
        foreach (var c in later)
        {
            Assert.Equal(0, (await c.Post(1, 16)).Code);
            c.Dispose();
        }
    }

    [Fact]
    public async Task The_database_and_the_log_hold_no_guest_account_text_nor_password_digest()
    {
        var log = new CapturedLog();
        // Debug level makes the log as talkative as this test can ask for, so a leak in a detailed
        // message would show too.
        await using var b = await LocalBackend.StartAsync(s => s.LogLevel = "Debug", log: log);
        using var guest = new GameClient(b.Server.BaseUrl);
        await guest.SignUpGuest();
        using var mail = new GameClient(b.Server.BaseUrl);
        await mail.Call(RequestVerifyCode.Parser, 1, 40, ("accountname", "ann@example.com"));
        var code = ReadCode(b, "ann@example.com");
        string digest = GameClient.Md5("secret words");
        Assert.Equal(0, (await mail.Post(1, 0, ("accountName", "ann@example.com"), ("verifyCode", code), ("pwd", digest), ("ver", "0.9.1"), ("packageName", "p"))).Code);
        await mail.SignIn("ann@example.com", digest);
        // The server is stopped before its files are read, so that the bytes searched below are
        // what it leaves on disk.
        await b.Server.StopAsync();

        // The pattern also takes in side files such as a write-ahead log, where a value could sit
        // without being in the main file. Bytes outside ASCII decode to question marks, which
        // leaves ASCII text searchable.
        var bytes = Encoding.ASCII.GetString(Directory.GetFiles(b.Folder, "backend.db*").SelectMany(File.ReadAllBytes).ToArray());
        Assert.DoesNotContain(guest.GuestAccount, bytes);
        Assert.DoesNotContain(digest, bytes);
        Assert.DoesNotContain(guest.GuestAccount, log.All);
        Assert.DoesNotContain(digest, log.All);
        // The code is expected in the log; finding it also proves that the capture worked, without
        // which the two absences above would mean nothing.
        Assert.Contains(code, log.All);

        using var c = new SqliteConnection($"Data Source={Path.Combine(b.Folder, "backend.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // On a blob, length counts bytes, so the rows below must show a 16-byte salt and a 32-byte
        // hash.
        cmd.CommandText = "SELECT length(salt), length(hash), iterations FROM accounts;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) Assert.Equal((16L, 32L, 100_000L), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
    }

    /// <summary>
    /// Takes the last line that mentions the address, so a newer code wins over an older one, and
    /// returns its last space-separated word. The match is case-sensitive: pass the address exactly
    /// as it was posted. With no matching line, Last throws.
    /// </summary>
    private static string ReadCode(LocalBackend b, string email) =>
        File.ReadAllLines(Path.Combine(b.Folder, "verify-codes.txt")).Last(l => l.Contains(email)).Split(' ').Last();

    [Fact]
    public async Task An_e_mail_account_registers_with_its_code_signs_in_resets_its_password_and_is_deleted()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        const string email = "Bob@Example.com";
        string pwd = GameClient.Md5("first"), newPwd = GameClient.Md5("second");
        (string, string)[] Form(string code, string p) => new[] { ("accountName", email), ("verifyCode", code), ("pwd", p), ("ver", "0.9.1"), ("packageName", "p") };

        Assert.Equal(HttpError.RegistErrorAccountNotCompliant, (await c.Post(1, 40, ("accountname", "not an address"))).Error);
        var sent = await c.Call(RequestVerifyCode.Parser, 1, 40, ("accountname", email));
        // ValidTime is a moment in Unix milliseconds, not a duration. The code should live about
        // ten minutes; the extra second allows for the time between the two clock readings.
        Assert.InRange(sent.ValidTime - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 9 * 60_000, 10 * 60_000 + 1000);
        var code = ReadCode(b, email);
        // The wrong code is picked to differ from the real one even if that happens to be 000000.
        // This failure and the next must not use up the code, because the registration after them
        // sends the same one.
        Assert.Equal(HttpError.VerifyCodeErrorWrong, (await c.Post(1, 0, Form(code == "000000" ? "000001" : "000000", pwd))).Error);
        Assert.Equal(HttpError.RegistErrorAccountNotCompliant, (await c.Post(1, 0, Form(code, "plain-text-password"))).Error);
        Assert.Equal(0, (await c.Post(1, 0, Form(code, pwd))).Code);
        Assert.Equal(HttpError.RegistErrorAccountExit, (await c.Post(1, 0, Form(code, pwd))).Error);

        // Signing in with lower-case letters finds the account, yet the reply still shows the
        // address as it was registered.
        var user = await c.SignIn("bob@example.com", pwd);
        Assert.Equal((LoginSKD.Normal, email), (user.LoginSDK, user.UserAccount));

        await c.Call(RequestVerifyCode.Parser, 1, 40, ("accountname", email));
        // A reset needs a fresh code, and it ends the sessions already open: the same client,
        // signed in a moment ago, is refused on the next line.
        Assert.Equal(0, (await c.Post(1, 41, Form(ReadCode(b, email), newPwd))).Code);
        Assert.Equal(HttpError.SessionExpired, (await c.Post(1, 16)).Error);
        Assert.Equal(HttpError.LoginErrorAccountOrPasswordWrong, (await c.Post(1, 1, ("accountName", email), ("pwd", pwd))).Error);
        // This sign-in also gives the client the live session that the deletion below depends on.
        Assert.Equal(user.UserID, (await c.SignIn(email, newPwd)).UserID);

        Assert.Equal(0, (await c.Post(1, 43)).Code);
        Assert.Equal(HttpError.LoginErrorAccountNotExit, (await c.Post(1, 1, ("accountName", email), ("pwd", newPwd))).Error);
    }

    [Fact]
    public async Task A_guest_binds_an_e_mail_and_keeps_its_records()
    {
        await using var b = await LocalBackend.StartAsync();
        using var g = new GameClient(b.Server.BaseUrl);
        var guest = await g.SignUpWithCharacter();
        await g.Call(RequestVerifyCode.Parser, 1, 40, ("accountname", "cat@example.com"));
        string pwd = GameClient.Md5("pw");
        Assert.Equal(0, (await g.Post(1, 42, ("accountName", "cat@example.com"), ("verifyCode", ReadCode(b, "cat@example.com")), ("pwd", pwd), ("ver", "0.9.1"), ("packageName", "p"))).Code);
        // A new client has no cookie from the guest, so the user ID and the character it receives
        // must come from the bound account.
        using var again = new GameClient(b.Server.BaseUrl);
        var bound = await again.SignIn("cat@example.com", pwd);
        Assert.Equal((guest.UserID, LoginSKD.Normal, 1), (bound.UserID, bound.LoginSDK, bound.ListPlayersInfoOnServe.Count));
    }

    [Theory]
    [InlineData(1000, 1001, "gold=500")]
    [InlineData(1, 15, "playerID={player}&speed=99&power=99&stamina=99&forehand=99&backhand=99&serve=99")]
    [InlineData(9, 3, "")]
    public async Task Cheat_routes_answer_only_with_the_development_setting(int main, int second, string form)
    {
        foreach (bool on in new[] { false, true })
        {
            await using var b = await LocalBackend.StartAsync(s => s.EnableCheatRoutes = on);
            using var c = new GameClient(b.Server.BaseUrl);
            await c.SignUpWithCharacter();
            // The player ID exists only after sign-up, so the placeholder is filled in here. An
            // empty form is handled apart, because splitting it would give one piece without a
            // value and kv[1] would throw.
            var fields = form.Length == 0 ? Array.Empty<(string, string)>()
                : form.Replace("{player}", c.PlayerId.ToString()).Split('&').Select(kv => kv.Split('=')).Select(kv => (kv[0], kv[1])).ToArray();
            var before = await c.Refresh();
            var reply = await c.Post(main, second, fields);
            Assert.Equal(on ? HttpError.NotError : HttpError.UnknowError, reply.Error);
            var after = await c.Refresh();
            // With the setting off, the whole user record is compared, so a route that reports an
            // error but still changes something is caught.
            if (!on) Assert.Equal(before, after);
            else if (main == 1000) Assert.Equal(before.GoldAmount + 500, after.GoldAmount);
            else if (main == 1) Assert.Equal(99, after.ListPlayersInfoOnServe[0].CurrentAbilityValues.Speed);
        }
    }

    [Fact]
    public async Task A_form_in_another_character_set_gets_the_error_head_and_a_warning_at_most()
    {
        var log = new CapturedLog();
        await using var b = await LocalBackend.StartAsync(s => s.LogLevel = "Debug", log: log);
        using var c = new GameClient(b.Server.BaseUrl);
        foreach (var charset in new[] { "utf-7", "utf-32", "x-nonsense" })
        {
            var content = new ByteArrayContent(Encoding.ASCII.GetBytes("ver=0.9.1"));
            // The header is added as raw text, so the client does not check the character set name
            // before sending it.
            content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=" + charset);
            var reply = await c.Send(6, 0, content);
            Assert.Equal((System.Net.HttpStatusCode.OK, HttpError.UnknowError), (reply.Status, reply.Error));
        }
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        // A bad form is the client's mistake, so it must not count as a server failure, and the
        // plain post after it must still succeed.
        Assert.Equal(0, b.Server.FailureCount);
        Assert.Equal(0, (await c.Post(6, 0)).Code);
    }
}
