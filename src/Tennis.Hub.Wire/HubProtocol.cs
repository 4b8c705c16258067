namespace Tennis.Hub;

/// <summary>Paths, operation names and fixed limits of the hub protocol.</summary>
public static class HubProtocol
{
    public const string RoomPath = "/hub/room";
    public const string ChatPath = "/hub/chat";
    public const string BattlePath = "/hub/battle";

    /// <summary>
    /// The backend route (POST, same host) that hands the signed-in user a ticket for the hub: it is
    /// authenticated by the backend's session cookie and answers in the backend's reply format (4-byte
    /// result code, then the ticket text in UTF-8; code 1 without a live session).
    /// </summary>
    public const string TicketPath = "/hub/ticket";

    /// <summary>Largest frame either side accepts, in bytes; a larger one ends the connection.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Longest room name, channel name, property key or nickname, in characters.</summary>
    public const int MaxNameLength = 128;

    /// <summary>Most properties one member may hold.</summary>
    public const int MaxProperties = 32;

    /// <summary>Name of the private conversation of two users, the same on both sides ("smaller:larger").</summary>
    public static string PrivateChannel(ulong a, ulong b) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Math.Min(a, b)}:{Math.Max(a, b)}");

    /// <summary>Receivers of a room event.</summary>
    public const int ToAll = 1, ToOthers = 2;

    // client -> hub
    public const string Hello = "hello";
    public const string Ping = "ping";
    public const string SetNick = "nick";
    public const string JoinRandom = "joinRandom";
    public const string Create = "create";
    public const string Join = "join";
    public const string JoinOrCreate = "joinOrCreate";
    public const string Leave = "leave";
    public const string SetProps = "setProps";
    public const string Raise = "raise";
    public const string AddFriends = "addFriends";
    public const string RemoveFriends = "removeFriends";
    public const string SetStatus = "setStatus";
    public const string Subscribe = "subscribe";
    public const string Unsubscribe = "unsubscribe";
    public const string Publish = "publish";
    public const string Private = "private";
    public const string Match = "match";
    public const string RoomList = "roomList";
    public const string Detail = "detail";
    public const string ChangeStatus = "changeStatus";
    public const string SendMembers = "sendMembers";
    public const string SendGameServer = "sendGameServer";

    // hub -> client
    public const string Welcome = "welcome";
    public const string Refused = "refused";
    public const string Pong = "pong";
    public const string Joined = "joined";
    public const string Failed = "failed";
    public const string Left = "left";
    public const string MemberJoined = "memberJoined";
    public const string MemberLeft = "memberLeft";
    public const string MasterChanged = "masterChanged";
    public const string Props = "props";
    public const string Event = "event";
    public const string Error = "error";
    public const string StatusUpdate = "statusUpdate";
    public const string Subscribed = "subscribed";
    public const string Message = "message";
    public const string Reply = "reply";
    public const string Broadcast = "broadcast";
}

/// <summary>Result codes of the battle-room service.</summary>
public static class BattleCodes
{
    public const int Ok = 0;
    public const int BadGameOrKey = 1001;
    public const int NotInRoom = 1002;
    public const int NoSuchRoom = 1003;
    public const int NoGameServer = 1004;
    public const int BadRequest = 1005;
}
