/*
 * Tracks one connection to the room hub and at most one room on it. Public calls check the state,
 * send a frame through Transmit and return at once; true means the request was handed over, and
 * its outcome comes later through Apply. A subclass supplies Open, Close and Transmit, and feeds
 * Apply and ApplyClosed on the main loop, because the state and member list have no locks. State
 * moves Disconnected, Connecting, ConnectedToMaster, Joining, Joined, Leaving, and falls back to
 * Disconnected in ApplyClosed.
 */
using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// The room client's state machine over hub frames, shared by the WebSocket client and the in-memory
/// one: requests become frames, and the frames that come back (applied on the main loop, in order)
/// update the room and raise the events.
/// </summary>
public abstract class RoomClientBase : IRoomClient
{
    private readonly List<RoomMember> _members = new();
    private string _nick = "";
    /// <summary>
    /// The hub's reason for refusing this connection. It is kept from the Refused frame until the
    /// close that follows, where it replaces the transport's own text; Connect clears it so an old
    /// refusal can't explain a later close.
    /// </summary>
    private string? _refusal;

    public RoomClientState State { get; private set; }
    /// <summary>
    /// Also true inside a room, where Request still turns joins down, so it is no test for whether
    /// a join will be accepted.
    /// </summary>
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.Joined;
    public HubCredentials? Credentials { get; set; }
    public ulong UserId { get; private set; }

    public string NickName
    {
        get => _nick;
        set
        {
            // While disconnected the name is just stored, and the next Connect puts it in the
            // hello frame.
            _nick = value ?? "";
            if (State != RoomClientState.Disconnected && State != RoomClientState.Connecting)
                Transmit(new HubFrame { Op = HubProtocol.SetNick, Nick = _nick });
        }
    }

    public bool InRoom => State == RoomClientState.Joined;
    public string? RoomName { get; private set; }
    public byte MaxPlayers { get; private set; }
    public bool IsMasterClient => LocalMember?.IsMasterClient == true;
    public RoomMember? LocalMember { get; private set; }
    /// <summary>
    /// Derived from the members' flags, so it is null outside a room and also while a departed
    /// master has no successor yet.
    /// </summary>
    public RoomMember? MasterMember => _members.FirstOrDefault(m => m.IsMasterClient);
    /// <summary>
    /// The live list, not a snapshot: applying a later frame changes it, so copy it before keeping
    /// it across frames.
    /// </summary>
    public IReadOnlyList<RoomMember> Members => _members;
    public abstract int ServerTimestamp { get; }

    public event Action? ConnectedToMaster;
    public event Action<string>? Disconnected;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<string>? JoinRandomFailed;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action<RoomMember>? MemberJoined;
    public event Action<RoomMember>? MemberLeft;
    public event Action<RoomMember, IReadOnlyDictionary<string, string>>? MemberPropertiesChanged;
    public event Action<RoomMember>? MasterChanged;
    public event Action<RoomEvent>? EventReceived;

    /// <summary>Opens the connection; the greeting is sent first.</summary>
    protected abstract void Open(RoomConnectSettings settings, HubFrame hello);

    /// <summary>Ends the connection politely; <see cref="ApplyClosed"/> follows.</summary>
    protected abstract void Close();

    /// <summary>Sends a frame to the hub.</summary>
    protected abstract void Transmit(HubFrame frame);

