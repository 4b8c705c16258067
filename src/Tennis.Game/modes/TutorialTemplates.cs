/*
 * Builds the tutorial screens in code as trees of scene objects. RegisterContents puts one factory
 * per content name into the world's template registry, and Content runs later, when that template
 * is instantiated. Guide and Tourist instead build at once under the rectangle they are given, add
 * their controller component to the root and hand it the parts it drives through its fields. A
 * part that is created but not assigned there is out of the controller's direct reach, so a new
 * control needs both steps.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The tutorials' widget trees: the first tutorial's guide and the guided practice panel inside the match
/// window, and the first tutorial's content panels (each a card with its localized text, registered under
/// its asset path).
/// </summary>
public static class TutorialTemplates
{
    /// <summary>
    /// Partly transparent, so the court stays visible behind the guide.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Coach = new(0.1f, 0.22f, 0.16f, 0.94f);

    /// <summary>The text key of a first-tutorial content panel.</summary>
    public static string ContentKey(string x) => "InMatchTutorial_" + x;

    /// <summary>
    /// Names that already have a template are skipped, so a second call for the same world changes
    /// nothing and a template registered earlier under the same path wins.
    /// </summary>
    public static void RegisterContents(World world)
    {
        foreach (var x in RootTutorialInMatch.ContentNames)
        {
            string path = RootTutorialInMatch.ContentPath(x);
            if (world.Templates.Has(path)) continue;
            // The loop variable is new on each pass, so each factory keeps its own name although
            // it runs long after the loop has ended.
            world.Templates.Register(path, (w, parent) => Content(w, parent, x));
        }
    }

    /// <summary>
    /// The name drives both the object and its text: "2_2" gives the object
    /// "ElementInMatchTutorial2_2" and the text key "InMatchTutorial_2_2".
    /// </summary>
    private static SceneObject Content(World w, SceneObject? parent, string x)
    {
        var host = w.CreateObject("ElementInMatchTutorial" + x, parent);
        var rt = host.AddComponent<RectTransform>();
        rt.Stretch(0f, 0f, 0f, 0f);
        var card = UiFactory.Image(rt, "Card", new Color(0.1f, 0.13f, 0.2f, 0.95f)).Place(Anchors.Center, 0f, 120f, 760f, 200f);
        var text = MenuLook.KeyLabel(card.Rect, "Text", ContentKey(x), 30f, Color.White);
        text.Stretch(24f);
        // Only this panel has a picture and a component that holds it; the others are a card with
        // text and need no code of their own.
        if (x == "2_2")
        {
            // The negative offset from the left anchor moves the picture out past the card's left
            // edge, away from the text.
            var head = UiFactory.Image(card.Rect, "Head", Color.White).Place(Anchors.Left, -120f, 0f, 150f, 150f);
            host.AddComponent<ElementInMatchTutorial2_2>().img_head = head;
        }
        return host;
    }

    /// <summary>The first tutorial's guide: dim background, content root, continue button, video area.</summary>
    public static RootTutorialInMatch Guide(RectTransform content)
    {
        var root = UiFactory.Empty(content, "RootTutorialInMatch");
        var bg = UiFactory.Panel(root, "RootTutorialBG", Dim);
        // The background takes the pointer hits, so a tap beside the continue button does not
        // reach what lies behind the guide.
        bg.RaycastTarget = true;
        var contentRoot = UiFactory.Empty(root, "RootContent");
        var video = UiFactory.Image(root, "RootTutorialVideo", new Color(0f, 0f, 0f, 0.85f)).Place(Anchors.Center, 0f, -150f, 480f, 270f);
        var img = UiFactory.Image(video.Rect, "ImgTutorialVideo", Color.White).Stretch(4f);
        var cont = MenuLook.KeyButton(root, "ButtonContinue", "TutorialContinue", MenuLook.GroupButton, 26f).Place(Anchors.Bottom, 0f, 60f, 300f, 70f);
        var camera = root.SceneObject.World.CreateObject("CameraHUD", root.SceneObject).AddComponent<Camera>();
        camera.SceneObject.SetActive(false);
        // The root goes inactive before the controller is added and is returned that way, so the
        // guide stays hidden until something activates it.
        root.SceneObject.SetActive(false);
        var guide = root.SceneObject.AddComponent<RootTutorialInMatch>();
        guide.rt_rootTutorialBG = bg.Rect;
        guide.rt_rootContent = contentRoot;
        guide.go_rootTutorialVideo = video.SceneObject;
        guide.imgTutorialVideo = img;
        guide.videoTutorial = video.SceneObject.AddComponent<VideoPlayer>();
        guide.buttonContinue = cont;
        guide.cameraHUD = camera;
        // The player sits on the frame's own object, so switching this object on or off affects
        // the frame, the picture and the player together.
        video.SceneObject.SetActive(false);
        return guide;
    }

    /// <summary>The guided practice panel: coach picture, description, progress, next button, tap area, finger.</summary>
    public static RootTourist Tourist(RectTransform content)
    {
        var root = UiFactory.Empty(content, "RootTourist");
        // An alpha of 0.01 makes the tap area practically invisible while it remains an image that
        // can take pointer hits for the button added below.
        var tap = UiFactory.Image(root, "TouristTap", new Color(0f, 0f, 0f, 0.01f));
        tap.RaycastTarget = true;
        tap.SceneObject.AddComponent<Button>();
        var panel = UiFactory.Image(root, "TouristPanel", Coach).Place(Anchors.Bottom, 0f, 190f, 980f, 190f);
        var coach = UiFactory.Image(panel.Rect, "TouristRefereeEffect", Color.White).Place(Anchors.Left, 10f, 0f, 170f, 170f);
        var text = MenuLook.PlainLabel(panel.Rect, "TouristDesciption", 28f, Color.White, Align.MiddleLeft);
        // The inset of 200 keeps the text clear of the coach picture, which is 170 wide and starts
        // 10 from the left edge.
        text.Rect.Stretch(200f, 20f, 40f, 20f);
        var progress = MenuLook.PlainLabel(panel.Rect, "TextProgress", 22f, MenuLook.Accent, Align.MiddleRight).Place(Anchors.TopRight, -20f, -8f, 240f, 30f);
        var group = UiFactory.Empty(panel.Rect, "RootTouristGroup");
        var next = MenuLook.KeyButton(panel.Rect, "ButtonTouristNext", "TutorialNext", MenuLook.GroupButton, 24f).Place(Anchors.BottomRight, -20f, 14f, 200f, 56f);
        var video = UiFactory.Image(root, "RootTutorialVideo", new Color(0f, 0f, 0f, 0.85f)).Place(Anchors.TopRight, -30f, -120f, 400f, 225f);
        var img = UiFactory.Image(video.Rect, "ImgTutorialVideo", Color.White).Stretch(4f);
        // The button has no caption and a fully transparent fill, so the user sees only its two
        // children, the hand and the ring. Both follow when the button is moved.
        var finger = MenuLook.KeyButton(root, "ButtonFinger", "", new Color(1f, 1f, 1f, 0f), 10f).Place(Anchors.BottomLeft, 0f, 0f, 80f, 80f);
        var hand = UiFactory.Image(finger.Rect, "Finger", new Color(1f, 0.9f, 0.6f, 0.9f)).Place(Anchors.Center, 0f, 90f, 40f, 60f);
        var ring = UiFactory.Image(finger.Rect, "FingerRing", new Color(1f, 1f, 1f, 0.6f)).Place(Anchors.Center, 0f, 0f, 70f, 70f);
        // The ring starts hidden, while the hand is left active.
        ring.SceneObject.SetActive(false);
        var tourist = root.SceneObject.AddComponent<RootTourist>();
        tourist.go_rootTourist = root.SceneObject;
        tourist.go_touristTap = tap.SceneObject;
        tourist.img_touristRefereeEffect = coach;
        tourist.text_touristDesciption = text;
        tourist.text_progress = progress;
        tourist.go_rootTouristGroup = group;
        tourist.button_toursitNext = next;
        tourist.go_rootTutorialVideo = video.SceneObject;
        tourist.imgTutorialVideo = img;
        tourist.videoTutorial = video.SceneObject.AddComponent<VideoPlayer>();
        tourist.button_finger = finger;
        tourist.rt_finger = hand.Rect;
        tourist.rt_FingerRing = ring.Rect;
        // Wire comes last so that it runs with all the fields above filled in; assign any new
        // field before this call.
        tourist.Wire();
        return tourist;
    }
}
