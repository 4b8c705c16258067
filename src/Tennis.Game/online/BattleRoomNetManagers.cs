using System.Globalization;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Schema;

namespace Tennis.Game.Online;

/// <summary>
/// A second room manager over the hub's room-and-battle service: matchmaking by room type, a room list,
/// a custom status per member (the match id), messages to listed members, and a seat map of its own that
/// the room's owner announces as a match envelope. Nothing in the game creates it (the lobbies use
/// <see cref="RealtimeNetManagers"/>); it is made where it is wanted with <see cref="GetOrCreate"/>.
/// <para>
/// The game id, the secret key and the endpoint are settings (<see cref="OnlineServiceSettings"/>). A member
/// is the user id the hub bound to its connection, never the identity it announces; the master is the
/// room's owner as the hub reports it. Answers may arrive off the main loop: they are queued as actions
/// and run in the next frame.
/// </para>
/// </summary>
public sealed class BattleRoomNetManagers : NetWorkBase
{
    public const string CarrierName = nameof(BattleRoomNetManagers);

    /// <summary>Answer code for a relay whose receiver type is not one of all, others or listed.</summary>
    public const int InvalidReceiverType = 3;

    /// <summary>Envelope id of the seat announcement (nothing reads it).</summary>
    public const int SeatAnnouncementId = 1000;

    private IBattleRoomClient? _client;

    public static BattleRoomNetManagers? Instance => World.Current?.GetService<BattleRoomNetManagers>() is { IsDestroyed: false } m ? m : null;

    public static BattleRoomNetManagers GetOrCreate(World world)
    {
        if (world.GetService<BattleRoomNetManagers>() is { IsDestroyed: false } live) return live;
        return world.CreateObject(CarrierName).AddComponent<BattleRoomNetManagers>();
    }

    /// <summary>The service's member id to the game user id the hub bound to that member.</summary>
    public Dictionary<string, ulong> dicRoomPlayerID_UserID { get; } = new();

    public List<RoomSnapshot> listRoom { get; private set; } = new();

    public Func<World, IBattleRoomClient> ClientFactory { get; set; } = w => new WebSocketBattleRoomClient(w);
    public Action<ulong, Action<string?>> TicketSource { get; set; } = RealtimeTicket;

    /// <summary>The service settings; the packaged online settings when not given.</summary>
    public OnlineServiceSettings? Settings { get; set; }

    /// <summary>The hub address; the chosen game server's hub when not given.</summary>
    public Uri? Endpoint { get; set; }

    public IBattleRoomClient? Client => _client;

    /// <summary>The last room record the service reported.</summary>
    public BattleRoom? CurrentRoom => _client?.CurrentRoom;

    protected override void OnCreated() => World.SetService(this);

    protected override void OnDestroy()
    {
        isReadyToBattle = false;
        isInBattle = false;
        LeaveRoom();
        _client?.Shutdown();
        if (World.GetService<BattleRoomNetManagers>() == this) World.SetService<BattleRoomNetManagers>(null!);
    }

    private static void RealtimeTicket(ulong user, Action<string?> done)
    {
        var request = new HubTicketRequest { onNoReply = () => done(null) };
        request.SetHttpErroEvent(_ => done(null), false);
        request.DoRequestWithoutIndicate(bytes => done(System.Text.Encoding.UTF8.GetString(bytes)), _ => done(null));
    }

    private OnlineServiceSettings Config => Settings ?? OnlineServiceSettings.Instance;

    private Uri? HubAddress()
    {
        if (Endpoint != null) return Endpoint;
        if (Config.BattleEndpoint.Length > 0 && Uri.TryCreate(Config.BattleEndpoint, UriKind.Absolute, out var configured)) return configured;
        var m = HttpManager.Instance;
        if (m?.currentServeIpInfo is not { } server) return null;
        string port = m.GetCurrentServePort();
        return new Uri((m.isHttps ? "wss://" : "ws://") + server.Ip + (port.Length > 0 ? ":" + port : ""));
    }

