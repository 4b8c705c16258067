using System.Reflection;

namespace Tennis.Smoke.Tests;

public class LongestFirstTests
{
    /// <summary>A renamed class or collection would silently lose its early start.</summary>
    [Fact]
    public void Every_listed_long_collection_exists()
    {
        var collections = typeof(LongestFirstTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any()))
            .Select(CollectionOf)
            .ToHashSet();
        var missing = LongestFirst.Seconds.Keys.Where(k => !collections.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "no such collection: " + string.Join(", ", missing));
    }

    /// <summary>The name <see cref="LongestFirst"/> knows a test class's collection by.</summary>
    private static string CollectionOf(Type t) =>
        t.GetCustomAttributesData().SingleOrDefault(a => a.AttributeType == typeof(CollectionAttribute)) is { } named
            ? (string)named.ConstructorArguments[0].Value!
            : t.FullName![(t.FullName!.LastIndexOf('.') + 1)..];
}
