namespace Tennis.Engine;

/// <summary>
/// Whether a run met its purpose. A scene that cannot (nobody to meet, a result the backend refused)
/// records why and ends the run; a scene with a goal names it when it starts and marks it reached, so a
/// run that ends first (its frames ran out) fails too. The program then exits non-zero with the reason.
/// </summary>
public sealed class RunOutcome
{
    private string? _failure;
    private string? _goal;
    private bool _reached;

    /// <summary>Why the run failed; null while it has not (or its goal is reached).</summary>
    public string? Failure => _failure ?? (_goal != null && !_reached ? "the run ended before " + _goal : null);

    public static RunOutcome Of(World world) => world.GetOrAddService(() => new RunOutcome());

    /// <summary>Records <paramref name="reason"/> (the first one stays) and ends the run after this frame.</summary>
    public static void Fail(World world, string reason)
    {
        var outcome = Of(world);
        outcome._failure ??= reason;
        world.GetService<IHost>()?.Quit();
    }

    /// <summary>Names what the run is for ("the shop was ready"); until <see cref="Reach"/> the run counts as failed.</summary>
    public static void Expect(World world, string goal)
    {
        var outcome = Of(world);
        outcome._goal = goal;
        outcome._reached = false;
    }

    /// <summary>The goal named by <see cref="Expect"/> is met.</summary>
    public static void Reach(World world) => Of(world)._reached = true;
}
