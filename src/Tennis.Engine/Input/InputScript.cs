using System.Globalization;

namespace Tennis.Engine;

/// <summary>
/// Timed key presses and releases fed into a host's input, for scripted runs in a real window (smoke tests):
/// one step per line, "SECONDS down|up KEY", seconds of unscaled game time since the run started (or since the
/// scene restarted the script where its play begins); '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(double Time, Key Key, bool Down);

    private readonly List<Step> _steps;
    private int _next;
    private double _origin;

    public InputScript(IEnumerable<Step> steps) => _steps = steps.OrderBy(s => s.Time).ToList();

    public IReadOnlyList<Step> Steps => _steps;

    public bool Finished => _next >= _steps.Count;

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0
                || parts[1] is not ("down" or "up")
                || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                throw new FormatException($"input script line {lineNo}: expected 'SECONDS down|up KEY', got '{raw.Trim()}'");
            steps.Add(new Step(t, key, parts[1] == "down"));
        }
        return new InputScript(steps);
    }

    /// <summary>
    /// Plays the script again from its first step, its seconds counted from <paramref name="now"/>: a scene
    /// whose play starts after replies from outside (a sign-in) keys its script to that start.
    /// </summary>
    public void Restart(double now)
    {
        _origin = now;
        _next = 0;
    }

    /// <summary>Applies every step due by <paramref name="now"/>.</summary>
    public void Apply(double now, InputState input)
    {
        while (_next < _steps.Count && _steps[_next].Time <= now - _origin)
        {
            var s = _steps[_next++];
            input.InjectKey(s.Key, s.Down);
        }
    }
}
