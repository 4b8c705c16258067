using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

/// <summary>Binds the settings to fresh preference and credential files in a temp data folder, with given build switches.</summary>
public sealed class SettingsScope : IDisposable
{
    private readonly TempFolder _dir = new();

    public SettingsScope(GamePreferences? switches = null)
    {
        Folder = new DataFolder(_dir.Path);
        GamePreferences.UseInstance(switches ?? new GamePreferences());
        Reopen();
    }

    public DataFolder Folder { get; }
    public FilePreferenceStore Store { get; private set; } = null!;

    /// <summary>Opens the files again, as the next run of the game would.</summary>
    public void Reopen()
    {
        GameSettings.Open(Folder);
        Store = (FilePreferenceStore)GameSettings.Preferences;
    }

    public void Dispose()
    {
        GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
        GamePreferences.UseInstance(null);
        _dir.Dispose();
    }
}
