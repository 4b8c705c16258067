using Tennis.Engine;
using Tennis.Game.Match.Court;

namespace Tennis.Game.Tests.Audio;

public sealed class SoundEffectTests : IDisposable
{
    private readonly AudioScope _s = new();
    private readonly SoundsManager _sounds;

    public SoundEffectTests() => _sounds = SoundsManager.Ensure(_s.World);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_sound_setting_is_read_at_every_play_and_clips_load_also_while_sounds_are_off()
    {
        GameSettings.IsOpenSounds = false;
        SoundsManager.PlayButtonSound();
        Assert.Empty(_s.Audio.Played);
        // The clip was loaded and cached although nothing played: the setting stops the sound, not
        // the loading.
        Assert.True(_sounds.dicAudioClip.ContainsKey(StandInClips.ButtonSound));

        GameSettings.IsOpenSounds = true;
        SoundsManager.PlayButtonSound();
        SoundsManager.PlayButtonSound();
        Assert.Equal(new[] { "button", "button" }, _s.Audio.Played);
        // The second press sounds on top of the first instead of cutting it off.
        Assert.Equal(2, _s.Audio.Sounding.Count());
        Assert.Same(_sounds.SceneObject.GetComponent<AudioSource>(), _sounds.GetComponent<AudioSource>());
        Assert.Equal("SoundsManager", _sounds.SceneObject.Name);
    }

    [Fact]
    public void A_missing_clip_is_logged_not_cached_and_tried_again_next_time()
    {
        const string path = "ToBundle/Sounds/later.ogg";
        using var log = Log.Capture();
        SoundsManager.PlayOnShot(null, path, 1f);
        Assert.True(log.Contains("找不到找个clip:" + path, LogLevel.Error));
        // A cached miss would keep the path silent for good; because none is kept, the clip
        // registered below is found at the next play.
        Assert.False(_sounds.dicAudioClip.ContainsKey(path));
        Assert.Empty(_s.Audio.Played);

        _s.World.Clips.Register(path, ClipSynth.Tone("later", 440f, 0.1f));
        SoundsManager.PlayOnShot(null, path, 1f);
        Assert.Equal(new[] { "later" }, _s.Audio.Played);
    }

