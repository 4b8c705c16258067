/*
 * Drives the OAuth component through its code request and its token exchange against a small HTTP
 * provider on the loopback address. Configure writes the settings file into the session's folder
 * before the component is created, and the tests then pump the host until the log or the routine
 * shows that the work is done. The provider answers on a background task and records each request,
 * so the tests can compare what was sent, what was kept and what reached the log.
 */
using System.Net;
using System.Text;
using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>The OAuth test component against a loopback provider.</summary>
public class OAuthTestManagerTests
{
    private const string Token = "ya29.secret-access-token-0123456789";

    /// <summary>A provider on a free loopback port: GET /auth answers a page, POST /token a token or an error.</summary>
    private sealed class Provider : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _loop;

        /// <summary>
        /// A null tokenBody stands for a well-formed token reply. The listener is started before
        /// the constructor returns, so a client may connect at once.
        /// </summary>
        public Provider(int tokenStatus = 200, string? tokenBody = null)
        {
            Port = Loopback.FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, and that is how the loop
                    // ends.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    // A client that went away before the answer (a world shut down while its request was
                    // in flight), or the provider itself stopping meanwhile, is no fault of the provider.
                    try
                    {
                        string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                        // Recorded before the answer is written, so a client that has seen its
                        // reply can rely on finding its request here.
                        Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, body));
                        // The chosen status and body apply to /token alone; any other path gets
                        // 200 and the consent page.
                        bool token = ctx.Request.Url.AbsolutePath == "/token";
                        ctx.Response.StatusCode = token ? tokenStatus : 200;
                        var bytes = Encoding.UTF8.GetBytes(token ? tokenBody ?? $"{{\"access_token\":\"{Token}\",\"token_type\":\"Bearer\",\"expires_in\":3599,\"refresh_token\":\"r-1\"}}" : "consent page");
                        ctx.Response.OutputStream.Write(bytes);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                    {
                        // Drops the broken connection, after which the loop goes on to the next
                        // request.
                        try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
                    }
                }
            });
        }

        public int Port { get; }
        /// <summary>
        /// Filled on the provider's task and read on the test's thread, hence a concurrent
        /// collection. It keeps no order, so the tests pick requests by path or expect exactly one.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<(string Method, string Path, string Body)> Requests { get; } = new();

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
            // Waits for the loop to leave, but for five seconds at most, so a stuck request cannot
            // hang the test run.
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private static void Configure(SessionScope s, Provider p) => File.WriteAllText(s.Folder.PathFor(OAuthTestManager.SettingsFileName)!,
        $"{{\"clientId\":\"client-7\",\"clientSecret\":\"shh-secret\",\"authorizationEndpoint\":\"http://127.0.0.1:{p.Port}/auth\",\"tokenEndpoint\":\"http://127.0.0.1:{p.Port}/token\"}}");

    [Fact]
    public void Started_it_asks_the_configured_endpoint_for_a_code_and_the_token_exchange_logs_only_the_length()
    {
        using var provider = new Provider();
        using var s = new SessionScope();
        Configure(s, provider);
        // Capturing starts before the component exists, so the secrecy check at the end covers its
        // start-up messages as well.
        using var log = Log.Capture();
        var oauth = s.World.CreateObject<OAuthTestManager>("OAuthTest");
        s.Host.Step();
        Assert.True(Pump.Until(s.Host, () => log.Contains("consent page")));
        // Starting the component asks for the code only; the token exchange has to be started
        // separately.
        var auth = Assert.Single(provider.Requests);
        Assert.Equal(("GET", "/auth?client_id=client-7&redirect_uri=urn%3Aietf%3Awg%3Aoauth%3A2.0%3Aoob&response_type=code&scope=email"), (auth.Method, auth.Path));

        var routine = s.World.Routines.Start(oauth.GetAccessToken());
        Assert.True(Pump.Until(s.Host, () => !routine.IsRunning));
        // The earlier GET is still in the bag, so the exchange is found by its path.
        var exchange = provider.Requests.Single(r => r.Path == "/token");
        Assert.Equal(("POST", "client_id=client-7&client_secret=shh-secret&grant_type=authorization_code&code=" + OAuthTestManager.PlaceholderCode), (exchange.Method, exchange.Body));
        Assert.Equal(Token, oauth.LastToken!.access_token);
        Assert.True(log.Contains($"access token received ({Token.Length} characters"));
        // Neither the access token, the client secret nor the refresh token may appear in a log
        // line; the length checked above is all the log tells of the token.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Token) || l.Message.Contains("shh-secret") || l.Message.Contains("r-1"));
    }

    /// <summary>
    /// One row fails by HTTP status, the other answers 200 with a body that cannot be parsed. Both
    /// must leave LastToken null.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"error\":\"invalid_grant\"}", "error: HTTP/1.1 400 Bad Request")]
    [InlineData(200, "not json", "error: the token reply is not a token record")]
    public void A_failed_exchange_logs_error_and_keeps_no_token(int status, string body, string expected)
    {
        using var provider = new Provider(status, body);
        using var s = new SessionScope();
        Configure(s, provider);
        using var log = Log.Capture();
        var oauth = s.World.CreateObject<OAuthTestManager>("OAuthTest");
        var routine = s.World.Routines.Start(oauth.GetAccessToken());
        Assert.True(Pump.Until(s.Host, () => !routine.IsRunning));
        Assert.Null(oauth.LastToken);
        Assert.True(log.Contains(expected));
    }

    [Fact]
    public void Without_configuration_nothing_is_asked()
    {
        // Configure is not called, so the session's folder has no settings file from this test.
        using var s = new SessionScope();
        using var log = Log.Capture();
        var oauth = s.World.CreateObject<OAuthTestManager>("OAuthTest");
        s.Host.Step();
        Assert.False(oauth.IsConfigured);
        Assert.True(log.Contains("no endpoints or client configured"));
        // Nothing in flight after the first step: the component stopped at its configuration
        // check.
        Assert.Equal(0, HttpService.For(s.World).InFlight);
    }
}
