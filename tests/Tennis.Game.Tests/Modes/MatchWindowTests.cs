using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The match window as the match drives it: only through its numbered messages.</summary>
public sealed class MatchWindowTests
{
    private static (WindowsScope S, UIMatch W) Open()
    {
        var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        var w = s.Show<UIMatch>(UIMatch.WindowKey);
        return (s, w);
    }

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

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Both_baselines_stay_in_view_around_the_match_windows_widgets_at_1280x720(bool near, bool stick)
    {
        var (s, w) = Open();
        using var _ = s;
        w.OnWindowMessage(WndMessaeID.UIOnlineMatch_RefreshNetworkLag, [42L]);
        s.Step();
        var pose = MatchCamera.Pose(pad: false, near, stick);
        var o = s.World.CreateObject("Camera");
        o.Position = new System.Numerics.Vector3(0f, pose.Y, pose.Z);
        o.Rotation = MathUtil.Euler(pose.Pitch, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = pose.FieldOfView;
        var covers = w.rootInterface!.GetComponentsInChildren<Graphic>()
            .Where(g => g.SceneObject.ActiveInHierarchy && g.DrawColor.A > 0.05f && (g is not Label l || l.Text.Length > 0))
            .Select(g => (Name: g.SceneObject.Parent?.Name + "/" + g.SceneObject.Name, g.Rect.ScreenRect)).ToList();
        foreach (float z in new[] { -CourtLayout.BaselineZ, CourtLayout.BaselineZ })
            for (int i = 0; i <= 10; i++)
            {
                var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(-CourtLayout.DoublesHalfWidth + i * CourtLayout.DoublesHalfWidth / 5f, 0f, z), 1280, 720);
                Assert.InRange(p.X, 0f, 1280f);
                Assert.InRange(p.Y, 0f, 720f);
                var at = new System.Numerics.Vector2(p.X, p.Y);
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
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdatePlayerInfo, [red, blue]);
        Assert.Equal(("Ann", "Bea"), (w.redTeamMatch!.text_name1!.Text, w.blueTeamMatch!.text_name1!.Text));
        Assert.False(w.redTeamMatch.rootHead2!.ActiveSelf, "singles hide the second head");
        w.OnWindowMessage(WndMessaeID.UIMatch_SetPlayerID, [false, 0, "3"]);
        Assert.Equal("3", w.blueTeamMatch.playerID1);
        w.OnWindowMessage(WndMessaeID.UIMatch_SetPoints, [4, 3]);
        Assert.Equal(("AD", "40"), (w.redTeamMatch.text_score!.Text, w.blueTeamMatch.text_score!.Text));
        w.OnWindowMessage(WndMessaeID.UIMatch_SetGames, [1, 0]);
        Assert.Equal(("1", "0"), (w.redTeamMatch.text_turnScore!.Text, w.textScoreOldRedVS!.Text));
        w.OnWindowMessage(WndMessaeID.UIMatch_SetServe, [false]);
        Assert.True(w.blueTeamMatch.go_service!.ActiveSelf);
        Assert.False(w.redTeamMatch.go_service!.ActiveSelf);
        Assert.Same(w.redTeamMatch, w.OnWindowMessage(WndMessaeID.UIMatch_GetTeamInfo, [true]));
        w.OnWindowMessage(WndMessaeID.UIOnlineMatch_RefreshNetworkLag, [42L]);
        Assert.Equal("42ms", w.text_onlineLag!.Text);
    }

    [Fact]
    public void A_banner_opens_holds_and_closes_and_shows_its_localized_text()
    {
        var (s, w) = Open();
        using var _ = s;
        w.OnWindowMessage(WndMessaeID.UIMatch_ShowMessage1, ["DEUCE"]);
        Assert.Equal(LocalizationText.GetText("DEUCE"), w.text_message1!.Text);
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
        panel.playerID1 = "1";
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillMaxCount, [true, "1", 2]);
        Assert.Equal(new[] { true, true, false }, panel.togglesPower1.Select(t => t.SceneObject.ActiveSelf));
        w.OnWindowMessage(WndMessaeID.UIMatch_UpdateSkillBar, [true, 0, 0.4f]);
        Assert.Equal(0.4f, panel.slider_skillPower1!.Value, 3);
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 2]);
        Assert.Equal(2, panel.currentPowerCount1);
        Assert.False(panel.go_rootSlider1!.ActiveSelf, "a full set of charges hides the gauge");
        w.OnWindowMessage(WndMessaeID.UIMatch_SetSkillActiveCount, [true, "1", 1]);
        Assert.True(panel.go_rootSlider1.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, panel.togglesPower1.Select(t => t.IsOn));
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
        w.OnWindowMessage(WndMessaeID.UIMatch_CapturePlayer, [true, true, null, (Action)(() => ran++)]);
        s.StepSeconds(UIMatch.PortraitSeconds - 0.5f);
        Assert.Equal(0, ran);
        s.StepSeconds(1f);
        Assert.Equal(1, ran);
        // A drink for a player without a row is ignored.
        w.OnWindowMessage(WndMessaeID.UIMatch_DrinkForStamina, ["9", 50f]);
        w.OnWindowMessage(WndMessaeID.UIMatch_RestCountdown, [12.6f]);
        Assert.Equal("13", w.text_restTime!.Text);
    }

    [Fact]
    public void A_rematch_keeps_the_matchs_mode_parameter_so_a_career_fight_settles_as_itself()
    {
        var s = new MatchSettleResult
        {
            MatchTypeOffline = MatchTypeOffline.CareerMatch, ParamBase64ForMatch = "CAUQAw==", SceneID = 2, IsMeRedTeam = true,
            PlayerID1 = 7, ScoreRed = 2, AceAmmountRed = 3,
        };
        var copy = UIMatchEndOnline.RematchRecord(s);
        Assert.Equal("CAUQAw==", copy.ParamBase64ForMatch);
        Assert.Equal((2, 7UL, true), (copy.SceneID, copy.PlayerID1, copy.IsMeRedTeam));
        Assert.Equal((0, 0), (copy.ScoreRed, copy.AceAmmountRed));
    }

    [Theory]
    [InlineData(false, MatchTypeOffline.QuickMatch, UIChoicePlayer.WindowKey)]
    [InlineData(false, MatchTypeOffline.CupMatch, "ToBundle/UI/UI_cup.prefab")]
    [InlineData(false, MatchTypeOffline.CareerMatch, "ToBundle/UI/UICareer.prefab")]
    [InlineData(false, MatchTypeOffline.TutorialFirstMatch, null)]
    [InlineData(true, MatchTypeOffline.QuickMatch, "ToBundle/UI/UI_OnlineQuick.prefab")]
    public void Quitting_the_match_end_goes_back_to_the_screen_the_match_came_from(bool online, MatchTypeOffline type, string? screen) =>
        Assert.Equal(screen, UIMatchEndOnline.OriginScreen(new MatchSettleResult { IsOnlineGame = online, MatchTypeOffline = type }));
}
