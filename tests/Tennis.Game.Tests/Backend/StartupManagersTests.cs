/*
 * Launches the game against a local backend, waits for the sign-in window, and then checks that
 * the menu music is playing and that the atlas manager answers.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>What the first scene leaves running once start-up reached the sign-in window.</summary>
public class StartupManagersTests
{
    [Fact]
    public void After_start_up_the_menu_music_plays_and_the_atlas_cache_serves()
    {
        using var h = BackendHarness.Start();
        LaunchObjectTests.Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => h.Windows.IsOpen(LaunchObject.LoginWindowKey)));
        h.PumpFor(0.2);

        var music = h.World.FindComponent<MusicSoundManager>();
        Assert.NotNull(music);
        Assert.True(MusicSoundManager.IsPlaying());
        Assert.False(music.isStopMusic);
        Assert.StartsWith("Music", music.audioSourceMusic.Clip!.Name, StringComparison.Ordinal);
        Assert.Equal(MusicSoundManager.MusicVolume, music.audioSourceMusic.Volume);

        Assert.NotNull(h.World.FindComponent<AtlasManager>());
        // Null here must mean that the atlas does not exist; the log check below rules out the
        // other cause, a missing AtlasManager.
        Assert.Null(AtlasManager.GetAtlas("ToBundle/Atlas/NoSuchAtlas.spriteatlas"));
        Assert.False(h.Log.Contains("no AtlasManager", LogLevel.Error));
        Assert.False(h.Log.Contains("no music player", LogLevel.Error));
    }
}
