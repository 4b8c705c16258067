namespace Tennis.Engine;

/// <summary>
/// The writable data folder: $XDG_DATA_HOME/&lt;app&gt; (else ~/.local/share/&lt;app&gt;), or a folder given
/// by an option or a test.
/// </summary>
public sealed class DataFolder
{
    /// <param name="create">Creates the folder when missing (off for a folder known to be unwritable: writes into it then fail and are logged).</param>
    public DataFolder(string root, bool create = true)
    {
        Root = Path.GetFullPath(root);
        if (create) Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public static string DefaultRoot(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, appName);
    }

    /// <summary>A path inside the folder; refuses rooted parts and ".." so nothing lands outside it.</summary>
    public string? PathFor(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
        {
            Log.Error($"path '{relative}' is outside the data folder");
            return null;
        }
        return full;
    }
}