    [Fact]
    public void A_missing_step_sound_is_looked_for_once_until_a_clip_comes_and_its_plays_allocate_nothing()
    {
        string path = MatchPlayerController.StepSound(3);
        var player = _s.World.CreateObject("Player");
        using var log = Log.Capture();
        // Two plays before measuring take the one-time costs: the log line, the player's audio
        // source and the path text.
        SoundsManager.PlayOnShot(player, path, 1f);
        SoundsManager.PlayOnShot(player, path, 1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // StepSound is called inside the loop on purpose: asking for the path must not build a new
        // string either.
        for (int i = 0; i < 50; i++) SoundsManager.PlayOnShot(player, MatchPlayerController.StepSound(3), 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // 52 plays have missed by now, yet the message was logged once.
        Assert.Single(log.Lines, l => l.Message == "找不到找个clip:" + path);
        Assert.Empty(_s.Audio.Played);

        // A clip registered later is found at the next play.
        _s.World.Clips.Register(path, ClipSynth.Tone("step3", 300f, 0.05f));
        SoundsManager.PlayOnShot(player, path, 1f);
        Assert.Equal(new[] { "step3" }, _s.Audio.Played);
    }

    [Fact]
    public void A_sound_plays_on_its_target_at_the_volume_scale_and_a_held_clip_plays_the_same_way()
    {
        var player = _s.World.CreateObject("Player");
        SoundsManager.PlayOnShot(player, "ToBundle/Sounds/Tennis_Hit_1.ogg", 0.5f);
        // This overload takes a clip in hand rather than a path, so no lookup is involved.
        SoundsManager.PlayOnShot(player, ClipSynth.Cheer("applause"), 0.8f);
        Assert.NotNull(player.GetComponent<AudioSource>());
        Assert.Equal(new[] { "Tennis_Hit_1", "applause" }, _s.Audio.Played);
        // Compared without a tolerance: the scale has to reach the voice unchanged.
        Assert.Equal(new[] { 0.5f, 0.8f }, _s.Audio.Started.Select(v => v.Volume));
        Assert.All(_s.Audio.Started, v => Assert.False(v.Loop));
    }

    [Fact]
    public void A_delayed_sound_plays_after_its_delay_of_game_time()
    {
        SoundsManager.PlayOnShotDelay(null, "ToBundle/Sounds/drinking1.ogg", 1f, 0.6f);
        // The delay is 0.6 seconds: nothing may sound at 0.5, and the sound must have started by
        // 0.7.
        _s.StepSeconds(0.5f);
        Assert.Empty(_s.Audio.Played);
        _s.StepSeconds(0.2f);
        Assert.Equal(new[] { "drinking1" }, _s.Audio.Played);
    }

    [Fact]
    public void A_rest_breaks_delayed_drink_sounds_allocate_nothing_once_heard()
    {
        // RecordingAudio would spoil the measurement, since its lists grow with each sound and it
        // never takes a voice back for reuse. Plain silent audio does neither.
        var audio = new SilentAudio();
        _s.World.Audio = audio;
        var drinker = _s.World.CreateObject("Drinker");
        bool sounding = false;
        void Drink()
        {
            SoundsManager.PlayOnShotDelay(drinker, ElementChair.DrinkBigSound, 1f, 0.6f);
            SoundsManager.PlayOnShotDelay(drinker, ElementChair.DrinkSmallSound, 1f, 0.6f);
            SoundsManager.PlayOnShotDelay(drinker, ElementChair.StaminaSound, 1f, 0.8f);
            _s.StepSeconds(0.7f);
            // At 0.7 seconds both drink sounds (delay 0.6) are playing and the stamina sound (0.8)
            // is not, hence two. The result is kept in a flag and asserted later, outside the
            // measured code.
            sounding = audio.Playing.Count == 2;
            // Long enough for all three sounds to end, so the next round starts in silence with
            // its voices free again.
            _s.StepSeconds(2f);
        }
        // Two rounds load the clips and create what can be reused; only after them is zero
        // allocation expected.
        Drink();
        Drink();
        Assert.Equal(0, AllocationCount.Of(Drink));
        Assert.True(sounding, "the two drink sounds were not playing between their delay and the stamina sound's");
        Assert.Empty(audio.Playing);
    }

    [Fact]
    public void The_charge_sound_loops_until_stopped_also_when_sounds_were_switched_off_meanwhile()
    {
        var player = _s.World.CreateObject("Player");
        SoundsManager.PlayShotLoop(player, StandInClips.ChargePowerSound, 0.3f);
        var voice = Assert.Single(_s.Audio.Started);
        Assert.True(voice.Loop);
        Assert.Equal(0.3f, voice.Volume, 3);
        // Four lengths of the clip: a voice that did not loop would have ended long before.
        _s.StepSeconds(voice.Clip.Length * 4f);
        Assert.True(voice.IsPlaying);

        // Starting it again replaces the loop rather than adding one.
        SoundsManager.PlayShotLoop(player, StandInClips.ChargePowerSound, 0.3f);
        // Playing is counted here, not Started, which also holds the loop that was replaced.
        Assert.Single(_s.Audio.Playing);

        GameSettings.IsOpenSounds = false;
        // Stopping must not depend on the sound setting, or a loop started before the switch would
        // go on without end.
        SoundsManager.StopShotLoop(player);
        Assert.Empty(_s.Audio.Playing);
        Assert.False(player.GetComponent<AudioSource>()!.Loop);
    }

    [Fact]
    public void With_sounds_off_the_charge_sound_does_not_start()
    {
        GameSettings.IsOpenSounds = false;
        SoundsManager.PlayShotLoop(null, StandInClips.ChargePowerSound, 0.3f);
        Assert.Empty(_s.Audio.Played);
    }

    [Fact]
    public void A_destroyed_sound_source_stops_what_it_plays()
    {
        var player = _s.World.CreateObject("Player");
        SoundsManager.PlayShotLoop(player, StandInClips.ChargePowerSound, 1f);
        SoundsManager.PlayOnShot(player, "ToBundle/Sounds/clap1.ogg", 1f);
        // One loop and one single sound on the same object; destroying it has to end both.
        Assert.Equal(2, _s.Audio.Playing.Count);
        _s.World.Destroy(player);
        Assert.Empty(_s.Audio.Playing);
    }

    [Fact]
    public void Every_stand_in_clip_is_short_distinct_and_in_range()
    {
        StandInClips.Register(_s.World);
        // Commentary clips lie under the same folder but are left out, as the limits below are
        // meant for effects.
        var effects = _s.World.Clips.Paths.Where(p => p.StartsWith("ToBundle/Sounds/", StringComparison.Ordinal) && !p.Contains("/Commentary/")).ToList();
        // Without a minimum, the checks below would pass on an empty list.
        Assert.True(effects.Count >= 40);
        var fingerprints = new HashSet<string>();
        foreach (var path in effects)
        {
            var clip = _s.World.Clips.Get(path)!;
            Assert.InRange(clip.Length, 0.02f, 2f);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(clip.Samples.Max(Math.Abs) > 0.05f, path + " is nearly silent");
            // A rough fingerprint: the number of samples and the sum of their absolute values to
            // one decimal, so 800 samples adding up to 123.46 give "800:123.5". The invariant
            // culture keeps the text the same on each machine.
            fingerprints.Add(clip.Samples.Length + ":" + clip.Samples.Sum(Math.Abs).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }
        // A few paths share a sound on purpose (a net touch and a bounce); nearly all differ.
        Assert.True(fingerprints.Count >= effects.Count - 3, $"{fingerprints.Count} different sounds for {effects.Count} paths");
    }

    [Fact]
    public void Worlds_that_share_assets_make_each_stand_in_sound_once_and_a_world_alone_makes_its_own()
    {
        var shared = new SharedAssets();
        var first = new World();
        var second = new World();
        first.SetService(shared);
        second.SetService(shared);
        // The first two worlds carry the shared service; the scope's world has none and stands for
        // a world alone.
        foreach (var w in new[] { first, second, _s.World }) StandInClips.Register(w);
        const string Bounce = "ToBundle/Sounds/Tennis_Ball Bounce1.ogg";

        var clip = first.Clips.Get(Bounce)!;
        Assert.Same(clip, second.Clips.Get(Bounce));
        Assert.Equal(1, shared.Count);
        var own = _s.World.Clips.Get(Bounce)!;
        Assert.NotSame(clip, own);
        Assert.Equal(own.Samples, clip.Samples);
    }
}
