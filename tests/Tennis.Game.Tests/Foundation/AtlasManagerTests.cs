/*
 * Checks that atlases are loaded through a manager cache and that sprites are found by name. The
 * atlas tests first open an AssetsScope, then create an AtlasManager in its world, and only then
 * call the static GetAtlas. Resources registered as factories stand for the packaged files, so a
 * test can count loads or make an asset appear later.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public sealed class AtlasManagerTests
{
    private const string AtlasPath = "ToBundle/AtlasCommon/CommonItemsSpriteAtlas.spriteatlas";

    [Fact]
    public void An_atlas_is_loaded_once_and_shared()
    {
        using var scope = new AssetsScope();
        int made = 0;
        scope.Assets.Resources.Register(AtlasPath, () =>
        {
            made++;
            return new SpriteAtlas("items", [new SpriteElements("gold", UiSprite.FromFile("gold.png"))]);
        });
        scope.World.CreateObject<AtlasManager>("atlases");
        var atlas = AtlasManager.GetAtlas(AtlasPath);
        Assert.Same(atlas, AtlasManager.GetAtlas(AtlasPath));
        Assert.Equal("gold.png", atlas!.GetSprite("gold")!.Path);
        Assert.Null(atlas.GetSprite("silver"));
        Assert.Equal(1, made);
    }

    /// <summary>
    /// The failed lookup is cached too: two calls log "sa==null" twice, but the file-not-found line
    /// appears once because the second call does not search again.
    /// </summary>
    [Fact]
    public void A_missing_atlas_is_cached_as_nothing_and_logged_each_time()
    {
        using var scope = new AssetsScope();
        scope.World.CreateObject<AtlasManager>("atlases");
        using var log = Log.Capture();
        Assert.Null(AtlasManager.GetAtlas("ToBundle/Atlas/None.spriteatlas"));
        Assert.Null(AtlasManager.GetAtlas("ToBundle/Atlas/None.spriteatlas"));
        Assert.Equal(2, log.Lines.Count(l => l.Message == "sa==null"));
        Assert.Equal(1, log.Lines.Count(l => l.Message.EndsWith("------这个文件找不到", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unloading_the_bundles_empties_the_cache()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        scope.World.CreateObject<AtlasManager>("atlases");
        Assert.Null(AtlasManager.GetAtlas(AtlasPath));
        // Registering the atlas now does not help yet, since the earlier null is still cached.
        // Unloading the bundles drops that entry, and the next call loads afresh.
        scope.Assets.Resources.Register(AtlasPath, () => new SpriteAtlas("items", []));
        Assert.Null(AtlasManager.GetAtlas(AtlasPath));
        AssetsFactory.UnLoadAllAssetBundle(true);
        Assert.NotNull(AtlasManager.GetAtlas(AtlasPath));
    }

    [Fact]
    public void A_sprite_list_finds_its_sprites_by_name()
    {
        using var scope = new AssetsScope();
        var o = scope.World.CreateObject("icons");
        // The object stays inactive while the list is filled, so activation happens with the entry
        // already in place.
        o.SetActive(false);
        var list = o.AddComponent<SpritesAtlas>();
        Assert.False(list.ContainsSprite("head0"));
        list.arraySpriteElements.Add(new SpriteElements("head0", UiSprite.FromFile("head0.png")));
        o.SetActive(true);
        Assert.True(list.ContainsSprite("head0"));
        Assert.Equal("head0.png", list.GetSprite("head0")!.Path);
        Assert.Null(list.GetSprite("head1"));
    }
}
