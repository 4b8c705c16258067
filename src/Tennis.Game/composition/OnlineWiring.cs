using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Online;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Composition;

/// <summary>The roster rules the online lobby uses, from the roster helpers.</summary>
public sealed class OnlineRoster : IOnlineRoster
{
    public PlayerInfoScriptable? MatchPlayer(CurrentPlayerInfoOnServe record) => Progression.GameTool.GetPlayerInfoOnServe(record);

    public string AbilityBadge(CurrentPlayerInfoOnServe? record) =>
        Progression.GameTool.GetPlayerAbilityLevelSprite(record == null ? 1 : Progression.GameTool.GetPlayerAbilityLevel(record));

    public CurrentPlayerInfoOnServe? MakeUpOpponent(CurrentPlayerInfoOnServe mine, IRandomSource random)
    {
        int count = ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        return count == 0 ? null : Progression.GameTool.GetRandomPlayer(random.Range(0, count), mine, random);
    }
}

/// <summary>Wires online play into a world: the lobby windows and the roster rules they use.</summary>
public static class OnlineWiring
{
    public static void Wire(World world)
    {
        UI_OnlineQuick.RegisterTemplate(world);
        UIOnlineFriend.RegisterTemplate(world);
        if (world.GetService<IOnlineRoster>() == null) world.SetService<IOnlineRoster>(new OnlineRoster());
    }
}
