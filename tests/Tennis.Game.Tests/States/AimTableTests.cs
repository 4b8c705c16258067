using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>
/// A court where a local human's strokes go all the way to the hit command: the characters' overhead
/// meters, the aim marker, the serve and stroke steps and the landing choice of a match, on the approach
/// court with its scripted brains.
/// </summary>
internal sealed class AimCourt : IDisposable
{
    public AimCourt(bool touch, bool type2, ulong seed = 7)
    {
        Court = new ApproachCourt(seed);
        var world = Court.World;
        GameSettings.IsJoyStickControl = !touch;
        GameSettings.IsJoyStickType2 = type2;
        GameSettings.IsShowMovePath = true;
        GameSettings.IsAutoChasing = false;
        StrokeStateBehaviours.Register(world);
        var m = Court.Match;
        var pitch = Court.Pitch;
        m.Bus.Court = new ShotCourt(pitch.FlightCourt, pitch.Gravity, pitch.f_ballTimeRate, pitch.f_inSideMaxX, ConstValue.Instance);
        Chooser = new StrokeLandingChooser(ConstValue.Instance, new SeededRandom(seed + 2), pitch.f_inSideMaxX, false);
        Context = new StrokePlayContext(m, m.Bus, m.Actions, Chooser, () => Court.Ball, m.Bus.Court) { Pitch = () => pitch };
        world.SetService(Context);
        // The blue human returns balls fed from the red baseline, as in the approach tests.
        Human = Court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f), enum_controlType.localByPlayer);
        Hud = world.CreateObject<HUDPlayerEX>("HUDPlayer 3");
        Hud.SceneObject.SetParent(Human.SceneObject, worldPositionStays: false);
        Hud.SetPlayer(Human);
        Hud.MatchTime = () => Court.Now;
        Hud.isTouchScheme = touch;
        m.Actions.HitTimeRange = pitch.f_hitTimeRange;
        m.Actions.Add(Human, Hud);
        LocalHumanHuds.Of(world).InitHUD(Human);
        Marker = LocalHumanHuds.Of(world).ShotTargetOf(Human)!;
    }

    public ApproachCourt Court { get; }
    public StrokeLandingChooser Chooser { get; }
    public StrokePlayContext Context { get; }
    public MatchPlayerController Human { get; }
    public HUDPlayerEX Hud { get; }
    public HUDShotTarget Marker { get; }
    public PlayerBrainBase Brain => ApproachCourt.BrainOf(Human);

    /// <summary>The ball every row strikes: from the red baseline to the blue service box, 1 s in the air.</summary>
    public void FeedTheBall() => Court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);

    /// <summary>The human's hit command, once sent.</summary>
    public NetMessage_ShotOutTennis? Hit => Court.SentOf<NetMessage_ShotOutTennis>().LastOrDefault(s => s.PlayerID == Human.playerID);

    /// <summary>When the meter grades a release with <paramref name="level"/> (the middle of its band).</summary>
    public float ReleaseTimeFor(int level) => Hud.f_timeBestSwing + (level - 2) * Hud.f_timeHitRange / 5f;

    public void Dispose() => Court.Dispose();
}

/// <summary>A stick and its buttons as the states read them; a release runs the handler the states left on the button.</summary>
internal sealed class StickPad : IStateControllerInput
{
    private readonly Dictionary<int, Action?> _release = new();

    public HashSet<int> Held { get; } = new();
    public Vector2 Stick { get; set; }
    public bool IsJoyStickControl => true;
    public Vector2 vec2Direction => Stick;
    public bool IsPressed(int button) => Held.Contains(button);
    public void SetReleaseHandler(int button, Action? onRelease) => _release[button] = onRelease;
    public Vector3 vec3MoveTarget => Vector3.Zero;
    public bool isRevertCamera => true; // the blue side's view
    public void SetIsCanMove(bool canMove) { }
    public void SetSwipeEndHandler(Action<Vector2, float>? onSwipeEnd) { }
    public Enum_SwingType swingType => Enum_SwingType.Flat;
    public Enum_SkillType skillType => Enum_SkillType.SkillNormal;

