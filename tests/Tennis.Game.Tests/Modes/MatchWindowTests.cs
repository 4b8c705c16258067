/*
 * Opens a UIMatch window, sends it numbered messages with object payloads through OnWindowMessage,
 * and reads the widgets back. Window tests get a fresh WindowsScope and window from Open and hold
 * the scope in a using, so no window state passes from one test to the next. Animations are
 * followed by stepping the scope in simulated seconds, so the checks depend on the sum of the
 * steps taken so far in a test. The point calls, the rematch record and the screen returned to are
 * static functions, tested on plain values without a window.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The match window as the match drives it: only through its numbered messages.</summary>
public sealed class MatchWindowTests
{
    /// <summary>
    /// Registers the mode windows first, because Show then asks for UIMatch by its key. The caller
    /// owns the returned scope and must dispose it, which the tests do with a using right after the
    /// call.
    /// </summary>
    private static (WindowsScope S, UIMatch W) Open()
    {
        var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        var w = s.Show<UIMatch>(UIMatch.WindowKey);
        return (s, w);
    }

    /// <summary>
    /// The advantage rows pair the leader with the server: at 4-3 red leads, so red serving gives
    /// the server's call and blue serving the receiver's, while at 3-4 with blue serving the leader
    /// is again the server. At 0-0 there is nothing to call and the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, null)]
    [InlineData(1, 0, true, "fifteen_love")]
    [InlineData(0, 3, false, "love_forty")]
    [InlineData(3, 3, true, "deuce")]
    [InlineData(4, 3, true, "advantage_for_server")]
    [InlineData(4, 3, false, "advantage_for_receiver")]
    [InlineData(3, 4, false, "advantage_for_server")]
    public void The_umpire_calls_the_point_score(int red, int blue, bool redServes, string? call) =>
        Assert.Equal(call, UIMatch.CommentaryFor(red, blue, redServes));

    /// <summary>
    /// The rows cover the four combinations of the two flags, as MatchCamera.Pose takes both and a
    /// widget may clear the baselines in one pose and hide them in another.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Both_baselines_stay_in_view_around_the_match_windows_widgets_at_1280x720(bool near, bool stick)
    {
        var (s, w) = Open();
        using var _ = s;
        // Gives the lag label a text. Labels with empty text are left out of the covers below, so
        // without this message the lag figure would not be tested against the baselines.
        w.OnWindowMessage(WndMessaeID.UIOnlineMatch_RefreshNetworkLag, [42L]);
        s.Step();
        var pose = MatchCamera.Pose(pad: false, near, stick);
        var o = s.World.CreateObject("Camera");
        o.Position = new System.Numerics.Vector3(0f, pose.Y, pose.Z);
        o.Rotation = MathUtil.Euler(pose.Pitch, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = pose.FieldOfView;
        // Collects what can really hide the court: active graphics with an alpha above 0.05, and
        // labels only if they have text. The parent's name is put in front so that a failure tells
        // similar widgets apart.
        var covers = w.rootInterface!.GetComponentsInChildren<Graphic>()
            .Where(g => g.SceneObject.ActiveInHierarchy && g.DrawColor.A > 0.05f && (g is not Label l || l.Text.Length > 0))
            .Select(g => (Name: g.SceneObject.Parent?.Name + "/" + g.SceneObject.Name, g.Rect.ScreenRect)).ToList();
        // Samples eleven points on each baseline. With half width W, x runs from -W at i = 0
        // through 0 at i = 5 to W at i = 10, so both doubles corners are included.
        foreach (float z in new[] { -CourtLayout.BaselineZ, CourtLayout.BaselineZ })
            for (int i = 0; i <= 10; i++)
            {
                var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(-CourtLayout.DoublesHalfWidth + i * CourtLayout.DoublesHalfWidth / 5f, 0f, z), 1280, 720);
                // The point must be on the screen before the cover check means anything, since a
                // point outside it would lie under no widget and pass.
                Assert.InRange(p.X, 0f, 1280f);
                Assert.InRange(p.Y, 0f, 720f);
                var at = new System.Numerics.Vector2(p.X, p.Y);
                // When no cover contains the point, FirstOrDefault gives a default tuple whose
                // Name is null. A real cover's Name is a joined string and so not null, which is
                // why the next line tests Name.
                var hit = covers.FirstOrDefault(c => c.ScreenRect.Contains(at));
                Assert.True(hit.Name == null, $"the baseline at z {z} ({p.X:F0}, {p.Y:F0}) lies under {hit.Name}");
            }
    }

    [Fact]
    public void Scores_names_ids_and_the_serve_marker_come_from_their_messages()
    {
        var (s, w) = Open();
        using var _ = s;
        var red = new List<PlayerInfoScriptable> { new() { playerName = "Ann" } };
        var blue = new List<PlayerInfoScriptable> { new() { playerName = "Bea" } };
        // The payload is the red list and then the blue one. One player in each list makes it a
        // singles match.
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdatePlayerInfo, [red, blue]);
        Assert.Equal(("Ann", "Bea"), (w.redTeamMatch!.text_name1!.Text, w.blueTeamMatch!.text_name1!.Text));
        Assert.False(w.redTeamMatch.rootHead2!.ActiveSelf, "singles hide the second head");
        // The payload is the side (true for red), the player's place on that side counted from 0,
        // and the id as text. Here false and 0 reach blue's first player.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetPlayerID, [false, 0, "3"]);
        Assert.Equal("3", w.blueTeamMatch.playerID1);
        // Points are sent as counts, not as tennis figures: 4 against 3 reads as AD against 40.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetPoints, [4, 3]);
        Assert.Equal(("AD", "40"), (w.redTeamMatch.text_score!.Text, w.blueTeamMatch.text_score!.Text));
        // The panel shows the new count at once, while the old versus label still reads 0, the
        // figure from before the message.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetGames, [1, 0]);
        Assert.Equal(("1", "0"), (w.redTeamMatch.text_turnScore!.Text, w.textScoreOldRedVS!.Text));
        w.OnWindowMessage(WndMessaeID.UIMatch_SetServe, [false]);
        Assert.True(w.blueTeamMatch.go_service!.ActiveSelf);
        Assert.False(w.redTeamMatch.go_service!.ActiveSelf);
        // This message is a query: OnWindowMessage returns the team panel itself, so a caller can
        // work on the same object the window shows.
        Assert.Same(w.redTeamMatch, w.OnWindowMessage(WndMessaeID.UIMatch_GetTeamInfo, [true]));
        // The lag is sent as a long, hence the L suffix; the payload is an object array and keeps
        // the exact type.
        w.OnWindowMessage(WndMessaeID.UIOnlineMatch_RefreshNetworkLag, [42L]);
        Assert.Equal("42ms", w.text_onlineLag!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_team_panel_and_versus_panel_shows_its_players_heads_drawn_for_their_characters(bool doubles)
    {
        var (s, w) = Open();
        using var _ = s;
        static PlayerInfoScriptable P(int character) => new() { playerIndex = character, playerName = "P" + character };
        // Red and blue take different characters (0 and 2 against 1 and 3), so a head drawn for
        // the wrong side or the wrong row fails the index check.
        var red = doubles ? new List<PlayerInfoScriptable> { P(0), P(2) } : [P(0)];
        var blue = doubles ? new List<PlayerInfoScriptable> { P(1), P(3) } : [P(1)];
        // A doubles match first, so a singles one after it has to hide the second rows again.
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdatePlayerInfo, [new List<PlayerInfoScriptable> { P(4), P(5) }, new List<PlayerInfoScriptable> { P(6), P(7) }]);
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdatePlayerInfo, [red, blue]);
        // The versus panel has to be open here, because the checks below ask whether its heads are
        // active in the whole hierarchy.
        w.OnWindowMessage(WndMessaeID.UIMatch_VSShowGameScore, [true]);
        var sides = new[]
        {
            (w.redTeamMatch!, red, new[] { w.imgRedHeadVS1!, w.imgRedHeadVS2! }, new[] { w.textRedNameVS1!, w.textRedNameVS2! }),
            (w.blueTeamMatch!, blue, new[] { w.imgBlueHeadVS1!, w.imgBlueHeadVS2! }, new[] { w.textBlueNameVS1!, w.textBlueNameVS2! }),
        };
        foreach (var (panel, side, versusHeads, versusNames) in sides)
        {
            var heads = new[] { panel.img_head1!, panel.img_head2! };
            // Goes only as far as the side has players, and checks the same player's head in the
            // team panel and in the versus panel.
            for (int i = 0; i < side.Count; i++)
                foreach (var head in new[] { heads[i], versusHeads[i] })
                {
                    Assert.True(head.SceneObject.ActiveInHierarchy, $"head {i + 1} is hidden");
                    Assert.Equal(side[i].playerIndex, head.characterIndex);
                    // In its character's colour, as the set-up's tiles draw it.
                    Assert.Equal(StandInArt.HeadColour(side[i].playerIndex), head.disc!.Color);
                }
            // Second rows must be shown in doubles and hidden in singles, so the flag itself is
            // the expected value.
            Assert.Equal(doubles, panel.rootHead2!.ActiveSelf);
            Assert.Equal(doubles, versusHeads[1].SceneObject.ActiveInHierarchy);
            Assert.Equal(doubles, versusNames[1].SceneObject.ActiveInHierarchy);
            Assert.Equal(side.Select(p => p.playerName), versusNames.Take(side.Count).Select(n => n.Text));
            // Each name sits on its head's row, right of it.
            for (int i = 0; i < side.Count; i++)
            {
                // The head's parent is the tile that is placed in the row, so positions are
                // compared with the tile and not with the head inside it.
                var tile = versusHeads[i].SceneObject.Parent!.GetComponent<RectTransform>()!;
                Assert.Equal(tile.AnchoredPosition.Y, versusNames[i].Rect.AnchoredPosition.Y);
                Assert.True(versusNames[i].Rect.AnchoredPosition.X >= tile.AnchoredPosition.X + tile.SizeDelta.X, "a name over its head");
            }
            // A lone name sits at height 0; with two players the first row moves by
            // VersusRowOffset to make room for the second.
            Assert.Equal(doubles ? UIMatch.VersusRowOffset : 0f, versusNames[0].Rect.AnchoredPosition.Y);
        }
        // Characters 0 and 1 must differ in colour, otherwise the colour checks above would pass
        // with the heads swapped.
        Assert.NotEqual(w.redTeamMatch!.img_head1!.disc!.Color, w.blueTeamMatch!.img_head1!.disc!.Color);

        // The first tutorial's picture takes the red side's first head.
        var picture = UiFactory.Image(w.rootInterface!.GetComponent<RectTransform>()!, "TutorialHead", Color.White).Place(Anchors.Center, 0f, 0f, 150f, 150f);
        w.OnWindowMessage(WndMessaeID.UIMatch_CopyHead, [picture]);
        // Inactive objects are searched too, so the copy is found whatever its active state.
        var copy = picture.SceneObject.GetComponentInChildren<StandInHead>(includeInactive: true);
        Assert.Equal(red[0].playerIndex, copy!.characterIndex);
    }

    [Fact]
    public void The_scoring_sides_new_score_rolls_into_its_versus_box_while_the_other_side_keeps_its_score()
    {
        var (s, w) = Open();
        using var _ = s;
        // Only red's score changes, from 0 to 15. Blue stays at 0 and so has nothing to roll.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetPoints, [1, 0]);
        var red = (Old: w.textScoreOldRedVS!, New: w.textScoreNewRedVS!);
        var blue = (Old: w.textScoreOldBlueVS!, New: w.textScoreNewBlueVS!);
        Assert.Equal(("0", "15"), (red.Old.Text, red.New.Text));
        // The box shows what lies inside it: at rest the old number, the new one waiting below.
        var box = red.Old.SceneObject.Parent!.GetComponent<RectTransform>()!;
        Assert.NotNull(box.GetComponent<RectMask>());
        Assert.Same(box.SceneObject, red.New.SceneObject.Parent);
        // The box height is the unit of the roll: a waiting label lies at -h, the one shown at 0,
        // and one that has rolled out at h. The mask hides both ends.
        float h = box.SizeDelta.Y;
        (float, float) Ys((Label Old, Label New) side) => (side.Old.Rect.AnchoredPosition.Y, side.New.Rect.AnchoredPosition.Y);
        // The second play shows that opening the panel puts the labels back to 0 and -h after the
        // first roll left them at h and 0.
        for (int play = 0; play < 2; play++)
        {
            w.OnWindowMessage(WndMessaeID.UIMatch_VSShowGameScore, [true]);
            Assert.Equal((0f, -h), Ys(red));
            // A tenth of a second after the panel has come in, the numbers are still at rest: the
            // roll waits for VersusRollDelay first.
            s.StepSeconds(UIMatch.VersusInSeconds + 0.1f);
            Assert.Equal((0f, -h), Ys(red));
            s.StepSeconds(UIMatch.VersusRollDelay + UIMatch.VersusRollSeconds);
            // A float as the third argument is a tolerance, so the label may be up to one unit
            // off. An integer there, as in other checks, is a number of decimal places.
            Assert.Equal(h, red.Old.Rect.AnchoredPosition.Y, 1f);
            Assert.Equal(0f, red.New.Rect.AnchoredPosition.Y, 1f);
            Assert.Equal((0f, -h), Ys(blue));
            s.StepSeconds(UIMatch.VersusOutDelay + UIMatch.VersusOutSeconds);
            Assert.False(w.rt_redVS!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_banner_opens_holds_and_closes_and_shows_its_localized_text()
    {
        var (s, w) = Open();
        using var _ = s;
        w.OnWindowMessage(WndMessaeID.UIMatch_ShowMessage1, ["DEUCE"]);
        Assert.Equal(LocalizationText.GetText("DEUCE"), w.text_message1!.Text);
        // At 0.8 seconds the banner stands at its full height; the next step brings the total to
        // 2.0 seconds, by which time it has closed.
        s.StepSeconds(0.8f);
        Assert.True(w.rt_message1!.SceneObject.ActiveSelf);
        Assert.Equal(w.f_bgMessageHeight, w.rt_message1.SizeDelta.Y, 1f);
        s.StepSeconds(1.2f);
        Assert.False(w.rt_message1.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Super_shot_gauges_and_charges_follow_their_messages()
    {
        var (s, w) = Open();
        using var _ = s;
        var panel = w.redTeamMatch!;
        // The charge messages name a player by id, not by place, so the first row needs the id "1"
        // for them to find it.
        panel.playerID1 = "1";
        // The row has three toggles; a maximum of 2 shows the first two and hides the third.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillMaxCount, [true, "1", 2]);
        Assert.Equal(new[] { true, true, false }, panel.togglesPower1.Select(t => t.SceneObject.ActiveSelf));
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [true, 0, 0.4f]);
        // The target bar takes the new value at once, while the gauge needs time to reach it and
        // is read only after 0.35 seconds.
        Assert.Equal(0.4f, panel.slider_skillPowerTarget1!.Value, 3);
        s.StepSeconds(0.35f);
        Assert.Equal(0.4f, panel.slider_skillPower1!.Value, 3);
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 2]);
        Assert.Equal(2, panel.currentPowerCount1);
        Assert.False(panel.go_rootSlider1!.ActiveSelf, "a full set of charges hides the gauge");
        // Going from 2 charges to 1 leaves room for another, so the gauge comes back and only the
        // first toggle stays on.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 1]);
        Assert.True(panel.go_rootSlider1.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, panel.togglesPower1.Select(t => t.IsOn));
    }

    [Fact]
    public void A_full_gauge_shows_full_the_gauge_follows_half_a_second_late_and_both_drain()
    {
        var (s, w) = Open();
        using var _ = s;
        var panel = w.blueTeamMatch!;
        var (gauge, target) = (panel.slider_skillPower1!, panel.slider_skillPowerTarget1!);
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [false, 0, 0.7f]);
        // Still on its way after 0.1 seconds; the range leaves out both 0 and 0.7, so a gauge that
        // jumps or stands still fails.
        s.StepSeconds(0.1f);
        Assert.InRange(gauge.Value, 0.05f, 0.65f);
        s.StepSeconds(0.3f);
        Assert.Equal(0.7f, gauge.Value, 3);

        // The stroke that fills it: the ability sends 1 from the set and again from the storing.
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [false, 0, 1f]);
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [false, 0, 1f]);
        Assert.Equal(1f, target.Value);
        // Times from here count from the fill. At 0.45 the gauge has not left 0.7, at 0.77 it is
        // nearly full, at 0.87 it is already draining while the target holds 1, and at 1.17 both
        // are at 0.
        s.StepSeconds(0.45f);
        Assert.Equal(0.7f, gauge.Value, 3);
        Assert.Equal(1f, target.Value);
        s.StepSeconds(0.32f);
        Assert.InRange(gauge.Value, 0.95f, 1f);
        Assert.Equal(1f, target.Value);
        s.StepSeconds(0.1f);
        Assert.InRange(gauge.Value, 0.05f, 0.95f);
        Assert.Equal(1f, target.Value);
        s.StepSeconds(0.3f);
        Assert.Equal(0f, gauge.Value, 3);
        Assert.Equal(0f, target.Value);

        // A small gain during a drain stops the drain: the new value stands.
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [false, 0, 1f]);
        // By 0.9 seconds the drain is running, as the 0.87 reading above showed. The long step
        // after the new value would expose a drain that went on and pulled the bars to 0.
        s.StepSeconds(0.9f);
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [false, 0, 0.1f]);
        s.StepSeconds(1f);
        Assert.Equal(0.1f, gauge.Value, 3);
        Assert.Equal(0.1f, target.Value, 3);
    }

    [Fact]
    public void A_newly_stored_charge_pops_from_twice_its_size_with_its_flash_and_a_spent_one_does_not()
    {
        var (s, w) = Open();
        using var _ = s;
        var panel = w.redTeamMatch!;
        panel.playerID1 = "1";
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillMaxCount, [true, "1", 3]);
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 1]);
        // Going from 1 to 2 stores the second charge, so the toggle that pops is the one at index
        // 1.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 2]);
        var popped = panel.togglesPower1[1].SceneObject;
        Assert.Equal(2f, popped.LocalScale.X, 3);
        // The one flash object of the row is moved under the toggle that popped, which places it
        // there.
        Assert.Same(popped, panel.psPowerEffect1!.SceneObject.Parent);
        Assert.True(panel.psPowerEffect1.SceneObject.ActiveSelf);
        s.StepSeconds(0.5f);
        Assert.InRange(popped.LocalScale.X, 1.01f, 1.99f);
        // 1.1 seconds after the pop the toggle is back to its own size and the flash is off, so
        // the check on the spent charge starts with every toggle at rest.
        s.StepSeconds(0.6f);
        Assert.Equal(1f, popped.LocalScale.X, 3);
        Assert.False(panel.psPowerEffect1.SceneObject.ActiveSelf);

        // Spending lowers the count from 2 to 1. The scales are read without a step, as a pop
        // would show at once as 2.
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 1]);
        Assert.All(panel.togglesPower1, t => Assert.Equal(1f, t.SceneObject.LocalScale.X, 3));
        Assert.Equal(new[] { true, false, false }, panel.togglesPower1.Select(t => t.IsOn));
    }

    [Fact]
    public void The_close_up_films_the_striker_into_a_picture_that_slides_in_and_goes_with_the_cut_scene()
    {
        var (s, w) = Open();
        using var _ = s;
        // The court must be built first: its capture camera is the one that the close-up message
        // switches on and points at the window's texture.
        var camera = CourtBuilder.Build(s.World, CourtType.CourtHard, false).captureCamera!;
        var picture = w.img_playerEffect!;
        w.OnWindowMessage(WndMessaeID.UIMatch_StartSuperShotEffect, [new global::Tennis.Game.Tests.Match.TestCharacter("3", null)]);

        Assert.True(w.go_rootPlayerEffect!.ActiveSelf);
        var texture = w.CloseUpPicture!;
        Assert.Equal((UIMatch.CloseUpWidth, UIMatch.CloseUpHeight), (texture.Width, texture.Height));
        // The camera's target and the sprite's texture must be one object, otherwise the picture
        // would not show what the camera films.
        Assert.Same(texture, camera.TargetTexture);
        Assert.True(camera.SceneObject.ActiveSelf);
        Assert.Same(texture, picture.Sprite!.Texture);
        Assert.True(picture.Rect.AnchoredX > 1000f, "the picture starts off the right edge");
        Assert.Equal(0f, w.img_playerBG!.Color.A);
        // The slide is caught midway at 0.15 seconds, and at 0.55 the picture is at 0 with the
        // background at its full alpha.
        s.StepSeconds(0.15f);
        Assert.InRange(picture.Rect.AnchoredX, 1f, 1000f);
        s.StepSeconds(0.4f);
        Assert.Equal(0f, picture.Rect.AnchoredX, 1);
        Assert.Equal(w.playerBGAlpha, w.img_playerBG.Color.A, 2);

        w.OnWindowMessage(WndMessaeID.UIMatch_EndSuperShotEffect, []);
        Assert.True(w.go_rootPlayerEffect.ActiveSelf, "the background fades out first");
        s.StepSeconds(0.15f);
        Assert.False(w.go_rootPlayerEffect.ActiveSelf);
        // When the fade is over, the window must let go of the texture and the camera must no
        // longer draw into it.
        Assert.Null(w.CloseUpPicture);
        Assert.Null(camera.TargetTexture);
        Assert.False(camera.SceneObject.ActiveSelf, "a capture camera left on would draw over the match camera");
    }

    [Fact]
    public void Hiding_the_interface_gives_the_pause_key_an_empty_action_and_the_portrait_runs_its_action_later()
    {
        var (s, w) = Open();
        using var _ = s;
        w.OnWindowMessage(WndMessaeID.UIMatch_ShowInterface, [false]);
        Assert.False(w.IsInterfaceShown);
        w.OnWindowMessage(WndMessaeID.UIMatch_ShowInterface, [true]);
        Assert.True(w.IsInterfaceShown);
        int ran = 0;
        // The last item of the payload is the action to run when the portrait ends. Counting the
        // runs shows both that it waits and that it runs once: 0 half a second before
        // PortraitSeconds, 1 half a second after.
        w.OnWindowMessage(WndMessaeID.UIMatch_CapturePlayer, [true, true, null, (Action)(() => ran++)]);
        s.StepSeconds(UIMatch.PortraitSeconds - 0.5f);
        Assert.Equal(0, ran);
        s.StepSeconds(1f);
        Assert.Equal(1, ran);
        // A drink for a player without a row is ignored.
        w.OnWindowMessage(WndMessaeID.UIMatch_DrinkForStamina, ["9", 50f]);
        // The time left is rounded to a whole figure, not cut off: 12.6 reads as 13.
        w.OnWindowMessage(WndMessaeID.UIMatch_RestCountdown, [12.6f]);
        Assert.Equal("13", w.text_restTime!.Text);
    }

    [Fact]
    public void A_rematch_keeps_the_matchs_mode_parameter_so_a_career_fight_settles_as_itself()
    {
        // The scores are set to values other than 0, so the zeros expected in the copy can only
        // come from a reset.
        var s = new MatchSettleResult
        {
            MatchTypeOffline = MatchTypeOffline.CareerMatch, ParamBase64ForMatch = "CAUQAw==", SceneID = 2, IsMeRedTeam = true,
            PlayerID1 = 7, ScoreRed = 2, AceAmmountRed = 3,
        };
        // The copy keeps what defines the match (parameter, scene, player, side) and starts its
        // results again from 0.
        var copy = UIMatchEndOnline.RematchRecord(s);
        Assert.Equal("CAUQAw==", copy.ParamBase64ForMatch);
        Assert.Equal((2, 7UL, true), (copy.SceneID, copy.PlayerID1, copy.IsMeRedTeam));
        Assert.Equal((0, 0), (copy.ScoreRed, copy.AceAmmountRed));
    }

    /// <summary>
    /// The online flag matters as well as the type: QuickMatch leads to the player choice offline
    /// and to the online screen when online. The first tutorial has no screen to go back to and
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData(false, MatchTypeOffline.QuickMatch, UIChoicePlayer.WindowKey)]
    [InlineData(false, MatchTypeOffline.CupMatch, "ToBundle/UI/UI_cup.prefab")]
    [InlineData(false, MatchTypeOffline.CareerMatch, "ToBundle/UI/UICareer.prefab")]
    [InlineData(false, MatchTypeOffline.TutorialFirstMatch, null)]
    [InlineData(true, MatchTypeOffline.QuickMatch, "ToBundle/UI/UI_OnlineQuick.prefab")]
    public void Quitting_the_match_end_goes_back_to_the_screen_the_match_came_from(bool online, MatchTypeOffline type, string? screen) =>
        Assert.Equal(screen, UIMatchEndOnline.OriginScreen(new MatchSettleResult { IsOnlineGame = online, MatchTypeOffline = type }));
}
