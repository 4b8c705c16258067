// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One store product of one store platform.</summary>
[SheetKey(nameof(BundleID))]
public sealed class PurchaseIAPInformation : DataSheetRow
{
    /// <summary>Embedded record of the column vipRewards.</summary>
    public sealed class vipRewardsClass
    {
        public int rewards { get; init; }
    }

    private string _BundleID = "";
    private int _platform;
    private int _productType;
    private string _currency = "";
    private int _ammount;
    private int _donateAmmount;
    private vipRewardsClass[] _vipRewards = [];
    private int _rmb;
    private int _enable;
    private string _descripKey = "";
    private string _iconSpritesName = "";
    private string _ext1 = "";
    private string _ext2 = "";

    public string BundleID => _BundleID;
    public int platform => _platform;
    public int productType => _productType;
    public string currency => _currency;
    public int ammount => _ammount;
    public int donateAmmount => _donateAmmount;
    public IReadOnlyList<vipRewardsClass> vipRewards => _vipRewards;
    public int rmb => _rmb;
    public int enable => _enable;
    public string descripKey => _descripKey;
    public string iconSpritesName => _iconSpritesName;
    public string ext1 => _ext1;
    public string ext2 => _ext2;
}
