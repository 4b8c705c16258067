using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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

    /// <summary>A file of timed key steps fed into the input ("SECONDS down|up KEY" per line, game seconds).</summary>
    public string? InputScript { get; init; }

    /// <summary>Every drawn frame advances the game by one frame time, however long it took (implied by an input script).</summary>
    public bool FixedStep { get; init; }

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

    /// <summary>Super shots in the match scene: "always" (a full gauge, every skill chance taken), "never", or by the gauge (null).</summary>
    public string? SuperShots { get; init; }

    /// <summary>What the command line asked for: a run with options, the option list, or a refusal with its reason.</summary>
    public sealed record ParseOutcome(AppOptions? Options, string? Help, string? Error);

    private static readonly string[] Courts = ["hard", "clay", "grass", "hard2"];
    private static readonly string[] Sides = ["ai", "human"];
    private static readonly string[] SuperShotChoices = ["always", "never"];

    private static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            string value = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (value.Length == 0) r.AddError($"{name} takes {(helpName == "DIR" ? "a folder path" : helpName == "NAME" ? "a scene name" : "a file path")}");
            return value;
        },
    };

    private static Option<string> ChoiceOption(string name, string[] choices, string description, string? defaultValue = null)
    {
        var option = new Option<string>(name)
        {
            HelpName = string.Join('|', choices),
            Description = description,
            CustomParser = r =>
            {
                string value = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (!choices.Contains(value)) r.AddError($"{name} takes {string.Join(", ", choices[..^1])} or {choices[^1]}");
                return value;
            },
        };
        if (defaultValue != null) option.DefaultValueFactory = _ => defaultValue;
        return option;
    }

    private sealed class Cli
    {
        public readonly RootCommand Root = new("A 3D tennis game: singles and doubles against adaptive AI, tutorials, cups, a career ladder and online play.");
        public readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
        public readonly Option<int?> Frames = new("--frames")
        {
            HelpName = "N",
            Description = "stop after N frames",
            CustomParser = r =>
            {
                if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
                r.AddError("--frames takes a positive whole number");
                return null;
            },
        };
        public readonly Option<string?> Screenshot = PathOption("--screenshot", "FILE", "write a PNG after the last frame and exit (30 frames unless --frames says)");
        public readonly Option<string?> DataDir = PathOption("--data-dir", "DIR", "writable data folder (default: $XDG_DATA_HOME/tennis)");
        public readonly Option<string?> Scene = PathOption("--scene", "NAME", "start in a named scene (Launch, the default; an unknown name lists the known ones)");
        public readonly Option<string?> Server = new("--server")
        {
            HelpName = "HOST[:PORT]",
            Description = "use the backend at HOST (port 8080 unless given) instead of the local one",
            CustomParser = r =>
            {
                string value = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (!TrySplitServer(value, out _, out _)) r.AddError("--server takes HOST or HOST:PORT");
                return value;
            },
        };
        public readonly Option<string?> InputScript = PathOption("--input-script", "FILE",
            "feed timed keys into the input, one \"SECONDS down|up KEY\" per line, SECONDS in game time (implies --fixed-step)");
        public readonly Option<bool> FixedStep = new("--fixed-step")
        {
            Description = "every drawn frame advances the game by 1/60 s however long it took, so a slow machine plays the same run, only slower",
        };
        public readonly Option<bool> InputFeed = new("--input-feed")
        {
            Description = "read keys, clicks and state requests line by line from standard input (journey tests)",
        };
        public readonly Option<bool> Stats = new("--stats") { Description = "print at exit the median and 95th-percentile frame time (update, fixed steps, draw, present) and the frames over 16.7 ms" };
        public readonly Option<string> Court = ChoiceOption("--court", Courts, "the court of the court and match scenes (default: hard)");
        public readonly Option<bool> Doubles = new("--doubles") { Description = "the court and match scenes in doubles" };
        public readonly Option<string> Red = ChoiceOption("--red", Sides, "who plays the red side of the match scene", "human");
        public readonly Option<string> Blue = ChoiceOption("--blue", Sides, "who plays the blue side of the match scene", "ai");
        public readonly Option<string> SuperShots = ChoiceOption("--super-shots", SuperShotChoices,
            "super shots in the match scene: always (a full gauge, every skill chance taken) or never (default: by the gauge)");
        public readonly Option<ulong?> Seed = new("--seed")
        {
            HelpName = "N",
            Description = "seed of the game's random source (default: from the clock)",
            CustomParser = r =>
            {
                if (r.Tokens.Count == 1 && ulong.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)) return seed;
                r.AddError("--seed takes a whole number");
                return null;
            },
        };

        public Cli()
        {
            foreach (var o in new Option[] { Headless, Frames, Screenshot, DataDir, Scene, Server, InputScript, FixedStep, InputFeed, Stats, Court, Doubles, Red, Blue, Seed, SuperShots })
                Root.Add(o);
        }
    }

    /// <summary>Parses the command line: the options, the option list asked for with --help, or the first error.</summary>
    public static ParseOutcome Parse(string[] args)
    {
        var c = new Cli();
        var result = c.Root.Parse(args);
        if (result.Action is HelpAction)
        {
            var text = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return new ParseOutcome(null, text.ToString(), null);
        }
        if (result.Errors.Count > 0)
        {
            // An option given without its value is named in the library's words; ours for the rest.
            return new ParseOutcome(null, null, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct()));
        }
        var options = new AppOptions
        {
            Headless = result.GetValue(c.Headless),
            Frames = result.GetValue(c.Frames),
            Screenshot = result.GetValue(c.Screenshot),
            DataDir = result.GetValue(c.DataDir),
            Scene = result.GetValue(c.Scene),
            Server = result.GetValue(c.Server),
            InputScript = result.GetValue(c.InputScript),
            FixedStep = result.GetValue(c.FixedStep) || result.GetValue(c.InputScript) != null,
            InputFeed = result.GetValue(c.InputFeed),
            Stats = result.GetValue(c.Stats),
            Court = result.GetValue(c.Court),
            Doubles = result.GetValue(c.Doubles),
            Red = result.GetValue(c.Red) ?? "human",
            Blue = result.GetValue(c.Blue) ?? "ai",
            Seed = result.GetValue(c.Seed),
            SuperShots = result.GetValue(c.SuperShots),
        };
        if (options.Screenshot != null && options.Frames == null) options = options with { Frames = 30 };
        return new ParseOutcome(options, null, null);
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
        " [--stats] [--court hard|clay|grass|hard2] [--doubles] [--red ai|human] [--blue ai|human] [--seed N] [--super-shots always|never] [--input-script FILE]" +
        " [--fixed-step] [--input-feed] (--help lists what each does)";
}
