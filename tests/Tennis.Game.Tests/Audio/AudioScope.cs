using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Audio;

/// <summary>A headless world with recording audio, fresh settings files and the given build switches and tuning values.</summary>
public sealed class AudioScope : IDisposable
{
    public AudioScope(GamePreferences? switches = null, ConstValue? tuning = null)
    {
        _tuning = tuning ?? new ConstValue();
        Host = NewHost();
        Settings = new SettingsScope(switches, World);
        ConstValue.UseInstance(_tuning);
    }

    private readonly ConstValue _tuning;

    public SettingsScope Settings { get; }
    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public RecordingAudio Audio => (RecordingAudio)World.Audio;

    private static HeadlessHost NewHost(ulong seed = 1)
    {
        var host = new HeadlessHost(new World(new SeededRandom(seed)), 1f / 60f);
        host.World.Audio = new RecordingAudio();
        return host;
    }

    /// <summary>Ends this run and starts the next one: a new world on the same settings files, read afresh.</summary>
    public void Restart(ulong seed)
    {
        World.Shutdown();
        Host = NewHost(seed);
        Settings.Reopen(World);
        ConstValue.UseInstance(_tuning);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        World.Shutdown();
        Settings.Dispose();
    }
}
