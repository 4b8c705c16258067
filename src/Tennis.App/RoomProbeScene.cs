/*
 * Connects one instance to a room server as a short-lived test member and ends the program with
 * one result line. Start fetches a ticket on a pool thread and posts Connect back to the main
 * loop, where the client is built and its event handlers are hooked up. Joining or a later arrival
 * leads to Meet, which greets the other member; a greeting heard sets _heardAt, which Update
 * watches to decide when to stop. Each ending goes through Finish, which acts once.
 */
using System.Diagnostics;
using System.Globalization;
using Tennis.Engine;

namespace Tennis.App;

/// <summary>
/// Check scene "RoomProbe" for two instances against one standalone server ("--server HOST:PORT" with
/// its test routes on): each takes a hub ticket for a user id of its own, joins the named room
/// "probe", says hello to the other member and prints what it met and heard, then quits.
/// </summary>
public static class RoomProbeScene
{
    public const string Name = "RoomProbe";
    public const string RoomName = "probe";

    public static void Register(World world, string? server) =>
        world.Scenes.Register(Name, _ => world.CreateObject("RoomProbe").AddComponent(new RoomProbe(server)));

    private sealed class RoomProbe : Component
    {
        private const byte HelloCode = 1;
        private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(60);
        private readonly string? _server;
        private readonly Stopwatch _age = Stopwatch.StartNew();
        /// <summary>
        /// The process id keeps two instances on one machine apart: process 4321 becomes user
        /// 1004321.
        /// </summary>
        private readonly ulong _user = 1_000_000UL + (ulong)Environment.ProcessId;
        private WebSocketRoomClient? _client;
        /// <summary>
        /// Stays null until the first hello from another user; Update starts its one-second stay
        /// from it.
        /// </summary>
        private TimeSpan? _heardAt;
        private bool _done;

        public RoomProbe(string? server) => _server = server;

        protected override void Start()
        {
            if (_server == null || !AppOptions.TrySplitServer(_server, out var host, out var port))
            {
                Finish("room probe: needs --server HOST:PORT");
                return;
            }
            var http = new Uri($"http://{host}:{port}");
            var post = MainLoopQueue.For(World).Post;
            // The request runs off the main loop so frames go on meanwhile. A refusal, a network
            // error or the ten-second timeout leaves the ticket null, and Connect is still posted
            // so that it can report the failure.
            _ = Task.Run(async () =>
            {
                string? ticket = null;
                try
                {
                    using var web = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                    var reply = await web.PostAsync(new Uri(http, "/hub/test-ticket"), new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["user"] = _user.ToString(CultureInfo.InvariantCulture),
                    }));
                    if (reply.IsSuccessStatusCode) ticket = await reply.Content.ReadAsStringAsync();
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                }
                post(() => Connect(new Uri($"ws://{host}:{port}"), ticket));
            });
        }

        private void Connect(Uri hub, string? ticket)
        {
            if (ticket == null)
            {
                Finish("room probe: the server gave no hub ticket (are its test routes on?)");
                return;
            }
            var c = _client = new WebSocketRoomClient(World) { Credentials = new HubCredentials(_user, ticket), NickName = "probe" };
            // Handlers are attached before Connect is called below, so no early event is missed.
            c.ConnectedToMaster += () => c.JoinOrCreateRoom(RoomName, new RoomOptions { MaxPlayers = 2 });
            c.JoinedRoom += () =>
            {
                Console.WriteLine($"room probe: user {c.UserId} in room {c.RoomName}{(c.IsMasterClient ? " as master" : "")}");
                // Members already in the room are greeted here and later ones through
                // MemberJoined, so the order in which the two instances arrive does not matter.
                foreach (var m in c.Members) Meet(m);
            };
            c.MemberJoined += Meet;
            c.EventReceived += e =>
            {
                if (e.Code != HelloCode || e.SenderUserId == c.UserId) return;
                Console.WriteLine($"room probe: heard user {e.SenderUserId}");
                _heardAt ??= _age.Elapsed;
            };
            c.Disconnected += reason => Finish($"room probe: disconnected ({reason})");
            c.Connect(new RoomConnectSettings { Server = hub });
        }

        private void Meet(RoomMember m)
        {
            if (m.IsLocal || _client == null) return;
            Console.WriteLine($"room probe: met user {m.UserId} in room {_client.RoomName}");
            _client.RaiseEvent(HelloCode, new Dictionary<RoomKey, string> { ["1"] = "hello" }, EventReceivers.Others);
        }

        protected override void Update()
        {
            // While _heardAt is null the subtraction gives null and the comparison is false, so
            // the wait goes on to the give-up test.
            if (_done) return;
            // Stay a moment after hearing the other, so it hears this one too.
            if (_age.Elapsed - _heardAt > TimeSpan.FromSeconds(1)) Finish("room probe: done");
            else if (_age.Elapsed > GiveUpAfter) Finish("room probe: nobody came");
            else if (World.GetService<IHost>()?.IsHeadless == true) Thread.Sleep(1);
        }

        /// <summary>
        /// _done is set and _client cleared before Disconnect, so a Disconnected event raised by
        /// that call comes back here and returns without printing a second line.
        /// </summary>
        private void Finish(string line)
        {
            if (_done) return;
            _done = true;
            Console.WriteLine(line);
            var c = _client;
            _client = null;
            c?.Disconnect();
            World.GetService<IHost>()?.Quit();
        }
    }
}
