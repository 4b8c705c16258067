using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Modes;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Tours for screenshots of skill shots, from the menu: an AI match in which red plays one skill kind (blue
/// none; for the racket both sides play super shots), held at one moment: "tour-skill-cutscene" the super-shot close-up, "tour-skill-gauge" a full
/// super-shot gauge, "tour-skill-break" the knocked-out racket, "tour-skill-EFFECT" a skill shot in
/// flight with its effect (superpower, slicezero, snakecurve, hitnet, thunder, boom), and the first bounce of
/// a skill shot: "tour-skill-changedirection" its turning arrows, "tour-skill-bouncehigh" its mark,
/// "tour-skill-hiddenball" the hidden ball seen again.
/// </summary>
public static class SkillTourScene
{
    public const string Prefix = "tour-skill-";

    /// <summary>The stages: what red plays and what is held on screen.</summary>
    public static readonly IReadOnlyDictionary<string, (Enum_SkillType Skill, BallSkillEffect? Effect)> Stages =
        new Dictionary<string, (Enum_SkillType, BallSkillEffect?)>(StringComparer.Ordinal)
        {
            ["cutscene"] = (Enum_SkillType.SkillPower1, null),
            ["gauge"] = (Enum_SkillType.SkillPower1, null),
            ["break"] = (Enum_SkillType.SkillPower1, null),
            ["superpower"] = (Enum_SkillType.SkillPower1, BallSkillEffect.SuperPower),
            ["slicezero"] = (Enum_SkillType.SkillSliceZero1, BallSkillEffect.SliceZero),
            ["snakecurve"] = (Enum_SkillType.SkillCurve1, BallSkillEffect.SnakeCurve),
            ["hitnet"] = (Enum_SkillType.SkillHitNet, BallSkillEffect.HitNet),
            ["thunder"] = (Enum_SkillType.SkillThunder1, BallSkillEffect.Thunder),
            ["boom"] = (Enum_SkillType.SkillBoom1, BallSkillEffect.Boom),
            // Bounces: the turning arrows, the bounce-high mark, the hidden ball seen again.
            ["changedirection"] = (Enum_SkillType.SkillChangeDirection1, null),
            ["bouncehigh"] = (Enum_SkillType.SkillHighBounce, null),
            ["hiddenball"] = (Enum_SkillType.SkillHideTennis, null),
        };

    public static void Register(World world, Action<World> buildLaunch)
    {
        foreach (var stage in Stages.Keys)
        {
            string s = stage;
            world.Scenes.Register(Prefix + s, _ =>
            {
                buildLaunch(world);
                var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
                menu.Stage = 1;
                world.DontDestroyOnLoad(menu.SceneObject);
                var driver = world.CreateObject<SkillTourDriver>(nameof(SkillTourDriver));
                driver.Stage = s;
                world.DontDestroyOnLoad(driver.SceneObject);
            });
        }
    }
}

/// <summary>Starts the AI match of a skill tour from the menu and stops the clock once its moment is on screen.</summary>
public sealed class SkillTourDriver : Component
{
    public string Stage { get; set; } = "cutscene";
    public bool Holding { get; private set; }

    private int _step;
    private int _heldFrames;
    private double _racketOutSince = -1;
    private int _bounceFrames;

    private (Enum_SkillType Skill, BallSkillEffect? Effect) What => SkillTourScene.Stages[Stage];

    protected override void Update()
    {
        if (Holding)
        {
            TourEnd.CountHeldFrame(World, ref _heldFrames);
            return;
        }
        if (UIManager.Instance is not { } ui) return;
        if (_step == 0)
        {
            if (!(ui.TryGetLive(UIMenu.WindowKey, out var w) && w is UIMenu { IsEntranceDone: true })) return;
            _step = 1;
            StartMatch();
            return;
        }
        if (MatchManager.Instance is not { } m || !m.Bus.isPointInPlay) return;
        if (_step == 1)
        {
            _step = 2;
            EquipSkills(m);
            if (Stage != "cutscene") CommonTool.SetTimeScale(World, 2f);
            return;
        }
        ui.TryGetLive(UIMatch.WindowKey, out var window);
        if (IsMoment(m, window as UIMatch)) Hold();
    }

    private void StartMatch()
    {
        var prefs = GamePreferences.Instance;
        prefs.isOpenMaxSkill = Stage != "gauge";
        prefs.isForceSkillShoot = true;
        PracticeTourDriver.StartAiMatch(World, null);
    }

    /// <summary>Red plays the stage's skill (its super shot, or its stroke skill when it goes for a skill); blue plays none (for a bounce the other way round).</summary>
    private void EquipSkills(MatchManager m)
    {
        foreach (var p in m.dicPlayers.Values)
        {
            if (p.Root.GetComponent<MatchPlayerController>() is not { } c) continue;
            var a = c.m_ability;
            // The knocked-out racket is filmed on the near side: both sides play super shots.
            if (Stage == "break") a.skillForSwing1 = null;
            // A bounce is filmed on the near side: blue plays the skill (red none, so the rallies last).
            else if (IsBounceStage && p.isRedTeam) a.skillForSupperShoot = a.skillForSwing1 = null;
            else if (!p.isRedTeam && !IsBounceStage) a.skillForSupperShoot = a.skillForSwing1 = null;
            else if (Stage == "gauge") a.skillForSupperShoot = a.skillForSwing1 = null;
            else a.skillForSwing1 = What.Skill == Enum_SkillType.SkillPower1 ? null : ExcelAssetsManager.GetSKillInfoByID((int)What.Skill);
        }
    }

    private bool IsBounceStage => Stage is "changedirection" or "bouncehigh" or "hiddenball";

    private System.Numerics.Vector3 Eye => World.GetService<Match.Court.Pitch>()?.currentCamera?.SceneObject.Position ?? System.Numerics.Vector3.Zero;

    /// <summary>Whether a point is near the camera: in front of the near player.</summary>
    private bool NearCamera(System.Numerics.Vector3 p) => MathF.Abs(p.Z - Eye.Z) < 14f;

    /// <summary>Whether a point is on the camera's half of the court.</summary>
    private bool OnCameraHalf(System.Numerics.Vector3 p) => p.Z * Eye.Z > 0f;

    private bool IsMoment(MatchManager m, UIMatch? window)
    {
        var ball = m.CurrentBall;
        switch (Stage)
        {
            case "cutscene":
                return window is { CloseUpPicture: not null, img_playerEffect: { } pic, img_playerBG: { } bg }
                    && MathF.Abs(pic.Rect.AnchoredX) < 1f && bg.Color.A > 0.5f;
            case "gauge":
                return window?.redTeamMatch?.slider_skillPower1 is { Value: >= 0.99f } && window.redTeamMatch.go_rootSlider1?.ActiveSelf == true;
            case "break":
                // Held a moment after the racket left the hand: in the air in front of the striker.
                var racket = m.dicPlayers.Values.Select(p => p.Root.GetComponent<MatchPlayerController>()?.racketForMatch)
                    .FirstOrDefault(r => r != null && r.SceneObject.Parent == null && NearCamera(r.SceneObject.Position));
                if (racket == null) _racketOutSince = -1;
                else if (_racketOutSince < 0) _racketOutSince = World.Time.Time;
                if (racket == null || World.Time.Time - _racketOutSince < 0.1) return false;
                Console.WriteLine("tour: racket at " + racket.SceneObject.Position + " moving " + racket.m_rigid.Velocity);
                return true;
        }
        if (ball?.currentShotOutTennisInfo is not { } shot || shot.SkillType != What.Skill) return false;
        switch (Stage)
        {
            case "changedirection":
                return ball.Effects.ps_skillChangeDirectionEffect is { SceneObject.ActiveSelf: true } turn && OnCameraHalf(turn.SceneObject.Position);
            case "bouncehigh":
                // A moment after the bounce: the ball on its way up over the mark.
                return ball.Effects.ps_skillBounceHighEffect is { SceneObject.ActiveSelf: true } high && OnCameraHalf(high.SceneObject.Position)
                    && ball.SceneObject.Position.Y > 0.8f;
            case "hiddenball":
                if (ball.i_hitGroundCount == 0 || !ball.IsTennisShow || !OnCameraHalf(ball.SceneObject.Position)) _bounceFrames = 0;
                else _bounceFrames++;
                return _bounceFrames == 3;
        }
        if (What.Effect is not { } effect) return false;
        if (m.Clock.is_stopRealTimeElapseForMatch || ball.currentTennisState != Enum_TennisState.ShotNormal || ball.i_hitGroundCount != 0) return false;
        var from = CommonTool.ToVector3(shot.Vec3HitPos);
        return ball.Effects.IsSkillEffectOn(effect) && (ball.SceneObject.Position - from).Length() > 3f;
    }

    private void Hold()
    {
        Holding = true;
        CommonTool.SetTimeScale(World, 0f);
        Console.WriteLine("tour: holding skill " + Stage);
    }
}
