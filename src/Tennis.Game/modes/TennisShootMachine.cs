using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Ball;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Modes;

public enum ServiceMachineState { None = 0, Rotate = 1, launch = 2, freeze = 3, Finish = 4 }

/// <summary>
/// The practice ball machine: a character of the practice court that turns its head toward the landing
/// point of its next ball, launches it, pauses, and repeats. The next ball leaves 1 s after the previous
/// one has bounced twice, after its path has ended, or at the latest <see cref="MaxBallWait"/> seconds
/// after its launch, so a ball that never bounces twice does not hold the machine.
/// </summary>
public sealed class TennisShootMachine : MatchPlayerController
{
    public const string PlayerId = "10000";
    public const float RotateSpeed = 60f;
    public const float FreezeSeconds = 3f;
    public const float MaxBallWait = 6f;

    public SceneObject? ts_MatchineHead { get; private set; }
    public Quaternion quaTarget { get; private set; } = Quaternion.Identity;
    public float f_rotateSpeed { get; set; } = RotateSpeed;
    public float f_lastLaunchTime { get; private set; }
    public float f_freezeTime { get; private set; }
    public ServiceMachineState serviceMachineState { get; private set; } = ServiceMachineState.None;
    public Vector3 vec3NewUngroundTarget { get; private set; }
    public Enum_SwingType nextShootSwingType { get; private set; } = Enum_SwingType.Flat;
    public bool isFirstShoot { get; private set; } = true;
    public bool isRotate { get; set; } = true;

    /// <summary>Balls launched so far, by stroke kind.</summary>
    public Dictionary<Enum_SwingType, int> Launches { get; } = new();

    /// <summary>The court it feeds; set by the practice controller.</summary>
    public PracticeCourt? Court { get; set; }

    /// <summary>The stroke kind of every ball; the saved setting when null.</summary>
    public Func<Enum_SwingType>? NextKind { get; set; }

    /// <summary>Runs just before each launch (the controller sends the player to receive the ball).</summary>
    public Action? BeforeLaunch { get; set; }

    /// <summary>Runs after each launch with the launched shot.</summary>
    public Action<NetMessage_ShotOutTennis>? OnLaunched { get; set; }

    private float _ballLaunchedAt;
    private bool _ballDone;

