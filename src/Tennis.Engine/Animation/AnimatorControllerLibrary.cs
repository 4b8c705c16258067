namespace Tennis.Engine;

/// <summary>
/// Animation graphs by asset path (compared like template paths: forward slashes, no extension).
/// A graph is built on first use and then shared by every animator that loads it.
/// </summary>
public sealed class AnimatorControllerLibrary : AssetLibrary<AnimatorController>
{
    private AnimatorControllerLibrary() : base("animation graph") { }

    /// <summary>The world's library, made when first asked for.</summary>
    public static AnimatorControllerLibrary Of(World world) => world.GetOrAddService(() => new AnimatorControllerLibrary());

    /// <summary>The graph at the path; logs and returns null when none is registered or it fails to build.</summary>
    public AnimatorController? Load(string assetPath) => Get(assetPath);
}
