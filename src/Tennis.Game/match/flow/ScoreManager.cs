using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Flow;

/// <summary>
/// The score keeper of one match: points of the current game, games, the current serve, the per-side
/// statistics of the settlement and the serve that follows every dead ball. First side to two games
/// wins; games run 0, 15, 30, 40 with deuce and advantage; a rest break precedes every new game.
/// It sends nothing over the network: the score command calls it on every device.
/// </summary>
public sealed class ScoreManager
{
    private readonly IScoreMatchHost _host;
    private readonly IWindowMessages? _windows;
    private readonly IMatchCommentary? _commentary;
    private readonly ICourtSounds? _court;

    // Per-side statistics; the counting helper takes them by reference.
    private int _i_redBreakPoint, _i_blueBreakPoint;
    private int _i_redACEAmmount, _i_blueACEAmmount;
    private int _i_redDoubleFault, _i_blueDoubleFault;
    private int _i_redSkillStroke1, _i_blueSkillStroke2;
    private int _i_redSkillScore, _i_blueSkillScore;
    private int _i_redPefectStrokes, _i_bluePefectStrokes;
    private int _i_redMaxPowerStrokes, _i_blueMaxPowerStrokes;

    public ScoreManager(IScoreMatchHost host, IWindowMessages? windows = null,
        IMatchCommentary? commentary = null, ICourtSounds? court = null)
    {
        _host = host;
        _windows = windows;
        _commentary = commentary;
        _court = court;
    }

    public MatchSettleResult? currentMatchSettleInfo { get; private set; }
    public IMatchCharacter? servicePlayer { get; private set; }
    public bool isFirstTimeService { get; private set; }

    public int i_redBigScore { get; private set; }
    public int i_blueBigScore { get; private set; }

    /// <summary>Points of the current game: 0, 1, 2, 3 stand for 0, 15, 30, 40; 4 is advantage.</summary>
    public int i_redTurnScore { get; private set; }
    public int i_blueTurnScore { get; private set; }

    public int i_maxBigScore { get; } = WinningGames;

    private const int WinningGames = 2;

    /// <summary>Games won by a side that did not serve them.</summary>
    public int i_redBreakPoint => _i_redBreakPoint;
    public int i_blueBreakPoint => _i_blueBreakPoint;
    public int i_redACEAmmount => _i_redACEAmmount;
    public int i_blueACEAmmount => _i_blueACEAmmount;
    public int i_redDoubleFault => _i_redDoubleFault;
    public int i_blueDoubleFault => _i_blueDoubleFault;
    public int i_redSkillStroke1 => _i_redSkillStroke1;
    public int i_blueSkillStroke2 => _i_blueSkillStroke2;
    public int i_redSkillScore => _i_redSkillScore;
    public int i_blueSkillScore => _i_blueSkillScore;
    public int i_redPefectStrokes => _i_redPefectStrokes;
    public int i_bluePefectStrokes => _i_bluePefectStrokes;
    public int i_redMaxPowerStrokes => _i_redMaxPowerStrokes;
    public int i_blueMaxPowerStrokes => _i_blueMaxPowerStrokes;

    /// <summary>Per finished game, each side's point count when it ended (the winner's 4 from 40, 5 from advantage).</summary>
    /// <remarks>Room for the longest match's games (one short of twice the games that win it): the first game's end grows no list.</remarks>
    public List<int> listRedScoreLittle { get; } = new(2 * WinningGames - 1);
    public List<int> listBlueScoreLittle { get; } = new(2 * WinningGames - 1);

    public int m_drinkCount { get; private set; }

    // ---- set-up and serve state ----

    public void SetMatchSettleInfo(MatchSettleResult settle) => currentMatchSettleInfo = settle;

    public void SetServicePlayer(IMatchCharacter? player) => servicePlayer = player;

    public void SetIsFirstTimeService(bool first) => isFirstTimeService = first;

    public void SetBigScore(bool isRed, int games)
    {
        if (isRed) i_redBigScore = games;
        else i_blueBigScore = games;
    }

    /// <summary>Sets one side's points of the current game; a value outside 0 (love) to 4 (advantage) is refused.</summary>
    public void SetTurnScore(bool isRed, int points)
    {
        if (points is < 0 or > 4)
        {
            Log.Warn($"SetTurnScore: {points} is no point count of a game (0 to 4); ignored");
            return;
        }
        if (isRed) i_redTurnScore = points;
        else i_blueTurnScore = points;
    }

