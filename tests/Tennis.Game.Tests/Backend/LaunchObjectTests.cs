/*
 * Runs the launcher from scene load to the sign-in window under a headless host, with a local
 * backend that each test shapes through its settings. Launch puts the bootstrap settings in the
 * world and loads the launch scene; the tests then pump frames until a window or box appears and
 * press box buttons by index. Anything the launcher reads while starting, such as the network
 * service, pending start-up work or event handlers, has to be in place before Launch. The harness
 * owns the world and the backend, and disposing it ends both.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Server;

namespace Tennis.Game.Tests.Backend;

/// <summary>The launcher driven under the headless host against a real local backend.</summary>
public class LaunchObjectTests
{
    /// <summary>
    /// An empty domain list falls back to the loopback host, so most callers pass a port alone. The
    /// privacy flag and the settings service are set before the scene loads, because the launcher
    /// starts working from them as soon as it runs.
    /// </summary>
    internal static void Launch(BackendHarness h, int port, params string[] domains)
    {
        // Consent given before: the sign-in window opens without the privacy terms over it.
        GameSettings.IsAgreePrivacy = true;
        h.World.SetService(new BootstrapSettings
        {
            str_versionRequestDomain = domains.Length == 0 ? new List<string> { BackendServer.LoopbackHost } : domains.ToList(),
            strHttpPort = port.ToString(),
        });
        LaunchScene.Register(h.World);
        h.World.Scenes.LoadNow(LaunchScene.Name);
    }

    private static bool SignInOpen(BackendHarness h) => h.Windows.IsOpen(LaunchObject.LoginWindowKey);

    [Fact]
    public void Start_up_reaches_the_sign_in_window_which_takes_the_single_server_and_shows_the_version()
    {
        using var h = BackendHarness.Start(s => s.ServerName = "Centre Court");
        var opened = new List<string>();
        // Subscribed before Launch, otherwise the loading window would open unseen and the order
        // check below would miss its first entry.
        h.Windows.WindowShown += (key, _) => opened.Add(key);
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));

        Assert.Equal(new[] { LaunchObject.LoadingWindowKey, LaunchObject.LoginWindowKey }, opened);
        Assert.False(h.Windows.IsOpen(LaunchObject.LoadingWindowKey));
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.NotNull(ExcelAssetsManager.GetDataManager());
        Assert.Equal(1, OfflineDataManager.launchCount);

        var reply = LaunchObject.domainAndNotice!;
        // This test sets only the server name, so these are the harness's own versions. The client
        // reports 0.9.1, which is not below either of them, and that is why no update box is open.
        Assert.Equal(("0.9.0", "0.9.1"), (reply.MinVersion, reply.NewVersion));
        var login = h.Windows.GetBuilt(LaunchObject.LoginWindowKey)!.GetComponent<UILogin>()!;
        Assert.Equal("ver:0.9.1", login.textVersion!.Text);
        // The reply's single server is taken and the server list stays hidden.
        Assert.Equal("Centre Court", Assert.Single(login.listServeInfo).ServeName);
        Assert.False(login.go_serverRow!.ActiveSelf);
        Assert.Equal(h.Server.Port.ToString(), h.Manager.currentServeIpInfo!.Httpport);
    }

    [Fact]
    public void An_up_to_date_client_sees_the_server_notice_as_literal_text()
    {
        // The notice contains the text of a localisation key on purpose: the box must show the
        // whole sentence unchanged instead of looking part of it up.
        using var h = BackendHarness.Start(s => s.Notice = "Finals weekend: NewVersionCanUpdate is not a key here");
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        var box = h.SingleBox();
        Assert.True(box.IsNotice);
        Assert.Equal("Finals weekend: NewVersionCanUpdate is not a key here", box.Content);
    }

    [Fact]
    public void With_no_server_every_address_is_tried_then_retry_and_cancel_and_retry_recovers()
    {
        using var h = BackendHarness.WithoutServer(out int port);
        Launch(h, port, "127.0.0.1", "localhost");
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        Assert.True(h.Log.Contains("  1", LogLevel.Error));
        var box = h.SingleBox();
        Assert.Equal((HttpResult.CannotConnectText, 2, "RETRY", "CANCEL"), (box.Content, box.ButtonCount, box.GetButtonName(0), box.GetButtonName(1)));
        Assert.Equal("localhost", h.World.FindComponent<LaunchObject>()!.CurrentVersionRequest!.DomainIP);

        // CANCEL never strands start-up: a box with RETRY alone stays.
        HeadlessWindows.Press(box, 1);
        // CANCEL replaces the box with another one, so it has to be fetched again; the old
        // reference would still describe the two-button box.
        var retryOnly = h.SingleBox();
        Assert.Equal((HttpResult.CannotConnectText, 1, "RETRY"), (retryOnly.Content, retryOnly.ButtonCount, retryOnly.GetButtonName(0)));
        Assert.False(SignInOpen(h));

        // The backend starts on the very port the launcher was given, so pressing RETRY can
        // succeed without any change to the launcher's settings.
        using var server = BackendServer.Start(new BackendSettings { Port = port, DataFolder = h.Folder, LogLevel = "Warning" });
        HeadlessWindows.Press(retryOnly, 0);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        // A retry begins again at the top of the list: the request that succeeds names the first
        // address, not the one that failed last.
        Assert.Equal("127.0.0.1", h.World.FindComponent<LaunchObject>()!.CurrentVersionRequest!.DomainIP);
    }

    [Fact]
    public void A_client_below_the_minimum_gets_the_forced_update_box_over_the_sign_in_window()
    {
        using var h = BackendHarness.Start(s =>
        {
            // The client's 0.9.1 is below the minimum 0.9.2 yet equal to the newest version, so a
            // check against the newest version alone would let it through.
            s.MinVersion = "0.9.2";
            s.NewVersion = "0.9.1";   // a newest version below the minimum must not let the client through
            s.Notice = "not shown to an outdated client";
        });
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        var box = h.SingleBox();
        Assert.Equal((LaunchObject.ClientVersionTooLowKey, 1, LaunchObject.UpdateButtonKey), (box.Content, box.ButtonCount, box.GetButtonName(0)));
        HeadlessWindows.Press(box, 0);
        // Pressing the update button leaves the box open, so an outdated client cannot get past it
        // to sign in.
        Assert.True(box.IsOpen);
    }

    [Fact]
    public void A_client_between_minimum_and_newest_is_offered_the_update_and_may_close_the_box()
    {
        // The client's 0.9.1 lies between 0.9 and 0.10.0 only if the parts compare as numbers,
        // since as text "0.10.0" sorts before "0.9.1". The two-part minimum must be accepted too.
        using var h = BackendHarness.Start(s => { s.MinVersion = "0.9"; s.NewVersion = "0.10.0"; s.Notice = "hidden"; });
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        var box = h.SingleBox();
        Assert.Equal((LaunchObject.NewVersionCanUpdateKey, 2, LaunchObject.UpdateButtonKey), (box.Content, box.ButtonCount, box.GetButtonName(0)));
        HeadlessWindows.Press(box, 1);
        Assert.Empty(h.Windows.OpenBoxes);
    }

    [Theory]
    [InlineData("02000000", "UnknowError", LaunchObject.UnreadableReplyText)]    // backend error: its box, then the retry box
    [InlineData("000000000aff01", null, LaunchObject.UnreadableReplyText)]      // code 0 with a payload that is no message
    [InlineData("0000", null, HttpRequest_VersionRequest.ShortReplyText)]       // shorter than the head
    public void A_broken_version_reply_always_ends_in_a_box_with_retry(string replyHex, string? errorKey, string retryKey)
    {
        using var h = BackendHarness.Start(s => s.TestVersionReplyHex = replyHex);
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count == 1));
        var box = h.SingleBox();
        // Only the backend-error row passes an errorKey. It meets two boxes in turn: closing the
        // first brings up the one with RETRY, so the box is fetched again before the shared
        // checks.
        if (errorKey != null)
        {
            Assert.Equal((errorKey, 1), (box.Content, box.ButtonCount));
            HeadlessWindows.Press(box, 0);
            box = h.SingleBox();
            Assert.Equal("UnknowError", box.Content);
        }
        else Assert.Equal(retryKey, box.Content);
        Assert.Equal("RETRY", box.GetButtonName(0));
        Assert.False(SignInOpen(h));
    }

    private sealed class FlakyNetwork : INetworkReachability
    {
        /// <summary>
        /// Reading IsReachable has a side effect: each read adds its time here, so the list gives
        /// both the number of checks and the gaps between them.
        /// </summary>
        public readonly List<double> Checks = new();
        public World? World;
        public int DownFor = 3;
        public bool IsReachable
        {
            get
            {
                Checks.Add(World!.Time.UnscaledTime);
                // The current read is already counted. With DownFor at 3, reads one to three
                // return false and the fourth gives 4 > 3, which is true.
                return Checks.Count > DownFor;
            }
        }
    }

    [Fact]
    public void Without_a_network_the_launcher_checks_again_every_second_and_then_goes_on()
    {
        using var h = BackendHarness.Start();
        var network = new FlakyNetwork { World = h.World };
        h.World.SetService<INetworkReachability>(network);
        Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        // Three failed checks and one that succeeds; a fifth would mean the launcher went on
        // asking after the network was up.
        Assert.Equal(4, network.Checks.Count);
        for (int i = 1; i < network.Checks.Count; i++)
            Assert.InRange(network.Checks[i] - network.Checks[i - 1], 0.99, 1.05);
        Assert.InRange(network.Checks[0], 0.29, 0.36);
    }

    [Fact]
    public void Start_up_work_still_running_holds_the_version_request_and_its_notice_comes_before_the_sign_in_window()
    {
        using var h = BackendHarness.Start();
        // The test decides when the start-up work ends: the task stays pending until SetResult is
        // called.
        var started = new TaskCompletionSource();
        var finishedAt = new List<double>();
        // The backend of a run starting in the background: its port and its notice are known once it has run.
        StartupWork.Of(h.World).Add(started.Task, () =>
        {
            finishedAt.Add(h.World.Time.UnscaledTime);
            // Replaces the dead port given to Launch, so the version request reaches the real
            // backend only if it is sent after this callback.
            h.Manager.strHttpPort = h.Server!.Port.ToString();
            StartupNotices.Of(h.World).Add(StartupNotices.DamagedDatabase("backend.db", "not a database", null));
        });
        // Until then the list names a port nothing listens on: a request sent early would fail and show a box.
        Launch(h, Loopback.FreePort());

        // Two seconds pass with the work pending. No box, no version request and no callback
        // together show that the launcher is waiting, not failing quietly.
        h.PumpFor(2);
        Assert.Empty(h.Windows.OpenBoxes);
        Assert.Null(h.World.FindComponent<LaunchObject>()!.CurrentVersionRequest);
        Assert.Empty(finishedAt);

        started.SetResult();
        Assert.True(h.PumpUntil(() => h.Windows.OpenBoxes.Count > 0));
        Assert.Single(finishedAt);
        var box = h.SingleBox();
        Assert.Contains("backend.db", box.Content);
        Assert.False(SignInOpen(h));
        // Closing the notice is what lets the sign-in window open.
        HeadlessWindows.Press(box, 0);
        Assert.True(h.PumpUntil(() => SignInOpen(h)));
        Assert.Equal(h.Server!.Port.ToString(), h.Manager.currentServeIpInfo!.Httpport);
    }
}
