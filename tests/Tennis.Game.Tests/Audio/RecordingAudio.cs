using Tennis.Engine;

namespace Tennis.Game.Tests.Audio;

/// <summary>Silent audio that records every clip it is asked to play (by name without extension) and its voice.</summary>
public sealed class RecordingAudio : SilentAudio
{
    public List<string> Played { get; } = new();
    public List<AudioVoice> Started { get; } = new();

    public override AudioVoice? Play(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        var v = base.Play(clip, volume, loop);
        if (v != null)
        {
            Played.Add(clip!.Name.Split('.')[0]);
            Started.Add(v);
        }
        return v;
    }

    // Every started voice stays as it was for the test to read: none is lent out again.
    public override void Release(AudioVoice? voice) { }

    /// <summary>Voices still playing, by clip name.</summary>
    public IEnumerable<string> Sounding => Playing.Select(v => v.Clip.Name.Split('.')[0]);
}
