/*
 * Plays a singles or doubles tennis match against a real ScoreManager and records what that
 * manager sends out. ScriptedMatch acts as the score keeper's host, while one MatchRecorder stands
 * behind its window, commentary and sound interfaces, so all its output lands in a single ordered
 * list. A point goes in through RallyWonBy, Ace, Fault or Let, which call ApplyScore; the serve
 * that follows comes back through SetNextServiceInfo and waits in Next. ServeNext must then apply
 * it before the next point, because the server, receiver and baseline players used for scoring are
 * those of the last applied serve.
 */
using Protobuf;

namespace Tennis.Game.Tests.Match;

/// <summary>A character of a scripted match: its side, partner, last serve and last shot's skill.</summary>
public sealed class TestCharacter : IMatchCharacter
{
    public TestCharacter(string id, TestSide? side)
    {
        PlayerID = id;
        TestSide = side;
    }

    public string PlayerID { get; }
    public TestSide? TestSide { get; set; }
    public IMatchSide? Side => TestSide;
    public IMatchCharacter? Teammate { get; set; }
    public ServiceInfo? ReadyService { get; set; }
    public Enum_SkillType? LastHitSkillType { get; set; }
    public override string ToString() => PlayerID;
}

/// <summary>A side brain that records the dead-ball states it is sent into.</summary>
public sealed class TestSide : IMatchSide
{
    public TestSide(bool isRed) => isRedTeam = isRed;
    public bool isRedTeam { get; }
    public IMatchCharacter? aiBaseLinePlayer { get; set; }
    /// <summary>
    /// Entries stay in call order and repeats are kept, so a test can check both the sequence of
    /// dead-ball states and that none was entered twice.
    /// </summary>
    public List<(AIStateKey State, bool Datum)> States { get; } = new();
    public void EnterDeadBallState(AIStateKey state, bool datum) => States.Add((state, datum));
}

/// <summary>Everything the score keeper talks to, recorded in order.</summary>
public sealed class MatchRecorder : IWindowMessages, IMatchCommentary, ICourtSounds
{
    /// <summary>
    /// Holds windows, commentary and sounds in one list, which lets a test check the order between
    /// them; Messages and Commentary keep typed values but each covers just its own kind.
    /// </summary>
    public List<string> Events { get; } = new();
    public List<(string? Key, WndMessaeID Id, object?[] Data)> Messages { get; } = new();
    public List<EnumCommentaryKey> Commentary { get; } = new();

    public object? SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data)
    {
        // The params array is stored as it arrives, so typed values stay readable here while
        // Events gets a flattened text such as "12:a,b" for id 12 with data a and b.
        Messages.Add((windowKey, id, data));
        Events.Add($"{(int)id}:{string.Join(",", data)}");
        return null;
    }

    public void SendMessageToAllWindow(WndMessaeID id, params object?[] data)
    {
        // A null key marks a broadcast, which tells it apart from a message sent to a named
        // window.
        Messages.Add((null, id, data));
        Events.Add($"all {(int)id}:{string.Join(",", data)}");
    }

    public void PlayCommentary(EnumCommentaryKey key)
    {
        Commentary.Add(key);
        Events.Add("say " + key);
    }

    public void PlayApplause() => Events.Add("applause");
    public void PlayFaultSound() => Events.Add("fault sound");

    /// <summary>
    /// The query runs anew at each enumeration, so it reflects messages added later and is empty
    /// after Clear. It expects the first data item of a ShowMessage1 message to be a string.
    /// </summary>
    public IEnumerable<string> Banners =>
        Messages.Where(m => m.Id == WndMessaeID.UIMatch_ShowMessage1).Select(m => (string)m.Data[0]!);

    public void Clear()
    {
        Events.Clear();
        Messages.Clear();
        Commentary.Clear();
    }
}