    public bool Connect(RoomConnectSettings settings)
    {
        if (State != RoomClientState.Disconnected) return Refuse("connect", "already connected or connecting");
        if (Credentials == null) return Refuse("connect", "no credentials set");
        State = RoomClientState.Connecting;
        _refusal = null;
        Open(settings, new HubFrame
        {
            Op = HubProtocol.Hello,
            User = Credentials.UserId,
            Ticket = Credentials.Ticket,
            Nick = _nick,
            App = settings.AppId,
            Version = settings.AppVersion,
        });
        return true;
    }

    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected) return;
        // State stays as it is here; the room is cleared and Disconnected raised when the close
        // comes back through ApplyClosed.
        Close();
    }

    /// <summary>
    /// The expected properties are copied, so the caller may reuse its dictionary while the frame
    /// is still queued. The in-memory hub takes a maxPlayers of 0 as any room size.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, byte maxPlayers) =>
        Request("join a random room", new HubFrame
        {
            Op = HubProtocol.JoinRandom,
            Props = expectedProperties == null ? null : new Dictionary<string, string>(expectedProperties),
            MaxPlayers = maxPlayers,
        });

    public bool CreateRoom(string? name, RoomOptions options) => Request("create a room", WithOptions(HubProtocol.Create, name, options));

    public bool JoinRoom(string name) => Request("join a room", new HubFrame { Op = HubProtocol.Join, Name = name });

    public bool JoinOrCreateRoom(string name, RoomOptions options) => Request("join or create a room", WithOptions(HubProtocol.JoinOrCreate, name, options));

    public bool LeaveRoom()
    {
        if (State != RoomClientState.Joined) return Refuse("leave the room", "not in a room");
        // InRoom turns false at once, so member and event frames that arrive before the Left reply
        // are dropped, while the member list stays until that reply.
        State = RoomClientState.Leaving;
        Transmit(new HubFrame { Op = HubProtocol.Leave });
        return true;
    }

    public bool SetLocalProperties(IReadOnlyDictionary<string, string> properties)
    {
        if (State != RoomClientState.Joined) return Refuse("set member properties", "not in a room");
        // Nothing changes locally yet: the local member is updated when the hub echoes the change
        // as a Props frame, which keeps all members in the same order.
        Transmit(new HubFrame { Op = HubProtocol.SetProps, Props = new Dictionary<string, string>(properties) });
        return true;
    }

    /// <summary>
    /// With EventReceivers.All the sender's own copy also comes back from the hub, in its place
    /// among the other events; nothing is raised directly from here.
    /// </summary>
    public bool RaiseEvent(byte code, IReadOnlyDictionary<RoomKey, string> content, EventReceivers receivers)
    {
        if (State != RoomClientState.Joined) return Refuse("raise an event", "not in a room");
        Transmit(new HubFrame
        {
            Op = HubProtocol.Raise,
            Code = code,
            To = receivers == EventReceivers.All ? HubProtocol.ToAll : HubProtocol.ToOthers,
            Content = RoomContent.ToWire(content),
        });
        return true;
    }

    /// <summary>
    /// Shared gate of the four matchmaking calls. Moving to Joining allows one request at a time: a
    /// JoinRoom sent right after JoinRandomRoom returns false until the first is answered.
    /// </summary>
    private bool Request(string what, HubFrame frame)
    {
        if (State != RoomClientState.ConnectedToMaster)
            return Refuse(what, State == RoomClientState.Joined ? "already in a room" : "not connected and ready");
        State = RoomClientState.Joining;
        Transmit(frame);
        return true;
    }

    private static HubFrame WithOptions(string op, string? name, RoomOptions o) => new()
    {
        Op = op,
        Name = name,
        MaxPlayers = o.MaxPlayers,
        Visible = o.IsVisible,
        Open = o.IsOpen,
        Props = o.CustomRoomProperties == null ? null : new Dictionary<string, string>(o.CustomRoomProperties),
        LobbyProps = o.CustomRoomPropertiesForLobby?.ToList(),
    };

    private static bool Refuse(string what, string why)
    {
        Log.Warn($"room client: cannot {what}: {why}");
        return false;
    }

    /// <summary>Applies one frame from the hub; main loop only.</summary>
    protected void Apply(HubFrame f)
    {
        switch (f.Op)
        {
            case HubProtocol.Welcome:
                UserId = f.User ?? 0;
                State = RoomClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case HubProtocol.Refused:
                _refusal = f.Reason ?? "refused";
                Log.Warn($"room client: the hub refused the connection ({_refusal})");
                break;
            case HubProtocol.Joined:
                EnterRoom(f);
                JoinedRoom?.Invoke();
                break;
            case HubProtocol.Failed:
                ApplyFailure(f);
                break;
            case HubProtocol.Left:
                ClearRoom();
                if (State == RoomClientState.Leaving) State = RoomClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
            // The joiner is already listed by its own Joined frame, so the lookup avoids a
            // duplicate there, yet the event is still raised for it.
            case HubProtocol.MemberJoined when f.Sender is { } s && InRoom:
            {
                var m = _members.FirstOrDefault(x => x.ActorNumber == s.Actor);
                if (m == null)
                {
                    m = new RoomMember(s.Actor, s.User, s.Nick ?? "", s.Props, isLocal: false);
                    _members.Add(m);
                }
                MemberJoined?.Invoke(m);
                break;
            }
            // The member is removed before the master is reassigned. If master 1 leaves members 2
            // and 3, MemberLeft runs with MasterMember null, then MasterChanged names 2.
            case HubProtocol.MemberLeft when f.Sender is { } s && InRoom:
            {
                var m = _members.FirstOrDefault(x => x.ActorNumber == s.Actor);
                if (m == null) break;
                _members.Remove(m);
                MemberLeft?.Invoke(m);
                if (f.Master is { } master) SetMaster(master, announce: true);
                break;
            }
            case HubProtocol.Props when f.Sender is { } s && InRoom && f.Props != null:
            {
                var m = _members.FirstOrDefault(x => x.ActorNumber == s.Actor);
                if (m == null) break;
                m.Merge(f.Props);
                MemberPropertiesChanged?.Invoke(m, f.Props);
                break;
            }
            // The range check keeps the byte cast exact: 300 would otherwise wrap to 44. A missing
            // code fails it too. Sender is null when the actor is not in the member list, though
            // its number and user id are still passed on.
            case HubProtocol.Event when f.Sender is { } s && InRoom && f.Code is >= 0 and <= 255:
            {
                EventReceived?.Invoke(new RoomEvent((byte)f.Code.Value, RoomContent.FromWire(f.Content), s.Actor, s.User)
                {
                    Sender = _members.FirstOrDefault(x => x.ActorNumber == s.Actor),
                });
                break;
            }
            case HubProtocol.Error:
                Log.Warn($"room client: the hub reported an error ({f.Reason})");
                break;
        }
    }

    private void ApplyFailure(HubFrame f)
    {
        string reason = f.Reason ?? "failed";
        // The frame's Name holds the operation that failed. State is restored before the events,
        // so a handler may try another join straight away. A failed property change or event is
        // just logged.
        if (f.Name is HubProtocol.JoinRandom or HubProtocol.Create or HubProtocol.Join or HubProtocol.JoinOrCreate
            && State == RoomClientState.Joining)
            State = RoomClientState.ConnectedToMaster;
        if (f.Name == HubProtocol.Leave && State == RoomClientState.Leaving) State = RoomClientState.Joined;
        Log.Info($"room client: {f.Name} failed: {reason}");
        switch (f.Name)
        {
            case HubProtocol.JoinRandom: JoinRandomFailed?.Invoke(reason); break;
            case HubProtocol.Create: CreateRoomFailed?.Invoke(reason); break;
            // Both operations report through JoinRoomFailed; CreateRoomFailed is for plain
            // creation.
            case HubProtocol.Join or HubProtocol.JoinOrCreate: JoinRoomFailed?.Invoke(reason); break;
        }
    }

    private void EnterRoom(HubFrame f)
    {
        _members.Clear();
        foreach (var m in f.Members ?? new List<HubMember>())
            _members.Add(new RoomMember(m.Actor, m.User, m.Nick ?? "", m.Props, isLocal: m.Actor == f.Actor));
        LocalMember = _members.FirstOrDefault(m => m.IsLocal);
        RoomName = f.Name;
        // Clamped before the cast: a missing limit gives 0, and 300 gives 255 instead of 44.
        MaxPlayers = (byte)Math.Clamp(f.MaxPlayers ?? 0, 0, 255);
        State = RoomClientState.Joined;
        // Not announced, since the first master learned on entry is no change; JoinedRoom handlers
        // can already read it.
        SetMaster(f.Master ?? 0, announce: false);
    }

    private void SetMaster(int actor, bool announce)
    {
        // Must be read before the flags are rewritten, as MasterMember is computed from them.
        // Comparing the two keeps MasterChanged silent when an ordinary member leaves and the
        // master stays.
        var before = MasterMember;
        foreach (var m in _members) m.IsMasterClient = m.ActorNumber == actor;
        var after = MasterMember;
        if (announce && after != null && after != before) MasterChanged?.Invoke(after);
    }

    private void ClearRoom()
    {
        _members.Clear();
        LocalMember = null;
        RoomName = null;
        MaxPlayers = 0;
    }

    /// <summary>The connection ended; main loop only.</summary>
    protected void ApplyClosed(string reason)
    {
        // A second close report is ignored, so each connection raises Disconnected once.
        if (State == RoomClientState.Disconnected) return;
        ClearRoom();
        // Set before the event so that a handler can call Connect again at once.
        State = RoomClientState.Disconnected;
        UserId = 0;
        Disconnected?.Invoke(_refusal != null ? "refused: " + _refusal : reason);
    }
}
