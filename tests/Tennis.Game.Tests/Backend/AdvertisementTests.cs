using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>Rewarded advertisements through the network list, on the engine's stand-in networks.</summary>
public class AdvertisementTests
{
    private sealed class Ads : IDisposable
    {
        public readonly SessionScope Session;
        public readonly AdvertiseManager Manager;
        /// <summary>
        /// Counts how often the completion action ran; a boolean would hide a second completion of
        /// the same show.
        /// </summary>
        public int Finished;

        public Ads(bool release = false, Func<string, IRewardedAdNetwork?>? networks = null)
        {
            Session = new SessionScope(switches: new GamePreferences { ClientVersion = "0.9.1", isReleaseVersion = release });
            // Registered before Init, so a replacement factory is already in the world when the
            // manager is made.
            if (networks != null) Session.World.SetService(new AdNetworkFactory(networks));
            Manager = AdvertiseManager.Init()!;
            Session.Host.Step();
        }

        /// <summary>
        /// Index 0 must be the video network and index 1 the placement one; if the order changes,
        /// these casts throw.
        /// </summary>
        public RewardedVideoAdvertising Video => (RewardedVideoAdvertising)Manager.arrayAdvertising[0];
        public PlacementAdvertising Placement => (PlacementAdvertising)Manager.arrayAdvertising[1];

        public void Show() => Manager.ShowAD(false, () => Finished++);

        public StandInAdOverlay? Overlay => Session.World.FindComponent<StandInAdOverlay>();

        public void Dispose() => Session.Dispose();
    }

    [Fact]
    public void The_manager_is_made_from_its_template_with_the_video_network_first_and_is_kept_across_scene_loads()
    {
        using var ads = new Ads();
        Assert.Same(ads.Manager, AdvertiseManager.Instance);
        Assert.Equal([typeof(RewardedVideoAdvertising), typeof(PlacementAdvertising)], ads.Manager.arrayAdvertising.Select(a => a.GetType()));
        Assert.Same(ads.Session.World.Scenes.Persistent, ads.Manager.SceneObject.Scene);
    }

    [Fact]
    public void Start_up_finds_the_managers_template_under_the_launchers_path()
    {
        // This test uses a bare SessionScope rather than Ads, since Ads calls Init itself and the
        // instance has to come from instantiating the template here.
        using var s = new SessionScope();
        GameScenes.RegisterAll(s.World);
        var made = s.World.Templates.Instantiate(LaunchObject.AdvertiseManagerPath);
        Assert.Same(made!.GetComponent<AdvertiseManager>(), AdvertiseManager.Instance);
    }

    [Fact]
    public void With_the_first_network_not_loaded_the_placement_network_shows_a_counting_stand_in_and_completes_once()
    {
        using var ads = new Ads();
        // Only the placement network is loaded, so the show passes over the video network at index
        // 0.
        ads.Placement.LoadAD(false);
        ads.Show();
        var overlay = ads.Overlay;
        Assert.NotNull(overlay);
        Assert.Equal("3", overlay!.CountdownText);
        // After 1.5 s the text has gone from 3 to 2 and nothing has completed; 2 s more makes 3.5
        // s, past the countdown, and the action runs once.
        ads.Session.Host.StepSeconds(1.5f);
        Assert.Equal("2", overlay.CountdownText);
        Assert.Equal(0, ads.Finished);
        ads.Session.Host.StepSeconds(2f);
        Assert.Equal(1, ads.Finished);
        // Two more frames let the overlay go away and would also expose a second completion.
        ads.Session.Host.Step(2);
        Assert.Null(ads.Overlay);
        Assert.Equal(1, ads.Finished);
    }

