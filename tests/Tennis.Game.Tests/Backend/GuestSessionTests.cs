using System.Net;
using System.Text;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>A guest's whole session against the real local backend.</summary>
public class GuestSessionTests
{
    [Fact]
    public void A_guest_signs_in_and_an_expired_session_is_renewed_silently_for_the_waiting_request()
    {
        using var h = BackendHarness.Start();
        using var entered = h.World.Enter();
        var clientFolder = new DataFolder(Path.Combine(h.Folder, "client"));
        GameSettings.Open(clientFolder);
        var store = GlobalUserInfo.Instance;
        var before = store.userInfo;
        HttpBase.onSessionUserRenewed = store.SetUserInfo;
        try
        {
            // A new guest account (1/3), saved in the credential store.
            string? account = null;
            new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => Assert.Fail(e));
            Assert.True(h.PumpUntil(() => account != null), "no guest account");
            Assert.False(string.IsNullOrWhiteSpace(account));
            store.SetGuestAccount(account!);

            // The next run finds it again and signs in with it as account and password (1/1).
            GameSettings.Open(clientFolder);
            Assert.Equal(account, store.LoadGuestAccount());
            UserInformation? user = null;
            new HttpRequest_NativeLogin(store.strGuestAccount, store.strGuestAccount)
                .DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b), e => Assert.Fail(e));
            Assert.True(h.PumpUntil(() => user != null), "no sign-in reply");
            Assert.Equal(LoginSKD.NormalGuest, user!.LoginSDK);
            Assert.NotEqual(0ul, user.UserID);
            store.SetUserInfo(user);
            store.LastLoginSDK = user.LoginSDK;

            // The session ends on the server's side: the client's session cookie no longer names one.
            var http = (HttpService)HttpService.For(h.World);
            var server = new Uri(h.Server!.BaseUrl);
            foreach (Cookie c in http.Cookies.GetAllCookies())
                http.Cookies.Add(server, new Cookie(c.Name, "expired-" + Guid.NewGuid().ToString("N"), c.Path));

            // A user route (1/17) meets the expired session, the sign-in is sent again silently, and
            // the route's own success runs once with the renewed session.
            int successes = 0;
            UserInformation? refreshed = null;
            new HttpRequest_RefrushUserVIPExpired().DoRequest(b =>
            {
                successes++;
                refreshed = CommonTool.DeserializeProto<UserInformation>(b);
            });
            Assert.True(h.PumpUntil(() => refreshed != null), "the user route never succeeded");
            h.PumpFor(0.2);
            Assert.Equal(1, successes);
            Assert.Equal(user.UserID, refreshed!.UserID);
            Assert.Equal(user.UserID, store.userInfo!.UserID);
            Assert.True(h.Log.Contains("会话过期重新登录成功"));
            Assert.Empty(h.Windows.OpenBoxes);
        }
        finally
        {
            store.userInfo = before;
            GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
        }
    }
}