    /// <summary>True once a side has won the games the match needs.</summary>
    public bool CheckIsMatchFinished() => i_redBigScore >= i_maxBigScore || i_blueBigScore >= i_maxBigScore;

    // ---- dead balls ----

    /// <summary>
    /// Applies a decided point the way the score command reports it. <paramref name="hitter"/> is the
    /// rally's current hitter (the server for a serve), <paramref name="lastHitter"/> the one before.
    /// Returns true when the point ended a game. Once the match is won, further dead balls change nothing.
    /// </summary>
    public bool ApplyScore(Enum_scoreType type, IMatchCharacter? hitter, IMatchCharacter? lastHitter)
    {
        if (CheckIsMatchFinished())
        {
            Log.Warn($"dead ball {type} after the end of the match ({i_redBigScore}-{i_blueBigScore}) ignored");
            return false;
        }
        switch (type)
        {
            case Enum_scoreType.ServiceLet:
                Service_Let(hitter, isFirstTimeService);
                return false;
            case Enum_scoreType.ServiceFault when isFirstTimeService:
                ServiceFaild(hitter);
                return false;
            case Enum_scoreType.ServiceFault:
            {
                bool game = AddTurnScore(type, BaseLinePlayerOpposing(servicePlayer));
                AddDoubleFaultAmmout(servicePlayer);
                return game;
            }
            case Enum_scoreType.ServiceScore:
                return AddTurnScore(type, servicePlayer);
            case Enum_scoreType.SwingOut:
            case Enum_scoreType.SwingDontCrossNets:
                return AddTurnScore(type, lastHitter ?? BaseLinePlayerOpposing(hitter));
            case Enum_scoreType.SwingScore:
                return AddTurnScore(type, hitter);
            default:
                Log.Error($"unknown score type {type}");
                return false;
        }
    }

    /// <summary>A let: the same serve again with the same first/second state.</summary>
    public void Service_Let(IMatchCharacter? server, bool first)
    {
        if (!ReplayServe(server, first)) return;
        _commentary?.PlayCommentary(EnumCommentaryKey.let);
        ShowBanner(MatchBanner.Let);
    }

    /// <summary>A faulted first serve: a second serve follows.</summary>
    public void ServiceFaild(IMatchCharacter? server)
    {
        if (!ReplayServe(server, first: false)) return;
        _commentary?.PlayCommentary(EnumCommentaryKey.fault);
        ShowBanner(MatchBanner.Fault);
        _court?.PlayFaultSound();
    }

    private bool ReplayServe(IMatchCharacter? server, bool first)
    {
        if (server == null)
        {
            Log.Error("scorePlayer==null");
            return false;
        }
        if (server.ReadyService is not { } stored)
        {
            Log.Error($"readyService==null for player {server.PlayerID}");
            return false;
        }
        _host.SetNextServiceInfo(new ServiceInfo(server, stored.receivePlayer, first, stored.isLeftSide, isHaveRest: false));
        // Only the side entered with false starts the after-point wait, so exactly one wait runs.
        _host.RedTeam?.EnterDeadBallState(AIStateKey.Team_DeathBallNormal, true);
        _host.BlueTeam?.EnterDeadBallState(AIStateKey.Team_DeathBallNormal, false);
        HideInterface();
        return true;
    }

