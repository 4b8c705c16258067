using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tennis.Smoke.Tests.LongestFirst", "Tennis.Smoke.Tests")]

namespace Tennis.Smoke.Tests;

/// <summary>
/// Starts the longest test collections first. The runner runs a few collections at a time and starts the
/// next in this order whenever one ends, so a long collection started late would run on alone at the end
/// while the other slots stand idle. The short ones follow in a fixed order and fill the slots.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string ClassCollection = "Test collection for ";

    /// <summary>
    /// Run times in seconds of the collections that take longest, by collection name or, for a class that is
    /// a collection of its own, by class name (a nested class as Outer+Inner). Measured in one run on a busy
    /// machine: only their order counts. The rest take less and keep a fixed order behind these.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, int> Seconds = new Dictionary<string, int>
    {
        ["online windows"] = 1546,
        ["OnlineMatchSmokeTests"] = 234,
        ["RosterSmokeTests"] = 207,
        ["MenuSmokeTests"] = 204,
        ["PracticeTourSmokeTests+Replay"] = 202,
        ["MatchHumanSmokeTests"] = 198,
        ["LadderSmokeTests"] = 165,
        ["ModesTourSmokeTests"] = 157,
        ["EconomySmokeTests"] = 140,
        ["StartupFaultsSmokeTests"] = 128,
        ["TutorialTourSmokeTests+Guided"] = 126,
        ["TutorialTourSmokeTests"] = 114,
        [InProcessAppWorlds.Name] = 127,
        ["MatchHumanSmokeTests+MidRally"] = 87,
        ["MatchSceneSmokeTests"] = 82,
        ["ModesTourSmokeTests+Rest"] = 79,
    };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderByDescending(c => Seconds.GetValueOrDefault(Name(c)))
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    /// <summary>The collection's name, or the short name of its class when the class is a collection of its own.</summary>
    internal static string Name(ITestCollection collection)
    {
        string name = collection.DisplayName;
        return name.StartsWith(ClassCollection, StringComparison.Ordinal) ? name[(name.LastIndexOf('.') + 1)..] : name;
    }
}
