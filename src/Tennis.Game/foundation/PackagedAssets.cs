using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The data files shipped with the game: the "assets" folder copied next to the program.
/// Tests point <see cref="Root"/> at a folder of their own.
/// </summary>
public static class PackagedAssets
{
    /// <summary>The assets folder; setting null returns to the one next to the program.</summary>
    public static string Root
    {
        get => GameContext.Current.PackagedAssetsRoot ??= PackagedResources.DefaultRoot;
        set => GameContext.Current.PackagedAssetsRoot = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Full path of a packaged file, or null for a path that leaves the assets folder.</summary>
    public static string? PathFor(string relativePath)
    {
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"packaged asset path '{relativePath}' is outside the assets folder");
            return null;
        }
        return full;
    }

    /// <summary>The text of a packaged file, or null when it is missing or unreadable.</summary>
    public static string? ReadText(string relativePath)
    {
        var path = PathFor(relativePath);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"reading packaged asset '{relativePath}' failed: {e.Message}");
            return null;
        }
    }
}
