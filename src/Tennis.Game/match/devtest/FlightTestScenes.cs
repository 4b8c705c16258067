using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using MatchTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Match.Devtest;

/// <summary>The flight sums of the path scene: the inverse of the stepped flight, and the stepped path.</summary>
public static class FlightTestMath
{
    /// <summary>
    /// The launch velocity that reaches <paramref name="target"/> from <paramref name="start"/> in
    /// <paramref name="time"/> seconds under the stepped flight with drag <paramref name="drag"/>.
    /// </summary>
    public static Vector3 VelocityForTarget(Vector3 start, Vector3 target, float time, float dt, Vector3 g, float drag, Action<string>? log = null)
    {
        int n = (int)(time / dt);
        float b = MathF.Max(0f, 1f - dt * drag);
        double s1 = 0, s2 = 0, power = 1;
        for (int p = 1; p <= n; p++)
        {
            power *= b;
            s1 += power;
            s2 += s1;
            log?.Invoke(FormattableString.Invariant($"tmp: {power}  z:{s1}"));
        }
        float S1 = (float)s1, S2 = (float)s2;
        Vector3 v = (target - start - g * dt * dt * S2 - 0.5f * g * dt * dt * dt * n) / (dt * S1);
        log?.Invoke(FormattableString.Invariant(
            $"velocity:({v.X:F3}, {v.Y:F3}, {v.Z:F3}) half g dt3:({0.5f * g.Y * dt * dt * dt:F6}) S2:{S2} S1:{S1} n:{n} g:{g.Y} g dt:{g.Y * dt} b:{b}"));
        return v;
    }

    /// <summary>The stepped path from a start and a velocity, until the ball is on the ground (none from the ground).</summary>
    public static List<Vector3> DiscretePath(Vector3 start, Vector3 velocity, float dt, Vector3 g, float drag, int maxSteps = 100_000)
    {
        var list = new List<Vector3>();
        if (start.Y <= 0f) return list;
        float b = MathF.Max(0f, 1f - dt * drag);
        var p = start;
        var v = velocity;
        for (int i = 0; i < maxSteps && p.Y > 0f; i++)
        {
            list.Add(p);
            v = b * (v + g * dt);
            p = p + dt * v + 0.5f * g * dt * dt * dt;
        }
        return list;
    }

    /// <summary>
    /// The launch pitch in degrees that reaches a target <paramref name="distance"/> away and
    /// <paramref name="height"/> higher at <paramref name="speed"/>; 45 when it is out of reach.
    /// </summary>
    public static float LaunchAngle(float distance, float height, float speed, float gravityY, bool highArc)
    {
        float a = distance * distance * gravityY / (2f * speed * speed);
        float c = distance / a;
        float q = c * c / 4f - (a - height) / a;
        if (q < 0f) return 45f;
        float root = MathF.Sqrt(q);
        return MathF.Atan(-c / 2f + (highArc ? root : -root)) * 180f / MathF.PI;
    }

    /// <summary>The launch velocity from start to target at a speed, turned up by the launch angle.</summary>
    public static Vector3 LaunchVelocity(Vector3 start, Vector3 target, float speed, float gravityY, bool highArc)
    {
        var flat = new Vector3(target.X - start.X, 0f, target.Z - start.Z);
        float d = flat.Length();
        var heading = d > 1e-6f ? flat / d : Vector3.UnitZ;
        float theta = LaunchAngle(d, target.Y - start.Y, speed, gravityY, highArc) * MathF.PI / 180f;
        return speed * (heading * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta));
    }

    /// <summary>The launch scene's slider: 0..1 to a speed of 50..150 km/h, whole km/h.</summary>
    public static int SliderKmh(float value) => (int)(value * 100f + 50f);
}

/// <summary>A physics-driven test ball: a body stepped on the court's colliders.</summary>
internal static class TestBall
{
    public static RigidBody Create(World world, Pitch? pitch, Vector3 at)
    {
        var o = world.CreateObject("TestBall");
        o.Position = at;
        o.LocalScale = new Vector3(0.14f);
        o.AddComponent<MeshRenderer>().Color = new Color(0.86f, 0.95f, 0.18f);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = false;
        body.Radius = 0.068f;
        body.Drag = 0.3f;
        body.Scene = pitch?.Physics;
        return body;
    }
}

/// <summary>
/// The path scene: compares a launched physics ball with the stepped flight model ("launch", "launch2"
/// aimed at a target in 2 s, "path2" the drag-free parabola).
/// </summary>
public sealed class ZTestTennisPath : Component
{
    public const string SceneName = "test-path";

    public Vector3 vec3OrigPos = new(0f, 0.5f, -12f);
    public Vector3 vec3Velocity = new(0f, 10f, 10f);
    public Vector3 vec3Target = new(1f, 3f, 10f);
    public RigidBody? rigSphere;
    public bool isByTarget;

