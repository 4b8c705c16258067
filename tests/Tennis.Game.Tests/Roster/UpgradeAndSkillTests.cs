/*
 * Exercises what a player can improve on a character: ability levels, super shots, skills and
 * skill slots, followed by the developer editor, the stage and the skill videos. The backend tests
 * press a button, pump until the character's record changes, then compare the balance and the
 * widgets. They keep one record reference throughout, so they rely on replies being written into
 * that object. The stage and video tests need no backend, so they build a bare world and shut it
 * down themselves.
 */
using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Roster;

/// <summary>Training, the cooldown and its advertisement, super shots and skills, through the detail window and the local backend.</summary>
public class UpgradeAndSkillTests
{
    [Fact]
    public void Upgrading_once_then_the_cooldown_then_the_advertisement_then_five_levels()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        // Cost and balance are read before the first upgrade, so the later checks count from a
        // fixed start: drinks - cost after one level, drinks - 6 * cost after six.
        long drinks = h.User.DrinksAmount, cost = h.User.UpgradeCostDrinks;
        RosterHarness.Press(detail.button_train);
        Assert.True(detail.go_upgradeGroup!.ActiveSelf);
        // Copied so that the comparison below uses the values promised before the upgrade, even if
        // the window refills its list afterwards.
        var next = detail.list_nextUpdateValue.ToArray();
        Assert.Equal(cost.ToString(), detail.text_drinks1!.Text);

        RosterHarness.Press(detail.button_upgrade1);
        Assert.True(h.PumpUntil(() => record.CurrentLevel == 1), "no first level");
        Assert.Equal(drinks - cost, h.User.DrinksAmount);
        // The order has to match the preview list: speed, power, stamina, forehand, backhand,
        // serve, the same as the AbilityType numbers 0 to 5.
        Assert.Equal(next, new[] { record.CurrentAbilityValues.Speed, record.CurrentAbilityValues.Power, record.CurrentAbilityValues.Stamina,
            record.CurrentAbilityValues.ForeHand, record.CurrentAbilityValues.BackHand, record.CurrentAbilityValues.Serve });
        // The level arrives with the reply, but the window enters its cooldown only after its
        // upgrade routine, so this needs a wait of its own.
        Assert.True(h.PumpUntil(() => detail.isInTrainningCD), "no cooldown after the routine");
        Assert.True(detail.text_countDown!.SceneObject.ActiveSelf);
        Assert.False(detail.button_upgrade5!.SceneObject.ActiveSelf);

        // Five levels while cooling down: refused before sending.
        detail.button_upgrade5.OnClick.Invoke();
        // The click went through OnClick because the button is hidden during the cooldown and
        // Press would refuse it.
        h.Step(2);
        Assert.Equal("AbilityUpGradeOnCdtime", Assert.Single(h.Boxes).Content);
        h.Boxes[0].Close();
        h.Step(30);

        // One level while cooling down: the advertisement, then the cooldown reduction.
        RosterHarness.Press(detail.button_upgrade1);
        // Waits for the flag and for the button, since the next step presses that button. The
        // limit is 15 seconds because an advertisement and a further request have to finish first.
        Assert.True(h.PumpUntil(() => !detail.isInTrainningCD && detail.button_upgrade5.SceneObject.ActiveSelf, 15), "the cooldown never ended");
        // During the cooldown the one-level button buys nothing: level and drinks must be
        // unchanged after the advertisement.
        Assert.Equal(1, record.CurrentLevel);
        Assert.Equal(drinks - cost, h.User.DrinksAmount);

