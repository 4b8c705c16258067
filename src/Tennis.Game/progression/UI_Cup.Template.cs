/*
 * Builds the widgets of the cup window in code and hands them to UI_Cup through its properties.
 * Fill creates the backgrounds, the bracket, the court buttons and the finish panel, with Card,
 * Group and Line making the repeated pieces. The bracket's geometry comes from EntryY for heights
 * and from StartX, CornerX and EndX for distances from the centre, and the right side mirrors the
 * left. RegisterParts separately registers the winner head and the trophies under the keys by
 * which UI_Cup instantiates them. Nothing here reads cup data; UI_Cup fills in the texts, colours
 * and visibility later.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The cup window's widget tree: four court buttons, four court backgrounds, the bracket (cards on both
/// sides, three rounds of lines towards the final in the middle), the trophy roots and the finished panel.
/// Bracket coordinates are from the bracket root's centre.
/// </summary>
public static class CupLayout
{
    public static readonly Color LineBack = new(0.3f, 0.33f, 0.4f, 0.9f);
    /// <summary>
    /// Indexed by court number, like the backgrounds and buttons. The property builds a new list on
    /// every read, so keep the result in a local if it is needed often.
    /// </summary>
    public static IReadOnlyList<Color> CourtColours => [new(0.16f, 0.36f, 0.62f), new(0.68f, 0.36f, 0.2f), new(0.2f, 0.5f, 0.26f), new(0.36f, 0.26f, 0.56f)];
    /// <summary>
    /// Seats run down a column from 252 in steps of 72 to -252, which centres eight cards on the
    /// root.
    /// </summary>
    public const float CardWidth = 150f, CardHeight = 58f, CardX = 545f, CardTop = 252f, CardStep = 72f;
    /// <summary>
    /// Distances from the centre, given a sign by Line. Round 0 starts at 470, the inner edge of a
    /// card (545 - 75), and a round ends where the next one starts: at 400, then at 300. StartX and
    /// EndX must therefore change together.
    /// </summary>
    private static float StartX(int r) => r switch { 0 => 470f, 1 => 400f, _ => 300f };
    /// <summary>
    /// The corner has to lie between start and end, as 432 does between 470 and 400.
    /// </summary>
    private static float CornerX(int r) => r switch { 0 => 432f, 1 => 345f, _ => 240f };
    private static float EndX(int r) => r switch { 0 => 400f, 1 => 300f, _ => 190f };

    /// <summary>The height of entry i of round r (0: the 16 cards, 1: the 8, 2: the 4, 3: the final's 2).</summary>
    public static float EntryY(int round, int i) => round == 0
        ? CardTop - (i % 8) * CardStep
        : (EntryY(round - 1, 2 * i) + EntryY(round - 1, 2 * i + 1)) / 2f;

    /// <summary>
    /// Children are created from back to front, later siblings drawing over earlier ones:
    /// backgrounds first, bracket lines before cards, and the finish panel last.
    /// </summary>
    internal static void Fill(UI_Cup wnd, RectTransform content)
    {
        // Takes the clicks that miss the other widgets.
        UiFactory.Panel(content, "Background", new Color(0.07f, 0.1f, 0.16f)).RaycastTarget = true;
        var bgs = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            // Starts transparent; UI_Cup fades in the background of the cup's court.
            var bg = UiFactory.Image(content, "CupBG" + i, CourtColours[i] with { A = 0f }).Stretch();
            bg.RaycastTarget = false;
            bgs.Add(bg);
        }
        wnd.imgs_cupBG = bgs.ToArray();

        // The bracket hangs under this one root, so UI_Cup can hide it or scale it as a whole.
        var root = UiFactory.Empty(content, "Bracket");
        wnd.rt_root = root;
        wnd.text_title = MenuLook.PlainLabel(root, "Title", 34f, MenuLook.Accent).Place(Anchors.Center, 0f, 318f, 600f, 44f);
        wnd.text_title.Bold = true;
        // Two places for one trophy: above the centre while the cup is shown, and below it for a
        // champion, when UI_Cup moves the object across.
        wnd.tr_trophyRoot = UiFactory.Create(root, "TrophyRoot").Place(Anchors.Center, new Vector2(0f, 150f), new Vector2(120f, 140f));
        wnd.tr_championTrophyRoot = UiFactory.Create(root, "ChampionTrophyRoot").Place(Anchors.Center, new Vector2(0f, -150f), new Vector2(120f, 140f));

        var g16 = new List<ElementLineGroup>();
        var g8 = new List<ElementLineGroup>();
        var g4 = new List<ElementLineGroup>();
        for (int round = 0; round < 3; round++)
        {
            // Gives 8, 4 and 2 pairings for 16, 8 and 4 entries. The final has no lines, just the
            // two score labels.
            int groups = 8 >> round;
            for (int g = 0; g < groups; g++)
            {
                var group = Group(root, round, g, groups);
                (round == 0 ? g16 : round == 1 ? g8 : g4).Add(group);
            }
        }
        wnd.elementLineGroups_16 = g16.ToArray();
        wnd.elementLineGroups_8 = g8.ToArray();
        wnd.elementLineGroups_4 = g4.ToArray();

        var left = new List<ElementCupPlayer>();
        var right = new List<ElementCupPlayer>();
        // The loop index is the seat: 0 to 7 down the left column, 8 to 15 down the right.
        for (int k = 0; k < 16; k++) (k < 8 ? left : right).Add(Card(root, k));
        wnd.elementCupPlayersLeft = left.ToArray();
        wnd.elementCupPlayersRight = right.ToArray();

        wnd.text_finalLeft = MenuLook.PlainLabel(root, "FinalScoreLeft", 40f, Color.White).Place(Anchors.Center, -110f, 0f, 80f, 56f);
        wnd.text_finalRight = MenuLook.PlainLabel(root, "FinalScoreRight", 40f, Color.White).Place(Anchors.Center, 110f, 0f, 80f, 56f);
        MenuLook.PlainLabel(root, "Versus", 26f, MenuLook.Muted).Place(Anchors.Center, 0f, 0f, 80f, 40f).Text = ":";

        wnd.go_cupEffect = UiFactory.Image(root, "CupEffect", new Color(1f, 0.92f, 0.3f, 0.25f)).Place(Anchors.Center, 0f, -150f, 220f, 220f).SceneObject;
        wnd.go_cupEffect.GetComponent<Image>()!.RaycastTarget = false;
        // Shown by CheckShowFinishCupMatch for a champion.
        wnd.go_cupEffect.SetActive(false);

        var buttons = new List<Button>();
        var targets = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            // The targets stand at x -390, -130, 130 and 390. A step of 260 leaves 30 between
            // buttons 230 wide, and UI_Cup measures that step from the first two targets to space
            // its slides.
            var target = UiFactory.Create(content, "AnimTarget" + i).Place(Anchors.Center, new Vector2(-390f + 260f * i, -20f), new Vector2(10f, 10f));
            targets.Add(target);
            // Parked far to the right; HideCupButtons sets the actual starting place from the
            // window's width.
            var b = MenuLook.KeyButton(content, "ButtonCup" + i, UI_Cup.CourtKeys[i], CourtColours[i], 28f).Place(Anchors.Center, 2000f, -20f, 230f, 300f);
            buttons.Add(b);
        }
        wnd.rt_animPosTargets = targets.ToArray();
        wnd.buttons_cupType = buttons.ToArray();
        wnd.go_chooseCourt = MenuLook.KeyLabel(content, "ChooseCourt", "CupChooseCourt", 32f, MenuLook.Accent).Place(Anchors.Top, 0f, -90f, 800f, 50f).SceneObject;
        wnd.go_chooseCourt.SetActive(false);

        wnd.button_continue = MenuLook.KeyButton(content, "ButtonContinue", "CupNextMatch", new Color(0.2f, 0.62f, 0.3f), 26f).Place(Anchors.Bottom, 0f, 16f, 260f, 60f);
        wnd.button_test = MenuLook.KeyButton(content, "ButtonTest", "", MenuLook.CardLight, 18f).Place(Anchors.BottomRight, -20f, 20f, 120f, 44f);
        wnd.button_test.Caption()!.Text = "test";
        wnd.button_test.SceneObject.SetActive(false);
        wnd.button_back = MenuLook.KeyButton(content, "ButtonBack", "Profile_Back", MenuLook.CardLight, 22f).Place(Anchors.TopLeft, 16f, -16f, 150f, 54f);

        // Covers the whole window and takes clicks, so the widgets beneath cannot be pressed while
        // the result is shown. It stays inactive until ShowFinishPanel.
        var panel = UiFactory.Image(content, "FinishPanel", new Color(0f, 0f, 0f, 0.6f)).Stretch();
        panel.RaycastTarget = true;
        var box = UiFactory.Image(panel.Rect, "Box", EconomyArt.Panel).Place(Anchors.Center, 0f, -230f, 620f, 190f);
        wnd.text_finish = MenuLook.PlainLabel(box.Rect, "Text", 40f, EconomyArt.Gold).Place(Anchors.Top, 0f, -20f, 580f, 60f);
        wnd.button_finishExit = MenuLook.KeyButton(box.Rect, "ButtonExit", "Profile_Back", MenuLook.CardLight, 24f).Place(Anchors.BottomLeft, 40f, 20f, 240f, 64f);
        wnd.button_finishContinue = MenuLook.KeyButton(box.Rect, "ButtonContinue", "CupNewCup", new Color(0.2f, 0.62f, 0.3f), 24f).Place(Anchors.BottomRight, -40f, 20f, 240f, 64f);
        wnd.go_finishPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    private static ElementCupPlayer Card(RectTransform root, int seat)
    {
        // Left and right cards are mirror images, with the head at the outer edge and the text
        // inwards of it.
        bool leftSide = seat < 8;
        // The user's glow is a frame drawn behind the card.
        var glow = UiFactory.Image(root, "Glow" + seat, UI_Cup.UserLineColor).Place(Anchors.Center, leftSide ? -CardX : CardX, EntryY(0, seat), CardWidth + 8f, CardHeight + 8f);
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        var bg = UiFactory.Image(root, "Player" + seat, MenuLook.Card).Place(Anchors.Center, leftSide ? -CardX : CardX, EntryY(0, seat), CardWidth, CardHeight);
        var card = bg.SceneObject.AddComponent<ElementCupPlayer>();
        card.img_bg = bg;
        card.img_myGlow = glow;
        // The head takes 4 to 54, the text starts at 58, and its width of 88 ends at 146, inside
        // the card's 150.
        card.img_head = UiFactory.Image(bg.Rect, "Head", Color.White).Place(leftSide ? Anchors.Left : Anchors.Right, leftSide ? 4f : -4f, 0f, 50f, 50f);
        card.text_nickName = MenuLook.PlainLabel(bg.Rect, "Name", 17f, Color.White).Place(leftSide ? Anchors.Left : Anchors.Right, leftSide ? 58f : -58f, 8f, 88f, 26f);
        card.text_level = MenuLook.PlainLabel(bg.Rect, "Level", 18f, MenuLook.Accent).Place(leftSide ? Anchors.Left : Anchors.Right, leftSide ? 58f : -58f, -14f, 88f, 22f);
        return card;
    }

    /// <summary>Pairing g of round r: its two entries' lines meet at the next round's entry height.</summary>
    private static ElementLineGroup Group(RectTransform root, int round, int g, int groups)
    {
        // The first half of a round's pairings belongs to the left: in round 0, pairings 0 to 3
        // cover seats 0 to 7.
        bool leftSide = g < groups / 2;
        // Stretched over the root, so line positions and markers are in the same coordinates as
        // the winner heads, which are children of the root.
        var holder = UiFactory.Create(root, $"LineGroup{round}_{g}").Stretch(0f, 0f, 0f, 0f);
        var group = holder.SceneObject.AddComponent<ElementLineGroup>();
        // An entry sits midway between the two that feed it: cards 0 and 1 at 252 and 180 meet at
        // 216. That is also where the next round's line starts, so the rounds join up.
        float endY = EntryY(round + 1, g);
        group.lineUp = Line(holder, round, EntryY(round, 2 * g), endY, leftSide, "Up");
        group.lineDown = Line(holder, round, EntryY(round, 2 * g + 1), endY, leftSide, "Down");
        return group;
    }

    private static ElementLine Line(RectTransform parent, int round, float y, float endY, bool leftSide, string name)
    {
        // The sign turns distances into positions, negative on the left, so the same formulas
        // serve both sides.
        float side = leftSide ? -1f : 1f;
        float start = side * StartX(round), corner = side * CornerX(round), end = side * EndX(round);
        float width = MathF.Abs(corner - start);
        // A bar is placed by its middle: on the left of round 0 it spans -470 to -432, so the
        // centre is -451 and the width 38.
        var bar = UiFactory.Image(parent, "Line" + name, LineBack).Place(Anchors.Center, (start + corner) / 2f, y, width, 4f);
        bar.RaycastTarget = false;
        var line = bar.SceneObject.AddComponent<ElementLine>();
        line.isLeftSide = leftSide;
        line.FullWidth = width;
        // Subtracting along the side moves towards the centre: a start of -470 puts the marker at
        // -452. These markers are the stops of the winner's head.
        line.StartMarker = new Vector2(start + side * -18f, y);
        line.CentreMarker = new Vector2(corner, y);
        line.EndMarker = new Vector2(end + side * -22f, endY);
        // Anchored at the outer edge with zero width, so widening it to FullWidth fills the line
        // inwards. A height of 6 covers the bar's 4.
        line.img_fill = UiFactory.Image(bar.Rect, "Fill", Color.White).Place(leftSide ? Anchors.Left : Anchors.Right, 0f, 0f, 0f, 6f);
        line.img_fill.RaycastTarget = false;
        // Children are positioned from the bar's middle, so the corner needs an offset, 19 on the
        // left of round 0. dy is the signed way to the meeting height, -36 for seat 0.
        float relCorner = corner - (start + corner) / 2f, dy = endY - y;
        void Upright(RectTransform under, Color c, float thick)
        {
            // The added thickness closes the notches at the bends: a dy of -36 with thickness 4
            // gives an upright 40 long.
            UiFactory.Image(under, "Upright", c).Place(Anchors.Center, relCorner, dy / 2f, thick, MathF.Abs(dy) + thick).RaycastTarget = false;
            UiFactory.Image(under, "ToEnd", c).Place(Anchors.Center, relCorner + (end - corner) / 2f, dy, MathF.Abs(end - corner), thick).RaycastTarget = false;
        }
        Upright(bar.Rect, LineBack, 4f);
        // A transparent holder at the bar's middle: the filled pieces keep the same offsets as the
        // grey ones, and one SetActive shows or hides both. ElementLine.Colour paints its children
        // and leaves the holder transparent.
        var fillUpright = UiFactory.Image(bar.Rect, "FillUpright", new Color(0f, 0f, 0f, 0f)).Place(Anchors.Center, 0f, 0f, 1f, 1f);
        fillUpright.RaycastTarget = false;
        Upright(fillUpright.Rect, Color.White, 6f);
        line.img_fillUpright = fillUpright;
        // Keeps the score away from the partner line: below a line that climbs to the meeting
        // height, above one that drops.
        line.text_score = MenuLook.PlainLabel(bar.Rect, "Score", 20f, Color.White).Place(Anchors.Center, 0f, dy > 0 ? -14f : 14f, 30f, 24f);
        line.text_score.Bold = true;
        return line;
    }

    /// <summary>The winner head card and the four court trophies the cup window instantiates.</summary>
    public static void RegisterParts(World world)
    {
        // Has to be registered before a bracket with played rounds is shown, because InitWinHead
        // instantiates by this key.
        WindowTemplates.Register(world, UI_Cup.WinHeadKey, (w, parent) =>
        {
            var o = w.CreateObject("ElementCupWinHead", parent);
            var rt = o.AddComponent<RectTransform>();
            rt.Place(Anchors.Center, Vector2.Zero, new Vector2(38f, 38f));
            // The ring is 38 wide under a 32 wide picture, which leaves a rim of 3 all round.
            var ring = o.AddComponent<Image>();
            ring.Color = Color.White;
            ring.RaycastTarget = false;
            var head = o.AddComponent<ElementCupWinHead>();
            head.img_head = UiFactory.Image(rt, "Head", Color.White).Place(Anchors.Center, 0f, 0f, 32f, 32f);
            head.img_head.RaycastTarget = false;
            head.text_name = MenuLook.PlainLabel(rt, "Initial", 18f, new Color(0.1f, 0.1f, 0.12f)).Place(Anchors.Center, 0f, 0f, 32f, 32f);
            return o;
        });
        for (int i = 1; i <= 4; i++)
        {
            // Declared inside the loop, so each factory keeps its own court colour when it runs
            // later.
            var colour = CourtColours[i - 1];
            // Replace swaps the digit in the pattern: i = 3 gives Trophy3.prefab, which UI_Cup
            // asks for with court 2 plus 1. The pattern must not contain another "1".
            WindowTemplates.Register(world, UI_Cup.TrophyKeyPattern.Replace("1", i.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), (w, parent) =>
            {
                var o = w.CreateObject("Trophy", parent);
                var rt = o.AddComponent<RectTransform>();
                rt.Stretch(0f, 0f, 0f, 0f);
                // Places a piece from the trophy's centre. Later pieces draw over earlier ones, so
                // the band has to follow the cup.
                Image Part(string name, float x, float y, float wdt, float h, Color c)
                {
                    var img = UiFactory.Image(rt, name, c).Place(Anchors.Center, x, y, wdt, h);
                    img.RaycastTarget = false;
                    return img;
                }
                Part("HandleLeft", -42f, 30f, 16f, 40f, EconomyArt.Gold);
                Part("HandleRight", 42f, 30f, 16f, 40f, EconomyArt.Gold);
                Part("Cup", 0f, 28f, 76f, 70f, EconomyArt.Gold);
                Part("Band", 0f, 28f, 76f, 12f, Color.Lerp(colour, new Color(0.1f, 0.08f, 0.02f), 0.5f));
                Part("Stem", 0f, -22f, 18f, 34f, EconomyArt.Gold);
                Part("Base", 0f, -46f, 70f, 16f, new Color(0.35f, 0.24f, 0.1f));
                return o;
            });
        }
    }
}
