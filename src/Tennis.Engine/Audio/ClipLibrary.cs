namespace Tennis.Engine;

/// <summary>Audio clips by asset path; clips made in code are registered here under the paths the game asks for.</summary>
public sealed class ClipLibrary : AssetLibrary<AudioClip>
{
    public ClipLibrary() : base("audio clip") { }
}