    /// <summary>Initialises the service as the signed-in user; the answer goes to <see cref="NetWorkBase.onCallBackInit"/>.</summary>
    public override void InitSDK()
    {
        if (_client is { IsInitialised: true })
        {
            _client.GetRoomDetail(r => AddAction(() => onCallBackGetRoomDetail?.Invoke(r)));
            return;
        }
        var user = GlobalUserInfo.Instance.userInfo;
        var address = HubAddress();
        if (user == null || address == null)
        {
            Log.Warn("battle rooms: nobody signed in or no hub address; not initialising");
            return;
        }
        var cfg = Config;
        if (cfg.BattleGameId.Length == 0 || cfg.BattleSecretKey.Length == 0)
        {
            Log.Warn("battle rooms: no game id or secret key is configured; not initialising");
            return;
        }
        ulong id = user.UserID;
        TicketSource(id, ticket =>
        {
            if (IsDestroyed || string.IsNullOrEmpty(ticket))
            {
                AddAction(() => onCallBackInit?.Invoke(new BattleResult(BattleRoomClientBase.NotConnected, "no hub ticket")));
                return;
            }
            var client = ClientFactory(World);
            client.Credentials = new HubCredentials(id, ticket);
            _client = client;
            var config = new BattleConfig { Server = address, MaxReconnects = 5, ReconnectIntervalMs = 1000, ResendIntervalMs = 1000, ResendTimeoutMs = 10000 };
            client.Init(new BattleGameInfo(cfg.BattleGameId, "game" + m_playerInfoPara.Name, cfg.BattleSecretKey), config, r => AddAction(() =>
            {
                onCallBackInit?.Invoke(r);
                if (!r.Ok)
                {
                    Log.Warn("battle rooms: initialisation refused with code " + r.Code.ToString(CultureInfo.InvariantCulture));
                    return;
                }
                client.GetRoomDetail(d => AddAction(() => onCallBackGetRoomDetail?.Invoke(d)));
                InitBroadcast(client);
            }));
        });
    }

    private void InitBroadcast(IBattleRoomClient c)
    {
        SetMasterClient(0);
        c.CustomStatusChanged += (member, status, room) =>
        {
            isReadyToBattle = status != 0;
            AddAction(() => onCallBackChangeRefrushRoom?.Invoke(Snapshot(room)));
        };
        c.MemberLeft += (leaver, room) => AddAction(() =>
        {
            isReadyToBattle = false;
            onCallBackPlayerLeaveRoom?.Invoke(new PlayerLeftNotice(leaver, Snapshot(room)), GetUserIDByRoomPlayerID(leaver));
            dicRoomPlayerID_UserID.Remove(leaver);
        });
        c.MemberJoined += (room, joiner) => AddAction(() => OnMemberJoined(room, joiner));
        c.MessageFromMember += (roomId, sender, message) => onRevEvent?.Invoke(message);
        c.Disconnected += reason => AddAction(() =>
        {
            isReadyToBattle = false;
            isInBattle = false;
            onCallBackMyPlayerLeaveRoom?.Invoke();
        });
    }

    /// <summary>The owner seats a newcomer at the first free seat (by its hub-bound user id) and announces the seats.</summary>
    private void OnMemberJoined(BattleRoom room, string joiner)
    {
        Remember(room);
        UpdateMaster(room);
        if (masterClientUserID == 0 || masterClientUserID != GlobalUserInfo.Instance.UserId) return;
        ulong user = GetUserIDByRoomPlayerID(joiner);
        if (user == 0)
        {
            RoomWire.Drop("battle room join", $"member {joiner} has no bound user");
            return;
        }
        if (RoomProfiles.SeatNewMember(dicSitsForPlayers, RoomWire.Id(user)) < 0) return;
        SendSeatsInfoByMaster(dicSitsForPlayers, masterClientUserID);
    }

