/*
 * Drives HttpBase requests through HttpManager to a real loopback backend and checks what is sent,
 * how replies are split and which callback, box or window follows. Most tests start a
 * BackendHarness, send a TestRouteRequest to a route that echoes, hangs, demands a session or
 * returns given bytes, and step frames until the outcome shows. Callbacks are delivered while
 * frames are stepped, so an assertion on a reply has to follow a PumpUntil. Where nothing should
 * happen, the tests wait on a log line or pump a little longer, so that a late delivery would be
 * caught.
 */
using System.Security.Cryptography;
using System.Text;
using Protobuf;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Server;

namespace Tennis.Game.Tests.Backend;

/// <summary>The backend request layer against a real local backend on loopback.</summary>
public class HttpRequestLayerTests
{
    /// <summary>
    /// Sends the request and returns the body the route answers with. No failure callback is given,
    /// so a failed request leaves text null and the assertion fails when PumpUntil reaches its time
    /// limit.
    /// </summary>
    private static string? Echo(BackendHarness h, HttpBase request)
    {
        string? text = null;
        request.DoRequest(bytes => text = Encoding.UTF8.GetString(bytes));
        Assert.True(h.PumpUntil(() => text != null));
        return text;
    }

    /// <summary>
    /// Each row pairs the added fields with the exact text the echo route should return, one field
    /// per line. The first row shows that ver is sent even when no field was added; its 0.9.1 is
    /// the ClientVersion the harness sets. The second carries the largest ulong, which must arrive
    /// with all its digits.
    /// </summary>
    public static TheoryData<(string, string)[], string> Forms => new()
    {
        { Array.Empty<(string, string)>(), "ver=0.9.1" },
        { new[] { ("playerID", "7"), ("skillMark", "18446744073709551615") }, "playerID=7\nskillMark=18446744073709551615\nver=0.9.1" },
        // A request that lists "ver" itself sends it twice: in its own place and last.
        { new[] { ("accountName", "a@b.c"), ("ver", "0.9.1"), ("packageName", "p") }, "accountName=a@b.c\nver=0.9.1\npackageName=p\nver=0.9.1" },
        // Text goes as typed, whatever characters it holds.
        { new[] { ("suggestion", "net & baseline = 100% ok?") }, "suggestion=net & baseline = 100% ok?\nver=0.9.1" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Fields_arrive_in_the_order_added_with_ver_last((string, string)[] fields, string expected)
    {
        using var h = BackendHarness.Start();
        Assert.Equal(expected, Echo(h, new TestRouteRequest(TestRoutes.EchoForm, fields)));
    }

    [Fact]
    public void The_version_request_posts_its_four_fields_then_ver_to_route_6_0_on_the_bootstrap_port()
    {
        using var h = BackendHarness.Start();
        // Set before the request is built, because the form is expected to carry this choice as
        // language=2.
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zhs;
        var request = new HttpRequest_VersionRequest("127.0.0.1");
        Assert.Equal(
            new[] { "packageName=" + AppIdentity.ApplicationIdentifier, "ver=0.9.1", "language=2", "isDebug=1", "ver=0.9.1" },
            request.BuildPostForm().Select(kv => kv.Key + "=" + kv.Value));

        // The game server is elsewhere: the version request must not go there.
        h.Manager.currentServeIpInfo!.Httpport = Loopback.FreePort().ToString();
        // From here the chosen game server's port has no listener while strHttpPort still names
        // the real backend, so a reply can only arrive if the request used the bootstrap port.
        ResponseDomainAndContent? reply = null;
        request.DoRequest(b => reply = CommonTool.DeserializeProto<ResponseDomainAndContent>(b), e => Assert.Fail(e));
        Assert.True(h.PumpUntil(() => reply != null));
        Assert.Equal($"http://127.0.0.1:{h.Server!.Port}/m=6s=0", request.url);
        Assert.Equal("0.9.0", reply!.MinVersion);
    }

    /// <summary>
    /// Each replyHex is the whole body the raw route sends back, and its first four bytes are the
    /// result code. In 000000000a03616263 the code is 0 and the remaining five bytes, 0a03616263,
    /// are the payload handed to success.
    /// </summary>
    [Theory]
    [InlineData("00000000", true, "")]                 // code 0, no payload: success with an empty payload
    [InlineData("000000000a03616263", true, "0a03616263")]
    [InlineData("", false, null)]                      // shorter than the head: dropped, nothing runs
    [InlineData("000000", false, null)]
    public void The_head_is_split_from_the_payload_and_short_replies_are_dropped(string replyHex, bool succeeds, string? payloadHex)
    {
        using var h = BackendHarness.Start();
        byte[]? payload = null;
        string? failure = null;
        var request = TestRouteRequest.Raw(replyHex);
        request.DoRequest(b => payload = b, e => failure = e);
        if (succeeds)
        {
            Assert.True(h.PumpUntil(() => payload != null));
            Assert.Equal(payloadHex, Convert.ToHexStringLower(payload!));
            Assert.Equal(HttpError.NotError, request.responseDatas!.errorID);
        }
        else
        {
            // A dropped reply runs neither callback and opens no box, so the log line is the only
            // thing to wait for; the extra 0.1 s would reveal a callback that came late.
            Assert.True(h.PumpUntil(() => h.Log.Contains("数据长度错误: ")));
            h.PumpFor(0.1);
            Assert.Null(payload);
            Assert.Null(failure);
            Assert.Null(request.responseDatas);
        }
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.False(h.Windows.IsIndicatorShown);
    }

    /// <summary>
    /// The box text is the enum member's name, or the plain number when the code has no member, so
    /// 12345 gives "12345" and -7 gives "-7".
    /// </summary>
    [Theory]
    [InlineData(HttpError.SessionExpired + 0, "SessionExpired")]
    [InlineData(HttpError.UnknowError, "UnknowError")]
    [InlineData(HttpError.LoginErrorAccountOrPasswordWrong, "LoginErrorAccountOrPasswordWrong")]
    [InlineData(HttpError.AbilityUpGradeOnCdtime, "AbilityUpGradeOnCdtime")]
    [InlineData(HttpError.MatchIdnotExist, "MatchIdnotExist")]
    [InlineData(HttpError.SocialFriendCantAddSelf, "SocialFriendCantAddSelf")]
    [InlineData((HttpError)12345, "12345")]
    [InlineData((HttpError)(-7), "-7")]
    public void A_backend_error_opens_one_box_keyed_by_the_error_name_and_never_reaches_success(HttpError code, string key)
    {
        using var h = BackendHarness.Start();
        bool succeeded = false;
        // The code becomes the four head bytes and 0a0161 follows as a payload, which shows that
        // an error reply with data behind it still doesn't count as success.
        var head = CommonTool.IntToBitConverter((int)code);
        TestRouteRequest.Raw(Convert.ToHexString(head) + "0a0161").DoRequest(_ => succeeded = true);
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count > 0));
        var box = h.SingleBox();
        Assert.Equal((key, 1), (box.Content, box.ButtonCount));
        Assert.False(succeeded);
        Assert.False(h.Windows.IsIndicatorShown);
    }