/// <summary>
/// A singles or doubles match around a real <see cref="ScoreManager"/>: it applies serves the way
/// the serve command does (server, first/second state, baseline players, the server's stored serve)
/// and reports points the way the score command does.
/// </summary>
public sealed class ScriptedMatch : IScoreMatchHost
{
    public ScriptedMatch(bool doubles, bool redServesFirst = true)
    {
        Is2V2 = doubles;
        Red = new TestSide(true);
        Blue = new TestSide(false);
        Players["1"] = new TestCharacter("1", Red);
        Players["3"] = new TestCharacter("3", Blue);
        if (doubles)
        {
            Players["2"] = new TestCharacter("2", Red);
            Players["4"] = new TestCharacter("4", Blue);
            Pair(Players["1"], Players["2"]);
            Pair(Players["3"], Players["4"]);
        }
        Recorder = new MatchRecorder();
        Score = new ScoreManager(this, Recorder, Recorder, Recorder);
        // The constructor gives the score keeper a quick-match descriptor; a test that needs
        // another kind of match calls SetMatchSettleInfo again before playing.
        Score.SetMatchSettleInfo(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.QuickMatch });
        var server = redServesFirst ? Players["1"] : Players["3"];
        var receiver = redServesFirst ? Players["3"] : Players["1"];
        // The opening serve comes last because ApplyServe needs Score and the players to exist; it
        // also gives Current its first value.
        ApplyServe(new ServiceInfo(server, receiver, true, false, false));
    }

    private static void Pair(TestCharacter a, TestCharacter b)
    {
        a.Teammate = b;
        b.Teammate = a;
    }

    public Dictionary<string, TestCharacter> Players { get; } = new();
    public TestSide Red { get; }
    public TestSide Blue { get; }
    public ScoreManager Score { get; }
    public MatchRecorder Recorder { get; }
    public ServiceInfo? Next { get; private set; }
    public ServiceInfo Current { get; private set; }
    public List<bool> TouristPoints { get; } = new();

    /// <summary>Every serve applied, in order.</summary>
    public List<ServiceInfo> Serves { get; } = new();

    public IMatchSide? RedTeam => Red;
    public IMatchSide? BlueTeam => Blue;
    public bool Is2V2 { get; }
    public bool IsTourist { get; set; }
    public void OnTouristPoint(bool scorerIsRed) => TouristPoints.Add(scorerIsRed);
    public void SetNextServiceInfo(ServiceInfo next) => Next = next;

    public TestCharacter Server => (TestCharacter)Current.servicePlayer;
    public TestCharacter Receiver => (TestCharacter)Current.receivePlayer;

    /// <summary>
    /// Brings every holder of serve state into line: this host, the score keeper, the server's
    /// stored serve and both sides' baseline players. Skipping one would let a later point be
    /// credited to players of an earlier serve.
    /// </summary>
    public void ApplyServe(ServiceInfo serve)
    {
        Current = serve;
        Serves.Add(serve);
        Score.SetServicePlayer(serve.servicePlayer);
        Score.SetIsFirstTimeService(serve.isFirstTimeService);
        ((TestCharacter)serve.servicePlayer).ReadyService = serve;
        var serverSide = serve.servicePlayer.Side!;
        var receiverSide = serve.receivePlayer.Side!;
        ((TestSide)serverSide).aiBaseLinePlayer = serve.servicePlayer;
        ((TestSide)receiverSide).aiBaseLinePlayer = serve.receivePlayer;
    }

    /// <summary>Serves the prepared next serve; false when none was prepared.</summary>
    public bool ServeNext()
    {
        if (Next is not { } n) return false;
        // Next is emptied before the serve is applied, so one prepared serve can be used once and
        // a second call without a new point returns false.
        Next = null;
        ApplyServe(n);
        return true;
    }

    /// <summary>A rally point won by the given side: the winner's player hits a winner.</summary>
    public bool RallyWonBy(bool red)
    {
        // The hitter is the side's current baseline player, so in doubles points go to the pair
        // named by the last serve, not to fixed ids.
        var winner = red ? BaseLine(Red) : BaseLine(Blue);
        var loser = red ? BaseLine(Blue) : BaseLine(Red);
        return Score.ApplyScore(Enum_scoreType.SwingScore, winner, loser);
    }

    /// <summary>
    /// Serve outcomes pass the server alone; there is no losing player to name, unlike in a rally
    /// point.
    /// </summary>
    public bool Ace() => Score.ApplyScore(Enum_scoreType.ServiceScore, Server, null);

    public bool Fault() => Score.ApplyScore(Enum_scoreType.ServiceFault, Server, null);

    public bool Let() => Score.ApplyScore(Enum_scoreType.ServiceLet, Server, null);

    private static TestCharacter BaseLine(TestSide side) => (TestCharacter)side.aiBaseLinePlayer!;

    /// <summary>Plays points won by the sides in <paramref name="winners"/> ('r' or 'b'), serving between them.</summary>
    public void PlayPoints(string winners)
    {
        foreach (char c in winners)
        {
            // Any character other than 'r' counts as a blue point, so "rrb" means red, red, blue.
            RallyWonBy(c == 'r');
            // A finished match has no following serve to require. Before that, a missing one fails
            // the test here, at the point that failed to prepare it.
            if (!Score.CheckIsMatchFinished()) Assert.True(ServeNext());
        }
    }
}
