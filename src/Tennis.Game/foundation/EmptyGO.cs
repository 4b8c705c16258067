using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The only object of the scene "Empty", through which every return to the menu passes: when the
/// scene starts it releases the loaded asset bundles (keeping the objects loaded from them), loads the
/// common atlas bundle again at once and removes itself.
/// </summary>
public sealed class EmptyGO : Component
{
    public const string SceneName = "Empty";

    public static void Register(World world) =>
        world.Scenes.Register(SceneName, _ => world.CreateObject<EmptyGO>(nameof(EmptyGO)));

    protected override void Start()
    {
        if (GamePreferences.Instance.resourceFrom != EnumResourceFrom.LocalResourcesPath)
        {
            AssetsFactory.UnLoadAllAssetBundle(false);
            AssetsFactory.Ensure(World).LoadAssetBundle(AssetBundleName.AtlasCommon);
            foreach (var data in AssetsFactory.GetAssetsBundleData().Values)
                if (data.assetbundle != null) Log.Info("bundle:  " + data.bundleName);
        }
        World.Destroy(SceneObject);
    }
}
