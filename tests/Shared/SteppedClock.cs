namespace Tennis.Tests.Shared;

/// <summary>
/// A clock that moves only when a test steps it: its UTC time starts at the real time it was made and
/// its monotonic timestamp in milliseconds from zero. Safe to read from any thread, so a server, its
/// workers and the clients' sockets can share it with the frames the test steps.
/// </summary>
public sealed class SteppedClock : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private long _ms;

    public long Milliseconds => Interlocked.Read(ref _ms);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ms, (long)by.TotalMilliseconds);

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Milliseconds;

    public override DateTimeOffset GetUtcNow() => _start.AddMilliseconds(Milliseconds);
}
