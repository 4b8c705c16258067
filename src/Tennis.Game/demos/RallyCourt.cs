using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.States;
using Tennis.Game.Players;

namespace Tennis.Game.Demos;

/// <summary>
/// A singles court of one device with its two characters ("1" red, "3" blue), their overhead meters, the
/// characters' applier on the device's bus and the serve and stroke steps, driven frame by frame in place
/// of the animation graph's state behaviours.
/// </summary>
public sealed class RallyCourt
{
    /// <summary>The flat stroke row the scripted sides swing with.</summary>
    public const string FlatRow = "110000";

    public RallyCourt(World world, IMatchCommandHost host, MatchNetWorkManager bus, Func<string, enum_controlType> controlOf, ulong seed,
        Func<bool, SceneObject>? model = null)
    {
        World = world;
        Host = host;
        Bus = bus;
        using (world.Enter())
        {
            Pitch = CourtBuilder.Build(world, CourtType.CourtHard);
            Set = PitchBall.Create(world, Pitch);
            Ball.SetTimeManager(host.Clock);
            (Red, RedHud) = Character(model, "1", true, new Vector3(0.6f, 0f, -11.9f), controlOf("1"));
            (Blue, BlueHud) = Character(model, "3", false, new Vector3(-0.5f, 0f, 11.5f), controlOf("3"));
        }
        Applier = new CharacterActionApplier(host, () => Ball, new SeededRandom(seed + 7)) { HitTimeRange = Pitch.f_hitTimeRange };
        Applier.Add(Red, RedHud);
        Applier.Add(Blue, BlueHud);
        bus.SetCharacterActions(Applier);
        bus.Court = new ShotCourt(Pitch.FlightCourt, Pitch.Gravity, Pitch.f_ballTimeRate, Pitch.f_inSideMaxX, ConstValue.Instance);
        Ctx = new StrokePlayContext(host, bus, Applier, new StrokeLandingChooser(ConstValue.Instance, new SeededRandom(seed + 9), Pitch.f_inSideMaxX, false),
            () => Ball, bus.Court) { Pitch = () => Pitch };
    }

    public World World { get; }
    public IMatchCommandHost Host { get; }
    public MatchNetWorkManager Bus { get; }
    public Pitch Pitch { get; }
    public PitchBallSet Set { get; }
    public Match.Ball.Tennis Ball => Set.Ball;
    public MatchPlayerController Red { get; }
    public MatchPlayerController Blue { get; }
    public HUDPlayerEX RedHud { get; }
    public HUDPlayerEX BlueHud { get; }
    public CharacterActionApplier Applier { get; }
    public StrokePlayContext Ctx { get; }
    public float Now => Host.Clock.f_realTimeElapseForMatch;

    public ServeActionSteps? Serve { get; private set; }
    public Dictionary<string, StrokeActionSteps> Strokes { get; } = new();
    public List<StrokeActionSteps> Done { get; } = new();

    /// <summary>What each character did, in order: serves and strokes with their outcome.</summary>
    public List<string> States { get; } = new();

    /// <summary>The power the serve is released with.</summary>
    public float ServePower { get; set; } = 0.7f;

    private (MatchPlayerController, HUDPlayerEX) Character(Func<bool, SceneObject>? model, string id, bool red, Vector3 at, enum_controlType control)
    {
        var o = model?.Invoke(red) ?? World.CreateObject(red ? "red" : "blue");
        var p = o.GetComponent<MatchPlayerController>() ?? o.AddComponent<MatchPlayerController>();
        p.SetShotFaceDirection(red ? Vector3.UnitZ : -Vector3.UnitZ);
        p.SetPlayerID(red, id);
        var record = new PlayerInfoScriptable
        {
            currentSpeed = 150, currentPower = 150, currentStamina = 150,
            currentForhand = 150, currentBackHand = 150, currentServe = 150,
            serviceStyle = 1,
        };
        p.InitAbility(record, false);
        p.controlType = control;
        p.SetPosition(at);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, red ? 0f : MathF.PI);
        var hud = World.CreateObject<HUDPlayerEX>("HUDPlayer " + id);
        hud.SceneObject.SetParent(o, worldPositionStays: false);
        hud.SetPlayer(p);
        hud.MatchTime = () => Host.Clock.f_realTimeElapseForMatch;
        return (p, hud);
    }

    public MatchPlayerController this[string id] => id == "1" ? Red : Blue;
    public HUDPlayerEX HudOf(string id) => id == "1" ? RedHud : BlueHud;

    /// <summary>Puts the ball in the server's hand and its target for the next serve; every device does the same.</summary>
    public void ReadyServe(Vector3 target)
    {
        Serve = null;
        Applier.ResetServe();
        Red.m_networkInfo.SetThrowTennisForServe(null);
        Red.m_networkInfo.SetServiceInfo(null);
        Red.SetPreTennisOnGroundPos(target);
        Red.SetPosition(new Vector3(0.6f, 0f, -11.9f));
        Blue.SetPosition(new Vector3(-0.5f, 0f, 11.5f));
        using (World.Enter()) Ball.SetPosition(Red.SceneObject.Position + new Vector3(0.3f, 1.3f, 0.4f));
    }

    /// <summary>
    /// One frame of the behaviours: the serve action starts once the toss is applied, a stroke once its
    /// swing's start time comes; each runs its per-frame checks.
    /// </summary>
    public void StepBehaviours()
    {
        using var _ = World.Enter();
        foreach (var p in new[] { Red, Blue })
        {
            if (Serve == null && p.m_networkInfo.throwTennisForServe != null)
            {
                Serve = new ServeActionSteps(Ctx, p) { PowerOf = () => ServePower };
                Serve.Enter();
                States.Add($"{p.playerID} serve");
            }
            if (p.m_networkInfo.swingInfo is GameNetMessage_Swing swing && !Strokes.ContainsKey(p.playerID) && Now >= swing.f_startSwingTime)
            {
                var s = new StrokeActionSteps(Ctx, p);
                Strokes[p.playerID] = s;
                s.Enter();
                States.Add($"{p.playerID} stroke {swing.actionID} miss:{s.isMiss}");
            }
        }
        Serve?.Update();
        foreach (var (id, s) in Strokes.ToList())
        {
            s.Update();
            if (!s.isShootOut && !s.isGivenUp) continue;
            States.Add($"{id} stroke out:{s.isShootOut} givenUp:{s.isGivenUp}");
            this[id].m_networkInfo.SetSwingInfo(null, Now);
            Strokes.Remove(id);
            Done.Add(s);
        }
    }
}

