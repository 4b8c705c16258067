using Protobuf;
using Tennis.Game.Modes;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Composition;

/// <summary>A recorded character as a match player: the default player of its character with the record's numbers.</summary>
public sealed class ReplayRoster : IReplayRoster
{
    public PlayerInfoScriptable? ReplayPlayer(CurrentPlayerInfoOnServe record) => Progression.GameTool.GetPlayerInfoOnServe(record);
}
