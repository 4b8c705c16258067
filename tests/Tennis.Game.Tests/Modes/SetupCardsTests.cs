/*
 * Opens the exhibition set-up in a headless menu and reads its cards, tiles and slides from the
 * live window's own members. The tests share one order: a new harness, the guest taken to the
 * menu, the match wired into that world, and only then the set-up opened through the helpers of
 * ExhibitionFlowTests. Frames advance only when a test steps or pumps the harness, so each check
 * falls at a chosen moment of a slide, swap or close. References to stages, models and pictures
 * are taken before the action that should replace, keep or free them, then checked afterwards.
 */
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Modes;

/// <summary>What the exhibition set-up's cards and tiles show: the character's model, heads, skills, stars and silver, the slides.</summary>
public sealed class SetupCardsTests
{
    [Fact]
    public void Each_card_films_its_characters_model_on_a_stage_of_its_own_and_browsing_swaps_the_model()
    {
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var setup = ExhibitionFlowTests.OpenSinglesSetup(h, menu);
        var red = setup.redTeamChoicePlayerInfo!;
        var blue = setup.blueTeamChoicePlayerInfo!;
        // In singles the red card goes with tile 0 and the blue card with tile 2, so each card is
        // compared with the tile of its own side.
        foreach (var (card, tile) in new[] { (red, setup.tiles[0]), (blue, setup.tiles[2]) })
        {
            var model = card.currentPlayerGO!;
            Assert.Equal("player" + tile.choiceCharacterID, model.Name);
            Assert.Same(card.goRootPlayer, model.Parent);
            // The whole tree is checked because the camera films the UI layer alone: a child left
            // on another layer would be missing from the picture.
            Assert.All(model.SelfAndDescendants(), o => Assert.Equal(GameLayerNumbers.UI, o.Layer));
            Assert.Same(card.PlayerPicture, card.cameraPlayer!.TargetTexture);
            Assert.Same(card.PlayerPicture, card.imgPlayer!.Sprite!.Texture);
            // The stage's camera sees the model whole (feet and head) and nothing of the menu's scene.
            var eye = card.cameraPlayer;
            var head = model.FindDeep("Head")!.Position;
            foreach (var p in new[] { model.Position, head })
            {
                var v = eye.WorldToScreenPoint(p, card.PlayerPicture!.Width, card.PlayerPicture.Height);
                // Z has to be positive as well, since a point behind the camera can still project
                // to X and Y inside the picture.
                Assert.True(v.Z > 0 && v.X > 0 && v.X < card.PlayerPicture.Width && v.Y > 0 && v.Y < card.PlayerPicture.Height, $"{p} is out of the picture");
            }
            // Equality, not a bit test: one more layer in the mask would let other scene objects
            // into the picture.
            Assert.Equal(1 << GameLayerNumbers.UI, eye.CullingMask);
            // The skill icons are the serve and swing skills the record's mark opens.
            var (serve, swing) = SkillMarkIcons.Of(card.Shown!.currentSkillMark);
            Assert.Equal(serve != null, card.go_service!.ActiveSelf);
            Assert.Equal(swing != null, card.go_swing!.ActiveSelf);
            // The tile's head is the character's.
            Assert.Equal(tile.choiceCharacterID, tile.img_head!.characterIndex);
        }
        // Both cameras film the same layer, so only the distance between the stages keeps one
        // side's model out of the other's picture.
        Assert.NotEqual(red.goRootPlayer!.Position, blue.goRootPlayer!.Position);

        var before = blue.currentPlayerGO!;
        // Waits out the slide-in, so the click is aimed at a button that has come to rest.
        h.StepSeconds(UIChoicePlayer.SlideInSeconds);
        h.Click(blue.buttonRight!);
        h.Step();
        Assert.True(before.IsDestroyed, "the model shown before stays on the stage");
        // Counts by name prefix, so a model that piled up beside the new one would fail here even
        // if the card no longer pointed to it.
        Assert.Single(blue.goRootPlayer.Children, c => c.Name.StartsWith("player", StringComparison.Ordinal));
        Assert.Equal("player" + setup.tiles[2].choiceCharacterID, blue.currentPlayerGO!.Name);

        var stages = new[] { red.goRootPlayer, blue.goRootPlayer };
        var pictures = new[] { red.PlayerPicture!, blue.PlayerPicture! };
        // The pictures must be live before the close; otherwise the release check at the end would
        // prove nothing.
        Assert.All(pictures, p => Assert.False(p.IsReleased));
        h.Click(setup.button_back!);
        Assert.True(h.PumpUntil(() => !h.IsOpen(UIChoicePlayer.WindowKey)), "the set-up did not close");
        h.Step();
        Assert.All(stages, s => Assert.True(s.IsDestroyed, "a card's stage outlives its window"));
        Assert.All(pictures, p => Assert.True(p.IsReleased, "a card's picture outlives its window"));
    }

