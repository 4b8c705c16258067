/*
 * Runs the launch scene against real folders and checks how LaunchObject copies packaged bundles
 * into the writable data folder. Package writes the bundle files and their list, Start builds a
 * world that reads them and loads the scene, and the tests pump frames until the sign-in window
 * opens. The list is copied only after every entry succeeded, so its presence in the writable
 * folder is what lets a later start skip extraction. Several tests call Start twice on the same
 * root to check this. The static roots and the bundle table are shared by the process and are put
 * back in Dispose.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>Bundle extraction at start-up, with real files in temporary folders.</summary>
public sealed class LaunchExtractionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own root, and two
    /// starts within one case share it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tennis-extract-").FullName;
    private readonly string _savedPackaged = CommonTool.PackagedDataRoot;

    private string PackagedFolder => Path.Combine(_root, "packaged", "asset_Android");
    private string WritableFolder => Path.Combine(_root, "data", "asset_Android");

    /// <summary>
    /// Resets static state that would otherwise carry into later tests, then removes the folder; an
    /// IOException while deleting is ignored so that clean-up can't fail a test.
    /// </summary>
    public void Dispose()
    {
        CommonTool.PackagedDataRoot = _savedPackaged;
        CommonTool.WritableDataRoot = null;
        AssetsFactory.dic_AssetBundeleData.Clear();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Writes packaged files (path below the bundle folder → content) and their list.</summary>
    private string Package(IEnumerable<(string Path, byte[] Data)> files, IEnumerable<string>? extraLines = null, Func<byte[], byte[]>? encode = null)
    {
        // Created even when there are no files, since the list is written into it at the end.
        Directory.CreateDirectory(PackagedFolder);
        var lines = new List<string>();
        foreach (var (path, data) in files)
        {
            var full = Path.Combine(PackagedFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, encode == null ? data : encode(data));
            // A line looks like "/bundle1|51|x". The length is that of the plain data, even when
            // encode writes different bytes to disk.
            lines.Add("/" + path + "|" + data.Length + "|x");
        }
        // Extra lines go in as given, after the good files, so a bad entry is met once the good
        // ones have been handled.
        lines.AddRange(extraLines ?? Array.Empty<string>());
        var list = string.Join("\n", lines) + "\n";
        File.WriteAllText(Path.Combine(PackagedFolder, LaunchObject.ListFileName), list);
        return list;
    }

    /// <summary>
    /// Every third file, starting with 0, goes into sub/, so extraction also has to create folders.
    /// File i has 50 + i bytes with values that depend on i, so swapped or cut files don't compare
    /// equal.
    /// </summary>
    private static List<(string, byte[])> Files(int n) =>
        Enumerable.Range(0, n).Select(i => (i % 3 == 0 ? $"sub/bundle{i}" : $"bundle{i}", Enumerable.Range(0, 50 + i).Select(b => (byte)(b * 7 + i)).ToArray())).ToList();

    /// <summary>
    /// Builds a fresh backend and world over the test's root and loads the launch scene. The
    /// preferences are set after BackendHarness.Start because the harness installs its own, and the
    /// services and folders must be in place before LoadNow starts the launch. Packaged data and
    /// writable data lie outside the harness folder, so they survive its disposal.
    /// </summary>
    private BackendHarness Start(GamePreferences prefs)
    {
        var h = BackendHarness.Start();
        GamePreferences.UseInstance(prefs);
        CommonTool.PackagedDataRoot = Path.Combine(_root, "packaged");
        h.World.SetService(new DataFolder(Path.Combine(_root, "data")));
        h.World.SetService(new BootstrapSettings { strHttpPort = h.Server!.Port.ToString() });
        LaunchScene.Register(h.World);
        h.World.Scenes.LoadNow(LaunchScene.Name);
        return h;
    }

    private static List<string> ProgressTexts(BackendHarness h) =>
        h.Windows.SentMessages.Where(m => m.Id == WndMessaeID.UILoading_RefreshProgressText).Select(m => (string)m.Payload[0]!).ToList();

    /// <summary>
    /// The sign-in window opens at the end of start-up, so the tests use it as the sign that
    /// extraction is over.
    /// </summary>
    private static bool SignInOpen(BackendHarness h) => h.Windows.IsOpen(LaunchObject.LoginWindowKey);

    [Fact]
    public void A_changed_list_extracts_one_file_per_frame_with_progress_then_writes_the_list_and_the_next_start_skips_it()
    {
        var files = Files(10);
        var list = Package(files);
        using (var h = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle }))
        {
            Assert.True(h.PumpUntil(() => SignInOpen(h)));
            // The total is one more than the number of entries: ten files give twelve texts, from
            // 0/11 to 11/11.
            Assert.Equal(Enumerable.Range(0, 12).Select(i => $"{i}/11"), ProgressTexts(h));
            var shown = h.Windows.SentMessages.Where(m => m.Id is WndMessaeID.UILoading_ShowLoadingText or WndMessaeID.UILoading_ShowProgressBar).Select(m => (m.Id, m.Payload[0]));
            Assert.Equal(new (WndMessaeID, object?)[] { (WndMessaeID.UILoading_ShowLoadingText, false), (WndMessaeID.UILoading_ShowProgressBar, true) }, shown);
            Assert.True(h.World.FindComponent<LaunchObject>()!.LastExtractionComplete);
            Assert.Equal(LaunchPhase.ExtractBundle.ToString(), h.World.FindComponent<LaunchObject>()!.GetCurrText());
        }
        foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(WritableFolder, path)));
        Assert.Equal(list, File.ReadAllText(Path.Combine(WritableFolder, LaunchObject.ListFileName)));
        // The key for sub/bundle0 is the path with its slash removed.
        Assert.True(AssetsFactory.dic_AssetBundeleData.ContainsKey("subbundle0"));

        // The first world is disposed by now, so only the list on disk can tell this start that
        // nothing changed.
        using (var again = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle }))
        {
            Assert.True(again.PumpUntil(() => SignInOpen(again)));
            Assert.Empty(ProgressTexts(again));
        }
    }

    /// <summary>
    /// Entries that climb out with "..", start with a double slash or hold a null character, and
    /// one that is well formed but has no packaged file, must all end the same way: the good files
    /// are extracted and the run counts as incomplete.
    /// </summary>
    [Theory]
    [InlineData("/../escaped|1")]
    [InlineData("/sub/../../escaped|1")]
    [InlineData("//etc/passwd|1")]
    [InlineData("/missing-file|1")]
    [InlineData("/bad\0name|1")]
    public void A_refused_or_failed_entry_leaves_no_list_so_the_next_start_extracts_again(string badLine)
    {
        var files = Files(3);
        Package(files, new[] { badLine });
        using (var h = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle }))
        {
            Assert.True(h.PumpUntil(() => SignInOpen(h)));
            Assert.False(h.World.FindComponent<LaunchObject>()!.LastExtractionComplete);
            // Three good files and one bad entry make four, plus one gives 5/5: a bad entry is
            // counted and passed over, and doesn't halt progress.
            Assert.Equal("5/5", ProgressTexts(h).Last());
        }
        // The good files are there, nothing landed outside the bundle folder, and no list was written.
        foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(WritableFolder, path)));
        Assert.False(File.Exists(Path.Combine(_root, "data", "escaped")));
        Assert.False(File.Exists(Path.Combine(WritableFolder, LaunchObject.ListFileName)));

        // With no list in the writable folder the next start has nothing to match against, so
        // progress texts appear again.
        using var again = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle });
        Assert.True(again.PumpUntil(() => SignInOpen(again)));
        Assert.NotEmpty(ProgressTexts(again));
    }

    /// <summary>
    /// CheckListEntry returns the path without its leading slash, or null to refuse it. The refused
    /// rows cover a missing slash, an empty path, an empty segment, a "." segment, backslashes, a
    /// drive colon and a null character.
    /// </summary>
    [Theory]
    [InlineData("/ui", "ui")]
    [InlineData("/sub/ui.manifest", "sub/ui.manifest")]
    [InlineData("ui", null)]
    [InlineData("/", null)]
    [InlineData("/a//b", null)]
    [InlineData("/./a", null)]
    [InlineData("/a\\..\\b", null)]
    [InlineData("/C:/x", null)]
    [InlineData("/a\0b", null)]
    public void List_entries_must_name_a_path_below_the_bundle_folder(string entry, string? expected) =>
        Assert.Equal(expected, LaunchObject.CheckListEntry(entry));

    [Fact]
    public void Encrypted_bundles_are_decrypted_while_they_are_extracted()
    {
        var key = CommonTool.LoadEncryptKey(Path.Combine(AppContext.BaseDirectory, "assets"))!;
        var files = Files(4);
        // The packaged copies are encrypted with the key loaded above, while files keeps the plain
        // bytes that the extracted copies are compared with.
        Package(files, encode: data => CommonTool.Encrypt(data, key)!);
        using (var h = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle, isEncrptAssetsBundle = true }))
        {
            Assert.True(h.PumpUntil(() => SignInOpen(h)));
            Assert.True(h.World.FindComponent<LaunchObject>()!.LastExtractionComplete);
        }
        foreach (var (path, data) in files) Assert.Equal(data, File.ReadAllBytes(Path.Combine(WritableFolder, path)));
    }

    [Fact]
    public void A_missing_packaged_list_stops_start_up_on_the_loading_window()
    {
        using var h = Start(new GamePreferences { resourceFrom = EnumResourceFrom.LocalAssetsBundle });
        // No Package call was made, so there is no list to read. The pump runs for a fixed second
        // because the point is that the sign-in window doesn't open.
        h.PumpFor(1.0);
        Assert.True(h.Log.Contains("文件不存在", LogLevel.Error));
        Assert.True(h.Windows.IsOpen(LaunchObject.LoadingWindowKey));
        Assert.False(SignInOpen(h));
    }
}
