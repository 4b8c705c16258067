using Protobuf;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The ball's hit record of the rally: who struck the ball last and before, with which strokes, and how many
/// strokes the rally has had. The ball keeps one and changes it with every stroke and serve: a reader that
/// needs it later takes the snapshot the score command carries (<c>Match.Commands.HitTennisInfo</c>).
/// </summary>
public sealed class TennisHitRecord
{
    public TennisHitRecord(IMatchCharacter? current, IMatchCharacter? last, Enum_SwingType currentSwing, Enum_SwingType lastSwing, int count)
    {
        currentHitPlayer = current;
        lastHitPlayer = last;
        currentSwingType = currentSwing;
        lastSwingType = lastSwing;
        i_hitCount = count;
    }

    public int i_hitCount { get; private set; }
    public IMatchCharacter? currentHitPlayer { get; private set; }
    public IMatchCharacter? lastHitPlayer { get; private set; }
    public Enum_SwingType currentSwingType { get; private set; }
    public Enum_SwingType lastSwingType { get; private set; }

    /// <summary>A new rally: <paramref name="server"/>'s serve is its only stroke.</summary>
    public void Begin(IMatchCharacter? server, Enum_SwingType serve)
    {
        currentHitPlayer = server;
        lastHitPlayer = null;
        currentSwingType = serve;
        lastSwingType = Enum_SwingType.NoneSwing;
        i_hitCount = 1;
    }

    /// <summary>A new stroke: the current hitter and swing become the last ones.</summary>
    public void HitTennis(IMatchCharacter? player, Enum_SwingType swing)
    {
        lastHitPlayer = currentHitPlayer;
        lastSwingType = currentSwingType;
        currentHitPlayer = player;
        currentSwingType = swing;
        i_hitCount++;
    }

    public static bool IsServe(Enum_SwingType swing) => swing is Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceSlice or Enum_SwingType.ServiceKick;
}
