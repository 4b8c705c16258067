using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// How the cup and the career start their matches: the same descriptor builder and scene load as an
/// exhibition match, so the match core, the settlement and the match-end window treat them alike.
/// </summary>
public static class MatchStart
{
    public static MatchSettleResult Descriptor(IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue, MatchTypeOffline type, IRandomSource random) =>
        GameTool.InitResultPlayerInfo(
            red.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(),
            blue.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(), type, GlobalUserInfo.Instance.UserId, random);

    public static void Load(World world, MatchSettleResult descriptor, IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue) =>
        SceneSwitchManager.Ensure(world).LoadMatchScene(descriptor, red, blue, null);
}

/// <summary>
/// What a settled cup or career match changes on this device: the session's cup moves to its next
/// round with the round's scores, and the career file takes the fight's stars.
/// </summary>
public static class ModeResults
{
    /// <summary>The data folder the career file lives in: the world's, else the app's writable folder.</summary>
    public static DataFolder Folder(World world) => world.GetService<DataFolder>() ?? new DataFolder(CommonTool.WritableDataRoot ?? AppContext.BaseDirectory);

    /// <summary>Applies a settlement reply of a cup or career match; other matches change nothing here.</summary>
    public static void Apply(World world, MatchResultResponse reply)
    {
        var info = reply.MatchInfo;
        if (info == null || info.IsOnlineGame) return;
        string param = reply.ParamBase64ForMatch is { Length: > 0 } echoed ? echoed : info.ParamBase64ForMatch;
        switch (info.MatchTypeOffline)
        {
            case MatchTypeOffline.CupMatch:
                if (GlobalUserInfo.Instance.currentCupMatchInfo is { } cup) GameTool.AdvanceCup(cup, param);
                else Log.Warn("cup result without a cup in the session");
                break;
            case MatchTypeOffline.CareerMatch:
                LastCareerStars.Of(world).Stars = GameTool.ApplyCareerResultToFile(Folder(world), GlobalUserInfo.Instance.UserId, param);
                break;
        }
    }
}

/// <summary>The stars of the world's last settled career fight (the match-end's star count).</summary>
public sealed class LastCareerStars
{
    public int? Stars { get; set; }

    public static LastCareerStars Of(World world) => world.GetOrAddService(() => new LastCareerStars());
}
