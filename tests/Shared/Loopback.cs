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

/// <summary>
/// How long a wait may go on: <c>seconds</c> on the wall clock, for replies that come over the network,
/// and at least <see cref="GameTimeFactor"/> times as long on the game's own clock, for what the game must
/// play out. A busy machine runs fewer frames a second; it makes a wait slower, not shorter.
/// </summary>
public sealed class WaitBudget
{
    public const double GameTimeFactor = 4;

    private readonly DateTime _wallDeadline;
    private readonly double _gameSeconds;
    private double _stepped;

    public WaitBudget(double seconds)
    {
        _wallDeadline = DateTime.UtcNow.AddSeconds(seconds);
        _gameSeconds = seconds * GameTimeFactor;
    }

    /// <summary>Counts game time stepped during the wait.</summary>
    public void Stepped(double gameSeconds) => _stepped += gameSeconds;

    public bool Spent => _stepped >= _gameSeconds && DateTime.UtcNow > _wallDeadline;
}

/// <summary>Steps a headless world until a condition holds or its <see cref="WaitBudget"/> is spent (replies arrive in real time).</summary>
public static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var budget = new WaitBudget(seconds);
        while (!condition())
        {
            if (budget.Spent) return false;
            host.Step();
            budget.Stepped(host.FrameTime);
            Thread.Sleep(1);
        }
        return true;
    }
}
