// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>
/// The columns shared by the five prop sheets (cloth, racket, racket string, shoes, wristband), keyed by
/// <see cref="PropKey"/>, the prop's one-bit mark in decimal.
/// </summary>
[SheetKey(nameof(PropKey))]
public abstract class PropInformationRow : DataSheetRow
{
    /// <summary>Embedded record of the column boostArray.</summary>
    public sealed class boostArrayClass
    {
        public int boostType { get; init; }
        public int boostValue { get; init; }
    }

    private int _ID;
    private string _propName = "";
    private string _PropKey = "";
    private int _PropType;
    private string _Description = "";
    private string _Icon = "";
    private int _unlockCost;
    private int _coinType;
    private boostArrayClass[] _boostArray = [];
    private string _modelPath = "";
    private string _texPath = "";
    private string _iconAtlas = "";
    private int _Enable;

    public int ID => _ID;
    public string propName => _propName;
    public string PropKey => _PropKey;
    public int PropType => _PropType;
    public string Description => _Description;
    public string Icon => _Icon;
    public int unlockCost => _unlockCost;
    public int coinType => _coinType;
    public IReadOnlyList<boostArrayClass> boostArray => _boostArray;
    public string modelPath => _modelPath;
    public string texPath => _texPath;
    public string iconAtlas => _iconAtlas;
    public int Enable => _Enable;
}
