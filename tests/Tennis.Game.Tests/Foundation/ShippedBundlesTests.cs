/*
 * Compares the packaged asset bundles with the source folders they stand for. One test matches the
 * names in files.txt to the folders under SourceRoot; the other copies the packaged files into a
 * scope's bundle folder, initialises the bundle dictionary and loads source files back byte for
 * byte. Without a source tree, the first expects an empty list and the second ends after the
 * dictionary check.
 */
namespace Tennis.Game.Tests.Foundation;

/// <summary>The bundles the build made from assets/ToBundle, as the start-up extraction copies them.</summary>
public sealed class ShippedBundlesTests
{
    /// <summary>The repository's assets/ToBundle (the output's copy can hold files deleted since).</summary>
    private static string SourceRoot
    {
        get
        {
            // Climbs from the output folder to the nearest ancestor holding Tennis.sln; Parent is
            // null above the drive root, which ends the search and leaves the output's copy.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) return Path.Combine(dir.FullName, "assets", "ToBundle");
            return Path.Combine(AppContext.BaseDirectory, "assets", "ToBundle");
        }
    }

    [Fact]
    public void The_packaged_list_names_one_bundle_per_source_folder()
    {
        var list = Path.Combine(AppContext.BaseDirectory, "packaged", "asset_Android", "files.txt");
        Assert.True(File.Exists(list));
        var names = File.ReadAllLines(list).Where(l => l.Length > 0).Select(AssetsFactory.BundleNameOfListLine).Order().ToList();
        var folders = Directory.Exists(SourceRoot)
            ? Directory.GetDirectories(SourceRoot).Select(d => Path.GetFileName(d).ToLowerInvariant()).Order().ToList()
            : [];
        // Both sides are sorted, so the list's own order is free, but a missing, extra or repeated
        // bundle fails.
        Assert.Equal(folders, names);
        // A line is a slash, a name, a bar and 64 upper-case hex digits; lower-case digits or a
        // nested path fail.
        Assert.All(File.ReadAllLines(list).Where(l => l.Length > 0), l => Assert.Matches(@"^/[^/|]+\|[0-9A-F]{64}$", l));
    }

    [Fact]
    public void Every_bundled_file_loads_from_its_extracted_bundle()
    {
        using var scope = new AssetsScope(EnumResourceFrom.LocalAssetsBundle);
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged", "asset_Android");
        Directory.CreateDirectory(scope.BundleFolder);
        // The copy has to come before the dictionary is initialised, since that reads the copied
        // files.txt.
        foreach (var file in Directory.GetFiles(packaged)) File.Copy(file, Path.Combine(scope.BundleFolder, Path.GetFileName(file)), overwrite: true);
        Assert.True(AssetsFactory.InitAssetBundleDictionary(Path.Combine(scope.BundleFolder, "files.txt")));
        if (!Directory.Exists(SourceRoot)) return;
        foreach (var file in Directory.GetFiles(SourceRoot, "*", SearchOption.AllDirectories))
        {
            var assetPath = "ToBundle/" + Path.GetRelativePath(SourceRoot, file).Replace('\\', '/');
            // For "ToBundle/ui/a.png" element 1 is "ui": the top folder picks the bundle, however
            // deep the file lies.
            var bundle = scope.Assets.LoadAssetBundle(assetPath.Split('/')[1])!;
            // Bundle entries are looked up in lower case under "assets/", while Load takes the
            // path in its source case.
            Assert.True(bundle.Contains(("assets/" + assetPath).ToLowerInvariant()), assetPath);
            Assert.Equal(File.ReadAllBytes(file), scope.Assets.Load<byte[]>(assetPath));
        }
    }
}
