using Raylib_cs;

namespace Tennis.Engine;

/// <summary>Reads a sound file (WAV, OGG Vorbis, MP3, QOA) into a mono clip; no sound device is needed.</summary>
public static class AudioFile
{
    private static readonly object Gate = new();

    /// <summary>The clip in the file's bytes, its kind told by the file name's extension; null (logged) when unreadable.</summary>
    public static unsafe AudioClip? Decode(string fileName, byte[] bytes)
    {
        string ext = Path.GetExtension(fileName).ToLowerInvariant();
        if (ext.Length == 0 || bytes.Length == 0)
        {
            Log.Error($"sound file '{fileName}' has no extension or no data");
            return null;
        }
        lock (Gate)
        {
            Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
            var wave = Raylib.LoadWaveFromMemory(ext, bytes);
            try
            {
                if (!Raylib.IsWaveValid(wave))
                {
                    Log.Error($"sound file '{fileName}' could not be read");
                    return null;
                }
                int channels = (int)wave.Channels;
                int frames = (int)wave.SampleCount; // frames: one sample per channel each
                float* samples = Raylib.LoadWaveSamples(wave);
                try
                {
                    var mono = new float[frames];
                    for (int f = 0; f < frames; f++)
                    {
                        float sum = 0f;
                        for (int c = 0; c < channels; c++) sum += samples[f * channels + c];
                        mono[f] = sum / channels;
                    }
                    return new AudioClip(Path.GetFileName(fileName), mono, (int)wave.SampleRate);
                }
                finally
                {
                    Raylib.UnloadWaveSamples(samples);
                }
            }
            finally
            {
                if (Raylib.IsWaveValid(wave)) Raylib.UnloadWave(wave);
            }
        }
    }
}
