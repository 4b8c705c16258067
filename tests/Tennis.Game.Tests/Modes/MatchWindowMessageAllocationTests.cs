using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// What the match window does with the messages of every point and shot (the point score and the versus
/// panels' slides, the gauges, the controls hidden with a broadcast) allocates nothing once each has been
/// shown: run on the match scene without a window, as the window's match runs it.
/// </summary>
public sealed class MatchWindowMessageAllocationTests
{
    [Fact]
    public void The_match_windows_point_and_shot_messages_allocate_nothing_once_shown()
    {
        using var match = new WindowlessMatch(3);
        var world = match.World;
        var host = match.Stepper;
        var m = match.Match;
        const string key = MatchManager.MatchWindowKey;
        Assert.True(UIManager.Reaches(key), "the match window is not open");
        var windows = StartupWindows.Windows(world);
        var scorer = m.dicPlayers["1"];
        // Sent as the score keeper, the shots and the serve send them.
        var points = new object?[][] { [1, 0], [1, 1], [2, 1], [3, 1], [0, 0] };
        object?[] versus = [Enum_scoreType.SwingScore, scorer];
        object?[] gauge = [true, 0, 0.4f];
        object?[] gaugeFull = [true, 0, 0.8f];
        object?[] hidden = [false];
        // Only the messages are measured: the frames stepped between them are the match's own (its brains and shots).
        var bytes = new long[4];
        var disturbed = new int[4];
        void Measured(int kind, WndMessaeID id, object?[] payload)
        {
            // A full collection first, as a busy process has them between messages: it drops what the
            // runtime caches only weakly (an enum's names, a type's members), and a message that reads
            // such a cache builds it again.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var pause = GC.GetTotalPauseDuration();
            long start = GC.GetAllocatedBytesForCurrentThread();
            if (kind == 3) windows.SendMessageToAllWindow(id, payload);
            else windows.SendMessageToWindow(key, id, payload);
            long sent = GC.GetAllocatedBytesForCurrentThread() - start;
            // Another thread's background collection moves this thread's byte counter though nothing was
            // allocated here; a message sent across a collector pause is not counted (it is sent again
            // at every point of the round).
            if (GC.GetTotalPauseDuration() == pause) bytes[kind] += sent;
            else disturbed[kind]++;
        }
        void Point(int at)
        {
            Measured(0, WndMessaeID.UIMatch_SetPoints, points[at % points.Length]);
            Measured(1, WndMessaeID.UIMatch_VSShowPointScore, versus);
            Measured(2, WndMessaeID.UIMatch_UpdateSkillBar, at % 2 == 0 ? gauge : gaugeFull);
            Measured(3, WndMessaeID.UIMatch_ShowInterface, hidden);
            host.Step(20);
        }
        for (int i = 0; i < points.Length; i++) Point(i);
        // A message that allocates does so in every round. In a full parallel test run a round now and then
        // counts a few bytes this thread did not ask for (seen once: 2 KB in one round), so one clean round
        // of three is the proof.
        var rounds = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            Array.Clear(bytes);
            Array.Clear(disturbed);
            for (int i = 0; i < 2 * points.Length - 1; i++) Point(i);
            rounds.Add($"points {bytes[0]} B, versus {bytes[1]} B, gauges {bytes[2]} B, controls hidden {bytes[3]} B ({disturbed.Sum()} not counted)");
            Assert.True(disturbed.Max() < 2 * points.Length - 1, "a collector pause ran across every one of a round's sends of a message");
            if (bytes.Sum() == 0) break;
        }
        Assert.True(bytes.Sum() == 0, string.Join("; ", rounds));
        // The window acted on them: the last point's score is on the board, the versus panels came in.
        var shown = Assert.IsType<UIMatch>(UIManager.InstanceIn(world)!.dic_Windows[key]);
        Assert.Equal(("40", "15"), (shown.redTeamMatch!.text_score!.Text, shown.blueTeamMatch!.text_score!.Text));
        Assert.True(shown.LastVersusSide);
    }

    /// <summary>
    /// The ball's calls that end a match's first points reach the score keeper and the match window: the points
    /// (and games), banners, the versus panels' first slides and rolls for each side, the crowd's applause, the
    /// umpire's call and the controls hidden. What they make first is made as the match loads, and a point makes
    /// nothing: the ball's physics step, where the calls are made, allocates 0 B.
    /// </summary>
    [Fact]
    public void The_balls_calls_of_a_matchs_first_points_allocate_nothing_in_the_match_window()
    {
        using var match = new WindowlessMatch(3);
        var world = match.World;
        var score = match.Match.scoreManager;
        var shown = Assert.IsType<UIMatch>(UIManager.InstanceIn(world)!.dic_Windows[MatchManager.MatchWindowKey]);
        var trace = new AllocationTrace();
        world.AllocationTrace = trace;
        var sides = new HashSet<bool>();
        int points = 0, counted = 0;
        var before = (score.i_redTurnScore, score.i_blueTurnScore, score.i_redBigScore, score.i_blueBigScore);
        for (int frame = 0; frame < 40000 && (points < 4 || sides.Count < 2); frame++)
        {
            int paused = trace.PausedFrames;
            match.Stepper.Step();
            var now = (score.i_redTurnScore, score.i_blueTurnScore, score.i_redBigScore, score.i_blueBigScore);
            if (now == before) continue;
            before = now;
            points++;
            if (trace.PausedFrames == paused) counted++;
            if (shown.LastVersusSide is { } side) sides.Add(side);
        }
        Assert.True(points >= 4 && sides.Count == 2, $"{points} points played, versus panels for {sides.Count} sides");
        var ball = trace.Entries.Where(e => e.Type == typeof(Tennis.Game.Match.Ball.Tennis)).Select(e => $"{e.Part}: {e.Bytes} B in {e.Frames} frames").ToList();
        Assert.True(ball.Count == 0, string.Join("; ", ball));
        // A point whose frame a collector pause ran across is not counted: most are.
        Assert.True(counted >= points / 2, $"{points - counted} of {points} points' frames had a collector pause");
    }

    [Fact]
    public void A_characters_first_gauge_and_first_stored_shot_with_its_charge_pop_allocate_nothing()
    {
        using var match = new WindowlessMatch(3);
        var world = match.World;
        var window = Assert.IsType<UIMatch>(UIManager.InstanceIn(world)!.dic_Windows[MatchManager.MatchWindowKey]);
        var players = world.FindComponents<MatchPlayerController>().OrderBy(p => p.playerID).ToList();
        var seen = new List<string>();
        foreach (var p in players)
        {
            var a = p.m_ability;
            int stored = a.currentSupperShootCount;
            Assert.True(stored < a.maxSupperShootCount, $"{p.playerID} holds {stored} of {a.maxSupperShootCount} shots");
            // A shot's gain, then a full gauge: the gauge shows full, a shot is stored and its charge pops.
            long gauge = AllocationCount.Of(() => a.SetSkillValue(0.3f));
            long full = AllocationCount.Of(() => a.SetSkillValue(1f));
            Assert.True(a.currentSupperShootCount > stored, $"{p.playerID} stored no shot");
            seen.Add($"{p.playerID}: first gauge {gauge} B, first stored shot {full} B");
        }
        Assert.Equal(players.Select(p => $"{p.playerID}: first gauge 0 B, first stored shot 0 B"), seen);

        // Each character's stored charge popped to twice its size, with its slot's flash on it; a second later all have settled.
        var panels = new[] { window.redTeamMatch!, window.blueTeamMatch! };
        var toggles = panels.SelectMany(e => e.togglesPower1.Concat(e.togglesPower2)).ToList();
        var flashes = panels.SelectMany(e => new[] { e.psPowerEffect1!, e.psPowerEffect2! }).ToList();
        // (A run made again after a collector pause stores and pops one more.)
        Assert.True(toggles.Count(t => t.SceneObject.LocalScale.X == ElementTeamMatchInfo.ChargePopScale) >= players.Count);
        Assert.Equal(players.Count, flashes.Count(f => f.SceneObject.ActiveSelf && f.Color.A == 1f));
        match.Stepper.Step(70);
        Assert.All(toggles, t => Assert.Equal(1f, t.SceneObject.LocalScale.X));
        Assert.All(flashes, f => Assert.False(f.SceneObject.ActiveSelf));
    }
}