    [Fact]
    public void The_error_callback_runs_on_the_box_button_or_at_once_without_a_box()
    {
        using var h = BackendHarness.Start();
        var hex = Convert.ToHexString(CommonTool.IntToBitConverter((int)HttpError.MatchErrorNeedCreateNewCupsSeason));
        var errors = new List<HttpError>();

        var withBox = TestRouteRequest.Raw(hex);
        // The second argument decides when the callback runs: with true it waits for the button of
        // the box, with false it runs as soon as the reply is handled and no box opens.
        withBox.SetHttpErroEvent(errors.Add, true);
        withBox.DoRequest(_ => Assert.Fail("success"));
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        // The box is already open here, so an empty list proves that the callback waits for the
        // press.
        Assert.Empty(errors);
        HeadlessWindows.Press(h.SingleBox(), 0);
        Assert.Equal(new[] { HttpError.MatchErrorNeedCreateNewCupsSeason }, errors);

        var silent = TestRouteRequest.Raw(hex);
        silent.SetHttpErroEvent(errors.Add, false);
        silent.DoRequest(_ => Assert.Fail("success"));
        // The count reaches 2 because the list still holds the error from the first request.
        Assert.True(h.PumpUntil(() => errors.Count == 2));
        Assert.Empty(h.Windows.OpenBoxes);
    }

    [Fact]
    public void The_busy_indicator_shows_until_the_reply_and_never_without_one()
    {
        using var h = BackendHarness.Start();
        bool a = false, b = false;
        TestRouteRequest.Raw("00000000").DoRequest(_ => a = true);
        // Checked before any frame is stepped: DoRequest raises the indicator itself, not the
        // later sending or reply.
        Assert.True(h.Windows.IsIndicatorShown);
        Assert.True(h.PumpUntil(() => a));
        Assert.False(h.Windows.IsIndicatorShown);

        TestRouteRequest.Raw("00000000").DoRequestWithoutIndicate(_ => b = true);
        // DoRequestWithoutIndicate must leave the indicator down both right after the call and
        // once the reply is in.
        Assert.False(h.Windows.IsIndicatorShown);
        Assert.True(h.PumpUntil(() => b));
        Assert.False(h.Windows.IsIndicatorShown);
    }

