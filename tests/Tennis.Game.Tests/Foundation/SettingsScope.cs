using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>
/// Binds the settings of a world (its own unless one is given) to fresh preference and credential files
/// in a temp data folder, with given build switches.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly GamePreferences _switches;

    public SettingsScope(GamePreferences? switches = null, World? world = null)
    {
        Folder = new DataFolder(_dir.Path);
        _switches = switches ?? new GamePreferences();
        World = world ?? new World();
        Reopen();
    }

    public DataFolder Folder { get; }
    public World World { get; private set; }
    public FilePreferenceStore Store { get; private set; } = null!;

    /// <summary>Opens the files again, as the next run of the game would.</summary>
    public void Reopen()
    {
        using var _ = World.Enter();
        GamePreferences.UseInstance(_switches);
        GameSettings.Open(Folder);
        Store = (FilePreferenceStore)GameSettings.Preferences;
    }

    /// <summary>Opens the files again in the next run's world.</summary>
    public void Reopen(World next)
    {
        World = next;
        Reopen();
    }

    public void Dispose() => _dir.Dispose();
}