    /// <summary>A point to <paramref name="scorer"/>'s side; true when it won the game.</summary>
    public bool AddTurnScore(Enum_scoreType type, IMatchCharacter? scorer)
    {
        if (!TryGetIsRed(scorer, out bool scorerIsRed)) return false;

        if (scorer!.LastHitSkillType is { } skill && skill != Enum_SkillType.SkillNormal)
            AddSkillScoreAmmount(scorer);

        if (_host.IsTourist)
        {
            _host.OnTouristPoint(scorerIsRed);
            return false;
        }

        _court?.PlayApplause();
        if (type == Enum_scoreType.SwingOut)
        {
            _commentary?.PlayCommentary(EnumCommentaryKey.Out);
            ShowBanner(MatchBanner.Out);
        }
        else if (type == Enum_scoreType.ServiceScore)
        {
            _commentary?.PlayCommentary(EnumCommentaryKey.ace);
            AddACEAmmount(scorer);
            ShowBanner(MatchBanner.Ace);
        }

        int s = scorerIsRed ? i_redTurnScore : i_blueTurnScore;
        int o = scorerIsRed ? i_blueTurnScore : i_redTurnScore;
        bool game = false;
        if (s == 3 && o == 4)
        {
            s = 3;
            o = 3;
        }
        else if (s == 3 && o < 4)
        {
            s = 4;
            game = o < 3;
        }
        else if (s == 4 && o == 3)
        {
            s = 5;
            game = true;
        }
        else s++;
        if (scorerIsRed)
        {
            i_redTurnScore = s;
            i_blueTurnScore = o;
        }
        else
        {
            i_blueTurnScore = s;
            i_redTurnScore = o;
        }

        Side(scorerIsRed)?.EnterDeadBallState(AIStateKey.Team_DeathBallCelebrate, false);
        Side(!scorerIsRed)?.EnterDeadBallState(AIStateKey.Team_DeathBallDejecte, false);
        HideInterface();

        var server = servicePlayer;
        bool serverIsRed = server?.Side?.isRedTeam ?? !scorerIsRed;
        if (game)
        {
            AddBigScore(scorer, server);
            PrepareServeAfterGame(server);
            i_redTurnScore = 0;
            i_blueTurnScore = 0;
            SendPair(WndMessaeID.UIMatch_SetPoints, 0, 0);
        }
        else PrepareServeAfterPoint(server);

        SendPair(WndMessaeID.UIMatch_SetPoints, i_redTurnScore, i_blueTurnScore);
        if (game)
        {
            SendPair(WndMessaeID.UIMatch_SetGames, i_redBigScore, i_blueBigScore);
            SendGameScore(scorerIsRed);
            bool matchWon = (scorerIsRed ? i_redBigScore : i_blueBigScore) == i_maxBigScore;
            bool scorerServed = scorerIsRed == serverIsRed;
            _commentary?.PlayCommentary((matchWon, scorerServed) switch
            {
                (true, false) => EnumCommentaryKey.game_set_match_receiver,
                (true, true) => EnumCommentaryKey.game_set_match_server,
                (false, false) => EnumCommentaryKey.game_receiver,
                _ => EnumCommentaryKey.game_server,
            });
            return true;
        }
        if (i_redTurnScore == 3 && i_blueTurnScore == 3) ShowBanner(MatchBanner.Deuce);
        else SendPointScore(type, scorer);
        return false;
    }

    /// <summary>Game bookkeeping: the scorer's side gets the game, a break when it did not serve it.</summary>
    public void AddBigScore(IMatchCharacter? scorer, IMatchCharacter? server)
    {
        if (!TryGetIsRed(scorer, out bool scorerIsRed)) return;
        if (scorerIsRed) i_redBigScore++;
        else i_blueBigScore++;
        if (server?.Side is { } serverSide && serverSide.isRedTeam != scorerIsRed)
        {
            if (scorerIsRed) _i_redBreakPoint++;
            else _i_blueBreakPoint++;
        }
        else if (server?.Side == null) Log.Error("AddBigScore: the server has no side");
        listRedScoreLittle.Add(i_redTurnScore);
        listBlueScoreLittle.Add(i_blueTurnScore);
    }

    // The serve passes to the side that received the game, in doubles to the partner of the player
    // who received its last point, against the partner of the previous server; a rest comes first.
    private void PrepareServeAfterGame(IMatchCharacter? server)
    {
        if (server == null)
        {
            Log.Error("no server for the next game");
            return;
        }
        var receiver = BaseLinePlayerOpposing(server);
        if (receiver == null) return;
        var nextServer = _host.Is2V2 ? Partner(receiver) : receiver;
        var nextReceiver = _host.Is2V2 ? Partner(server) : server;
        _host.SetNextServiceInfo(new ServiceInfo(nextServer, nextReceiver, isFirstTimeService: true, isLeftSide: false, isHaveRest: true));
    }

