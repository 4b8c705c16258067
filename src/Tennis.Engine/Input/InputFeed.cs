using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Keys and pointer clicks sent line by line from another process (a journey test driving the window),
/// applied at the start of the next frame as if the window had delivered them between two frames:
/// "key down|up|tap NAME", "click X Y", "press X Y", "release X Y", "move X Y" (window pixels).
/// Any other line is handed to <see cref="Command"/> on the main loop.
/// </summary>
public sealed class InputFeed
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Reads <paramref name="reader"/> on a background thread until it ends.</summary>
    public InputFeed(TextReader reader)
    {
        var t = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is { } line) _lines.Enqueue(line);
            }
            catch (IOException)
            {
            }
            Ended = true;
        }) { IsBackground = true, Name = "input feed" };
        t.Start();
    }

    /// <summary>Takes lines added by hand (tests of the feed).</summary>
    public InputFeed()
    {
    }

    /// <summary>True once the reader has ended.</summary>
    public bool Ended { get; private set; }

    /// <summary>A line that is not input, delivered on the main loop in order with the input lines.</summary>
    public event Action<string>? Command;

    public void Add(string line) => _lines.Enqueue(line);

    /// <summary>Applies the lines that arrived since the last frame; a line that cannot be read is reported and skipped.</summary>
    public void Apply(InputState input)
    {
        while (_lines.TryDequeue(out var raw))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (!TryApply(line, input, out bool isInput))
                Log.Warn("input feed: cannot read '" + line + "'");
            else if (!isInput)
                Command?.Invoke(line);
        }
    }

    private static bool TryApply(string line, InputState input, out bool isInput)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        isInput = parts[0] is "key" or "click" or "press" or "release" or "move";
        if (!isInput) return true;
        if (parts[0] == "key")
        {
            if (parts.Length != 3 || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key)) return false;
            switch (parts[1])
            {
                case "down": input.QueueKey(key, true); return true;
                case "up": input.QueueKey(key, false); return true;
                case "tap": input.QueueKey(key, true); input.QueueKey(key, false); return true;
                default: return false;
            }
        }
        if (parts.Length != 3
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        var at = new Vector2(x, y);
        switch (parts[0])
        {
            case "move": input.QueueMouseMove(at); break;
            case "press": input.QueueMouse(MouseButton.Left, true, at); break;
            case "release": input.QueueMouse(MouseButton.Left, false, at); break;
            default:
                input.QueueMouse(MouseButton.Left, true, at);
                input.QueueMouse(MouseButton.Left, false, at);
                break;
        }
        return true;
    }
}
