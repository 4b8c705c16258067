using System.ComponentModel;
using System.Diagnostics;

namespace Tennis.Engine;

/// <summary>Opens a web address outside the game (the desktop's browser).</summary>
public interface IAddressOpener
{
    /// <summary>True when the opener was started with the address; false when it cannot be opened here.</summary>
    bool Open(string address);
}

/// <summary>
/// The desktop's opener: runs <c>xdg-open</c> (or the given command) with the address as its one
/// argument, never through a shell, so the address cannot change what runs. Only absolute http and
/// https addresses are opened; anything else is refused with a log line.
/// </summary>
public sealed class SystemOpener(string command = SystemOpener.DefaultCommand) : IAddressOpener
{
    public const string DefaultCommand = "xdg-open";

    public string Command { get; } = command;

    /// <summary>The opener registered in a world, else the desktop's.</summary>
    public static IAddressOpener For(World world) => world.GetService<IAddressOpener>() ?? new SystemOpener();

    /// <summary>The address as it is handed over: an absolute http or https address, else null.</summary>
    public static string? CheckAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string address)
    {
        var checkedAddress = CheckAddress(address);
        if (checkedAddress == null)
        {
            Log.Warn($"not opened: '{address}' is not a web address");
            return false;
        }
        var start = new ProcessStartInfo(Command) { UseShellExecute = false };
        start.ArgumentList.Add(checkedAddress);
        try
        {
            // Not waited for: the opener hands the address to the browser and exits on its own.
            using var process = Process.Start(start);
            if (process == null) return false;
            Log.Info($"opened {checkedAddress} with {Command}");
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"cannot run {Command} to open {checkedAddress}: {ex.Message}");
            return false;
        }
    }
}
