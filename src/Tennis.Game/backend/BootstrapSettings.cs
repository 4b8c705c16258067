using System.Net;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>
/// The configured bootstrap servers of the version request: read from the packaged
/// "config/Bootstrap.json" and copied into <see cref="HttpManager"/> when the first scene is built.
/// The app may replace them (another server, or the local backend's port) before the launcher runs.
/// </summary>
public sealed class BootstrapSettings
{
    public const string AssetFile = "config/Bootstrap.json";

    /// <summary>The bootstrap addresses (host texts), tried in order.</summary>
    public List<string> str_versionRequestDomain = new() { "127.0.0.1" };

    public bool isHttps;
    public string strHttpPort = "8080";
    public string strHttpsPort = "443";

    public static BootstrapSettings Load() => SettingsAssetReader.Load<BootstrapSettings>(AssetFile);

    /// <summary>True when every address is the loopback host: the local backend serves them.</summary>
    public bool IsLoopbackOnly =>
        str_versionRequestDomain.Count > 0 && str_versionRequestDomain.All(IsLoopback);

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public void ApplyTo(HttpManager manager)
    {
        manager.str_versionRequestDomain = new List<string>(str_versionRequestDomain);
        manager.isHttps = isHttps;
        manager.strHttpPort = strHttpPort;
        manager.strHttpsPort = strHttpsPort;
    }
}
