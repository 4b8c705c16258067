/*
 * Steps a headless host by hand to check how long key edges, typed text and audio voices last,
 * then checks synthesized clips and their lookup by path. Input is set between steps, and a
 * component's Update records what the next frames see of it. Voices are started the same way and
 * run on by the host's fixed step, so expected frames and lengths follow from the step counts
 * alone.
 */
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

public class InputAndAudioTests
{
    private sealed class KeyWatcher : Component
    {
        public List<string> Seen = new();
        /// <summary>
        /// The order of these checks is the order of entries within a frame, which the test
        /// compares as one list.
        /// </summary>
        protected internal override void Update()
        {
            if (World.Input.GetKeyDown(Key.Space)) Seen.Add($"down{Time.FrameCount}");
            if (World.Input.GetKey(Key.Space)) Seen.Add($"held{Time.FrameCount}");
            if (World.Input.GetKeyUp(Key.Space)) Seen.Add($"up{Time.FrameCount}");
            if (World.Input.TypedText.Length > 0) Seen.Add($"typed:{World.Input.TypedText}");
        }
    }

    [Fact]
    public void Key_edges_last_exactly_one_frame()
    {
        var host = new HeadlessHost();
        var w = host.World.CreateObject("w").AddComponent<KeyWatcher>();
        host.Step();
        host.Input.PressKey(Key.Space);
        host.Input.Type("ab");
        // Frame 1 has passed, so the press shows as down and held in frame 2 and as held alone in
        // frame 3.
        host.Step(2);
        host.Input.ReleaseKey(Key.Space);
        host.Step(2);
        Assert.Equal(new[] { "down2", "held2", "typed:ab", "held3", "up4" }, w.Seen);
    }

    [Fact]
    public void Silent_audio_keeps_voices_for_their_length_and_loops_until_stopped()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var audio = (SilentAudio)host.World.Audio;
        Assert.False(audio.IsAvailable);
        var clip = ClipSynth.Tone("t", 440f, 0.35f);
        var once = audio.Play(clip, 0.8f);
        var loop = audio.Play(clip, 0.5f, loop: true);
        // Three steps of 0.1 s reach 0.3 s, short of the clip's 0.35 s; the fourth passes it.
        host.Step(3);
        Assert.True(once!.IsPlaying);
        host.Step(1);
        Assert.False(once.IsPlaying);
        host.Step(20);
        Assert.True(loop!.IsPlaying);
        audio.Stop(loop);
        Assert.Empty(audio.Playing);
        Assert.Null(audio.Play(null));
    }

    [Fact]
    public void Synthesized_clips_are_valid_wav_files()
    {
        var clip = ClipSynth.Hit("hit");
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then two bytes for each sample.
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
        Assert.True(clip.Samples.Max() > 0.1f);
    }
}

public class ClipPathTests
{
    [Fact]
    public void Clips_play_by_asset_path_with_or_without_extension_and_a_missing_one_logs()
    {
        var world = new World();
        int made = 0;
        world.Clips.Register("ToBundle/Sounds/button.ogg", () => { made++; return ClipSynth.Click("button"); });
        Assert.NotNull(world.PlaySound("ToBundle/Sounds/button.ogg", 0.5f));
        Assert.NotNull(world.PlaySound("ToBundle/Sounds/button"));
        Assert.Equal(1, made); // made once, on first use
        // Capture starts before the failing call, so that its error is caught.
        using var log = Log.Capture();
        Assert.Null(world.PlaySound("ToBundle/Sounds/none.ogg"));
        Assert.True(log.Contains("none", LogLevel.Error));
    }
}
