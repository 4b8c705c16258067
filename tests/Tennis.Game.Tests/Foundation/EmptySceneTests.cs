/*
 * Drives a headless world through the scene that EmptyGO registers and checks which asset bundles
 * are open afterwards. Start writes two small bundles, sets the resource mode and registers the
 * scene; a test then loads it, steps the host and reads the bundle table through Loaded. With
 * bundles the scene closes what was open and opens the common atlases, and without them it just
 * goes away.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>The empty scene every return to the menu passes through releases the bundles and keeps the common atlases.</summary>
public sealed class EmptySceneTests
{
    private static (AssetsScope Scope, HeadlessHost Host) Start(EnumResourceFrom from)
    {
        var scope = new AssetsScope(from);
        using (scope.World.Enter()) GamePreferences.UseInstance(new GamePreferences { resourceFrom = from });
        scope.WriteListAndInit(
            scope.WriteBundle("ui", ("UIShop.txt", "shop")),
            scope.WriteBundle("atlascommon", ("LevelIconAtlas.txt", "levels")));
        EmptyGO.Register(scope.World);
        return (scope, new HeadlessHost(scope.World));
    }

    /// <summary>
    /// False both for a bundle that was never opened and for one that was opened and then disposed.
    /// </summary>
    private static bool Loaded(string bundle) => AssetsFactory.GetAssetsBundleData()[bundle].assetbundle is { IsDisposed: false };

    [Fact]
    public void With_bundles_the_empty_scene_releases_them_and_loads_the_common_atlases_again()
    {
        var (scope, host) = Start(EnumResourceFrom.LocalAssetsBundle);
        using (scope)
        {
            var shop = scope.Assets.Load<TextAsset>("ToBundle/UI/UIShop.txt");
            Assert.True(Loaded("ui"));
            // Loading from one bundle leaves the other closed, so when atlascommon is open later
            // the empty scene must have opened it.
            Assert.False(Loaded("atlascommon"));
            using var log = Log.Capture();

            scope.World.Scenes.LoadNow(EmptyGO.SceneName);
            // The scene object does its work and removes itself within these two frames.
            host.Step(2);

            Assert.False(Loaded("ui"));
            Assert.True(Loaded("atlascommon"));
            Assert.Equal("shop", shop!.Text);   // what was loaded from a released bundle stays usable
            Assert.True(log.Contains("bundle:  atlascommon", LogLevel.Info));
            Assert.False(log.Contains("bundle:  ui", LogLevel.Info));
            Assert.Null(scope.World.FindComponent<EmptyGO>());
            // The next load from the released bundle opens it again.
            Assert.Equal("shop", scope.Text("ToBundle/UI/UIShop.txt"));
            Assert.True(Loaded("ui"));
        }
    }

    [Fact]
    public void Without_bundles_the_empty_scene_only_removes_itself()
    {
        var (scope, host) = Start(EnumResourceFrom.LocalResourcesPath);
        using (scope)
        {
            scope.World.Scenes.LoadNow(EmptyGO.SceneName);
            host.Step(2);

            Assert.False(Loaded("atlascommon"));
            Assert.Null(scope.World.FindComponent<EmptyGO>());
        }
    }
}
