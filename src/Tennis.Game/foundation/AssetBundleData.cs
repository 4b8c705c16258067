namespace Tennis.Game.Foundation;

/// <summary>One entry of the bundle dictionary: a bundle name and the bundle once loaded.</summary>
public sealed class AssetBundleData
{
    public string bundleName = "";

    /// <summary>Not used: bundles are never downloaded.</summary>
    public string url = "";

    /// <summary>The loaded bundle, or null while it is not loaded.</summary>
    public AssetBundleFile? assetbundle;

    /// <summary>Not used: bundles are not encrypted.</summary>
    public bool isEncrypt;
}

/// <summary>The bundle names in use.</summary>
public static class AssetBundleName
{
    public const string Animators = "animators";
    public const string Atlas = "atlas";
    public const string AtlasCommon = "atlascommon";
    public const string Documents = "documents";
    public const string Music = "music";
    public const string Sounds = "sounds";
    public const string Textures = "textures";
    public const string UI = "ui";
    public const string Video = "video";
    public const string prefab = "prefab";

    /// <summary>The bundle the scene switcher loads scenes from.</summary>
    public const string Scenes = "scenes";
}
