/*
 * Checks that game state reached through static members belongs to the current world and not to
 * the process. The first test fills world a, looks for untouched defaults in b, then enters a
 * again to find its values kept. The second does the same for manager instances, where a host's
 * Step decides whose are current. The third follows the current world across an await and into a
 * pool thread.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>Two worlds in one process (two game instances, two tests at once) keep their own game state.</summary>
public class WorldStateTests
{
    [Fact]
    public void Each_world_sees_only_its_own_settings_switches_clock_tables_and_session()
    {
        var a = new World();
        var b = new World();
        var clock = new FixedClock(new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Utc));
        using (a.Enter())
        {
            // The values checked later differ from what a new world shows, such as sounds off
            // against on by default, so a leak into b would be noticed.
            GamePreferences.UseInstance(new GamePreferences { ClientVersion = "A" });
            GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
            GameSettings.IsOpenSounds = false;
            CommonTool.Clock = clock;
            ExcelAssetsManager.Use(new SheetStore());
            AssetsFactory.dic_AssetBundeleData["ui"] = new AssetBundleData { bundleName = "ui" };
            MatchNetWorkManager.dicAllUsersID[7] = new UserProfileForVS();
            MatchNetWorkManager.Deliver("early", 7);
            GlobalUserInfo.Instance.userInfo = new UserInformation { UserID = 7 };
            LaunchObject.domainAndNotice = new ResponseDomainAndContent();
        }
        using (b.Enter())
        {
            // b binds empty in-memory stores of its own, so the sounds setting read below is the
            // default. World a is not bound again when it is entered later, so its False must come
            // from its first binding.
            GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
            Assert.NotEqual("A", GamePreferences.Instance.ClientVersion);
            Assert.True(GameSettings.IsOpenSounds);
            Assert.Same(TimeProvider.System, CommonTool.Clock);
            using var log = Log.Capture();
            Assert.Null(ExcelAssetsManager.GetDataManager());
            Assert.Empty(AssetsFactory.dic_AssetBundeleData);
            Assert.Empty(MatchNetWorkManager.dicAllUsersID);
            Assert.Equal(0UL, GlobalUserInfo.Instance.UserId);
            Assert.Null(LaunchObject.domainAndNotice);
        }
        // Entering a second time must bring back the same state, not start afresh: the very same
        // clock object, user 7 and the one registered user.
        using (a.Enter())
        {
            Assert.Equal("A", GamePreferences.Instance.ClientVersion);
            Assert.False(GameSettings.IsOpenSounds);
            Assert.Same(clock, CommonTool.Clock);
            Assert.NotNull(ExcelAssetsManager.GetDataManager());
            Assert.Equal(7UL, GlobalUserInfo.Instance.UserId);
            Assert.Single(MatchNetWorkManager.dicAllUsersID);
        }
    }

    [Fact]
    public void Managers_are_per_world_and_a_world_s_frame_makes_its_own_current()
    {
        var a = new HeadlessHost(new World());
        var b = new HeadlessHost(new World());
        var soundsA = SoundsManager.Ensure(a.World);
        // Only a gets a UIManager, so the null after b's step shows that a's does not remain
        // visible in b's frame.
        var uiA = UIManager.Create(a.World);
        var soundsB = SoundsManager.Ensure(b.World);
        Assert.NotSame(soundsA, soundsB);
        Assert.Same(soundsA, SoundsManager.Ensure(a.World));

        // Instance is read after Step has returned and with no Enter around it, so the stepped
        // world has to stay current after its frame.
        a.Step();
        Assert.Same(soundsA, SoundsManager.Instance);
        Assert.Same(uiA, UIManager.Instance);
        b.Step();
        Assert.Same(soundsB, SoundsManager.Instance);
        Assert.Null(UIManager.Instance);
    }

    [Fact]
    public async Task State_follows_the_flow_of_control_into_awaited_work()
    {
        // There is no Enter here: the last assertion holds only if constructing the world made it
        // current for this flow.
        var world = new World();
        GamePreferences.UseInstance(new GamePreferences { ClientVersion = "flow" });
        // Yield makes the rest of the method run as a continuation, and Task.Run moves the read to
        // the thread pool. State tied to one thread could be lost at either point, so it has to
        // travel with the execution context.
        await Task.Yield();
        var seen = await Task.Run(() => GamePreferences.Instance.ClientVersion);
        Assert.Equal("flow", seen);
        Assert.Same(world, World.Current);
    }

    private sealed class FixedClock(DateTime utc) : TimeProvider
    {
        /// <summary>
        /// The zero offset suits the UTC date passed in; DateTimeOffset throws for a Local date
        /// unless the machine's own offset is zero too.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(utc, TimeSpan.Zero);
    }
}
