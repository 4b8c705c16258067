/*
 * Walks a tour from the menu to one chosen moment of play and freezes it there. Each registered
 * scene builds the launch, then adds a menu driver and a practice tour driver, both kept across
 * scene loads because the tour leaves the menu's scene. The tour driver is a state machine polled
 * from Update: a step that finds its window, manager or ball not ready returns and tries again
 * next frame. Practice stays in step 1 until its ball is right, while a replay goes on through the
 * record list in step 2 to playback in step 3. Both paths end in Hold.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Modes;
using Tennis.Game.Players.Ai;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Tours for screenshots of practice and replays, from the menu: "tour-practice" holds ball-machine
/// practice with a returned ball in flight; "tour-replay" plays an AI match with recording on, keeps its
/// record, replays it from the record list and holds the replay half-way.
/// </summary>
public static class PracticeTourScene
{
    public const string PracticeName = "tour-practice";
    public const string ReplayName = "tour-replay";

    public static readonly IReadOnlyList<string> Names = [PracticeName, ReplayName];

    public static void Register(World world, Action<World> buildLaunch)
    {
        foreach (var name in Names)
        {
            string n = name;
            world.Scenes.Register(n, _ =>
            {
                buildLaunch(world);
                var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
                menu.Stage = 1;
                world.DontDestroyOnLoad(menu.SceneObject);
                var driver = world.CreateObject<PracticeTourDriver>(nameof(PracticeTourDriver));
                driver.Replay = n == ReplayName;
                world.DontDestroyOnLoad(driver.SceneObject);
            });
        }
    }
}

/// <summary>Drives a practice or replay tour and stops the clock once its stage is on screen.</summary>
public sealed class PracticeTourDriver : Component
{
    protected override void Start() => TourEnd.Begin(World);

    public bool Replay { get; set; }
    public bool Holding { get; private set; }

    /// <summary>
    /// 0 waits for the menu, 1 is practice or the recorded match, 2 waits for the record list, 3
    /// watches the replay.
    /// </summary>
    private int _step;
    private int _heldFrames;
    /// <summary>
    /// Message count of the whole recorded match, taken when the record is built; the half-way test
    /// in step 3 measures against it.
    /// </summary>
    private int _recorded;
    /// <summary>
    /// Null until practice is ready, which also makes it the guard that creates the helper and
    /// speeds up the clock only once.
    /// </summary>
    private ScriptedPracticeReturns? _returns;
    private readonly TourEnd.Progress _progress = new();

    protected override void Update()
    {
        if (Holding)
        {
            TourEnd.CountHeldFrame(World, ref _heldFrames);
            return;
        }
        // A replay moves on message by message, a practice return by return.
        _progress.Watch(World, _step + 4 * (MatchManager.Instance is { Bus.isRepaly: true } r ? r.Bus.listReplayMessage.Count : TennisHitPracticeManager.Instance?.Returns ?? 0));
        if (UIManager.Instance is not { } ui) return;
        if (_step == 0)
        {
            // Leaving before the menu's entrance is done is ruled out here, and the step advances
            // before loading so the load is requested only once.
            if (!(ui.TryGetLive(UIMenu.WindowKey, out var w) && w is UIMenu { IsEntranceDone: true })) return;
            _step = 1;
            if (Replay) StartRecordedMatch();
            else SceneSwitchManager.Ensure(World).LoadPracticeScene(false, null);
            return;
        }
        if (Replay) ReplayStep(ui);
        else PracticeStep();
    }

    /// <summary>
    /// Waits for the shoot machine to exist, then runs at triple speed until at least two returns
    /// are made and the player's own shot is beyond z = 1.
    /// </summary>
    private void PracticeStep()
    {
        if (TennisHitPracticeManager.Instance is not { tennisShootMachine: not null } p) return;
        if (_returns == null)
        {
            _returns = World.CreateObject<ScriptedPracticeReturns>("ScriptedPracticeReturns");
            _returns.Practice = p;
            CommonTool.SetTimeScale(World, 3f);
        }
        var ball = p.Court!.Ball;
        if (p.Returns >= 2 && ball.currentShotOutTennisInfo?.PlayerID == p.m_player!.playerID && ball.SceneObject.Position.Z > 1f) Hold();
    }

    /// <summary>
    /// The recording flag is raised from the load callback, once a match manager exists; step 1 of
    /// the replay tour does nothing until it sees that flag.
    /// </summary>
    private void StartRecordedMatch() => StartAiMatch(World, () =>
    {
        if (MatchManager.Instance is { } m) m.Bus.isRecording = true;
    });

    /// <summary>Loads a quick match from the menu with the user's character against a computer one, both played by brains.</summary>
    public static void StartAiMatch(World world, Action? loaded)
    {
        var roster = world.GetService<IMatchRoster>();
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        // Without a roster no match is loaded, and the caller is not told.
        if (roster == null) return;
        var red = new List<PlayerInfoScriptable> { roster.OwnPlayer(user, user.CurrentChoicePlayerIndex) ?? new PlayerInfoScriptable() };
        // The computer takes the next character index, wrapping at three: user index 1 gives 2,
        // and 2 gives 0.
        var blue = new List<PlayerInfoScriptable> { roster.ComputerPlayer(user, (user.CurrentChoicePlayerIndex + 1) % 3, world.Random) ?? new PlayerInfoScriptable() };
        foreach (var p in red.Concat(blue))
        {
            // Both sides are handed to brains before the settle info and the match scene are built
            // from these lists.
            p.controlType = enum_controlType.ai;
            p.gamePadID = -1;
        }
        var settle = roster.InitResult(red, blue, MatchTypeOffline.QuickMatch, user.UserID, world.Random);
        settle.SceneID = 0;
        AISideFactory.Register(world, _ => 2);
        SceneSwitchManager.Ensure(world).LoadMatchScene(settle, red.Cast<object>().ToList(), blue.Cast<object>().ToList(), loaded);
    }

    private void ReplayStep(UIManager ui)
    {
        var m = MatchManager.Instance;
        if (_step == 1)
        {
            if (m == null || !m.Bus.isRecording) return;
            // Compared every frame, so the fast clock is restored if something else changes it
            // during the match.
            if (World.Time.TimeScale != 15f) CommonTool.SetTimeScale(World, 15f);
            if (!m.scoreManager.CheckIsMatchFinished()) return;
            // The match is over: its record is kept and the list replays it.
            var settle = m.scoreManager.currentMatchSettleInfo!.Clone();
            // The final big scores are written into the clone, which then heads the record.
            settle.ScoreRed = m.scoreManager.i_redBigScore;
            settle.ScoreBlue = m.scoreManager.i_blueBigScore;
            var players = World.GetService<IRecordedMatchPlayers>();
            m.Bus.InitRecordMatch(settle, players?.GetRecordPlayers(true) ?? [], players?.GetRecordPlayers(false) ?? []);
            _recorded = m.Bus.recordInfoForMatch.ListMatchMessage.Count;
            // With no data folder the save is skipped, yet the record list is still opened.
            if (World.GetService<DataFolder>() is { } folder)
                MatchRecordFile.Save(m.Bus.recordInfoForMatch, folder, GlobalUserInfo.Instance.UserId, CommonTool.Clock.GetUtcNow().UtcDateTime);
            // Back to normal speed before the list window is shown.
            CommonTool.SetTimeScale(World, 1f);
            UIManager.ShowWindow(UILoadMatchRecord.WindowKey);
            _step = 2;
            return;
        }
        if (_step == 2)
        {
            if (!ui.TryGetLive(UILoadMatchRecord.WindowKey, out var w) || w is not UILoadMatchRecord list || list.listMatchRecord.Count == 0) return;
            // Replays the last entry of the list; the half-way test relies on it being the match
            // just recorded, since _recorded came from that one.
            list.listMatchRecord[^1].OnClickReplay();
            _step = 3;
            return;
        }
        // The manager can be missing while scenes change, so nothing is judged until one is
        // replaying.
        if (m == null || !m.Bus.isRepaly) return;
        if (World.Time.TimeScale != 4f) CommonTool.SetTimeScale(World, 4f);
        // Half-way, during a point (not the instant replay between points), with the ball in flight.
        var ball = World.GetService<Match.Court.Pitch>()?.currentTennis;
        // The list must hold under half of the recorded messages: with 400 recorded, 199 passes
        // (398 < 400) and 200 does not. The ball must also be in a normal shot that has not
        // bounced yet.
        if (m.Bus.listReplayMessage.Count * 2 < _recorded && m.Bus.isPointInPlay && !m.playBackManager.is_playBack
            && ball?.currentTennisState == Enum_TennisState.ShotNormal && ball.i_hitGroundCount == 0) Hold();
    }

    private void Hold()
    {
        // From the next frame Update only counts held frames, so no step runs again and the clock
        // stays at zero.
        Holding = true;
        CommonTool.SetTimeScale(World, 0f);
        Console.WriteLine("tour: holding " + (Replay ? "replay" : "practice"));
    }
}
