using System.Text.RegularExpressions;
using DataSheets;
using ProtHttpHead;

namespace Tennis.Game.Tests.Tables;

/// <summary>
/// Every text key the game's code passes to the text lookup has a row in all four languages. The keys are
/// found in the source: literals and text constants given to the calls that localize (message boxes, button
/// captions, labels, the lookup itself), and every text constant named "...Key" that is not an asset path.
/// </summary>
public sealed partial class UsedTextKeysTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    /// <summary>Keys built at run time, which no scan can see: loading tips 1 and 2, plus 100 under touch control.</summary>
    private static readonly string[] BuiltKeys = ["tip_1", "tip_2", "tip_101", "tip_102"];

    /// <summary>Failure texts the launcher hands on to its retry box as the box's key.</summary>
    private static readonly string[] PassedOnKeys = [LaunchObject.UnreadableReplyText, LaunchObject.NoBootstrapText, HttpRequest_VersionRequest.ShortReplyText];

    private static string GameSource
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) return Path.Combine(dir.FullName, "src", "Tennis.Game");
            throw new DirectoryNotFoundException("the game's source is not above " + AppContext.BaseDirectory);
        }
    }

    // A key argument: a literal, or a constant named plainly or through its class.
    private const string Arg = @"(?<arg>""(?:[^""\\]|\\.)*""|[A-Za-z_][\w]*(?:\.[A-Za-z_]\w*)?)";

    [GeneratedRegex(@"const\s+string\s+(?<name>\w+)\s*=\s*(?<value>""(?:[^""\\]|\\.)*"")\s*;")]
    private static partial Regex ConstDeclaration();

    [GeneratedRegex(@"\b(?:ShowMessageBox|InitMessageBox|GetText)\(\s*" + Arg + @"\s*[,)]" +
                    @"|\bSetButtonName\(\s*\d+\s*,\s*" + Arg + @"\s*\)" +
                    @"|\bLocalizationText\.Attach\(\s*[^,]+,\s*" + Arg + @"\s*[,)]" +
                    @"|\blocalizationKey\s*=\s*" + Arg + @"\s*;")]
    private static partial Regex KeyUse();

    /// <summary>The text keys used by the given source files (path, text).</summary>
    public static SortedSet<string> UsedKeys(IEnumerable<(string Path, string Text)> files)
    {
        var sources = files.ToList();
        var constants = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var fileConstants = new List<Dictionary<string, string>>();
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, text) in sources)
        {
            var own = new Dictionary<string, string>(StringComparer.Ordinal);
            fileConstants.Add(own);
            foreach (System.Text.RegularExpressions.Match m in ConstDeclaration().Matches(text))
            {
                string name = m.Groups["name"].Value, value = Unquote(m.Groups["value"].Value);
                if (!constants.TryGetValue(name, out var values)) constants[name] = values = [];
                values.Add(value);
                own.TryAdd(name, value);
                // Text constants named as keys; asset paths and window keys hold a '/', preference keys say so.
                if (name.EndsWith("Key", StringComparison.Ordinal) && !name.Contains("Preference", StringComparison.Ordinal)
                    && !value.Contains('/') && value.Length > 0) keys.Add(value);
            }
        }
        for (int f = 0; f < sources.Count; f++)
        {
            foreach (System.Text.RegularExpressions.Match m in KeyUse().Matches(sources[f].Text))
            {
                string arg = m.Groups["arg"].Value;
                if (arg.StartsWith('"')) keys.Add(Unquote(arg));
                // A plain name is a constant of the same file (or a parameter or local, which the scan cannot follow);
                // a qualified one a constant of another class.
                else if (!arg.Contains('.')) { if (fileConstants[f].TryGetValue(arg, out var value)) keys.Add(value); }
                else if (constants.TryGetValue(arg[(arg.LastIndexOf('.') + 1)..], out var values)) keys.UnionWith(values.Where(v => !v.Contains('/')));
            }
        }
        keys.Remove("");
        return keys;
    }

    private static string Unquote(string literal) => Regex.Unescape(literal[1..^1]);

    /// <summary>Constants named "...Key" that are storage or form keys, not text keys (saved sign-in data, the upload's file part).</summary>
    private static readonly string[] StorageKeys = ["GuestAccount_", "NativeAccount_", "NativePwd_", "isSaveNativePassword", "LastLoginSDK", "deviceToken", "replayFile"];

    private List<string> MissingOf(IEnumerable<string> keys) => keys
        .Where(k => tables.Store.Get<Localization>(k) is not { } row || new[] { row.EN, row.ZHS, row.ZHT, row.JP }.Any(string.IsNullOrEmpty))
        .ToList();

    [Fact]
    public void Every_key_the_code_uses_has_a_text_in_all_four_languages()
    {
        var files = Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (p, File.ReadAllText(p)));
        var used = UsedKeys(files);
        used.UnionWith(BuiltKeys);
        used.UnionWith(PassedOnKeys);
        used.UnionWith(Enum.GetNames<HttpError>());
        used.ExceptWith(StorageKeys);

        // The scan finds the keys of the start-up path.
        Assert.Superset(new SortedSet<string> { "RETRY", "CANCEL", "LOADING", "ClientVersionTooLow", "NewVersionCanUpdate", "更新", "请求超时" }, used);
        Assert.Equal([], MissingOf(used));
    }

    [Fact]
    public void A_key_used_in_code_without_a_text_row_is_reported()
    {
        const string source = """
            public static class Sample
            {
                public const string ConfirmKey = "NoSuchRow_Confirm";
                public const string WindowKey = "ToBundle/UI/UISample";
                private const string Caption = "NoSuchRow_Caption";
                void F()
                {
                    MessageBoxes.ShowMessageBox("NoSuchRow_Box", 2).SetButtonName(0, Caption).SetButtonName(1, HttpBase.RetryKey);
                    var t = LocalizationText.GetText("NoSuchRow_\"Quoted\"");
                    LocalizationText.Attach(label.SceneObject, "NoSuchRow_Label");
                    UIManager.ShowWindow(WindowKey);
                    MessageBoxes.ShowMessageBox(error, 1);
                }
            }
            """;
        var used = UsedKeys([("Sample.cs", source), ("HttpBase.cs", "public const string RetryKey = \"RETRY\";")]);

        Assert.Equal(["NoSuchRow_\"Quoted\"", "NoSuchRow_Box", "NoSuchRow_Caption", "NoSuchRow_Confirm", "NoSuchRow_Label", "RETRY"], used);
        Assert.Equal(["NoSuchRow_\"Quoted\"", "NoSuchRow_Box", "NoSuchRow_Caption", "NoSuchRow_Confirm", "NoSuchRow_Label"], MissingOf(used));
    }
}