    private void Remember(BattleRoom room)
    {
        foreach (var m in room.Members) dicRoomPlayerID_UserID[m.Id] = m.UserId;
    }

    /// <summary>The master is the room's owner as the hub names it.</summary>
    private void UpdateMaster(BattleRoom room)
    {
        var owner = room.Members.FirstOrDefault(m => m.Id == room.Owner);
        if (owner != null) SetMasterClient(owner.UserId);
    }

    private BattleMemberParams LocalParams() => new(m_playerInfoPara.Name, m_playerInfoPara.CustomPlayerStatus, m_playerInfoPara.CustomProfile);

    /// <summary>Matches into a room of type row id + "_" + player limit; a lone member seats itself and is the master.</summary>
    public override void MatchGame(OnlineMatchInfomation row)
    {
        currentMatchInfomation = row;
        if (_client == null) return;
        string type = row.ID + "_" + row.maxPlayers.ToString(CultureInfo.InvariantCulture);
        _client.MatchRoom(type, row.maxPlayers, LocalParams(), r => AddAction(() =>
        {
            if (r.Room is { } room)
            {
                Remember(room);
                UpdateMaster(room);
                if (room.Members.Count == 1)
                {
                    dicSitsForPlayers = new Dictionary<int, string> { [0] = m_playerInfoPara.Name };
                    SetMasterClient(GlobalUserInfo.Instance.UserId);
                }
            }
            onCallBackMatchRoom?.Invoke(row, r);
        }));
    }

    public override void Ready(ulong matchID) =>
        _client?.ChangeCustomPlayerStatus(matchID, r => AddAction(() => { if (r.Room is { } room) onCallBackChangeRefrushRoom?.Invoke(Snapshot(room)); }));

    public override void LeaveRoom()
    {
        if (_client?.CurrentRoom == null) return;
        _client.LeaveRoom(r =>
        {
            dicSitsForPlayers.Clear();
            isReadyToBattle = false;
            isInBattle = false;
            AddAction(() => onCallBackMyPlayerLeaveRoom?.Invoke());
        });
    }

    public override void JoinRoom(int index)
    {
        if (_client == null || index < 0 || index >= listRoom.Count) return;
        _client.JoinRoom(listRoom[index].Id, LocalParams(), _ => { });
    }

    public override List<RoomSnapshot> GetRoomList(string roomType)
    {
        var list = new List<RoomSnapshot>();
        listRoom = list;
        _client?.GetRoomList(roomType, 1, 20, r =>
        {
            if (!r.Ok || r.Rooms == null) return;
            AddAction(() => list.AddRange(r.Rooms.Select(Snapshot)));
        });
        return list;
    }

    public void SetDictionarySits(Dictionary<int, string> dic) => dicSitsForPlayers = dic;

