using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.Ui;
using ProgressionTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Demos;

/// <summary>
/// An offline rally between two dressed characters on the hard court, played through the command bus:
/// serve toss and hit, returns with the overhead timing and power meters running, the landing choice
/// and the shot computation (<c>--scene rally</c>; <c>--scene rally-still</c> holds the picture still
/// while the first return's meter is up).
/// </summary>
public static class RallyScene
{
    public const string Name = "rally";
    public const string StillName = "rally-still";

    public static void Register(World world)
    {
        world.Scenes.Register(Name, _ => Build(world, still: false));
        world.Scenes.Register(StillName, _ => Build(world, still: true));
    }

    public static RallyDirector Build(World world, bool still)
    {
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        CharacterPartTemplates.Register(world);

        var root = world.CreateObject("MatchManager");
        var match = new RallyMatch(world);
        var bus = root.AddComponent<MatchNetWorkManager>();
        bus.Init(match, null, new SeededRandom(world.Random.NextULong()));
        SceneObject Model(bool red)
        {
            var record = ProgressionTool.GetDefaultPlayer(red ? 0 : 3);
            var model = record == null ? null : ProgressionTool.InitCharactor(record, withRacket: true);
            if (model == null) return world.CreateObject(red ? "red" : "blue");
            model.LocalScale = ProgressionTool.GetPlayerLocalScaleByHeight(record!.height);
            return model;
        }
        var court = new RallyCourt(world, match, bus, id => id == "1" ? enum_controlType.localByPlayer : enum_controlType.ai, 5, Model);
        match.Add(court.Red, true);
        match.Add(court.Blue, false);
        var director = root.AddComponent<RallyDirector>();
        director.Court = court;
        director.Match = match;
        director.HoldStill = still;
        foreach (var hud in new[] { court.RedHud, court.BlueHud })
            hud.ViewCamera = () => (court.Pitch.currentCamera ?? court.Pitch.normalCamera)?.SceneObject;
        return director;
    }
}

/// <summary>Runs the rally: the clock, the behaviours and the scripted sides each frame, a new serve after every dead ball.</summary>
public sealed class RallyDirector : Component
{
    private float _nextServe = 0.5f;
    private bool _held;
    private bool _placedCamera;

    public RallyCourt Court { get; set; } = null!;
    public RallyMatch Match { get; set; } = null!;
    public RallyScript Script { get; private set; } = null!;

    /// <summary>Stop time once the meter of red's first return has swept a third of its window.</summary>
    public bool HoldStill { get; set; }

    protected override void Start()
    {
        Script = new RallyScript(new[] { Court }, int.MaxValue);
        Court.ReadyServe(new Vector3(-2f, 0f, 5f));
    }

    protected override void Update()
    {
        if (Court == null) return;
        if (!_placedCamera && (Court.Pitch.currentCamera ?? Court.Pitch.normalCamera) is { } camera)
        {
            // A raised view from behind the red baseline that keeps both characters and their meters in the picture.
            _placedCamera = true;
            camera.SceneObject.Position = new Vector3(0f, 14f, -34f);
            camera.SceneObject.LookAt(new Vector3(0f, 0f, -4f));
            camera.FieldOfView = 44f;
        }
        Match.Clock.UpdateForRealElapseTimeForMatch();
        Court.StepBehaviours();
        Script.Step();
        float now = Court.Now;
        var ball = Court.Ball;
        bool dead = Court.Serve is { isShootOut: true } && ball.currentTennisState == Enum_TennisState.None;
        if (dead && _nextServe < now) _nextServe = now + 1.5f;
        if ((Court.Serve == null || dead) && now >= _nextServe)
        {
            Court.ReadyServe(new Vector3(now % 2f < 1f ? -2f : -1.2f, 0f, 5f));
            Court.Bus.SendMessage_ServiceTossTennis("1", Court.Red.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
            _nextServe = float.MaxValue;
        }
        var hud = Court.RedHud;
        if (HoldStill && !_held && Court.Red.m_networkInfo.swingInfo != null && hud.IsHitTimeShown && !hud.isStopHitTime && hud.ArrowAngle <= -60f)
        {
            _held = true;
            World.Time.TimeScale = 0f;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"rally scene: held with the meter of 1 at {hud.ArrowAngle:0} degrees, power {hud.Fill:0.00}"));
        }
    }

    protected override void OnDestroy()
    {
        if (Court == null) return;
        Console.WriteLine($"rally scene: {Court.States.Count} steps ({string.Join("; ", Court.States.TakeLast(6))}), meter shown {Court.RedHud.IsHitTimeShown}, held {_held}");
    }
}

/// <summary>The offline match around the rally scene: its clock, score keeper and two characters.</summary>
public sealed class RallyMatch(World world) : OfflineCourtHost(world)
{
    public override float RestDefaultStamina => 0f;

    public void Add(MatchPlayerController p, bool red) => AddPlayer(new ControllerCharacter(p, red));
}
