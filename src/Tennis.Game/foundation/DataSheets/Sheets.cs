/*
 * Gives each row type a concrete sheet class and gathers those classes in one list. The classes
 * have no bodies: DataSheetCollection<TRow> supplies the row list, the type check in AddData and
 * the bounds check in GetData, and closing it over a row type fixes what RowType returns. A sheet
 * is filled through AddData before OnAfterSerialized runs, since that call visits only the rows
 * already present. A new sheet needs both a class here and an entry in DataSheetTypes.All.
 */
namespace DataSheets;

// The 22 sheet types: workbook, sheet and "_Sheet". Each holds its rows in table order.

public sealed class DailyTaskInformation_DailyTaskInformation_Sheet : DataSheetCollection<DailyTaskInformation>;

public sealed class Localization_Localization_Sheet : DataSheetCollection<Localization>;

public sealed class LootBoxInformation_LootBoxInformation_Sheet : DataSheetCollection<LootBoxInformation>;

public sealed class OfflineMatchInfomation_OfflineMatchInfomation_Sheet : DataSheetCollection<OfflineMatchInfomation>;

public sealed class OnlineMatchInfomation_OnlineMatchInfomation_Sheet : DataSheetCollection<OnlineMatchInfomation>;

public sealed class PhysicsInformation_PhysicsInformation_Sheet : DataSheetCollection<PhysicsInformation>;

public sealed class platformURL_platformURL_Sheet : DataSheetCollection<platformURL>;

/// <summary>
/// Row position matters here because it is the character number. A row of the wrong type is stored
/// as null instead of being skipped, so later characters keep their places: if the second of three
/// rows is wrong, GetData(1) is null and GetData(2) is still the third.
/// </summary>
public sealed class PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet : DataSheetCollection<PlayerDefaultInfomation>;

/// <summary>
/// Umpire rows share the CharacterRow base but are not PlayerDefaultInfomation, so adding one to
/// the character sheet would store null.
/// </summary>
public sealed class PlayerDefaultInfomation_RefereeInfomation_Sheet : DataSheetCollection<RefereeInfomation>;

/// <summary>
/// ClothInformation declares no key of its own; PropKey comes from the SheetKey attribute on
/// PropInformationRow, which is marked as inherited.
/// </summary>
public sealed class PropInformation_ClothInformation_Sheet : DataSheetCollection<ClothInformation>;

public sealed class PropInformation_RacketInformation_Sheet : DataSheetCollection<RacketInformation>;

public sealed class PropInformation_RacketLineInformation_Sheet : DataSheetCollection<RacketLineInformation>;

public sealed class PropInformation_ShoesInformation_Sheet : DataSheetCollection<ShoesInformation>;

public sealed class PropInformation_WristerInformation_Sheet : DataSheetCollection<WristerInformation>;

public sealed class PurchaseIAPInformation_PurchaseIAPInformation_Sheet : DataSheetCollection<PurchaseIAPInformation>;

public sealed class SkillInfomation_SkillInfomation_Sheet : DataSheetCollection<SkillInfomation>;

public sealed class SpinRewardServeInformation_SpinRewardServeInformation_Sheet : DataSheetCollection<SpinRewardServeInformation>;

public sealed class SwingInfomation_ServiceInfomation_Sheet : DataSheetCollection<ServiceInfomation>;

public sealed class SwingInfomation_SwingInfomation_Sheet : DataSheetCollection<SwingInfomation>;

/// <summary>
/// The workbook and sheet halves of this name are spelled differently, and the row type follows the
/// sheet half.
/// </summary>
public sealed class TouristMatchInformation_TouristMatchInfomation_Sheet : DataSheetCollection<TouristMatchInfomation>;

public sealed class TutoristInMatchInfomation_TutoristInMatchInfomation_Sheet : DataSheetCollection<TutoristInMatchInfomation>;

public sealed class TutoristInMenu_TutoristInMenu_Sheet : DataSheetCollection<TutoristInMenu>;

/// <summary>
/// Holds type objects only, so reading the list creates no sheet. The compiler does not notice a
/// sheet class that is missing from it.
/// </summary>
public static class DataSheetTypes
{
    /// <summary>Every sheet type the game ships, in a fixed order.</summary>
    public static readonly IReadOnlyList<Type> All =
    [
        typeof(DailyTaskInformation_DailyTaskInformation_Sheet),
        typeof(Localization_Localization_Sheet),
        typeof(LootBoxInformation_LootBoxInformation_Sheet),
        typeof(OfflineMatchInfomation_OfflineMatchInfomation_Sheet),
        typeof(OnlineMatchInfomation_OnlineMatchInfomation_Sheet),
        typeof(PhysicsInformation_PhysicsInformation_Sheet),
        typeof(platformURL_platformURL_Sheet),
        typeof(PlayerDefaultInfomation_PlayerDefaultInfomation_Sheet),
        typeof(PlayerDefaultInfomation_RefereeInfomation_Sheet),
        typeof(PropInformation_ClothInformation_Sheet),
        typeof(PropInformation_RacketInformation_Sheet),
        typeof(PropInformation_RacketLineInformation_Sheet),
        typeof(PropInformation_ShoesInformation_Sheet),
        typeof(PropInformation_WristerInformation_Sheet),
        typeof(PurchaseIAPInformation_PurchaseIAPInformation_Sheet),
        typeof(SkillInfomation_SkillInfomation_Sheet),
        typeof(SpinRewardServeInformation_SpinRewardServeInformation_Sheet),
        typeof(SwingInfomation_ServiceInfomation_Sheet),
        typeof(SwingInfomation_SwingInfomation_Sheet),
        typeof(TouristMatchInformation_TouristMatchInfomation_Sheet),
        typeof(TutoristInMatchInfomation_TutoristInMatchInfomation_Sheet),
        typeof(TutoristInMenu_TutoristInMenu_Sheet),
    ];
}
