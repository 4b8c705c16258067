// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>Store links of one application package.</summary>
[SheetKey(nameof(packageName))]
public sealed class platformURL : DataSheetRow
{
    private string _packageName = "";
    private string _NameKey = "";
    private string _downLoadURL = "";
    private string _RateURL = "";
    private string _marketPackage = "";

    public string packageName => _packageName;
    public string NameKey => _NameKey;
    public string downLoadURL => _downLoadURL;
    public string RateURL => _RateURL;
    public string marketPackage => _marketPackage;
}
