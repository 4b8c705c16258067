using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The configuration table store: loads the 22 sheets when it is created and answers typed lookups by
/// key text, by position and as whole lists. The loaded sheets stay for the rest of the world's run, also
/// after the hosting object is gone; a later component finds them loaded and loads nothing again.
/// Every list operation returns a new list; rows are shared and read-only.
/// </summary>
public sealed class ExcelAssetsManager : Component
{
    /// <summary>The component that loaded the sheets.</summary>
    public static ExcelAssetsManager? instance { get => GameContext.Current.SheetsOwner; private set => GameContext.Current.SheetsOwner = value; }

    /// <summary>
    /// Release builds offer only the characters whose <c>Enable</c> is 1; other builds offer every row.
    /// The build switch <c>isReleaseVersion</c>.
    /// </summary>
    public static bool IsReleaseVersion => GameContext.Current.ReleaseVersion ?? GamePreferences.Instance.isReleaseVersion;

    /// <summary>Overrides the build switch (tests); null returns to it.</summary>
    internal static void UseReleaseVersion(bool? value) => GameContext.Current.ReleaseVersion = value;

    protected override void Awake()
    {
        var context = GameContext.Of(World);
        if (context.Sheets != null)
        {
            context.SheetsOwner ??= this;
            return;
        }
        context.SheetsOwner = this;
        LoadSheets(World);
    }

    /// <summary>
    /// Loads the sheets of a world unless they are loaded (a damaged one becomes a start-up notice). The
    /// store's creation does it; the app does it earlier, before the launcher's first frame.
    /// </summary>
    public static void LoadSheets(World world)
    {
        var context = GameContext.Of(world);
        if (context.Sheets != null) return;
        var store = SheetStore.Load(AssetsFactory.Ensure(world));
        context.Sheets = store;
        foreach (var path in store.Missing)
            StartupNotices.Of(world).Add(StartupNotices.DamagedSheet(PackagedAssets.PathFor(path) ?? path));
        world.GetService<StartupTimeline>()?.Mark("tables loaded");
    }

    /// <summary>Replaces the loaded sheets (a tool or test that loads its own).</summary>
    public static void Use(SheetStore? store) => GameContext.Current.Sheets = store;

    /// <summary>The store's sheet data; null (logged) before the store has been created.</summary>
    public static SheetStore? GetDataManager()
    {
        var store = GameContext.Current.Sheets;
        if (store == null) Log.Error("the configuration tables are read before they are loaded");
        return store;
    }

    private static TRow? ByKey<TRow>(string? key) where TRow : DataSheetRow => GetDataManager()?.Get<TRow>(key);

    private static List<TRow>? AllOf<TRow>() where TRow : DataSheetRow => GetDataManager()?.All<TRow>();

    // ---- match, physics, strokes, skills ----

    public static PhysicsInformation? GetPhysicsInformation(int id) => ByKey<PhysicsInformation>(KeyText.Of(id));

    /// <summary>The serve row of "serve style _ serve swing type".</summary>
    public static ServiceInfomation? GetServiceAnimInfo(string key) => ByKey<ServiceInfomation>(key);

    /// <summary>The stroke row of a swing-action id in decimal.</summary>
    public static SwingInfomation? GetSwingAnimInfo(string key) => ByKey<SwingInfomation>(key);

    /// <summary>The stroke row of a swing-action id.</summary>
    public static SwingInfomation? GetSwingAnimInfo(int actionId) => GetDataManager()?.GetByNumber<SwingInfomation>(actionId);

    public static SkillInfomation? GetSkillInfomation(string key) => ByKey<SkillInfomation>(key);

    /// <summary>The skill row at a table position; null with an error line when the position lies outside the table.</summary>
    public static SkillInfomation? GetSKillInfoByID(int skillType)
    {
        var store = GetDataManager();
        if (store == null) return null;
        var row = store.At<SkillInfomation>(skillType);
        if (row == null) Log.Error("skill position " + skillType + " is outside the skill table (" + store.RowCount<SkillInfomation>() + " rows)");
        return row;
    }

    public static List<SkillInfomation>? GetListSkillInformation() => AllOf<SkillInfomation>();