    [Fact]
    public void An_unreachable_host_offers_retry_and_cancel_and_retry_sends_the_same_request_again()
    {
        // Nothing listens on this port yet, but its number is kept so that a server can be started
        // on it later in the test.
        using var h = BackendHarness.WithoutServer(out int port);
        string? text = null;
        var request = new TestRouteRequest(TestRoutes.EchoForm, ("n", "1"));
        request.DoRequest(bytes => text = Encoding.UTF8.GetString(bytes));
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        var box = h.SingleBox();
        Assert.Equal((HttpResult.CannotConnectText, 2, HttpBase.RetryKey, HttpBase.CancelKey),
            (box.Content, box.ButtonCount, box.GetButtonName(0), box.GetButtonName(1)));
        Assert.False(h.Windows.IsIndicatorShown);

        // The server comes up on that port; RETRY sends the very same form again.
        using var server = BackendServer.Start(new BackendSettings { Port = port, DataFolder = h.Folder, LogLevel = "Warning", EnableTestRoutes = true });
        // Button 0 is retry. The same request object is sent again, and the echoed text holds ver
        // only once, so a retry must not add the closing ver field to the form a second time.
        HeadlessWindows.Press(box, 0);
        Assert.True(h.PumpUntil(() => text != null));
        Assert.Equal("n=1\nver=0.9.1", text);
        Assert.Empty(h.Windows.OpenBoxes);
    }

    [Fact]
    public void Cancel_only_closes_the_box_and_a_failure_callback_replaces_the_box()
    {
        using var h = BackendHarness.WithoutServer(out _);
        new TestRouteRequest(TestRoutes.EchoForm).DoRequest(_ => Assert.Fail("success"));
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        // Button 1 is cancel. The 0.2 s of frames afterwards gives an unwanted resend or a
        // reopened box time to show.
        HeadlessWindows.Press(h.SingleBox(), 1);
        h.PumpFor(0.2);
        Assert.Empty(h.Windows.OpenBoxes);

        string? failure = null;
        // With a failure callback the text that would have filled the box goes to the callback
        // instead, and no retry is offered.
        new TestRouteRequest(TestRoutes.EchoForm).DoRequest(_ => Assert.Fail("success"), e => failure = e);
        Assert.True(h.PumpUntil(() => failure != null));
        Assert.Equal(HttpResult.CannotConnectText, failure);
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.False(h.Windows.IsIndicatorShown);
    }

    [Fact]
    public void A_server_that_never_answers_fails_after_the_time_out_with_the_client_text()
    {
        using var h = BackendHarness.Start();
        // Shortened before the request is sent, so that the test doesn't have to sit through the
        // normal limit.
        h.Manager.f_timeOutSeconds = 0.5f;
        string? failure = null;
        var started = DateTime.UtcNow;
        new TestRouteRequest(TestRoutes.Hang).DoRequest(_ => Assert.Fail("success"), e => failure = e);
        Assert.True(h.PumpUntil(() => failure != null, 10));
        Assert.Equal(HttpResult.TimeoutText, failure);
        // The lower bound sits just under the 0.5 s limit to allow for timer tolerance, and shows
        // that the request really waited; the upper bound is wide so that a slow machine still
        // passes.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.45, 5);

        // Without a failure callback a time-out shows nothing (only "cannot reach" offers a retry).
        new TestRouteRequest(TestRoutes.Hang).DoRequest(_ => Assert.Fail("success"));
        // The first request logged the same ending, so the second time-out is known by a count of
        // 2. The log is used because this request has no failure callback and opens no box.
        Assert.True(h.PumpUntil(() => h.Log.Lines.Count(l => l.Message.EndsWith(": " + HttpResult.TimeoutText)) == 2));
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.False(h.Windows.IsIndicatorShown);
    }

