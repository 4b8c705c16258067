// Columns are private fields filled by the sheet reader and read through properties of the same name.
#pragma warning disable CS0649

namespace DataSheets;

/// <summary>One serve animation: its state, toss and contact frames and contact point.</summary>
[SheetKey(nameof(ActionID))]
public sealed class ServiceInfomation : DataSheetRow
{
    /// <summary>Embedded record of the column TossVelocity.</summary>
    public sealed class TossVelocityClass
    {
        public float x { get; init; }
        public float y { get; init; }
        public float z { get; init; }
    }

    /// <summary>Embedded record of the column LocalHitPoint.</summary>
    public sealed class LocalHitPointClass
    {
        public float x { get; init; }
        public float y { get; init; }
        public float z { get; init; }
    }

    private int _ID;
    private string _ActionID = "";
    private string _ActionName = "";
    private int _ServiceStyle;
    private int _ActionType;
    private int _StartTossFrame;
    private int _HitBallFrame;
    private int _FrameCount;
    private int _EndFrame;
    private int _IsRevert;
    private TossVelocityClass _TossVelocity = new();
    private LocalHitPointClass _LocalHitPoint = new();

    public int ID => _ID;
    public string ActionID => _ActionID;
    public string ActionName => _ActionName;
    public int ServiceStyle => _ServiceStyle;
    public int ActionType => _ActionType;
    public int StartTossFrame => _StartTossFrame;
    public int HitBallFrame => _HitBallFrame;
    public int FrameCount => _FrameCount;
    public int EndFrame => _EndFrame;
    public int IsRevert => _IsRevert;
    public TossVelocityClass TossVelocity => _TossVelocity;
    public LocalHitPointClass LocalHitPoint => _LocalHitPoint;
}
