/*
 * Checks where AssetsFactory finds the content for an asset path: a packaged resource, a template
 * registered in code or an entry of an asset bundle. A test writes its files through AssetsScope,
 * registers bundles with WriteListAndInit when it needs them, then loads by path and compares the
 * text. The list has to be read before a bundle can be found, since it fills the dictionary that
 * GetAssetsBundleData returns. Bundle files are opened only when something is loaded from them,
 * which is why several tests watch an entry's assetbundle go back to null.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public sealed class AssetsFactoryTests
{
    /// <summary>
    /// The extension need not match the stored file: the first test finds a .json file through this
    /// .asset path.
    /// </summary>
    private const string ConstValuePath = "ToBundle/Documents/ConstValue.asset";

    [Fact]
    public void A_packaged_file_is_found_by_its_path_without_extension()
    {
        using var scope = new AssetsScope();
        scope.WriteResource("ToBundle/Documents/ConstValue.json", "packaged");
        Assert.Equal("packaged", scope.Text(ConstValuePath));
        // The requested type decides the form of the result: the same file comes back as text or
        // as raw bytes.
        Assert.Equal("packaged", scope.Assets.Load<string>(ConstValuePath));
        Assert.Equal("packaged"u8.ToArray(), scope.Assets.Load<byte[]>(ConstValuePath));
    }

    [Fact]
    public void A_template_registered_in_code_loads_as_a_template_that_instantiates()
    {
        using var scope = new AssetsScope();
        scope.World.Templates.Register("ToBundle/UI/UIMenu.prefab", (w, parent) => w.CreateObject("menu", parent));
        // Load hands back the template itself, not an object; the "menu" object is made only by
        // Instantiate.
        var template = Assert.IsType<ObjectTemplate>(scope.Assets.Load("ToBundle/UI/UIMenu.prefab"));
        Assert.Equal("menu", template.Instantiate()!.Name);
    }

    /// <summary>
    /// Only the last dot cuts. In "a.b/Note.txt" this leaves "a.b/Note", which finds Note.md;
    /// cutting at the first dot would leave just "a". Cutting ".hidden" at its dot would leave no
    /// name at all.
    /// </summary>
    [Theory]
    [InlineData(".hidden", ".hidden")]      // a "." at index 0 is not an extension
    [InlineData("Readme", "Readme.txt")]    // one part, no extension: looked up as it stands
    [InlineData("a.b/Note.txt", "a.b/Note.md")]
    public void The_extension_is_cut_only_after_position_0(string path, string file)
    {
        using var scope = new AssetsScope();
        scope.WriteResource(file, "found");
        Assert.Equal("found", scope.Text(path));
    }

    [Fact]
    public void A_missing_asset_logs_and_returns_nothing()
    {
        using var scope = new AssetsScope();
        // Capturing starts before the loads, since messages are asserted afterwards.
        using var log = Log.Capture();
        Assert.Null(scope.Assets.Load("ToBundle/UI/Nothing.prefab"));
        Assert.Null(scope.Text("ToBundle/Documents/Nothing.txt"));
        Assert.True(log.Contains("ToBundle/Documents/Nothing.txt------这个文件找不到", LogLevel.Error));
    }

    [Fact]
    public void An_asset_path_cannot_leave_the_resources_folder()
    {
        using var scope = new AssetsScope();
        using var outside = new TempFolder();
        outside.Write("secret.txt", "x");
        // The path climbs out of the resources folder and names the second temporary folder, so it
        // aims at a file that was really written; the result must still be null.
        Assert.Null(scope.Text("../" + Path.GetFileName(outside.Path) + "/secret.txt"));
    }

    public static TheoryData<EnumResourceFrom, string, string> Sources => new()
    {
        // bundles in use and the bundle holds the asset: from the bundle
        { EnumResourceFrom.LocalAssetsBundle, ConstValuePath, "bundle" },
        // bundles off: the packaged resource
        { EnumResourceFrom.LocalResourcesPath, ConstValuePath, "packaged" },
        // a "NoBundle" path never comes from a bundle
        { EnumResourceFrom.LocalAssetsBundle, "NoBundle/Documents/ConstValue.asset", "packaged nobundle" },
        // a "ToBundle" path the bundle does not hold falls back to the packaged resources
        { EnumResourceFrom.LocalAssetsBundle, "ToBundle/Documents/Other.txt", "packaged other" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Bundled_paths_come_from_the_bundle_only_when_bundles_are_in_use(EnumResourceFrom from, string path, string expected)
    {
        using var scope = new AssetsScope(from);
        // Every case gets the same files, each with its own text, so the text that comes back
        // tells which source was used.
        scope.WriteResource(ConstValuePath, "packaged");
        scope.WriteResource("NoBundle/Documents/ConstValue.asset", "packaged nobundle");
        scope.WriteResource("ToBundle/Documents/Other.txt", "packaged other");
        // WriteBundle returns the list line for the bundle it wrote, which WriteListAndInit then
        // registers.
        Assert.True(scope.WriteListAndInit(scope.WriteBundle("documents", ("ConstValue.asset", "bundle"))));
        Assert.Equal(expected, scope.Text(path));
    }

    [Fact]
    public void Bundle_asset_names_are_lower_cased_project_paths()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        scope.WriteListAndInit(scope.WriteBundle("textures", ("Crowd/Crowd1.png", "crowd")));
        var bundle = scope.Assets.LoadAssetBundle("Textures")!;
        // The full name is built from the bundle and the path inside it: "Crowd/Crowd1.png" in
        // "textures" becomes the lower-cased path below. Requests in mixed case still find it.
        Assert.Equal(["assets/tobundle/textures/crowd/crowd1.png"], bundle.AssetNames);
        Assert.Equal("crowd", scope.Text("ToBundle/Textures/Crowd/Crowd1.png"));
        // A bundle already open is handed out again, whatever the case of the requested name.
        Assert.Same(bundle, scope.Assets.LoadAssetBundle("textures"));
    }

    [Fact]
    public void A_missing_bundle_file_falls_back_and_is_tried_again_on_the_next_load()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        scope.WriteResource(ConstValuePath, "packaged");
        // Registers the bundle without writing its file, so the entry exists but opening it fails.
        scope.WriteListAndInit("/documents|0");
        Assert.Equal("packaged", scope.Text(ConstValuePath));
        Assert.Null(AssetsFactory.GetAssetsBundleData()["documents"].assetbundle);

        // The list is not read again: the failed attempt left the entry empty, so the next load
        // simply tries the file once more.
        scope.WriteBundle("documents", ("ConstValue.asset", "bundle"));
        Assert.Equal("bundle", scope.Text(ConstValuePath));
    }

    [Fact]
    public void The_list_names_bundles_by_their_first_field_and_skips_manifests()
    {
        using var scope = new AssetsScope();
        // Slashes are removed throughout the name, so "/sub/dir" becomes "subdir". Manifest lines
        // and the blank line add nothing, and the trailing carriage return stays outside the name
        // because it follows the separator.
        Assert.True(scope.WriteListAndInit("/ui|123|abc", "/ui.manifest|9", "/asset_Android.manifest|1", "/sub/dir|4", "", "/music|5\r"));
        Assert.Equal(["music", "subdir", "ui"], AssetsFactory.GetAssetsBundleData().Keys.Order());
    }

    [Fact]
    public void An_unreadable_list_builds_nothing_and_keeps_the_dictionary()
    {
        using var scope = new AssetsScope();
        scope.WriteListAndInit("/ui|1");
        using var log = Log.Capture();
        // The failed read must not clear the dictionary first: the "ui" entry from the earlier
        // list is still there afterwards.
        Assert.False(AssetsFactory.InitAssetBundleDictionary(Path.Combine(scope.BundleFolder, "missing.txt")));
        Assert.True(log.Contains("request.result:", LogLevel.Error));
        Assert.Equal(["ui"], AssetsFactory.GetAssetsBundleData().Keys);
    }

    [Fact]
    public void Unloading_keeps_the_entries_and_the_next_load_opens_the_bundle_again()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        scope.WriteListAndInit(scope.WriteBundle("documents", ("ConstValue.asset", "bundle")));
        var first = scope.Assets.LoadAssetBundle("documents")!;
        AssetsFactory.UnLoadAllAssetBundle(false);
        Assert.True(first.IsDisposed);
        Assert.Null(AssetsFactory.GetAssetsBundleData()["documents"].assetbundle);
        // This load reopens the bundle, so the unloading by name below has an open bundle to
        // close; the upper-case name shows that case is ignored.
        Assert.Equal("bundle", scope.Text(ConstValuePath));

        AssetsFactory.UnLoadAssetBundleByBundleName("DOCUMENTS", true);
        Assert.Null(AssetsFactory.GetAssetsBundleData()["documents"].assetbundle);
    }

    [Fact]
    public void A_corrupt_bundle_file_is_logged_and_the_packaged_asset_used()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        scope.WriteResource(ConstValuePath, "packaged");
        Directory.CreateDirectory(scope.BundleFolder);
        // A plain text file takes the bundle's place, so the file exists but cannot be opened as
        // an archive.
        File.WriteAllText(Path.Combine(scope.BundleFolder, "documents"), "not a zip");
        scope.WriteListAndInit("/documents|1");
        using var log = Log.Capture();
        Assert.Equal("packaged", scope.Text(ConstValuePath));
        Assert.True(log.Contains("could not be opened", LogLevel.Error));
    }

    /// <summary>
    /// Without a slash the whole path is the name; with a slash at the end the name is empty.
    /// </summary>
    [Theory]
    [InlineData("ToBundle/UI/UIMenu.prefab", "UIMenu.prefab")]
    [InlineData("Readme", "Readme")]
    [InlineData("ToBundle/", "")]
    public void Asset_name_is_the_text_after_the_last_slash(string path, string name) =>
        Assert.Equal(name, AssetsFactory.GetAssetNameByFullPath(path));

    /// <summary>
    /// An empty platform name falls back to the Android folder.
    /// </summary>
    [Theory]
    [InlineData("", "asset_Android")]
    [InlineData("iOS", "asset_iOS")]
    public void Build_folder_name(string platform, string folder) => Assert.Equal(folder, AssetsFactory.GetBuildFolderName(platform));

    [Fact]
    public void A_second_loader_is_destroyed_and_the_first_stays()
    {
        using var scope = new AssetsScope();
        var second = scope.World.CreateObject<AssetsFactory>("another");
        Assert.Same(scope.Assets, AssetsFactory.Instance);
        // Either flag is enough, as the component may go alone or together with its object.
        Assert.True(second.SceneObject.IsDestroyed || second.IsDestroyed);
        // Ensure returns the existing loader instead of creating one.
        Assert.Same(scope.Assets, AssetsFactory.Ensure(scope.World));
    }
}
