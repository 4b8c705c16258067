using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    /// <summary>
    /// The read-only packaged data folder shipped with the program; it holds the packaged bundle folder
    /// with the bundles built from "assets/ToBundle" and their list "files.txt".
    /// </summary>
    public static string PackagedDataRoot { get => GameContext.Current.PackagedDataRoot; set => GameContext.Current.PackagedDataRoot = value; }

    /// <summary>The writable data folder; set from the world's <see cref="DataFolder"/> when the asset loader wakes.</summary>
    public static string? WritableDataRoot { get => GameContext.Current.WritableDataRoot; set => GameContext.Current.WritableDataRoot = value; }

    /// <summary>The writable bundle folder, or null while the writable data folder is unknown.</summary>
    public static string? DataPath =>
        WritableDataRoot == null ? null : WritableDataRoot + "/" + AssetsFactory.GetBuildFolderName("");

    /// <summary>The packaged bundle folder.</summary>
    public static string AppContentPath => PackagedDataRoot + "/" + AssetsFactory.GetBuildFolderName("");

    /// <summary>File address of the packaged bundle data.</summary>
    public static string GetRelativePath() => "file://" + PackagedDataRoot.Replace('\\', '/') + "/";

    /// <summary>Reads a whole file of the packaged data; logs the failure kind and returns null when it cannot.</summary>
    public static byte[]? ReadPackagedBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("request.result:  " + ex.GetType().Name + " " + path);
            return null;
        }
    }

    /// <summary>Reads a whole text file of the packaged data; null (logged) when it cannot.</summary>
    public static string? ReadPackagedText(string path)
    {
        var bytes = ReadPackagedBytes(path);
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }
}