    /// <summary>The seat announcement: a seats message inside a match envelope (id 1000), relayed to every member.</summary>
    public void SendSeatsInfoByMaster(Dictionary<int, string> dicSits, ulong userID)
    {
        var sits = new SitsInfomation { MasterClientID = userID, JsonDirectionSits = RoomWire.Write(dicSits) };
        var envelope = new RoomMatchMessage
        {
            UserID = GlobalUserInfo.Instance.UserId,
            PlayerID = "-1",
            MessageID = (MessageIDForMatch)SeatAnnouncementId,
            MsgBase64 = CommonTool.GetBase64FromProto(sits),
        };
        SendToClient(new RelaySendPara(CommonTool.GetBase64FromProto(envelope), RelayRecvType.All), r => Log.Info("battle rooms: seats sent, code " + r.Code.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Relays a message to all members, the others, or the listed ones; any other receiver type answers code 3 and sends nothing.</summary>
    public void SendToClient(RelaySendPara para, Action<BattleResult> callback)
    {
        var room = _client?.CurrentRoom;
        if (_client == null || room == null)
        {
            callback(new BattleResult(BattleRoomClientBase.NotConnected, "not in a room"));
            return;
        }
        List<string> receivers;
        switch ((int)para.RecvType)
        {
            case 1: receivers = room.Members.Select(m => m.Id).ToList(); break;
            case 2: receivers = room.Members.Where(m => m.Id != _client.MyMemberId).Select(m => m.Id).ToList(); break;
            case 3: receivers = para.RecvPlayerList.Select(u => room.Members.FirstOrDefault(m => m.UserId == u)?.Id).OfType<string>().ToList(); break;
            default:
                callback(new BattleResult(InvalidReceiverType, "参数错误，消息接收者类型无效"));
                return;
        }
        _client.SendToMembers(receivers, para.Msg, room.Id, r => AddAction(() => callback(r)));
    }

    public void SendToGameSvr(string msg) =>
        _client?.SendToGameServer(msg, r => Log.Info("battle rooms: game server answered code " + r.Code.ToString(CultureInfo.InvariantCulture)));

    public BattleMember? GetMyPlayerInfo() => CurrentRoom?.Members.FirstOrDefault(m => m.Id == _client!.MyMemberId);

    /// <summary>The local member's user id as the hub bound it.</summary>
    public ulong GetMyPlayerUserID() => GetMyPlayerInfo()?.UserId ?? 0;

    public UserProfileForVS? GetMyPlayerProfile() => RoomProfiles.Read(GetMyPlayerInfo()?.CustomProfile);

    public ulong GetUserIDByRoomPlayerID(string id) => dicRoomPlayerID_UserID.GetValueOrDefault(id);

    /// <summary>A member's profile, only when it is the profile of the user the hub bound to that member.</summary>
    public UserProfileForVS? GetMyPlayerProfileByRoomPlayerID(string id)
    {
        var m = CurrentRoom?.Members.FirstOrDefault(x => x.Id == id);
        var p = RoomProfiles.Read(m?.CustomProfile);
        if (p != null && p.UserID != m!.UserId)
        {
            RoomWire.Drop("battle room profile", $"member {id} shows the profile of user {p.UserID}");
            return null;
        }
        return p;
    }

    /// <summary>The start, once: the room is full, every member online with the same non-zero status.</summary>
    public void TryBeginBattle()
    {
        if (!isReadyToBattle || isInBattle) return;
        var room = CurrentRoom;
        if (room == null || room.Members.Count != room.MaxPlayers || room.Members.Count == 0) return;
        ulong match = room.Members[0].CustomPlayerStatus;
        if (match == 0 || room.Members.Any(m => !m.IsOnline || m.CustomPlayerStatus != match)) return;
        isInBattle = true;
        var users = MatchNetWorkManager.dicAllUsersID;
        users.Clear();
        dicRoomPlayerID_UserID.Clear();
        foreach (var m in room.Members)
        {
            dicRoomPlayerID_UserID[m.Id] = m.UserId;
            if (GetMyPlayerProfileByRoomPlayerID(m.Id) is { } p) users[m.UserId] = p;
        }
        onCallBackMatchBegin?.Invoke(dicSitsForPlayers, Snapshot(room).PlayerList);
    }

    protected override void Update()
    {
        TryBeginBattle();
        RunActions();
    }

    /// <summary>A battle room as a room record: entries carry the hub-bound user ids.</summary>
    public static RoomSnapshot Snapshot(BattleRoom room) => new()
    {
        Id = room.Id,
        Name = room.Name,
        Type = room.Type,
        MaxPlayers = (uint)Math.Max(0, room.MaxPlayers),
        Owner = room.Owner,
        PlayerList = room.Members.Select(m => new RoomPlayerEntry
        {
            Id = RoomWire.Id(m.UserId),
            Name = m.Name,
            CustomPlayerStatus = m.CustomPlayerStatus,
            CustomProfile = m.CustomProfile,
            CommonNetworkState = m.IsOnline ? 1 : 0,
        }).ToList(),
    };
}