    // Same server from the other half; in doubles the two receivers alternate point by point.
    private void PrepareServeAfterPoint(IMatchCharacter? server)
    {
        if (server == null)
        {
            Log.Error("no server for the next point");
            return;
        }
        var receiver = BaseLinePlayerOpposing(server);
        if (receiver == null) return;
        var nextReceiver = _host.Is2V2 ? Partner(receiver) : receiver;
        bool leftSide = !(server.ReadyService?.isLeftSide ?? true);
        _host.SetNextServiceInfo(new ServiceInfo(server, nextReceiver, isFirstTimeService: true, leftSide, isHaveRest: false));
    }

    private static IMatchCharacter Partner(IMatchCharacter player)
    {
        if (player.Teammate != null) return player.Teammate;
        Log.Warn($"player {player.PlayerID} has no doubles partner");
        return player;
    }

    /// <summary>The baseline player of the side opposing <paramref name="player"/>.</summary>
    private IMatchCharacter? BaseLinePlayerOpposing(IMatchCharacter? player)
    {
        if (!TryGetIsRed(player, out bool isRed)) return null;
        var other = Side(!isRed)?.aiBaseLinePlayer;
        if (other == null) Log.Error($"the side opposing player {player!.PlayerID} has no baseline player");
        return other;
    }

    private IMatchSide? Side(bool isRed) => isRed ? _host.RedTeam : _host.BlueTeam;

    /// <summary>
    /// The banner the applied serve command shows at the start of a serve, with its commentary line;
    /// null when there is none.
    /// </summary>
    public string? GetServeBanner(bool isRedServing, bool first, out EnumCommentaryKey? commentary)
    {
        commentary = null;
        if (!first) return MatchBanner.SecondService;
        if (IsAtMatchPoint(i_redBigScore, i_redTurnScore, i_blueTurnScore) ||
            IsAtMatchPoint(i_blueBigScore, i_blueTurnScore, i_redTurnScore))
        {
            commentary = EnumCommentaryKey.match_point;
            return MatchBanner.MatchPoint;
        }
        int a = isRedServing ? i_redTurnScore : i_blueTurnScore;
        int b = isRedServing ? i_blueTurnScore : i_redTurnScore;
        if (b == 4 || (b == 3 && a < b))
        {
            commentary = EnumCommentaryKey.break_point;
            return MatchBanner.BreakPoint;
        }
        return null;
    }

    private bool IsAtMatchPoint(int games, int points, int otherPoints) =>
        games == i_maxBigScore - 1 && (points == 4 || (points == 3 && otherPoints < 3));

    // ---- statistics ----

    public void AddACEAmmount(IMatchCharacter? server)
    {
        if (CountForSide(server, ref _i_redACEAmmount, ref _i_blueACEAmmount)) Log.Info($"AddACEAmmount {server!.PlayerID}");
    }

    public void AddDoubleFaultAmmout(IMatchCharacter? server) => CountForSide(server, ref _i_redDoubleFault, ref _i_blueDoubleFault);

    public void AddSkillScoreAmmount(IMatchCharacter? player)
    {
        if (CountForSide(player, ref _i_redSkillScore, ref _i_blueSkillScore)) Log.Info($"技能击球得分 {player!.PlayerID}");
    }

    public void AddPefectStrokes(IMatchCharacter? player) => CountForSide(player, ref _i_redPefectStrokes, ref _i_bluePefectStrokes);

    public void AddMaxPowerStrokes(IMatchCharacter? player) => CountForSide(player, ref _i_redMaxPowerStrokes, ref _i_blueMaxPowerStrokes);

    public void AddSkillStrokesAmmount(IMatchCharacter? player) => CountForSide(player, ref _i_redSkillStroke1, ref _i_blueSkillStroke2);

    /// <summary>Adds one to the counter of the player's side; false (logged) when it has no side.</summary>
    private static bool CountForSide(IMatchCharacter? player, ref int red, ref int blue)
    {
        if (!TryGetIsRed(player, out bool isRed)) return false;
        if (isRed) red++;
        else blue++;
        return true;
    }

    public void AddDrinkCount(int n)
    {
        m_drinkCount += n;
        Log.Info($"AddDrinkCount:{m_drinkCount}");
    }

