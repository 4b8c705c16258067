/*
 * Runs SceneSwitchManager in a headless world and checks the order in which it loads scenes, runs
 * finish actions and calls the window and match services. Rig registers the services and scenes
 * and then creates the switcher. A test asks for loads through Request or one of the Load methods
 * and steps the host until a finish action has set a flag or a frame limit runs out.
 * RecordingHooks and HeadlessWindows keep what the switcher asked of them, and Probe notes when
 * scene objects start.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class SceneSwitchManagerTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static because the scenes create the probes themselves and the tests hold no reference
        /// to them. The list outlives a world, so Rig clears it.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void Start() => Events.Add("start " + SceneObject.Scene.Name);
    }

    /// <summary>Records what the switcher asks of the match code (which lives in other parts of the game).</summary>
    private sealed class RecordingHooks : IMatchSceneHooks
    {
        public readonly List<string> Calls = new();
        public bool IsAR;
        /// <summary>
        /// The callback is kept and not run, which lets a test decide when the court counts as
        /// placed.
        /// </summary>
        public Action? Placed;
        public void DeactivateCourt() => Calls.Add("court off");
        public void LoadPracticeResource(bool isTutorial) => Calls.Add("practice " + isTutorial);
        public bool CheckIsARMatch() => IsAR;
        public void PlaceCourtByAR(Action onPlaced) { Calls.Add("AR"); Placed = onPlaced; }
        /// <summary>
        /// Records head counts in place of the players, so court 3 with one player a side gives
        /// "match 3 1v1".
        /// </summary>
        public void LoadMatchResource(MatchSettleResult settle, IReadOnlyList<object> red, IReadOnlyList<object> blue) =>
            Calls.Add($"match {settle.SceneID} {red.Count}v{blue.Count}");
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The fixed seed makes draws from the world's random source repeat from run to run.
        /// </summary>
        public readonly HeadlessHost Host = new(new World(new SeededRandom(3)));
        public readonly HeadlessWindows Windows = new();
        public readonly RecordingHooks Hooks = new();
        public readonly SceneSwitchManager Switcher;

        public Rig(GamePreferences? prefs = null)
        {
            GamePreferences.UseInstance(prefs ?? new GamePreferences());
            // In-memory stores keep these tests off the disk.
            GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
            Probe.Events.Clear();
            World.SetService<IWindowService>(Windows);
            World.SetService<IMessageBoxService>(Windows);
            World.SetService<IMatchSceneHooks>(Hooks);
            EmptyGO.Register(World);
            // Each scene gets one Probe. NoSuchCourt must stay out of this list, as a test relies
            // on it being unknown.
            foreach (var name in new[] { "A", "B", "Pitch0", "Pitch1", "Pitch3", "PitchWithoutCloth" })
                World.Scenes.Register(name, s => World.CreateObject<Probe>("probe"));
            Switcher = SceneSwitchManager.Ensure(World);
            // Gives the new switcher one frame before a test makes its first request.
            Host.Step();
        }

        public World World => Host.World;

        public void Dispose() => World.Shutdown();
    }

    [Fact]
    public void Loads_asked_for_while_one_runs_wait_their_turn_and_every_finish_action_runs_in_order()
    {
        using var rig = new Rig();
        var done = new List<string>();
        rig.Switcher.LoadEmptyScene(() => done.Add("empty 1 in " + rig.World.Scenes.Active.Name));
        rig.Switcher.LoadEmptyScene(() => done.Add("empty 2 in " + rig.World.Scenes.Active.Name));
        // The first load starts at once and is no longer queued, so only the second one counts.
        Assert.Equal(1, rig.Switcher.QueuedCount);
        Assert.True(rig.Host.StepUntil(() => done.Count == 1, 50));
        // A request made in the frame the first load completed, before anything else ran.
        rig.Switcher.Request("A", () => done.Add("A in " + rig.World.Scenes.Active.Name));
        Assert.True(rig.Host.StepUntil(() => done.Count == 3, 100));
        // Each name is read inside the finish action, which proves that the requested scene was
        // already active when the action ran.
        Assert.Equal(new[] { "empty 1 in Empty", "empty 2 in Empty", "A in A" }, done);
        Assert.False(rig.Switcher.IsLoading);
    }

    [Fact]
    public void The_finish_action_runs_in_the_first_frame_the_scene_is_active_after_its_objects_started()
    {
        using var rig = new Rig();
        // Both frame numbers start at -1, which no real frame has, so the loop below can tell when
        // the action has run.
        long activeFrame = -1;
        rig.World.Scenes.SceneLoaded += s => { if (s.Name == "B") activeFrame = rig.World.Time.FrameCount; };
        long finishFrame = -1;
        rig.Switcher.Request("B", () =>
        {
            finishFrame = rig.World.Time.FrameCount;
            // The action writes to the same list as the probes, which puts both in one order.
            Probe.Events.Add("finish");
        });
        Assert.True(rig.Host.StepUntil(() => finishFrame >= 0, 50));
        Assert.Equal(activeFrame, finishFrame);
        Assert.Equal(new[] { "start B", "finish" }, Probe.Events);

        // Without a finish action activation is never held.
        var free = rig.Switcher.Request("A", null);
        // Nothing else is loading, so the operation exists as soon as Request returns. With a
        // finish action to run, activation may be held back until the switcher is ready for it.
        Assert.True(rig.Switcher.operation!.AllowSceneActivation);
        Assert.True(rig.Host.StepUntil(() => rig.World.Scenes.Active.Name == "A", 50));
        // Gives the switcher one more frame to notice the finished load and mark the request as
        // done.
        rig.Host.Step();
        Assert.True(free.IsDone);
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_reported_and_the_next_load_still_runs()
    {
        using var rig = new Rig();
        using var log = Log.Capture();
        var done = new List<string>();
        var missing = rig.Switcher.Request("NoSuchCourt", () => done.Add("missing"));
        rig.Switcher.Request("A", () => done.Add("A"));
        Assert.True(rig.Host.StepUntil(() => done.Count == 1, 50));
        Assert.Equal(new[] { "A" }, done);
        // A failed request also counts as done, so code that waits on IsDone does not hang. Its
        // finish action is never run, as the list above shows.
        Assert.True(missing.Failed && missing.IsDone);
        Assert.True(log.Contains("NoSuchCourt", LogLevel.Error));
    }

    /// <summary>
    /// Turning cloth simulation off swaps court 3's own scene, Pitch3, for PitchWithoutCloth. The
    /// match hook still receives scene id 3 in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "Pitch3")]
    [InlineData(true, 3, "PitchWithoutCloth")]
    public void A_match_court_opens_the_loading_and_match_windows_and_hands_over_the_set_up(bool noCloth, int court, string scene)
    {
        using var rig = new Rig(new GamePreferences { isForceCloseClothSim = noCloth });
        // An open menu window gives the switcher something to close. The exact list of open
        // windows checked below fails if it is still there.
        rig.Windows.ShowWindow("ToBundle/UI/UIMenu", null, StartupWindowLayer.Normal);
        var events = new List<string>();
        // The event is static, so the handler is removed in the finally block; otherwise later
        // tests would keep adding to this list.
        GameAnalytics.EventLogged += Record;
        try
        {
            bool finished = false;
            var settle = new MatchSettleResult { SceneID = court, MatchTypeOffline = MatchTypeOffline.CareerMatch };
            rig.Switcher.LoadMatchScene(settle, new object[] { "red" }, new object[] { "blue" }, () => finished = true);
            // The indicator is up as soon as the call returns, before any frame has run, and is
            // gone by the time the finish action has fired.
            Assert.True(rig.Windows.IsIndicatorShown);
            Assert.True(rig.Host.StepUntil(() => finished, 50));
            Assert.Equal(scene, rig.World.Scenes.Active.Name);
            Assert.False(rig.Windows.IsIndicatorShown);
            Assert.Equal(new[] { "court off", "match 3 1v1" }, rig.Hooks.Calls);
            Assert.Equal(new[] { SceneSwitchManager.LoadingWindowKey, SceneSwitchManager.MatchWindowKey }, rig.Windows.OpenWindows.Select(w => w.Key));
            var loading = rig.Windows.OpenWindows[0];
            Assert.Equal(StartupWindowLayer.Pop, loading.Layer);
            // The parameter may be either 1 or 2, so the test accepts both.
            Assert.Contains((int)loading.Parameter!, new[] { 1, 2 });
            Assert.Contains("startmatchoffline CareerMatch", events);
        }
        finally
        {
            GameAnalytics.EventLogged -= Record;
        }

        void Record(string name, string? label) => events.Add(name + " " + label);
    }

    [Fact]
    public void On_an_AR_court_the_match_manager_is_called_only_once_the_court_is_placed()
    {
        // With loading tips turned off, the loading window gets null where it otherwise gets 1 or
        // 2.
        using var rig = new Rig(new GamePreferences { isForceCloseLoadingTips = true });
        rig.Hooks.IsAR = true;
        bool finished = false;
        rig.Switcher.LoadMatchScene(new MatchSettleResult { SceneID = 3 }, Array.Empty<object>(), Array.Empty<object>(), () => finished = true);
        Assert.True(rig.Host.StepUntil(() => finished, 50));
        // The finish action has already run here although the court is not placed. The match call
        // is absent until Placed is invoked below.
        Assert.Equal(new[] { "court off", "AR" }, rig.Hooks.Calls);
        Assert.Null(rig.Windows.OpenWindows.First(w => w.Key == SceneSwitchManager.LoadingWindowKey).Parameter);
        // The match window is open by now, and the false payload tells it not to show its
        // interface yet.
        Assert.Contains(rig.Windows.SentMessages, m => m.Key == SceneSwitchManager.MatchWindowKey && m.Id == WndMessaeID.UIMatch_ShowInterface && Equals(m.Payload[0], false));

        rig.Hooks.Placed!();
        Assert.Equal("match 3 0v0", rig.Hooks.Calls.Last());
    }

    [Theory]
    [InlineData(true, "Pitch0")]
    [InlineData(false, "Pitch1")]
    public void A_practice_court_opens_the_practice_window_with_the_tutorial_flag(bool isTutorial, string scene)
    {
        using var rig = new Rig();
        bool finished = false;
        rig.Switcher.LoadPracticeScene(isTutorial, () => finished = true);
        Assert.True(rig.Host.StepUntil(() => finished, 50));
        Assert.Equal(scene, rig.World.Scenes.Active.Name);
        // Single also proves that no loading window is left open beside the practice window.
        var practice = Assert.Single(rig.Windows.OpenWindows);
        // The cast boxes the flag so that both tuples hold an object, and boxed booleans compare
        // by value.
        Assert.Equal((SceneSwitchManager.PracticeWindowKey, (object)isTutorial), (practice.Key, practice.Parameter));
        Assert.Equal(new[] { "court off", "practice " + isTutorial }, rig.Hooks.Calls);
    }
}
