/*
 * Plays whole matches through MatchFixture and checks what the match manager, the message bus and
 * the window stub hold at chosen moments. Game time moves when a test steps the host, so waits are
 * checked by stepping to just before and just after their end. Load builds a match without waiting
 * for the first serve, while tests that call Start go on from a serve that is already there.
 * Descriptor and player lists have to be changed before either call, because the match is built
 * from them. Windows do nothing by themselves here: a test takes the action out of a sent message
 * or window and calls it as the player's screen would.
 */
using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Flow;

public class MatchFlowTests
{
    /// <summary>
    /// Red holds ids 1 and 2 and blue 3 and 4, so singles leaves out 2 and 4 and its blue player is
    /// still 3.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "1", "3" })]
    [InlineData(true, new[] { "1", "2", "3", "4" })]
    public void The_characters_are_built_and_presented_red_1_blue_1_red_2_blue_2_before_the_first_serve(bool doubles, string[] ids)
    {
        using var f = new MatchFixture(doubles);
        var m = f.Load();
        f.Host.Step();
        // The keys are sorted first, so this checks who was built and not the order; the order is
        // checked by the portrait loop below.
        Assert.Equal(ids, m.dicPlayers.Keys.OrderBy(k => k));
        Assert.Equal(doubles, m.is2V2);
        Assert.True(m.isMeRedTeam);
        Assert.Equal(MatchManager.LocalSideDifficultyRow, m.redTeamAI!.difficultyItemIndex);
        Assert.Equal(doubles ? 5.65f : 4.25f, f.Pitch.f_inSideMaxX);
        var panel = f.Sent(WndMessaeID.UIMatch_UpdatePlayerInfo);
        Assert.Single(panel);
        // Payload[0] is the red-side flag and Payload[2] the id, so red 1 becomes "True:1" and
        // blue 3 "False:3". Sorting by the part after the colon leaves the sending order out of
        // the comparison.
        Assert.Equal(ids.Select(id => $"{id is "1" or "2"}:{id}"), f.Sent(WndMessaeID.UIMatch_SetPlayerID)
            .Select(x => $"{x.Payload[0]}:{x.Payload[2]}").OrderBy(s => s.Split(':')[1]));

        // One portrait at a time: the next is asked for only when the window finished the one before.
        var flags = new List<string>();
        // Pass k expects exactly k + 1 requests and then calls the finish action in Payload[3],
        // which brings the next one. Were all portraits asked for at once, the first doubles pass
        // would count 4 instead of 1.
        for (int k = 0; k < ids.Length; k++)
        {
            var asked = f.Sent(WndMessaeID.UIMatch_CapturePlayer);
            Assert.Equal(k + 1, asked.Count);
            var last = asked[^1].Payload;
            flags.Add($"{last[0]},{last[1]},{((IMatchCharacter)last[2]!).PlayerID}");
            Assert.False(f.Bus.isPointInPlay);
            ((Action)last[3]!)();
        }
        // The flags read red side, first of the side, id. Both first players come before both
        // second players, so doubles gives 1, 3, 2, 4 and not the sorted id order.
        var expected = new List<string> { "True,True,1", "False,True,3" };
        if (doubles) expected.AddRange(new[] { "True,False,2", "False,False,4" });
        Assert.Equal(expected, flags);
        Assert.Contains(f.Windows.OpenWindows, w => w.Key == MatchManager.ServeIntroWindowKey);

        // The first serve one second of game time later: red 1 to blue 1.
        f.Host.StepSeconds(0.9f);
        // At 0.9 s the one-second wait is still running; the next 0.2 s bring it to 1.1 s, so the
        // serve has to fall between the two checks.
        Assert.False(f.Bus.isPointInPlay);
        f.Host.StepSeconds(0.2f);
        Assert.True(f.Bus.isPointInPlay);
        Assert.Equal(("1", "3", true), (m.currentServiceInfo!.servicePlayer.PlayerID, m.currentServiceInfo.receivePlayer.PlayerID, m.currentServiceInfo.isFirstTimeService));
        Assert.True(m.IsStarted);
    }

    [Fact]
    public void Without_a_match_window_the_presentation_is_skipped_and_the_match_still_starts()
    {
        // With no match window there is nobody to call the portrait finish actions, so the match
        // must get to its serve without them. The empty message list shows that no portrait was
        // requested either.
        using var f = new MatchFixture(doubles: true, matchWindowOpen: false);
        var m = f.Load();
        Assert.True(f.Host.StepUntil(() => f.Bus.isPointInPlay, 200));
        Assert.Empty(f.Windows.SentMessages);
        Assert.Equal("1", m.currentServiceInfo!.servicePlayer.PlayerID);
    }

