using Tennis.Engine;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;

namespace Tennis.Game.Match.Flow;

/// <summary>Makes the stand-in side brains, used while no side brains are registered for the world.</summary>
public sealed class StandInSideFactory : IMatchSideFactory
{
    public IMatchSideBrain Create(SceneObject teamObject, bool isRedTeam, MatchManager manager)
    {
        var side = teamObject.AddComponent<StandInSide>();
        side.Init(isRedTeam, manager);
        return side;
    }
}

/// <summary>
/// A side without a brain: it keeps its state key and its baseline player and starts the after-point
/// wait as a side brain does (the winner's side on every point, the blue side on a let or fault). Its
/// characters do not move on their own.
/// </summary>
public sealed class StandInSide : Component, IMatchSideBrain
{
    private readonly List<IMatchCharacter> _players = new();
    private MatchManager? _manager;

    public bool isRedTeam { get; private set; }
    public AIStateKey CurrentState { get; private set; }
    public int difficultyItemIndex { get; set; }
    public IMatchSideBrain? Opponent { get; private set; }
    public IMatchCharacter? aiBaseLinePlayer { get; private set; }
    public IReadOnlyList<IMatchCharacter> Players => _players;

    public void Init(bool red, MatchManager manager)
    {
        isRedTeam = red;
        _manager = manager;
    }

    public void SetOpponent(IMatchSideBrain other) => Opponent = other;

    public void SetPlayer(int index, IMatchCharacter player)
    {
        while (_players.Count <= index) _players.Add(player);
        _players[index] = player;
        aiBaseLinePlayer ??= player;
    }

    public void EnterState(AIStateKey state, object? datum)
    {
        if (_manager is { isStopTranslate: true } && state != AIStateKey.Team_Replay) return;
        CurrentState = state;
        if (datum is GameNetMessage_ReadyServe serve)
        {
            if (state == AIStateKey.Team_Service) aiBaseLinePlayer = serve.servicePlayer;
            else if (state == AIStateKey.Team_ServiceReceive) aiBaseLinePlayer = serve.receivePlayer;
        }
    }

    public void EnterDeadBallState(AIStateKey state, bool datum)
    {
        CurrentState = state;
        bool startsWait = state == AIStateKey.Team_DeathBallCelebrate || (state == AIStateKey.Team_DeathBallNormal && !datum);
        if (startsWait) _manager?.DelayToReplay(MatchManager.DeadBallWait);
    }
}