    /// <summary>The machine's body and turning head, at the far baseline facing the practising side.</summary>
    public static TennisShootMachine Create(World world, PracticeCourt court)
    {
        var o = world.CreateObject("TennisServiceMachine");
        o.SetActive(false);
        var body = Box(world, o, "Body", new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), new Color(0.25f, 0.3f, 0.38f));
        var head = world.CreateObject("Head", o);
        head.LocalPosition = new Vector3(0f, 1.05f, 0f);
        Box(world, head, "Barrel", new Vector3(0f, 0f, 0.3f), new Vector3(0.32f, 0.32f, 0.7f), new Color(0.85f, 0.55f, 0.12f));
        _ = body;
        var m = o.AddComponent<TennisShootMachine>();
        m.ts_MatchineHead = head;
        m.Court = court;
        o.SetActive(true);
        m.isPracticeMachine = true;
        m.controlType = enum_controlType.anim;
        m.SetPlayerID(false, PlayerId);
        o.Position = new Vector3(0f, 0f, ConstValue.Instance.f_servicePlayerPosZ);
        o.Rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        head.Rotation = o.Rotation;
        court.AddCharacter(m);
        m.serviceMachineState = ServiceMachineState.Rotate;
        return m;
    }

    private static SceneObject Box(World world, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = size;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Box;
        mr.Color = color;
        return o;
    }

    /// <summary>The stroke kind the saved setting asks for (Mixed: one of the four, evenly).</summary>
    public static Enum_SwingType KindFor(TennisMachineShootType setting, IRandomSource random) => setting switch
    {
        TennisMachineShootType.Mixed => random.Range(0, 4) switch { 0 => Enum_SwingType.Flat, 1 => Enum_SwingType.Slide, 2 => Enum_SwingType.Spin, _ => Enum_SwingType.Lob },
        TennisMachineShootType.LobBall => Enum_SwingType.Lob,
        TennisMachineShootType.TopSpinBall => Enum_SwingType.Spin,
        TennisMachineShootType.SliceBall => Enum_SwingType.Slide,
        _ => Enum_SwingType.Flat,
    };

    /// <summary>How deep (from the net) a ball of the kind lands; spin draws one of three depths.</summary>
    public static float DepthFor(Enum_SwingType kind, IRandomSource random)
    {
        var c = ConstValue.Instance;
        return kind switch
        {
            Enum_SwingType.Spin => random.Range(0, 3) switch { 0 => c.f_targetUngroundNearMinZ_Spin, 1 => c.f_targetUngroundMiddleMinZ_Spin, _ => c.f_targetUngroundFarMinZ_Spin },
            Enum_SwingType.Lob => c.f_targetUnGroundFarZLob,
            _ => c.f_targetUnGroundZ,
        };
    }

    public static float FlightTimeFor(Enum_SwingType kind) => kind switch
    {
        Enum_SwingType.Lob => 2.1f,
        Enum_SwingType.Slide => 1.35f,
        Enum_SwingType.Spin => 1.2f,
        _ => 1.05f,
    };

    protected override void Update()
    {
        base.Update();
        if (Court == null || ts_MatchineHead == null) return;
        float t = Court.Now;
        switch (serviceMachineState)
        {
            case ServiceMachineState.Rotate:
                Pick();
                serviceMachineState = ServiceMachineState.launch;
                break;
            case ServiceMachineState.launch:
                Turn(World.Time.DeltaTime);
                WatchBall(t);
                if (isFirstShoot && IsAimed)
                {
                    isFirstShoot = false;
                    f_lastLaunchTime = t + 1f;
                }
                if (!isFirstShoot && IsAimed && t > f_lastLaunchTime) Launch(t);
                break;
            case ServiceMachineState.freeze:
                WatchBall(t);
                if (t > f_freezeTime) serviceMachineState = ServiceMachineState.Rotate;
                break;
        }
    }

    private bool IsAimed => ts_MatchineHead != null && MathF.Abs(Quaternion.Dot(ts_MatchineHead.Rotation, quaTarget)) > 0.999999f;

    private void Pick()
    {
        var random = World.Random;
        nextShootSwingType = NextKind?.Invoke() ?? KindFor((TennisMachineShootType)GameSettings.TennisMachineShootType, random);
        float d = DepthFor(nextShootSwingType, random);
        float half = ConstValue.Instance.f_1On1SideX;
        float x = isRotate ? random.Range(-half, half) : 0f;
        vec3NewUngroundTarget = new Vector3(x, 0f, -d);
        var from = ts_MatchineHead!.Position;
        quaTarget = MathUtil.LookRotation(Vector3.Normalize(vec3NewUngroundTarget - from), Vector3.UnitY);
    }

    private void Turn(float dt)
    {
        var head = ts_MatchineHead!;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(head.Rotation, quaTarget)));
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        float step = f_rotateSpeed * dt;
        head.Rotation = angle <= step || angle < 1e-4f ? quaTarget : Quaternion.Slerp(head.Rotation, quaTarget, step / angle);
    }

    /// <summary>
    /// The launched ball's wait: the next launch is 1 s after its second bounce or after its path has
    /// ended, and never later than <see cref="MaxBallWait"/> s after its launch.
    /// </summary>
    private void WatchBall(float t)
    {
        if (_ballDone || isFirstShoot || Court == null) return;
        var ball = Court.Ball;
        var path = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        bool ended = ball.i_hitGroundCount >= 2 || path == null || path.listSimPoint.Count == 0 || t > path.f_stopTime;
        if (ended)
        {
            _ballDone = true;
            f_lastLaunchTime = MathF.Min(f_lastLaunchTime, t + 1f);
        }
    }

    /// <summary>One ball: its shot applies on the court and goes on the bus, and the ball flies.</summary>
    public NetMessage_ShotOutTennis? Launch(float t)
    {
        if (Court == null || ts_MatchineHead == null) return null;
        serviceMachineState = ServiceMachineState.freeze;
        var from = ts_MatchineHead.Position + Vector3.Transform(new Vector3(0f, 0f, 0.65f), ts_MatchineHead.Rotation);
        var shot = TennisShots.To(Court.Pitch.FlightCourt, PlayerId, from, vec3NewUngroundTarget, FlightTimeFor(nextShootSwingType), nextShootSwingType, 1, t, 0.95f);
        shot.IHitBallTimeLevel = 2;
        Court.Pitch.AddServiceCount();
        BeforeLaunch?.Invoke();
        shot = Court.Bus.SendMessage_ShotOut(shot);
        Court.Ball.ShootOutNormal(shot);
        Launches[nextShootSwingType] = Launches.GetValueOrDefault(nextShootSwingType) + 1;
        _ballLaunchedAt = t;
        _ballDone = false;
        f_lastLaunchTime = t + MaxBallWait;
        f_freezeTime = t + FreezeSeconds;
        OnLaunched?.Invoke(shot);
        return shot;
    }

    /// <summary>Seconds since the last ball left.</summary>
    public float SinceLaunch => Court == null ? 0f : Court.Now - _ballLaunchedAt;
}
