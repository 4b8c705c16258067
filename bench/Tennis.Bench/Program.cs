namespace Tennis.Bench;

/// <summary>
/// Benchmarks, run in Release: <c>dotnet run -c Release --project bench/Tennis.Bench -- NAME</c>.
/// Without a name every benchmark runs.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frame"] = MicroBench.Run<FrameBench>,
        ["flight"] = MicroBench.Run<FlightBench>,
        ["relay"] = RelayBench.Run,
        ["match"] = MatchBench.Run,
        ["hub"] = HubBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            foreach (var b in Benchmarks.Values) b();
            return 0;
        }
        // The statistics report, the window run and the start take options of their own.
        if (args[0].Equals("matchstats", StringComparison.OrdinalIgnoreCase)) return MatchBench.Stats(args[1..]);
        if (args[0].Equals("window", StringComparison.OrdinalIgnoreCase)) return WindowBench.Run(args[1..]);
        if (args[0].Equals("start", StringComparison.OrdinalIgnoreCase)) return StartBench.Run(args[1..]);
        foreach (var name in args)
        {
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
