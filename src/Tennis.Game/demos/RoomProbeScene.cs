/*
 * Checks that two running instances can find each other in one room of a server. Start posts a
 * user id for a ticket, and the reply leads to Connect, which wires the room events and opens the
 * connection. Members greet each other through Meet, and the first greeting heard is timed in
 * _heardAt. Update polls that time to end the run, and every ending goes through Finish, which
 * acts only once.
 */
using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Demos;

/// <summary>
/// Check scene "RoomProbe" for two instances against one standalone server ("--server HOST:PORT" with
/// its test routes on): each takes a hub ticket for a user id of its own, joins the named room
/// "probe", says hello to the other member and prints what it met and heard, then quits.
/// </summary>
public static class RoomProbeScene
{
    public const string Name = "RoomProbe";
    public const string RoomName = "probe";

    /// <summary>The server the probe asks, a world service the start-up sets from "--server HOST:PORT".</summary>
    public sealed record ServerAddress(string Host, string Port);

    public static void Register(World world) =>
        world.Scenes.Register(Name, _ => world.CreateObject("RoomProbe").AddComponent<RoomProbe>());

    private sealed class RoomProbe : Component
    {
        private const byte HelloCode = 1;
        private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(60);
        /// <summary>
        /// Built from the process id so that instances running together on one machine differ:
        /// process 4321 becomes user 1004321.
        /// </summary>
        private readonly ulong _user = 1_000_000UL + (ulong)Environment.ProcessId;
        private long _startedAt;
        private WebSocketRoomClient? _client;
        /// <summary>
        /// While this is null, Age minus it is null and the comparison in Update is false, so the
        /// probe cannot finish as done. Heard at 4 s, it finishes once Age passes 5 s.
        /// </summary>
        private TimeSpan? _heardAt;
        private bool _done;

        private TimeSpan Age => CommonTool.Clock.GetElapsedTime(_startedAt);

        protected override void Start()
        {
            // Taken first, because Age, and with it the give-up limit, counts from here and so
            // includes the ticket request.
            _startedAt = CommonTool.Clock.GetTimestamp();
            if (World.GetService<ServerAddress>() is not { } server)
            {
                Finish("room probe: needs --server HOST:PORT");
                return;
            }
            var form = new[] { new KeyValuePair<string, string>("user", _user.ToString(CultureInfo.InvariantCulture)) };
            // A failed request or a status outside 200 to 299 is passed on as a null ticket, which
            // Connect reports.
            HttpService.For(World).PostForm($"http://{server.Host}:{server.Port}/hub/test-ticket", form, TimeSpan.FromSeconds(10), reply =>
                Connect(new Uri($"ws://{server.Host}:{server.Port}"), reply.Succeeded && reply.StatusCode is >= 200 and < 300 ? reply.Text : null));
        }

        private void Connect(Uri hub, string? ticket)
        {
            if (ticket == null)
            {
                Finish("room probe: the server gave no hub ticket (are its test routes on?)");
                return;
            }
            var c = _client = new WebSocketRoomClient(World) { Credentials = new HubCredentials(_user, ticket), NickName = "probe" };
            // Whichever instance arrives first creates the room and the other joins it; two places
            // are enough for both.
            c.ConnectedToMaster += () => c.JoinOrCreateRoom(RoomName, new RoomOptions { MaxPlayers = 2 });
            c.JoinedRoom += () =>
            {
                Console.WriteLine($"room probe: user {c.UserId} in room {c.RoomName}{(c.IsMasterClient ? " as master" : "")}");
                // Covers members already present on joining, while MemberJoined covers later
                // arrivals, so both sides send a hello whatever the order.
                foreach (var m in c.Members) Meet(m);
            };
            c.MemberJoined += Meet;
            c.EventReceived += e =>
            {
                if (e.Code != HelloCode || e.SenderUserId == c.UserId) return;
                Console.WriteLine($"room probe: heard user {e.SenderUserId}");
                // Keeps the first time only, so further hellos do not postpone the ending.
                _heardAt ??= Age;
            };
            c.Disconnected += reason => Finish($"room probe: disconnected ({reason})", failed: true);
            // Called after the handlers are attached, so none of the events is missed.
            c.Connect(new RoomConnectSettings { Server = hub });
        }

        private void Meet(RoomMember m)
        {
            if (m.IsLocal || _client == null) return;
            Console.WriteLine($"room probe: met user {m.UserId} in room {_client.RoomName}");
            _client.RaiseEvent(HelloCode, new Dictionary<RoomKey, string> { ["1"] = "hello" }, EventReceivers.Others);
        }

        /// <summary>
        /// On a headless host, each frame that does not end the run sleeps for a millisecond
        /// instead of spinning.
        /// </summary>
        protected override void Update()
        {
            if (_done) return;
            // Stay a moment after hearing the other, so it hears this one too.
            if (Age - _heardAt > TimeSpan.FromSeconds(1)) Finish("room probe: done");
            else if (Age > GiveUpAfter) Finish("room probe: nobody came", failed: true);
            else if (World.GetService<IHost>()?.IsHeadless == true) Thread.Sleep(1);
        }

        private void Finish(string line, bool failed = false)
        {
            if (_done) return;
            // Set before Disconnect, since a Disconnected event raised by it calls Finish again
            // and must not turn a good run into a failed one.
            _done = true;
            Console.WriteLine(line);
            var c = _client;
            _client = null;
            c?.Disconnect();
            if (failed) RunOutcome.Fail(World, line);
            else World.GetService<IHost>()?.Quit();
        }
    }
}
