using System.Globalization;
using System.Text;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Replay;

/// <summary>A compressed record ready for the upload (route 4/20), and where it was kept on disk.</summary>
public sealed record RecordUpload(string FileName, byte[] Bytes, string? SavedPath);

/// <summary>One record file of the user's record folder.</summary>
public sealed record RecordFileEntry(string Path, string FileName, long SizeKB, RecordInfoForMatch Record);

/// <summary>What a replay of a record starts from: its descriptor, each side's players and the envelopes in order.</summary>
public sealed record RecordReplay(
    MatchSettleResult Descriptor,
    IReadOnlyList<CurrentPlayerInfoOnServe> RedPlayers,
    IReadOnlyList<CurrentPlayerInfoOnServe> BluePlayers,
    List<RoomMatchMessage> Messages);

/// <summary>
/// Recorded-match files: one GZip member holding one encoded <see cref="RecordInfoForMatch"/>, kept in
/// the user's record folder and uploaded after offline matches. The upload carries the traditional
/// name ("1024_0307_01:05isWin:True0.9.1.txt"); on disk the file gets a name that every desktop file
/// system accepts and that never repeats ("1024_20240307_130500_isWin-True_0.9.1.txt").
/// </summary>
public static class MatchRecordFile
{
    public const string Extension = ".txt";

    /// <summary>Localization key of the question before all records are deleted.</summary>
    public const string DeleteAllQuestionKey = "是否删除";

    /// <summary>Largest record file read; bigger files are not records this game wrote.</summary>
    public const int MaxFileBytes = CommonTool.DefaultMaxDecompressedBytes;

    /// <summary>Recording is on while the build switch and the user's backend flag are both set.</summary>
    public static bool CheckOpenRecordReplay(bool isRecordOffline, UserInformation? user) => isRecordOffline && user?.IsOpenRecordReplay == true;

    /// <summary>Recording under this build's switch <c>isRecordOffline</c>.</summary>
    public static bool CheckOpenRecordReplay(UserInformation? user) => CheckOpenRecordReplay(GamePreferences.Instance.isRecordOffline, user);

    /// <summary>The user's record folder: the data folder, "/", the user id and "_matchFile".</summary>
    public static string GetRecordMatchFilePath(DataFolder folder, ulong userId) =>
        Path.Combine(folder.Root, KeyText.OfMark(userId) + "_matchFile");

    /// <summary>The user's side has the higher final score (a draw is no win).</summary>
    public static bool IsWin(MatchSettleResult result) =>
        result.IsMeRedTeam ? result.ScoreRed > result.ScoreBlue : result.ScoreBlue > result.ScoreRed;

    /// <summary>
    /// The name that travels with the upload: user id, "_", the UTC time as "MMdd_hh:mm" (12-hour
    /// clock, 01 to 12, no AM or PM), "isWin:", "True" or "False", the client version and ".txt".
    /// </summary>
    public static string GetUploadFileName(ulong userId, DateTime utcNow, bool isWin, string clientVersion) =>
        KeyText.OfMark(userId) + "_" + utcNow.ToString("MMdd_hh:mm", CultureInfo.InvariantCulture)
        + "isWin:" + (isWin ? "True" : "False") + clientVersion + Extension;