    [Fact]
    public void The_sides_slide_in_from_their_own_edges_and_in_doubles_the_chosen_tiles_ring_pulses()
    {
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var setup = ExhibitionFlowTests.OpenSetup(h, menu, doubles: true);
        // Starts the slide by hand and reads the positions with no frame between, so both sides
        // are still at their full offset: negative X for the left, positive for the right.
        setup.OnAnimOnStart();
        Assert.Equal(-UIChoicePlayer.SlideInDistance, setup.rectRootPlayer1!.AnchoredPosition.X);
        Assert.Equal(UIChoicePlayer.SlideInDistance, setup.rectRootPlayer3!.AnchoredPosition.X);
        h.StepSeconds(UIChoicePlayer.SlideInSeconds + 0.1f);
        Assert.Equal(0f, setup.rectRootPlayer1.AnchoredPosition.X, 1);
        Assert.Equal(0f, setup.rectRootPlayer3.AnchoredPosition.X, 1);

        var chosen = setup.tiles[0];
        Assert.True(chosen.IsRingPulsing && chosen.img_ring!.SceneObject.ActiveSelf);
        Assert.False(setup.tiles[1].img_ring!.SceneObject.ActiveSelf);
        var alphas = new List<float>();
        // Forty samples 0.05 s apart cover two seconds of the pulse. The lowest and highest are
        // checked as ranges because a sample may miss the exact turning point; a ring held steady
        // at 1 fails the lower range.
        for (int i = 0; i < 40; i++)
        {
            h.StepSeconds(0.05f);
            alphas.Add(chosen.img_ring.Color.A);
        }
        Assert.InRange(alphas.Min(), 0.29f, 0.45f);
        Assert.InRange(alphas.Max(), 0.9f, 1f);
    }

    [Fact]
    public void A_scene_loading_under_the_open_set_up_leaves_its_cards_filming()
    {
        // After a match the set-up opens over the menu while the menu's scene loads under it.
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var card = ExhibitionFlowTests.OpenSinglesSetup(h, menu).redTeamChoicePlayerInfo!;
        var (stage, picture) = (card.goRootPlayer!, card.PlayerPicture!);
        bool loaded = false;
        SceneSwitchManager.Ensure(h.World).LoadEmptyScene(() => loaded = true);
        Assert.True(h.PumpUntil(() => loaded), "the scene did not load");
        // One more frame after the callback, so a teardown that comes just behind the load is
        // caught too.
        h.Step();
        Assert.False(stage.IsDestroyed || picture.IsReleased, "the card's stage went with the scene");
        Assert.Same(picture, card.cameraPlayer!.TargetTexture);
        Assert.Same(stage, card.currentPlayerGO!.Parent);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void A_tile_shows_its_star_count_clamped_to_three(int count, int shown)
    {
        using var h = new MenuHarness();
        var menu = h.GuestToMenu();
        MatchWiring.Wire(h.World);
        var tile = ExhibitionFlowTests.OpenSinglesSetup(h, menu).tiles[2];
        Assert.False(tile.go_rootStar!.ActiveSelf || tile.go_rootSilver!.ActiveSelf, "stars or silver show on the exhibition's tiles");
        tile.ShowStarts(true);
        tile.SetStartCount(count);
        // The tile keeps the count as given and clamps only what it lights: for 7, startAmmount is
        // 7 while three stars are active.
        Assert.Equal(count, tile.startAmmount);
        Assert.Equal(shown, tile.go_stars.Count(s => s.ActiveSelf));
        tile.ShowSilver(true, 12500);
        Assert.True(tile.go_rootSilver!.ActiveSelf);
        Assert.Equal("12500", tile.text_silver!.Text);
        // Read before disabling, so the last checks prove that enabling brings back the tile's own
        // colour and not just some other one.
        var colour = tile.img_bg!.Color;
        tile.SetIsEnable(false);
        Assert.True(tile.img_head!.isGray);
        Assert.Equal(UIHeadChoiceItem.DisabledColour, tile.img_bg.Color);
        tile.SetIsEnable(true);
        Assert.Equal(colour, tile.img_bg.Color);
        Assert.False(tile.img_head.isGray);
    }
}
