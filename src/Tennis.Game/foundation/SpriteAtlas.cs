using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>A sprite atlas asset: sprites by name. Atlases are made in code and registered under their asset path.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, UiSprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<SpriteElements> sprites)
    {
        Name = name;
        foreach (var s in sprites)
        {
            if (s.SpriteIcon != null && !_sprites.TryAdd(s.SpriteName, s.SpriteIcon)) Log.Warn($"atlas '{name}': sprite '{s.SpriteName}' repeats; the first is kept");
        }
    }

    public string Name { get; }

    public int Count => _sprites.Count;

    public UiSprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>One named sprite of an atlas or of a sprite list.</summary>
public sealed class SpriteElements(string spriteName, UiSprite? sprite)
{
    public string spriteName = spriteName;
    public UiSprite? sprite = sprite;

    public string SpriteName => spriteName;
    public UiSprite? SpriteIcon => sprite;
}

/// <summary>A sprite list on an object template: sprites set with the template, found by name.</summary>
public sealed class SpritesAtlas : Component
{
    private readonly Dictionary<string, UiSprite> _dicSprites = new(StringComparer.Ordinal);

    /// <summary>The sprites set with the template.</summary>
    public List<SpriteElements> arraySpriteElements { get; } = new();

    protected override void Awake()
    {
        foreach (var element in arraySpriteElements)
            if (element.SpriteIcon != null) _dicSprites.TryAdd(element.SpriteName, element.SpriteIcon);
    }

    public UiSprite? GetSprite(string spriteName) => _dicSprites.GetValueOrDefault(spriteName);

    public bool ContainsSprite(string spriteName) => _dicSprites.Count > 0 && _dicSprites.ContainsKey(spriteName);
}
