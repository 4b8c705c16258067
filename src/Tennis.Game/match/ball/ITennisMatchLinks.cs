using System.Numerics;
using Protobuf;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// What the visible ball asks of the match around it: whether a match runs, the characters by player id,
/// and the calls a launch and a bounce make to the hitter, its displays and the tutorial. The match
/// manager implements it; without one the ball plays its flights on its own (a viewer, a ball machine).
/// </summary>
public interface ITennisMatchLinks
{
    /// <summary>A match manager exists (the ball freezes for pending strokes and records for the replay).</summary>
    bool IsMatch { get; }

    IMatchCharacter? FindPlayer(string playerId);

    /// <summary>A stroke is launched: the hitter's tutorial, display and control-window calls of the launch.</summary>
    void OnShotLaunched(NetMessage_ShotOutTennis command);

    /// <summary>A serve went out or into the net (the tutorial's call when the hitter is the local player).</summary>
    void OnServeOutOrNet(TennisHitRecord hit);

    /// <summary>A first bounce landed in (the tutorial's move or swing-switch call of the local hitter).</summary>
    void OnFirstBounceIn(TennisHitRecord hit);

    /// <summary>The point the ball took in this physics step, for the instant replay.</summary>
    void RecordForReplay(SimplePhysicSimPoint point);

    /// <summary>The object of a character (where its sounds play); null when there is none.</summary>
    global::Tennis.Engine.SceneObject? ObjectOf(string playerId) => null;
}

/// <summary>Something on the court that reacts to the ball entering it (a tutorial or practice target).</summary>
public interface IBallTriggerZone
{
    /// <summary>Whether the ball's sphere touches the zone; a hidden zone never does.</summary>
    bool Touches(Vector3 centre, float radius);

    /// <summary>The ball's collider entered the zone: its name and layer name.</summary>
    void OnBallEnter(string colliderName, string layerName);
}
