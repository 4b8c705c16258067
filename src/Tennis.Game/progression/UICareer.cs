using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Modes;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The career ladder: one card per fight with its opponent and stars, the lines between passed fights,
/// the selected fight started by the continue button, and a new career on request. The ladder lives in
/// the user's career file.
/// </summary>
public sealed class UICareer : UIOfflineBase
{
    public const string WindowKey = "ToBundle/UI/UICareer.prefab";
    public static readonly Color colorUnlockLine = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color colorLockedLine = new(0.3f, 0.33f, 0.4f, 0.9f);

    public ElementCareerCard[] headChoiceArray { get; set; } = [];
    /// <summary>
    /// Line i joins card i to card i + 1, so there is one line fewer than there are cards.
    /// </summary>
    public Image[] img_unlocklines { get; set; } = [];

    /// <summary>The full length of each line, which the opening animation fills up to.</summary>
    public float[] lineLengths { get; set; } = [];

    /// <summary>Which lines run upright (from the end of one row to the next) rather than across.</summary>
    public bool[] lineUpright { get; set; } = [];
    public Button? button_continue { get; set; }
    public Button? button_newCareer { get; set; }

    public int allMatchCount { get; private set; }
    public int playerCount { get; private set; }
    public CareerMatchInfo? currentCareerMatchInfo { get; private set; }
    /// <summary>
    /// Moved by SwitchChoice and put back to the next open fight whenever IniCareerUI runs.
    /// </summary>
    public int currentChoice { get; private set; }
    /// <summary>
    /// Index of the last card that can be selected. It is set together with currentChoice in
    /// IniCareerUI and does not follow later selections.
    /// </summary>
    public int maxUnlock { get; private set; }