    /// <summary>
    /// The name on disk: user id, the full UTC date and 24-hour time to the second, the result and
    /// the client version, with every character outside letters, digits, ".", "-" and "_" replaced.
    /// </summary>
    public static string GetDiskFileName(ulong userId, DateTime utcNow, bool isWin, string clientVersion) =>
        KeyText.OfMark(userId) + "_" + utcNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture)
        + "_isWin-" + (isWin ? "True" : "False") + "_" + SafeNamePart(clientVersion) + Extension;

    private static string SafeNamePart(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        return sb.ToString();
    }

    /// <summary>A path in the folder for the name, numbered ("-2", "-3", ...) when the name is taken.</summary>
    private static string UniquePath(string folder, string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string path = Path.Combine(folder, fileName);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        return path;
    }

    /// <summary>
    /// Encodes and compresses a completed record, keeps it in the user's record folder (created when
    /// missing) and returns the bytes and upload name. The record's descriptor decides the result
    /// part of the names. A record that cannot be kept on disk is still returned for the upload.
    /// </summary>
    public static RecordUpload Save(RecordInfoForMatch record, DataFolder folder, ulong userId, DateTime utcNow, string clientVersion)
    {
        bool win = record.Matchresult != null && IsWin(record.Matchresult);
        byte[] encoded = record.ToByteArray();
        byte[] compressed = CommonTool.CompressBytes(encoded);
        string uploadName = GetUploadFileName(userId, utcNow, win, clientVersion);
        string recordFolder = GetRecordMatchFilePath(folder, userId);
        string? saved = null;
        try
        {
            Directory.CreateDirectory(recordFolder);
            saved = UniquePath(recordFolder, GetDiskFileName(userId, utcNow, win, clientVersion));
            AtomicFile.WriteAllBytes(saved, compressed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"record {uploadName} cannot be kept in {recordFolder}: {e.Message}");
            saved = null;
        }
        Log.Info("path:" + (saved ?? Path.Combine(recordFolder, uploadName)) + "  " + encoded.Length + " compress: " + compressed.Length);
        return new RecordUpload(uploadName, compressed, saved);
    }

    /// <summary>Keeps and prepares a record under this build's client version.</summary>
    public static RecordUpload Save(RecordInfoForMatch record, DataFolder folder, ulong userId, DateTime utcNow) =>
        Save(record, folder, userId, utcNow, GamePreferences.Instance.ClientVersion);

    /// <summary>
    /// Reads one record file with the capped GZip reader. A file that is too big, does not inflate
    /// or does not decode is moved aside with a log line and gives null.
    /// </summary>
    public static RecordInfoForMatch? Read(string path)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                SetAside(path, $"it is larger than {MaxFileBytes} bytes");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"record file {path} cannot be read: {e.Message}");
            return null;
        }
        var raw = CommonTool.DecompressBytes(bytes);
        if (raw == null || !CommonTool.TryDeserializeProto<RecordInfoForMatch>(raw, out var record))
        {
            SetAside(path, "it is not a compressed match record");
            return null;
        }
        return record;
    }

    private static void SetAside(string path, string reason)
    {
        var aside = AtomicFile.SetAside(path);
        Log.Error($"record file {path} is skipped: {reason}; moved aside to {aside}");
    }

    /// <summary>
    /// Every record file of the user's folder (created when missing), by name: name, size in whole
    /// kilobytes (bytes / 1000) and the record. Unreadable files are moved aside and left out.
    /// </summary>
    public static List<RecordFileEntry> ListRecords(DataFolder folder, ulong userId)
    {
        string recordFolder = GetRecordMatchFilePath(folder, userId);
        var entries = new List<RecordFileEntry>();
        try
        {
            Directory.CreateDirectory(recordFolder);
            foreach (var path in RecordFiles(recordFolder))
            {
                var record = Read(path);
                if (record != null) entries.Add(new RecordFileEntry(path, Path.GetFileName(path), new FileInfo(path).Length / 1000, record));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"record folder {recordFolder} cannot be listed: {e.Message}");
        }
        return entries;
    }

    /// <summary>Deletes every record file of the user's folder (after the question <see cref="DeleteAllQuestionKey"/>); the number deleted.</summary>
    public static int DeleteAllRecords(DataFolder folder, ulong userId)
    {
        string recordFolder = GetRecordMatchFilePath(folder, userId);
        if (!Directory.Exists(recordFolder)) return 0;
        int deleted = 0;
        foreach (var path in RecordFiles(recordFolder))
        {
            try
            {
                File.Delete(path);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"record file {path} cannot be deleted: {e.Message}");
            }
        }
        return deleted;
    }

    private static IEnumerable<string> RecordFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*" + Extension)
            .Where(p => p.EndsWith(Extension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// The start of a replay: the record's descriptor (an empty one when it has none) marked as a
    /// replay with the recorded first server, the red side's players from the red list and the blue
    /// side's from the blue list, and the envelopes in recorded order. Lists of unequal length are
    /// logged and each side keeps its own players.
    /// </summary>
    public static RecordReplay GetReplay(RecordInfoForMatch record)
    {
        var descriptor = record.Matchresult?.Clone() ?? new MatchSettleResult();
        descriptor.IsReplay = true;
        descriptor.IsRedService = record.IsRedPlayerService;
        if (record.ListRedPlayers.Count != record.ListBluePlayers.Count)
            Log.Warn($"record has {record.ListRedPlayers.Count} red and {record.ListBluePlayers.Count} blue players");
        return new RecordReplay(descriptor, record.ListRedPlayers.ToList(), record.ListBluePlayers.ToList(), record.ListMatchMessage.ToList());
    }
}
