using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tennis.Hub;
using Tennis.Server;

namespace Tennis.Bench;

/// <summary>
/// <c>hub</c>: holds 5,000 idle greeted connections on the hub's room path of a local server (loopback
/// only), prints what the process holds per connection while they are open (its working set and the
/// managed heap, each against the same process before they opened), then drops them and prints the
/// same once they are gone. Both ends live in this process; the client end is a bare socket that speaks
/// the WebSocket handshake and one masked frame itself, so what is counted is nearly all the hub's.
/// Bounded: it gives up and says so after two minutes.
/// </summary>
public static class HubBench
{
    public const int Connections = 5000;
    private const int AtOnce = 100;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tennis-bench-hub-" + Environment.ProcessId);
        var clock = Stopwatch.StartNew();
        try
        {
            using var server = BackendServer.Start(new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "Warning" });
            var uri = new Uri(server.HubUrl + HubProtocol.RoomPath);
            var sockets = new List<Socket>(Connections);

            // A first round opens and drops a few, so what the runtime and the server set up once is
            // counted in the figure before.
            Open(server, uri, sockets, 1, AtOnce, clock);
            Drop(server, sockets, clock);
            var (heap0, rss0) = Memory();

            if (!Open(server, uri, sockets, 1, Connections, clock)) return;
            var (heap1, rss1) = Memory();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hub: {server.Hub.OpenConnections} idle connections open in {clock.Elapsed.TotalSeconds:F1} s; per connection {(rss1 - rss0) / 1024.0 / Connections:F1} KB of working set, "
                + $"{(heap1 - heap0) / 1024.0 / Connections:F1} KB of managed heap (both ends in this process, the client's a bare socket)"));

            Drop(server, sockets, clock);
            var (heap2, rss2) = Memory();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hub: after they dropped ({server.Hub.OpenConnections} open) the process holds {(rss2 - rss0) / 1024.0 / 1024.0:F1} MB of working set and "
                + $"{(heap2 - heap0) / 1024.0 / 1024.0:F1} MB of managed heap more than before they opened"));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Opens greeted connections for users from <paramref name="firstUser"/> on, a batch at a time.</summary>
    private static bool Open(BackendServer server, Uri uri, List<Socket> sockets, int firstUser, int count, Stopwatch clock)
    {
        for (int at = 0; at < count; at += AtOnce)
        {
            if (clock.Elapsed > Limit)
            {
                Console.WriteLine($"hub: gave up after {Limit.TotalSeconds:F0} s with {sockets.Count} connections open");
                return false;
            }
            int n = Math.Min(AtOnce, count - at);
            var batch = Enumerable.Range(firstUser + at, n).Select(u => Greeted(server, uri, (ulong)u)).ToArray();
            Task.WaitAll(batch);
            sockets.AddRange(batch.Select(t => t.Result));
        }
        return WaitFor(() => server.Hub.OpenConnections >= sockets.Count, clock);
    }

    private static async Task<Socket> Greeted(BackendServer server, Uri uri, ulong user)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, uri.Port).ConfigureAwait(false);
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await SendAll(socket, Encoding.ASCII.GetBytes(
            $"GET {uri.AbsolutePath} HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n")).ConfigureAwait(false);
        var buffer = new byte[1024];
        int got = 0;
        while (got < 4 || !buffer.AsSpan(0, got).EndsWith("\r\n\r\n"u8))
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None).ConfigureAwait(false);
            if (n == 0 || got + n >= buffer.Length) throw new IOException("the hub refused the upgrade");
            got += n;
        }
        if (!buffer.AsSpan(0, got).StartsWith("HTTP/1.1 101"u8)) throw new IOException("the hub refused the upgrade");
        var hello = HubWire.Encode(new HubFrame { Op = HubProtocol.Hello, User = user, Ticket = server.Hub.Tickets.Issue(user) });
        await SendAll(socket, MaskedText(hello)).ConfigureAwait(false);
        // Read the welcome (one small unmasked text frame), then leave the connection idle.
        if (await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false) < 2 || (buffer[0] & 0x0F) != 1)
            throw new IOException("no welcome from the hub");
        return socket;
    }

    // A client's frames are masked; the mask is all zero here (allowed: any mask will do).
    private static byte[] MaskedText(byte[] payload)
    {
        var frame = new List<byte> { 0x81 };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else
        {
            frame.Add(0x80 | 126);
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        frame.AddRange(new byte[4]);
        frame.AddRange(payload);
        return frame.ToArray();
    }

    private static async Task SendAll(Socket socket, byte[] data)
    {
        for (int sent = 0; sent < data.Length;)
            sent += await socket.SendAsync(data.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
    }

    private static void Drop(BackendServer server, List<Socket> sockets, Stopwatch clock)
    {
        foreach (var s in sockets) s.Dispose();
        sockets.Clear();
        WaitFor(() => server.Hub.OpenConnections == 0, clock);
    }

    private static bool WaitFor(Func<bool> condition, Stopwatch clock)
    {
        while (!condition())
        {
            if (clock.Elapsed > Limit)
            {
                Console.WriteLine($"hub: gave up waiting after {Limit.TotalSeconds:F0} s");
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    private static (long Heap, long WorkingSet) Memory()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }
}
