// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One shoes prop.</summary>
public sealed class ShoesInformation : PropInformationRow
{
}