    /// <summary>
    /// Messages other than the destroy request are ignored, and the answer is null in every case.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UICommon_DestroyItSelf) DestoryItSelfNow();
        return null;
    }

    public override void InitWindow(object?[] message)
    {
        currentMatchType = MatchTypeOffline.CareerMatch;
        // Must be set before InitCareerInfo, which uses the count both to generate a ladder and to
        // map cards to characters.
        playerCount = ExcelAssetsManager.GetPlayerDefaultInfoEnableCount();
        allMatchCount = 2 * playerCount;
        RosterUi.OnClick(button_continue, StartFight);
        RosterUi.OnClick(button_newCareer, () =>
        {
            // The cards are repainted from the new ladder first, then the opening animation is
            // replayed over them.
            SoundsManager.PlayButtonSound();
            InitCareerInfo(true);
            OnAnimOnStart();
        });
        InitCareerInfo(false);
    }

    /// <summary>Loads the ladder from the career file, or makes and writes a new one.</summary>
    public void InitCareerInfo(bool generateNew)
    {
        // With no user loaded a blank one stands in, so the ladder can still be drawn;
        // InitLocalPlayers returns null in that case, so no fight starts.
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var mine = GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, user.CurrentChoicePlayerIndex)
            ?? new CurrentPlayerInfoOnServe { CharacterIndex = user.CurrentChoicePlayerIndex };
        // The last argument only runs if a ladder has to be made. Each of its two lookups ends in
        // a bare record holding just the character index, so the generator gets a non-null entry
        // for every character it asks about. The random opponents are drawn with the user's own
        // character record as an input.
        currentCareerMatchInfo = GameTool.LoadOrCreateCareer(ModeResults.Folder(World), user.UserID, generateNew, () =>
            GameTool.GenerateNewCareer(playerCount,
                c => GameTool.GetDefaultInfoOnServe(c) ?? new CurrentPlayerInfoOnServe { CharacterIndex = c },
                c => GameTool.GetRandomPlayer(c, mine, World.Random) ?? GameTool.GetDefaultInfoOnServe(c) ?? new CurrentPlayerInfoOnServe { CharacterIndex = c }));
        IniCareerUI();
    }

    /// <summary>The fight offered first: the first open one, else the last.</summary>
    public int GetNextUnlockIndex() => currentCareerMatchInfo == null ? 0 : Math.Max(0, GameTool.GetNextUnlockIndex(currentCareerMatchInfo));

    /// <summary>
    /// Gives -1 when no career is loaded or the id lies outside the fight list; SetStars turns that
    /// into no stars.
    /// </summary>
    public int StarsOf(int id) => currentCareerMatchInfo is { } c && id >= 0 && id < c.ListFightInfo.Count ? c.ListFightInfo[id].IStartAmmount : -1;

    /// <summary>The cards: name, stars, head, enabled up to the next fight; the lines of passed fights coloured.</summary>
    public void IniCareerUI()
    {
        currentChoice = maxUnlock = GetNextUnlockIndex();
        for (int id = 0; id < headChoiceArray.Length; id++)
        {
            var card = headChoiceArray[id];
            // The roster repeats along the ladder: with 5 characters, card 7 shows character 2. A
            // count of zero falls back to character 0 rather than dividing by zero.
            int character = playerCount > 0 ? id % playerCount : 0;
            var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(character);
            card.Item.Init(true, id, false, 1);
            if (card.Item.text_character != null) card.Item.text_character.Text = LocalizationText.GetText(row?.playerName ?? "");
            card.SetStars(StarsOf(id));
            card.Item.SetIsBeChoice(id == currentChoice);
            // SetHead must come before SetEnabled: it resets the head's tint, and SetEnabled then
            // only overwrites that tint with grey on locked cards.
            card.SetHead(row, character);
            card.SetEnabled(id <= maxUnlock);
            // The loop variable is shared by all iterations, so the handler captures a copy;
            // otherwise every card would report the final id. Assigning the handler, not adding to
            // it, keeps one handler per card when the ladder is rebuilt.
            int at = id;
            card.Item.onEventChoice = _ => OnCardClicked(at);
        }
        for (int i = 0; i < img_unlocklines.Length; i++) img_unlocklines[i].Color = i < maxUnlock ? colorUnlockLine : colorLockedLine;
    }

    /// <summary>
    /// A first click on an open card selects it and a second one shows its opponent. Locked cards
    /// go straight to the pop-up, which keeps currentChoice from passing maxUnlock.
    /// </summary>
    private void OnCardClicked(int id)
    {
        if (id > maxUnlock) ShowPlayerInfomation(id);
        else if (id == currentChoice) ShowPlayerInfomation(id);
        else SwitchChoice(id);
    }

    /// <summary>
    /// Does no range or unlock check of its own; OnCardClicked filters the id beforehand.
    /// </summary>
    public void SwitchChoice(int id)
    {
        currentChoice = id;
        for (int i = 0; i < headChoiceArray.Length; i++) headChoiceArray[i].Item.SetIsBeChoice(i == id);
    }

    /// <summary>Cards and lines grow in one after another.</summary>
    public override void OnAnimOnStart()
    {
        for (int i = 0; i < headChoiceArray.Length; i++)
        {
            var o = headChoiceArray[i].SceneObject;
            // A replay can begin while an earlier one is running, so old tweens are stopped before
            // the scale is reset.
            o.KillTweens();
            o.LocalScale = Vector3.Zero;
            o.TweenScale(1.2f, 0.2f).SetDelay(0.3f + 0.1f * i).OnComplete(() => o.TweenScale(1f, 0.1f));
        }
        for (int i = 0; i < img_unlocklines.Length; i++)
        {
            var line = img_unlocklines[i];
            bool upright = i < lineUpright.Length && lineUpright[i];
            // The stored length is preferred because a replay may find the line partly grown, and
            // its current size would then become the new full length. The current size serves only
            // when no length was stored.
            float full = i < lineLengths.Length ? lineLengths[i] : upright ? line.Rect.SizeDelta.Y : line.Rect.SizeDelta.X;
            line.SceneObject.KillTweens();
            line.Rect.SizeDelta = upright ? line.Rect.SizeDelta with { Y = 0f } : line.Rect.SizeDelta with { X = 0f };
            line.Rect.TweenSizeDelta(upright ? line.Rect.SizeDelta with { Y = full } : line.Rect.SizeDelta with { X = full }, 0.3f).SetDelay(0.3f + 0.1f * i);
        }
    }

    /// <summary>The opponent of a fight, in the player information pop-up (none beyond the ladder).</summary>
    public void ShowPlayerInfomation(int id)
    {
        // An id outside the fight list leaves the player null, and the pop-up is still opened with
        // that null.
        var fights = currentCareerMatchInfo?.ListPlayersInfoOnServe;
        var player = fights != null && id >= 0 && id < fights.Count ? GameTool.GetPlayerInfoOnServe(fights[id]) : null;
        UIManager.ShowWindow(PopPlayerInfomation.WindowKey, player);
    }

    /// <summary>The user (red, "P1", the local pad) against the fight's opponent (blue, "COM").</summary>
    public (List<PlayerInfoScriptable> Red, List<PlayerInfoScriptable> Blue)? InitLocalPlayers()
    {
        // Returns null when the user, the ladder, the chosen fight or either player's data is
        // missing, which StartFight takes as a reason to do nothing.
        var user = GlobalUserInfo.Instance.userInfo;
        var fights = currentCareerMatchInfo?.ListPlayersInfoOnServe;
        if (user == null || fights == null || currentChoice < 0 || currentChoice >= fights.Count) return null;
        var me = GameTool.GetDefaultPlayer(user.CurrentChoicePlayerIndex) is { } d ? GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, d) : null;
        var opponent = GameTool.GetPlayerInfoOnServe(fights[currentChoice]);
        if (me == null || opponent == null) return null;
        me.controlType = enum_controlType.localByPlayer;
        me.gamePadID = 0;
        me.playerName = "P1";
        opponent.controlType = enum_controlType.ai;
        opponent.gamePadID = -1;
        opponent.playerName = "COM";
        return ([me], [opponent]);
    }

    /// <summary>Starts the chosen fight; one press starts one match.</summary>
    public void StartFight()
    {
        // All checks come before the listeners are removed below, so a press that can't start a
        // match leaves the button working.
        if (currentCareerMatchInfo == null || InitLocalPlayers() is not { } sides) return;
        var param = GameTool.GetCareerMatchParam(currentCareerMatchInfo, currentChoice);
        if (param == null) return;
        SoundsManager.PlayButtonSound();
        currentSettlResult = MatchStart.Descriptor(sides.Red, sides.Blue, currentMatchType, World.Random);
        MatchDescriptors.SetCareerMatch(currentSettlResult, param, World.Random);
        // Dropped before loading begins, so a second press can't start another match while the
        // first one loads.
        button_continue?.OnClick.RemoveAllListeners();
        MatchStart.Load(World, currentSettlResult, sides.Red, sides.Blue);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UICareer>(w, parent, "UICareer", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", new Color(0.1f, 0.2f, 0.3f)).RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", "CAREER", 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -20f, 600f, 56f);
            // At least two fights are laid out even with an empty roster, so there is always one
            // line and one card per row.
            int fights = Math.Max(2, 2 * ExcelAssetsManager.GetPlayerDefaultInfoEnableCount());
            int perRow = (fights + 1) / 2;
            const float cardW = 96f, cardH = 150f, gap = 22f;
            float rowWidth = perRow * cardW + (perRow - 1) * gap;
            var cards = new List<ElementCareerCard>();
            var lines = new List<Image>();
            // The ladder snakes: the first row left to right, the second back from right to left.
            Vector2 At(int id)
            {
                // With 10 fights perRow is 5: fight 4 is in column 4, fight 5 also gets 2 * 5 - 1
                // - 5 = 4 and sits right below it, and fight 9 ends in column 0.
                int column = id < perRow ? id : 2 * perRow - 1 - id;
                // Centres the row on x = 0. Five cards are 5 * 96 + 4 * 22 = 568 wide, so the
                // first centre is at -284 + 48 = -236 and the next 118 further right.
                return new(-rowWidth / 2f + cardW / 2f + column * (cardW + gap), id < perRow ? 95f : -105f);
            }
            for (int id = 0; id < fights - 1; id++)
            {
                var a = At(id);
                var b = At(id + 1);
                // The step from the last card of the first row is the only upright line. Both
                // cards share a column there, and the line fills the space between them: 95 + 105
                // - 150 = 50 high. The others fill the 22 wide gap between neighbours.
                var line = id + 1 == perRow
                    ? UiFactory.Image(content, "Line" + id, colorLockedLine).Place(Anchors.Center, a.X, (a.Y + b.Y) / 2f, 6f, a.Y - b.Y - cardH)
                    : UiFactory.Image(content, "Line" + id, colorLockedLine).Place(Anchors.Center, (a.X + b.X) / 2f, a.Y, gap, 6f);
                // Decoration must not take clicks meant for what lies around it.
                line.RaycastTarget = false;
                lines.Add(line);
            }
            for (int id = 0; id < fights; id++) cards.Add(ElementCareerCard.Build(content, id, At(id), new Vector2(cardW, cardH)));
            wnd.headChoiceArray = cards.ToArray();
            wnd.img_unlocklines = lines.ToArray();
            // Orientation and length are read from the freshly placed sizes, before the animation
            // shrinks them: 22 by 6 runs across with length 22, 6 by 50 is upright with length 50.
            wnd.lineUpright = lines.Select(l => l.Rect.SizeDelta.X < l.Rect.SizeDelta.Y).ToArray();
            wnd.lineLengths = lines.Select(l => Math.Max(l.Rect.SizeDelta.X, l.Rect.SizeDelta.Y)).ToArray();
            wnd.button_continue = MenuLook.KeyButton(content, "ButtonContinue", "START", new Color(0.2f, 0.62f, 0.3f), 30f).Place(Anchors.Bottom, 160f, 30f, 280f, 72f);
            wnd.button_newCareer = MenuLook.KeyButton(content, "ButtonNewCareer", "CareerNew", MenuLook.CardLight, 24f).Place(Anchors.Bottom, -160f, 30f, 280f, 72f);
            wnd.button_back = MenuLook.KeyButton(content, "ButtonBack", "Profile_Back", MenuLook.CardLight, 22f).Place(Anchors.TopLeft, 16f, -16f, 150f, 54f);
        }));
}

