namespace Tennis.Game.Schema;

/// <summary>
/// The relay service's server clock: a 32-bit millisecond counter read as a signed value and widened to
/// 64 bits. It wraps, so the difference of two readings is taken in wrapping 32-bit arithmetic.
/// </summary>
public static class RelayClock
{
    /// <summary>Widens a raw counter reading the way envelopes carry it.</summary>
    public static long Widen(int serverTimestamp) => serverTimestamp;

    /// <summary>
    /// Milliseconds from <paramref name="earlier"/> to <paramref name="later"/>, both relay readings:
    /// correct across the wrap at 2^31 as long as the true span is under 2^31 ms (about 24 days).
    /// </summary>
    public static int Difference(long later, long earlier) => unchecked((int)later - (int)earlier);

    /// <summary>The same span in seconds, as match time counts it.</summary>
    public static float SecondsBetween(long later, long earlier) => Difference(later, earlier) * 0.001f;
}
