using Protobuf;

namespace Tennis.Game.Match.Replay;

/// <summary>
/// The characters a recorded match keeps for each side: the side's first player, then its second in
/// doubles. The running match registers it as a world service; the offline result request reads it
/// when it writes the record file.
/// </summary>
public interface IRecordedMatchPlayers
{
    IReadOnlyList<CurrentPlayerInfoOnServe> GetRecordPlayers(bool isRedTeam);
}