        RosterHarness.Press(detail.button_upgrade5);
        // One level plus five makes 6, and each level costs the same number of drinks.
        Assert.True(h.PumpUntil(() => record.CurrentLevel == 6), "no five levels");
        Assert.Equal(drinks - 6 * cost, h.User.DrinksAmount);
        // Starting at 80, six steps of 90 / 95 add about 5.68, which is cut to 5, so the speed is
        // 85.
        Assert.Equal(UIUnlockCharacterInfor.LadderValue(80, 90, 95, 6), record.CurrentAbilityValues.Speed);
        // Gives the upgrade routine time to finish. The stage must have played twice, once per
        // purchase and not once per level.
        h.PumpFor(1.2);
        Assert.Equal(2, h.Stage.UpgradePlays);
    }

    [Fact]
    public void Too_few_drinks_for_five_levels_shows_the_box_and_sends_nothing()
    {
        // Five drinks can't pay for five levels, so the client has to refuse before any request
        // leaves.
        using var h = new RosterHarness(r => r.StartDrinks = 5);
        var detail = h.OpenDetail(0);
        RosterHarness.Press(detail.button_train);
        RosterHarness.Press(detail.button_upgrade5);
        h.Step(2);
        Assert.Equal("AbilityUpGradeNotEnoughDrinks", Assert.Single(h.Boxes).Content);
        // Pumps long enough for a wrongly sent request to come back and raise the level.
        h.PumpFor(0.3);
        Assert.Equal(0, h.Record(0).CurrentLevel);
    }

    /// <summary>
    /// The bonus is the gap divided by the levels, times k, with the fraction cut off. Dividing
    /// first matters: 7 / 23 * 23 lands just below 7 in single precision and gives 6, while
    /// multiplying first would give exactly 7. For 90, 95 and 6 the result is 5.68, so 5. Zero
    /// levels must add nothing instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 23, 23, 6)]
    [InlineData(10, 10, 10, 10)]
    [InlineData(90, 95, 6, 5)]
    [InlineData(5, 0, 0, 0)]
    public void The_ladder_rounds_down_in_single_precision(int gap, int levels, int k, int expected) =>
        Assert.Equal(100 + expected, UIUnlockCharacterInfor.LadderValue(100, gap, levels, k));

    [Fact]
    public void A_super_serve_is_unlocked_equipped_and_unequipped_in_the_super_skill_window()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        // The skill slots used below belong to this tab, so it has to be shown before they can be
        // pressed.
        detail.ShowTap(2);
        var serveSlot = detail.superSkills[0];
        RosterHarness.Press(serveSlot.button);
        h.Step();
        var window = h.Window<UI_UnlockSkill>(UI_UnlockSkill.WindowKey)!;
        Assert.NotEmpty(window.listSkillInfoForServeOrHit);
        var skill = window.Selected!.m_skillInfo!;
        // The key is a bit mark. The same mark is looked for in UnlockSkillMark for ownership and
        // in CurrentSkillMark for equipment.
        ulong key = KeyText.ParseMark(skill.SkillKey);
        Assert.Equal(1, skill.skillType);
        Assert.Equal(SkillVideoClips.PathOf(skill), window.videoPlayer!.url);
        // The video needs a few frames before its picture reaches the image.
        h.Step(3);
        Assert.NotNull(window.image_video!.Sprite?.Texture);
        long cards = h.User.SkillCardAmount;

        RosterHarness.Press(window.button_unlock);
        Assert.True(h.PumpUntil(() => GameTool.IsMarkInSet(key, record.UnlockSkillMark)), "not unlocked");
        Assert.Equal(cards - skill.unlockCost, h.User.SkillCardAmount);
        // The record changes first and the window may follow on a later frame, so the equip button
        // is waited for separately.
        Assert.True(h.PumpUntil(() => window.button_equip!.SceneObject.ActiveSelf));

        RosterHarness.Press(window.button_equip);
        Assert.True(h.PumpUntil(() => GameTool.IsMarkInSet(key, record.CurrentSkillMark)), "not equipped");
        h.Step();
        Assert.Same(skill, serveSlot.skillInfomation);
        Assert.True(window.button_unequip!.SceneObject.ActiveSelf);
        // The roster is hidden behind the detail window but still alive, and its card must already
        // show the equipped serve.
        var card = h.Window<UIUnlockCharacter>(UIUnlockCharacter.WindowKey)!.CardAt(0)!;
        Assert.True(card.image_serveSkill!.SceneObject.ActiveSelf);

        RosterHarness.Press(window.button_unequip);
        Assert.True(h.PumpUntil(() => !GameTool.IsMarkInSet(key, record.CurrentSkillMark)), "not unequipped");
        h.Step();
        Assert.Null(serveSlot.skillInfomation);
    }

    [Fact]
    public void A_normal_skill_is_unlocked_equipped_after_buying_a_slot_and_unequipped()
    {
        using var h = new RosterHarness();
        var record = h.Record(0);
        // Lob (key 8) shown as locked: the shipped characters start with every normal skill unlocked.
        record.UnlockSkillMark &= ~8UL;
        // Opened only after the mark was cleared, because the window reads the record to decide
        // which skills look locked.
        var detail = h.OpenDetail(0);
        detail.ShowTap(2);
        var lob = detail.dicSkillButtons[8];
        Assert.True(lob.isLocked);
        // One normal skill is equipped from the start and fills the single open slot, which is
        // what forces the purchase below.
        Assert.Equal(1, detail.NormalSlots.Count(s => !s.isEmpty));

        RosterHarness.Press(lob.button_unlock);
        Assert.True(h.PumpUntil(() => GameTool.IsMarkInSet(8, record.UnlockSkillMark)), "not unlocked");
        h.Step();
        // Looked up again instead of reusing lob, so the check still holds if the window rebuilt
        // its buttons.
        Assert.False(detail.dicSkillButtons[8].isLocked);

        // The one open slot is used: equipping offers the next slot for skill cards.
        long cards = h.User.SkillCardAmount, unit = h.User.BaseUnlockSkillCost;
        RosterHarness.Press(detail.dicSkillButtons[8].button_equip);
        h.Step(2);
        var box = Assert.Single(h.Boxes);
        Assert.Equal("UnlockSkillBySkillCardConfirm", box.Content);
        // Confirming buys the slot and nothing more. The count of usable slots goes from 1 to 2
        // for one unit of skill cards, and the lob has to be equipped with a second press.
        box.button1!.OnClick.Invoke();
        Assert.True(h.PumpUntil(() => record.CurrentUsageSKillCount == 2), "no slot bought");
        Assert.Equal(cards - unit, h.User.SkillCardAmount);

        RosterHarness.Press(detail.dicSkillButtons[8].button_equip);
        Assert.True(h.PumpUntil(() => GameTool.IsMarkInSet(8, record.CurrentSkillMark)), "not equipped");
        h.Step();
        Assert.Equal(2, detail.NormalSlots.Count(s => !s.isEmpty));

        RosterHarness.Press(detail.dicSkillButtons[8].button_unequip);
        Assert.True(h.PumpUntil(() => !GameTool.IsMarkInSet(8, record.CurrentSkillMark)), "not unequipped");
        h.Step();
        // Unequipping empties the slot, so one filled slot remains.
        Assert.Equal(1, detail.NormalSlots.Count(s => !s.isEmpty));
    }

    /// <summary>
    /// With two slots open, slots 3 and 4 cost one and two units in skill cards (type 0), and slots
    /// 5 and 6 cost one and two units in gold (type 1).
    /// </summary>
    [Fact]
    public void Slot_prices_go_in_skill_cards_then_in_gold()
    {
        using var h = new RosterHarness();
        var record = h.Record(0);
        record.CurrentUsageSKillCount = 1;
        var detail = h.OpenDetail(0);
        // Slots are made from the template under the detail window, so SetEmpty can be tried for
        // every slot number without buying any.
        var slots = Enumerable.Range(0, 6).Select(_ => WindowTemplates.Instantiate(h.World, ElementSkillNormal.TemplateKey, detail.SceneObject)!.GetComponent<ElementSkillNormal>()!).ToList();
        long unit = h.User.BaseUnlockSkillCost;
        // Slot numbers count from one and the list from zero, hence n - 1. Slots 1 and 2 are never
        // filled in, which is why the comparison skips two.
        for (int n = 3; n <= 6; n++) slots[n - 1].SetEmpty(detail, n, 2, 2);
        Assert.Equal([(0, unit), (0, 2 * unit), (1, unit), (1, 2 * unit)], slots.Skip(2).Select(s => (s.PriceType, s.Price)));
    }

    [Fact]
    public void Super_shots_are_bought_with_gold_up_to_three()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        int start = record.MaxSupperShootCount;
        long gold = h.User.GoldAmount;
        RosterHarness.Press(detail.button_upgradeSuperShot);
        Assert.True(h.PumpUntil(() => record.MaxSupperShootCount == start + 1));
        // Checks only that gold went down, so a change of price doesn't break the test.
        Assert.True(h.User.GoldAmount < gold);
        while (record.MaxSupperShootCount < 3)
        {
            // The count before the press is kept for the wait, so the next press happens only
            // after the previous purchase has arrived.
            int c = record.MaxSupperShootCount;
            RosterHarness.Press(detail.button_upgradeSuperShot);
            Assert.True(h.PumpUntil(() => record.MaxSupperShootCount == c + 1));
        }
        // At three the button disappears, and all the shot toggles must be on.
        Assert.False(detail.button_upgradeSuperShot!.SceneObject.ActiveSelf);
        Assert.All(detail.currentSuperShots, t => Assert.True(t.toggle!.IsOn));
    }

    [Fact]
    public void An_upgrade_reply_after_the_window_closed_updates_only_the_session_store()
    {
        using var h = new RosterHarness();
        var detail = h.OpenDetail(0);
        var record = h.Record(0);
        RosterHarness.Press(detail.button_train);
        RosterHarness.Press(detail.button_upgrade1);
        // The window closes before a single frame has run, so the reply finds it gone. The store
        // must still take the new level, while the window's own follow-up must neither play on the
        // stage nor log an error.
        detail.button_back!.OnClick.Invoke();
        Assert.True(h.PumpUntil(() => record.CurrentLevel == 1), "the store missed the reply");
        // As long as the wait in the first upgrade test, so an animation started by mistake would
        // have been counted by now.
        h.PumpFor(1.2);
        Assert.Equal(0, h.Stage.UpgradePlays);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains("failed", StringComparison.Ordinal));
    }
}

