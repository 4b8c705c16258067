using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Progression;

/// <summary>The server records of a match's characters, each side in list order, for the match's record file.</summary>
public sealed class RecordedMatchPlayers(IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue) : IRecordedMatchPlayers
{
    public IReadOnlyList<CurrentPlayerInfoOnServe> GetRecordPlayers(bool isRedTeam) => GameTool.GetPlayersInfoOnServe(isRedTeam ? red : blue);
}

/// <summary>Switches a new match's recording on when this build and the signed-in user both record matches.</summary>
public static class MatchRecording
{
    public static void Wire(World world, MatchManager manager, IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue)
    {
        world.SetService<IRecordedMatchPlayers>(new RecordedMatchPlayers(red.ToList(), blue.ToList()));
        // A watched record is not recorded again.
        manager.Bus.isRecording = !manager.Bus.isRepaly && MatchRecordFile.CheckOpenRecordReplay(GlobalUserInfo.Instance.userInfo);
    }
}