    [Fact]
    public void A_human_on_the_blue_side_gets_difficulty_row_4_and_blue_serves_when_the_descriptor_says_so()
    {
        using var f = new MatchFixture(redHuman: false, redServes: false);
        // The control type and the difficulty are set before Start, since the teams and their AI
        // rows are built from these records while the match loads.
        f.Blue[0].controlType = enum_controlType.localByPlayer;
        f.Descriptor.DifficultyItemIndex = 2;
        var m = f.Start();
        Assert.False(m.isMeRedTeam);
        // The descriptor's row 2 goes to red, the side without the local human, while blue gets
        // the fixed row 4 whatever the descriptor says.
        Assert.Equal((2, 4), (m.redTeamAI!.difficultyItemIndex, m.blueTeamAI!.difficultyItemIndex));
        Assert.Equal("3", m.currentServiceInfo!.servicePlayer.PlayerID);
        var camera = MatchCamera.Instance!;
        // With the local player on blue the camera is turned round and follows blue 3, although
        // the other settings of the camera are not looked at here.
        Assert.True(camera.isRevertCamera);
        Assert.Equal(m.dicPlayers["3"].Root.Position, camera.focusPlayer!.Position);
    }

    [Fact]
    public void A_scripted_point_from_serve_to_score_advances_the_score_and_starts_the_next_serve()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var first = m.currentServiceInfo!;
        // The serial is kept as a plain number, so the check during the wait compares values and
        // does not depend on which service object the manager holds by then.
        long firstSerial = first.Serial;
        Assert.False(first.isLeftSide);
        f.Point("1", "3");
        // Point with "1" first gives the point to red, so the game score goes from 0-0 to 1-0 and
        // play stops at once.
        Assert.Equal((1, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        Assert.False(f.Bus.isPointInPlay);
        Assert.Equal(AIStateKey.Team_DeathBallCelebrate, m.redTeamAI!.CurrentState);

        // The dead-ball wait: nothing for 3.5 s, then the same server from the other half.
        f.Host.StepSeconds(3.4f);
        Assert.Equal(firstSerial, m.currentServiceInfo!.Serial);
        // 3.4 s of the 3.5 s wait have passed with the old serial still in place, so the new serve
        // has to come soon after this line.
        Assert.True(f.StepToNextServe(first, 50));
        var next = m.currentServiceInfo!;
        // Server and receiver stay the same within a game, but the half changes with the point:
        // the first serve had isLeftSide false, this one has it true.
        Assert.Equal(("1", "3", true, true), (next.servicePlayer.PlayerID, next.receivePlayer.PlayerID, next.isFirstTimeService, next.isLeftSide));
        Assert.Equal(AIStateKey.Team_Service, m.redTeamAI.CurrentState);
        Assert.False(m.isStopTranslate);
    }

    [Fact]
    public void A_fault_gives_a_second_serve_and_a_let_the_same_serve_again()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var first = m.currentServiceInfo!;
        // A fault passes through the same dead-ball wait as a point but adds no score; it only
        // turns isFirstTimeService to false for the same server.
        f.Point("1", "3", Enum_scoreType.ServiceFault);
        Assert.True(f.StepToNextServe(first));
        var second = m.currentServiceInfo!;
        Assert.Equal(("1", false), (second.servicePlayer.PlayerID, second.isFirstTimeService));
        // The let is played on the second serve on purpose: the flag must stay false. A let that
        // started the serve over from the first would show true here.
        f.Point("1", "3", Enum_scoreType.ServiceLet);
        Assert.True(f.StepToNextServe(second));
        Assert.Equal(("1", false), (m.currentServiceInfo!.servicePlayer.PlayerID, m.currentServiceInfo.isFirstTimeService));
        Assert.Equal((0, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
    }

    [Fact]
    public void A_game_ends_in_a_rest_break_and_play_resumes_after_every_ready_command()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        // Four points in a row win the game. After the first three the next serve is awaited; the
        // fourth leads to the rest break, where no serve comes until the players are ready, so the
        // wait is left out for i = 3.
        for (int i = 0; i < 4; i++)
        {
            var serve = m.currentServiceInfo;
            f.Point("1", "3");
            if (i < 3) Assert.True(f.StepToNextServe(serve));
        }
        Assert.Equal(1, m.Score.i_redBigScore);
        Assert.True(f.Host.StepUntil(() => f.Bus.isInRestBreak, 400), "no rest break after the game");
        Assert.Single(f.Sent(WndMessaeID.UIMatch_ShowDrinkPanel));
        // Holding the service object lets Assert.Same show that no new serve was made while only
        // one side was ready.
        var before = m.currentServiceInfo;

        f.Bus.SendSystemMessage_ReadyForRest(f.P("1"));
        // 3 s is longer than the 2 s between the last ready and the serve, so a match that counted
        // from the first ready would already have served.
        f.Host.StepSeconds(3f);
        Assert.Same(before, m.currentServiceInfo);
        f.Bus.SendSystemMessage_ReadyForRest(f.P("3"));
        // The serve after the rest comes 2 s after the last ready, from the side that received the game.
        f.Host.StepSeconds(1.9f);
        // 1.9 s after the last ready the break still holds, and at 2.1 s it is over.
        Assert.True(f.Bus.isInRestBreak);
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Bus.isInRestBreak);
        var after = m.currentServiceInfo!;
        // The roles are swapped against the first game: 3 serves to 1, and isHaveRest marks a
        // serve that follows a break.
        Assert.Equal(("3", "1", true), (after.servicePlayer.PlayerID, after.receivePlayer.PlayerID, after.isHaveRest));
        Assert.Contains(f.Sent(WndMessaeID.UIMatch_CloseStaminaPanel), x => (bool)x.Payload[0]!);

        // The ready flags are cleared: the next rest waits for everyone again.
        Assert.All(m.dicPlayers.Values, c => Assert.False(c.isReadyedForRest));
    }

