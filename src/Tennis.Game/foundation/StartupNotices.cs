using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>One thing the player is told at start: what is wrong with which file and what the game does about it.</summary>
/// <param name="File">The file or folder concerned (one notice per file).</param>
/// <param name="Text">The box text, as it stands.</param>
/// <param name="Fatal">The game cannot go on: the box offers only to quit.</param>
public sealed record StartupNotice(string File, string Text, bool Fatal = false);

/// <summary>
/// The notices gathered while a world starts (damaged or unwritable files), shown by the launcher as boxes
/// before start-up goes on. A file is named once: a later notice for the same file is dropped.
/// </summary>
public sealed class StartupNotices
{
    private readonly List<StartupNotice> _items = new();

    public static StartupNotices Of(World world) => world.GetOrAddService(() => new StartupNotices());

    public IReadOnlyList<StartupNotice> Items => _items;

    public bool HasFatal => _items.Any(n => n.Fatal);

    public void Add(StartupNotice notice)
    {
        if (_items.Any(n => n.File == notice.File && n.Fatal == notice.Fatal)) return;
        _items.Add(notice);
    }

    /// <summary>A settings or sign-in file that was damaged and set aside.</summary>
    public static StartupNotice SetAside(string what, string file, string? movedTo, string consequence) =>
        new(file, $"The {what} file {file} was damaged. " +
                  (movedTo != null ? $"It was moved aside to {movedTo} and kept; " : "It could not be moved aside; ") + consequence);

    /// <summary>A shipped table sheet that could not be read.</summary>
    public static StartupNotice DamagedSheet(string file) =>
        new(file, $"The game's table file {file} is damaged or missing and was left out. The game goes on without it, so some of what it " +
                  "describes may be missing. Reinstalling the game mends it.");

    /// <summary>A shipped table sheet without which the game cannot run.</summary>
    public static StartupNotice RequiredSheet(string file) =>
        new(file, $"The game's table file {file} is damaged or missing. The game cannot run without it and closes. " +
                  "Reinstalling the game mends it.", Fatal: true);

    /// <summary>The game's own server, which failed to start.</summary>
    public static StartupNotice ServerFailed(string folder, string reason) =>
        new(folder, $"The game's own server could not start ({reason}). The game cannot run without it and closes.", Fatal: true);

    /// <summary>The save database, damaged, moved aside (or not) before a fresh one is used.</summary>
    public static StartupNotice DamagedDatabase(string file, string detail, string? movedTo) =>
        new(file, $"The save database {file} is damaged ({detail}). " + (movedTo != null
            ? $"It was moved aside to {movedTo} and kept; the game goes on with a fresh one, so this machine's progress starts anew."
            : "It could not be moved aside and stays where it is; the game goes on without saving."));

    /// <summary>The save database of a newer version of the game, left as it is.</summary>
    public static StartupNotice NewerDatabase(string file) =>
        new(file, $"The save database {file} was written by a newer version of the game. It is left as it is for that " +
                  "version; this run keeps nothing. Install the newer version to go on with your progress.");

    /// <summary>A data folder that cannot be written (read-only, or its disk is full).</summary>
    public static StartupNotice Unwritable(string folder, string reason) =>
        new(folder, $"The data folder {folder} cannot be written ({reason}). Nothing you do in this run will be kept: " +
                    "the game goes on without saving.");
}
