using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Court;

/// <summary>The visible ball of a court with everything around it: its shadow ball, the marker and mark pools, its effects.</summary>
public sealed record PitchBallSet(global::Tennis.Game.Match.Ball.Tennis Ball, TennisShadowBall Shadow, TennisManager Markers, IBallEffects Effects);

public static class PitchBall
{
    public const float VisibleDiameter = 0.14f;

    /// <summary>
    /// Makes the court's ball: the ball with its body, the shadow ball that computes its flights against the
    /// court's flight colliders, the 300 path markers and 20 bounce marks of the court type, the landing
    /// marker, the trail and particles, and the disc under the ball; sets it as the court's current ball.
    /// </summary>
    public static PitchBallSet Create(World world, Pitch pitch, bool? showPath = null, GamePreferences? preferences = null)
    {
        var type = pitch.currentCourtType;
        var markers = TennisManager.Create(world, pitch.Physics, type, CourtLayout.BounceMarkColor(type), preferences, showPath: showPath);

        var ballObj = world.CreateObject("Tennis");
        ballObj.Position = new Vector3(0f, 1f, 0f);
        var body = world.CreateObject("Body", ballObj);
        body.LocalScale = new Vector3(VisibleDiameter);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Sphere;
        mesh.Color = new Color(0.86f, 0.95f, 0.18f);
        var ball = ballObj.AddComponent<global::Tennis.Game.Match.Ball.Tennis>();
        ball.tennisMeshRender = mesh;
        ball.Physics = pitch.Physics;
        ball.Gravity = pitch.Gravity;
        ball.CourtGravity = pitch.Gravity;
        ball.Values = ConstValue.Instance;
        ball.TriggerZones.AddRange(pitch.TriggerZones());

        var target = world.CreateObject("HitUngroundTarget");
        target.LocalScale = new Vector3(0.45f, 0.004f, 0.45f);
        var ring = target.AddComponent<MeshRenderer>();
        ring.Shape = PrimitiveShape.Cylinder;
        ring.Lit = false;
        ring.Color = new Color(1f, 0.6f, 0.1f, 0.5f);
        target.SetActive(false);
        ball.go_hitUnGroundTarget = target;

        var effects = EngineBallEffects.AddTo(world, ballObj);
        ball.Effects = effects;
        world.CreateObject<BallGroundShadow>("BallGroundShadow").Ball = ballObj;

        var shadowObj = world.CreateObject("TennisPhysicsSim");
        var shadow = shadowObj.AddComponent<TennisShadowBall>();
        var sim = new TennisPhysicsSim(pitch.FlightCourt) { PathMarkers = markers };
        shadow.SetSim(sim);
        shadow.SetTennis(ball);
        ball.SetTennisPhysicsSim(sim);
        pitch.SetTennis(ball);
        return new PitchBallSet(ball, shadow, markers, effects);
    }
}