    /// <summary>
    /// Career stars of a finished match: a red win 2-0 without a blue point gives 3, a win 2-0 with
    /// blue points 2, a win 2-1 gives 1; never fewer than <paramref name="stars"/>.
    /// </summary>
    public int GetCareerStarsAmmount(int stars)
    {
        Log.Info("原始星星数 " + stars);
        if (i_redBigScore <= i_blueBigScore) return stars;
        bool blueTookPoints = false;
        foreach (int entry in listBlueScoreLittle)
        {
            Log.Info("blue game points " + entry);
            if (entry > 0) blueTookPoints = true;
        }
        bool blueHasGame = i_blueBigScore > 0;
        int earned = (blueTookPoints, blueHasGame) switch
        {
            (false, false) => 3,
            (false, true) => 2,
            (true, false) => 2,
            _ => 1,
        };
        return Math.Max(stars, earned);
    }

    // ---- helpers ----

    /// <summary>The side of a character; logs and answers false when it has none.</summary>
    private static bool TryGetIsRed(IMatchCharacter? player, out bool isRed)
    {
        isRed = false;
        if (player == null)
        {
            Log.Error("scorePlayer==null");
            return false;
        }
        var side = player.Side;
        if (side == null)
        {
            Log.Error($"ourTeam==null for player {player.PlayerID}");
            return false;
        }
        isRed = side.isRedTeam;
        return true;
    }

    // Sent at every point; no window keeps or changes a payload, so this one is made once.
    private readonly object?[] _interfaceHidden = [false];

    private void HideInterface() => _windows?.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, _interfaceHidden);

    private void ShowBanner(string key)
    {
        object?[]? payload = null;
        foreach (var kept in _banners)
            if ((string)kept[0]! == key) payload = kept;
        SendToMatchWindow(WndMessaeID.UIMatch_ShowMessage1, payload ?? [key]);
    }

    private void SendToMatchWindow(WndMessaeID id, object?[] payload) => _windows.SendKeptIfReached(MatchWindows.MatchWindowKey, id, payload);

    // The score messages of every point, made with the keeper (as the match loads): a window reads a payload
    // while it handles the message and keeps nothing of it, so a point boxes no figures and makes no array.
    // The figures' and banners' payloads never change.
    private const int MostPoints = 5;
    private readonly object?[][] _pairs = MakePairs();
    private readonly object?[] _redGame = [true], _blueGame = [false];
    private readonly object?[][] _banners =
    [
        [MatchBanner.Let], [MatchBanner.Fault], [MatchBanner.Out], [MatchBanner.Ace], [MatchBanner.Deuce],
        [MatchBanner.MatchPoint], [MatchBanner.BreakPoint], [MatchBanner.SecondService],
    ];

    // The kinds of point, boxed once, by their number.
    private readonly object?[] _scoreKinds = MakeScoreKinds();

    private static object?[][] MakePairs()
    {
        var made = new object?[(MostPoints + 1) * (MostPoints + 1)][];
        for (int red = 0; red <= MostPoints; red++)
            for (int blue = 0; blue <= MostPoints; blue++)
                made[red * (MostPoints + 1) + blue] = [red, blue];
        return made;
    }

    private static object?[] MakeScoreKinds()
    {
        var kinds = Enum.GetValues<Enum_scoreType>();
        var made = new object?[(int)kinds.Max() + 1];
        foreach (var kind in kinds) made[(int)kind] = kind;
        return made;
    }

    // Points and games are sent as a pair of figures: the pair made up front, else (never in a match) a new one.
    private void SendPair(WndMessaeID id, int red, int blue) =>
        SendToMatchWindow(id, red is >= 0 and <= MostPoints && blue is >= 0 and <= MostPoints
            ? _pairs[red * (MostPoints + 1) + blue]
            : [red, blue]);

    private void SendGameScore(bool scorerIsRed) => SendToMatchWindow(WndMessaeID.UIMatch_VSShowGameScore, scorerIsRed ? _redGame : _blueGame);

    // The point score names its scorer, so its payload is written again for each point.
    private readonly object?[] _pointScore = new object?[2];

    private void SendPointScore(Enum_scoreType type, IMatchCharacter? scorer)
    {
        if (_windows?.Reaches(MatchWindows.MatchWindowKey) != true) return;
        _pointScore[0] = (int)type >= 0 && (int)type < _scoreKinds.Length && _scoreKinds[(int)type] is { } kind ? kind : type;
        _pointScore[1] = scorer;
        _windows.SendMessageToWindow(MatchWindows.MatchWindowKey, WndMessaeID.UIMatch_VSShowPointScore, _pointScore);
    }
}
