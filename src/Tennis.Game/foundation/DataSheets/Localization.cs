// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>The texts of one localization key in the four languages.</summary>
[SheetKey(nameof(key))]
public sealed class Localization : DataSheetRow
{
    private string _key = "";
    private string _EN = "";
    private string _ZHS = "";
    private string _ZHT = "";
    private string _JP = "";

    public string key => _key;
    public string EN => _EN;
    public string ZHS => _ZHS;
    public string ZHT => _ZHT;
    public string JP => _JP;
}
