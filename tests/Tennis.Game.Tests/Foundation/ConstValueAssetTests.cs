/*
 * Checks where ConstValue.Load gets its values: from an asset bundle, from the packaged resources,
 * or from built-in defaults when no asset is found. The tests with an AssetsScope prepare the
 * files first and then enter the scope's world, because Load takes no argument and works on the
 * current world.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>The tuning constants come through the asset loader, so a bundle can supply them.</summary>
public sealed class ConstValueAssetTests
{
    [Theory]
    [InlineData(EnumResourceFrom.LocalAssetsBundle, 7)]    // from the bundle "documents"
    [InlineData(EnumResourceFrom.LocalResourcesPath, 3)]   // from the packaged resources, the bundle unused
    public void The_constants_are_loaded_from_where_the_loader_finds_them(EnumResourceFrom from, int tracks)
    {
        using var scope = new AssetsScope(from);
        // The two sources hold different track counts, 3 here and 7 in the bundle, so the loaded
        // number tells which was read.
        scope.WriteResource(ConstValue.AssetFile, """{ "musicBGAmmount": 3 }""");
        scope.WriteListAndInit(scope.WriteBundle("documents", ("ConstValue.asset", """{ "musicBGAmmount": 7, "f_radiusBall": 0.08 }""")));

        using (scope.World.Enter())
        {
            var c = ConstValue.Load();
            Assert.Equal(tracks, c.musicBGAmmount);
            // The resource JSON has no f_radiusBall, so that field keeps its default of 0.07.
            Assert.Equal(tracks == 7 ? 0.08f : 0.07f, c.f_radiusBall);
        }
    }

    [Fact]
    public void Without_an_asset_the_defaults_are_used()
    {
        using var scope = new AssetsScope();
        using var log = Log.Capture();
        using (scope.World.Enter())
        {
            Assert.Equal(2, ConstValue.Load().musicBGAmmount);
        }
        // Falling back to defaults is not silent: a warning names the missing asset.
        Assert.True(log.Contains(ConstValue.AssetFile, LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_constants_are_found_under_their_asset_path()
    {
        var world = new World();
        try
        {
            using (world.Enter()) Assert.NotEmpty(ConstValue.Load().f_drinkIDADStaminas);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