    [Fact]
    public void A_non_authority_device_never_sends_the_next_serve()
    {
        using var f = new MatchFixture();
        var m = f.Start();
        var first = m.currentServiceInfo;
        // Authority is taken away after Start, so the first serve exists and only the step to the
        // next one is under test.
        m.SetIsMainClient(false);
        f.Point("1", "3");
        // 6 s is well past the 3.5 s dead-ball wait, so an unchanged service object means the
        // serve was not sent, not that it was still due.
        f.Host.StepSeconds(6f);
        Assert.Same(first, m.currentServiceInfo);
        Assert.False(f.Bus.isPointInPlay);
    }

    /// <summary>
    /// Each row names one broken input and a piece of the reason. The same piece must show up in
    /// the error log and in the box, so changing the wording of a refusal breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("unequal", "the sides differ in size")]
    [InlineData("three", "one or two players")]
    [InlineData("empty", "one or two players")]
    [InlineData("unknown character", "not in the character table")]
    [InlineData("negative character", "not in the character table")]
    [InlineData("bad id", "is not a character id")]
    [InlineData("scene", "has no court")]
    public void A_descriptor_or_list_that_cannot_make_a_match_is_refused_with_a_log_line_and_a_box(string what, string reason)
    {
        // The fixture only supplies a valid singles setup; its Load is not called, because the
        // test needs the return value of MatchEntry.Load itself.
        using var f = new MatchFixture();
        using var log = Log.Capture();
        switch (what)
        {
            // One more red player makes it 2 against 1, which is refused for the difference and
            // not for the count.
            case "unequal": f.Red.Add(GameTool.GetDefaultPlayer(2)!); break;
            // Both sides grow to three, so the sizes are equal and only the limit of one or two
            // players can refuse the match. The empty case is equal in the same way, at 0 against
            // 0.
            case "three": f.Red.AddRange(new[] { GameTool.GetDefaultPlayer(2)!, GameTool.GetDefaultPlayer(3)! }); f.Blue.AddRange(new[] { GameTool.GetDefaultPlayer(4)!, GameTool.GetDefaultPlayer(5)! }); break;
            case "empty": f.Red.Clear(); f.Blue.Clear(); break;
            case "unknown character": f.Blue[0].playerIndex = 9999; break;
            case "negative character": f.Blue[0].playerIndex = -1; break;
            case "bad id": f.Red[0].playerID = "1; DROP"; break;
            case "scene": f.Descriptor.SceneID = 42; break;
        }
        var m = MatchEntry.Load(f.World, f.Descriptor, f.Red, f.Blue);
        Assert.Null(m);
        // A refusal must also leave no manager registered in the world, or later lookups would
        // find a match that was not made.
        Assert.Null(f.World.GetService<MatchManager>());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(reason));
        var box = Assert.Single(f.Windows.OpenBoxes);
        Assert.Contains(reason, box.Content);
        // The host runs on after the refusal with no match in the world; nothing more is asserted,
        // but an exception that gets out of the step fails the test.
        f.Host.Step(5);
    }

    [Fact]
    public void The_first_tutorial_hints_come_once_each_and_in_order()
    {
        using var f = new MatchFixture(type: MatchTypeOffline.TutorialFirstMatch);
        var m = f.Start();
        Assert.NotNull(m.tutorialInMatchStep);
        Assert.DoesNotContain(f.Windows.OpenWindows, w => w.Key == MatchManager.ServeIntroWindowKey);
        // Four serve calls and two shot calls are more than the three hints expected, so a hint
        // that came twice would make the list below too long.
        for (int i = 0; i < 4; i++) m.CheckFistMatchTutorialForService();
        m.CheckFistMatchTutorialForShoot();
        m.CheckFistMatchTutorialForShoot();
        // Other messages may be sent in between; the filter keeps only the three hint ids and
        // leaves their sending order as it was, which the comparison then checks.
        var hints = f.Windows.SentMessages.Select(x => x.Id).Where(id => id is WndMessaeID.UIMatch_FirstServePowerGuide
            or WndMessaeID.UIMatch_SecondServeDirectionGuide or WndMessaeID.UIMatch_FirstShotPowerGuide).ToList();
        Assert.Equal(new[] { WndMessaeID.UIMatch_FirstServePowerGuide, WndMessaeID.UIMatch_SecondServeDirectionGuide, WndMessaeID.UIMatch_FirstShotPowerGuide }, hints);
    }
}

