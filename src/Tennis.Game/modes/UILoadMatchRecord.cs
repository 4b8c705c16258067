/*
 * Lists the signed-in user's recorded matches and plays a chosen one back on the court. The window
 * finds the record folder, RecordFolder.List turns its files into entries, and one row is
 * instantiated from its template per entry. A row with a readable record rebuilds the players
 * through IReplayRoster, loads the match scene and hands over the recorded messages once loading
 * calls back. The folder on disk is the only source of the list, so after a deletion the rows are
 * built again from it. RegisterTemplate has to run before the window is opened, because both the
 * window and its rows come from registered templates.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>Turns a recorded character (a server record) into the match player a replay puts on the court.</summary>
public interface IReplayRoster
{
    /// <summary>
    /// A null result means the recorded character cannot be built; the caller then gives up the
    /// whole replay.
    /// </summary>
    PlayerInfoScriptable? ReplayPlayer(CurrentPlayerInfoOnServe record);
}

/// <summary>One file of the record folder as the list reads it: the record, or why it cannot be watched.</summary>
public sealed record RecordListEntry(string Path, string FileName, long SizeKB, RecordInfoForMatch? Record, string? UnreadableKey);

/// <summary>
/// Reads the user's record folder for the list: every ".txt" file by name. A file written by a newer
/// client, or one that is too large, damaged or no record, is listed as unreadable (with its reason) and
/// cannot be replayed; the rest of the folder is still read.
/// </summary>
public static partial class RecordFolder
{
    /// <summary>
    /// Both constants are text keys, not messages: they travel in RecordListEntry.UnreadableKey and
    /// are localized when the row is filled.
    /// </summary>
    public const string UnreadableKey = "RecordUnreadable";
    public const string NewerVersionKey = "RecordNewerVersion";

    // The client version closes both name forms: "..._0.9.1.txt" on disk, "...isWin:True0.9.1.txt" uploaded
    // (a numbered copy adds "-2" and so on).
    [GeneratedRegex(@"(\d+(?:\.\d+)+)(?:-\d+)?\.txt$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionInName();

    /// <summary>True when the file name carries a client version above <paramref name="clientVersion"/>.</summary>
    public static bool IsFromNewerVersion(string fileName, string clientVersion)
    {
        // Group 1 holds the version without the copy number: "x_0.9.1-2.txt" gives "0.9.1".
        var m = VersionInName().Match(fileName);
        return m.Success && Version.TryParse(m.Groups[1].Value, out var written) && Version.TryParse(clientVersion, out var mine) && written > mine;
    }

    /// <summary>
    /// Returns one entry per matching file, in ordinal order of the paths, whether or not the file
    /// can be watched.
    /// </summary>
    public static List<RecordListEntry> List(string folder, string clientVersion)
    {
        var entries = new List<RecordListEntry>();
        try
        {
            // Creates the folder when it is missing, so a user without records gets an empty list
            // instead of an exception; an existing folder is left as it is.
            Directory.CreateDirectory(folder);
            // The search pattern may ignore case, depending on the platform, so the ordinal check
            // keeps only the exact extension. ToList completes the enumeration before the first
            // file is read.
            var files = Directory.EnumerateFiles(folder, "*" + MatchRecordFile.Extension)
                .Where(p => p.EndsWith(MatchRecordFile.Extension, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
            foreach (var path in files)
            {
                string name = System.IO.Path.GetFileName(path);
                // Whole thousands of bytes, rounded down: 95,999 bytes show as 95 and anything
                // under 1,000 as 0.
                long size = SafeLength(path) / 1000;
                // Judged by the name alone and before reading, so the content of a file in a newer
                // format is never parsed here.
                if (IsFromNewerVersion(name, clientVersion))
                {
                    Log.Warn($"record file {name} was written by a newer client than {clientVersion}: skipped");
                    entries.Add(new RecordListEntry(path, name, size, null, NewerVersionKey));
                    continue;
                }
                var record = MatchRecordFile.Read(path);
                entries.Add(new RecordListEntry(path, name, size, record, record == null ? UnreadableKey : null));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Entries gathered before the failure are still returned; if the folder itself could
            // not be opened, the list is empty.
            Log.Error($"record folder {folder} cannot be listed: {e.Message}");
        }
        return entries;
    }

    /// <summary>
    /// Falls back to 0 when the size cannot be read, for example because the file has just
    /// vanished, so that a figure meant only for display does not end the listing.
    /// </summary>
    private static long SafeLength(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}

/// <summary>
/// The recorded-match list: one row per record file of the signed-in user, each with a button that
/// replays it on the court, and a button that deletes every record after a question.
/// </summary>
public sealed class UILoadMatchRecord : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_LoadMatchRecord.prefab";
    public const string RowTemplateKey = "ToBundle/UI/ElementMatchRecord.prefab";
    /// <summary>
    /// Distance from one row's top to the next. The rows are built 8 lower than this, at 88, which
    /// leaves the gap between them.
    /// </summary>
    public const float RowHeight = 96f;

    public RectTransform? rt_rootContent { get; set; }
    public Button? button_delete { get; set; }
    public List<ElementMatchRecord> listMatchRecord { get; } = new();
    /// <summary>
    /// Stays empty when the world has no DataFolder service; listing and deleting then leave the
    /// disk alone.
    /// </summary>
    public string m_recordFolder { get; private set; } = "";

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;
    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        var folder = World.GetService<DataFolder>();
        m_recordFolder = folder == null ? "" : MatchRecordFile.GetRecordMatchFilePath(folder, GlobalUserInfo.Instance.UserId);
        ReflushList();
        // Earlier listeners go first, so initializing the window again does not make one click ask
        // the question twice.
        button_delete?.OnClick.RemoveAllListeners();
        button_delete?.OnClick.AddListener(OnClickDeleteAll);
    }

    /// <summary>Builds the list again from the folder.</summary>
    public void ReflushList()
    {
        // Rows may have been destroyed elsewhere since the last build, hence the check. The old
        // rows are cleared before the early return below, so they disappear even when there is no
        // folder to read.
        foreach (var row in listMatchRecord) if (!row.IsDestroyed) World.Destroy(row.SceneObject);
        listMatchRecord.Clear();
        if (rt_rootContent == null || m_recordFolder.Length == 0) return;
        // Also removes children that are not in listMatchRecord. The copy is needed because
        // destroying a child can change the collection being walked.
        foreach (var child in rt_rootContent.SceneObject.Children.ToList()) World.Destroy(child);
        int i = 0;
        foreach (var entry in RecordFolder.List(m_recordFolder, GamePreferences.Instance.ClientVersion))
        {
            var o = WindowTemplates.Instantiate(World, RowTemplateKey, rt_rootContent.SceneObject);
            // An object without the row component is passed over without raising i, so the rows
            // that follow leave no gap.
            if (o?.GetComponent<ElementMatchRecord>() is not { } row) continue;
            // Rows run downwards from the top anchor: the third one, with i = 2, sits at -192.
            if (o.GetComponent<RectTransform>() is { } rt) rt.Place(Anchors.Top, new System.Numerics.Vector2(0f, -i * RowHeight), new System.Numerics.Vector2(1000f, RowHeight - 8f));
            row.Init(entry);
            listMatchRecord.Add(row);
            i++;
        }
    }

    public void OnClickDeleteAll()
    {
        SoundsManager.PlayButtonSound();
        // Nothing is deleted by the click itself; DeleteAll runs only when button 0 of the message
        // box is pressed.
        MessageBox.ShowMessageBox(MatchRecordFile.DeleteAllQuestionKey, 2)?.SetButtonEvent(0, DeleteAll, true);
    }

    /// <summary>Deletes every record file of the folder and rebuilds the list.</summary>
    public void DeleteAll()
    {
        // The length check comes first because an empty path stands for "no folder". The file list
        // is completed before deleting starts, so the enumeration does not run over a folder that
        // is changing.
        if (m_recordFolder.Length > 0 && Directory.Exists(m_recordFolder))
            foreach (var path in Directory.EnumerateFiles(m_recordFolder, "*" + MatchRecordFile.Extension).ToList())
            {
                // Each file has its own try, so one that is locked or protected is logged and the
                // others are still deleted.
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"record file {path} cannot be deleted: {e.Message}");
                }
            }
        // Reads the folder again instead of just emptying the list, so files that could not be
        // deleted remain visible.
        ReflushList();
    }

    public static void RegisterTemplate(World world)
    {
        // The row has a template of its own because ReflushList instantiates it by key for every
        // entry.
        WindowTemplates.Register(world, WindowKey, (w, parent) =>
            WindowTemplates.Build<UILoadMatchRecord>(w, parent, "UI_LoadMatchRecord", (wnd, content) =>
            {
                var card = MenuLook.Dialog(content, new System.Numerics.Vector2(1100f, 660f), "RECORDED MATCHES", MenuLook.Accent, out var close);
                wnd.button_exit = close;
                close?.OnClick.AddListener(() => wnd.DestroyWindow());
                wnd.rt_rootContent = UiFactory.Create(card, "Content").Place(Anchors.Top, new System.Numerics.Vector2(0f, -80f), new System.Numerics.Vector2(1040f, 480f));
                wnd.button_delete = MenuLook.KeyButton(card, "ButtonDelete", "DELETE ALL", MenuLook.Danger, 26f).Place(Anchors.Bottom, 0f, 20f, 300f, 70f);
                wnd.isDestoryImmediate = true;
            }));
        WindowTemplates.Register(world, RowTemplateKey, (w, parent) => ElementMatchRecord.Build(w, parent));
    }
}

/// <summary>One row of the record list: the file's name and size, what the record says, and its replay button.</summary>
public sealed class ElementMatchRecord : Component
{
    public Label? text_fileName { get; set; }
    public Label? text_size { get; set; }
    public Label? text_descrip { get; set; }
    public Button? button_goto { get; set; }
    /// <summary>
    /// Full path of the file, whereas the label shows only its name.
    /// </summary>
    public string fileInfo { get; private set; } = "";
    public RecordInfoForMatch? currentRecordInfoForMatch { get; private set; }

    /// <summary>True when the row's file could not be read as a record of this client.</summary>
    public bool IsUnreadable { get; private set; }

    /// <summary>
    /// Fills the row from one entry. The labels are optional, and a missing one is skipped without
    /// affecting the rest.
    /// </summary>
    public void Init(RecordListEntry entry)
    {
        fileInfo = entry.Path;
        currentRecordInfoForMatch = entry.Record;
        IsUnreadable = entry.Record == null;
        if (text_fileName != null) text_fileName.Text = entry.FileName;
        if (text_size != null) text_size.Text = entry.SizeKB.ToString(CultureInfo.InvariantCulture) + "KB";
        if (entry.Record == null)
        {
            if (text_descrip != null) LocalizationText.SetText(text_descrip, LocalizationText.GetText(entry.UnreadableKey ?? RecordFolder.UnreadableKey));
            // Without a record there is nothing to play, so the button is hidden and the method
            // returns before a click handler is attached.
            button_goto?.SceneObject.SetActive(false);
            return;
        }
        // A record without a match result leaves the description as it was, but its replay button
        // is still connected.
        if (entry.Record.Matchresult is { } r && text_descrip != null) text_descrip.Text = Describe(r);
        button_goto?.OnClick.RemoveAllListeners();
        button_goto?.OnClick.AddListener(OnClickReplay);
    }

    /// <summary>"True:IsWin   QuickMatch  score:2 : 1  [ 4, 2, 4 ]:[ 1, 4, 2 ]  IsMeRedTeam:True".</summary>
    public static string Describe(MatchSettleResult r)
    {
        bool won = MatchRecordFile.IsWin(r);
        // The result carries both an online and an offline type; the flag decides which one is
        // meaningful.
        string type = r.IsOnlineGame ? r.MatchOnlineType.ToString() : r.MatchTypeOffline.ToString();
        return (won ? "True" : "False") + ":IsWin   " + type + "  score:" + r.ScoreRed.ToString(CultureInfo.InvariantCulture) + " : "
            + r.ScoreBlue.ToString(CultureInfo.InvariantCulture) + "  " + r.RedScoreLittle + ":" + r.BlueScoreLittle
            + "  IsMeRedTeam:" + (r.IsMeRedTeam ? "True" : "False");
    }

    /// <summary>Replays the record: the court is loaded with animation-driven players and the bus plays the envelopes back.</summary>
    public void OnClickReplay()
    {
        // Covers a call on a row that has not been initialized or whose file was unreadable.
        if (currentRecordInfoForMatch is not { } record) return;
        SoundsManager.PlayButtonSound();
        var replay = MatchRecordFile.GetReplay(record);
        var roster = World.GetService<IReplayRoster>();
        if (roster == null)
        {
            Log.Error("no replay roster: the record cannot be replayed");
            return;
        }
        var red = new List<object>();
        var blue = new List<object>();
        // Players are taken in pairs by index and the shorter side sets the limit, so both teams
        // end up equal in size: two red and one blue give a single pair.
        for (int i = 0; i < replay.RedPlayers.Count && i < replay.BluePlayers.Count; i++)
        {
            // All players are resolved before the scene is loaded, so a character that cannot be
            // built leaves the user on the list instead of on a half-filled court.
            if (roster.ReplayPlayer(replay.RedPlayers[i]) is not { } r || roster.ReplayPlayer(replay.BluePlayers[i]) is not { } b)
            {
                Log.Error($"recorded player {i} names a character this build does not have: the record cannot be replayed");
                return;
            }
            foreach (var p in new[] { r, b })
            {
                // Recorded animation drives both players, and -1 is the pad number the exhibition
                // set-up also gives its computer players.
                p.controlType = enum_controlType.anim;
                p.gamePadID = -1;
            }
            red.Add(r);
            blue.Add(b);
        }
        // Kept in a local because the callback runs after the scene change, when this row may
        // already be gone.
        var world = World;
        SceneSwitchManager.Ensure(world).LoadMatchScene(replay.Descriptor, red, blue, () =>
        {
            // The match is looked up inside the callback, since the one to be replayed exists only
            // after loading.
            if (MatchManager.Instance is not { } m)
            {
                Log.Error("the replay's match did not load");
                return;
            }
            // Both calls get the same message list. The shot replay is started first, so it is
            // already running when the bus receives the messages; keep this order.
            RecordReplayShots.Start(world, replay.Messages);
            m.Bus.SetRecordMatch(replay.Messages);
        });
    }

    public static SceneObject Build(World world, SceneObject? parent)
    {
        var o = world.CreateObject("ElementMatchRecord", parent);
        // The row stays inactive while its parts are added and is switched on at the end, when the
        // labels and the button are all in their fields.
        o.SetActive(false);
        var rt = o.AddComponent<RectTransform>();
        // A starting position only; ReflushList moves each row to its own place in the list.
        rt.Place(Anchors.Top, new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(1000f, UILoadMatchRecord.RowHeight - 8f));
        UiFactory.Panel(rt, "Fill", MenuLook.CardLight);
        var e = o.AddComponent<ElementMatchRecord>();
        e.text_fileName = MenuLook.PlainLabel(rt, "FileName", 22f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 16f, -6f, 640f, 30f);
        e.text_size = MenuLook.PlainLabel(rt, "Size", 22f, MenuLook.Muted, Align.MiddleRight).Place(Anchors.TopRight, -220f, -6f, 120f, 30f);
        e.text_descrip = MenuLook.PlainLabel(rt, "Descrip", 18f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.BottomLeft, 16f, 6f, 760f, 40f);
        e.button_goto = MenuLook.KeyButton(rt, "ButtonGoto", "REPLAY", MenuLook.GroupButton, 22f).Place(Anchors.Right, -16f, 0f, 180f, 64f);
        o.SetActive(true);
        return o;
    }
}
