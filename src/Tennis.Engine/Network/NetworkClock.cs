namespace Tennis.Engine;

/// <summary>
/// The clock the network layer measures with: round trips and the estimate of a server's clock. The
/// machine's monotonic clock unless a world carries another as a service (a harness that steps its
/// frames faster than real time gives its server and clients one clock stepped with those frames).
/// </summary>
public sealed class NetworkClock
{
    public NetworkClock(TimeProvider time) => Time = time;

    public TimeProvider Time { get; }

    /// <summary>The network clock of <paramref name="world"/>: its service, else the system clock.</summary>
    public static TimeProvider For(World world) => world.GetService<NetworkClock>()?.Time ?? TimeProvider.System;

    /// <summary>Milliseconds of <paramref name="time"/>'s monotonic timestamp.</summary>
    public static long Milliseconds(TimeProvider time) => (long)(time.GetTimestamp() * 1000.0 / time.TimestampFrequency);
}
