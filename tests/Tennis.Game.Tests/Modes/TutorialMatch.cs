using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// A tutorial match on a real court: the match fixture with the modes wired (match window with its
/// tutorial panels, guided practice controller, first tutorial route), the local human on red driven by
/// injected keys through the input layer, and shots launched the way every stroke leaves a racket (the
/// ball's launch), with their timing level and power taken from the real overhead meter at a timed release.
/// </summary>
public sealed class TutorialMatch : IDisposable
{
    public TutorialMatch(MatchTypeOffline type, bool joystick = true, bool secondLayout = true, Action<TutorialMatch>? beforeStart = null)
    {
        F = new MatchFixture(type: type, matchWindowOpen: false);
        World.ScreenSize = (1280, 720);
        GameSettings.IsJoyStickControl = joystick;
        GameSettings.IsJoyStickType2 = secondLayout;
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        // The real window manager, so the match, control and tutorial windows are built and told their messages.
        Ui = UIManager.Create(World);
        World.SetService<IWindowService>(Ui);
        World.SetService<IMessageBoxService>(Ui);
        World.SetService<IWindowMessages>(Ui);
        Host.Step();
        MatchWiring.Wire(World);
        UIManager.ShowWindow(MatchManager.MatchWindowKey);
        beforeStart?.Invoke(this);
        F.Load();
        // Matches other than the tutorials open the serve-intro first (its side pictures take a few seconds).
        Assert.True(Host.StepUntil(() => F.Bus.isPointInPlay, 3000), "the first serve did not start");
    }

    public MatchFixture F { get; }
    public World World => F.World;
    public HeadlessHost Host => F.Host;
    public InputState Input => Host.Input;
    public MatchManager Manager => F.Manager;
    public UIManager Ui { get; }
    public UIMatch Window => (UIMatch)Live(MatchManager.MatchWindowKey)!;
    public WndBase? Live(string key) => Ui.TryGetLive(key, out var w) ? w : null;
    public MatchPlayerController Me => TutorialHookRelay.CharacterOf(World, "1")!;
    public MatchPlayerController Opponent => TutorialHookRelay.CharacterOf(World, "3")!;
    public HUDPlayerEX MyHud => TutorialHookRelay.HudOf(Me);
    public Tennis.Game.Match.Ball.Tennis Ball => Manager.CurrentBall!;
    public float Now => Manager.MatchTime;

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> done, int frames = 600) => Host.StepUntil(done, frames);

    /// <summary>
    /// The test launches the player's serve itself (<see cref="Launch"/>): the serve walk counts the toss as
    /// made, so the serve button only answers the lesson.
    /// </summary>
    public void PlaysMyServeItself() => MatchStatesRig.Of(World)!.Applier!.OnServeTossSending("1");

    /// <summary>A swipe with the mouse (the finger) from one screen pixel to another over <paramref name="frames"/> frames.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames)
    {
        Input.SetMousePosition(from);
        Input.PressMouse(MouseButton.Left);
        Step();
        Input.EndFrame();
        for (int i = 1; i <= frames; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Input.ReleaseMouse(MouseButton.Left);
        Step();
        Input.EndFrame();
    }

    /// <summary>Presses and releases a key (one frame held).</summary>
    public void Press(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    /// <summary>Steps the given seconds of real time (the pauses keep scaled time still).</summary>
    public void StepReal(float seconds) => Host.Step(Math.Max(1, (int)MathF.Ceiling(seconds / Host.FrameTime)));

    /// <summary>
    /// A stroke or serve of a character: its shot command (level and power as given) leaves the racket at
    /// the character's position and lands at <paramref name="to"/>.
    /// </summary>
    public NetMessage_ShotOutTennis Launch(string playerId, Vector3 to, Enum_SwingType swing, int level, float power,
        Enum_SkillType skill = Enum_SkillType.SkillNormal, float flight = 1.1f)
    {
        var who = TutorialHookRelay.CharacterOf(World, playerId)!;
        bool serve = swing is Enum_SwingType.ServiceFlat or Enum_SwingType.ServiceSlice or Enum_SwingType.ServiceKick;
        // Struck from the character's own baseline, whatever spot the character stands on.
        bool red = playerId is "1" or "2";
        var from = new Vector3(who.SceneObject.Position.X, serve ? 2.6f : 1.0f, red ? -11.6f : 11.6f);
        int count = serve ? 1 : (Ball.currentShotOutTennisInfo?.IHitByPlayerCount ?? 0) + 1;
        var shot = TennisShots.To(F.Pitch.FlightCourt, playerId, from, to, flight, swing, count, Now, power);
        shot.IHitBallTimeLevel = level;
        shot.SkillType = skill;
        shot.Vec3PreFirstOnGround = CommonTool.ToVector3EX(to);
        Ball.ShootOutNormal(shot);
        return shot;
    }

    /// <summary>
    /// The player's stroke by the meter: the timing meter runs to a contact <paramref name="contactIn"/>
    /// seconds away, button 1 (J) is held for <paramref name="hold"/> seconds filling the power bar, and the
    /// release gives the stroke's timing level and power, with which the stroke leaves the racket.
    /// </summary>
    public (int Level, float Power) MeterStroke(Vector3 to, float hold, float contactIn = 1.2f, Enum_SwingType swing = Enum_SwingType.Flat,
        bool showMeter = true)
    {
        var hud = MyHud;
        if (showMeter)
        {
            hud.SetTimeToHit(Now + contactIn, 1f);
            hud.ShowHitTime(true, false);
        }
        Input.PressKey(Key.J);
        Step();
        hud.ShowShootPower(1f);
        float until = Now + hold;
        for (int i = 0; i < 2000 && Now < until; i++) Step();
        Input.ReleaseKey(Key.J);
        Step();
        int level = hud.GetHitLevelFromHud();
        float power = hud.StopShootPower();
        Launch("1", to, swing, level, power);
        return (level, power);
    }

    /// <summary>
    /// The player's return of the ball the opponent has just sent over, as the match plays it: J is pressed
    /// (auto-chase runs the character to the ball and the stroke is armed) and let go when the overhead
    /// meter's arrow reaches its best moment for this ball; the stroke state then strikes it. Returns the
    /// player's shot, or null when none left the racket.
    /// </summary>
    public NetMessage_ShotOutTennis? ReturnAtBest(int frames = 600)
    {
        var incoming = Ball.currentShotOutTennisInfo;
        if (incoming is not { PlayerID: not "1" }) return null;
        var hud = MyHud;
        Input.PressKey(Key.J);
        Step();
        StepUntil(() => hud.f_timeBestSwing > incoming.FHitTime && Manager.Clock.f_realTimeElapseForMatch >= hud.f_timeBestSwing, frames);
        Input.ReleaseKey(Key.J);
        return StepUntil(() => Ball.currentShotOutTennisInfo is { PlayerID: "1" } s && !ReferenceEquals(s, incoming), frames)
            ? Ball.currentShotOutTennisInfo
            : null;
    }

    public void Dispose() => F.Dispose();
}
