namespace Tennis.Engine;

/// <summary>
/// Replaces a file so that a reader only ever sees the old content or the new content: the bytes go to
/// "&lt;file&gt;.tmp", are flushed to the disk, and the temp file is then renamed over the file.
/// A crash before the rename leaves the old file untouched (and a stale temp file, replaced next time).
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; <paramref name="unixMode"/> is the new file's mode (for example owner read and write only).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null, Action? beforeReplace = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + TempSuffix;
        // A stale temp file would keep its own mode when reopened, so it goes first.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke();
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unreadable file aside as "&lt;file&gt;.corrupt" (numbered when taken); returns the new path or null.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            var target = path + ".corrupt";
            for (int n = 1; File.Exists(target); n++) target = path + ".corrupt" + n;
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not move '{path}' aside: {e.Message}");
            return null;
        }
    }
}
