/*
 * Runs the menu and match in a test harness and compares what the screens display with the roster,
 * player records, cameras and court state behind it. The exhibition tests go from the guest menu,
 * through match wiring and the set-up window, to the loaded match, and pump frames until a window
 * or state appears. Expected figures are worked out again from ability values plus prop boosts
 * rather than read from the screen. The singles match tests share one helper that takes optional
 * preference switches, while the doubles tests drive the set-up themselves. The loading-art test
 * needs only a window scope and no match.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Tests.Menu;
using RosterTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The figures a player reads on the match screens, checked against where they come from: the set-up
/// cards' overall against the roster's abilities and prop boosts, the serve-intro's pictures and names
/// against the teams the match plays.
/// </summary>
public sealed class MatchScreenNumbersTests
{
    /// <summary>
    /// Each row gives the tip to build, the court set as next, and the tip whose plain look it must
    /// take. In the first row, tip 1 built with court 1 pending must have the surface colour that
    /// tip 2 has with no court set.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 1)]
    [InlineData(101, 0, 0)]
    public void The_match_loading_art_wears_the_surface_of_the_court_it_loads(int tip, int court, int lookOfTip)
    {
        Color Surface(World world, int t) => TipArt.Build(world, null, t).FindDeep("Surface")!.GetComponent<Image>()!.Color;
        Color expected;
        // The expected colour is read in a scope of its own, disposed before the next opens, so
        // the court set below cannot affect it.
        using (var plain = new Tennis.Game.Tests.Windows.WindowsScope()) expected = Surface(plain.World, lookOfTip);
        using var s = new Tennis.Game.Tests.Windows.WindowsScope();
        TipArt.SetNextCourt(s.World, court);
        Assert.Equal(expected, Surface(s.World, tip));
    }

    /// <summary>
    /// Adds the six boosts to the bare ability sum for both cards and expects that total in the
    /// stored overall and at the end of its text, then repeats the sum after browsing.
    /// </summary>
    [Fact]
    public void The_set_up_cards_overall_counts_what_the_worn_props_add()
    {
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var setup = ExhibitionFlowTests.OpenSinglesSetup(h, menu);
        int allBoosts = 0;
        foreach (var card in new[] { setup.redTeamChoicePlayerInfo!, setup.blueTeamChoicePlayerInfo! })
        {
            var p = card.Shown!;
            int bare = p.GetAbilitySum();
            // Ability types are walked as the numbers 0 to 5, so a seventh ability would be left
            // out of this sum until the range grows.
            int boosts = Enumerable.Range(0, 6).Sum(k => RosterTool.GetBoostAbility(p, (AbilityType)k));
            allBoosts += boosts;
            Assert.Equal(bare + boosts, card.Overall);
            Assert.EndsWith(": " + (bare + boosts), card.textOverall!.Text);
            // Each row shows the value and what the props add to it.
            int power = RosterTool.GetBoostAbility(p, AbilityType.AbilityPower);
            // The row's text has a label, two spaces, then the figures. Splitting into at most two
            // parts keeps a boost with its value: a label followed by "50  +3" yields "50  +3",
            // where an unlimited split would yield only "50".
            Assert.Equal(power > 0 ? p.currentPower + "  +" + power : p.currentPower.ToString(), card.abilityValues[1].Text.Split("  ", 2)[1]);
        }
        // With no boost on either card, bare and boosted sums would be equal and the checks above
        // would pass even if the card ignored props.
        Assert.True(allBoosts > 0, "neither side wears props that add anything: the test shows no fault");

        // Browsing to another character shows that character's sum with its boosts.
        h.Click(setup.blueTeamChoicePlayerInfo!.buttonRight!);
        // Read again after the click, because browsing replaces the character the card shows.
        var other = setup.blueTeamChoicePlayerInfo.Shown!;
        Assert.Equal(other.GetAbilitySum() + Enumerable.Range(0, 6).Sum(k => RosterTool.GetBoostAbility(other, (AbilityType)k)),
            setup.blueTeamChoicePlayerInfo.Overall);
    }

    /// <summary>
    /// All three saved picks name character 2. One opponent, tile 2, must keep it, and the other
    /// two computer tiles must move to characters that differ from it and from each other.
    /// </summary>
    [Fact]
    public void Doubles_meets_two_different_opponents_even_when_the_saved_picks_name_one()
    {
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        GameSettings.SetPlayerIndexForQuickMatch(false, 0, 2);
        GameSettings.SetPlayerIndexForQuickMatch(false, 1, 2);
        GameSettings.SetPlayerIndexForQuickMatch(true, 1, 2);
        var setup = ExhibitionFlowTests.OpenSetup(h, menu, doubles: true);
        Assert.True(setup.is2V2);
        int[] computers = [setup.tiles[1].choiceCharacterID, setup.tiles[2].choiceCharacterID, setup.tiles[3].choiceCharacterID];
        Assert.Equal(2, computers[1]);
        Assert.Equal(3, computers.Distinct().Count());
        // The chosen ids must also be valid positions in the opponent list, so resolving a
        // duplicate may not run past its end.
        Assert.All(computers, c => Assert.InRange(c, 0, setup.listOppPlayerInfo.Count - 1));
    }

    [Fact]
    public void The_doubles_serve_intro_films_each_team_facing_its_picture_whole_under_its_names()
    {
        using var h = new MenuHarness();
        ExhibitionFlowTests.RegisterCourts(h.World);
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var setup = ExhibitionFlowTests.OpenSetup(h, menu, doubles: true);
        // Both computer opponents browsed to one character: the match still gets two players.
        while (setup.tiles[3].choiceCharacterID != setup.tiles[2].choiceCharacterID) h.Click(setup.blueTeamChoicePlayerInfo!.buttonRight!);
        h.Click(setup.button_continueToMatch!);
        var (m, _) = ExhibitionFlowTests.MatchLoaded(h);
        Assert.False(ReferenceEquals(m.list_blueTeamInfo[0], m.list_blueTeamInfo[1]), "one record plays both opponents");
        Assert.True(h.PumpUntil(() => h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey), 60), "no serve-intro");
        var intro = h.Window<UI_ChoiceSeverPlayerPro>(UI_ChoiceSeverPlayerPro.WindowKey);
        h.Step();

        Assert.Equal(UIMatch.NameOf(m.list_redTeamInfo[0]), intro.textRedName1!.Text);
        Assert.Equal(UIMatch.NameOf(m.list_redTeamInfo[1]), intro.textRedName2!.Text);
        Assert.Equal(UIMatch.NameOf(m.list_blueTeamInfo[0]), intro.textBlueName1!.Text);
        Assert.Equal(UIMatch.NameOf(m.list_blueTeamInfo[1]), intro.textBlueName2!.Text);
        // Each radar shows its own player: the overall counts the worn props, the badge grades the plain sum.
        var roster = h.World.GetService<IMatchRoster>()!;
        var radars = new[] { (intro.radarAbilityRed1!, m.list_redTeamInfo[0]), (intro.radarAbilityRed2!, m.list_redTeamInfo[1]),
            (intro.radarAbilityBlue1!, m.list_blueTeamInfo[0]), (intro.radarAbilityBlue2!, m.list_blueTeamInfo[1]) };
        foreach (var (radar, record) in radars)
        {
            // A record is either the player info itself or something that carries it. Anything
            // else fails at the cast.
            var p = (record as object) as PlayerInfoScriptable ?? ((IPlayerInfoRecord)record).Info;
            // Summed from the six fields directly, so the radar is compared with the raw values
            // and not with a total computed elsewhere.
            int plain = p.currentSpeed + p.currentPower + p.currentStamina + p.currentForhand + p.currentBackHand + p.currentServe;
            int boosts = Enumerable.Range(0, 6).Sum(k => roster.Boost(p, (AbilityType)k));
            Assert.True(radar.SceneObject.ActiveInHierarchy);
            Assert.Equal(plain + boosts, radar.Overall);
            Assert.EndsWith(": " + (plain + boosts), radar.text_allAbility!.Text);
            // The letter is graded from the sum without boosts, so worn props raise the overall
            // but not the badge.
            Assert.Equal("level_" + roster.LevelLetter(plain), radar.LevelSprite);
            var (serve, swing) = SkillMarkIcons.Of(p.currentSkillMark);
            Assert.Equal(serve != null, radar.go_service!.ActiveSelf);
            Assert.Equal(swing != null, radar.go_swing!.ActiveSelf);
        }

        var pitch = Pitch.Instance!;
        // Pairs a side's camera with the picture it fills and the player ids that belong in it: 1
        // and 2 for red, 3 and 4 for blue.
        var pictures = new[] { (pitch.camera_ChoiceServiceRed!, intro.imgRed!, new[] { "1", "2" }), (pitch.camera_ChoiceServiceBlue!, intro.imgBlue!, new[] { "3", "4" }) };
        foreach (var (camera, picture, team) in pictures)
        {
            var size = picture.Rect.LocalRect;
            // Projecting at the picture's own size makes screen coordinates picture coordinates,
            // so the bounds test below runs from 0 to the width and height.
            int w = (int)size.Width, ht = (int)size.Height;
            foreach (var (id, c) in m.dicPlayers)
            {
                var feet = c.Root.Position;
                // The point 0.15 above the head node stands for the top of the head, which lies
                // higher than the node itself.
                var head = c.Root.FindDeep("Head")!.Position + new Vector3(0f, 0.15f, 0f);
                bool mine = team.Contains(id);
                bool InPicture(Vector3 p)
                {
                    var s = camera.WorldToScreenPoint(p, w, ht);
                    // Depth must be positive, since a point behind the camera can still project to
                    // coordinates inside the picture.
                    return s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= ht;
                }
                Assert.True(!mine || (InPicture(feet) && InPicture(head)), $"player {id} is not whole in its side's picture");
                // For the other side a single point 0.9 above the feet, about mid-body, must fall
                // outside, so a foot or hand at the edge is tolerated.
                Assert.True(mine || !InPicture(feet + new Vector3(0f, 0.9f, 0f)), $"player {id} shows in the other side's picture");
                // A positive dot product means the player's forward direction is within 90 degrees
                // of the direction to the camera.
                if (mine) Assert.True(Vector3.Dot(c.Root.Forward, camera.SceneObject.Position - feet) > 0f, $"player {id} turns its back to the camera");
            }
        }
    }

    [Fact]
    public void In_the_poster_style_each_player_is_photographed_and_a_point_shows_the_scorers_poster_turning_to_the_new_score()
    {
        using var h = new MenuHarness();
        var (m, window) = SinglesMatch(h, () =>
        {
            GamePreferences.Instance.isForceShowOldScoreChange = true;
            GamePreferences.Instance.isForceCloseReplay = true;
        });
        Assert.True(h.PumpUntil(() => h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey), 60), "no serve-intro");
        // Both players were photographed into their side's poster, each turned back round afterwards.
        foreach (var poster in new[] { window.redScoreShow!, window.blueScoreShow! })
            Assert.Equal((UIMatch.PosterPictureWidth, UIMatch.PosterPictureHeight), (poster.texPlayer1!.Width, poster.texPlayer1.Height));
        // A dot product above 0.9 allows roughly 25 degrees of deviation from the positive Z
        // direction.
        Assert.True(Vector3.Dot(m.dicPlayers["1"].Root.Forward, Vector3.UnitZ) > 0.9f, "the red player still faces away from the net");
        Assert.False(Pitch.Instance!.captureCamera!.SceneObject.ActiveSelf);

        ElementRootScoreShow? shown = null;
        string oldRed = "", oldBlue = "";
        Assert.True(h.PumpUntil(() =>
        {
            shown = new[] { window.redScoreShow!, window.blueScoreShow! }.FirstOrDefault(p => p.IsPlaying);
            // The scores are copied in the same check that first finds a poster playing, because
            // the scorer's text changes later when the score turns.
            if (shown != null) (oldRed, oldBlue) = (shown.textScoreRed!.Text, shown.textScoreBlue!.Text);
            return shown != null;
        }, 120), "no poster after a point");
        // The versus panels must not have come in for this point, as the poster takes their place.
        Assert.Null(window.LastVersusSide);
        bool red = ReferenceEquals(shown, window.redScoreShow);
        Assert.Equal(window.textScoreOldRedVS!.Text, oldRed);
        Assert.Equal(window.textScoreOldBlueVS!.Text, oldBlue);
        // Compares references: the poster must display the very texture that was photographed, not
        // an equal one.
        Assert.Same(shown!.texPlayer1, shown.rawImagePlayer!.Sprite!.Texture);
        // The poster only shows: the pause button under its band keeps the pointer.
        Assert.DoesNotContain(shown.SceneObject.GetComponentsInChildren<Graphic>(true), g => g.RaycastTarget);
        var scorer = ((IPlayerInfoRecord)(red ? m.list_redTeamInfo[0] : m.list_blueTeamInfo[0])).Info;
        var (values, boosts) = ElementVSChoicePlayer.Abilities(scorer, h.World.GetService<IMatchRoster>());
        Assert.Equal(values.Sum() + boosts.Sum(), shown.currentRadarAbility!.Overall);

        Assert.True(h.PumpUntil(() => shown.ScoreTurned, 10), "the score did not turn");
        // Only the scorer's number turns. If red wins the point, red's text becomes the window's
        // new red score while blue's must still equal the copy taken at the start.
        Assert.Equal(red ? window.textScoreNewRedVS!.Text : window.textScoreNewBlueVS!.Text, (red ? shown.textScoreRed : shown.textScoreBlue)!.Text);
        Assert.Equal(red ? oldBlue : oldRed, (red ? shown.textScoreBlue : shown.textScoreRed)!.Text);
        Assert.True(h.PumpUntil(() => !shown.IsPlaying, 10), "the poster stayed");
        Assert.False(shown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_an_ordinary_match_each_player_stands_in_its_portrait_pose_in_turn_and_all_is_put_back_before_the_serve_intro()
    {
        using var h = new MenuHarness();
        var (m, window) = SinglesMatch(h);
        Assert.False(GamePreferences.Instance.isForceShowOldScoreChange);
        var camera = Pitch.Instance!.captureCamera!.SceneObject;
        // Reads the name of the state playing on animator layer 0; the poses are named by player
        // id, such as capturepos1.
        string State(string id) => m.dicPlayers[id].Animator!.GetCurrentStateInfo(0).Name;
        float Mouth(string id) => FaceMesh.Find(m.dicPlayers[id].Root)!.GetBlendShapeWeight(MorphAnimController.MouthShape);

        // Red first, then blue, each in the pose of its id with the open mouth while the other stands as it was.
        Assert.True(h.PumpUntil(() => State("1") == "capturepos1", 30), "red never took its portrait pose");
        // Camera position and rotation are kept from red's portrait, to be compared once blue's is
        // over and the serve-intro is open.
        var (eye, facing) = (camera.Position, camera.Rotation);
        Assert.Equal(70f, Mouth("1"));
        Assert.Equal(0f, Mouth("3"));
        Assert.True(window.go_rootPlayerEffect!.ActiveSelf, "no name during the portrait");
        Assert.True(h.PumpUntil(() => State("3") == "capturepos3", 10), "blue never took its portrait pose");
        Assert.NotEqual("capturepos1", State("1"));
        Assert.Equal(0f, Mouth("1"));
        Assert.Equal(70f, Mouth("3"));

        // Out of the poster style no picture is taken; the camera is off and back where it stood.
        Assert.True(h.PumpUntil(() => h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey), 30), "no serve-intro");
        // Matches on the shared prefix, so being left in any portrait pose fails.
        Assert.DoesNotContain("capturepos", State("3"));
        Assert.Equal(0f, Mouth("3"));
        Assert.False(camera.ActiveSelf);
        Assert.Equal((eye, facing), (camera.Position, camera.Rotation));
        Assert.Null(window.redScoreShow!.texPlayer1);
        Assert.Null(window.blueScoreShow!.texPlayer1);
        Assert.False(window.go_rootPlayerEffect.ActiveSelf);
    }

    /// <summary>A singles exhibition from the menu's set-up to its loaded match, with the build switches set before it starts.</summary>
    private static (MatchManager Manager, UIMatch Window) SinglesMatch(MenuHarness h, Action? switches = null)
    {
        ExhibitionFlowTests.RegisterCourts(h.World);
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        // Switches run after the match is wired but before the set-up opens, so they are in place
        // when the match loads.
        switches?.Invoke();
        var setup = ExhibitionFlowTests.OpenSinglesSetup(h, menu);
        h.Click(setup.button_continueToMatch!);
        return ExhibitionFlowTests.MatchLoaded(h);
    }
}