/// <summary>A fight's card: the head choice tile of the set-up screens with the opponent's head and up to three stars.</summary>
public sealed class ElementCareerCard : Component
{
    /// <summary>
    /// Filled in by Build; a card added as a bare component has no item, and SetEnabled would fail
    /// on it.
    /// </summary>
    public UIHeadChoiceItem Item { get; private set; } = null!;
    public Image? img_head { get; set; }
    public Image[] img_stars { get; set; } = [];
    public bool IsEnabled { get; private set; }
    public int ShownStars { get; private set; }

    /// <summary>Negative counts show no star, more than three show three.</summary>
    public void SetStars(int stars)
    {
        ShownStars = Math.Clamp(stars, 0, 3);
        for (int i = 0; i < img_stars.Length; i++) img_stars[i].Color = i < ShownStars ? EconomyArt.Gold : new Color(0.2f, 0.22f, 0.28f);
    }

    public void SetHead(DataSheets.PlayerDefaultInfomation? row, int character)
    {
        if (img_head == null) return;
        // Without a row or a sprite the image is a plain block in the character's colour; with a
        // sprite the tint is white so the picture keeps its own colours.
        img_head.Sprite = row == null ? null : RosterUi.Sprite(row.headAtlas, row.IconSprite);
        img_head.Color = img_head.Sprite == null ? RosterUi.HeadColour(character) : Color.White;
    }

