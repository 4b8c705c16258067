// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One outfit (cloth prop).</summary>
public sealed class ClothInformation : PropInformationRow
{
    private string _bodyModelPath = "";

    public string bodyModelPath => _bodyModelPath;
}
