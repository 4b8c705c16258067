using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// A whole exhibition from the menu: the set-up screen, the serve-intro, the match window driven by the
/// real match (points played by the scripted driver through the real commands), the rest break, the
/// settlement at the local backend and the match-end window, then back to the menu.
/// </summary>
public sealed class ExhibitionFlowTests
{
    internal static void RegisterCourts(World world)
    {
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            if (!world.Scenes.Exists(CourtLayout.SceneName(type))) world.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(world, type));
    }

    /// <summary>
    /// Waits for the match and its window and hands the user's character to its side's brain, so the
    /// computer plays both sides; without brains the scripted driver plays the points.
    /// </summary>
    internal static (MatchManager Manager, UIMatch Window) MatchLoaded(MenuHarness h)
    {
        Assert.True(h.PumpUntil(() => MatchManager.Instance is { } mm && mm.dicPlayers.Count > 0 && h.IsOpen(UIMatch.WindowKey)), "the match did not load");
        var m = MatchManager.Instance!;
        if (h.World.GetService<IMatchSideFactory>() is AISideFactory)
        {
            foreach (var c in m.dicPlayers.Values)
                if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
        }
        else
        {
            var driver = h.World.CreateObject<ScriptedPoints>("ScriptedPoints");
            driver.Manager = m;
        }
        return (m, h.Window<UIMatch>(UIMatch.WindowKey));
    }

    /// <summary>Offline, exhibition, singles: the set-up screen of a singles exhibition, through the menu's buttons.</summary>
    internal static UIChoicePlayer OpenSinglesSetup(MenuHarness h, UIMenu menu) => OpenSetup(h, menu, doubles: false);

    /// <summary>Offline, exhibition, singles or doubles: the set-up screen through the menu's buttons.</summary>
    internal static UIChoicePlayer OpenSetup(MenuHarness h, UIMenu menu, bool doubles)
    {
        h.Click(menu.buttonGroup1[1]);
        h.StepSeconds(1f);
        h.Click(menu.buttonGroup1_1[0]);
        h.StepSeconds(1f);
        h.Click(menu.buttonGroup1_1_1[doubles ? 1 : 0]);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIChoicePlayer.WindowKey)), "no exhibition set-up");
        return h.Window<UIChoicePlayer>(UIChoicePlayer.WindowKey);
    }

    [Fact]
    public void The_first_character_choice_unlocks_the_chosen_starter_and_opens_the_menu()
    {
        using var h = new MenuHarness();
        MatchWiring.Wire(h.World);
        // With the modes wired a new user goes into the first tutorial match; this switch sends it to the first choice.
        GamePreferences.Instance.isForceCloseChoicePlayerAfterFirstMatch = true;
        var login = h.OpenSignIn();
        h.Click(login.button_loginGuest!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)), "no first-character choice");
        var choice = h.Window<UI_ChoiceFirstPlayer>(SignInRoutes.ChoiceFirstPlayerWindowKey);
        h.Step();
        Assert.InRange(choice.currentChoice, 0, 2);
        h.Click(choice.elementUnlockCharacters[1]);
        Assert.Equal(1, choice.currentChoice);
        h.Click(choice.buttonChoice!);
        h.WaitForMenu();
        Assert.Contains(h.Store.userInfo!.ListPlayersInfoOnServe, p => p.CharacterIndex == 1);
    }

    [Fact]
    public void Menu_to_exhibition_to_match_end_and_back()
    {
        using var h = new MenuHarness();
        RegisterCourts(h.World);
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        long goldBefore = h.Store.userInfo!.GoldAmount;
        long silverBefore = h.Store.userInfo.SilverAmount;

        var setup = OpenSinglesSetup(h, menu);
        Assert.False(setup.is2V2);
        Assert.NotEqual(setup.tiles[0].choiceCharacterID, setup.tiles[2].choiceCharacterID);
        Assert.False(string.IsNullOrEmpty(setup.redTeamChoicePlayerInfo!.text_character!.Text));
        setup.elementVSChoicePitch!.buttonRight!.OnClick.Invoke();
        Assert.Equal(1, setup.elementVSChoicePitch.pitchID);
        h.Click(setup.button_continueToMatch!);

        var (m, window) = MatchLoaded(h);
        Assert.Equal(1, m.scoreManager.currentMatchSettleInfo!.SceneID);
        Assert.Equal(UIMatch.NameOf(m.list_redTeamInfo[0]), window.redTeamMatch!.text_name1!.Text);

        // The portraits invoke their finish actions and the serve-intro then starts the match.
        Assert.True(h.PumpUntil(() => h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey), 60), "no serve-intro");
        var intro = h.Window<UI_ChoiceSeverPlayerPro>(UI_ChoiceSeverPlayerPro.WindowKey);
        Assert.True(intro.HasSidePictures);
        Assert.Equal("1", window.redTeamMatch.playerID1);
        Assert.Equal("3", window.blueTeamMatch!.playerID1);
        Assert.False(string.IsNullOrEmpty(intro.textRedName1!.Text));
        // Singles: one radar a side, the second names empty.
        Assert.True(intro.radarAbilityRed1!.SceneObject.ActiveSelf && intro.radarAbilityBlue1!.SceneObject.ActiveSelf);
        Assert.False(intro.radarAbilityRed2!.SceneObject.ActiveSelf || intro.radarAbilityBlue2!.SceneObject.ActiveSelf);
        Assert.Equal("", intro.textRedName2!.Text + intro.textBlueName2!.Text);
        Assert.True(h.PumpUntil(() => !h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey) && m.Bus.isPointInPlay, 60), "the first serve did not come");

        bool sawRest = false, sawPoints = false;
        var banners = new HashSet<string>();
        Assert.True(h.PumpUntil(() =>
        {
            if (window.IsDestroyed) return true;
            if (window.LastBanner.Length > 0) banners.Add(window.LastBanner);
            if (window.redTeamMatch.text_score!.Text != "0" || window.blueTeamMatch.text_score!.Text != "0") sawPoints = true;
            if (window.IsRestOpen && !sawRest)
            {
                sawRest = true;
                Assert.Equal(2, window.dicDrinkStamina.Count);
                Assert.False(window.elementDrinkStaminas[2].SceneObject.ActiveSelf);
                Assert.Contains("/", window.elementDrinkStaminas[0].text_sliderValue!.Text);
            }
            return h.IsOpen(UIMatchEndOnline.WindowKey);
        }, 240), "the match did not end in the match-end window");
        Assert.True(sawPoints, "the score panel never moved");
        Assert.True(sawRest, "no rest break was shown");

        var end = h.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
        var result = end.matchResult!;
        Assert.Equal(result.MatchInfo.ScoreRed + " : " + result.MatchInfo.ScoreBlue, end.textAllScore!.Text);
        Assert.True(Math.Max(result.MatchInfo.ScoreRed, result.MatchInfo.ScoreBlue) == 2);
        // One card per player: its character filmed in the pose of its side's result, under its name; the court's figures are gone.
        bool redWon = result.MatchInfo.ScoreRed > result.MatchInfo.ScoreBlue;
        // The currency line starts from the totals the player had before the match, not the new ones.
        Assert.Equal(silverBefore, end.oldUserInformation!.SilverAmount);
        if (result.ListRewardItem.Any(r => r.ItemID == 1 && r.ItemAmmount > 0))
        {
            Assert.Contains("Silver " + silverBefore, end.textCoins!.Text);
            Assert.NotEqual(silverBefore, result.UserInformation.SilverAmount);
        }
        h.Step();
        foreach (var (card, id, red) in new[] { (end.redPlayer1!, "1", true), (end.bluePlayer1!, "3", false) })
        {
            Assert.NotNull(card.Model);
            Assert.NotNull(card.Picture);
            Assert.Equal(red == redWon, card.IsWin);
            Assert.StartsWith(red == redWon ? "MatchEndWin" : "MatchEndLoss", card.PoseState);
            Assert.Equal(card.PoseState, card.Model!.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
            Assert.Equal(UIMatch.NameOf(m.dicPlayers[id].Record), card.text_name!.Text);
            Assert.False(m.dicPlayers[id].Root.ActiveSelf);
        }
        Assert.False(end.redPlayer2!.SceneObject.ActiveSelf || end.bluePlayer2!.SceneObject.ActiveSelf, "singles shows one card a side");
        Assert.Equal(2, end.Stage!.Cameras.Count);
        h.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        if (result.ListRewardItem.Any(r => r.ItemAmmount > 0))
        {
            Assert.True(end.go_rootReward!.ActiveSelf);
            Assert.Equal(result.ListRewardItem.Count(r => r.ItemAmmount > 0), end.ShownRewards.Count);
            h.Click(end.buttonCloseRewardRoot!);
        }
        Assert.True(end.QuitShown);
        Assert.Equal(result.UserInformation.GoldAmount, h.Store.userInfo!.GoldAmount);
        Assert.True(h.Store.userInfo.GoldAmount >= goldBefore);

        var cardPictures = end.Cards.Select(c => c.Picture).OfType<RenderTexture>().ToList();
        Assert.Equal(2, cardPictures.Count);
        h.Click(end.buttonQuit!);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey)), "not back at the menu; first choice open: " + h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey) + ", end open: " + h.IsOpen(UIMatchEndOnline.WindowKey) + ", scene " + h.World.Scenes.Active.Name);
        Assert.True(h.IsOpen(UIChoicePlayer.WindowKey), "the set-up is not over the menu");
        Assert.False(h.IsOpen(UIMatch.WindowKey));
        Assert.All(cardPictures, p => Assert.True(p.IsReleased, "a result card's picture outlives the match end"));
    }
}
