// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One stroke animation, keyed by swing-action id: its state, frames, side and variants.</summary>
[SheetKey(nameof(ActionID))]
public sealed class SwingInfomation : DataSheetRow
{
    private string _ActionID = "";
    private int _ActionType;
    private string _ActionName = "";
    private int _StartFrameForRun;
    private int _HitBallFrame;
    private int _FrameCount;
    private int _EndFrame;
    private int _IsRevert;
    private string _BreakActionName = "";
    private string _BoomActionName = "";
    private int _ShotDifficulty;
    private int _ClayActionID;
    private int _OneHandBackHandAction;

    public string ActionID => _ActionID;
    public int ActionType => _ActionType;
    public string ActionName => _ActionName;
    public int StartFrameForRun => _StartFrameForRun;
    public int HitBallFrame => _HitBallFrame;
    public int FrameCount => _FrameCount;
    public int EndFrame => _EndFrame;
    public int IsRevert => _IsRevert;
    public string BreakActionName => _BreakActionName;
    public string BoomActionName => _BoomActionName;
    public int ShotDifficulty => _ShotDifficulty;
    public int ClayActionID => _ClayActionID;
    public int OneHandBackHandAction => _OneHandBackHandAction;
}