    [Fact]
    public void An_expired_session_signs_in_again_silently_and_the_request_succeeds_once()
    {
        using var h = BackendHarness.Start();
        // Constructing it is enough to register it as the kept sign-in request; it isn't sent
        // here, so Sends counts only the renewals made by the request layer.
        var signIn = new TestSignInRequest();
        UserInformation? renewed = null;
        // The renewed user comes back through this static hook rather than through the waiting
        // request's own callback.
        HttpBase.onSessionUserRenewed = u => renewed = u;
        int successes = 0;
        string? text = null;
        var request = new TestRouteRequest(TestRoutes.NeedsSession);
        request.DoRequest(bytes => { successes++; text = Encoding.UTF8.GetString(bytes); });
        Assert.True(h.PumpUntil(() => text != null));
        // Keeps stepping after the first success so that a repeated delivery would raise successes
        // above 1.
        h.PumpFor(0.2);

        Assert.Equal((1, "ok", 1), (successes, text, signIn.Sends));
        Assert.Equal(42ul, renewed!.UserID);
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.True(h.Log.Contains("会话过期重新登录成功"));
    }

    [Fact]
    public void A_session_that_expires_again_is_renewed_only_once_then_leads_back_to_sign_in()
    {
        using var h = BackendHarness.Start();
        var signIn = new TestSignInRequest();
        // The alwaysExpire field makes the route report an expired session even after the new
        // sign-in, which would loop for ever if renewal weren't limited to one per request.
        new TestRouteRequest(TestRoutes.NeedsSession, ("alwaysExpire", "1")).DoRequest(_ => Assert.Fail("success"));
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        // A second renewal would be sent in this time and raise Sends to 2.
        h.PumpFor(0.3);
        Assert.Equal(1, signIn.Sends);
        var box = h.SingleBox();
        Assert.Equal("SessionExpired", box.Content);

        // The press leaves for the empty scene and opens the login window there, so both the
        // window and the active scene are checked.
        HeadlessWindows.Press(box, 0);
        Assert.True(h.PumpUntil(() => h.Windows.IsOpen(HttpBase.LoginWindowKey)));
        Assert.Equal(EmptyGO.SceneName, h.World.Scenes.Active.Name);
    }

    [Fact]
    public void Without_a_kept_sign_in_an_expired_session_shows_the_box_that_returns_to_sign_in()
    {
        using var h = BackendHarness.Start();
        // Opened beforehand so that the test can see the return to sign-in close the windows that
        // were up.
        h.Windows.ShowWindow("ToBundle/UI/UIMenu", null, StartupWindowLayer.Normal);
        new TestRouteRequest(TestRoutes.NeedsSession).DoRequest(_ => Assert.Fail("success"));
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        HeadlessWindows.Press(h.SingleBox(), 0);
        Assert.True(h.PumpUntil(() => h.Windows.IsOpen(HttpBase.LoginWindowKey)));
        Assert.False(h.Windows.IsOpen("ToBundle/UI/UIMenu"));
    }

    [Fact]
    public void An_upload_arrives_whole_as_one_file_part_and_ver_and_its_reply_comes_back_as_text()
    {
        using var h = BackendHarness.Start();
        // 2 MiB plus 3 bytes, 2,097,155 in all, so the data doesn't end on a round block size and
        // a lost tail would change the length and hash. The fixed seed gives the same bytes on
        // each run.
        var data = new byte[2 * 1024 * 1024 + 3];
        new Random(3).NextBytes(data);
        // An upload sends the file part and ver only; the added notSent field must be missing from
        // the reply below.
        var upload = new TestRouteRequest(TestRoutes.EchoUpload, ("notSent", "1"));
        upload.SetBinaryInfo("replayFile", data, "42_match.rec");
        string? reply = null;
        upload.DoRequestUpload(t => reply = t);
        Assert.True(h.Windows.IsIndicatorShown);
        // Allows 20 s instead of the usual 10 because of the size of the body.
        Assert.True(h.PumpUntil(() => reply != null, 20));
        var hash = Convert.ToHexStringLower(SHA256.HashData(data));
        Assert.Equal($"file|replayFile|42_match.rec|{data.Length}|{hash}\nfield|ver|0.9.1", reply);
        Assert.False(h.Windows.IsIndicatorShown);
    }

    [Fact]
    public void No_game_request_is_sent_before_a_game_server_is_chosen()
    {
        using var h = BackendHarness.Start();
        h.Manager.currentServeIpInfo = null;
        bool any = false;
        // Both callbacks set the same flag, so the test fails on any outcome at all: without a
        // chosen server the request ends with just a log line.
        new TestRouteRequest(TestRoutes.EchoForm).DoRequest(_ => any = true, _ => any = true);
        h.PumpFor(0.2);
        Assert.False(any);
        Assert.True(h.Log.Contains("no game server is chosen"));
    }
}