    public void Release(int button)
    {
        Held.Remove(button);
        if (_release.Remove(button, out var a)) a?.Invoke();
    }
}

/// <summary>
/// The same incoming ball struck with a flat stroke, the stick held left, centred, right, forward (deep) or
/// back (short), released at timing levels 1, 2 and 3: the landing point falls where the stick asks, within
/// the ranges the landing choice gives for the power and timing sent.
/// </summary>
public class AimTableTests
{
    /// <summary>Stick rows: name, stick (x right, y forward).</summary>
    public static TheoryData<string, float, float, int> StickRows()
    {
        var rows = new TheoryData<string, float, float, int>();
        foreach (int level in new[] { 1, 2, 3 })
        {
            rows.Add("left", -1f, 0f, level);
            rows.Add("centre", 0f, 0f, level);
            rows.Add("right", 1f, 0f, level);
            rows.Add("deep", 0f, 1f, level);
            rows.Add("short", 0f, -1f, level);
        }
        return rows;
    }

    /// <summary>Strikes the ball with the stick held and the flat button let go for the level; the hit command and the choice.</summary>
    private static (NetMessage_ShotOutTennis Hit, StrokeBallLandingPointInfo Landing, Vector3 Marker) Strike(AimCourt c, Vector2 stick, int level)
    {
        var pad = new StickPad { Stick = stick };
        c.Brain.controllerInput = pad;
        c.Court.Step(5);
        c.FeedTheBall();
        // The character runs to the ball with the racket ready (its meter opens); the flat button goes down then.
        Assert.True(c.Court.StepUntil(() => c.Human.currentActionName == ActionName.MoveReadySwing, 60), "no approach to the ball");
        pad.Held.Add(0);
        Assert.True(c.Court.StepUntil(() => c.Human.m_networkInfo.swingInfo != null, 60), "no swing for the press");
        Assert.True(c.Court.StepUntil(() => c.Court.Now >= c.ReleaseTimeFor(level) - 0.5f * ApproachCourt.Dt, 120), "no release time");
        pad.Release(0);
        Assert.True(c.Court.StepUntil(() => c.Hit != null, 120), "no hit command");
        return (c.Hit!, c.Chooser.landingPointInfo, c.Marker.GetTargetPos());
    }