    /// <summary>An enabled card has its colour head and normal background; later fights are greyed.</summary>
    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        if (Item.img_bg != null) Item.img_bg.Color = enabled ? new Color(0.16f, 0.3f, 0.66f) : new Color(0.25f, 0.26f, 0.3f);
        // Enabling doesn't restore the head's colour, so a card that was greyed needs SetHead
        // again first.
        if (img_head != null && !enabled) img_head.Color = new Color(0.45f, 0.45f, 0.48f);
    }

    public static ElementCareerCard Build(RectTransform parent, int id, Vector2 position, Vector2 size)
    {
        var b = MenuLook.KeyButton(parent, "Fight" + id, "", new Color(0.16f, 0.3f, 0.66f), 18f).Place(Anchors.Center, position, size);
        var card = b.SceneObject.AddComponent<ElementCareerCard>();
        var item = b.SceneObject.AddComponent<UIHeadChoiceItem>();
        item.button = b;
        item.img_bg = b.TargetGraphic as Image;
        item.img_ring = UiFactory.Image(b.Rect, "Ring", new Color(1f, 0.92f, 0.2f, 0.9f)).Place(Anchors.Bottom, 0f, -10f, size.X, 6f);
        item.img_ring.RaycastTarget = false;
        item.text_name = MenuLook.PlainLabel(b.Rect, "Number", 16f, MenuLook.Muted).Place(Anchors.Top, 0f, -4f, size.X, 22f);
        item.text_name.Text = (id + 1).ToString(CultureInfo.InvariantCulture);
        card.img_head = UiFactory.Image(b.Rect, "Head", Color.White).Place(Anchors.Top, 0f, -28f, 64f, 64f);
        card.img_head.RaycastTarget = false;
        item.text_character = MenuLook.PlainLabel(b.Rect, "Character", 15f, Color.White).Place(Anchors.Bottom, 0f, 30f, size.X - 4f, 24f);
        var stars = new List<Image>();
        for (int s = 0; s < 3; s++)
        {
            // Offsets of -24, 0 and 24 centre the three stars, leaving 6 between them.
            var star = UiFactory.Image(b.Rect, "Star" + s, new Color(0.2f, 0.22f, 0.28f)).Place(Anchors.Bottom, (s - 1) * 24f, 8f, 18f, 18f);
            star.RaycastTarget = false;
            stars.Add(star);
        }
        card.img_stars = stars.ToArray();
        card.Item = item;
        b.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The handler is looked up at click time, so the one IniCareerUI assigns after the
            // card is built is used; before that a click only plays the sound.
            item.onEventChoice?.Invoke(item.ID);
        });
        return card;
    }
}
