using System.Net;
using System.Net.Sockets;
using Tennis.Engine;

namespace Tennis.Tests.Shared;

/// <summary>Loopback helpers the test projects share (compiled into each of them).</summary>
public static class Loopback
{
    /// <summary>A loopback port on which nothing listens (bound once, then released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Steps a headless world until a condition holds or real time runs out (replies arrive in real time).</summary>
public static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