/// <summary>The developer ability editor, the character stage's drag and the skill videos.</summary>
public class EditorStageAndVideoTests
{
    [Fact]
    public void The_ability_editor_sends_the_dragged_values_and_shows_the_reply()
    {
        // Saving goes through a backend route that exists only with the cheat routes enabled.
        using var h = new RosterHarness(cheatRoutes: true);
        var detail = h.OpenDetail(0);
        Assert.True(detail.button_save!.SceneObject.ActiveSelf);
        var speed = detail.arrayElementAbilityValues[0];
        var drag = speed.image_valueBar!.SceneObject.Parent!.GetComponent<AbilityBarDrag>()!;
        // The bar takes a share from 0 to 1, so the wanted 120 is divided by the highest ability
        // value and must come back as exactly 120.
        drag.SetShare(120f / ConstValue.Instance.f_maxPlayerAbility);
        Assert.Equal(120, speed.GetCurrentValue());
        RosterHarness.Press(detail.button_save);
        Assert.True(h.PumpUntil(() => h.Record(0).CurrentAbilityValues.Speed == 120), "not saved");
        Assert.Equal("120", speed.text_currentValue!.Text);
        // The reply to a save is shown like an upgrade, so the stage plays once.
        Assert.Equal(1, h.Stage.UpgradePlays);
    }

