// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One step of the guided practice matches.</summary>
[SheetKey(nameof(ID))]
public sealed class TouristMatchInfomation : DataSheetRow
{
    /// <summary>Embedded record of the column highlightButtonArray.</summary>
    public sealed class highlightButtonArrayClass
    {
        public int highlightButton { get; init; }
    }

    /// <summary>Embedded record of the column showButtonArray.</summary>
    public sealed class showButtonArrayClass
    {
        public int showButton { get; init; }
    }

    /// <summary>Embedded record of the column callBackIDArray.</summary>
    public sealed class callBackIDArrayClass
    {
        public int callBackID { get; init; }
    }

    /// <summary>Embedded record of the column nextIndexArray.</summary>
    public sealed class nextIndexArrayClass
    {
        public int nextIndex { get; init; }
    }

    private int _Index;
    private string _ID = "";
    private string _keyLocalization = "";
    private int _isButtonDownCallBack;
    private float _timeScale;
    private highlightButtonArrayClass[] _highlightButtonArray = [];
    private showButtonArrayClass[] _showButtonArray = [];
    private int _callBackType;
    private callBackIDArrayClass[] _callBackIDArray = [];
    private nextIndexArrayClass[] _nextIndexArray = [];
    private float _delayTime;
    private int _isStopAI;
    private string _videoTutorial = "";
    private string _progress = "";
    private int _preFinishIndex;
    private int _toFinishIndex;
    private int _progressForStats;

    public int Index => _Index;
    public string ID => _ID;
    public string keyLocalization => _keyLocalization;
    public int isButtonDownCallBack => _isButtonDownCallBack;
    public float timeScale => _timeScale;
    public IReadOnlyList<highlightButtonArrayClass> highlightButtonArray => _highlightButtonArray;
    public IReadOnlyList<showButtonArrayClass> showButtonArray => _showButtonArray;
    public int callBackType => _callBackType;
    public IReadOnlyList<callBackIDArrayClass> callBackIDArray => _callBackIDArray;
    public IReadOnlyList<nextIndexArrayClass> nextIndexArray => _nextIndexArray;
    public float delayTime => _delayTime;
    public int isStopAI => _isStopAI;
    public string videoTutorial => _videoTutorial;
    public string progress => _progress;
    public int preFinishIndex => _preFinishIndex;
    public int toFinishIndex => _toFinishIndex;
    public int progressForStats => _progressForStats;
}
