using System.IO.Compression;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>
/// A world (its own unless one is given) with the asset loader over a packaged-resources folder and a
/// writable data folder (of its own unless the given world has one); bundles are built into the writable
/// bundle folder as the start-up extraction leaves them. A given world is left running on dispose.
/// </summary>
public sealed class AssetsScope : IDisposable
{
    private readonly TempFolder _packaged = new();
    private readonly TempFolder _data = new();

    private readonly bool _ownsWorld;

    public AssetsScope(EnumResourceFrom resourceFrom = EnumResourceFrom.LocalResourcesPath, World? world = null)
    {
        _ownsWorld = world == null;
        World = world ?? new World();
        if (World.GetService<DataFolder>() == null) World.SetService(new DataFolder(_data.Path));
        using (World.Enter()) AssetsFactory.UseResourceFrom(resourceFrom);
        Assets = AssetsFactory.Ensure(World);
        Assets.Resources = new PackagedResources(_packaged.Path, World.Templates);
    }

    public World World { get; }
    public AssetsFactory Assets { get; }

    public string BundleFolder
    {
        get
        {
            using var _ = World.Enter();
            return CommonTool.DataPath!;
        }
    }

    /// <summary>Writes a packaged resource at an asset path (with extension).</summary>
    public void WriteResource(string assetPath, string text) => _packaged.Write(assetPath, text);

    /// <summary>Builds bundle <paramref name="name"/> holding the files (path below its folder, text) and returns the list line.</summary>
    public string WriteBundle(string name, params (string File, string Text)[] files)
    {
        using var source = new TempFolder();
        foreach (var (file, text) in files) source.Write(file, text);
        Directory.CreateDirectory(BundleFolder);
        var target = Path.Combine(BundleFolder, name);
        File.Delete(target);
        ZipFile.CreateFromDirectory(source.Path, target);
        return "/" + name + "|" + new FileInfo(target).Length;
    }

    /// <summary>Writes "files.txt" with the lines and builds the bundle dictionary from it.</summary>
    public bool WriteListAndInit(params string[] lines)
    {
        Directory.CreateDirectory(BundleFolder);
        var list = Path.Combine(BundleFolder, "files.txt");
        File.WriteAllText(list, string.Join("\n", lines));
        using var _ = World.Enter();
        return AssetsFactory.InitAssetBundleDictionary(list);
    }

    public string? Text(string path) => (Assets.Load(path, typeof(TextAsset)) as TextAsset)?.Text;

    public void Dispose()
    {
        if (_ownsWorld) World.Shutdown();
        _packaged.Dispose();
        _data.Dispose();
    }
}
