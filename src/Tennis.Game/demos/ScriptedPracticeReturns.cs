using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Ball;
using Tennis.Game.Modes;

namespace Tennis.Game.Demos;

/// <summary>
/// Stands in for the practising user: when the machine's ball has bounced on the practice side and
/// comes within reach, the practising character strikes it back with a shot command on the practice
/// bus (to <see cref="Target"/>, with the given power and timing level), and steps across to it.
/// </summary>
public sealed class ScriptedPracticeReturns : Component
{
    public TennisHitPracticeManager? Practice { get; set; }

    /// <summary>Where the returns land (on the machine's half); a random deep spot when null.</summary>
    public Func<Vector3?>? Target { get; set; }

    public float Power { get; set; } = 0.9f;
    public int TimingLevel { get; set; } = 2;

    /// <summary>Returns struck so far.</summary>
    public int Struck { get; private set; }

    private NetMessage_ShotOutTennis? _answered;

    protected override void Update()
    {
        if (Practice?.Court is not { } court || Practice.m_player is not { } player) return;
        var ball = court.Ball;
        if (ball.currentShotOutTennisInfo is not { PlayerID: TennisShootMachine.PlayerId } fed || ReferenceEquals(fed, _answered)) return;
        var at = ball.SceneObject.Position;
        if (ball.i_hitGroundCount < 1 || at.Z > -6f || at.Y > 1.6f || at.Y < 0.3f) return;
        _answered = fed;
        var r = World.Random;
        var to = Target?.Invoke() ?? new Vector3(r.Range(-3f, 3f), 0f, r.Range(7f, 10f));
        player.SetPosition(player.SceneObject.Position with { X = at.X - 0.6f });
        var shot = TennisShots.To(court.Pitch.FlightCourt, player.playerID, at, to, 1.15f, Enum_SwingType.Flat, fed.IHitByPlayerCount + 1, court.Now, Power);
        shot.IHitBallTimeLevel = TimingLevel;
        shot = court.Bus.SendMessage_ShotOut(shot);
        ball.ShootOutNormal(shot);
        Struck++;
    }
}
