using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tennis-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fresh world whose packaged assets are a test folder (null: the shipped ones), nothing loaded yet.</summary>
public sealed class AssetsRootScope : IDisposable
{
    private readonly World.CurrentScope _world;

    public AssetsRootScope(string? root)
    {
        _world = new World().Enter();
        PackagedAssets.Root = root!;
    }

    public void Dispose() => _world.Dispose();
}
