using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// What the scene switcher asks of the court, the practice controller and the match manager once a
/// court scene is loaded. The match and practice code registers an implementation as a world service;
/// until then <see cref="MatchSceneHooks.Unavailable"/> logs each call.
/// </summary>
public interface IMatchSceneHooks
{
    /// <summary>Deactivates the court object of the loaded scene.</summary>
    void DeactivateCourt();

    /// <summary>Starts the practice controller (once) and releases the bundles, keeping loaded objects.</summary>
    void LoadPracticeResource(bool isTutorial);

    /// <summary>Whether the match is played on an AR-placed court.</summary>
    bool CheckIsARMatch();

    /// <summary>Starts the AR court placement; <paramref name="onPlaced"/> runs once the court is placed.</summary>
    void PlaceCourtByAR(Action onPlaced);

    /// <summary>Hands the match set-up to the match manager.</summary>
    void LoadMatchResource(MatchSettleResult settle, IReadOnlyList<object> listRedInfo, IReadOnlyList<object> listBlueInfo);
}

public static class MatchSceneHooks
{
    public static IMatchSceneHooks For(World world) => world.GetService<IMatchSceneHooks>() ?? Unavailable;

    /// <summary>Stands in while no match code is registered: logs every call; no AR.</summary>
    public static readonly IMatchSceneHooks Unavailable = new LogOnly();

    private sealed class LogOnly : IMatchSceneHooks
    {
        public void DeactivateCourt() => Log.Warn("no court in this scene to deactivate");
        public void LoadPracticeResource(bool isTutorial) => Log.Warn($"no practice controller (tutorial {isTutorial})");
        public bool CheckIsARMatch() => false;
        public void PlaceCourtByAR(Action onPlaced) => Log.Warn("AR court placement is not available on this platform");
        public void LoadMatchResource(MatchSettleResult settle, IReadOnlyList<object> listRedInfo, IReadOnlyList<object> listBlueInfo) =>
            Log.Warn($"no match manager for court {settle.SceneID} ({listRedInfo.Count} red, {listBlueInfo.Count} blue)");
    }
}
