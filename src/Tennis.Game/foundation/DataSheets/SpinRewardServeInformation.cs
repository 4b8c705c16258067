// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One lucky-spin slot (the live slots come from the backend).</summary>
[SheetKey(nameof(Index))]
public sealed class SpinRewardServeInformation : DataSheetRow
{
    private int _Index;
    private string _id = "";
    private int _Ammount;
    private int _rate;
    private int _unusual;
    private string _propName = "";

    public int Index => _Index;
    public string id => _id;
    public int Ammount => _Ammount;
    public int rate => _rate;
    public int unusual => _unusual;
    public string propName => _propName;
}
