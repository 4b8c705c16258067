using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Loads every asset by its asset path. Paths containing "ToBundle" come from the asset bundles
/// extracted into the writable data folder when bundles are in use and a bundle holds them; every other
/// path, and every bundle miss, comes from the packaged resources. One instance per world.
/// </summary>
public sealed class AssetsFactory : SingletonComponent<AssetsFactory>
{
    /// <summary>The folder of the repository's asset tree, the root of an asset's project path.</summary>
    public const string ProjectResourcesFolder = "assets";

    /// <summary>The bundle dictionary, keyed by lower-case bundle name.</summary>
    public static Dictionary<string, AssetBundleData> dic_AssetBundeleData => GameContext.Current.Bundles;

    private PackagedResources? _resources;

    /// <summary>Where assets come from: the build switch <c>resourceFrom</c>.</summary>
    public static EnumResourceFrom ResourceFrom => GameContext.Current.ResourceFrom ?? GamePreferences.Instance.resourceFrom;

    /// <summary>Overrides the build switch (tests); null returns to it.</summary>
    internal static void UseResourceFrom(EnumResourceFrom? value) => GameContext.Current.ResourceFrom = value;

    /// <summary>The packaged resources; by default the "assets" folder next to the program, the world's templates and its stand-in clips.</summary>
    public PackagedResources Resources
    {
        get => _resources ??= new PackagedResources(PackagedAssets.Root, World.Templates, World.Clips);
        set => _resources = value;
    }

    /// <summary>Builds the object template loaded from <paramref name="path"/> under the parent; null when there is no template there.</summary>
    public static SceneObject? InstantiateTemplate(World world, string path, SceneObject? parent)
    {
        var template = Ensure(world).Load(path) as ObjectTemplate;
        return template?.Instantiate(parent);
    }

    /// <summary>The instance, creating an object "AssetsFactory" that carries it when there is none.</summary>
    public static AssetsFactory Ensure(World world)
    {
        if (InstanceIn(world) is { IsDestroyed: false } existing) return existing;
        return world.CreateObject<AssetsFactory>("AssetsFactory");
    }

    protected override void OnAwake()
    {
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
        var folder = World.GetService<DataFolder>();
        if (folder != null) CommonTool.WritableDataRoot = folder.Root;
    }

    protected override void OnDestroyed() => UnloadBundles(clearEntries: false);

    /// <summary>An object template (its handle), or null.</summary>
    public object? Load(string path) => Load(path, typeof(ObjectTemplate));

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>; logs and returns null when none exists.</summary>
    public object? Load(string path, Type type)
    {
        var parts = path.Split('/');
        var bundleName = parts.Length >= 2 ? parts[1].ToLowerInvariant() : "";
        object? result;
        var shownName = path;
        if (ResourceFrom == EnumResourceFrom.LocalAssetsBundle && path.Contains("ToBundle", StringComparison.Ordinal) && bundleName.Length > 0
            && dic_AssetBundeleData.TryGetValue(bundleName, out var data))
        {
            var assetName = (ProjectResourcesFolder + "/" + path).ToLowerInvariant();
            shownName = assetName;
            var bundle = data.assetbundle;
            if (bundle == null)
            {
                Log.Info("bundle==null: " + bundleName + "   " + assetName);
                bundle = LoadAssetBundle(bundleName);
            }
            result = bundle != null && bundle.Contains(assetName)
                ? bundle.LoadAsset(assetName, type)
                : LoadFromResourcesFile(path, type);
        }
        else
        {
            result = LoadFromResourcesFile(path, type);
        }
        if (result == null) Log.Error(shownName + "------这个文件找不到");
        return result;
    }

    /// <summary>The packaged resource at the path with its extension cut (a "." at index 0 is kept).</summary>
    public object? LoadFromResourcesFile(string path, Type type)
    {
        int dot = path.LastIndexOf('.');
        if (dot > 0) path = path[..dot];
        return Resources.Load(path, type);
    }

