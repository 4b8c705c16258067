using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Modes;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// The menu tour as a guest, then an exhibition: "tour-setup" stops on the set-up screen, "tour-serve"
/// on the serve-intro, "tour-rally" in the match window during a rally, "tour-rest" on the rest break
/// "tour-matchend" on the match-end window with its rewards and "tour-versus" with the versus panels
/// sliding in after the first point; "tour-matchend-online" plays an online quick match against the
/// robot to its match end with the prize shown, "tour-matchend-career" the first career fight to its
/// match end, "tour-matchend-coins" the online match end with the prize's coins in flight (a match the user wins). Points are played by the scripted
/// driver; the game runs fast until the stage is reached and then holds still; with --doubles the
/// exhibition is a doubles one. For screenshots.
/// </summary>
public static class ModesTourScene
{
    public const string SetupName = "tour-setup";
    public const string ServeIntroName = "tour-serve";
    public const string RallyName = "tour-rally";
    public const string RestName = "tour-rest";
    public const string MatchEndName = "tour-matchend";
    public const string VersusName = "tour-versus";
    public const string OnlineMatchEndName = "tour-matchend-online";
    public const string CareerMatchEndName = "tour-matchend-career";
    public const string CoinFlightName = "tour-matchend-coins";

    public static readonly IReadOnlyList<string> Names = [SetupName, ServeIntroName, RallyName, RestName, MatchEndName, VersusName, OnlineMatchEndName, CareerMatchEndName, CoinFlightName];

    public static void Register(World world, Action<World> buildLaunch)
    {
        for (int stage = 0; stage < Names.Count; stage++)
        {
            int s = stage;
            world.Scenes.Register(Names[stage], _ =>
            {
                buildLaunch(world);
                var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
                menu.Stage = 1;
                world.DontDestroyOnLoad(menu.SceneObject);
                var driver = world.CreateObject<ModesTourDriver>(nameof(ModesTourDriver));
                driver.Stage = s;
                world.DontDestroyOnLoad(driver.SceneObject);
            });
        }
    }
}

/// <summary>Goes from the menu into an exhibition and holds the game still once its stage is on screen.</summary>
public sealed class ModesTourDriver : Component
{
    protected override void Start() => TourEnd.Begin(World);

    public const float FastTimeScale = 6f;

    /// <summary>The match-end tour plays a whole match first, so it runs faster still.</summary>
    public const float MatchEndTimeScale = 15f;

    /// <summary>0 set-up, 1 serve-intro, 2 rally, 3 rest break, 4 match-end window, 5 versus panels sliding in, 6 online and 7 career match end, 8 the online prize's coins in flight.</summary>
    public int Stage { get; set; }

    public bool Holding { get; private set; }

    /// <summary>Online stages: the player's own character is left to the player, who gives no input, so the robot wins.</summary>
    public bool PlayerIdle { get; set; }

    /// <summary>When set, how long the reached stage settles before it is held, in game seconds.</summary>
    public float? Settle { get; set; }

    /// <summary>When set, the stage is reached when this says so (other tours reuse the drive into a match).</summary>
    public Func<UIManager, MatchManager, bool>? HoldWhen { get; set; }

    private bool _opened, _started;
    private int _heldFrames;
    private ScriptedPoints? _points;
    private float _seen = -1f;
    private readonly TourEnd.Progress _progress = new();

