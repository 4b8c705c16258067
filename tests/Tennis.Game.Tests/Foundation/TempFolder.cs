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

/// <summary>Points the packaged assets at a test folder and forgets loaded settings; restores both on dispose.</summary>
public sealed class AssetsRootScope : IDisposable
{
    public AssetsRootScope(string? root)
    {
        PackagedAssets.Root = root!;
        GamePreferences.UseInstance(null);
        ConstValue.UseInstance(null);
    }

    public void Dispose()
    {
        PackagedAssets.Root = null!;
        GamePreferences.UseInstance(null);
        ConstValue.UseInstance(null);
    }
}