    public static OnlineMatchInfomation? GetOnlineMatchInfomationByKey(string key) => ByKey<OnlineMatchInfomation>(key);

    /// <summary>The online level of a <c>MatchsTypeOnline</c> number.</summary>
    public static OnlineMatchInfomation? GetOnlineMatchInfomation(int onlineType) => ByKey<OnlineMatchInfomation>(KeyText.Of(onlineType));

    public static List<OnlineMatchInfomation>? GetOnlineMatchList() => AllOf<OnlineMatchInfomation>();

    // ---- characters, umpire, props ----

    /// <summary>The character of an index, looked up by its mask key (2 to the power index).</summary>
    public static PlayerDefaultInfomation? GetPlayersDefaultInformationByIndex(int playerIndex) =>
        ByKey<PlayerDefaultInfomation>(KeyText.OfCharacterIndex(playerIndex));

    public static List<PlayerDefaultInfomation>? GetListDefaultPlayerInfomation() => AllOf<PlayerDefaultInfomation>();

    /// <summary>Characters offered: rows whose <c>Enable</c> is 1, or every row outside release builds.</summary>
    public static int GetPlayerDefaultInfoEnableCount()
    {
        var rows = AllOf<PlayerDefaultInfomation>();
        if (rows == null) return 0;
        return IsReleaseVersion ? rows.Count(r => r.Enable == 1) : rows.Count;
    }

    public static RefereeInfomation? GetRefereeInformation(int key) => ByKey<RefereeInfomation>(KeyText.Of(key));

    public static ClothInformation? GetClothInformation(ulong key) => ByKey<ClothInformation>(KeyText.OfMark(key));

    public static RacketInformation? GetRacketInformation(ulong key) => ByKey<RacketInformation>(KeyText.OfMark(key));

    public static ShoesInformation? GetShoesInformation(ulong key) => ByKey<ShoesInformation>(KeyText.OfMark(key));

    public static WristerInformation? GetWristerInformation(ulong key) => ByKey<WristerInformation>(KeyText.OfMark(key));

    public static RacketLineInformation? GetRacketLineInformation(ulong key) => ByKey<RacketLineInformation>(KeyText.OfMark(key));

    public static List<ClothInformation>? GetListClothInformation() => AllOf<ClothInformation>();

    public static List<RacketInformation>? GetListRacektsInformation() => AllOf<RacketInformation>();

    public static List<RacketLineInformation>? GetListRacektLineInformation() => AllOf<RacketLineInformation>();

    public static List<ShoesInformation>? GetListShoesInformation() => AllOf<ShoesInformation>();

    public static List<WristerInformation>? GetListWristInformation() => AllOf<WristerInformation>();

    // ---- economy, tutorials, texts, links ----

    public static LootBoxInformation? GetLootBoxInfo(string key) => ByKey<LootBoxInformation>(key);

    public static List<DailyTaskInformation>? GetDailyTaskInformation() => AllOf<DailyTaskInformation>();

    /// <summary>The offered products of one store platform (an <c>IAPPlatform</c> number), in table order.</summary>
    public static List<PurchaseIAPInformation>? GetListPurchaseInformation(int iAPPlatform) =>
        AllOf<PurchaseIAPInformation>()?.Where(r => r.platform == iAPPlatform && r.enable == 1).ToList();

    public static PurchaseIAPInformation? GetBundelInfo(string bundlekey) => ByKey<PurchaseIAPInformation>(bundlekey);

    public static TouristMatchInfomation? GetTouristMatchInfo(int key) => ByKey<TouristMatchInfomation>(KeyText.Of(key));

    public static TutoristInMatchInfomation? GetTutoristInMatch(int key) => ByKey<TutoristInMatchInfomation>(KeyText.Of(key));

    public static List<TutoristInMatchInfomation>? GetTutorialInMatchList() => AllOf<TutoristInMatchInfomation>();

    public static TutoristInMenu? GetTutorialInMenuInfo(string id) => ByKey<TutoristInMenu>(id);

    public static Localization? GetLocalization(string key) => ByKey<Localization>(key);

    public static platformURL? GetPlatformURLInfo(string packageName) => ByKey<platformURL>(packageName);
}