    [Fact]
    public void A_video_network_is_used_up_by_its_show_and_the_next_show_falls_through_with_only_its_own_action()
    {
        using var ads = new Ads();
        ads.Manager.LoadAD(false);
        ads.Show();
        ads.Session.Host.StepSeconds(3.5f);
        Assert.Equal(1, ads.Finished);
        // The show cleared the loaded flag, which is why the next ShowAD, made without another
        // LoadAD, lands on the placement network.
        Assert.False(ads.Video.rewardedAd!.IsLoaded);

        int second = 0;
        ads.Manager.ShowAD(false, () => second++);
        Assert.NotNull(ads.Overlay);
        ads.Session.Host.StepSeconds(3.5f);
        // Finished stays at 1 while second reaches 1, so an earlier show's action isn't kept and
        // run again by a later show.
        Assert.Equal((1, 1), (ads.Finished, second));

        // The placement's loaded flag stays, but its video was used: every network fails now.
        ads.Manager.ShowAD(false, () => second++);
        ads.Session.Host.StepSeconds(3.5f);
        Assert.Equal((1, 1), (ads.Finished, second));
        Assert.Null(ads.Overlay);
    }

    [Fact]
    public void In_a_release_build_the_stand_in_video_shows_and_completes_as_in_any_other()
    {
        using var ads = new Ads(release: true);
        // Checks that the release switch really took effect; without it the test could pass on an
        // ordinary build setting.
        Assert.True(GamePreferences.Instance.isReleaseVersion);
        ads.Manager.LoadAD(false);
        ads.Show();
        Assert.NotNull(ads.Overlay);
        ads.Session.Host.StepSeconds(3.5f);
        Assert.Equal(1, ads.Finished);
        Assert.Null(ads.Overlay);
    }

    [Fact]
    public void A_skippable_show_does_nothing_on_the_video_network_and_counts_a_skipped_placement_video_as_watched()
    {
        var skipping = new SkippingNetwork();
        // Only the placement name gets the skipping network; the factory answers null for other
        // names.
        using var ads = new Ads(networks: name => name == "Placement" ? skipping : null);
        ads.Manager.LoadAD(true);
        ads.Manager.ShowAD(true, () => ads.Finished++);
        Assert.Equal(0, ads.Finished);
        Assert.Equal(0, skipping.Shows);

        ads.Manager.LoadAD(false);
        // Clearing the flag by hand sends the show on to the placement network, whose Skipped
        // result still runs the completion action.
        ads.Video.rewardedAd!.IsLoaded = false;
        ads.Show();
        Assert.Equal((1, 1), (ads.Finished, skipping.Shows));
    }

    [Fact]
    public void Every_show_records_its_start_event_only_with_consent_and_only_on_this_machine()
    {
        using var ads = new Ads();
        // The analytics service reads this variable through its lambda, so changing it later takes
        // effect without building a new service.
        bool consent = false;
        var analytics = new LocalAnalytics(ads.Session.Folder.PathFor("analytics.jsonl"), () => consent);
        ads.Session.World.SetService<IAnalytics>(analytics);
        ads.Show();
        Assert.Empty(analytics.Recent);
        consent = true;
        ads.Show();
        // Nothing is loaded and the first show left no record, so both events come from the single
        // show made after consent was given.
        Assert.Equal(["startAD", "startAD"], analytics.Recent.Select(e => e.Name));
        Assert.Equal(2, File.ReadAllLines(analytics.FilePath!).Count(l => l.Contains("\"startAD\"")));
    }

    /// <summary>A placement network whose viewer always skips.</summary>
    private sealed class SkippingNetwork : IRewardedAdNetwork
    {
        public int Shows;
        public string Name => "Placement";
        public bool IsAvailable => true;
        /// <summary>
        /// The callbacks run inside the call itself, so the test can assert straight after Show
        /// without stepping a frame.
        /// </summary>
        public void Initialize(string appId, Action<bool, string> onDone) => onDone(true, "");
        public void Load(string placementId, Action<bool, string> onDone) => onDone(true, "");
        public bool IsLoaded(string placementId) => true;

        public void Show(string placementId, Action<AdShowResult, string> onDone)
        {
            Shows++;
            onDone(AdShowResult.Skipped, "skipped");
        }
    }
}
