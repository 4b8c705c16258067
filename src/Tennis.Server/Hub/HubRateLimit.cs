using System.Globalization;

namespace Tennis.Server;

/// <summary>
/// What one connection may send: at most so many frames and so many bytes in each second of the hub's
/// clock. A limit of 0 or less is off.
/// </summary>
internal sealed class HubRateLimit(int maxFrames, int maxBytes)
{
    private long _windowStartMs;
    private bool _counting;
    private int _frames;
    private long _bytes;

    /// <summary>Why the connection went over, for its close frame and the log.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>Counts one received frame of <paramref name="bytes"/> at <paramref name="nowMs"/>; false when it is over a limit.</summary>
    public bool Take(int bytes, long nowMs)
    {
        if (!_counting || nowMs - _windowStartMs >= 1000 || nowMs < _windowStartMs)
        {
            _counting = true;
            _windowStartMs = nowMs;
            _frames = 0;
            _bytes = 0;
        }
        _frames++;
        _bytes += bytes;
        if (maxFrames > 0 && _frames > maxFrames)
            Reason = "flooding: more than " + maxFrames.ToString(CultureInfo.InvariantCulture) + " frames a second";
        else if (maxBytes > 0 && _bytes > maxBytes)
            Reason = "flooding: more than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes a second";
        else return true;
        return false;
    }
}
