/*
 * Shows the super skills a character can learn for one skill slot and lets the player unlock,
 * equip or unequip them, with a separate pop-up that plays one skill's video. InitWindow builds
 * one entry per matching skill; a tap on an entry sends its index back to the window as a message,
 * and Select then updates the video, text, highlights and buttons. Lock and chosen states are read
 * from the skill marks in the character's server record, so that record must be updated before
 * entries or buttons are refreshed. Equip requests go to the server from here, while an unlock is
 * handed to the character window with a callback that redraws the buttons.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The super-skill window of one super slot: the character's serve or shot super skills with a video
/// each, and unlock, equip and unequip for the selected one.
/// </summary>
public sealed class UI_UnlockSkill : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_UnlockSkill.prefab";

    public ElementSkill? elementSkill { get; private set; }
    public CurrentPlayerInfoOnServe? pinfoOnServer { get; private set; }
    public List<ElementSkillInfo> listSkillInfoForServeOrHit { get; } = new();
    /// <summary>
    /// Index into listSkillInfoForServeOrHit, written by Select after its range check. It can
    /// outlive the list it was set for, which is why Selected checks the bounds again.
    /// </summary>
    public int i_currentSwitchID { get; private set; }
    public ElementSkillInfo? normalSkillInfo { get; set; }
    public Label? text_description, text_price;
    public Button? button_unlock, button_equip, button_unequip, button_close;
    public Image? image_unlock;
    public UICoinGroup? coinGroup { get; set; }
    public VideoPlayer? videoPlayer { get; set; }
    public Image? image_video { get; set; }
    public RectTransform? rt_entries { get; set; }

    /// <summary>
    /// Asked by callbacks that may run after the window has gone, such as a server reply; both the
    /// component and its object are checked.
    /// </summary>
    public bool IsClosed => IsDestroyed || SceneObject.IsDestroyed;
    /// <summary>
    /// Looked up on each read through the slot that opened the window; null as soon as one link of
    /// the chain is missing.
    /// </summary>
    private ElementUnlockCharacter? Card => elementSkill?.uiUnlockCharacterInfo?.elementUnlockCharacter;

    public ElementSkillInfo? Selected => i_currentSwitchID >= 0 && i_currentSwitchID < listSkillInfoForServeOrHit.Count ? listSkillInfoForServeOrHit[i_currentSwitchID] : null;

    /// <summary>
    /// Expects the tapped ElementSkill as the first argument. May run again on the same window, so
    /// entries from the previous run are destroyed and the list emptied before new ones are added.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        elementSkill = Arg<ElementSkill?>(message, 0, null);
        foreach (var e in listSkillInfoForServeOrHit) if (!e.IsDestroyed) World.Destroy(e.SceneObject);
        listSkillInfoForServeOrHit.Clear();
        coinGroup?.UpdateAll(false);
        // Wired before the early return below, so the window can still be closed when no slot or
        // character row came with the message.
        RosterUi.OnClick(button_close, () =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
        var card = Card;
        if (elementSkill == null || card?.playerDefaultInfomation == null) return;
        // Null stands for a character the player does not own; InitButtons and Equip both test for
        // it.
        pinfoOnServer = card.isPlayerUnlock ? card.playerInfoOnServe : null;
        int type = (int)elementSkill.currentSkillType;
        // The learnable set comes from the character's data row, not from the player's record, so
        // a character that is still locked lists its skills too.
        ulong can = KeyText.ParseMark(card.playerDefaultInfomation.canUnlockSkillMark);
        // Skill types other than 1 and 2 get no entries and end in the empty window below.
        if (type is 1 or 2 && rt_entries != null)
        {
            foreach (var skill in ExcelAssetsManager.GetListSkillInformation() ?? [])
            {
                // Two conditions must hold: the skill is of the slot's type, and its mark is in
                // the character's learnable set.
                if (skill.skillType != type || !GameTool.IsMarkInSet(KeyText.ParseMark(skill.SkillKey), can)) continue;
                var entry = WindowTemplates.Instantiate(World, ElementSkillInfo.TemplateKey, rt_entries.SceneObject)?.GetComponent<ElementSkillInfo>();
                if (entry == null) continue;
                entry.SetDatas(skill, card);
                // The count before the add is the index the entry is about to get, so skipped
                // skills leave no gaps. The third entry added gets 2, its tap sends 2, and
                // Select(2) finds it again.
                entry.SetHighlightID(listSkillInfoForServeOrHit.Count);
                listSkillInfoForServeOrHit.Add(entry);
            }
        }
        if (listSkillInfoForServeOrHit.Count > 0) Select(0);
        else
        {
            // Nothing of this kind to learn: an empty window with only the close button.
            if (text_description != null) text_description.Text = "";
            foreach (var b in new[] { button_unlock, button_equip, button_unequip }) RosterUi.Show(b, false);
        }
    }

    protected override void Update()
    {
        // The player's texture can appear or change after Play, so it is polled each frame. A new
        // sprite is made only when the texture differs from the one shown, which avoids creating
        // one per frame.
        if (videoPlayer?.texture is { } picture && image_video != null && image_video.Sprite?.Texture != picture)
            image_video.Sprite = UiSprite.FromTexture(picture);
    }

    /// <summary>Selects entry i: its video, its description, its highlight, then the buttons.</summary>
    public void Select(int i)
    {
        // An index out of range leaves the current selection untouched; this also absorbs the -1
        // that OnWindowMessage passes when the message has no index.
        if (i < 0 || i >= listSkillInfoForServeOrHit.Count) return;
        i_currentSwitchID = i;
        var skill = listSkillInfoForServeOrHit[i].m_skillInfo!;
        if (videoPlayer != null)
        {
            videoPlayer.url = SkillVideoClips.PathOf(skill);
            videoPlayer.Play();
        }
        if (text_description != null) text_description.Text = LocalizationText.GetText(skill.Description);
        // Goes over the whole list rather than just entry i, so the previously selected entry
        // loses its highlight in the same pass.
        for (int k = 0; k < listSkillInfoForServeOrHit.Count; k++) listSkillInfoForServeOrHit[k].SetCurrentSwitch(k == i);
        InitButtons();
    }

    /// <summary>
    /// Works out the button states afresh from the selected entry and the server record, so it can
    /// be called again after either changes. Three outcomes: not unlocked shows unlock with its
    /// price, unlocked but not chosen shows equip, unlocked and chosen shows unequip.
    /// </summary>
    private void InitButtons()
    {
        var entry = Selected;
        if (entry?.m_skillInfo == null) return;
        var skill = entry.m_skillInfo;
        ulong key = entry.skillMark;
        // Without a record, unlocked and chosen are both false, so an unowned character takes the
        // unlock branch, with the button not interactable and its image off.
        bool owned = pinfoOnServer != null;
        bool unlocked = owned && GameTool.IsMarkInSet(key, pinfoOnServer!.UnlockSkillMark);
        bool chosen = owned && GameTool.IsMarkInSet(key, pinfoOnServer!.CurrentSkillMark);
        if (button_unlock != null) button_unlock.Interactable = owned;
        if (image_unlock != null) image_unlock.Enabled = owned;
        RosterUi.Show(button_unlock, !unlocked);
        // The handlers added below capture this entry's key or skill. Clearing the old ones first
        // keeps a press from also acting on a skill selected earlier.
        foreach (var b in new[] { button_unlock, button_equip, button_unequip }) b?.OnClick.RemoveAllListeners();
        if (unlocked)
        {
            RosterUi.Show(button_equip, !chosen);
            RosterUi.Show(button_unequip, chosen);
            RosterUi.OnClick(button_unequip, () => { SoundsManager.PlayButtonSound(); Equip(key, false); });
            RosterUi.OnClick(button_equip, () => { SoundsManager.PlayButtonSound(); Equip(key, true); });
            return;
        }
        if (text_price != null) text_price.Text = RosterUi.N(skill.unlockCost);
        RosterUi.Show(button_equip, false);
        RosterUi.Show(button_unequip, false);
        // For an unowned character the price is shown but the unlock button gets no handler.
        if (!owned) return;
        RosterUi.OnClick(button_unlock, () =>
        {
            SoundsManager.PlayButtonSound();
            // The character window receives the skill and a callback. When called, the callback
            // reads the selection and the record anew, so it draws the entry selected at that
            // moment, even if the player has moved on from the skill that was sent.
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_UnlockCurrentSkill, skill, (Action)(() =>
            {
                if (!IsClosed) InitButtons();
            }));
        });
    }

    /// <summary>
    /// Asks the server to equip or unequip the skill and changes nothing locally until a readable
    /// reply arrives; a reply that cannot be parsed leaves record and buttons as they were.
    /// </summary>
    private void Equip(ulong key, bool equip)
    {
        // Held in a local so the reply is applied to the character the request was made for, even
        // if InitWindow has since replaced pinfoOnServer.
        var record = pinfoOnServer;
        if (record == null) return;
        HttpBase request = equip ? new HttpRequest_EquipSkill(record.PlayerID, key) : new HttpRequest_UnEquipSkill(record.PlayerID, key);
        request.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockOrEquipSkill>(bytes);
            if (reply == null) return;
            // The window's record is the card's record, the one in the session store.
            RosterReplyChecks.ApplySkillMarks(record, reply, true);
            // Tested only after the marks are applied: the record outlives the window and must be
            // updated even if the player closed it while waiting.
            if (IsClosed) return;
            // Sent after the record has changed, because the entries recompute their chosen marks
            // from it in SetDatas.
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo);
            // Read back from the record instead of taken from the equip argument, so the slot and
            // the buttons follow the server's answer.
            bool chosen = GameTool.IsMarkInSet(key, record.CurrentSkillMark);
            elementSkill?.SetChoiced(chosen);
            RosterUi.Show(button_equip, !chosen);
            RosterUi.Show(button_unequip, chosen);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockCharacter_RefreshUnlockAndChoice);
        });
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Currency messages are offered to the coin bar first; one it accepts goes no further.
        if (coinGroup != null && coinGroup.OnCurrencyMessage(messageID)) return null;
        switch (messageID)
        {
            case WndMessaeID.UIUnlockCharacterInfo_RefreshSkillInfo:
                if (normalSkillInfo != null && elementSkill?.skillInfomation != null && Card != null) normalSkillInfo.SetDatas(elementSkill.skillInfomation, Card);
                // Refills the entries with the skills they already hold, to pick up changed marks.
                // Selection, video and buttons stay as they are; Equip and the unlock callback
                // update the buttons themselves.
                foreach (var e in listSkillInfoForServeOrHit)
                    if (e.m_skillInfo != null && Card != null) e.SetDatas(e.m_skillInfo, Card);
                break;
            case WndMessaeID.UnlockSKill_SwitchCurrentSkill:
                Select(Arg(message, 0, -1));
                break;
        }
        return null;
    }

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_UnlockSkill>(w, parent, "UI_UnlockSkill", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            var p = UiFactory.Image(content, "Panel", RosterUi.PanelColor).Place(Anchors.Center, new Vector2(0, -20), new Vector2(1100, 560)).Rect;
            var scroll = UiFactory.ScrollList(p, "Entries", new Color(0f, 0f, 0f, 0.2f), 6f);
            scroll.Rect.At(Anchors.Left, 180, 0, 320, 520);
            wnd.rt_entries = scroll.Content;
            wnd.image_video = RosterUi.Img(p, "Video", Color.White, Anchors.TopRight, -290, -150, 480, 270);
            wnd.videoPlayer = wnd.image_video.SceneObject.AddComponent<VideoPlayer>();
            wnd.text_description = RosterUi.Text(p, "Description", "", 20f, Anchors.TopRight, -290, -330, 480, 70, Align.UpperLeft);
            wnd.button_unlock = RosterUi.Btn(p, "Unlock", "Roster_Unlock", Anchors.BottomRight, -290, 60, 220, 56, RosterUi.CardsColour);
            // InitButtons switches this image off for an unowned character while the button object
            // stays active. The cast relies on the button's target graphic being an Image.
            wnd.image_unlock = (Image)wnd.button_unlock.TargetGraphic!;
            wnd.text_price = RosterUi.Text(wnd.button_unlock.Rect, "Price", "", 16f, Anchors.Bottom, 0, -14, 120, 22);
            // Equip and unequip take the same position and size as unlock; this works because
            // InitButtons shows one of the three at a time.
            wnd.button_equip = RosterUi.Btn(p, "Equip", "Roster_Equip", Anchors.BottomRight, -290, 60, 220, 56, RosterUi.Green);
            wnd.button_unequip = RosterUi.Btn(p, "Unequip", "Roster_Unequip", Anchors.BottomRight, -290, 60, 220, 56, new Color(0.6f, 0.4f, 0.3f));
            wnd.button_close = RosterUi.Btn(p, "Close", "Roster_Close", Anchors.TopRight, -40, -30, 60, 40);
            wnd.coinGroup = RosterUi.CoinBar(content);
        }));
}

/// <summary>An entry of the super-skill window: the skill's icon, name, lock and chosen mark; a tap selects it.</summary>
public sealed class ElementSkillInfo : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementSkillInfo.prefab";

    public SkillInfomation? m_skillInfo { get; private set; }
    public ulong skillMark { get; private set; }
    public bool isUnlock { get; private set; }
    public bool isChoiced { get; private set; }
    public bool isHighlight { get; private set; }
    /// <summary>
    /// The entry's index in the window's list, sent with a tap; it has to match the list position
    /// or the tap selects another skill.
    /// </summary>
    public int i_highlight { get; private set; }
    public Image? image_lock, image_icon, image_choice, image_highlight;
    public Label? text_name, text_cost, text_skillName;
    public Button? button;
    private bool _wired;

    /// <summary>
    /// Fills the entry from the skill and the card's current state. It is called again on each
    /// refresh, so everything shown is recomputed, including the cost, which goes blank once the
    /// skill is unlocked.
    /// </summary>
    public void SetDatas(SkillInfomation skill, ElementUnlockCharacter card)
    {
        Wire();
        m_skillInfo = skill;
        if (text_name != null) text_name.Text = "";
        skillMark = KeyText.ParseMark(skill.SkillKey);
        var record = card.isPlayerUnlock ? card.playerInfoOnServe : null;
        var row = card.playerDefaultInfomation;
        // An owned character is judged by the marks in its server record. Otherwise the default
        // marks of its data row decide, and with neither the skill counts as locked.
        isUnlock = record != null ? GameTool.IsMarkInSet(skillMark, record.UnlockSkillMark)
            : row != null && GameTool.IsMarkInSet(skillMark, KeyText.ParseMark(row.defaultUnlockSkillMark));
        isChoiced = record != null && GameTool.IsMarkInSet(skillMark, record.CurrentSkillMark);
        RosterUi.Show(image_lock, !isUnlock);
        RosterUi.Show(image_choice, isChoiced);
        SkillIcons.Apply(image_icon, null, skill);
        if (text_skillName != null) text_skillName.Text = LocalizationText.GetText(skill.SkillName);
        if (text_cost != null) text_cost.Text = isUnlock ? "" : RosterUi.N(skill.unlockCost);
    }

    public void SetCurrentSwitch(bool on)
    {
        isHighlight = on;
        RosterUi.Show(image_highlight, on);
    }

    public void SetHighlightID(int id) => i_highlight = id;

    protected override void OnEnable() => Wire();

    // The tap handler is added once, when the entry is first shown or filled.
    private void Wire()
    {
        // With no button yet, _wired stays false, so a later call from OnEnable or SetDatas can
        // still add the handler.
        if (_wired || button == null) return;
        _wired = true;
        button.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // i_highlight is read at the moment of the tap, so it may be set after wiring, as
            // InitWindow does. An entry without a skill, or with skill type 0, plays the sound but
            // selects nothing.
            if (m_skillInfo is { skillType: not 0 }) UIManager.SendMessageToWindow(UI_UnlockSkill.WindowKey, WndMessaeID.UnlockSKill_SwitchCurrentSkill, i_highlight);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) =>
    {
        var o = w.CreateObject("ElementSkillInfo", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, 80);
        o.AddComponent<LayoutElement>().PreferredHeight = 80;
        var e = o.AddComponent<ElementSkillInfo>();
        // Created before the background, which is inset by 3, so the highlight shows as a thin
        // frame around the entry. It ignores raycasts, leaving taps to the background.
        e.image_highlight = UiFactory.Image(rt, "Highlight", new Color(0.95f, 0.8f, 0.25f)).Stretch();
        e.image_highlight.RaycastTarget = false;
        var bg = UiFactory.Image(rt, "Background", RosterUi.CardColor).Stretch(3f);
        e.button = o.AddComponent<Button>();
        e.button.TargetGraphic = bg;
        e.image_icon = RosterUi.Img(rt, "Icon", Color.White, Anchors.Left, 44, 0, 60, 60);
        e.text_skillName = RosterUi.Text(rt, "SkillName", "", 18f, Anchors.Left, 180, 10, 180, 28, Align.MiddleLeft);
        e.text_name = RosterUi.Text(rt, "Name", "", 14f, Anchors.Left, 180, 10, 1, 1);
        e.text_cost = RosterUi.Text(rt, "Cost", "", 16f, Anchors.Left, 180, -18, 180, 24, Align.MiddleLeft, RosterUi.CardsColour);
        e.image_lock = RosterUi.Img(rt, "Lock", new Color(0.15f, 0.15f, 0.15f), Anchors.Left, 44, -18, 20, 18);
        e.image_choice = RosterUi.Img(rt, "Choice", RosterUi.Green, Anchors.Right, -20, 0, 20, 20);
        return o;
    });
}

/// <summary>The skill pop-up: the skill's description and its video.</summary>
public sealed class Pop_showSkillInfo : WndBase
{
    public const string WindowKey = "ToBundle/UI/Pop_showSkillInfo.prefab";

    public SkillInfomation? skill { get; private set; }
    public Label? text_description;
    public VideoPlayer? videoPlayer { get; set; }
    public Image? image_video { get; set; }
    public Button? button_close;

    /// <summary>
    /// Expects the skill as the first argument. Without one only the close button is wired: no
    /// text, video or opening animation.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        skill = Arg<SkillInfomation?>(message, 0, null);
        RosterUi.OnClick(button_close, () =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
        if (skill == null) return;
        if (text_description != null) text_description.Text = LocalizationText.GetText(skill.Description);
        if (videoPlayer != null)
        {
            videoPlayer.url = SkillVideoClips.PathOf(skill);
            videoPlayer.Play();
        }
        // The picture is scaled to nothing while the panel animates and restored when the
        // animation ends; the video has already been started by then.
        if (image_video != null) image_video.SceneObject.LocalScale = Vector3.Zero;
        PlayAnimPopOut(() =>
        {
            // The pop-up can be closed during the animation, so the image may be destroyed by the
            // time this runs.
            if (image_video is { IsDestroyed: false }) image_video.SceneObject.LocalScale = Vector3.One;
        });
    }

    protected override void Update()
    {
        // Same polling as in UI_UnlockSkill: a new sprite is made only when the player's texture
        // has changed.
        if (videoPlayer?.texture is { } picture && image_video != null && image_video.Sprite?.Texture != picture)
            image_video.Sprite = UiSprite.FromTexture(picture);
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<Pop_showSkillInfo>(w, parent, "Pop_showSkillInfo", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            var p = UiFactory.Image(content, "Panel", RosterUi.PanelColor).Place(Anchors.Center, Vector2.Zero, new Vector2(620, 480)).Rect;
            // 540 by 304 is close to 16:9 (540 × 9 / 16 = 303.75), the same shape as the 480 by
            // 270 picture in the skill window.
            wnd.image_video = RosterUi.Img(p, "Video", Color.White, Anchors.Top, 0, -175, 540, 304);
            wnd.videoPlayer = wnd.image_video.SceneObject.AddComponent<VideoPlayer>();
            wnd.text_description = RosterUi.Text(p, "Description", "", 20f, Anchors.Bottom, 0, 70, 560, 90, Align.UpperLeft);
            wnd.button_close = RosterUi.Btn(p, "Back", "Roster_Back", Anchors.Bottom, 0, 30, 160, 44);
        }));
}
