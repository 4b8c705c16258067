namespace Tennis.Server;

/// <summary>
/// What the local backend answers and where it keeps its state. Standalone runs read these from
/// "backend-settings.json" next to the program (section "Backend") and from the command line
/// ("--Backend:MinVersion=0.9.0"); the app sets them in code when it embeds the server.
/// </summary>
public sealed class BackendSettings
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 8080;

    /// <summary>Folder of the SQLite database; created when missing.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Keeps the store in memory for this run (a copy of the database file when it can be read); nothing is written.</summary>
    public bool InMemoryStore { get; set; }

    /// <summary>
    /// When the data folder cannot be written (read-only, full), goes on with the store in memory for the run
    /// instead of refusing to start (the app's own backend; a standalone server refuses).
    /// </summary>
    public bool MemoryStoreWhenUnwritable { get; set; }

    /// <summary>Oldest client version that may continue.</summary>
    public string MinVersion { get; set; } = "0.9.0";

    /// <summary>Newest client version.</summary>
    public string NewVersion { get; set; } = "0.9.1";

    /// <summary>Notice shown to up-to-date clients at start; empty shows none.</summary>
    public string Notice { get; set; } = "";

    /// <summary>Name of this server in the game-server list.</summary>
    public string ServerName { get; set; } = "Local server";

    /// <summary>Stable id of this server in the game-server list.</summary>
    public int ServeID { get; set; } = 1;

    /// <summary>
    /// Turns on the routes that only tests use (main head <see cref="TestRoutes.MainHead"/>):
    /// one that never answers, form and upload echoes, and a verbatim reply.
    /// </summary>
    public bool EnableTestRoutes { get; set; }

    /// <summary>
    /// With <see cref="EnableTestRoutes"/> on: when not empty, the version route answers these bytes
    /// (hexadecimal) verbatim instead of its reply, so tests can send a client broken replies.
    /// </summary>
    public string TestVersionReplyHex { get; set; } = "";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>Log level of the framework's console log ("Warning" keeps an embedded server quiet).</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>
    /// Turns on the cheat and test routes of the game (the gold grant 1000/1001, the ability editor
    /// 1/15 and the daily-task reset 9/3). Off in every normal run.
    /// </summary>
    public bool EnableCheatRoutes { get; set; }

    /// <summary>Folder of the client's data sheets (JSON); empty takes "assets/NoBundle/DataSheetAsset" next to the program.</summary>
    public string DataSheetFolder { get; set; } = "";

    /// <summary>The numbers of the game rules (see RULES.md).</summary>
    public Backend.BackendRules Rules { get; set; } = new();

    /// <summary>
    /// The sender of account codes by e-mail, set in code by a server that sends mail; none keeps the
    /// local stand-in, which writes the codes to "verify-codes.txt" in the data folder.
    /// </summary>
    public Backend.ICodeMail? CodeMail { get; set; }

    /// <summary>Settings of the relay-room, chat and battle-room hub (section "Backend:Hub").</summary>
    public HubSettings Hub { get; set; } = new();

    public BackendSettings Copy()
    {
        var copy = (BackendSettings)MemberwiseClone();
        copy.Rules = Rules.Copy();
        copy.Hub = Hub.Copy();
        return copy;
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "tennis-server");
    }
}
