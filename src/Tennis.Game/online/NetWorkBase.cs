using DataSheets;
using Tennis.Engine;
using Tennis.Game.Backend;

namespace Tennis.Game.Online;

/// <summary>
/// Base of the room managers: the seat map, the room's master, the member's own announced parameters,
/// the ready and in-battle flags, the lobby's callbacks, and a queue of actions that service answers
/// arriving off the main loop hand to the next frame.
/// </summary>
public abstract class NetWorkBase : Component
{
    private readonly List<Action> _actionList = new();

    /// <summary>Guards <see cref="actionList"/>; answers of a service may arrive on its own threads.</summary>
    public readonly object onActionLock = new();

    public bool isConnected { get; private set; }

    /// <summary>Game user id of the room's master, the authority of the lobby and the match.</summary>
    public ulong masterClientUserID { get; private set; }

    public OnlineMatchInfomation? currentMatchInfomation { get; set; }

    /// <summary>Seat (0 to 3) to the seated member's user id as decimal text.</summary>
    public Dictionary<int, string> dicSitsForPlayers { get; set; } = new();

    public RoomPlayerPara m_playerInfoPara { get; set; } = new();

    /// <summary>The local member's own entry carries a match id.</summary>
    public bool isReadyToBattle { get; set; }

    /// <summary>The match start has been signalled.</summary>
    public bool isInBattle { get; set; }

    public Action<object>? onRevEvent { get; set; }
    public Action<RoomSnapshot>? onCallBackChangeRefrushRoom { get; set; }
    public Action<PlayerLeftNotice, ulong>? onCallBackPlayerLeaveRoom { get; set; }
    public Action? onCallBackMyPlayerLeaveRoom { get; set; }
    public Action<Dictionary<int, string>, List<RoomPlayerEntry>>? onCallBackMatchBegin { get; set; }
    public Action<object>? onCallBackInit { get; set; }
    public Action<object>? onCallBackGetRoomDetail { get; set; }
    public Action<object, object>? onCallBackMatchRoom { get; set; }

    /// <summary>Actions waiting for the next frame, in order.</summary>
    public IReadOnlyList<Action> actionList
    {
        get
        {
            lock (onActionLock) return _actionList.ToList();
        }
    }

    protected override void Awake()
    {
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
        OnCreated();
    }

    /// <summary>The creation hook of a manager (after the carrier is kept across scene loads).</summary>
    protected virtual void OnCreated() { }

    public virtual void Ready(ulong matchID) { }
    public virtual void InitSDK() { }
    public virtual void JoinRoom(int index) { }
    public virtual List<RoomSnapshot>? GetRoomList(string roomType) => null;
    public virtual void MatchGame(OnlineMatchInfomation row) { }
    public virtual void LeaveRoom() { }

    public void SetMasterClient(ulong userID) => masterClientUserID = userID;

    /// <summary>The signed-in user is the room's master.</summary>
    public bool IsMeMasterClient() => masterClientUserID != 0 && GlobalUserInfo.Instance.UserId == masterClientUserID;

    public void SetConnected(bool flag) => isConnected = flag;

    public void SetPlayerInfoPara(RoomPlayerPara para) => m_playerInfoPara = para;

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public void AddAction(Action action)
    {
        lock (onActionLock) _actionList.Add(action);
    }

    /// <summary>Runs the queued actions in order and empties the queue (main loop).</summary>
    protected void RunActions()
    {
        List<Action> run;
        lock (onActionLock)
        {
            if (_actionList.Count == 0) return;
            run = _actionList.ToList();
            _actionList.Clear();
        }
        foreach (var a in run) a();
    }
}
