// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One online match level: fee, players, card look and trophies.</summary>
[SheetKey(nameof(ID))]
public sealed class OnlineMatchInfomation : DataSheetRow
{
    /// <summary>Embedded record of the column gradient1.</summary>
    public sealed class gradient1Class
    {
        public int r { get; init; }
        public int g { get; init; }
        public int b { get; init; }
        public int a { get; init; }
    }

    /// <summary>Embedded record of the column gradient2.</summary>
    public sealed class gradient2Class
    {
        public int r { get; init; }
        public int g { get; init; }
        public int b { get; init; }
        public int a { get; init; }
    }

    /// <summary>Embedded record of the column backGround.</summary>
    public sealed class backGroundClass
    {
        public int r { get; init; }
        public int g { get; init; }
        public int b { get; init; }
        public int a { get; init; }
    }

    private int _index;
    private string _ID = "";
    private string _matchName = "";
    private int _matchCost;
    private int _maxPlayers;
    private string _imageSprite = "";
    private gradient1Class _gradient1 = new();
    private gradient2Class _gradient2 = new();
    private backGroundClass _backGround = new();
    private int _needCupUnLock;
    private int _winCup;
    private int _lossCup;
    private int _winSkillCard;
    private int _lossSkillCard;
    private int _winDrinks;
    private int _lossDrinks;

    public int index => _index;
    public string ID => _ID;
    public string matchName => _matchName;
    public int matchCost => _matchCost;
    public int maxPlayers => _maxPlayers;
    public string imageSprite => _imageSprite;
    public gradient1Class gradient1 => _gradient1;
    public gradient2Class gradient2 => _gradient2;
    public backGroundClass backGround => _backGround;
    public int needCupUnLock => _needCupUnLock;
    public int winCup => _winCup;
    public int lossCup => _lossCup;
    public int winSkillCard => _winSkillCard;
    public int lossSkillCard => _lossSkillCard;
    public int winDrinks => _winDrinks;
    public int lossDrinks => _lossDrinks;
}
