/*
 * Runs the skills tab: it shows which skills a character wears, has or can learn, and handles
 * learning, wearing and buying slots. InitSkillMarks rebuilds the view from the skill table and
 * the player record, or from the row's defaults when the character isn't owned. Taps in slots and
 * list entries are sent as messages to the window, whose methods check funds or free slots and
 * send a request. Each reply is written into the record, with skill marks filtered by
 * RosterReplyChecks, and a refresh message then asks for a rebuild. The view keeps no truth of its
 * own, so the record must be written before that message.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

// The skills tab: two super slots, the row of normal slots and the list of the character's normal skills.
public sealed partial class UIUnlockCharacterInfor
{
    /// <summary>
    /// Analytics event of a learned skill; its value joins the skill's key and name.
    /// </summary>
    public const string UnlockSkillEvent = "unlockskill";
    /// <summary>
    /// Space counted for each slot or list entry when the scroll contents are sized. The templates
    /// are 12 smaller, 108, which leaves a gap.
    /// </summary>
    public const float SlotSize = 120f;

    /// <summary>
    /// Each slot needs its currentSkillType before InitSkillMarks runs, because skills find their
    /// slot by that type.
    /// </summary>
    public ElementSkill[] superSkills { get; set; } = [];
    /// <summary>
    /// Worn normal skills, rebuilt by InitSkillMarks. EquipNormalSkill compares its count with the
    /// slot count to tell whether a slot is free.
    /// </summary>
    public List<SkillInfomation> listEquip { get; } = new();
    /// <summary>
    /// List entries by skill mark. Unlike the slots they survive a rebuild and are refilled;
    /// ClearSkillList removes them.
    /// </summary>
    public Dictionary<ulong, ElementSkillButton> dicSkillButtons { get; } = new();
    public RectTransform? rt_normalSlots { get; set; }
    public RectTransform? rt_skillList { get; set; }
    public HorizontalLayoutGroup? slotLayout { get; set; }
    public VerticalLayoutGroup? listLayout { get; set; }
    /// <summary>
    /// Owns the slot objects; they are destroyed and made anew at each rebuild.
    /// </summary>
    public List<ElementSkillNormal> NormalSlots { get; } = new();

    /// <summary>Rebuilds the super slots, the normal slots and the skill list from the session store.</summary>
    public void InitSkillMarks()
    {
        var row = Row;
        var card = elementUnlockCharacter;
        if (row == null || card == null) return;
        // All super slots are emptied first, since the loop below fills just those that have a
        // skill to show; otherwise a removed skill would stay visible.
        foreach (var s in superSkills) s.SetEmpty(this);
        foreach (var slot in NormalSlots) if (!slot.IsDestroyed) World.Destroy(slot.SceneObject);
        NormalSlots.Clear();
        listEquip.Clear();
        var record = Record;
        // A character counts as owned when it has a record. Without one, slot count and unlocked
        // skills come from the row's defaults and nothing is worn.
        bool owned = record != null;
        int unlockedSlots = owned ? record!.CurrentUsageSKillCount : row.defaultSkillAmmount;
        ulong can = KeyText.ParseMark(row.canUnlockSkillMark);
        ulong unlockedMark = owned ? record!.UnlockSkillMark : KeyText.ParseMark(row.defaultUnlockSkillMark);
        ulong equippedMark = owned ? record!.CurrentSkillMark : 0;
        var unlockedList = new List<SkillInfomation>();
        var lockedList = new List<SkillInfomation>();
        foreach (var skill in ExcelAssetsManager.GetListSkillInformation() ?? [])
        {
            ulong key = KeyText.ParseMark(skill.SkillKey);
            // A mark of 0 names no skill, so the row is skipped.
            if (key == 0) continue;
            bool canHave = GameTool.IsMarkInSet(key, can);
            bool unlocked = GameTool.IsMarkInSet(key, unlockedMark);
            bool equipped = owned && GameTool.IsMarkInSet(key, equippedMark);
            // Types 1 and 2 are super skills and go to their own slots; other types are normal
            // skills.
            if (skill.skillType is 1 or 2)
            {
                var slot = superSkills.FirstOrDefault(s => (int)s.currentSkillType == skill.skillType);
                if (slot == null) continue;
                // A worn super skill fills the slot of its type. For a character not owned, a
                // learnable one is shown locked, and a later table row replaces an earlier one. An
                // owned character without a worn skill of the type keeps the empty slot.
                if (equipped) slot.SetDatas(this, skill, true);
                else if (canHave && !owned) slot.SetCanUnlockDatas(this, skill);
            }
            else if (canHave)
            {
                // Learnable normal skills are split into worn, unlocked and still locked. The
                // three lists give the order in which slots and entries are made.
                if (equipped) listEquip.Add(skill);
                else if (unlocked) unlockedList.Add(skill);
                else lockedList.Add(skill);
            }
        }
        // Counts across all three passes from 1, so it is both the position of the current slot
        // and, at the end, the total.
        int number = 0;
        // Makes one slot and one list entry per skill. Just the worn skills fill their slots; the
        // rest add an empty or locked one. With 2 worn, 4 other skills and 4 unlocked slots, slots
        // 1 and 2 hold skills, 3 and 4 are open, 5 and 6 are locked.
        void Pass(IEnumerable<SkillInfomation> skills, bool equip, bool locked)
        {
            foreach (var skill in skills)
            {
                number++;
                var slot = NewSlot();
                if (slot != null)
                {
                    if (equip) slot.SetDatas(this, skill);
                    else slot.SetEmpty(this, number, row.defaultSkillAmmount, unlockedSlots);
                }
                ulong key = KeyText.ParseMark(skill.SkillKey);
                // A living entry is reused, which avoids rebuilding the list after each change.
                // One destroyed elsewhere is replaced under the same key.
                if (!dicSkillButtons.TryGetValue(key, out var entry) || entry.IsDestroyed)
                {
                    entry = NewSkillButton()!;
                    // Without a list container or a template the entry is skipped, while its slot
                    // and its count remain.
                    if (entry == null) continue;
                    dicSkillButtons[key] = entry;
                }
                // A reused entry is refilled but not moved, so the list keeps the order in which
                // its entries were first made.
                entry.SetDatas(this, skill, equip, locked, owned);
            }
        }
        // Worn skills must come first: their slots take the low numbers, and SetEmpty judges the
        // others by number.
        Pass(listEquip, true, false);
        Pass(unlockedList, false, false);
        Pass(lockedList, false, true);
        int n = number;
        // Adds up slots, the gaps between them and the padding: 3 slots with spacing 10 and
        // padding 5 on each side give 360 + 20 + 10 = 390. Math.Max keeps an empty row from
        // subtracting a gap.
        if (rt_normalSlots != null && slotLayout != null)
            rt_normalSlots.SizeDelta = new Vector2(n * SlotSize + slotLayout.Spacing * Math.Max(0, n - 1) + slotLayout.Padding.Left + slotLayout.Padding.Right, rt_normalSlots.SizeDelta.Y);
        // The same sum along the vertical axis for the list.
        if (rt_skillList != null && listLayout != null)
            rt_skillList.SizeDelta = new Vector2(rt_skillList.SizeDelta.X, n * SlotSize + listLayout.Spacing * Math.Max(0, n - 1) + listLayout.Padding.Top + listLayout.Padding.Bottom);
    }

    /// <summary>
    /// Registers the new slot in NormalSlots so that the next rebuild can destroy it. Null when
    /// there is no container or the template gives no slot; the caller then skips filling it.
    /// </summary>
    private ElementSkillNormal? NewSlot()
    {
        if (rt_normalSlots == null) return null;
        var slot = WindowTemplates.Instantiate(World, ElementSkillNormal.TemplateKey, rt_normalSlots.SceneObject)?.GetComponent<ElementSkillNormal>();
        if (slot != null) NormalSlots.Add(slot);
        return slot;
    }

    /// <summary>
    /// Doesn't register the entry; InitSkillMarks stores it in dicSkillButtons under the skill's
    /// mark.
    /// </summary>
    private ElementSkillButton? NewSkillButton() => rt_skillList == null ? null
        : WindowTemplates.Instantiate(World, ElementSkillButton.TemplateKey, rt_skillList.SceneObject)?.GetComponent<ElementSkillButton>();

    /// <summary>Previous and next start the skill list afresh.</summary>
    private void ClearSkillList()
    {
        // InitSkillMarks adds and refills entries but removes none, so without this the skills of
        // the previous character would stay in the list.
        foreach (var entry in dicSkillButtons.Values) if (!entry.IsDestroyed) World.Destroy(entry.SceneObject);
        dicSkillButtons.Clear();
    }

    /// <summary>Unlocking a skill with skill cards; the completion runs after the reply is applied.</summary>
    public void UnlockSkill(SkillInfomation skill, Action? completion)
    {
        // The completion isn't called when the user or record is missing, cards are too few, the
        // reply can't be read, or the window has closed meanwhile.
        var user = User;
        var record = Record;
        if (user == null || record == null) return;
        // Having exactly the cost is enough. With fewer cards the message box leads to the window
        // of item sources, and no request is sent.
        if (user.SkillCardAmount < skill.unlockCost)
        {
            MessageBox.ShowMessageBox("BuyErrorNotEnoughSkillCard", 2)?.SetButtonEvent(0, () => UIManager.ShowWindow(PopUnlockPlayer.ItemSourceWindowKey, 3), true);
            return;
        }
        new HttpRequest_UnlockSkill(record.PlayerID, KeyText.ParseMark(skill.SkillKey)).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockOrEquipSkill>(bytes);
            if (reply == null) return;
            // Both marks are replaced by the filtered values of the reply, so the new skill is in
            // the record before the refresh below reads it.
            RosterReplyChecks.ApplySkillMarks(record, reply, true);
            GlobalUserInfo.Instance.UpdateSilverOrGold(true, reply.GoldAmount);
            GlobalUserInfo.Instance.UpdateSilverOrGold(false, reply.SilverAmount);
            GlobalUserInfo.Instance.UpdateSkillCards(reply.SkillCardsAmount);
            // Record and balances are already stored, so closing the window early loses only the
            // redraw, the log entry and the completion.
            if (IsClosed) return;
            GameAnalytics.LogEvent(UnlockSkillEvent, skill.SkillKey + "_" + skill.SkillName);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSkillCards);
            completion?.Invoke();
        });
    }

    /// <summary>Equipping (with a free slot; otherwise the next slot is offered) or unequipping a normal skill.</summary>
    public void EquipNormalSkill(bool equip, ulong key)
    {
        var record = Record;
        var row = Row;
        var user = User;
        if (record == null || row == null || user == null) return;
        // When all slots are taken, the wish to equip becomes an offer to buy the next slot, and
        // nothing is equipped yet. listEquip must match the record here, which holds after
        // InitSkillMarks. Unequipping skips this test.
        if (equip && listEquip.Count >= record.CurrentUsageSKillCount)
        {
            // Number of the next extra slot beyond the default ones; the first two cost skill
            // cards, later ones gold. With default 2 and unit 10, owning 3 gives j = 2 and 20
            // cards, owning 4 gives j = 3 and 10 gold. ElementSkillNormal.SetEmpty computes the
            // same prices for display, so both must change together.
            int j = record.CurrentUsageSKillCount - row.defaultSkillAmmount + 1;
            long unit = user.BaseUnlockSkillCost;
            if (j > 2) BuySkillSlot(1, (j - 2) * unit);
            else BuySkillSlot(0, j * unit);
            return;
        }
        // Both requests answer with the same reply type, so one callback serves them.
        HttpBase request = equip ? new HttpRequest_EquipSkill(record.PlayerID, key) : new HttpRequest_UnEquipSkill(record.PlayerID, key);
        request.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockOrEquipSkill>(bytes);
            if (reply == null) return;
            RosterReplyChecks.ApplySkillMarks(record, reply, true);
            if (!IsClosed) UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
        });
    }

    /// <summary>Buying one normal slot (type 0 skill cards, 1 gold) after a confirmation.</summary>
    public void BuySkillSlot(int type, long price)
    {
        // The price comes from the caller, either a tapped locked slot or EquipNormalSkill, and is
        // used for the funds check and the confirmation text.
        var user = User;
        var record = Record;
        if (user == null || record == null) return;
        // Funds are tested before the confirmation opens, so a player who can't pay isn't asked to
        // confirm.
        if (type == 0 && user.SkillCardAmount < price)
        {
            MessageBox.ShowMessageBox("BuyErrorNotEnoughSkillCard", 1);
            return;
        }
        if (type == 1 && user.GoldAmount < price)
        {
            MessageBox.ShowMessageBox("BuyErrorNotEnoughGold", 1);
            return;
        }
        // The price is put into the localized sentence, so its placeholder must be kept in
        // translations. The invariant culture keeps the formatting the same on each device.
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            LocalizationText.GetText(type == 1 ? "UnlockSkillConfirm" : "UnlockSkillBySkillCardConfirm"), RosterUi.N(price));
        var box = MessageBox.ShowMessageBox(type == 1 ? "UnlockSkillConfirm" : "UnlockSkillBySkillCardConfirm", 2);
        // The box was opened under the plain text key; this replaces its text with the sentence
        // that holds the price.
        box?.InitShowNotice(text, 2, null, null, "", "");
        // Sent when the first button is pressed, not before. The request names just the player;
        // balances and the new slot count are taken from the reply.
        box?.SetButtonEvent(0, () => new HttpRequest_UnlockSkillItemCount(record.PlayerID).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockSkillItemCountResult>(bytes);
            if (reply == null) return;
            GlobalUserInfo.Instance.UpdateSkillCards(reply.SkillCardsAmount);
            GlobalUserInfo.Instance.UpdateSilverOrGold(true, reply.GoldAmount);
            // Stored before the closed test. The refresh message leads to a rebuild that reads
            // this count to decide which slots are open.
            record.CurrentUsageSKillCount = reply.CurrentUsageSKillCount;
            if (IsClosed) return;
            UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_RefreshGoldAndSilver);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSkillCards);
            UIManager.SendMessageToWindow(WindowKey, WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
        }), true);
    }
}

/// <summary>Checks of reply values that index the tables, before they are written into a record.</summary>
public static class RosterReplyChecks
{
    /// <summary>The mark with every bit that names no skill row cleared (logged when any was).</summary>
    public static ulong KnownSkillBits(ulong mark, string source)
    {
        // Joins the marks of all skill rows and keeps just those bits. With rows 1, 2 and 4, known
        // is 7; a mark of 13 loses 8, which is logged, and 5 is returned. An empty or missing
        // table clears the whole mark.
        ulong known = 0;
        foreach (var skill in ExcelAssetsManager.GetListSkillInformation() ?? []) known |= KeyText.ParseMark(skill.SkillKey);
        ulong unknown = mark & ~known;
        if (unknown != 0) Log.Warn($"{source}: skill bits {unknown} name no skill; dropped");
        return mark & known;
    }

    /// <summary>The reply's skill marks (unknown bits dropped) into the record; the unlocked mark only when asked.</summary>
    public static void ApplySkillMarks(CurrentPlayerInfoOnServe record, UnlockOrEquipSkill reply, bool withUnlocked)
    {
        // The reply holds complete marks, so they replace the record's values and aren't merged
        // with them. A skill missing from the reply is thus taken off.
        if (withUnlocked) record.UnlockSkillMark = KnownSkillBits(reply.UnlockSkillMark, "skill reply");
        record.CurrentSkillMark = KnownSkillBits(reply.CurrentSkillMark, "skill reply");
    }

    /// <summary>A prop reply names a known prop type and a row of that type.</summary>
    public static bool IsKnownProp(PropType type, ulong key)
    {
        // The mark must equal the key of one row, so a combination of two keys is refused unless a
        // row has that very value. Undefined types are refused before the tables are read.
        bool known = Enum.IsDefined(type) && GameTool.PropRows(type).Any(r => KeyText.ParseMark(r.PropKey) == key);
        if (!known) Log.Warn($"prop reply names prop {key} of type {(int)type}, which no table row has; dropped");
        return known;
    }
}

/// <summary>A super slot: the serve or shot super skill the character wears, or may learn.</summary>
public sealed class ElementSkill : Component
{
    /// <summary>
    /// Must be set by whoever builds the slot; its number is compared with the skillType of table
    /// rows 1 and 2.
    /// </summary>
    public SkillType currentSkillType { get; set; }
    public SkillInfomation? skillInfomation { get; private set; }
    public UIUnlockCharacterInfor? uiUnlockCharacterInfo { get; private set; }
    public bool isChoiced { get; private set; }
    public Image? image_icon, image_add, image_lock;
    public Label? text_name;
    public Button? button;

    /// <summary>
    /// The tap is attached here too, so an empty slot can also open the skill window.
    /// </summary>
    public void SetEmpty(UIUnlockCharacterInfor window)
    {
        uiUnlockCharacterInfo = window;
        skillInfomation = null;
        RosterUi.Show(image_lock, false);
        if (text_name != null) text_name.Text = "";
        RosterUi.Show(image_icon, false);
        RosterUi.Show(image_add, true);
        SetTap();
    }

    /// <summary>
    /// choiced tells a worn skill from one merely shown as learnable; InitSkillMarks passes true
    /// for the worn one.
    /// </summary>
    public void SetDatas(UIUnlockCharacterInfor window, SkillInfomation skill, bool choiced)
    {
        uiUnlockCharacterInfo = window;
        skillInfomation = skill;
        isChoiced = choiced;
        RosterUi.Show(image_lock, false);
        if (text_name != null) text_name.Text = skill.SkillName;
        SkillIcons.Apply(image_icon, image_add, skill);
        SetTap();
    }

    /// <summary>
    /// SetDatas hides the lock, so the lock has to be shown after that call.
    /// </summary>
    public void SetCanUnlockDatas(UIUnlockCharacterInfor window, SkillInfomation skill)
    {
        SetDatas(window, skill, false);
        RosterUi.Show(image_lock, true);
    }

    public void SetChoiced(bool choiced) => isChoiced = choiced;

    /// <summary>
    /// Passes the slot itself, so the window receives its type even when skillInfomation is null.
    /// </summary>
    private void SetTap() => RosterUi.OnClick(button, () =>
    {
        SoundsManager.PlayButtonSound();
        UIManager.ShowWindow(UI_UnlockSkill.WindowKey, this);
    });
}

/// <summary>The icon rule of skills: no icon name or no picture shows the add-icon instead.</summary>
public static class SkillIcons
{
    /// <summary>
    /// Either image may be null; list entries have no add image and pass null for it.
    /// </summary>
    public static void Apply(Image? icon, Image? add, SkillInfomation skill)
    {
        var sprite = RosterUi.Sprite(RosterUi.SkillAtlas, skill.Icon);
        // Pictureless builds still tell the skills apart: an icon name shows as a coloured tile.
        bool has = !string.IsNullOrEmpty(skill.Icon) && (sprite != null || AtlasManager.Instance == null);
        // With an AtlasManager present, an icon name that finds no sprite counts as no icon.
        // Without one, any non-empty name shows as a tile. Exactly one of the two images is asked
        // to show.
        RosterUi.Show(icon, has);
        RosterUi.Show(add, !has);
        if (icon != null && has)
        {
            icon.Sprite = sprite;
            // The tint is applied just when there is no sprite, so real pictures keep the colour
            // they have.
            if (sprite == null) icon.Color = skill.skillType switch { 1 => new Color(0.35f, 0.7f, 0.95f), 2 => new Color(0.95f, 0.45f, 0.35f), _ => new Color(0.6f, 0.85f, 0.5f) };
        }
    }
}

/// <summary>A normal slot: a worn skill with its unequip mark, an open empty slot, or a locked slot with its price.</summary>
public sealed class ElementSkillNormal : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementSkillNormal.prefab";

    public SkillInfomation? skillInfomation { get; private set; }
    public UIUnlockCharacterInfor? uiUnlockCharacterInfo { get; private set; }
    /// <summary>
    /// Decided in SetEmpty: true when the slot's number is above the count of unlocked slots.
    /// </summary>
    public bool isLocked { get; private set; }
    public bool isEmpty { get; private set; }
    public SceneObject? go_unlocked, go_locked;
    public Image? image_unlockedBg, image_icon, image_close, image_add, image_gold, image_skillCard;
    public Label? text_price, text_name;
    public Button? button_unlock, button_unequip;

    /// <summary>The price a locked slot offers (type 0 skill cards, 1 gold).</summary>
    public int PriceType { get; private set; }
    /// <summary>
    /// Set for locked slots alone and sent with PriceType when the slot is tapped; an open or
    /// filled slot leaves both unchanged.
    /// </summary>
    public long Price { get; private set; }

    /// <summary>
    /// Shows a worn skill. The tap on its cross asks the window to remove the skill by mark; the
    /// slot itself changes at the rebuild after the reply.
    /// </summary>
    public void SetDatas(UIUnlockCharacterInfor window, SkillInfomation skill)
    {
        uiUnlockCharacterInfo = window;
        skillInfomation = skill;
        isLocked = false;
        isEmpty = false;
        RosterUi.Show(image_close, true);
        RosterUi.Show(go_unlocked, true);
        RosterUi.Show(go_locked, false);
        SkillIcons.Apply(image_icon, image_add, skill);
        // Has to follow SkillIcons.Apply, which decides whether the icon shows; the background
        // appears just behind a visible icon.
        if (image_unlockedBg != null) image_unlockedBg.Enabled = image_icon is { SceneObject.ActiveSelf: true };
        if (text_name != null) text_name.Text = LocalizationText.GetText(skill.SkillName);
        ulong key = KeyText.ParseMark(skill.SkillKey);
        RosterUi.OnClick(button_unequip, () =>
        {
            SoundsManager.PlayButtonSound();
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_RequestEquipOrRemoveSkill, false, key);
        });
    }

    /// <summary>
    /// Shows a slot without a skill. number counts from 1 over the whole row, including filled
    /// slots, so it can be compared directly with unlockedCount.
    /// </summary>
    public void SetEmpty(UIUnlockCharacterInfor window, int number, int defaultCount, int unlockedCount)
    {
        uiUnlockCharacterInfo = window;
        skillInfomation = null;
        isEmpty = true;
        // With 4 unlocked slots, number 4 is open and number 5 is locked.
        isLocked = number > unlockedCount;
        if (text_name != null) text_name.Text = "";
        RosterUi.Show(go_unlocked, !isLocked);
        RosterUi.Show(go_locked, isLocked);
        RosterUi.Show(image_icon, false);
        RosterUi.Show(image_close, false);
        RosterUi.Show(image_add, !isLocked);
        if (image_unlockedBg != null) image_unlockedBg.Enabled = false;
        // An open slot has no price and no buy action, so it is finished here.
        if (!isLocked) return;
        // Position among the extra slots. With defaultCount 2 and unit 10, slot 3 costs 10 cards,
        // slot 4 costs 20 cards, slot 5 costs 10 gold and slot 6 costs 20 gold. Without user data
        // the unit is 0. EquipNormalSkill uses the same split, so keep them in step.
        int j = number - defaultCount;
        long unit = GlobalUserInfo.Instance.userInfo?.BaseUnlockSkillCost ?? 0;
        PriceType = j < 3 ? 0 : 1;
        Price = j < 3 ? j * unit : (j - 2) * unit;
        RosterUi.Show(image_skillCard, PriceType == 0);
        RosterUi.Show(image_gold, PriceType == 1);
        if (text_price != null)
        {
            text_price.Text = RosterUi.N(Price);
            text_price.Color = PriceType == 0 ? Color.White : RosterUi.Gold;
        }
        // Captured when the slot is filled; a rebuild makes new slots, so it is taken afresh each
        // time. Slots of a character not owned show a price but don't react.
        bool owned = window.Record != null;
        RosterUi.OnClick(button_unlock, () =>
        {
            if (!owned) return;
            SoundsManager.PlayButtonSound();
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_RequestUnlockSkillSlot, PriceType, Price);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) =>
    {
        var o = w.CreateObject("ElementSkillNormal", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(UIUnlockCharacterInfor.SlotSize - 12, UIUnlockCharacterInfor.SlotSize - 12);
        var slot = o.AddComponent<ElementSkillNormal>();
        var unlocked = UiFactory.Create(rt, "Unlocked");
        unlocked.Stretch(0, 0, 0, 0);
        slot.go_unlocked = unlocked.SceneObject;
        slot.image_unlockedBg = UiFactory.Image(unlocked, "Background", new Color(0.25f, 0.32f, 0.45f)).Stretch();
        UiFactory.Image(unlocked, "Frame", new Color(0.16f, 0.2f, 0.28f)).Stretch(4f).RaycastTarget = false;
        slot.image_add = RosterUi.Img(unlocked, "Add", new Color(0.5f, 0.55f, 0.65f), Anchors.Center, 0, 8, 30, 30);
        slot.image_icon = RosterUi.Img(unlocked, "Icon", Color.White, Anchors.Center, 0, 10, 64, 64);
        slot.text_name = RosterUi.Text(unlocked, "Name", "", 14f, Anchors.Bottom, 0, 12, 104, 20);
        slot.button_unequip = RosterUi.Btn(unlocked, "Unequip", "Roster_X", Anchors.TopRight, -12, -12, 24, 24, RosterUi.Red, 16f);
        // The cross is the button's own graphic, so showing or hiding image_close in SetDatas and
        // SetEmpty also governs unequipping. The cast needs that graphic to be an Image.
        slot.image_close = (Image)slot.button_unequip.TargetGraphic!;
        var locked = UiFactory.Create(rt, "Locked");
        locked.Stretch(0, 0, 0, 0);
        slot.go_locked = locked.SceneObject;
        UiFactory.Image(locked, "Background", new Color(0.12f, 0.12f, 0.15f)).Stretch();
        slot.button_unlock = o.AddComponent<Button>();
        // The button sits on the root, but its graphic lies in the locked part. If that part has
        // no Image of its own, a transparent one covering it takes the taps.
        slot.button_unlock.TargetGraphic = locked.GetComponent<Image>() ?? UiFactory.Image(locked, "Hit", Color.Clear).Stretch();
        // Card and coin lie in nearly the same place, since SetEmpty shows one of them by
        // PriceType.
        slot.image_skillCard = RosterUi.Img(locked, "SkillCard", new Color(0.45f, 0.75f, 0.95f), Anchors.Center, -24, -20, 18, 22);
        slot.image_gold = RosterUi.Img(locked, "Gold", RosterUi.Gold, Anchors.Center, -24, -20, 20, 20);
        slot.text_price = RosterUi.Text(locked, "Price", "", 18f, Anchors.Center, 14, -20, 60, 24);
        RosterUi.Img(locked, "Lock", new Color(0.6f, 0.6f, 0.65f), Anchors.Center, 0, 16, 24, 22);
        return o;
    });
}

/// <summary>An entry of the skill list: the skill with its video, unlock, equip and unequip buttons.</summary>
public sealed class ElementSkillButton : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementSkillButton.prefab";

    public SkillInfomation? skillInfomation { get; private set; }
    public UIUnlockCharacterInfor? uiUnlockCharacterInfo { get; private set; }
    public bool isLocked { get; private set; }
    public bool isEquip { get; private set; }
    public SceneObject? go_locked, go_unlocked;
    public Image? image_icon, image_iconGrey, image_equipBg, image_notOwnedLocked, image_notOwnedOpen;
    public Label? text_name, text_price;
    public RichLabel? text_priceRich;
    public Button? button_equip, button_unequip, button_video, button_unlock;
    public Engine.Effects.ParticleEmitter? ps_unlock;
    /// <summary>
    /// Entries are reused over many rebuilds, so SetDatas runs repeatedly; the flag keeps the video
    /// handler from being added each time.
    /// </summary>
    private bool _videoWired;

    /// <summary>
    /// Sets the entry for three situations: owned and unlocked shows equip or unequip, owned and
    /// locked shows the unlock button with its price, and not owned shows a small mark for locked
    /// or open. It is called at each rebuild, so every visible part is set again.
    /// </summary>
    public void SetDatas(UIUnlockCharacterInfor window, SkillInfomation skill, bool equip, bool locked, bool owned)
    {
        uiUnlockCharacterInfo = window;
        skillInfomation = skill;
        isLocked = locked;
        isEquip = equip;
        // A character not owned also uses the locked part, because the marks that replace its
        // buttons are children of it.
        RosterUi.Show(go_locked, !owned || locked);
        RosterUi.Show(go_unlocked, owned && !locked);
        RosterUi.Show(button_equip, !equip);
        RosterUi.Show(button_unequip, equip);
        RosterUi.Show(image_equipBg, !equip);
        SkillIcons.Apply(image_icon, null, skill);
        SkillIcons.Apply(image_iconGrey, null, skill);
        // Comes after Apply, which may tint the icon by skill type; the grey must win.
        if (image_iconGrey != null) image_iconGrey.Color = new Color(0.45f, 0.45f, 0.45f);
        if (text_name != null) text_name.Text = LocalizationText.GetText(skill.SkillName);
        RosterUi.Show(button_unlock, owned);
        RosterUi.Show(image_notOwnedLocked, !owned && locked);
        RosterUi.Show(image_notOwnedOpen, !owned && !locked);
        if (!_videoWired && button_video != null)
        {
            _videoWired = true;
            button_video.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                // Reads the field at tap time, so a refilled entry shows the video of its present
                // skill.
                if (skillInfomation != null) UIManager.ShowWindow(Pop_showSkillInfo.WindowKey, skillInfomation, Enum_WindowType.PopWindow);
            });
        }
        ulong key = KeyText.ParseMark(skill.SkillKey);
        // A locked skill can't be worn, and the part with the equip buttons is hidden, so those
        // handlers aren't attached.
        if (locked)
        {
            long cards = GlobalUserInfo.Instance.userInfo?.SkillCardAmount ?? 0;
            // Just a hint: at a cost of 5, 4 cards give red and 5 give yellow. Missing user data
            // counts as 0 cards. The real test is in UnlockSkill.
            string colour = cards < skill.unlockCost ? "red" : "yellow";
            if (text_priceRich != null) text_priceRich.Text = "<color=" + colour + ">" + RosterUi.N(skill.unlockCost) + "</color>";
            RosterUi.OnClick(button_unlock, () =>
            {
                SoundsManager.PlayButtonSound();
                ps_unlock?.Emit(20);
                // The null stands for the completion; the list needs none, as the refresh message
                // redraws it.
                UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_UnlockCurrentSkill, skill, null);
            });
            return;
        }
        RosterUi.OnClick(button_unequip, () =>
        {
            SoundsManager.PlayButtonSound();
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_RequestEquipOrRemoveSkill, false, key);
        });
        // Both handlers are attached whatever the state, while the buttons shown above decide
        // which can be tapped. The window answers by mark, and EquipNormalSkill checks for a free
        // slot.
        RosterUi.OnClick(button_equip, () =>
        {
            SoundsManager.PlayButtonSound();
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_RequestEquipOrRemoveSkill, true, key);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) =>
    {
        var o = w.CreateObject("ElementSkillButton", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560, UIUnlockCharacterInfor.SlotSize - 12);
        // The layout element repeats the height of the rect, so a layout group that reads
        // preferred heights gets the same 108.
        o.AddComponent<LayoutElement>().PreferredHeight = UIUnlockCharacterInfor.SlotSize - 12;
        var e = o.AddComponent<ElementSkillButton>();
        UiFactory.Image(rt, "Background", RosterUi.CardColor).Stretch().RaycastTarget = false;
        e.image_equipBg = RosterUi.Img(rt, "EquipBg", new Color(0.16f, 0.2f, 0.28f), Anchors.Left, 60, 0, 96, 96);
        e.image_icon = RosterUi.Img(rt, "Icon", Color.White, Anchors.Left, 60, 0, 72, 72);
        e.text_name = RosterUi.Text(rt, "Name", "", 20f, Anchors.Left, 210, 16, 220, 30, Align.MiddleLeft);
        e.button_video = RosterUi.Btn(rt, "Video", "Roster_Video", Anchors.Left, 170, -22, 100, 34, new Color(0.3f, 0.35f, 0.45f), 16f);
        var unlocked = UiFactory.Create(rt, "Unlocked").Place(Anchors.Right, new Vector2(-90, 0), new Vector2(160, 96));
        e.go_unlocked = unlocked.SceneObject;
        // Equip and unequip share one place, since SetDatas shows one of them at a time.
        e.button_equip = RosterUi.Btn(unlocked, "Equip", "Roster_Equip", Anchors.Center, 0, 0, 140, 44, RosterUi.Green);
        e.button_unequip = RosterUi.Btn(unlocked, "Unequip", "Roster_Unequip", Anchors.Center, 0, 0, 140, 44, new Color(0.6f, 0.4f, 0.3f));
        var locked = UiFactory.Create(rt, "Locked").Place(Anchors.Right, new Vector2(-90, 0), new Vector2(160, 96));
        e.go_locked = locked.SceneObject;
        e.image_iconGrey = RosterUi.Img(rt, "IconGrey", Color.White, Anchors.Left, 60, 0, 1, 1);
        e.button_unlock = RosterUi.Btn(locked, "Unlock", "Roster_Unlock", Anchors.Center, 0, 10, 140, 44, RosterUi.CardsColour);
        // A rich label is needed because SetDatas colours the price with tags inside the text.
        e.text_priceRich = UiFactory.RichLabel(locked, "Price", "", 18f).Place(Anchors.Center, 0, -30, 140, 24);
        e.image_notOwnedLocked = RosterUi.Img(locked, "NotOwnedLocked", new Color(0.6f, 0.6f, 0.65f), Anchors.Center, -60, -30, 16, 16);
        e.image_notOwnedOpen = RosterUi.Img(locked, "NotOwnedOpen", RosterUi.Green, Anchors.Center, -60, -30, 16, 16);
        e.ps_unlock = UiFactory.Create(rt, "UnlockEffect").SceneObject.AddComponent<Engine.Effects.ParticleEmitter>();
        return o;
    });
}
