using System.Globalization;

namespace Tennis.App;

/// <summary>Command-line options of the app.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }

    /// <summary>"HOST[:PORT]" of a backend to use instead of the local one started in-process.</summary>
    public string? Server { get; init; }

    /// <summary>A file of timed key steps fed into the input ("SECONDS down|up KEY" per line).</summary>
    public string? InputScript { get; init; }

    /// <summary>Read keys, clicks and state requests line by line from standard input (journey tests).</summary>
    public bool InputFeed { get; init; }

    /// <summary>Print the frame-time figures (median and 95th percentile per part) at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Court type of the court scene: "hard", "clay", "grass" or "hard2".</summary>
    public string? Court { get; init; }

    /// <summary>The court scene in its doubles set-up.</summary>
    public bool Doubles { get; init; }

    /// <summary>Who plays the red and the blue side of the match scene: "ai" or "human".</summary>
    public string Red { get; init; } = "human";
    public string Blue { get; init; } = "ai";

    /// <summary>Seed of the world's random source; the clock when not given.</summary>
    public ulong? Seed { get; init; }

    public static bool TryParse(string[] args, out AppOptions options, out string? error)
    {
        options = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--frames takes a positive whole number";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    var shot = Next();
                    if (string.IsNullOrEmpty(shot)) { error = "--screenshot takes a file path"; return false; }
                    options = options with { Screenshot = shot };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrEmpty(dir)) { error = "--data-dir takes a folder path"; return false; }
                    options = options with { DataDir = dir };
                    break;
                case "--scene":
                    var scene = Next();
                    if (string.IsNullOrEmpty(scene)) { error = "--scene takes a scene name"; return false; }
                    options = options with { Scene = scene };
                    break;
                case "--input-script":
                    var script = Next();
                    if (string.IsNullOrEmpty(script)) { error = "--input-script takes a file path"; return false; }
                    options = options with { InputScript = script };
                    break;
                case "--server":
                    var server = Next();
                    if (string.IsNullOrEmpty(server) || !TrySplitServer(server, out _, out _))
                    {
                        error = "--server takes HOST or HOST:PORT";
                        return false;
                    }
                    options = options with { Server = server };
                    break;
                case "--input-feed":
                    options = options with { InputFeed = true };
                    break;
                case "--stats":
                    options = options with { Stats = true };
                    break;
                case "--court":
                    var court = Next();
                    if (court is not ("hard" or "clay" or "grass" or "hard2"))
                    {
                        error = "--court takes hard, clay, grass or hard2";
                        return false;
                    }
                    options = options with { Court = court };
                    break;
                case "--doubles":
                    options = options with { Doubles = true };
                    break;
                case "--red" or "--blue":
                    var who = Next();
                    if (who is not ("ai" or "human"))
                    {
                        error = a + " takes ai or human";
                        return false;
                    }
                    options = a == "--red" ? options with { Red = who } : options with { Blue = who };
                    break;
                case "--seed":
                    if (!ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    {
                        error = "--seed takes a whole number";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.Screenshot != null && options.Frames == null) options = options with { Frames = 30 };
        return true;
    }

    /// <summary>Splits "HOST[:PORT]"; the port defaults to 8080.</summary>
    public static bool TrySplitServer(string text, out string host, out string port)
    {
        host = text;
        port = "8080";
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon];
            port = text[(colon + 1)..];
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) return false;
        }
        return host.Length > 0 && !host.Any(char.IsWhiteSpace) && !host.Contains('/');
    }

    public const string Usage =
        "usage: Tennis.App [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--scene NAME] [--server HOST[:PORT]]" +
        " [--stats] [--court hard|clay|grass|hard2] [--doubles] [--red ai|human] [--blue ai|human] [--seed N] [--input-script FILE] [--input-feed]";
}
