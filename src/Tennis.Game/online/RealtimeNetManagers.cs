using System.Text;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>
/// The room manager of online play over the realtime relay-room service. It brings the devices of one
/// match into one room, makes them agree on one room record and one seat map (the hub's master seats
/// the members and repeats the record), tells the lobby when the room changes, when a member left and
/// when every member carries the same backend match id, and relays the match bus's envelopes.
/// <para>
/// What peers send is checked at the edge: a member is known by the user id the hub bound to its
/// connection (never by what it announces), only the hub's master flag makes a master, and every
/// property and event must be the record it claims to be; anything else is dropped with a log line.
/// </para>
/// </summary>
public sealed class RealtimeNetManagers : NetWorkBase, IMatchRelay, IMatchRoomExit
{
    public const string CarrierName = nameof(RealtimeNetManagers);

    /// <summary>The friend room's player limit.</summary>
    public const byte FriendRoomPlayers = 2;

    private IRoomClient? _client;

    /// <summary>This device asked for the end of the connection (so its end is no lost connection).</summary>
    private bool _leaving;

    /// <summary>The last connection ended without this device leaving (the hub or the network went away).</summary>
    public bool WasLost { get; private set; }

    /// <summary>The manager of the world being run (none before a lobby starts one and after its disconnection).</summary>
    public static RealtimeNetManagers? Instance => World.Current?.GetService<RealtimeNetManagers>() is { IsDestroyed: false } m ? m : null;

    /// <summary>The live manager of <paramref name="world"/>, or a new one on a carrier object of its own.</summary>
    public static RealtimeNetManagers GetOrCreate(World world)
    {
        if (world.GetService<RealtimeNetManagers>() is { IsDestroyed: false } live) return live;
        return world.CreateObject(CarrierName).AddComponent<RealtimeNetManagers>();
    }

    public RoomSnapshot roomInfo { get; private set; } = new();
    public byte currentMaxPlayers { get; private set; }
    public Action? onConnectMaster { get; set; }

    /// <summary>Makes the service client; a WebSocket client on this world's main loop unless a test gives another.</summary>
    public Func<World, IRoomClient> ClientFactory { get; set; } = w => new WebSocketRoomClient(w);

    /// <summary>Gets a hub ticket for the signed-in user: (user id, ticket or null on failure).</summary>
    public Action<ulong, Action<string?>> TicketSource { get; set; } = RequestTicket;

    /// <summary>The connection settings; the hub on the chosen game server's host when not given.</summary>
    public RoomConnectSettings? Settings { get; set; }

    /// <summary>The service client of the current connection.</summary>
    public IRoomClient? Client => _client;

    /// <summary>Peer records dropped by the checks (for the logs' reader and the tests).</summary>
    public int DroppedCount { get; private set; }

    protected override void OnCreated()
    {
        World.SetService(this);
        World.SetService<IMatchRelay>(this);
        World.SetService<IMatchRoomExit>(this);
    }

    protected override void OnDestroy()
    {
        if (_client != null)
        {
            Unwire(_client);
            _client.Disconnect();
        }
        if (World.GetService<RealtimeNetManagers>() == this) World.SetService<RealtimeNetManagers>(null!);
        if (World.GetService<IMatchRelay>() == this) World.SetService<IMatchRelay>(null!);
        if (World.GetService<IMatchRoomExit>() == this) World.SetService<IMatchRoomExit>(null!);
    }

    // ---- connecting ----

    private static void RequestTicket(ulong userId, Action<string?> done)
    {
        var request = new HubTicketRequest { onNoReply = () => done(null) };
        request.SetHttpErroEvent(_ => done(null), false);
        request.DoRequestWithoutIndicate(bytes => done(Encoding.UTF8.GetString(bytes)), _ => done(null));
    }

    /// <summary>Connects to the room service as the signed-in user (its nickname on the service); nothing while connected.</summary>
    public override void InitSDK()
    {
        if (_client is { State: not RoomClientState.Disconnected })
        {
            Log.Info("room: already connected or connecting");
            return;
        }
        var user = GlobalUserInfo.Instance.userInfo;
        if (user == null)
        {
            Log.Warn("room: nobody is signed in; not connecting");
            return;
        }
        MatchNetWorkManager.ClearEarlyMessages();
        ulong id = user.UserID;
        string nick = user.NickName;
        TicketSource(id, ticket =>
        {
            if (IsDestroyed) return;
            if (string.IsNullOrEmpty(ticket))
            {
                Log.Warn("room: no hub ticket for the session; not connecting");
                onCallBackMyPlayerLeaveRoom?.Invoke();
                return;
            }
            Connect(id, nick, ticket);
        });
    }

