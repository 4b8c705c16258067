using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Court geometry and the tuning constants of the match (metres of court space, the net at z = 0).
/// Loaded once through the asset loader from "ToBundle/Documents/ConstValue.asset" (a JSON object of the
/// fields below; from the bundle "documents" when bundles are in use); when no asset is found every field
/// keeps the default below (the drink staminas are then empty and the gradients plain white).
/// The values are fixed for the run.
/// </summary>
public sealed class ConstValue
{
    public const string assetName = "ConstValue";

    /// <summary>The asset path the constants are loaded from.</summary>
    public const string AssetFile = "ToBundle/Documents/" + assetName + ".asset";

    private static ConstValue? instance;

    /// <summary>The constants of this build, loaded on first use.</summary>
    public static ConstValue Instance => instance ??= Load();

    /// <summary>Replaces the loaded constants (tests); null makes the next use load the file again.</summary>
    internal static void UseInstance(ConstValue? value) => instance = value;

    /// <summary>
    /// Loads the constants through the asset loader of the world being run (outside a running world,
    /// from the packaged resources); missing or bad entries keep their defaults.
    /// </summary>
    public static ConstValue Load()
    {
        var world = World.Current;
        var asset = world is { IsShutDown: false }
            ? AssetsFactory.Ensure(world).Load(AssetFile, typeof(ConstValue))
            : new PackagedResources(PackagedAssets.Root, null).Load(TemplateRegistry.Normalize(AssetFile), typeof(ConstValue));
        if (asset is ConstValue values) return values;
        Log.Warn($"settings asset '{AssetFile}' not found; using the built-in defaults");
        return new ConstValue();
    }

    /// <summary>The constants in an asset's JSON text; entries that are missing or bad keep their defaults.</summary>
    public static ConstValue FromText(string json, string source)
    {
        var values = new ConstValue();
        SettingsAssetReader.Apply(values, json, source);
        values.RejectUnusableValues();
        return values;
    }

    public int test = 2000;
    public float test2 = 3f;
    public int musicBGAmmount = 2;
    public float f_restDefaultADStamina = 150f;
    public float[] f_drinkIDADStaminas = [];
    public float f_maxPlayerAbility = 200f;
    public float f_minPlayerAbility = 50f;
    public float f_lowBestHitY = 0.9f;
    public float f_maxPosYNormalHit = 2f;
    public float f_maxPosYSmash = 2.4f;
    public float f_maxPosYSuperSmash = 2.9f;
    public float f_maxCanHitX = 3f;
    public float f_maxCanSmashZ = 8f;
    public float f_servicePlayerPosX = 1f;
    public float f_serviceDoublePlayerPosX = 1.5f;
    public float f_servicePlayerPosZ = 12f;
    public float f_ReceiveServicePosX = 3f;
    public float f_ReceiveServicePosShortZ = 5f;
    public float f_ReceiveServicePosLongZ = 13f;
    public float f_ReceiveServiceDoubleUpLinePosX = 2f;
    public float f_bestDistanceXPlayerFromBall = 1.2f;
    public float f_checkUngroundBallY = 0.12f;
    public float f_radiusBall = 0.07f;
    public float f_1On1SideX = 4.25f;
    public float f_2On2SideX = 5.65f;
    public float f_serviceMaxZ = 6.55f;
    public float f_targetUnGroundZ = 9f;
    public float f_targetUngroundNearMinZ_Spin = 5f;
    public float f_targetUngroundMiddleMinZ_Spin = 7.2f;
    public float f_targetUngroundFarMinZ_Spin = 9.4f;
    public float f_targetUnGroundFarZLob = 10f;
    public float f_targetUnGroundMiddleZLob = 7f;
    public float f_targetUnGroundNearZLob = 3f;
    public float f_targetUnGroundZSuperSmash = 4f;
    public float f_inSideMaxZ = 11.6f;
    public long adReward = 30;
    public float f_hitNetCanCross = 0.88f;
    public float f_staminaReduceByShot = 50f;
    public string str_preHead = "Iconhead";
    public string str_prePlayer = "playerIcon";
    public ColorGradient colorFlat = new();
    public ColorGradient colorSlide = new();
    public ColorGradient colorSlap = new();
    public ColorGradient colorLob = new();
    public ColorGradient colorSupperShot = new();
    public ColorGradient colorBodyEffect = new();

    /// <summary>
    /// The stamina drink <paramref name="drinkID"/> restores; 0 with an error line for an id the
    /// constants have no entry for.
    /// </summary>
    public float GetDrinkStamina(int drinkID)
    {
        if (drinkID >= 0 && drinkID < f_drinkIDADStaminas.Length) return f_drinkIDADStaminas[drinkID];
        Log.Error($"no drink stamina for drink id {drinkID}");
        return 0f;
    }

    /// <summary>
    /// Every derived ability number interpolates over the ability bounds, so bounds that are equal
    /// (or upside down) would divide by zero: such a pair is refused and the built-in bounds are kept.
    /// </summary>
    private void RejectUnusableValues()
    {
        if (f_maxPlayerAbility > f_minPlayerAbility) return;
        var defaults = new ConstValue();
        Log.Error($"ability bounds {f_minPlayerAbility}..{f_maxPlayerAbility} are not an increasing range; " +
                  $"using {defaults.f_minPlayerAbility}..{defaults.f_maxPlayerAbility}");
        f_minPlayerAbility = defaults.f_minPlayerAbility;
        f_maxPlayerAbility = defaults.f_maxPlayerAbility;
    }
}