public class MatchStartKindsTests
{
    [Fact]
    public void An_online_match_reports_its_resources_loaded_instead_of_serving()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        f.Descriptor.IsOnlineGame = true;
        // Another user is named as master, so this device is not the main client and has to report
        // and wait.
        f.Descriptor.MasterUserID = 99;
        var m = f.Load();
        // 2 s is twice the wait before an offline first serve, so a match that ignored the online
        // flag would be in play by now.
        f.Host.StepSeconds(2f);
        Assert.False(m.IsMainClient);
        Assert.False(f.Bus.isPointInPlay);
        Assert.True(f.Bus.dicusersIDFinishedLoad.ContainsKey(m.MyUserId));
    }

    [Fact]
    public void An_online_match_switched_to_the_ai_before_the_start_starts_like_an_offline_one()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        f.Descriptor.IsOnlineGame = true;
        var m = f.Load();
        // The switch must come after Load, which creates the manager, and before the host is
        // stepped, so that the start already sees it. The empty finished-load list then shows the
        // online path was not taken.
        m.SetIsOnlineControlByAI(true);
        Assert.True(f.Host.StepUntil(() => f.Bus.isPointInPlay, 200));
        Assert.Empty(f.Bus.dicusersIDFinishedLoad);
    }

    [Fact]
    public void A_watched_recorded_match_ends_in_the_record_list_instead_of_a_settlement()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        var m = f.Start();
        f.RedWins(7);
        // Seven points leave red one short of the eight that win two games of four. The last one
        // can be played only once its serve is in play.
        Assert.True(f.Host.StepUntil(() => f.Bus.isPointInPlay, 1000));
        // Setting a record list, even an empty one, makes this a watched match. It is set just
        // before the last point, so the ending is the only part it can change.
        f.Bus.SetRecordMatch(new List<RoomMatchMessage>());
        f.Point("1", "3");
        Assert.True(m.Score.CheckIsMatchFinished());
        Assert.True(f.Host.StepUntil(() => f.Windows.OpenWindows.Any(w => w.Key == MatchManager.RecordListWindowKey), 600), "no record list");
        Assert.Contains(f.Windows.OpenWindows, w => w.Key == MatchManager.MenuWindowKey);
        Assert.Null(m.settledResult);
    }
}

/// <summary>A serve-intro window that only keeps what the match hands it.</summary>
internal sealed class RecordingServeIntro : Component, IServeIntroWindow
{
    /// <summary>
    /// Null until Init is called, so the check for false also fails when the match did not hand
    /// over the serving side.
    /// </summary>
    public bool? RedFirst { get; private set; }
    /// <summary>
    /// Kept and not called here: the test decides when the intro ends.
    /// </summary>
    public Action? OnFinish { get; private set; }

    public void Init(bool isRedServesFirst, Action onFinish)
    {
        RedFirst = isRedServesFirst;
        OnFinish = onFinish;
    }
}

