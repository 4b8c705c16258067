/*
 * Starts a local server and connects the members as room clients that share one action queue,
 * which the benchmark's own thread empties, standing in for a game's main loop. Connecting,
 * joining and sending must happen in that order, with the queue drained between steps so the
 * clients' state can advance. Each event carries its sequence number and send timestamp, from
 * which the receive handler works out order and delay.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tennis.Engine;
using Tennis.Server;

namespace Tennis.Bench;

/// <summary>
/// Four members in one relay room of the local hub, over real loopback sockets, each sending custom
/// events to the whole room; every member must receive every event in order. Prints events delivered
/// per second and the delivery time (send to main-loop handler) percentiles: once flat out (10,000 events
/// each, 100 per loop turn, so the times are mostly queueing) and once paced (one event each per
/// millisecond turn, far above a match's rate).
/// </summary>
public static class RelayBench
{
    private const int Members = 4;

    public static void Run()
    {
        Run("flat out", perMember: 10_000, batch: 100, pauseMs: 0);
        Run("paced", perMember: 2_000, batch: 1, pauseMs: 1);
    }

    private static void Run(string name, int perMember, int batch, int pauseMs)
    {
        var folder = Directory.CreateTempSubdirectory("tennis-bench-hub-").FullName;
        using var server = BackendServer.Start(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "Warning" });
        var queue = new ConcurrentQueue<Action>();
        var clients = new List<WebSocketRoomClient>();
        // Next sequence number expected, by receiver and then sender, since order is checked
        // separately for each pair.
        var next = new int[Members, Members];
        var delays = new List<double>(Members * Members * perMember);
        long received = 0, outOfOrder = 0;

        for (int i = 0; i < Members; i++)
        {
            ulong user = (ulong)(i + 1);
            var c = new WebSocketRoomClient(queue.Enqueue) { Credentials = new HubCredentials(user, server.Hub.Tickets.Issue(user)) };
            // A for loop's variable is shared by its closures, so without this copy every handler
            // would later index with the final value, 4.
            int me = i;
            c.EventReceived += e =>
            {
                long now = Stopwatch.GetTimestamp();
                int from = (int)e.SenderUserId - 1;
                int n = int.Parse(e.Content["n"], CultureInfo.InvariantCulture);
                // After a gap the expectation restarts from the number received: if 5 is due and 7
                // arrives, one is counted and 8 is due next.
                if (n != next[me, from]) outOfOrder++;
                next[me, from] = n + 1;
                delays.Add(Stopwatch.GetElapsedTime(long.Parse(e.Content["t"], CultureInfo.InvariantCulture), now).TotalMilliseconds);
                received++;
            };
            c.Connect(new RoomConnectSettings { Server = new Uri(server.HubUrl) });
            clients.Add(c);
        }
        Drain(queue, () => clients.All(c => c.State == RoomClientState.ConnectedToMaster));
        // Members join one at a time, each waiting to be in the room before the next asks for it.
        foreach (var c in clients)
        {
            c.JoinOrCreateRoom("bench", new RoomOptions { MaxPlayers = Members });
            Drain(queue, () => c.InRoom);
        }
        // Sending waits until each client sees the full room, because the expected total counts a
        // delivery to every member.
        Drain(queue, () => clients.All(c => c.Members.Count == Members));

        var total = Stopwatch.StartNew();
        // perMember must be a multiple of batch, or the last turn would send more than the total
        // awaited below.
        for (int sent = 0; sent < perMember; sent += batch)
        {
            foreach (var c in clients)
                for (int k = sent; k < sent + batch; k++)
                    c.RaiseEvent(1, new Dictionary<RoomKey, string>
                    {
                        ["n"] = k.ToString(CultureInfo.InvariantCulture),
                        ["t"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture),
                        ["1"] = "{\"RecvPlayerList\":[],\"Msg\":\"CAEQAhoDMTIz\",\"RecvType\":1}",
                    }, EventReceivers.All);
            while (queue.TryDequeue(out var a)) a();
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        // Senders receive their own events too: flat out, 4 x 4 x 10,000 makes 160,000 deliveries.
        bool complete = Drain(queue, () => received == (long)Members * Members * perMember, seconds: 120);
        total.Stop();
        delays.Sort();
        // The index is capped because P(1) would otherwise point one past the last delay.
        double P(double q) => delays.Count == 0 ? double.NaN : delays[Math.Min(delays.Count - 1, (int)(delays.Count * q))];
        Console.WriteLine(
            $"relay {name}: {Members} members x {perMember} events to all: {received} deliveries in {total.Elapsed.TotalSeconds:F2} s " +
            $"= {received / total.Elapsed.TotalSeconds:F0} events/s; delivery median {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {P(1):F1} ms; " +
            $"{(complete ? "none lost" : "INCOMPLETE")}, {outOfOrder} out of order");
        foreach (var c in clients) c.Disconnect();
        Drain(queue, () => clients.All(c => c.State == RoomClientState.Disconnected), seconds: 5);
    }

    /// <summary>
    /// Runs queued actions on the calling thread until the condition holds, or returns false at the
    /// deadline. The condition is tested before each action, so some may stay queued on success.
    /// </summary>
    private static bool Drain(ConcurrentQueue<Action> queue, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            if (!queue.TryDequeue(out var a))
            {
                Thread.Sleep(1);
                continue;
            }
            a();
        }
        return true;
    }
}