    protected override void Update()
    {
        if (Holding)
        {
            TourEnd.CountHeldFrame(World, ref _heldFrames);
            return;
        }
        _progress.Watch(World, (_opened ? 1 : 0) + (_started ? 1 : 0) + (_seen >= 0f ? 1 : 0));
        var ui = UIManager.Instance;
        if (ui == null) return;
        if (!_opened)
        {
            if (ui.TryGetLive(UIMenu.WindowKey, out var w) && w is UIMenu { IsEntranceDone: true })
            {
                _opened = true;
                if (Stage is 6 or 8)
                {
                    UIManager.ShowWindow(Online.UI_OnlineQuick.WindowKey);
                    return;
                }
                // The tour's points are scripted so each stage comes at a known moment.
                World.SetService<IMatchSideFactory>(new StandInSideFactory());
                if (Stage == 7)
                {
                    UIManager.ShowWindow(Progression.UICareer.WindowKey);
                    return;
                }
                bool doubles = World.GetService<CourtSceneOptions>()?.Doubles ?? false;
                UIManager.ShowWindow(UIChoicePlayer.WindowKey, doubles ? EnumUserMax.Type22 : EnumUserMax.Type11);
            }
            return;
        }
        if (!_started && Stage is 6 or 8)
        {
            if (!ui.TryGetLive(Online.UI_OnlineQuick.WindowKey, out var q) || q is not Online.UI_OnlineQuick lobby) return;
            _started = true;
            lobby.Continue();
            return;
        }
        if (!_started && Stage == 7)
        {
            if (!ui.TryGetLive(Progression.UICareer.WindowKey, out var cw) || cw is not Progression.UICareer career || career.button_continue == null) return;
            _started = true;
            career.button_continue.OnClick.Invoke();
            return;
        }
        if (!_started)
        {
            if (!ui.TryGetLive(UIChoicePlayer.WindowKey, out var c) || c is not UIChoicePlayer setup) return;
            if (Stage == 0) { Hold(1f); return; }
            _started = true;
            setup.button_continueToMatch?.OnClick.Invoke();
            return;
        }
        var m = MatchManager.Instance;
        if (m == null) return;
        if (Stage is 6 or 8 && !PlayerIdle)
        {
            // The robot plays the other side; the player's own character plays by itself.
            foreach (var c in m.dicPlayers.Values)
                if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
            // Coins fly only to a winner's cards: the coin tour's match is one the user wins.
            if (Stage == 8 && World.FindComponent<UserWinsEveryPoint>() == null) World.CreateObject<UserWinsEveryPoint>(nameof(UserWinsEveryPoint));
        }
        else if (_points == null)
        {
            _points = World.CreateObject<ScriptedPoints>("ScriptedPoints");
            _points.Manager = m;
        }
        float fast = Stage is 4 or 7 ? MatchEndTimeScale : FastTimeScale;
        if (World.Time.TimeScale != fast && !Holding) CommonTool.SetTimeScale(World, fast);
        bool reached = HoldWhen != null ? HoldWhen(ui, m) : Stage switch
        {
            1 => ui.TryGetLive(UI_ChoiceSeverPlayerPro.WindowKey, out _),
            2 => m.Bus.isPointInPlay && m.scoreManager.i_redTurnScore + m.scoreManager.i_blueTurnScore > 0 && !ui.TryGetLive(UI_ChoiceSeverPlayerPro.WindowKey, out _),
            3 => ui.TryGetLive(UIMatch.WindowKey, out var mw) && mw is UIMatch { IsRestOpen: true },
            8 => ui.TryGetLive(UIMatchEndOnline.WindowKey, out var ce) && ce is UIMatchEndOnline { CoinsInFlight: true },
            5 => ui.TryGetLive(UIMatch.WindowKey, out var vw) && vw is UIMatch { IsVersusSlidingIn: true, LastVersusSide: not null },
            _ => ui.TryGetLive(UIMatchEndOnline.WindowKey, out var e) && e is UIMatchEndOnline { go_rootReward.ActiveSelf: true } or UIMatchEndOnline { QuitShown: true },
        };
        if (reached) Hold(Settle ?? Stage switch { 2 => 0.4f, 3 => 0.6f, 5 => 0.25f, 6 => 1.6f, 8 => 0.3f, _ => 1f });
    }

    /// <summary>Lets the stage settle for a moment of game time, then stops the clock.</summary>
    private void Hold(float settle)
    {
        if (_seen < 0f) _seen = (float)World.Time.ScaledTime;
        if (World.Time.ScaledTime - _seen < settle) return;
        Holding = true;
        CommonTool.SetTimeScale(World, 0f);
        Console.WriteLine("tour: holding stage " + Stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
