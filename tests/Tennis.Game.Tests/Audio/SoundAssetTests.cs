/*
 * Checks that a sound file in the assets folder is played in place of the clip made in code. The
 * constructor points the world's asset root at a temporary folder; tests that need a file write it
 * there before they create the sound or music manager, then inspect the clip that started. The
 * grunt numbers are checked from both ends: 1 to 4 each load a clip, and the character table names
 * no others.
 */
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Audio;

/// <summary>Sounds and music come through the asset loader: a sound file under a clip's path wins over the stand-in made in code.</summary>
public sealed class SoundAssetTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly AudioScope _s;

    public SoundAssetTests()
    {
        // With one track the draw can only give Music1, the file the music test places.
        _s = new AudioScope(tuning: new ConstValue { musicBGAmmount = 1 });
        // The root is set while the scope's world is entered, so that it applies to that world.
        using (_s.World.Enter()) PackagedAssets.Root = _assets.Path;
    }

    public void Dispose()
    {
        // The world goes first, while the folder its asset root points to still exists.
        _s.Dispose();
        _assets.Dispose();
    }

    /// <summary>Writes a sound file of <paramref name="samples"/> samples at 16000 per second (a rate no stand-in uses).</summary>
    private void PlaceSoundFile(string relativePath, int samples)
    {
        // A sine wave of half amplitude, simple enough for a test to work out any sample again.
        var clip = new AudioClip("file", Enumerable.Range(0, samples).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), 16000);
        var full = Path.Combine(_assets.Path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, clip.ToWav());
    }

    [Fact]
    public void A_sound_file_under_an_effect_path_replaces_its_stand_in_and_others_keep_theirs()
    {
        PlaceSoundFile("ToBundle/Sounds/button.wav", 1600);
        SoundsManager.Ensure(_s.World);

        SoundsManager.PlayButtonSound();
        SoundsManager.PlayOnShot(null, StandInClips.SwitchScreenSound);

        var (button, other) = (_s.Audio.Started[0].Clip, _s.Audio.Started[1].Clip);
        Assert.Equal((16000, 1600), (button.SampleRate, button.Samples.Length));
        // Sample 100 is 0.5 * sin(5), about -0.479; the tolerance leaves room for rounding in the
        // WAV file.
        Assert.Equal(0.5f * MathF.Sin(100 * 0.05f), button.Samples[100], 0.001f);
        Assert.NotEqual(16000, other.SampleRate);
    }

    [Fact]
    public void A_music_file_under_a_track_path_replaces_its_stand_in()
    {
        // Track paths end in .mp3, yet this .wav is taken: the name has to match, not the
        // extension.
        PlaceSoundFile("ToBundle/Music/Music1.wav", 3200);
        MusicSoundManager.Create(_s.World);

        MusicSoundManager.PlayMusic(false);

        var played = _s.Audio.Started[^1].Clip;
        Assert.Equal((16000, 3200), (played.SampleRate, played.Samples.Length));
        Assert.True(MusicSoundManager.IsPlaying());
    }

    [Fact]
    public void A_file_that_is_no_sound_is_logged_and_nothing_plays()
    {
        var full = Path.Combine(_assets.Path, "ToBundle/Sounds/button.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "not a sound");
        SoundsManager.Ensure(_s.World);
        using var log = Log.Capture();

        SoundsManager.PlayButtonSound();

        Assert.Empty(_s.Audio.Started);
        Assert.True(log.Contains("找不到找个clip:" + StandInClips.ButtonSound, LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_grunt_a_character_can_name_has_a_sound(int gruntID)
    {
        SoundsManager.Ensure(_s.World);
        Assert.NotNull(SoundsManager.Instance!.LoadClip("ToBundle/Sounds/grunt" + gruntID + ".ogg"));
    }
}

/// <summary>The characters' grunt numbers name sounds that exist.</summary>
public sealed class GruntSoundTableTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    [Fact]
    public void Every_character_row_names_a_grunt_from_1_to_4()
    {
        var ids = tables.Store.All<PlayerDefaultInfomation>()!.Select(r => r.gruntID).ToList();
        // Assert.All passes on an empty list, so an empty table has to fail here.
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.InRange(id, 1, 4));
    }
}
