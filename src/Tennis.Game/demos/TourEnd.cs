using Tennis.Engine;

namespace Tennis.Game.Demos;

/// <summary>How a tour ends once its stage is held: a few frames show the still stage, then the run quits (a window's screenshot takes the next frame).</summary>
public static class TourEnd
{
    /// <summary>Frames drawn of the held stage before the run ends.</summary>
    public const int HeldFrames = 30;

    /// <summary>A tour starts: its run fails unless it comes to hold its stage.</summary>
    public static void Begin(World world) => RunOutcome.Expect(world, "the tour held its stage");

    /// <summary>Counts one more held frame in <paramref name="held"/> and quits the host at the last.</summary>
    public static void CountHeldFrame(World world, ref int held)
    {
        if (held == 0) RunOutcome.Reach(world);
        if (++held == HeldFrames) world.GetService<IHost>()?.Quit();
    }
}