    [Theory]
    [MemberData(nameof(StickRows))]
    public void Stick_type_one_sends_the_ball_where_the_stick_points(string row, float sx, float sy, int level)
    {
        using var c = new AimCourt(touch: false, type2: false);
        var (hit, landing, _) = Strike(c, new Vector2(sx, sy), level);
        Assert.Equal(level, hit.IHitBallTimeLevel);
        var at = landing.vec3LandingPoint;
        // The blue side plays toward -z; as its player sees the court, its right is world -x.
        float across = -at.X, deep = -at.Z;
        var k = ConstValue.Instance;
        float c1 = k.f_1On1SideX * 0.5f, m = k.f_1On1SideX - k.f_radiusBall;
        float dt = Math.Abs(level - 2), power = hit.FOrigPower;
        Assert.True(landing.strokeType == Enum_StrokeType.InNormal, $"{row} L{level}: {landing}");
        switch (row)
        {
            case "left" or "right":
                float side = row == "right" ? 1f : -1f;
                Assert.True(across * side > 0f, $"{row} L{level}: landed at x {at.X}");
                // Perfect and strong: near the side line; one band off or at full power: 1.5 m out to the centre of the half plus 1 m.
                var (lo, hi) = dt == 0 && power > 0.7f ? (m - 0.8f, m) : dt == 1 ? (1.5f, c1 + 1f) : (c1, c1 + 1.2f);
                Assert.InRange(MathF.Abs(across), Math.Min(lo, MathF.Abs(c.Human.SceneObject.Position.X)) - 1e-3f, hi + 1e-3f);
                Assert.Equal(k.f_targetUnGroundZ, deep, 3);
                break;
            case "centre":
                Assert.InRange(across, -1f, 1f);
                Assert.Equal(k.f_targetUnGroundZ, deep, 3);
                break;
            case "deep":
                Assert.InRange(deep, k.f_targetUnGroundZ, k.f_inSideMaxZ - k.f_radiusBall + 1e-3f);
                if (dt == 0 && power > 0.1f) Assert.True(deep > k.f_targetUnGroundZ, $"deep L{level}: {deep}");
                break;
            case "short":
                Assert.InRange(deep, k.f_targetUnGroundZ - 2f - 1e-3f, k.f_targetUnGroundZ);
                if (dt == 0 && power > 0.1f) Assert.True(deep < k.f_targetUnGroundZ, $"short L{level}: {deep}");
                break;
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void Stick_type_two_drags_the_marker_and_the_ball_lands_inside_it(float sx, float sy)
    {
        using var c = new AimCourt(touch: false, type2: true);
        var (hit, landing, marker) = Strike(c, new Vector2(sx, sy), 2);
        // The marker started at the centre, 9 m deep, and went the stick's way as the blue player sees it.
        var k = ConstValue.Instance;
        var moved = new Vector2(-marker.X, -marker.Z - k.f_targetUnGroundZ);
        Assert.True(Vector2.Dot(moved, new Vector2(sx, sy)) > 0.5f, $"the marker moved by {moved}");
        Assert.True(MathF.Abs(Vector2.Dot(moved, new Vector2(sy, -sx))) < 1e-3f, $"the marker strayed sideways: {moved}");
        float off = Vector2.Distance(new Vector2(landing.vec3LandingPoint.X, landing.vec3LandingPoint.Z), new Vector2(marker.X, marker.Z));
        Assert.True(off <= c.Marker.GetRadiumShotTarget() + 1e-4f, $"{off} m off the marker");
        Assert.Equal(2, hit.IHitBallTimeLevel);
    }

    /// <summary>Swipe rows: name, swipe in pixels (x right, y up the screen), timing level of the swipe's end.</summary>
    public static TheoryData<string, float, float, int> SwipeRows()
    {
        var rows = new TheoryData<string, float, float, int>();
        foreach (int level in new[] { 1, 2, 3 })
        {
            rows.Add("left", -160f, 300f, level);
            rows.Add("centre", 0f, 300f, level);
            rows.Add("right", 160f, 300f, level);
            rows.Add("short", 0f, 150f, level);
            rows.Add("deep", 0f, 550f, level);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(SwipeRows))]
    public void A_touch_swipe_places_the_marker_where_it_aims_and_the_ball_lands_inside_it(string row, float sx, float sy, int level)
    {
        using var c = new AimCourt(touch: true, type2: false);
        var world = c.Court.World;
        var canvas = UiFactory.Canvas(world, "Canvas");
        var area = UiFactory.Empty(canvas.Rect, "TouchScreenPad");
        var pad = area.SceneObject.AddComponent<TouchScreenPad>();
        pad.SetPlayer(c.Human);
        pad.SetCurrentChoiceButtonID(0);
        c.Brain.controllerInput = new StateControllerInput(world, gamePadID: 0);
        c.Court.Step(5);
        c.FeedTheBall();
        Assert.True(c.Court.StepUntil(() => c.Human.currentActionName == ActionName.MoveReadySwing, 60), "no approach to the ball");
        const int frames = 6;
        Assert.True(c.Court.StepUntil(() => c.Court.Now >= c.ReleaseTimeFor(level) - (frames + 1) * ApproachCourt.Dt, 120), "no swipe time");
        var input = (InputState)world.Input;
        var from = new Vector2(640f, 600f);
        var to = from + new Vector2(sx, -sy);
        input.SetMousePosition(from);
        input.PressMouse(MouseButton.Left);
        c.Court.Step();
        input.EndFrame();
        for (int i = 1; i <= frames; i++)
        {
            input.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames));
            c.Court.Step();
        }
        // The swipe's end aims from where the character is then.
        var at = c.Human.SceneObject.Position;
        input.ReleaseMouse(MouseButton.Left);
        c.Court.Step();
        input.EndFrame();
        Assert.True(c.Court.StepUntil(() => c.Hit != null, 120), "no hit command");
        var hit = c.Hit!;
        Assert.Equal(level, hit.IHitBallTimeLevel);
        // The marker: the swipe's point (80 px a metre across, 50 px a metre deeper), its size by the timing level.
        var marker = c.Marker.GetTargetPos();
        var aim = TouchScreenPad.ShotTargetOf(new Vector2(sx, sy), -1f, at, ConstValue.Instance.f_inSideMaxZ);
        Assert.True(Vector2.Distance(new Vector2(aim.X, aim.Z), new Vector2(marker.X, marker.Z)) < 0.2f, $"{row}: marker {marker}, swipe aims at {aim}");
        var a = c.Human.m_ability;
        float radius = TouchScreenAim.GetShootTargetScaleRateTouchScreen(level, a.f_minRadiusShotTargetForhandByTouchScreen, a.f_maxRadiusShotTargetForhandByTouchScreen) / 2f;
        Assert.Equal(radius, c.Marker.GetRadiumShotTarget(), 3);
        var landing = c.Chooser.landingPointInfo.vec3LandingPoint;
        float off = Vector2.Distance(new Vector2(landing.X, landing.Z), new Vector2(marker.X, marker.Z));
        Assert.True(off <= radius + 1e-4f, $"{row}: {off} m off the marker");
        Assert.Equal(pad.GetShotPower(), hit.FOrigPower, 3);
        switch (row)
        {
            // The blue player's right is world -x; its depth is -z.
            case "left": Assert.True(marker.X > at.X + 1.5f, $"left: {marker}"); break;
            case "right": Assert.True(marker.X < at.X - 1.5f, $"right: {marker}"); break;
            case "short": Assert.True(-marker.Z < 2f, $"short: {marker}"); break;
            case "deep": Assert.True(-marker.Z > 8f, $"deep: {marker}"); break;
        }
    }

