using static Tennis.Game.Tests.Architecture.GameAssemblyUses;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// Which folder of the game may use which, read from the compiled assembly. Lower folders never use
/// higher ones; a higher folder talks down through small interfaces the lower one owns, wired in
/// composition, where the scenes are put together.
/// </summary>
public class FolderRulesTests
{
    /// <summary>Low to high; a folder may use only the folders listed before it (ui and schema sit side by side).</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["foundation"] = [],
        ["ui"] = ["foundation"],
        ["schema"] = ["foundation"],
        ["match"] = ["foundation", "ui", "schema"],
        ["players"] = ["foundation", "ui", "schema", "match"],
        ["backend"] = ["foundation", "ui", "schema", "match", "players"],
        ["modes"] = ["foundation", "ui", "schema", "match", "players", "backend"],
        ["online"] = ["foundation", "ui", "schema", "match", "players", "backend", "modes"],
        ["progression"] = ["foundation", "ui", "schema", "match", "players", "backend", "modes", "online"],
        ["demos"] = ["foundation", "ui", "schema", "match", "players", "backend", "modes", "online", "progression", "composition"],
        ["composition"] = ["foundation", "ui", "schema", "match", "players", "backend", "modes", "online", "progression", "demos"],
    };

    private static IEnumerable<string> Lines(IEnumerable<(Type User, Type Used, string Where)> uses) =>
        uses.Select(u => $"{FolderOf(u.User)}:{u.User.FullName} uses {FolderOf(u.Used)}:{u.Used.FullName} ({u.Where})")
            .Distinct().OrderBy(l => l, StringComparer.Ordinal);

    private static void None(IEnumerable<string> found)
    {
        var list = found.ToList();
        Assert.True(list.Count == 0, list.Count + " forbidden:\n" + string.Join("\n", list));
    }

    [Fact]
    public void Every_game_type_sits_in_a_known_folder()
    {
        var unknown = GameAssembly.GetTypes().Where(t => FolderOf(t) != "" && !MayUse.ContainsKey(FolderOf(t)))
            .Select(t => t.FullName + " in " + FolderOf(t)).ToList();
        None(unknown);
    }

    [Fact]
    public void A_folder_uses_only_the_folders_below_it()
    {
        var bad = Uses.Where(u =>
        {
            var from = FolderOf(u.User);
            var to = FolderOf(u.Used);
            return from != to && MayUse.TryGetValue(from, out var allowed) && !allowed.Contains(to);
        });
        None(Lines(bad));
    }

    [Fact]
    public void No_two_folders_use_each_other()
    {
        var pairs = Uses.Select(u => (From: FolderOf(u.User), To: FolderOf(u.Used))).Where(p => p.From != p.To).ToHashSet();
        var both = pairs.Where(p => pairs.Contains((p.To, p.From)) && string.CompareOrdinal(p.From, p.To) < 0)
            .Select(p => p.From + " <-> " + p.To).ToList();
        None(both);
    }

    /// <summary>
    /// Sub-folder pairs that still use each other, to be untangled: the shot helpers of the match root
    /// (area checks, flight queries) and the ball's precomputation call each other.
    /// </summary>
    // The match manager (flow) builds the bus and the ball, and the commands and the ball call its score
    // keeper and clock back; these pairs wait for the interfaces that will part them.
    private static readonly HashSet<string> KnownSubFolderCycles =
    [
        "Tennis.Game.Match <-> Tennis.Game.Match.Ball",
        "Tennis.Game.Match.Commands <-> Tennis.Game.Match.Flow",
        "Tennis.Game.Match.Ball <-> Tennis.Game.Match.Flow",
    ];

    [Fact]
    public void No_two_sub_folders_use_each_other()
    {
        static string Sub(Type t) => FolderOf(t) is "foundation" or "schema" ? FolderOf(t) : Outermost(t).Namespace!;
        var pairs = Uses.Select(u => (From: Sub(u.User), To: Sub(u.Used))).Where(p => p.From != p.To).ToHashSet();
        var both = pairs.Where(p => pairs.Contains((p.To, p.From)) && string.CompareOrdinal(p.From, p.To) < 0)
            .Select(p => p.From + " <-> " + p.To).Where(p => !KnownSubFolderCycles.Contains(p)).ToList();
        None(both);
    }

    [Fact]
    public void Match_and_players_reach_windows_only_through_messages_and_the_window_manager()
    {
        var bad = Uses.Where(u => FolderOf(u.User) is "match" or "players")
            .Where(u => typeof(WndBase).IsAssignableFrom(u.Used) && u.Used != typeof(WndBase));
        None(Lines(bad));
    }

    [Fact]
    public void The_reader_sees_uses_through_signatures_and_method_bodies()
    {
        // Guards the reader itself: a known use by signature and one only inside a method body.
        Assert.Contains(Uses, u => u.User == typeof(UIManager) && u.Used == typeof(WndBase));
        Assert.Contains(Uses, u => u.User == typeof(ConstValue) && u.Used == typeof(SettingsAssetReader) && u.Where.Contains("body"));
    }
}
