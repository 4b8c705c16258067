using System.Net.NetworkInformation;

namespace Tennis.Engine;

/// <summary>Whether the platform reports a network it could reach a server over.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// The machine's own report: reachable while any network interface other than loopback and tunnels
/// is up. Registered as a world service; a world without one uses this.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public static INetworkReachability For(World world) => world.GetService<INetworkReachability>() ?? new SystemNetworkReachability();

    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up &&
                    n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
            }
            catch (NetworkInformationException ex)
            {
                Log.Warn($"network state unknown: {ex.Message}");
                return false;
            }
        }
    }
}
