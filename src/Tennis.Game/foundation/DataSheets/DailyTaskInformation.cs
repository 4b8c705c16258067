// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One daily task: its mark, texts, counter, target and rewards.</summary>
[SheetKey(nameof(IDMark))]
public sealed class DailyTaskInformation : DataSheetRow
{
    /// <summary>Embedded record of the column Rewards.</summary>
    public sealed class RewardsClass
    {
        public int rewardType { get; init; }
        public int ammount { get; init; }
    }

    private int _IDMark;
    private string _NameKey = "";
    private string _DescriKey = "";
    private string _SqlKey = "";
    private int _TaskTarget;
    private RewardsClass[] _Rewards = [];
    private int _IsShowGoto;

    public int IDMark => _IDMark;
    public string NameKey => _NameKey;
    public string DescriKey => _DescriKey;
    public string SqlKey => _SqlKey;
    public int TaskTarget => _TaskTarget;
    public IReadOnlyList<RewardsClass> Rewards => _Rewards;
    public int IsShowGoto => _IsShowGoto;
}
