/*
 * Guides the player with a moving finger and ring, and runs the menu tutorial step by step.
 * ScreenPlacement puts a widget on a screen point by measuring how the layout maps to pixels.
 * ToturialFinger plays hint animations as routines that share the same finger and ring, so most
 * starts stop the running routine first. UI_popTutorialMenu loads a tutorial row in InitWindow,
 * then alternates between DelayToNextStep, which shows a step, and OnClickCopy, which passes the
 * click on and either schedules the next step or stores the finished flag. Its currentStep and
 * buttonCopy carry the state between the two.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>Puts a widget's centre on a screen point, whatever the canvas scale and axis directions.</summary>
public static class ScreenPlacement
{
    /// <summary>Measures the screen pixels per layout unit on each axis, then moves the widget's centre onto <paramref name="screen"/>.</summary>
    public static void CentreAt(RectTransform rt, Vector2 screen)
    {
        // Two probe positions, (0, 0) and (1, 1), show how far the centre moves on screen per
        // unit. If it goes from (400, 300) to (402, 298), the factors are 2 and -2, and a target
        // of (500, 200) gives the position (50, 50).
        rt.AnchoredPosition = Vector2.Zero;
        var c0 = rt.ScreenRect.Center;
        rt.AnchoredPosition = Vector2.One;
        var c1 = rt.ScreenRect.Center;
        float sx = c1.X - c0.X, sy = c1.Y - c0.Y;
        // An axis that did not move between the probes has no usable factor; it gets 0 in place of
        // a division by zero.
        rt.AnchoredPosition = new Vector2(sx == 0f ? 0f : (screen.X - c0.X) / sx, sy == 0f ? 0f : (screen.Y - c0.Y) / sy);
    }
}

/// <summary>
/// The animated finger-and-ring hint: a touch loop, press-and-hold, release, click and the stick's slide
/// hints to the left and right. Every tween runs on real time.
/// </summary>
public sealed class ToturialFinger : Component
{
    public RectTransform? rt_finger;
    public RectTransform? rt_ring;
    public Image? imgRing;
    /// <summary>
    /// True while the release animation runs, so that PlayAnimUp cannot start it a second time; Up
    /// clears it at its end.
    /// </summary>
    public bool isPlayAnimUp;
    /// <summary>
    /// Keeps TouchLoop going. Once StopAnimFingerTouchGround clears it, only a touch call with
    /// isFirst true starts the loop again.
    /// </summary>
    public bool isContinueFingerAnim;

    /// <summary>The animation now playing ("touch", "left", "right", "hold", "up") or null.</summary>
    public string? Playing { get; private set; }

    public bool IsShown => SceneObject.ActiveSelf;

    private float Dt => World.Time.UnscaledDeltaTime;

    /// <summary>
    /// Sets the height only and keeps x, so a sideways offset of the finger is not lost.
    /// </summary>
    private void Finger(float y) { if (rt_finger != null) rt_finger.AnchoredPosition = new Vector2(rt_finger.AnchoredPosition.X, y); }

    public void PlayAnimTutorialFingerTouch(bool isFirst)
    {
        SceneObject.SetActive(true);
        if (isFirst) isContinueFingerAnim = true;
        if (!isContinueFingerAnim) return;
        // Ends whatever plays now, since two routines would write the same finger and ring in
        // turn.
        StopAllRoutines();
        Playing = "touch";
        StartRoutine(TouchLoop());
    }

    /// <summary>
    /// Each round lowers the finger from 90 to 0 in half a second, at 45 halfway, then shows the
    /// ring and grows it from 1 to 1.3 in 0.3 seconds.
    /// </summary>
    private IEnumerator TouchLoop()
    {
        while (isContinueFingerAnim)
        {
            for (float t = 0f; t < 0.5f; t += Dt)
            {
                Finger(90f * (1f - t / 0.5f));
                yield return null;
            }
            // The loop above ends before it draws its end value, so the finger is set on the
            // ground explicitly.
            Finger(0f);
            rt_ring?.SceneObject.SetActive(true);
            for (float t = 0f; t < 0.3f; t += Dt)
            {
                if (rt_ring != null) rt_ring.SceneObject.LocalScale = Vector3.One * (1f + 0.3f * t / 0.3f);
                yield return null;
            }
            rt_ring?.SceneObject.SetActive(false);
        }
    }

    public void StopAnimFingerTouchGround()
    {
        isContinueFingerAnim = false;
        StopAllRoutines();
        Playing = null;
        SceneObject.SetActive(false);
    }

    public void PlayAnimPressLeft() => Slide(-150f, "left");

    public void PlayAnimPressRight() => Slide(150f, "right");

    /// <summary>
    /// Does nothing while the object is shown, so repeated calls do not restart the hint. The
    /// object stays active after the slide has finished, which means another slide plays only once
    /// something has hidden it, such as StopAnimFingerTouchGround or the end of Up.
    /// </summary>
    private void Slide(float dx, string name)
    {
        if (SceneObject.ActiveSelf) return;
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        StopAllRoutines();
        Playing = name;
        rt_ring?.SceneObject.SetActive(false);
        StartRoutine(SlideRoutine(dx));
    }

    private IEnumerator SlideRoutine(float dx)
    {
        rt_finger?.SceneObject.SetActive(true);
        // Moves from x 0 to dx in 0.4 seconds; for the left hint the finger is at -75 after 0.2
        // seconds.
        for (float t = 0f; t < 0.4f; t += Dt)
        {
            if (rt_finger != null) rt_finger.AnchoredPosition = new Vector2(dx * t / 0.4f, rt_finger.AnchoredPosition.Y);
            yield return null;
        }
        rt_finger?.SceneObject.SetActive(false);
    }

    public void PlayAnimPressHold(Action? onComplete)
    {
        SceneObject.SetActive(true);
        StopAllRoutines();
        Playing = "hold";
        StartRoutine(Hold(onComplete));
    }

    /// <summary>
    /// The finger lands within the first 0.2 seconds while the ring brightens, and the ring shrinks
    /// from 2 to 1 over the whole half second. At 0.1 seconds the height is 57.5, the ring's alpha
    /// 0.6 and its scale 1.8.
    /// </summary>
    private IEnumerator Hold(Action? onComplete)
    {
        rt_finger?.SceneObject.SetActive(true);
        rt_ring?.SceneObject.SetActive(true);
        if (imgRing != null) imgRing.Color = new Color(1f, 1f, 1f, 0.2f);
        for (float t = 0f; t < 0.5f; t += Dt)
        {
            if (t < 0.2f) Finger(115f * (1f - t / 0.2f));
            else Finger(0f);
            if (imgRing != null) imgRing.Color = new Color(1f, 1f, 1f, 0.2f + 0.8f * Math.Min(t / 0.2f, 1f));
            if (rt_ring != null) rt_ring.SceneObject.LocalScale = Vector3.One * (2f - t / 0.5f);
            yield return null;
        }
        // Called with the object still shown and the finger down, which is what PlayAnimUp needs
        // when PlayAnimClick passes it in here.
        onComplete?.Invoke();
    }

    /// <summary>
    /// Only a shown finger can be released, and only once at a time.
    /// </summary>
    public void PlayAnimUp()
    {
        if (!SceneObject.ActiveSelf || isPlayAnimUp) return;
        isPlayAnimUp = true;
        Playing = "up";
        StartRoutine(Up());
    }

    /// <summary>
    /// Reverses the press: the finger rises to 115 while the ring grows towards 2 and fades. At 0.3
    /// seconds the height is 69, the scale 1.6 and the ring is already invisible.
    /// </summary>
    private IEnumerator Up()
    {
        for (float t = 0f; t < 0.5f; t += Dt)
        {
            Finger(115f * t / 0.5f);
            // The fade is over at 0.3 seconds but the loop runs to 0.5, so the alpha is held at 0
            // to keep it from going negative.
            if (imgRing != null) imgRing.Color = new Color(1f, 1f, 1f, Math.Max(0f, 1f - t / 0.3f));
            if (rt_ring != null) rt_ring.SceneObject.LocalScale = Vector3.One * (1f + t / 0.5f);
            yield return null;
        }
        // Hiding the whole object also lets the slide hints play again.
        SceneObject.SetActive(false);
        isPlayAnimUp = false;
        Playing = null;
    }

    public void PlayAnimClick() => PlayAnimPressHold(PlayAnimUp);
}

/// <summary>
/// The menu tutorial pop-up: for each step of its row it lays a working copy of a real menu button over
/// a dim layer, points a finger at it and shows a text bubble; clicking the copy clicks the real button;
/// after the last step the row's finished flag is stored in the preferences.
/// </summary>
public sealed class UI_popTutorialMenu : WndBase
{
    public const string WindowKey = UIMenu.PopTutorialWindowKey;

    public RectTransform? rt_rootButton;
    public SceneObject[] go_contents = Array.Empty<SceneObject>();
    public Label[] text_contents = Array.Empty<Label>();
    public TutoristInMenu? currentTutorial;
    public RectTransform? rt_finger, rt_fingerRing;
    /// <summary>
    /// Clearing this ends FingerLoop; both of its inner loops check it as well, so the finger stops
    /// in the middle of a move.
    /// </summary>
    public bool isPlayFingerAnim;
    public Button? buttonCopy;
    public Button? oldButton;
    /// <summary>
    /// Index of the step to show while a delay runs; after that step is shown, the index of the one
    /// to follow.
    /// </summary>
    public int currentStep;

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    /// <summary>
    /// Takes the tutorial's key as the first argument. Finger, ring and bubbles are hidden until
    /// the first step's delay has passed; an unknown key is logged and closes the pop-up.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        rt_finger?.SceneObject.SetActive(false);
        rt_fingerRing?.SceneObject.SetActive(false);
        HideContent();
        string key = Arg(message, 0, "");
        currentTutorial = ExcelAssetsManager.GetTutorialInMenuInfo(key);
        currentStep = 0;
        if (currentTutorial == null)
        {
            Log.Error("menu tutorial: no row " + key);
            DestoryItSelfNow();
            return;
        }
        StartRoutine(DelayToNextStep(DelayOf(0)));
    }

    /// <summary>
    /// A step beyond the end of the delay list is shown without waiting.
    /// </summary>
    private float DelayOf(int step) => currentTutorial != null && step < currentTutorial.delayShow.Count ? currentTutorial.delayShow[step].delayTime : 0f;

    public IEnumerator DelayToNextStep(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        ShowNextStep(currentStep);
        // Raised only after the step is shown, so OnClickCopy can compare it with the number of
        // buttons: with two buttons it is 2 once the second is up, and the next click finishes the
        // tutorial.
        currentStep++;
    }

    /// <summary>
    /// Finds the step's real button, covers it with a copy, starts the finger on it and shows the
    /// bubble.
    /// </summary>
    public void ShowNextStep(int step)
    {
        if (currentTutorial == null || step >= currentTutorial.buttonsArray.Count) return;
        int index = GlobalUserInfo.Instance.userInfo?.CurrentChoicePlayerIndex ?? 0;
        // A name may hold a slot for the chosen character: with index 2, "Card{0}" becomes
        // "Card2". Without user info the index is 0.
        string name = currentTutorial.buttonsArray[step].buttonNames.Replace("{0}", index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var real = FindButton(name);
        // With no such button on screen there is nothing to point at, so the pop-up closes and the
        // finished flag is not stored.
        if (real == null)
        {
            DestoryItSelfNow();
            return;
        }
        oldButton = real;
        buttonCopy = CopyOf(real);
        buttonCopy.OnClick.AddListener(OnClickCopy);
        PlayAnimFinger(buttonCopy.Rect);
        // A step without a position entry gets -1, which ShowContent takes as no bubble.
        int position = step < currentTutorial.contentPositionsID.Count ? currentTutorial.contentPositionsID[step].contentPosition : -1;
        ShowContent(position, currentTutorial.keyLocalization);
    }

    /// <summary>The first live button with this object name (the pop-up's own copy excluded), else null.</summary>
    public Button? FindButton(string objectName)
    {
        var hit = World.FindComponents<Button>().FirstOrDefault(b => b.SceneObject.Name == objectName && b != buttonCopy
            && !IsMine(b.SceneObject));
        if (hit == null) Log.Info("找不到" + objectName);
        return hit;
    }

    /// <summary>
    /// Climbs the parents from the object; meeting this window on the way means the object belongs
    /// to the pop-up.
    /// </summary>
    private bool IsMine(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == SceneObject) return true;
        return false;
    }

    private Button CopyOf(Button real)
    {
        var parent = rt_rootButton ?? Rect!;
        var copy = UiFactory.Button(parent, real.SceneObject.Name + "_copy", CaptionOf(real));
        copy.SceneObject.LocalScale = Vector3.One;
        // With both anchors on one point the size delta is the full size, so the next line gives
        // the copy the real button's dimensions.
        copy.Rect.AnchorMin = copy.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        copy.Rect.SizeDelta = real.Rect.Size;
        // Placed last, because the measurement depends on the anchors and size set above.
        ScreenPlacement.CentreAt(copy.Rect, real.Rect.ScreenRect.Center);
        if (real.TargetGraphic is Image from && copy.TargetGraphic is Image to) to.Color = from.Color;
        return copy;
    }

    private static string CaptionOf(Button b) => b.SceneObject.GetComponentInChildren<Label>(includeInactive: false)?.Text ?? "";

    /// <summary>
    /// Hides the previous bubble first, so at most one is shown; a position outside the array
    /// leaves them all hidden.
    /// </summary>
    public void ShowContent(int position, string key)
    {
        HideContent();
        if (position < 0 || position >= go_contents.Length) return;
        go_contents[position].SetActive(true);
        if (position < text_contents.Length) text_contents[position].Text = LocalizationText.GetText(key);
    }

    public void HideContent()
    {
        foreach (var c in go_contents) c.SetActive(false);
    }

    public void PlayAnimFinger(RectTransform at)
    {
        isPlayFingerAnim = true;
        StartRoutine(FingerLoop(at));
    }

    private IEnumerator FingerLoop(RectTransform at)
    {
        while (isPlayFingerAnim && rt_finger != null && rt_fingerRing != null && !at.IsDestroyed)
        {
            // Read anew each round, so the finger follows a moved copy. The value is used
            // unconverted, which relies on the copy and the finger widgets all being anchored at
            // the centre.
            var p = at.AnchoredPosition;
            rt_finger.SceneObject.SetActive(true);
            rt_fingerRing.SceneObject.SetActive(true);
            rt_fingerRing.AnchoredPosition = p + new Vector2(-50f, 0f);
            var start = p + new Vector2(-50f, 80f);
            // The finger drops straight down onto the ring: for a copy at (100, 0) it goes from
            // (50, 80) to (50, 0) in half a second.
            for (float t = 0f; t < 0.5f && isPlayFingerAnim; t += World.Time.UnscaledDeltaTime)
            {
                rt_finger.AnchoredPosition = Vector2.Lerp(start, rt_fingerRing.AnchoredPosition, t / 0.5f);
                yield return null;
            }
            for (float t = 0f; t < 0.3f && isPlayFingerAnim; t += World.Time.UnscaledDeltaTime)
            {
                rt_fingerRing.AnchoredPosition = rt_finger.AnchoredPosition;
                rt_fingerRing.SceneObject.LocalScale = Vector3.One * (1f + 0.3f * t / 0.3f);
                yield return null;
            }
            rt_fingerRing.SceneObject.SetActive(false);
            yield return null;
        }
    }

    /// <summary>
    /// Clears the step's visuals, passes the click on to the real button, and only then ends or
    /// continues the tutorial.
    /// </summary>
    private void OnClickCopy()
    {
        HideContent();
        isPlayFingerAnim = false;
        // The real button's own listeners run here, so whatever screen they open can be there
        // before the next step looks for its button.
        oldButton?.OnClick.Invoke();
        if (buttonCopy != null) World.Destroy(buttonCopy.SceneObject);
        buttonCopy = null;
        rt_finger?.SceneObject.SetActive(false);
        rt_fingerRing?.SceneObject.SetActive(false);
        if (currentTutorial == null) return;
        if (currentStep >= currentTutorial.buttonsArray.Count)
        {
            // The row's tutorialName is the preference key and 1 marks it as finished; this is
            // reached only by clicking through the last step.
            GameSettings.Preferences.SetInt(currentTutorial.tutorialName, 1);
            DestoryItSelfNow();
            return;
        }
        // The old finger routine may still be waiting at a yield, and the next step sets
        // isPlayFingerAnim again, so it is stopped here before it can move the finger alongside
        // the new one.
        StopAllRoutines();
        StartRoutine(DelayToNextStep(DelayOf(currentStep)));
    }

    /// <summary>Closes the pop-up at once (nothing calls it).</summary>
    public void CompleteCurrentTutorial() => DestoryItSelfNow();

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_popTutorialMenu>(w, parent, "UI_popTutorialMenu", (wnd, content) =>
        {
            // The dim layer takes the clicks that miss the copy, so the menu behind it does not
            // react during a step.
            UiFactory.Panel(content, "Dim", TutorialTemplates.Dim).RaycastTarget = true;
            wnd.rt_rootButton = UiFactory.Empty(content, "RootButton");
            var bubbles = new List<SceneObject>();
            var texts = new List<Label>();
            // Bubble 0 sits below the centre and bubble 1 above it; a step's contentPosition is an
            // index into this order.
            foreach (var (i, y) in new[] { (0, -160f), (1, 160f) })
            {
                var bubble = UiFactory.Image(content, "Content" + i, new Color(1f, 0.97f, 0.85f, 0.97f)).Place(Anchors.Center, 0f, y, 640f, 120f);
                // Bubbles and finger only show: a click goes through them to the button copy.
                bubble.RaycastTarget = false;
                texts.Add(MenuLook.PlainLabel(bubble.Rect, "Text", 28f, new Color(0.1f, 0.1f, 0.15f)).Stretch(16f));
                bubbles.Add(bubble.SceneObject);
            }
            wnd.go_contents = bubbles.ToArray();
            wnd.text_contents = texts.ToArray();
            var ring = UiFactory.Image(content, "FingerRing", new Color(1f, 1f, 1f, 0.6f)).Place(Anchors.Center, 0f, 0f, 70f, 70f);
            var hand = UiFactory.Image(content, "Finger", new Color(1f, 0.9f, 0.6f, 0.95f)).Place(Anchors.Center, 0f, 0f, 40f, 60f);
            ring.RaycastTarget = hand.RaycastTarget = false;
            wnd.rt_fingerRing = ring.Rect;
            wnd.rt_finger = hand.Rect;
        }));
}
