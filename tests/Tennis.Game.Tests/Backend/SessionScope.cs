using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Backend;

/// <summary>
/// A world being run, fresh preference and credential files, build switches with client version
/// "0.9.1", the HTTP component pointed at a game server, and a signed-in user in the session store
/// of that world.
/// </summary>
public sealed class SessionScope : IDisposable
{
    private readonly SettingsScope _settings;
    private readonly World.CurrentScope _entered;

    public SessionScope(UserInformation? user = null, string serverIp = "10.0.0.7", GamePreferences? switches = null)
    {
        Host = new HeadlessHost(new World(new SeededRandom(11)));
        _settings = new SettingsScope(switches ?? new GamePreferences { ClientVersion = "0.9.1" }, Host.World);
        World.SetService(_settings.Folder);
        _entered = World.Enter();
        Manager = HttpManager.Ensure(World);
        ChooseServer(serverIp);
        Store.userInfo = user;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HttpManager Manager { get; }
    public DataFolder Folder => _settings.Folder;
    public FilePreferenceStore Preferences => _settings.Store;
    public GlobalUserInfo Store => GlobalUserInfo.Instance;

    public void ChooseServer(string ip) => Manager.SetDomain(new ServeDomainInformation { ServeName = ip, Ip = ip, Httpport = "1", ServeID = 1 });

    /// <summary>Opens the preference and credential files again, as the next run would.</summary>
    public void Reopen() => _settings.Reopen();

    public void Dispose()
    {
        _entered.Dispose();
        World.Shutdown();
        _settings.Dispose();
    }
}
