// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>Offline match rewards by offline match type.</summary>
[SheetKey(nameof(matchTypeOffline))]
public sealed class OfflineMatchInfomation : DataSheetRow
{
    private int _index;
    private string _matchTypeOffline = "";
    private int _winSilverCoin;
    private int _lossSilverCoin;
    private int _winSkillCard;
    private int _lossSkillCard;
    private int _winDrinks;
    private int _lossDrinks;

    public int index => _index;
    public string matchTypeOffline => _matchTypeOffline;
    public int winSilverCoin => _winSilverCoin;
    public int lossSilverCoin => _lossSilverCoin;
    public int winSkillCard => _winSkillCard;
    public int lossSkillCard => _lossSkillCard;
    public int winDrinks => _winDrinks;
    public int lossDrinks => _lossDrinks;
}
