using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The cache of sprite atlases by asset path, so every window reuses one atlas object. A path that
/// loads nothing is cached as nothing and logged each time it is asked for. The newest component is
/// the registered one.
/// </summary>
public sealed class AtlasManager : Component
{
    private readonly Dictionary<string, SpriteAtlas?> dicSpritAtlas = new(StringComparer.Ordinal);

    public static AtlasManager? Instance => WorldSlot<AtlasManager>.Current;

    protected override void Awake() => WorldSlot<AtlasManager>.Take(World, this);

    protected override void OnDestroy()
    {
        WorldSlot<AtlasManager>.Leave(World, this);
    }

    /// <summary>The atlas at the asset path, loaded once; null (logged "sa==null") when there is none.</summary>
    public static SpriteAtlas? GetAtlas(string atlasKey)
    {
        var manager = Instance;
        if (manager == null)
        {
            Log.Error("no AtlasManager for atlas '" + atlasKey + "'");
            return null;
        }
        if (!manager.dicSpritAtlas.TryGetValue(atlasKey, out var atlas))
        {
            atlas = AssetsFactory.Instance?.Load(atlasKey, typeof(SpriteAtlas)) as SpriteAtlas;
            manager.dicSpritAtlas[atlasKey] = atlas;
        }
        if (atlas == null) Log.Error("sa==null");
        return atlas;
    }

    /// <summary>Empties the cache.</summary>
    public static void ClearAtlas() => Instance?.dicSpritAtlas.Clear();
}
