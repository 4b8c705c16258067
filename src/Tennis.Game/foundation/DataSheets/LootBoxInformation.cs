// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One reward item (a currency or a loot-box item) with its name, description and icon.</summary>
[SheetKey(nameof(Key))]
public sealed class LootBoxInformation : DataSheetRow
{
    private int _ID;
    private string _Key = "";
    private string _propName = "";
    private int _PropType;
    private string _Description = "";
    private string _Atlas = "";
    private string _Icon = "";

    public int ID => _ID;
    public string Key => _Key;
    public string propName => _propName;
    public int PropType => _PropType;
    public string Description => _Description;
    public string Atlas => _Atlas;
    public string Icon => _Icon;
}