/// <summary>
/// Scripted sides: each character its device drives swings at the top of the bounce of every ball that
/// lands in on its side (up to a number of strokes), standing where the ball will be and releasing the
/// meter at the best time.
/// </summary>
public sealed class RallyScript(IReadOnlyList<RallyCourt> devices, int strokesToPlay, string row = RallyCourt.FlatRow)
{
    private readonly HashSet<string> _swung = new();

    public int Strokes { get; private set; }
    public int StrokesToPlay { get; set; } = strokesToPlay;
    public List<string> Script { get; } = new();

    /// <summary>How long before contact the swing is sent; null sends it at the stroke's start, so its animation plays at once.</summary>
    public float? SwingLead { get; set; } = 0.9f;

    private static bool Drives(RallyCourt d, string id) => d[id].controlType is enum_controlType.localByPlayer or enum_controlType.ai;

    public void Step()
    {
        foreach (var d in devices)
        {
            using var _ = d.World.Enter();
            foreach (var id in new[] { "1", "3" })
            {
                if (!Drives(d, id)) continue;
                var p = d[id];
                var hud = d.HudOf(id);
                if (hud.isShooting && d.Now >= hud.f_timeBestSwing) hud.SetIsStopHitTime(true);
                var shot = d.Ball.currentShotOutTennisInfo;
                var sim = d.Ball.tennisPhysicsSim;
                if (shot == null || sim == null || Strokes >= StrokesToPlay || shot.PlayerID == id) continue;
                string key = $"{id}@{shot.FHitTime}";
                if (_swung.Contains(key)) continue;
                var r = sim.ballPhysiscSimInfo;
                var list = r.listSimPoint;
                if (r.indexHitGround1 <= 0 || r.tennisAreaType != Enum_TennisAreaType.In) continue;
                int end = r.indexHitGround2 > r.indexHitGround1 ? r.indexHitGround2 : list.Count;
                var after = list.Skip(r.indexHitGround1 + 1).Take(end - r.indexHitGround1 - 1).ToList();
                var point = after.FirstOrDefault(q => MathF.Abs(q.vec3_pos.Z) >= 11.5f && q.vec3_pos.Y is > 0.5f and < 1.8f)
                            ?? after.MaxBy(q => q.vec3_pos.Y);
                var swingRow = ExcelAssetsManager.GetSwingAnimInfo(row);
                if (swingRow == null)
                {
                    Log.Error($"no stroke row {row}");
                    continue;
                }
                if (point == null || d.Now < point.f_timeToPoint - (SwingLead ?? swingRow.HitBallFrame / 60f)) continue;
                _swung.Add(key);
                Strokes++;
                var spot = point.vec3_pos with { Y = 0f, X = point.vec3_pos.X + (id == "1" ? -0.6f : 0.6f) };
                p.SetPosition(spot);
                d.Bus.SendMessage_Move(id, spot, Vector3.Zero, 0);
                d.Bus.SendMessage_ToReadySwingMove(id, 0, point.index, spot, false);
                float start = SwingLead == null ? d.Now : point.f_timeToPoint - swingRow.HitBallFrame / 60f;
                d.Bus.SendMessage_SwingTennis(id, Enum_readyGetTennis.ReadyToHit, (Enum_SwingType)swingRow.ActionType, Enum_SkillType.SkillNormal,
                    point.index, 9, int.Parse(row, System.Globalization.CultureInfo.InvariantCulture), spot, point.vec3_pos, point.vec3_velocity,
                    point.f_timeToPoint, d.Ball.i_hitByPlayerCount + 1, point.hitGroundCount, start, false);
                Script.Add($"swing {id} at {d.Now} for {point.f_timeToPoint}");
            }
        }
    }
}
