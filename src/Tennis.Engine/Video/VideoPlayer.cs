namespace Tennis.Engine;

/// <summary>
/// A clip the video player can play. This engine decodes no video files: a clip is anything that can
/// draw the frame at a given time into its picture (for example a small scene filmed by a camera that
/// renders into the picture).
/// </summary>
public interface IVideoClip : IDisposable
{
    /// <summary>Length of one pass, seconds.</summary>
    float Length { get; }

    /// <summary>The picture the clip draws into.</summary>
    RenderTexture Picture { get; }

    /// <summary>Shows the frame at <paramref name="time"/> seconds from the start.</summary>
    void ShowFrame(float time);
}

/// <summary>Where the clips of a world come from: openers registered by path prefix, the longest prefix first.</summary>
public sealed class VideoClipLibrary
{
    private readonly List<(string Prefix, Func<World, string, IVideoClip?> Open)> _openers = new();

    public static VideoClipLibrary Of(World world) => world.GetOrAddService(() => new VideoClipLibrary());

    /// <summary>Clips whose path starts with <paramref name="prefix"/> are opened by <paramref name="open"/> (a later one for the same prefix replaces it).</summary>
    public void Register(string prefix, Func<World, string, IVideoClip?> open)
    {
        _openers.RemoveAll(o => o.Prefix == prefix);
        _openers.Add((prefix, open));
        _openers.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>The clip at a path, or null (logged) when no opener knows it.</summary>
    public IVideoClip? Open(World world, string path)
    {
        foreach (var (prefix, open) in _openers)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return open(world, path);
        Log.Warn("no video clip at " + path);
        return null;
    }
}

/// <summary>
/// Plays a clip of the world's <see cref="VideoClipLibrary"/> into its picture on real time, looping
/// by default. The picture is null until a clip is open.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoClip? _clip;
    private string _url = "";

    /// <summary>The clip's path; setting another one closes the open clip.</summary>
    public string url
    {
        get => _url;
        set
        {
            if (value == _url) return;
            _url = value ?? "";
            Close();
        }
    }

    public bool isLooping { get; set; } = true;
    public bool isPlaying { get; private set; }
    public double time { get; private set; }

    /// <summary>The picture of the open clip.</summary>
    public RenderTexture? texture => _clip?.Picture;

    public IVideoClip? Clip => _clip;

    /// <summary>Opens the clip when needed and plays it from where it stands.</summary>
    public void Play()
    {
        if (_clip == null && _url.Length > 0)
        {
            _clip = VideoClipLibrary.Of(World).Open(World, _url);
            time = 0;
        }
        isPlaying = _clip != null;
        _clip?.ShowFrame((float)time);
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    protected internal override void Update()
    {
        if (!isPlaying || _clip == null) return;
        time += World.Time.UnscaledDeltaTime;
        if (time > _clip.Length)
        {
            if (isLooping && _clip.Length > 0) time %= _clip.Length;
            else
            {
                time = _clip.Length;
                isPlaying = false;
            }
        }
        _clip.ShowFrame((float)time);
    }

    private void Close()
    {
        _clip?.Dispose();
        _clip = null;
        isPlaying = false;
        time = 0;
    }

    protected internal override void OnDestroy() => Close();
}
