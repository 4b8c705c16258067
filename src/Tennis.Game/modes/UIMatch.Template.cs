using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The match window's widget tree: every text sits on a dark backing so it reads over the moving court.</summary>
public sealed partial class UIMatch
{
    public static readonly Color Backing = new(0.04f, 0.05f, 0.09f, 0.8f);

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMatch>(w, parent, "UImatch", (wnd, content) =>
        {
            var root = UiFactory.Empty(content, "RootInterface");
            wnd.rootInterface = root.SceneObject;
            // The rest break turns the match camera off: an opaque backdrop stands in for the court behind its pictures.
            var backdrop = UiFactory.Image(root, "RestBackdrop", RestBackdropColour).Stretch();
            backdrop.RaycastTarget = false;
            wnd.go_restBackdrop = backdrop.SceneObject;
            backdrop.SceneObject.SetActive(false);
            var score = UiFactory.Empty(root, "RootScore");
            wnd.go_rootScore = score.SceneObject;
            wnd.redTeamMatch = ElementTeamMatchInfo.Build(score, "RedTeamMatch", true);
            wnd.blueTeamMatch = ElementTeamMatchInfo.Build(score, "BlueTeamMatch", false);

            var clock = UiFactory.Image(root, "ClockBacking", Backing).Place(Anchors.Top, 0f, -20f, 160f, 44f);
            wnd.text_time = MenuLook.PlainLabel(clock.Rect, "Time", 26f, Color.White).Place(Anchors.Center, 0f, 0f, 160f, 44f);
            wnd.text_countDown = MenuLook.PlainLabel(root, "CountDown", 64f, MenuLook.Accent).Place(Anchors.Center, 0f, 160f, 300f, 90f);
            // Beside the clock, above the far baseline.
            wnd.text_onlineLag = MenuLook.PlainLabel(root, "OnlineLag", 18f, MenuLook.Muted).Place(Anchors.Top, 140f, -30f, 110f, 24f);

            var banner = UiFactory.Image(root, "Message1", new Color(0.9f, 0.75f, 0.1f, 0.92f)).Place(Anchors.Center, 0f, 60f, 1280f, 90f);
            wnd.rt_message1 = banner.Rect;
            wnd.text_message1 = MenuLook.PlainLabel(banner.Rect, "TextMessage1", 56f, new Color(0.08f, 0.08f, 0.12f)).Place(Anchors.Center, 0f, 0f, 1200f, 80f);
            wnd.text_message1.Bold = true;

            // The versus panels play while the interface is hidden after a point, so they stand outside it.
            (wnd.rt_redVS, wnd.textScoreOldRedVS, wnd.textScoreNewRedVS) = Versus(content, true, out var redRows);
            (wnd.textRedNameVS1, wnd.imgRedHeadVS1, wnd.textRedNameVS2, wnd.imgRedHeadVS2) = redRows;
            (wnd.rt_blueVS, wnd.textScoreOldBlueVS, wnd.textScoreNewBlueVS) = Versus(content, false, out var blueRows);
            (wnd.textBlueNameVS1, wnd.imgBlueHeadVS1, wnd.textBlueNameVS2, wnd.imgBlueHeadVS2) = blueRows;
            BuildPosters(wnd, content);

            var closeUp = UiFactory.Stretch(UiFactory.Create(root, "RootPlayerEffect"));
            wnd.go_rootPlayerEffect = closeUp.SceneObject;
            wnd.img_playerBG = UiFactory.Image(closeUp, "PlayerBG", new Color(0.02f, 0.03f, 0.08f, 0f)).Stretch();
            wnd.img_playerBG.RaycastTarget = false;
            // The picture keeps the camera's 2000 x 1080 shape across the window's width.
            wnd.img_playerEffect = UiFactory.Image(closeUp, "PlayerEffect", Color.White).Place(Anchors.Center, 0f, 0f, 1280f, 1280f * 1080f / 2000f);
            wnd.img_playerEffect.RaycastTarget = false;
            var caption = UiFactory.Image(closeUp, "PlayerEffectCaption", new Color(0f, 0f, 0f, 0.55f)).Place(Anchors.Bottom, 0f, 40f, 700f, 70f);
            caption.RaycastTarget = false;
            wnd.text_playerEffect = MenuLook.PlainLabel(caption.Rect, "PlayerEffectName", 36f, MenuLook.Accent).Place(Anchors.Center, 0f, 0f, 680f, 60f);

            wnd.button_pause = MenuLook.KeyButton(root, "ButtonPause", "PAUSE", MenuLook.CardLight, 22f).Place(Anchors.TopRight, -20f, -160f, 130f, 50f);
            wnd.buttonShowScoreTest = MenuLook.KeyButton(root, "ButtonShowScoreTest", "ScoreTest", MenuLook.CardLight, 16f).Place(Anchors.BottomLeft, 20f, 20f, 120f, 36f);
            wnd.buttonMatchEnd = MenuLook.KeyButton(root, "ButtonMatchEnd", "MatchEndTest", MenuLook.CardLight, 16f).Place(Anchors.BottomLeft, 150f, 20f, 120f, 36f);
            BuildRest(wnd, root);
            wnd.rootTourist = TutorialTemplates.Tourist(content);
            wnd.tutorialGuide = TutorialTemplates.Guide(content);
            wnd.rootTutorialInMatch = wnd.tutorialGuide.SceneObject;
        }));

    /// <summary>
    /// A versus panel: two rows of a player's head and name on the left (the second row hidden in singles,
    /// where the first sits in the middle), the old and the new score on the right.
    /// </summary>
    private static (RectTransform, Label, Label) Versus(RectTransform root, bool red, out (Label, StandInHead, Label, StandInHead) rows)
    {
        var panel = UiFactory.Image(root, red ? "RedVS" : "BlueVS", red ? new Color(0.7f, 0.14f, 0.14f, 0.92f) : new Color(0.14f, 0.3f, 0.74f, 0.92f))
            .Place(red ? Anchors.Left : Anchors.Right, red ? 0f : 0f, -60f, 420f, 120f);
        (Label, StandInHead) Row(string n, float y) =>
            (MenuLook.PlainLabel(panel.Rect, "NameVS" + n, 28f, Color.White, Align.MiddleLeft).Place(Anchors.Left, 80f, y, 200f, 40f),
             StandInHead.OnTile(panel.Rect, "HeadVS" + n, Anchors.Left, new Vector2(16f, y), 52f, Backing));
        var (name1, head1) = Row("1", UIMatch.VersusRowOffset);
        var (name2, head2) = Row("2", -UIMatch.VersusRowOffset);
        rows = (name1, head1, name2, head2);
        // The two scores roll through a box that shows one at a time.
        var scoreBox = UiFactory.Empty(panel.Rect, "ScoreBox").Place(Anchors.Right, new Vector2(-20f, 0f), new Vector2(110f, 80f));
        scoreBox.SceneObject.AddComponent<RectMask>();
        var oldScore = MenuLook.PlainLabel(scoreBox, "ScoreOld", 60f, Color.White).Place(Anchors.Center, 0f, 0f, 110f, 80f);
        var newScore = MenuLook.PlainLabel(scoreBox, "ScoreNew", 60f, MenuLook.Accent).Place(Anchors.Center, 0f, -80f, 110f, 80f);
        panel.SceneObject.SetActive(false);
        return (panel.Rect, oldScore, newScore);
    }

    public const float DrinkPictureX = 250f, DrinkPictureWidth = 480f;

    public const float RestButtonsHeight = 110f;

    /// <summary>A stamina bar without a knob; the fast bar lies over the slow one, which alone shows the track.</summary>
    private static void StaminaBar(Slider bar, Color fill, bool track)
    {
        bar.HandleRect?.SceneObject.SetActive(false);
        if (bar.FillRect?.GetComponent<Image>() is { } f) f.Color = fill;
        if (!track && bar.SceneObject.Find("Background")?.GetComponent<Image>() is { } back) back.Color = back.Color.WithAlpha(0f);
    }
    public static readonly Color RestBackdropColour = new(0.07f, 0.11f, 0.2f, 1f);

    private static void BuildRest(UIMatch wnd, RectTransform root)
    {
        var rest = UiFactory.Empty(root, "RootDrink");
        wnd.go_rootDrink = rest.SceneObject;
        var top = UiFactory.Image(rest, "RestHeader", Backing).Place(Anchors.Top, 0f, -20f, 700f, 110f);
        wnd.text_ready = MenuLook.PlainLabel(top.Rect, "TextReady", 36f, MenuLook.Accent).Place(Anchors.Top, 0f, -5f, 680f, 50f);
        // The clock stamps in under the banner: a light face with the seconds left on it.
        var clock = UiFactory.Image(top.Rect, "RestClock", new Color(0.95f, 0.95f, 0.9f, 0.95f)).Place(Anchors.Bottom, 0f, 5f, 120f, 50f);
        wnd.go_restClock = clock.SceneObject;
        wnd.text_restTime = MenuLook.PlainLabel(clock.Rect, "TextRestTime", 40f, new Color(0.08f, 0.08f, 0.12f)).Place(Anchors.Center, 0f, 0f, 120f, 50f);
        // The two seated pictures stand below the header and left of the pause button.
        wnd.img_drinkRed = UiFactory.Image(rest, "DrinkRed", Color.White).Place(Anchors.Center, -DrinkPictureX, 100f, DrinkPictureWidth, 260f);
        wnd.img_drinkBlue = UiFactory.Image(rest, "DrinkBlue", Color.White).Place(Anchors.Center, DrinkPictureX, 100f, DrinkPictureWidth, 260f);
        // Two stamina groups, each sliding in from its own edge: group 0 the blue side on the right, group 1 the red on the left.
        var blueGroup = UiFactory.Empty(rest, "RootStaminaBlue").Place(Anchors.Right, new Vector2(-30f, -118f), new Vector2(440f, 146f));
        var redGroup = UiFactory.Empty(rest, "RootStaminaRed").Place(Anchors.Left, new Vector2(30f, -118f), new Vector2(440f, 146f));
        wnd.rootStamina = [blueGroup, redGroup];
        var rows = new List<ElementDrinkStamina>();
        for (int i = 0; i < 4; i++)
        {
            bool red = i % 2 == 0;
            var row = UiFactory.Image(red ? redGroup : blueGroup, "DrinkStamina" + i, Backing)
                .Place(Anchors.Top, 0f, -(i / 2) * 76f, 440f, 70f);
            var e = row.SceneObject.AddComponent<ElementDrinkStamina>();
            e.textName = MenuLook.PlainLabel(row.Rect, "Name", 24f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 12f, -6f, 260f, 30f);
            e.text_sliderValue = MenuLook.PlainLabel(row.Rect, "Value", 22f, MenuLook.Accent, Align.MiddleRight).Place(Anchors.TopRight, -12f, -6f, 130f, 30f);
            e.slider_current = UiFactory.Slider(row.Rect, "SliderCurrent").Place(Anchors.Bottom, 0f, 8f, 416f, 20f);
            e.slider = UiFactory.Slider(row.Rect, "Slider").Place(Anchors.Bottom, 0f, 11f, 416f, 14f);
            e.slider.Interactable = e.slider_current.Interactable = false;
            StaminaBar(e.slider_current, new Color(0.95f, 0.8f, 0.25f), track: true);
            StaminaBar(e.slider, new Color(0.3f, 0.8f, 0.4f), track: false);
            var ready = MenuLook.KeyLabel(row.Rect, "Ready", "READY", 20f, new Color(0.4f, 1f, 0.5f)).Place(Anchors.Top, 0f, -6f, 120f, 30f);
            e.goReady = ready.SceneObject;
            e.MakeReadyTweens();
            rows.Add(e);
        }
        wnd.elementDrinkStaminas = rows.ToArray();
        // The drink and ready buttons rise together from below the window's edge.
        var buttonsRoot = UiFactory.Empty(rest, "RootRestButton").Place(Anchors.Bottom, new Vector2(0f, 30f), new Vector2(1280f, RestButtonsHeight));
        wnd.rt_rootRestButton = buttonsRoot;
        var labels = new List<Label>();
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = MenuLook.KeyButton(buttonsRoot, "ButtonDrink" + (i + 1), "Drink" + (i + 1), new Color(0.15f, 0.55f, 0.75f, 0.95f), 22f)
                .Place(Anchors.Bottom, (i - 1) * 200f - 120f, 10f, 180f, 80f);
            labels.Add(MenuLook.PlainLabel(buttons[i].Rect, "AddStamina", 20f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 4f, 170f, 24f));
        }
        (wnd.buttonDrink1, wnd.buttonDrink2, wnd.buttonDrink3) = (buttons[0], buttons[1], buttons[2]);
        wnd.text_addStaminaValueForDrink = labels.ToArray();
        wnd.buttonReadyForRest = MenuLook.KeyButton(buttonsRoot, "ButtonReadyForRest", "READY", new Color(0.2f, 0.65f, 0.3f, 0.95f), 26f)
            .Place(Anchors.BottomRight, -40f, 10f, 220f, 80f);
        // Laid out while hidden, with room for the longest texts it shows (a player's name, a stamina value):
        // its first show, at the first rest break, draws without allocating.
        foreach (var label in rest.SceneObject.GetComponentsInChildren<Label>(includeInactive: true)) label.KeepRoomFor(RestTextRoom);
        rest.SceneObject.SetActive(false);
    }

    /// <summary>The characters the rest panel's texts have room for from the start.</summary>
    public const int RestTextRoom = 24;
}
