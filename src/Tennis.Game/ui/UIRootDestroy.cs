using Tennis.Engine;

namespace Tennis.Game.Ui;

/// <summary>
/// The holder a window is moved under just before it is destroyed, so it leaves its layer at once
/// while its destruction completes at the end of the frame.
/// </summary>
public sealed class UIRootDestroy : Component
{
    public const string ObjectName = "UIRootDestroy";

    private static UIRootDestroy? instance;

    /// <summary>The live holder, or null when none exists (first use, or its scene was unloaded).</summary>
    public static UIRootDestroy? Instance => instance is { IsDestroyed: false } live && !live.World.IsShutDown ? live : null;

    /// <summary>The holder of <paramref name="world"/>, creating an object "UIRootDestroy" with it when there is none.</summary>
    public static UIRootDestroy GetInstance(World world)
    {
        if (Instance is { } live && live.World == world) return live;
        return world.CreateObject<UIRootDestroy>(ObjectName);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