    [Fact]
    public void Release_builds_have_no_save_button()
    {
        using var h = new RosterHarness(release: true);
        var detail = h.OpenDetail(0);
        Assert.False(detail.button_save!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_drag_of_100_units_in_a_frame_of_a_sixtieth_turns_the_character_by_about_minus_83_degrees()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        using var _ = host.World.Enter();
        var stage = RosterPreviewStage.Build(host.World);
        host.Step();
        stage.RotatePlayer(100f, 40f);
        float y = stage.goRootPlayer!.LocalEulerAngles.Y;
        // The angle may come back as about -83.3 or as 276.7. The remainder keeps its sign in C#,
        // so adding 360 and taking it again brings both to 276.7, inside the range.
        Assert.InRange(((y % 360f) + 360f) % 360f, 276.5f, 276.9f);
        // The second argument is the vertical part of the drag; 100 units of it with no horizontal
        // movement must leave the angle alone.
        stage.RotatePlayer(0f, 100f);
        Assert.Equal(y, stage.goRootPlayer.LocalEulerAngles.Y, 3);
        stage.ShowPlayerInfo(true);
        Assert.True(stage.go_PlaneChoicePlayer!.ActiveSelf);
        Assert.Same(stage, MenuCharacterScene.Instance);
        host.World.Shutdown();
    }

    [Fact]
    public void A_skill_video_plays_into_its_picture_and_loops()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        using var _ = host.World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(host.World)));
        SkillVideoClips.Register(host.World);
        var player = host.World.CreateObject("Video").AddComponent<VideoPlayer>();
        // The key is 2 to the power 41, and the clip expected below carries the same number 41.
        var skill = ExcelAssetsManager.GetSkillInfomation("2199023255552")!;
        player.url = SkillVideoClips.PathOf(skill);
        Assert.Equal("ToBundle/Video/SkillIcon41.m4v", player.url);
        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal((SkillVideoClips.PictureWidth, SkillVideoClips.PictureHeight), (player.texture!.Width, player.texture.Height));
        // Half a second past the end puts a looping clip at about 0.5 seconds. The range of 0.3 to
        // 0.8 allows for frame rounding, and a clip that didn't loop would have stopped.
        host.StepSeconds(player.Clip!.Length + 0.5f);
        Assert.True(player.isPlaying);
        Assert.InRange(player.time, 0.3, 0.8);
        // The picture is drawn by a camera whose target is the player's texture.
        var camera = host.World.FindComponent<Camera>();
        Assert.Same(player.texture, camera!.TargetTexture);

        // No clip is registered under this path, so Play must not start, and the camera of the
        // previous clip must be gone as well.
        player.url = "ToBundle/Other/clip.m4v";
        player.Play();
        Assert.False(player.isPlaying);
        Assert.Null(host.World.FindComponent<Camera>());
        host.World.Shutdown();
    }
}
