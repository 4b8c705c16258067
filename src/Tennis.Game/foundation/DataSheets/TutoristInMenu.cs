// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One step-by-step menu tutorial.</summary>
[SheetKey(nameof(callBackID))]
public sealed class TutoristInMenu : DataSheetRow
{
    /// <summary>Embedded record of the column contentPositionsID.</summary>
    public sealed class contentPositionsIDClass
    {
        public int contentPosition { get; init; }
    }

    /// <summary>Embedded record of the column buttonsArray.</summary>
    public sealed class buttonsArrayClass
    {
        public string buttonNames { get; init; } = "";
    }

    /// <summary>Embedded record of the column delayShow.</summary>
    public sealed class delayShowClass
    {
        public float delayTime { get; init; }
    }

    private string _callBackID = "";
    private string _keyLocalization = "";
    private contentPositionsIDClass[] _contentPositionsID = [];
    private buttonsArrayClass[] _buttonsArray = [];
    private delayShowClass[] _delayShow = [];
    private string _tutorialName = "";

    public string callBackID => _callBackID;
    public string keyLocalization => _keyLocalization;
    public IReadOnlyList<contentPositionsIDClass> contentPositionsID => _contentPositionsID;
    public IReadOnlyList<buttonsArrayClass> buttonsArray => _buttonsArray;
    public IReadOnlyList<delayShowClass> delayShow => _delayShow;
    public string tutorialName => _tutorialName;
}
