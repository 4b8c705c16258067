using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Online;

/// <summary>
/// Where the room services are and who the game is to them: configuration of the build, read once per
/// world from the packaged settings file. The second room-and-battle service's secret key lives only
/// here (and in the hub's own settings); it is never written to a log, a window or a stored file.
/// </summary>
public sealed class OnlineServiceSettings
{
    public const string AssetFile = "config/OnlineServices.json";

    /// <summary>The settings of the world being run (loaded on first use).</summary>
    public static OnlineServiceSettings Instance => World.Current?.GetOrAddService(Load) ?? Load();

    public static OnlineServiceSettings Load() => SettingsAssetReader.Load<OnlineServiceSettings>(AssetFile);

    /// <summary>Application id and version the realtime room service is given by default.</summary>
    public string RealtimeAppId = "";
    public string RealtimeAppVersion = "";

    /// <summary>The name server and application id of the China cluster (used with the simplified-Chinese interface or the build switch).</summary>
    public string RealtimeChinaNameServer = "";
    public string RealtimeChinaAppId = "";
    public string RealtimeChinaAppVersion = "ChinaAppVersion";

    /// <summary>The second room-and-battle service: its game id, its secret key and its endpoint (empty: the hub of the game server).</summary>
    public string BattleGameId = "";
    public string BattleSecretKey = "";
    public string BattleEndpoint = "";

    public override string ToString() => $"realtime app '{RealtimeAppId}', battle game '{BattleGameId}' (key {(BattleSecretKey.Length == 0 ? "not set" : "set")})";
}
