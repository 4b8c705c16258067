// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One racket prop.</summary>
public sealed class RacketInformation : PropInformationRow
{
}