public class ServeIntroTests
{
    [Fact]
    public void The_first_serve_waits_for_the_serve_intro_windows_finish_action()
    {
        using var f = new MatchFixture(matchWindowOpen: false, redServes: false);
        // The template has to be registered before Load, so that a window with this component can
        // be built when the match opens it.
        f.World.Templates.Register(MatchManager.ServeIntroWindowKey, (w, parent) =>
        {
            var o = w.CreateObject("ServeIntro", parent);
            o.AddComponent<RecordingServeIntro>();
            return o;
        });
        var m = f.Load();
        // 3 s is three times the usual wait before the first serve; the serve is held back only
        // because OnFinish has not been called.
        f.Host.StepSeconds(3f);
        var intro = f.Windows.GetBuilt(MatchManager.ServeIntroWindowKey)!.GetComponent<RecordingServeIntro>()!;
        Assert.False(intro.RedFirst);
        Assert.False(f.Bus.isPointInPlay);
        // The characters are put back on the match layer before the intro finishes; the last
        // assertion reads that layer after the serve.
        m.InitPlayerLayerForMatch();
        intro.OnFinish!();
        f.Host.StepSeconds(1.1f);
        Assert.True(f.Bus.isPointInPlay);
        Assert.Equal("3", m.currentServiceInfo!.servicePlayer.PlayerID);
        Assert.All(m.dicPlayers.Values, c => Assert.Equal(GameLayerNumbers.Player, c.Root.Layer));
    }

    [Fact]
    public void A_watched_record_opens_no_serve_intro_and_only_its_recorded_serve_starts_the_match()
    {
        using var f = new MatchFixture(matchWindowOpen: false);
        f.World.Templates.Register(MatchManager.ServeIntroWindowKey, (w, parent) =>
        {
            var o = w.CreateObject("ServeIntro", parent);
            o.AddComponent<RecordingServeIntro>();
            return o;
        });
        f.Descriptor.IsReplay = true;
        var m = f.Load();
        // The record is empty, so it holds no serve to play back, and the match has to stay idle
        // for the whole 3 s.
        f.Bus.SetRecordMatch(new List<RoomMatchMessage>());
        f.Host.StepSeconds(3f);
        Assert.Null(f.Windows.GetBuilt(MatchManager.ServeIntroWindowKey));
        // The test does not call InitPlayerLayerForMatch here: without an intro the match itself
        // must have put the characters on the player layer.
        Assert.All(m.dicPlayers.Values, c => Assert.Equal(GameLayerNumbers.Player, c.Root.Layer));
        Assert.False(f.Bus.isPointInPlay);
    }

    [Fact]
    public void The_characters_keep_their_heights_through_the_serve_intro_stage_and_the_rest_chairs()
    {
        using var f = new MatchFixture();
        var m = f.Load();
        f.Host.Step();
        // The scales are read before any stage or chair takes the characters, as the reference for
        // both later comparisons.
        var sizes = m.dicPlayers.Values.ToDictionary(c => c.PlayerID, c => c.Root.LocalScale);
        // Guards the test itself: if each scale were one, a scale reset to one by mistake would go
        // unnoticed.
        Assert.Contains(sizes.Values, s => s != System.Numerics.Vector3.One);
        List<ISeatedCharacter> Seated(string id) => [new SeatedMatchCharacter(m.dicPlayers[id])];

        f.Pitch.InitByChoiceService(null, null, Seated("1"), Seated("3"));
        Assert.All(m.dicPlayers.Values, c => Assert.NotNull(c.Root.Parent));
        // Undoes the stage: the characters lose their parent and go back to the origin, while the
        // scale must come through the change of parent as it was.
        m.InitPlayerLayerForMatch();
        Assert.All(m.dicPlayers.Values, c =>
        {
            Assert.Null(c.Root.Parent);
            Assert.Equal(System.Numerics.Vector3.Zero, c.Root.Position);
            Assert.Equal(sizes[c.PlayerID], c.Root.LocalScale);
        });

        f.Pitch.elementChairs[1].InitPlayer(Seated("1")[0]);
        f.Host.StepSeconds(0.3f);
        var red = m.dicPlayers["1"].Root;
        Assert.Null(red.Parent);
        // The seated character stands where the chair's player root is but is not its child, so
        // the chair's own scale cannot reach it.
        Assert.Equal(f.Pitch.elementChairs[1].go_rootPlayer!.Position, red.Position);
        Assert.Equal(sizes["1"], red.LocalScale);
    }
}
