using System.Reflection;

namespace Tennis.Bench;

/// <summary>One benchmark, picked by its name on the command line.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

/// <summary>
/// Runs the benchmark named by the first argument with the remaining arguments:
/// <c>dotnet run -c Release --project bench/Tennis.Bench -- flight</c>. Every benchmark is a type of this
/// assembly that implements <see cref="IBenchmark"/> and has a parameterless constructor.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length > 0 ? benchmarks.FirstOrDefault(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.Error.WriteLine(args.Length > 0 ? $"unknown benchmark \"{args[0]}\"" : "name a benchmark");
            foreach (var b in benchmarks) Console.Error.WriteLine($"  {b.Name,-12} {b.Description}");
            return 2;
        }
#if DEBUG
        Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures");
#endif
        return chosen.Run(args[1..]);
    }
}
