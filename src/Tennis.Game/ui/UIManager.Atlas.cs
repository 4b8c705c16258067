using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

// The sprite-atlas cache: an atlas template is instantiated once under the manager's object and its
// sprite list is kept by template path.
public sealed partial class UIManager
{
    private readonly Dictionary<string, SpritesAtlas> _atlases = new(StringComparer.Ordinal);

    /// <summary>The cached atlases by template path.</summary>
    public Dictionary<string, SpritesAtlas> dic_atlas => _atlases;

    /// <summary>The atlas of the template path, instantiated and cached on first use; null when the template cannot be loaded.</summary>
    public static SpritesAtlas? GetAtlas(string path)
    {
        var m = Live;
        if (m == null) return null;
        if (m._atlases.TryGetValue(path, out var cached) && !cached.IsDestroyed) return cached;
        m._atlases.Remove(path);
        var o = WindowTemplates.Instantiate(m.World, path, null);
        if (o == null) return null;
        CommonTool.AddGameObjectAtParent(m.SceneObject, o);
        var atlas = o.GetComponent<SpritesAtlas>();
        if (atlas == null)
        {
            Log.Error("the template at " + path + " carries no sprite list");
            m.World.Destroy(o);
            return null;
        }
        m._atlases[path] = atlas;
        return atlas;
    }

    /// <summary>A sprite of a cached atlas; null (logged) when the atlas or the sprite is missing.</summary>
    public static UiSprite? GetSprites(string path, string spriteName)
    {
        var atlas = GetAtlas(path);
        if (atlas == null)
        {
            Log.Error("error:没有这个图集");
            return null;
        }
        var sprite = atlas.GetSprite(spriteName);
        if (sprite == null) Log.Error("error:" + path + "这个图集中没有" + spriteName + "这个精灵");
        return sprite;
    }

    /// <summary>Drops a cached atlas and destroys its object.</summary>
    public static void DestroyAtlas(string path)
    {
        var m = Live;
        if (m == null || !m._atlases.Remove(path, out var atlas)) return;
        m.World.Destroy(atlas.SceneObject);
    }
}
