// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One in-match coach notice.</summary>
[SheetKey(nameof(callBackID))]
public sealed class TutoristInMatchInfomation : DataSheetRow
{
    private string _callBackID = "";
    private string _keyLocalization = "";
    private int _eventType;
    private string _videoTutorial = "";
    private int _onlyShowOnce;

    public string callBackID => _callBackID;
    public string keyLocalization => _keyLocalization;
    public int eventType => _eventType;
    public string videoTutorial => _videoTutorial;
    public int onlyShowOnce => _onlyShowOnce;
}