    private void Connect(ulong userId, string nick, string ticket)
    {
        var settings = Settings ?? DefaultSettings();
        if (settings == null)
        {
            Log.Warn("room: no game server chosen; not connecting");
            onCallBackMyPlayerLeaveRoom?.Invoke();
            return;
        }
        if (_client != null) Unwire(_client);
        var client = ClientFactory(World);
        _leaving = false;
        client.Credentials = new HubCredentials(userId, ticket);
        client.NickName = nick;
        Wire(client);
        _client = client;
        if (!client.Connect(settings)) Log.Warn("room: the connection could not start");
    }

    /// <summary>
    /// The hub of the chosen game server. With the build switch or the simplified-Chinese interface the
    /// China cluster's name server and application id are used, when configured.
    /// </summary>
    private static RoomConnectSettings? DefaultSettings()
    {
        var m = HttpManager.Instance;
        var server = m?.currentServeIpInfo;
        if (m == null || server == null) return null;
        string port = m.GetCurrentServePort();
        var hub = new Uri((m.isHttps ? "wss://" : "ws://") + server.Ip + (port.Length > 0 ? ":" + port : ""));
        var cfg = OnlineServiceSettings.Instance;
        bool china = GamePreferences.Instance.isForceRealtimeConnectToCN || GameSettings.CurrentLanguageCountry == LanguageCountry.Zhs;
        if (china && cfg.RealtimeChinaNameServer.Length > 0 && Uri.TryCreate(cfg.RealtimeChinaNameServer, UriKind.Absolute, out var ns))
            return new RoomConnectSettings { Server = ns, UseNameServer = true, AppId = cfg.RealtimeChinaAppId, AppVersion = cfg.RealtimeChinaAppVersion };
        return new RoomConnectSettings { Server = hub, AppId = cfg.RealtimeAppId, AppVersion = cfg.RealtimeAppVersion.Length > 0 ? cfg.RealtimeAppVersion : GamePreferences.Instance.ClientVersion };
    }

    private void Wire(IRoomClient c)
    {
        c.ConnectedToMaster += OnConnectedToMaster;
        c.Disconnected += OnDisconnected;
        c.LeftRoom += OnLeftRoom;
        c.JoinedRoom += OnJoinedRoom;
        c.JoinRandomFailed += OnJoinRandomFailed;
        c.CreateRoomFailed += OnCreateFailed;
        c.JoinRoomFailed += OnJoinFailed;
        c.MemberJoined += OnMemberJoined;
        c.MemberLeft += OnMemberLeft;
        c.MemberPropertiesChanged += OnMemberPropertiesChanged;
        c.MasterChanged += OnMasterChanged;
        c.EventReceived += OnEvent;
    }

    private void Unwire(IRoomClient c)
    {
        c.ConnectedToMaster -= OnConnectedToMaster;
        c.Disconnected -= OnDisconnected;
        c.LeftRoom -= OnLeftRoom;
        c.JoinedRoom -= OnJoinedRoom;
        c.JoinRandomFailed -= OnJoinRandomFailed;
        c.CreateRoomFailed -= OnCreateFailed;
        c.JoinRoomFailed -= OnJoinFailed;
        c.MemberJoined -= OnMemberJoined;
        c.MemberLeft -= OnMemberLeft;
        c.MemberPropertiesChanged -= OnMemberPropertiesChanged;
        c.MasterChanged -= OnMasterChanged;
        c.EventReceived -= OnEvent;
    }

    private void OnConnectedToMaster() => onConnectMaster?.Invoke();

    private void OnDisconnected(string reason)
    {
        Log.Info("room: disconnected (" + reason + ")");
        // Ended by the hub or the network, not by this device: the lobby's leave handler tells the player.
        WasLost = !_leaving;
        _leaving = true;
        if (WasLost) Log.Warn("room: the connection to the hub was lost (" + reason + ")");
        onCallBackMyPlayerLeaveRoom?.Invoke();
    }

    /// <summary>The master is whom the hub names, from the moment this device is in the room.</summary>
    private void OnJoinedRoom()
    {
        if (_client?.MasterMember is { } master) SetMasterClient(master.UserId);
    }

