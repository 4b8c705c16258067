using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// The holder a window is moved under just before it is destroyed, so it leaves its layer at once
/// while its destruction completes at the end of the frame.
/// </summary>
public sealed class UIRootDestroy : Component
{
    public const string ObjectName = "UIRootDestroy";

    /// <summary>The live holder, or null when none exists (first use, or its scene was unloaded).</summary>
    public static UIRootDestroy? Instance => WorldSlot<UIRootDestroy>.Current is { IsDestroyed: false } live && !live.World.IsShutDown ? live : null;

    /// <summary>The holder of <paramref name="world"/>, creating an object "UIRootDestroy" with it when there is none.</summary>
    public static UIRootDestroy GetInstance(World world)
    {
        if (WorldSlot<UIRootDestroy>.In(world) is { IsDestroyed: false } live && !world.IsShutDown) return live;
        return world.CreateObject<UIRootDestroy>(ObjectName);
    }

    protected override void Awake() => WorldSlot<UIRootDestroy>.Take(World, this);

    protected override void OnDestroy()
    {
        WorldSlot<UIRootDestroy>.Leave(World, this);
    }
}
