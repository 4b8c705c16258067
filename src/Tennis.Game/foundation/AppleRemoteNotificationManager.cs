using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>Placeholder for remote notifications; there are none on this platform.</summary>
public sealed class AppleRemoteNotificationManager : Component
{
}
