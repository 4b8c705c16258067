using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Flow;

/// <summary>
/// A match on a real court in a headless world: the shipped tables, the court of the chosen type, the
/// players from the character table and the match manager made through the match entry. Windows and
/// message boxes are the headless stand-ins (the match window opened when asked), so every window
/// message the match sends is kept.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    private readonly World.CurrentScope _enter;
    private readonly BackendHarness? _backend;

    public MatchFixture(bool doubles = false, bool redHuman = true, bool matchWindowOpen = true, BackendHarness? backend = null,
        MatchTypeOffline type = MatchTypeOffline.QuickMatch, ulong? myCharacterId = null, bool redServes = true, CourtType court = CourtType.CourtHard, bool blueHuman = false,
        ulong seed = 3)
    {
        _backend = backend;
        if (backend != null)
        {
            Host = backend.Host;
            Windows = backend.Windows;
        }
        else
        {
            Host = new HeadlessHost(new World(new SeededRandom(seed)), 0.02f);
            Windows = new HeadlessWindows(Host.World);
            World.SetService<IWindowService>(Windows);
            World.SetService<IMessageBoxService>(Windows);
        }
        Host.FrameTime = 0.02f;
        _enter = World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        GameScenes.RegisterAll(World);
        if (matchWindowOpen) Windows.ShowWindow(MatchManager.MatchWindowKey, null, StartupWindowLayer.Normal);
        Pitch = CourtBuilder.Build(World, court, doubles);

        Red = new List<PlayerInfoScriptable> { Player(0, redHuman) };
        Blue = new List<PlayerInfoScriptable> { Player(1, blueHuman) };
        if (doubles)
        {
            Red.Add(Player(2, false));
            Blue.Add(Player(3, false));
        }
        if (myCharacterId is { } mine) Red[0].playerID = mine.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Descriptor = GameTool.InitResultPlayerInfo(Red.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(),
            Blue.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(), type, GlobalUserInfo.Instance.UserId, World.Random);
        Descriptor.SceneID = 0;
        Descriptor.IsRedService = redServes;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HeadlessWindows Windows { get; }
    public Pitch Pitch { get; }
    public List<PlayerInfoScriptable> Red { get; }
    public List<PlayerInfoScriptable> Blue { get; }
    public MatchSettleResult Descriptor { get; }
    public MatchManager Manager { get; private set; } = null!;
    public MatchNetWorkManager Bus => Manager.Bus;

    private static PlayerInfoScriptable Player(int index, bool human)
    {
        var p = GameTool.GetDefaultPlayer(index)!;
        p.controlType = human ? enum_controlType.localByPlayer : enum_controlType.ai;
        p.gamePadID = human ? 0 : -1;
        return p;
    }

    /// <summary>Loads the match; the manager's build switches are this build's unless changed before the first frame.</summary>
    public MatchManager Load(Action<GamePreferences>? switches = null)
    {
        Manager = MatchEntry.Load(World, Descriptor, Red, Blue) ?? throw new InvalidOperationException("the match was refused");
        if (switches != null)
        {
            var p = new GamePreferences();
            switches(p);
            Manager.Preferences = p;
            Manager.playBackManager.isForceCloseReplay = p.isForceCloseReplay;
        }
        return Manager;
    }

    /// <summary>Loads the match and runs it to its first applied serve.</summary>
    public MatchManager Start(Action<GamePreferences>? switches = null)
    {
        Load(switches);
        Assert.True(Host.StepUntil(() =>
        {
            AnswerPortraits();
            return Bus.isPointInPlay;
        }, 500), "the first serve did not start");
        return Manager;
    }

    private int _portraitsAnswered;

    /// <summary>Does what the match window does at the end of each portrait: invokes its finish action.</summary>
    public int AnswerPortraits()
    {
        var asked = Sent(WndMessaeID.UIMatch_CapturePlayer);
        int n = 0;
        while (_portraitsAnswered < asked.Count)
        {
            ((Action)asked[_portraitsAnswered++].Payload[3]!)();
            n++;
        }
        return n;
    }

    public ICommandCharacter P(string id) => Manager.dicPlayers[id];

    /// <summary>Ends the point in play the way the ball does: its score event with the winner's shot as the hit record.</summary>
    public void Point(string winner, string loser, Enum_scoreType type = Enum_scoreType.SwingScore)
    {
        Assert.True(Bus.isPointInPlay, "no point is in play");
        Manager.ScriptedHitInfo = new HitTennisInfo(P(winner), P(loser), Enum_SwingType.Flat, Enum_SwingType.Flat, 2);
        Manager.ReportBallScore(type);
        Manager.ScriptedHitInfo = null;
    }

    /// <summary>Runs until the next serve has been applied (after the dead-ball wait), or a rest began.</summary>
    public bool StepToNextServe(GameNetMessage_ReadyServe? after, int frames = 1000)
    {
        long serial = after?.Serial ?? 0;
        return Host.StepUntil(() => Bus.isPointInPlay && Manager.currentServiceInfo?.Serial != serial, frames);
    }

    /// <summary>
    /// Red wins the next <paramref name="points"/> points: each waits for its serve, and a rest break on the
    /// way ends with every character's ready command.
    /// </summary>
    public void RedWins(int points)
    {
        for (int i = 0; i < points; i++)
        {
            if (!Bus.isPointInPlay)
            {
                Assert.True(Host.StepUntil(() => Bus.isPointInPlay || Bus.isInRestBreak, 1000), "no serve and no rest");
                if (Bus.isInRestBreak)
                {
                    foreach (var c in Manager.dicPlayers.Values) Bus.SendSystemMessage_ReadyForRest(c);
                    Assert.True(Host.StepUntil(() => Bus.isPointInPlay, 500), "no serve after the rest");
                }
            }
            var serve = Manager.currentServiceInfo!;
            var red = serve.servicePlayer.isRedTeam ? serve.servicePlayer : serve.receivePlayer;
            var blue = serve.servicePlayer.isRedTeam ? serve.receivePlayer : serve.servicePlayer;
            Point(red.PlayerID, blue.PlayerID);
        }
    }

    public List<(string Key, WndMessaeID Id, object?[] Payload)> Sent(WndMessaeID id) => Windows.SentMessages.Where(m => m.Id == id).ToList();

    public void Dispose()
    {
        ExcelAssetsManager.Use(null);
        _enter.Dispose();
        if (_backend == null) World.Shutdown();
    }
}
