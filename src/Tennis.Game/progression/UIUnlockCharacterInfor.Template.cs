/*
 * Builds the character detail screen of the roster in code: a header with arrows and unlock
 * controls around the open left side, and a right-hand panel with tabs for abilities, props and
 * skills. RegisterAll passes one world to each roster template, and UIUnlockCharacterInfor's own
 * RegisterTemplate hands over a builder that creates the objects and stores them in the window's
 * fields. The private helpers make the repeated parts: tabs, ability rows, super skill slots and
 * toggle strips. The builder sets only structure, positions and the starting visibility, so the
 * texts created empty and the later switching of views depend on code that uses those fields.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>The templates of the roster screens, registered once per world.</summary>
public static class RosterWindows
{
    public static void RegisterAll(World world)
    {
        ElementUnlockCharacter.RegisterTemplate(world);
        UIUnlockCharacter.RegisterTemplate(world);
        UIUnlockCharacterInfor.RegisterTemplate(world);
        PopUnlockPlayer.RegisterTemplate(world);
        ElementSkillNormal.RegisterTemplate(world);
        ElementSkillButton.RegisterTemplate(world);
        ElementSkillInfo.RegisterTemplate(world);
        UI_UnlockSkill.RegisterTemplate(world);
        Pop_showSkillInfo.RegisterTemplate(world);
        ElementUnlockProp.RegisterTemplate(world);
        UIMessageEquip.RegisterTemplate(world);
        UIUnlockProps.RegisterTemplate(world);
        PopPlayerInfomation.RegisterTemplate(world);
        SkillVideoClips.Register(world);
    }
}

// The layout: the left part of the screen stays open for the 3D character; the panel stands on the right.
public sealed partial class UIUnlockCharacterInfor
{
    /// <summary>
    /// Order matters here: the builder below pairs entry i with prop tile i and its position, so
    /// moving a key moves its tile. It reads indexes 0 to 4, so fewer than five entries would throw
    /// while the window is built.
    /// </summary>
    public static IReadOnlyList<string> PropTypeKeys { get; } = ["Prop_Cloth", "Prop_Racket", "Prop_Shoes", "Prop_Wrister", "Prop_RacketLine"];

    /// <summary>
    /// Nothing is built by the outer lambda until it is invoked with a world and a parent. Build
    /// then supplies the window as wnd and the rect to fill as content; each field assigned inside
    /// belongs to that one window, so no state is shared between two of them except the static
    /// keys.
    /// </summary>
    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIUnlockCharacterInfor>(w, parent, "UI_UnlockCharacterInfo", (wnd, content) =>
        {
            wnd.button_back = RosterUi.Btn(content, "Back", "Roster_Back", Anchors.TopLeft, 80, -36, 120, 48);
            wnd.coinGroup = RosterUi.CoinBar(content);
            var arrows = new Color(0.2f, 0.25f, 0.35f, 0.8f);
            wnd.button_left = RosterUi.Btn(content, "Left", "Roster_Previous", Anchors.Left, 40, 40, 56, 80, arrows, 34f);
            wnd.button_right = RosterUi.Btn(content, "Right", "Roster_Next", Anchors.Left, 555, 40, 56, 80, arrows, 34f);
            wnd.text_position = RosterUi.Text(content, "Position", "", 24f, Anchors.TopLeft, 220, -36, 100, 40);

            // Header of the character, under its picture.
            var head = UiFactory.Image(content, "Header", RosterUi.PanelColor).At(Anchors.BottomLeft, 300, 95, 560, 130).Rect;
            wnd.text_name = RosterUi.Text(head, "Name", "", 30f, Anchors.TopLeft, 200, -30, 360, 44, Align.MiddleLeft);
            wnd.image_level = RosterUi.Img(head, "Level", new Color(0.95f, 0.65f, 0.2f), Anchors.TopRight, -50, -30, 64, 40);
            // Parented to the level image rather than to the header, so the letter moves and hides
            // together with its badge.
            wnd.text_level = RosterUi.Text(wnd.image_level.Rect, "Letter", "", 24f, Anchors.Center, 0, 0, 64, 40, colour: Color.Black);
            var grey = new Color(0.7f, 0.75f, 0.85f);
            RosterUi.KeyText(head, "AgeLabel", "Roster_Age", 16f, Anchors.BottomLeft, 80, 58, 120, 24, Align.MiddleLeft, grey);
            wnd.text_age = RosterUi.Text(head, "Age", "", 22f, Anchors.BottomLeft, 80, 28, 120, 28, Align.MiddleLeft);
            RosterUi.KeyText(head, "HeightLabel", "Roster_Height", 16f, Anchors.BottomLeft, 230, 58, 140, 24, Align.MiddleLeft, grey);
            wnd.text_height = RosterUi.Text(head, "Height", "", 22f, Anchors.BottomLeft, 230, 28, 140, 28, Align.MiddleLeft);
            RosterUi.KeyText(head, "BackhandLabel", "Roster_Backhand", 16f, Anchors.BottomLeft, 420, 58, 200, 24, Align.MiddleLeft, grey);
            wnd.text_backhand = RosterUi.Text(head, "Backhand", "", 22f, Anchors.BottomLeft, 420, 28, 200, 28, Align.MiddleLeft);
            // The upgrade dots go into one list so they can be switched as a group; the second is
            // added on the train button further down. The list must already exist on the window,
            // because the builder only adds to it.
            wnd.notifiysForUpgrade.Add(RosterUi.Img(head, "UpgradeDot", RosterUi.Red, Anchors.TopRight, -10, -10, 14, 14));

            // Unlock and choose, above the header.
            wnd.button_choice = RosterUi.Btn(content, "Choose", "Roster_Choose", Anchors.BottomLeft, 160, 205, 220, 56, RosterUi.Green);
            wnd.button_unlock = RosterUi.Btn(content, "Unlock", "Roster_Unlock", Anchors.BottomLeft, 430, 205, 240, 56, new Color(0.9f, 0.6f, 0.1f));
            // The price is a sibling of the unlock button, not its child, so hiding one leaves the
            // other visible. Its three currency images sit on the same spot, 40 left of the
            // centre, and would draw over each other if shown together.
            var priceRoot = UiFactory.Create(content, "UnlockPrice").At(Anchors.BottomLeft, 430, 250, 200, 28);
            wnd.go_unlockPriceRoot = priceRoot.SceneObject;
            wnd.image_unlockSilver = RosterUi.Img(priceRoot, "Silver", RosterUi.Silver, Anchors.Center, -40, 0, 18, 18);
            wnd.image_unlockGold = RosterUi.Img(priceRoot, "Gold", RosterUi.Gold, Anchors.Center, -40, 0, 18, 18);
            wnd.image_unlockCards = RosterUi.Img(priceRoot, "Cards", RosterUi.CardsColour, Anchors.Center, -40, 0, 14, 18);
            wnd.text_unlockPrice = RosterUi.Text(priceRoot, "Value", "", 20f, Anchors.Center, 20, 0, 90, 26, Align.MiddleLeft);

            // The panel with its tabs.
            var panel = UiFactory.Image(content, "Panel", RosterUi.PanelColor).At(Anchors.TopRight, -350, -390, 660, 620).Rect;
            var tabs = UiFactory.Create(panel, "TapGroup").At(Anchors.Top, 0, -32, 640, 50);
            wnd.go_tapGroup = tabs.SceneObject;
            wnd.tap1 = Tab(tabs, "Tap1", "Roster_TabAbilities", -215);
            wnd.tap2 = Tab(tabs, "Tap2", "Roster_TabProps", 0);
            wnd.tap3 = Tab(tabs, "Tap3", "Roster_TabSkills", 215);
            var body = UiFactory.Create(panel, "Body");
            // The inset of 60 at the top clears the tab strip, which is 50 high and centred 32
            // down, so it ends at 57. The three tab panels each fill this body completely and
            // therefore cover one another unless the go_panel objects are switched.
            body.Stretch(5, 5, 60, 5);

            // Abilities.
            var ability = UiFactory.Create(body, "PanelAbility");
            ability.Stretch(0, 0, 0, 0);
            wnd.go_panelAbility = ability.SceneObject;
            RosterUi.KeyText(ability, "TotalLabel", "总评", 22f, Anchors.TopLeft, 90, -28, 140, 34, Align.MiddleLeft);
            wnd.text_allAbility = RosterUi.Text(ability, "Total", "", 28f, Anchors.TopLeft, 200, -28, 80, 34, Align.MiddleLeft);
            wnd.text_allMaxAbility = RosterUi.Text(ability, "MaxTotal", "", 28f, Anchors.TopLeft, 200, -28, 80, 34, Align.MiddleLeft);
            // Shares its rectangle with the current total above, so it starts hidden to keep the
            // two numbers from overprinting.
            wnd.text_allMaxAbility.SceneObject.SetActive(false);
            wnd.text_allBoost = RosterUi.Text(ability, "Boost", "", 22f, Anchors.TopLeft, 275, -28, 70, 34, Align.MiddleLeft, new Color(0.59f, 0.95f, 0.16f));
            wnd.image_upgradeAllArrow = RosterUi.Img(ability, "TotalArrow", RosterUi.Green, Anchors.TopLeft, 262, -28, 16, 22);
            wnd.text_upgradeAll = RosterUi.Text(ability, "UpgradeTotal", "", 28f, Anchors.TopLeft, 320, -28, 80, 34, Align.MiddleLeft, RosterUi.Green);
            var rows = new ElementAbilityValue[6];
            for (int k = 0; k < 6; k++)
            {
                rows[k] = ElementAbilityValue.Create(ability, "Ability" + k);
                // Rows step down by 48 and are 44 high, leaving a gap of 4. Row 0 is at -78 and
                // row 5 at -318, so the last one ends at -340, just above the super shot strip
                // that begins at -355.
                LayOutRow(rows[k], 325, -78 - k * 48);
                // Drag input goes on the parent of the value bar, the full-width track, and not on
                // the bar itself. A row without a bar or without a parent for it is still kept,
                // but gets no drag component.
                if (rows[k].image_valueBar?.SceneObject.Parent is { } track)
                {
                    // The track has to take part in raycasts, or pointer events would not reach
                    // the drag component added next.
                    if (track.GetComponent<Image>() is { } trackImage) trackImage.RaycastTarget = true;
                    // The back reference tells the drag component which ability row it belongs to,
                    // since all six tracks get the same component type.
                    track.AddComponent<AbilityBarDrag>().row = rows[k];
                }
            }
            wnd.arrayElementAbilityValues = rows;
            // Super shots.
            var super = UiFactory.Create(ability, "SuperShots").At(Anchors.TopLeft, 220, -385, 400, 60);
            wnd.go_superShotRoot = super.SceneObject;
            RosterUi.KeyText(super, "Label", "Roster_SuperShots", 18f, Anchors.Left, 70, 0, 130, 26, Align.MiddleLeft);
            // Current toggles land at 160, 190 and 220, the arrow follows at 262, and the
            // next-level group starts at 275 with its own toggles at 25, 55 and 85 inside it. The
            // next group has its own root, so it can be hidden without touching the current
            // toggles.
            wnd.currentSuperShots = Toggles(super, "Current", 160);
            wnd.image_superShotArrow = RosterUi.Img(super, "Arrow", RosterUi.Green, Anchors.Left, 262, 0, 14, 18);
            var next = UiFactory.Create(super, "Next").At(Anchors.Left, 330, 0, 110, 30);
            wnd.go_superShotNextRoot = next.SceneObject;
            wnd.nextSuperShots = Toggles(next, "Next", 25);
            // A child of the ability panel, not of the super shot strip, so switching off
            // go_superShotRoot does not hide this button or the price attached to it.
            wnd.button_upgradeSuperShot = RosterUi.Btn(ability, "UpgradeSuperShot", "Roster_Upgrade", Anchors.TopLeft, 540, -385, 150, 44, new Color(0.8f, 0.6f, 0.15f), 18f);
            wnd.text_superShotPrice = RosterUi.Text(wnd.button_upgradeSuperShot.Rect, "Price", "", 16f, Anchors.Bottom, 0, -12, 100, 22, colour: RosterUi.Gold);

            // Buttons of the normal view and of the training view.
            var training = UiFactory.Create(ability, "TrainingGroup").At(Anchors.Bottom, 0, 50, 620, 70);
            wnd.go_trainingGroup = training.SceneObject;
            wnd.button_train = RosterUi.Btn(training, "Train", TrainKey, Anchors.Center, 150, 0, 240, 56, RosterUi.Green);
            wnd.notifiysForUpgrade.Add(RosterUi.Img(wnd.button_train.Rect, "UpgradeDot", RosterUi.Red, Anchors.TopRight, -6, -6, 14, 14));
            wnd.button_save = RosterUi.Btn(training, "Save", "Roster_Save", Anchors.Center, -150, 0, 180, 50, new Color(0.4f, 0.4f, 0.45f));
            var upgrade = UiFactory.Create(ability, "UpgradeGroup").At(Anchors.Bottom, 0, 50, 620, 70);
            wnd.go_upgradeGroup = upgrade.SceneObject;
            wnd.button_cancelUpgrade = RosterUi.Btn(upgrade, "Cancel", "CANCEL", Anchors.Center, -215, 0, 160, 56, new Color(0.4f, 0.4f, 0.45f));
            wnd.button_upgrade1 = RosterUi.Btn(upgrade, "Upgrade1", "Roster_Upgrade1", Anchors.Center, 0, 0, 200, 56, RosterUi.Green);
            wnd.text_drinks1 = RosterUi.Text(wnd.button_upgrade1.Rect, "Drinks", "", 16f, Anchors.Bottom, 0, -12, 120, 22, colour: new Color(0.5f, 0.85f, 1f));
            // Placed on the same spot as the drinks text of this button, so the two are
            // alternatives; showing both would overprint them.
            wnd.text_countDown = RosterUi.Text(wnd.button_upgrade1.Rect, "CountDown", "", 16f, Anchors.Bottom, 0, -12, 190, 22, colour: RosterUi.Gold);
            wnd.image_adMarker = RosterUi.Img(wnd.button_upgrade1.Rect, "AdMarker", RosterUi.Gold, Anchors.TopRight, -10, -10, 18, 14);
            wnd.button_upgrade5 = RosterUi.Btn(upgrade, "Upgrade5", "Roster_Upgrade5", Anchors.Center, 215, 0, 200, 56, new Color(0.2f, 0.55f, 0.35f));
            wnd.text_drinks5 = RosterUi.Text(wnd.button_upgrade5.Rect, "Drinks", "", 16f, Anchors.Bottom, 0, -12, 120, 22, colour: new Color(0.5f, 0.85f, 1f));
            upgrade.SceneObject.SetActive(false);

            // Props.
            var props = UiFactory.Create(body, "PanelProps");
            props.Stretch(0, 0, 0, 0);
            wnd.go_panelProps = props.SceneObject;
            var tiles = new ElementProp[5];
            float[] tx = [120, 325, 530, 220, 430];
            // The first three tiles form the upper row at -120 and the last two a lower row at
            // -335, set between the upper columns. For example, i = 3 gives "Prop3" with the key
            // Prop_Wrister at x 220, y -335.
            for (int i = 0; i < 5; i++) tiles[i] = ElementProp.Create(props, "Prop" + i, PropTypeKeys[i], tx[i], i < 3 ? -120 : -335);
            wnd.arrayElementProps = tiles;
            // Attached to the panel instead of the body, with a top inset of only 10, so the
            // detail view also extends over the tab strip. Being outside PanelProps, it has to be
            // shown and hidden separately; it starts hidden.
            var propDetail = UiFactory.Create(panel, "PropDetailRoot");
            propDetail.Stretch(5, 5, 10, 5);
            wnd.go_propDetailRoot = propDetail.SceneObject;
            wnd.text_propListType = RosterUi.Text(propDetail, "Type", "", 26f, Anchors.Top, 0, -22, 300, 40);
            var grid = RosterUi.GridList(propDetail, "List", ElementUnlockProp.Size, new Vector2(16, 12), 2, 8, 0, 0, 50, 0);
            // Both fields refer to the same grid object, one as its rect and one as the component,
            // so they must be replaced together.
            wnd.rt_propList = grid.Rect;
            wnd.propGrid = grid;
            propDetail.SceneObject.SetActive(false);

            // Skills.
            var skills = UiFactory.Create(body, "PanelSkills");
            skills.Stretch(0, 0, 0, 0);
            wnd.go_panelSkills = skills.SceneObject;
            // Index 0 is the serve slot and index 1 the hit slot; code that indexes this array
            // relies on that order.
            wnd.superSkills = [SuperSlot(skills, "SuperServe", Protobuf.SkillType.ServeSkill, 75), SuperSlot(skills, "SuperShot", Protobuf.SkillType.HitSkill, 205)];
            var slotScroll = UiFactory.Create(skills, "NormalSlots").At(Anchors.TopLeft, 460, -75, 370, 120);
            // Clips the row to the 370 wide viewport, so slots beyond its right edge do not spill
            // out of the panel.
            slotScroll.SceneObject.AddComponent<RectMask>();
            var slotRow = UiFactory.Create(slotScroll, "Row");
            // Anchors and pivot sit at the left middle, so widening the row for more slots extends
            // it to the right while the first slot stays put. With both anchors equal, SizeDelta
            // is the actual size, and 370 by 120 starts it exactly as large as the viewport.
            slotRow.AnchorMin = slotRow.AnchorMax = new Vector2(0f, 0.5f);
            slotRow.Pivot = new Vector2(0f, 0.5f);
            slotRow.SizeDelta = new Vector2(370, 120);
            var slotLayout = slotRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
            slotLayout.Spacing = 4;
            slotLayout.ControlChildCrossSize = false;
            slotLayout.ChildAlignment = Align.MiddleLeft;
            wnd.rt_normalSlots = slotRow;
            wnd.slotLayout = slotLayout;
            var skillScroll = UiFactory.ScrollList(skills, "SkillList", new Color(0f, 0f, 0f, 0.15f), 8f);
            skillScroll.Rect.Stretch(10, 10, 150, 10);
            wnd.rt_skillList = skillScroll.Content;
            // The null-forgiving mark only silences the compiler: a scroll list without content
            // would throw here.
            wnd.listLayout = skillScroll.Content!.GetComponent<VerticalLayoutGroup>();
        }));

    /// <summary>Spreads an ability row's parts over its width so bar and numbers never overlap.</summary>
    private static void LayOutRow(ElementAbilityValue row, float x, float y)
    {
        // A row must carry a RectTransform, otherwise this throws; the parts below are optional
        // and a missing one is skipped.
        row.GetComponent<RectTransform>()!.At(Anchors.TopLeft, x, y, 600, 44);
        row.image_icon?.At(Anchors.Left, 26, 0, 36, 36);
        row.text_name?.At(Anchors.Left, 120, 0, 130, 40);
        // Positions the track, which is the bar's parent, and leaves the bar's own rect alone.
        // Centred at 300 and 200 wide, the track ends at 400, which is where the full marker is
        // placed next.
        row.image_valueBar?.SceneObject.Parent?.GetComponent<RectTransform>()?.At(Anchors.Left, 300, 0, 200, 14);
        row.image_fullMarker?.At(Anchors.Left, 400, 0, 4, 22);
        row.text_currentValue?.At(Anchors.Left, 440, 0, 56, 40);
        // Current and maximum value share one place, as do the upgrade value and the boost below,
        // so within each pair only one can be read at a time.
        row.text_maxValue?.At(Anchors.Left, 440, 0, 56, 40);
        row.image_upgradeArrow?.At(Anchors.Left, 482, 0, 14, 20);
        row.text_upgradeValue?.At(Anchors.Left, 525, 0, 60, 40);
        row.text_boost?.At(Anchors.Left, 525, 0, 60, 40);
    }

    /// <summary>
    /// Puts the tab component on the button's own object and gives it an underline as its open
    /// marker. The underline starts inactive, so no tab looks selected until one is opened. With a
    /// width of 205 and centres 215 apart, neighbouring tabs keep a gap of 10.
    /// </summary>
    private static ElementButtonTap Tab(RectTransform parent, string name, string key, float x)
    {
        var b = RosterUi.Btn(parent, name, key, Anchors.Center, x, 0, 205, 46, new Color(0.25f, 0.3f, 0.42f));
        var tap = b.SceneObject.AddComponent<ElementButtonTap>();
        var open = RosterUi.Img(b.Rect, "Open", new Color(0.95f, 0.8f, 0.25f), Anchors.Bottom, 0, 2, 205, 4);
        tap.go_openTap = open.SceneObject;
        open.SceneObject.SetActive(false);
        return tap;
    }

    /// <summary>
    /// Builds a clickable card whose background is also the button's target graphic. The type is
    /// stored on the slot and picks the caption too: ServeSkill gets the serve caption and any
    /// other value falls to the hit caption, so a third kind would need its own case.
    /// </summary>
    private static ElementSkill SuperSlot(RectTransform parent, string name, Protobuf.SkillType type, float x)
    {
        var bg = UiFactory.Image(parent, name, RosterUi.CardColor).At(Anchors.TopLeft, x, -75, 120, 120);
        var slot = bg.SceneObject.AddComponent<ElementSkill>();
        slot.currentSkillType = type;
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        slot.button = b;
        RosterUi.KeyText(bg.Rect, "Kind", type == Protobuf.SkillType.ServeSkill ? "Roster_SuperServe" : "Roster_SuperHit", 14f, Anchors.Top, 0, -12, 116, 20);
        slot.image_add = RosterUi.Img(bg.Rect, "Add", new Color(0.5f, 0.55f, 0.65f), Anchors.Center, 0, 0, 30, 30);
        slot.image_icon = RosterUi.Img(bg.Rect, "Icon", Color.White, Anchors.Center, 0, 0, 64, 64);
        slot.text_name = RosterUi.Text(bg.Rect, "Name", "", 14f, Anchors.Bottom, 0, 12, 116, 20);
        slot.image_lock = RosterUi.Img(bg.Rect, "Lock", new Color(0.15f, 0.15f, 0.15f), Anchors.Center, 0, -20, 22, 20);
        return slot;
    }

    /// <summary>
    /// Makes a strip of three toggles, 30 apart and 26 wide, starting at x. They serve as
    /// indicators: Interactable is off, so a player's click does not change them and their state
    /// has to be set from code through the returned array, ordered left to right.
    /// </summary>
    private static ToggleSuperPower[] Toggles(RectTransform parent, string name, float x)
    {
        var list = new ToggleSuperPower[3];
        for (int k = 0; k < 3; k++)
        {
            var t = UiFactory.Toggle(parent, name + k, "");
            t.Rect.At(Anchors.Left, x + k * 30, 0, 26, 26);
            t.Interactable = false;
            var power = t.SceneObject.AddComponent<ToggleSuperPower>();
            power.toggle = t;
            list[k] = power;
        }
        return list;
    }
}