    /// <summary>The bundle of that name, loaded from the writable bundle folder when it is not loaded yet; null when it cannot be.</summary>
    public AssetBundleFile? LoadAssetBundle(string bundleName)
    {
        var name = bundleName.ToLowerInvariant();
        if (dic_AssetBundeleData.TryGetValue(name, out var known) && known.assetbundle is { IsDisposed: false } loaded) return loaded;
        AssetBundleFile? bundle = null;
        var folder = CommonTool.DataPath;
        if (folder == null) Log.Error("the writable data folder is unknown; bundle '" + name + "' not loaded");
        else if (IsPlainName(name)) bundle = AssetBundleFile.Open(folder + "/" + name, name);
        else Log.Error("bundle name '" + bundleName + "' is not a plain file name");
        dic_AssetBundeleData[name] = new AssetBundleData { bundleName = name, assetbundle = bundle };
        GameContext.Current.BundlesVersion++;
        return bundle;
    }

    /// <summary>Rebuilds the bundle dictionary from a bundle list file; an unreadable list builds nothing.</summary>
    public static bool InitAssetBundleDictionary(string filePath)
    {
        Log.Info("InitAssetBundleDictionary" + filePath);
        var text = CommonTool.ReadPackagedText(filePath);
        if (text == null) return false;
        UnloadBundles(clearEntries: true);
        GameContext.Current.BundlesVersion++;
        foreach (var line in text.Split('\n'))
        {
            var name = BundleNameOfListLine(line);
            if (name.Length == 0 || name.Contains("manifest", StringComparison.Ordinal)) continue;
            Log.Info("bundle: " + name);
            dic_AssetBundeleData[name] = new AssetBundleData { bundleName = name };
        }
        return true;
    }

    /// <summary>The bundle name a list line names: its first '|' field with every "/" removed.</summary>
    public static string BundleNameOfListLine(string line)
    {
        var first = line.TrimEnd('\r');
        int bar = first.IndexOf('|');
        if (bar >= 0) first = first[..bar];
        return first.Replace("/", "", StringComparison.Ordinal).Trim();
    }

    /// <summary>
    /// Unloads every loaded bundle (entries stay, holding nothing) and empties the atlas cache. Assets
    /// already loaded are plain objects and stay valid either way.
    /// </summary>
    public static void UnLoadAllAssetBundle(bool unloadAllLoadedObjects)
    {
        Log.Info("UnLoadAllAssetBundle: " + unloadAllLoadedObjects);
        if (ResourceFrom == EnumResourceFrom.LocalResourcesPath) return;
        UnloadBundles(clearEntries: false);
        AtlasManager.ClearAtlas();
    }

    /// <summary>Unloads one bundle; its entry then counts as not loaded.</summary>
    public static void UnLoadAssetBundleByBundleName(string bundleName, bool unloadAllLoadedObjects)
    {
        var name = bundleName.ToLowerInvariant();
        if (dic_AssetBundeleData.TryGetValue(name, out var data) && data.assetbundle != null)
        {
            data.assetbundle.Dispose();
            data.assetbundle = null;
        }
    }

    public static Dictionary<string, AssetBundleData> GetAssetsBundleData() => dic_AssetBundeleData;

    /// <summary>Moves whenever something that could make a missing asset of this world findable changes: a clip registered, the bundle list rebuilt, a bundle opened.</summary>
    public int SourcesVersion => World.Clips.Version + GameContext.Current.BundlesVersion;

    /// <summary>The text after the last "/".</summary>
    public static string GetAssetNameByFullPath(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The bundle folder name: "asset_Android" for an empty platform, else "asset_" + platform.</summary>
    public static string GetBuildFolderName(string platform) =>
        string.IsNullOrEmpty(platform) ? "asset_Android" : "asset_" + platform;

    private static void UnloadBundles(bool clearEntries)
    {
        foreach (var data in dic_AssetBundeleData.Values)
        {
            data.assetbundle?.Dispose();
            data.assetbundle = null;
        }
        if (clearEntries) dic_AssetBundeleData.Clear();
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0;
}