    public static void Register(World world) => world.Scenes.Register(SceneName, _ =>
    {
        var pitch = CourtBuilder.Build(world, Protobuf.CourtType.CourtHard);
        world.CreateObject<ZTestTennisPath>("ZTestTennisPath").rigSphere = TestBall.Create(world, pitch, new Vector3(0f, 0.5f, -12f));
    });

    protected override void Start()
    {
        var panel = DebugPanel.For(World);
        panel.Button(new Rect(0, 0, 200, 100), "launch", "launch", Launch);
        panel.Button(new Rect(0, 150, 200, 100), "launch2", "launch2", Launch2);
        panel.Button(new Rect(250, 0, 200, 100), "path", "path", () => { });
        panel.Button(new Rect(550, 0, 200, 100), "path2", "path2", Path2);
    }

    private float Dt => World.Time.FixedDeltaTime;
    private Vector3 G => rigSphere?.Gravity ?? RigidBody.DefaultGravity;
    private float Drag => rigSphere?.Drag ?? 0f;

    public void Launch()
    {
        if (rigSphere == null) return;
        rigSphere.SceneObject.Position = vec3OrigPos;
        rigSphere.Velocity = vec3Velocity;
        Log.Debug("debug break");
    }

    public void Launch2()
    {
        if (rigSphere == null) return;
        rigSphere.SceneObject.Position = vec3OrigPos;
        vec3Velocity = FlightTestMath.VelocityForTarget(vec3OrigPos, vec3Target, 2f, Dt, G, Drag, Log.Info);
        rigSphere.Velocity = vec3Velocity;
        MatchTool.ShowTestPoint(World, "target", vec3Target, new Color(0f, 0f, 0f, 1f), 4f, 0.5f);
        foreach (var p in FlightTestMath.DiscretePath(vec3OrigPos, vec3Velocity, Dt, G, Drag))
            MatchTool.ShowTestPoint(World, "0", p, Color.White, 10f, 0.2f);
        Log.Debug("debug break");
    }

    /// <summary>The drag-free parabola, one white point every 0.02 s, each 1 m further along x than the parabola.</summary>
    public void Path2()
    {
        if (vec3OrigPos.Y <= 0f) return;
        for (int i = 0; i < 10_000; i++)
        {
            float t = i * 0.02f;
            var p = vec3OrigPos + vec3Velocity * t + 0.5f * G * t * t;
            if (p.Y <= 0f) break;
            if (i > 0) p.X += 1f;
            MatchTool.ShowTestPoint(World, t.ToString("0.00", CultureInfo.InvariantCulture), p, Color.White, 10f, 0.2f);
        }
    }
}

/// <summary>The launch scene: launches a physics ball from a start marker toward a target at a chosen speed.</summary>
public sealed class ZlaunchTennis : Component
{
    public const string SceneName = "test-launch";

    public RigidBody? tennis;
    public SceneObject? tsStart, tsTarget;
    public Label? text_speed;
    public Slider? slider_speed;
    public Button? button_shoot;
    public Toggle? toggle;
    public Vector3 vec3_tmp;

    public static void Register(World world) => world.Scenes.Register(SceneName, _ =>
    {
        var pitch = CourtBuilder.Build(world, Protobuf.CourtType.CourtHard);
        var z = world.CreateObject<ZlaunchTennis>("ZlaunchTennis");
        z.tsStart = world.CreateObject("Start");
        z.tsStart.Position = new Vector3(0f, 1f, -11f);
        z.tsTarget = world.CreateObject("Target");
        z.tsTarget.Position = new Vector3(1.5f, 0f, 9f);
        z.tennis = TestBall.Create(world, pitch, z.tsStart.Position);
    });

    protected override void Start()
    {
        var panel = DebugPanel.For(World);
        text_speed = panel.Label(new Rect(10, 10, 200, 30), "Speed");
        slider_speed = panel.Slider(new Rect(10, 50, 300, 24), "SpeedSlider", 0f, 1f, 0.5f, ShowSpeed);
        toggle = panel.Toggle(new Rect(10, 90, 200, 40), "HighArc", "high arc", false, _ => { });
        button_shoot = panel.Button(new Rect(10, 140, 200, 60), "Shoot", "shoot", Shoot);
        ShowSpeed(slider_speed.Value);
    }

    private void ShowSpeed(float v)
    {
        if (text_speed != null) text_speed.Text = FlightTestMath.SliderKmh(v).ToString(CultureInfo.InvariantCulture) + "KM/H ";
    }

    public void Shoot()
    {
        if (tennis == null || tsStart == null || tsTarget == null) return;
        float s = FlightTestMath.SliderKmh(slider_speed?.Value ?? 0.5f) / 3.6f;
        vec3_tmp = tsTarget.Position - tsStart.Position;
        var v = FlightTestMath.LaunchVelocity(tsStart.Position, tsTarget.Position, s, tennis.Gravity.Y, toggle?.IsOn == true);
        Log.Info(FormattableString.Invariant($"launch velocity {v}"));
        tennis.SceneObject.Position = tsStart.Position;
        tennis.Velocity = v;
    }
}
