namespace Tennis.Engine;

/// <summary>
/// Whether a run met its purpose. A scene that cannot (nobody to meet, a result the backend refused)
/// records why and ends the run; the program then exits non-zero with that reason.
/// </summary>
public sealed class RunOutcome
{
    /// <summary>The first reason given for a failed run; null while the run has not failed.</summary>
    public string? Failure { get; private set; }

    public static RunOutcome Of(World world) => world.GetOrAddService(() => new RunOutcome());

    /// <summary>Records <paramref name="reason"/> (the first one stays) and ends the run after this frame.</summary>
    public static void Fail(World world, string reason)
    {
        var outcome = Of(world);
        outcome.Failure ??= reason;
        world.GetService<IHost>()?.Quit();
    }
}
