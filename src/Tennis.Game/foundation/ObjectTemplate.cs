using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// A loaded object template (prefab): the handle <see cref="AssetsFactory.Load(string)"/> returns for a
/// template registered in code under its asset path. Instantiating builds a fresh object tree.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly TemplateRegistry _registry;

    internal ObjectTemplate(string path, TemplateRegistry registry)
    {
        Path = path;
        _registry = registry;
    }

    /// <summary>The template's asset path, without extension.</summary>
    public string Path { get; }

    public SceneObject? Instantiate(SceneObject? parent = null) => _registry.Instantiate(Path, parent);
}