    private void OnLeftRoom()
    {
        _client?.Disconnect();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_LeaveBattleRoom);
    }

    private void OnJoinRandomFailed(string reason)
    {
        Log.Info("room: no random room to join (" + reason + "); creating one");
        _client?.CreateRoom(null, GetCurrentRoomOption());
    }

    private static void OnCreateFailed(string reason) => Log.Warn("room: the room could not be created (" + reason + ")");
    private static void OnJoinFailed(string reason) => Log.Warn("room: the room could not be joined (" + reason + ")");

    // ---- matchmaking ----

    /// <summary>Joins a random room of the row's player limit, creating one when none is open.</summary>
    public override void MatchGame(OnlineMatchInfomation row)
    {
        currentMatchInfomation = row;
        SetMaxPlayers((byte)Math.Clamp(row.maxPlayers, 2, RoomProfiles.SeatCount));
        _client?.JoinRandomRoom(GetRoomHash(row), currentMaxPlayers);
    }

    /// <summary>Joins the 2-player room named room name + "_" + password, creating it when it does not exist.</summary>
    public void JoinOrCreateMatchRoom(string roomName, string password)
    {
        SetMaxPlayers(FriendRoomPlayers);
        _client?.JoinOrCreateRoom(roomName + "_" + password, new RoomOptions { IsVisible = true, IsOpen = true, MaxPlayers = FriendRoomPlayers });
    }

    private void SetMaxPlayers(byte n)
    {
        currentMaxPlayers = n;
        roomInfo.MaxPlayers = n;
    }

    /// <summary>Every random room carries "lv" 0: random rooms are matched by player limit alone.</summary>
    public static Dictionary<string, string> GetRoomHash(OnlineMatchInfomation? row) => new() { ["lv"] = "0" };

    public RoomOptions GetCurrentRoomOption() => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = (byte)Math.Clamp(currentMatchInfomation?.maxPlayers ?? currentMaxPlayers, 2, RoomProfiles.SeatCount),
        CustomRoomProperties = GetRoomHash(currentMatchInfomation),
        CustomRoomPropertiesForLobby = ["lv"],
    };

    // ---- announcing ----

    private string MyIdText => RoomWire.Id(_client?.UserId is > 0 and var u ? u : GlobalUserInfo.Instance.UserId);

    /// <summary>Announces the member's parameters with whether this device is the hub's master.</summary>
    public void SendMyPara(RoomPlayerPara para)
    {
        if (_client is not { InRoom: true }) return;
        _client.SetLocalProperties(new Dictionary<string, string>
        {
            [RealtimeEventCode.KeyIsMaster] = _client.IsMasterClient ? "True" : "False",
            [RealtimeEventCode.KeyUserInfo] = RoomWire.Write(para),
        });
    }

    public void SendMyPara() => SendMyPara(m_playerInfoPara);

    /// <summary>Announces the backend match id; the own parameters change when the announcement comes back.</summary>
    public override void Ready(ulong matchID) =>
        SendMyPara(new RoomPlayerPara { Name = m_playerInfoPara.Name, CustomProfile = m_playerInfoPara.CustomProfile, CustomPlayerStatus = matchID });

    /// <summary>The hub's master only: writes each seated member's seat into its profile and sends the room record and the seat map to every member.</summary>
    public void SendRoomInfo(RoomSnapshot room, IReadOnlyDictionary<int, string> seats)
    {
        if (_client is not { InRoom: true, IsMasterClient: true }) return;
        foreach (var e in room.PlayerList)
        {
            var profile = RoomProfiles.Read(e.CustomProfile);
            if (profile == null) continue;
            foreach (var (seat, id) in seats)
                if (id == RoomWire.Id(profile.UserID)) profile.Gameplayer.IndexInGame = seat;
            e.CustomProfile = RoomProfiles.ToText(profile);
        }
        _client.RaiseEvent(RealtimeEventCode.sendRoomInfo, new Dictionary<RoomKey, string>
        {
            [RealtimeEventCode.KeyRoomInfo] = RoomWire.Write(room),
            [RealtimeEventCode.KeySitsInfo] = RoomWire.Write(seats),
        }, EventReceivers.All);
    }

    /// <summary>Relays one envelope (custom event 1): to every member with <see cref="RelayRecvType.All"/>, else to the others.</summary>
    public void SendToClient(RelaySendPara para)
    {
        if (_client is not { InRoom: true })
        {
            Log.Debug("room: relay while not in a room");
            return;
        }
        _client.RaiseEvent(RealtimeEventCode.sendUserInfo, new Dictionary<RoomKey, string>
        {
            [RealtimeEventCode.KeyUserInfo] = RoomWire.Write(para),
            [RealtimeEventCode.sendIsMaster] = _client.IsMasterClient ? "True" : "False",
        }, para.RecvType == RelayRecvType.All ? EventReceivers.All : EventReceivers.Others);
    }

    /// <summary>Leaves the room and ends the connection; the disconnection runs the lobby's leave handler.</summary>
    public override void LeaveRoom()
    {
        _leaving = true;
        if (_client is { InRoom: true })
        {
            dicSitsForPlayers.Clear();
            isReadyToBattle = false;
            isInBattle = false;
        }
        MatchNetWorkManager.ClearEarlyMessages();
        _client?.Disconnect();
    }

    /// <summary>The local member's entry of the room record, or none.</summary>
    public RoomPlayerEntry? GetMyPlayerInfo() => roomInfo.PlayerList.FirstOrDefault(e => e.Name == m_playerInfoPara.Name);

    // ---- IMatchRelay ----

    public int ServerTimestamp => _client?.ServerTimestamp ?? 0;

    public event Action<string, ulong>? Received;

    // ---- the room protocol ----

    private void Drop(string what, string why)
    {
        DroppedCount++;
        RoomWire.Drop(what, why);
    }

    /// <summary>Everybody re-announces when somebody arrives (the newcomer on its own arrival).</summary>
    private void OnMemberJoined(RoomMember m) => SendMyPara();

    /// <summary>The hub's master flag is the only master: follow it as soon as the hub moves it.</summary>
    private void OnMasterChanged(RoomMember m) => SetMasterClient(m.UserId);

    /// <summary>
    /// A member's announced parameters, read and checked: they must name the member's own bound user id,
    /// carry a readable profile of that user, and a seat 0 to 3.
    /// </summary>
    private (RoomPlayerPara Para, UserProfileForVS Profile)? ReadAnnouncement(RoomMember m, string? text, string what)
    {
        if (text == null) return null;
        if (text.Length > RoomWire.MaxProfileText * 2)
        {
            Drop(what, $"announcement of {m} is {text.Length} characters long");
            return null;
        }
        var para = RoomWire.ReadPara(text);
        if (para == null)
        {
            Drop(what, $"announcement of {m} is not a parameters record");
            return null;
        }
        if (para.Name != RoomWire.Id(m.UserId))
        {
            Drop(what, $"{m} announced the name '{Cut(para.Name)}', not its own user id");
            return null;
        }
        if (para.CustomProfile.Length > RoomWire.MaxProfileText || !RoomWire.IsBase64(para.CustomProfile))
        {
            Drop(what, $"profile of {m} is not a Base64 profile");
            return null;
        }
        var profile = RoomProfiles.Read(para.CustomProfile);
        if (profile == null)
        {
            Drop(what, $"profile of {m} is unreadable");
            return null;
        }
        if (profile.UserID != m.UserId)
        {
            Drop(what, $"{m} announced the profile of user {profile.UserID}");
            return null;
        }
        if (profile.Gameplayer.IndexInGame is < 0 or >= RoomProfiles.SeatCount)
        {
            Drop(what, $"profile of {m} names seat {profile.Gameplayer.IndexInGame}");
            return null;
        }
        if (profile.NickName.Length > 64)
        {
            Drop(what, $"nickname of {m} is {profile.NickName.Length} characters long");
            return null;
        }
        return (para, profile);
    }

    private static string Cut(string s) => s.Length <= 24 ? s : s[..24] + "…";

    private void OnMemberPropertiesChanged(RoomMember m, IReadOnlyDictionary<string, string> changed)
    {
        if (changed.TryGetValue(RealtimeEventCode.KeyIsMaster, out var flag) && flag != "True" && flag != "False")
            Drop("master flag", $"{m} announced '{Cut(flag)}'");
        else if (flag == "True" && !m.IsMasterClient)
            Drop("master flag", $"{m} claims to be the master; the hub says otherwise");
        if (!changed.TryGetValue(RealtimeEventCode.KeyUserInfo, out var text)) return;
        if (ReadAnnouncement(m, text, "member parameters") is not var (para, profile)) return;

        if (m.IsLocal) m_playerInfoPara = para;
        // Only the hub decides who the master is; what a member says about itself under "4" is not read.
        if (m.IsMasterClient) SetMasterClient(m.UserId);
        var entry = roomInfo.PlayerList.FirstOrDefault(e => e.Name == para.Name);
        if (entry != null)
        {
            entry.CustomProfile = para.CustomProfile;
            entry.CustomPlayerStatus = para.CustomPlayerStatus;
            CheckReady(entry);
        }
        else
        {
            entry = new RoomPlayerEntry { Name = para.Name, Id = RoomWire.Id(profile.UserID), CustomProfile = para.CustomProfile, CustomPlayerStatus = para.CustomPlayerStatus };
            CheckReady(entry);
            roomInfo.PlayerList.Add(entry);
            if (_client!.IsMasterClient) RoomProfiles.SeatNewMember(dicSitsForPlayers, entry.Id);
        }
        if (_client!.IsMasterClient) SendRoomInfo(roomInfo, dicSitsForPlayers);
    }

    private void CheckReady(RoomPlayerEntry entry)
    {
        if (entry.CustomPlayerStatus != 0 && entry.Id == MyIdText) isReadyToBattle = true;
    }

    private void OnMemberLeft(RoomMember m)
    {
        isReadyToBattle = false;
        var present = new HashSet<string>(_client!.Members.Select(x => RoomWire.Id(x.UserId)));
        var dropped = roomInfo.PlayerList.Where(e => !present.Contains(e.Id)).ToList();
        if (dropped.Count == 0) return;
        foreach (var e in dropped)
        {
            for (int seat = 0; seat < RoomProfiles.SeatCount; seat++)
            {
                if (!dicSitsForPlayers.TryGetValue(seat, out var id) || id != e.Id) continue;
                dicSitsForPlayers.Remove(seat);
                break;
            }
            roomInfo.PlayerList.Remove(e);
        }
        string leaver = dropped[0].Id;
        onCallBackPlayerLeaveRoom?.Invoke(new PlayerLeftNotice(leaver, roomInfo.Copy()), RoomWire.ParseId(leaver) ?? 0);
    }

    private void OnEvent(RoomEvent e)
    {
        var sender = e.Sender;
        if (sender == null)
        {
            Drop($"event {e.Code}", $"user {e.SenderUserId} is not in the room");
            return;
        }
        switch (e.Code)
        {
            case RealtimeEventCode.sendRoomInfo:
                OnRoomRecord(sender, e.Content);
                break;
            case RealtimeEventCode.sendUserInfo:
                OnRelay(sender, e.Content);
                break;
            default:
                Drop($"event {e.Code}", $"from {sender}: no such event in the room protocol");
                break;
        }
    }

    /// <summary>
    /// Event 2 from the hub's master: the room record and the seat map replace the local ones. The master
    /// decides seats only: each entry is rebuilt from what its member announced itself, entries of
    /// non-members and seats of non-members or repeated members are dropped.
    /// </summary>
    private void OnRoomRecord(RoomMember sender, IReadOnlyDictionary<RoomKey, string> content)
    {
        const string what = "room record";
        if (!sender.IsMasterClient)
        {
            Drop(what, $"{sender} is not the room's master");
            return;
        }
        if (sender.IsLocal)
        {
            // The master's own record coming back: the master's state is already newer or the same. A member
            // announced between the send and the echo would be lost (and sent on lost) if the echo replaced it.
            onCallBackChangeRefrushRoom?.Invoke(roomInfo);
            return;
        }
        var room = RoomWire.ReadRoom(content.GetValueOrDefault(RealtimeEventCode.KeyRoomInfo));
        var seatsText = RoomWire.ReadSeats(content.GetValueOrDefault(RealtimeEventCode.KeySitsInfo));
        if (room == null || seatsText == null)
        {
            Drop(what, $"from {sender}: not a room record and a seat map");
            return;
        }
        byte limit = _client!.MaxPlayers > 0 ? _client.MaxPlayers : currentMaxPlayers;
        if (room.MaxPlayers != limit)
        {
            Drop(what, $"from {sender}: player limit {room.MaxPlayers}, the room's is {limit}");
            return;
        }
        var members = _client.Members.ToDictionary(x => RoomWire.Id(x.UserId));
        var seats = new Dictionary<int, string>();
        foreach (var (key, id) in seatsText)
        {
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seat)
                || seat is < 0 or >= RoomProfiles.SeatCount || key.Length != 1)
                Drop("seat", $"from {sender}: '{Cut(key)}' is no seat");
            else if (!members.ContainsKey(id ?? ""))
                Drop("seat", $"from {sender}: seat {seat} holds '{Cut(id ?? "")}', not a member");
            else if (seats.ContainsValue(id!))
                Drop("seat", $"from {sender}: member {id} holds two seats");
            else seats[seat] = id!;
        }
        var entries = new List<RoomPlayerEntry>();
        foreach (var e in room.PlayerList.Take(RoomProfiles.SeatCount * 2))
        {
            if (e == null || !members.TryGetValue(e.Id ?? "", out var member))
            {
                Drop("room entry", $"from {sender}: '{Cut(e?.Id ?? "")}' is not a member");
                continue;
            }
            if (entries.Any(x => x.Id == e.Id))
            {
                Drop("room entry", $"from {sender}: member {e.Id} listed twice");
                continue;
            }
            var own = member.IsLocal ? m_playerInfoPara : null;
            string? announced = member.Properties.GetValueOrDefault(RealtimeEventCode.KeyUserInfo);
            var mine = own is { Name.Length: > 0 } ? (own, RoomProfiles.Read(own.CustomProfile)) : ReadAnnouncement(member, announced, "room entry") is var (p, pr) ? (p, pr) : default;
            if (mine.Item1 == null || mine.Item2 == null)
            {
                Drop("room entry", $"from {sender}: member {e.Id} has announced nothing yet");
                continue;
            }
            var profile = mine.Item2;
            int seat = seats.FirstOrDefault(kv => kv.Value == e.Id, new KeyValuePair<int, string>(-1, "")).Key;
            if (seat < 0)
            {
                var claimed = RoomProfiles.Read(e.CustomProfile)?.Gameplayer.IndexInGame ?? 0;
                seat = claimed is >= 0 and < RoomProfiles.SeatCount ? claimed : 0;
            }
            profile.Gameplayer.IndexInGame = seat;
            entries.Add(new RoomPlayerEntry
            {
                Id = e.Id!,
                Name = e.Id!,
                CustomPlayerStatus = mine.Item1.CustomPlayerStatus,
                CustomProfile = RoomProfiles.ToText(profile),
            });
        }
        roomInfo = new RoomSnapshot { MaxPlayers = room.MaxPlayers, PlayerList = entries };
        dicSitsForPlayers = seats;
        foreach (var e in entries) CheckReady(e);
        onCallBackChangeRefrushRoom?.Invoke(roomInfo);
    }

    /// <summary>Event 1: a relayed envelope from a member, handed to the lobby and the match bus with the hub-bound sender.</summary>
    private void OnRelay(RoomMember sender, IReadOnlyDictionary<RoomKey, string> content)
    {
        const string what = "relayed message";
        var relay = RoomWire.ReadRelay(content.GetValueOrDefault(RealtimeEventCode.KeyUserInfo));
        if (relay is not var (msg, recvType))
        {
            Drop(what, $"from {sender}: not a relay request");
            return;
        }
        if (recvType is < 1 or > 3)
        {
            Drop(what, $"from {sender}: receiver type {recvType}");
            return;
        }
        if (msg.Length > RoomWire.MaxRelayText || !RoomWire.IsBase64(msg))
        {
            Drop(what, $"from {sender}: the message is not Base64 text of a fitting length");
            return;
        }
        onRevEvent?.Invoke(msg);
        if (Received != null && MatchNetWorkManager.Instance is { IsDestroyed: false }) Received(msg, sender.UserId);
        else MatchNetWorkManager.Deliver(msg, sender.UserId);
    }

    // ---- the start ----

    protected override void Update()
    {
        TryBeginBattle();
        RunActions();
    }

    /// <summary>
    /// Signals the match start once: the room is full, the local member is ready, and every member carries
    /// the same non-zero match id (members holding different matches never start together).
    /// </summary>
    public void TryBeginBattle()
    {
        if (!isReadyToBattle || isInBattle) return;
        var list = roomInfo.PlayerList;
        if (list.Count != currentMaxPlayers || list.Count == 0) return;
        ulong match = list[0].CustomPlayerStatus;
        if (match == 0 || list.Any(e => e.CustomPlayerStatus != match)) return;
        isInBattle = true;
        var users = MatchNetWorkManager.dicAllUsersID;
        users.Clear();
        foreach (var e in list)
        {
            var profile = RoomProfiles.Read(e.CustomProfile);
            if (profile != null) users[profile.UserID] = profile;
        }
        onCallBackMatchBegin?.Invoke(dicSitsForPlayers, list);
    }
}