    [Theory]
    [InlineData(1f, -11f)]
    [InlineData(-1f, 11f)]
    public void A_straight_swipe_aims_straight_ahead_from_either_end(float facing, float z)
    {
        var at = new Vector3(3f, 0f, z);
        var straight = TouchScreenPad.ShotTargetOf(new Vector2(0f, 300f), facing, at, 11.6f);
        Assert.Equal(3f, straight.X, 4);
        Assert.True(straight.Z * facing > 0f, $"{straight} is not in the opponents' half");
        // 80 pixels to the player's right: 1 m to its right (world +x for red, -x for blue).
        var right = TouchScreenPad.ShotTargetOf(new Vector2(80f, 300f), facing, at, 11.6f);
        Assert.Equal(3f + facing, right.X, 4);
    }

    [Fact]
    public void Type_one_marker_jumps_only_when_the_stick_crosses_over()
    {
        using var c = new AimCourt(touch: false, type2: false);
        var pad = new StickPad { Stick = new Vector2(1f, 0f) };
        c.Brain.controllerInput = pad;
        c.Court.Step(5);
        c.FeedTheBall();
        Assert.True(c.Court.StepUntil(() => c.Marker.IsShown && c.Marker.vec3_target.X != 0f, 30), "the marker did not jump");
        float half = c.Court.Pitch.f_inSideMaxX * 0.5f;
        Assert.Equal(-half, c.Marker.vec3_target.X, 3); // the blue player's right
        Assert.Equal(new Vector3(1f, 0f, 0f), c.Brain.vec3JoyDirection);
        pad.Stick = new Vector2(0.5f, 1f); // still right: no change
        c.Court.Step(3);
        Assert.Equal(new Vector3(1f, 0f, 0f), c.Brain.vec3JoyDirection);
        pad.Stick = new Vector2(-1f, 0.5f); // across: the marker and the aim follow
        c.Court.Step(2);
        Assert.Equal(half, c.Marker.vec3_target.X, 3);
        Assert.Equal(new Vector3(-1f, 0f, 0.5f), c.Brain.vec3JoyDirection);
    }
}
