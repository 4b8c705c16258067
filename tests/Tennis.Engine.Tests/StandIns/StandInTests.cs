/*
 * Exercises the local replacements for platform services: analytics, store, sign-in and video ads.
 * The store, sign-in and ad tests pass in callbacks or a listener and read the recorded answers
 * right after the call, so the replacements must answer before returning; only the video's end
 * waits for the host to step time. A refusal has to arrive as an answer too, not as silence.
 */
using System.Text.Json;
using Tennis.Engine.Tests.Storage;

namespace Tennis.Engine.Tests.StandIns;

/// <summary>The platform stand-ins: analytics kept locally after consent, no store, no platform sign-in, the stand-in video.</summary>
public class StandInTests
{
    [Fact]
    public void Analytics_record_nothing_without_consent_and_then_only_into_the_local_file()
    {
        using var dir = new TempDir();
        bool consent = false;
        // Consent is passed as a function, so flipping the variable later changes what the same
        // object does.
        var analytics = new LocalAnalytics(dir.File("analytics.jsonl"), () => consent);
        analytics.LogEvent("startAD");
        Assert.False(analytics.IsRecording);
        Assert.Empty(analytics.Recent);
        Assert.False(File.Exists(analytics.FilePath));

        consent = true;
        analytics.LogEvent("pay", "vip_month");
        analytics.LogEvent("updateLV1");
        var lines = File.ReadAllLines(analytics.FilePath!).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // GetProperty throws on a missing name, so an event without a label must still write one
        // holding null.
        Assert.Equal([("pay", "vip_month"), ("updateLV1", null)], lines.Select(e => (e.GetProperty("name").GetString(), e.GetProperty("label").GetString())));
        Assert.Equal(["pay", "updateLV1"], analytics.Recent.Select(e => e.Name));

        // Withdrawn consent stops recording; nothing is kept for later.
        consent = false;
        analytics.LogEvent("startAD");
        Assert.Equal(2, File.ReadAllLines(analytics.FilePath!).Length);
    }

    /// <summary>
    /// Keeps what the store reports for the asserts. Callbacks that must not come throw instead of
    /// being noted.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public IStoreController? Started;
        public readonly List<(string Product, string Reason)> Failed = new();
        public void OnInitialized(IStoreController controller) => Started = controller;
        public void OnInitializeFailed(StoreInitFailure reason, string message) => throw new InvalidOperationException("the stand-in store starts");
        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase) => throw new InvalidOperationException("nothing is ever bought");
        public void OnPurchaseFailed(string productId, string reason) => Failed.Add((productId, reason));
        public void OnPurchaseDeferred(string productId) { }
    }

    [Fact]
    public void The_stand_in_store_starts_with_the_games_prices_and_answers_every_purchase_as_not_available()
    {
        var world = new World();
        var listener = new Listener();
        StandInStore.For(world).Initialize([new StoreProductDefinition("gold", StoreProductKind.Consumable, "$0.99"), new StoreProductDefinition("vip", StoreProductKind.Subscription)], listener);
        var store = listener.Started!;
        // A definition without a price gives an empty price text, and both products count as
        // available although buying is refused below.
        Assert.Equal([("gold", true, "$0.99"), ("vip", true, "")], store.Products.Select(p => (p.Id, p.AvailableToPurchase, p.LocalizedPriceString)));
        Assert.Null(store.GetProduct("other"));
        store.InitiatePurchase("gold");
        Assert.Equal([("gold", StandInStore.NotAvailableReason)], listener.Failed);
        // Starts as null so that a callback that never comes fails the assert, where a plain bool
        // would already be false.
        bool? restored = null;
        store.RestoreTransactions(ok => restored = ok);
        Assert.False(restored);
        world.Shutdown();
    }

    [Theory]
    [InlineData(PlatformSignInProvider.GooglePlayGames)]
    [InlineData(PlatformSignInProvider.Apple)]
    public void Both_platform_sign_ins_are_unavailable_and_fail_at_once(PlatformSignInProvider provider)
    {
        var world = new World();
        var signIn = UnavailablePlatformSignIn.For(world, provider);
        Assert.Equal((provider, false), (signIn.Provider, signIn.IsAvailable));
        PlatformSignInResult? result = null;
        signIn.SignIn(r => result = r);
        // The result is still null if the callback did not run inside SignIn, so this line also
        // proves the failure comes at once.
        Assert.False(result!.Succeeded);
        Assert.Equal(UnavailablePlatformSignIn.UnavailableText, result.Error);
        world.Shutdown();
    }

    [Fact]
    public void The_stand_in_video_counts_down_on_real_time_even_while_the_game_is_paused()
    {
        var host = new HeadlessHost(new World());
        var ads = new StandInAdNetwork(host.World, "test", isAvailable: true, seconds: 2f);
        // Stops scaled game time; the countdown below can only move on unscaled time.
        host.World.Time.TimeScale = 0f;
        AdShowResult? result = null;
        ads.Show("p", (r, _) => result = r);
        // Nothing was loaded yet, so Show fails at once.
        Assert.Equal(AdShowResult.Failed, result);

        result = null;
        ads.Load("p", (ok, _) => Assert.True(ok));
        ads.Show("p", (r, _) => result = r);
        Assert.NotNull(ads.Showing);
        host.StepSeconds(1.1f);
        // After 1.1 of 2 seconds 0.9 is left, shown as 1 and not 0; the next step reaches 2.1 and
        // ends the video.
        Assert.Equal(("1", null), (ads.Showing!.CountdownText, result));
        host.StepSeconds(1f);
        Assert.Equal(AdShowResult.Completed, result);
        Assert.Null(ads.Showing);
        // A finished video uses up its load, so another Show needs a new Load.
        Assert.False(ads.IsLoaded("p"));
        host.World.Shutdown();
    }

    [Fact]
    public void Where_videos_are_not_allowed_the_stand_in_network_is_not_available()
    {
        var world = new World();
        var ads = new StandInAdNetwork(world, "test", isAvailable: false);
        var results = new List<string>();
        ads.Initialize("id", (ok, m) => results.Add($"init {ok}"));
        ads.Load("p", (ok, m) => results.Add($"load {ok}"));
        ads.Show("p", (r, m) => results.Add($"show {r}: {m}"));
        // Each call answers once and in order, even when refused, and no overlay is created.
        Assert.Equal(["init False", "load False", "show Failed: " + StandInAdNetwork.NotAvailableText], results);
        Assert.Empty(world.FindComponents<StandInAdOverlay>());
        world.Shutdown();
    }
}
