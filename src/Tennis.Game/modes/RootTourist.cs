/*
 * Turns window messages into the state of the guided practice panel. A step row arrives through
 * OnTouristMessage and goes to UpdateTourist, which sets picture, video, progress, text or content
 * group and buttons, and then passes the row to TouristMatchManager; taps go back to the same
 * manager. The parts are assigned from outside and Wire has to be called after that, as it
 * attaches the listeners. The finger animation is a routine that runs on unscaled time, while
 * Update keeps the video image in step with the player's texture.
 */
using System.Collections;
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The guided practice panel of the match window: the coach's picture, the step's text or content group,
/// its video and progress, the next button with its tap area, and the finger that points at the court.
/// It shows each step row the controller sends (message 42) and hands the row back to the controller to
/// be wired.
/// </summary>
public sealed class RootTourist : Component
{
    /// <summary>
    /// A row whose localization key contains this text names a template to instantiate, not a text
    /// to translate.
    /// </summary>
    public const string GroupMarker = "ElementTouristGroup";
    public const string ProgressKey = "进度";
    /// <summary>
    /// Width and height, in pixels, of the square picture captured from the referee camera.
    /// </summary>
    public const int CoachPictureSize = 1000;

    /// <summary>
    /// The parts below may be missing: the code checks them for null before use and skips what is
    /// not there.
    /// </summary>
    public Button? button_finger;
    public RectTransform? rt_finger, rt_FingerRing;
    public SceneObject? go_rootTourist;
    public SceneObject? go_rootTutorialVideo;
    public Image? imgTutorialVideo;
    public VideoPlayer? videoTutorial;
    /// <summary>
    /// True while a row wants a video, which can be before the player has a texture to show.
    /// </summary>
    public bool isPlayVideo;
    /// <summary>
    /// Last path given to the player. It is kept when the video is switched off, so the same path
    /// later plays without being set again.
    /// </summary>
    public string currentVideoPathName = "";
    public Image? img_touristRefereeEffect;
    public Label? text_touristDesciption;
    public Button? button_toursitNext;
    public SceneObject? go_touristTap;
    public RectTransform? go_rootTouristGroup;
    public Label? text_progress;
    public TouristMatchInfomation? currentTouristInfo;
    public float f_origFingerPosY;
    /// <summary>
    /// Condition of the finger loop, and the gate that lets a restart through when the animation is
    /// not started as new.
    /// </summary>
    public bool isContinueFingerAnim;
    /// <summary>
    /// Set once the coach has been set up and not reset here. While it is false, each row hides the
    /// picture and moves the text's left edge to 45.
    /// </summary>
    public bool isShowReferee;

    /// <summary>Where a court point is on screen (pixels from the top left), through the court's camera; null when behind it.</summary>
    public Vector2? WorldToScreen(Vector3 world)
    {
        if (World.GetService<Pitch>()?.currentCamera is not { } cam) return null;
        var s = cam.WorldToScreenPoint(world, World.ScreenSize.Width, World.ScreenSize.Height);
        // A NaN X marks a point that has no place on screen, which callers receive as null.
        return float.IsNaN(s.X) ? null : new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Content of the current row, owned here and destroyed when the next row arrives.
    /// </summary>
    private SceneObject? _group;
    /// <summary>
    /// Owned here: released before a new capture replaces it and when the component is destroyed.
    /// </summary>
    private RenderTexture? _coach;

    protected override void OnDestroy() => _coach?.Release();

    public bool IsShown => go_rootTourist?.ActiveSelf == true;
    public string Description => text_touristDesciption?.Text ?? "";
    public string Progress => text_progress?.Text ?? "";
    public bool IsNextShown => button_toursitNext?.SceneObject.ActiveSelf == true;
    public bool IsFingerShown => button_finger?.SceneObject.ActiveSelf == true;
    public SceneObject? Group => _group;

    /// <summary>Hides the panel's parts and wires its next button and tap area (once its parts are set).</summary>
    public void Wire()
    {
        go_rootTourist?.SetActive(false);
        go_rootTutorialVideo?.SetActive(false);
        button_finger?.SceneObject.SetActive(false);
        // The button and the tap area share one handler. Each call of Wire adds the listeners
        // again, so it should run once per panel.
        button_toursitNext?.OnClick.AddListener(OnTap);
        if (go_touristTap?.GetComponent<Button>() is { } tap) tap.OnClick.AddListener(OnTap);
    }

    private void OnTap() => TouristMatchManager.Instance?.Tap();

    /// <summary>The match window's messages for the panel; true when handled.</summary>
    public bool OnTouristMessage(WndMessaeID id, object?[] m)
    {
        // True means the id belongs to this panel, even if its payload is missing or of the wrong
        // type and nothing changes.
        switch ((int)id)
        {
            case 41: InitTouristRefereeEffect(); return true;
            case 42:
                if (m.Length > 0 && m[0] is TouristMatchInfomation row) UpdateTourist(row);
                return true;
            case 52:
                if (m.Length > 0 && m[0] is Vector3 at)
                {
                    // When the point cannot be placed on screen the finger keeps its last
                    // position, but the animation starts all the same.
                    if (WorldToScreen(at) is { } screen) SetFingerButtonPos(screen);
                    PlayAnimFingerTouchGround(true);
                }
                return true;
            case 53: StopAnimFingerTouchGround(); return true;
        }
        return false;
    }

    /// <summary>Shows the panel and the coach, filmed by the court's referee camera into the coach picture.</summary>
    public void InitTouristRefereeEffect()
    {
        go_rootTourist?.SetActive(true);
        var pitch = World.GetService<Pitch>();
        if (pitch?.captureTouristRefereeCamera is { } cam && img_touristRefereeEffect != null)
        {
            // The referee is made only while its root has no children, so a second message does
            // not add another one.
            if (pitch.go_rootReferee != null && pitch.go_rootReferee.Children.Count == 0) pitch.InitReferee();
            _coach?.Release();
            _coach = CommonTool.CaptureVedioCamera(cam, new Rect(0, 0, CoachPictureSize, CoachPictureSize));
            if (_coach != null) img_touristRefereeEffect.Sprite = UiSprite.FromTexture(_coach);
        }
        isShowReferee = true;
        img_touristRefereeEffect?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Works from a clean state: the former row's group goes before the new one is made. The
    /// manager is called last, because it wires the row and needs the new group and buttons in
    /// place.
    /// </summary>
    public void UpdateTourist(TouristMatchInfomation row)
    {
        currentTouristInfo = row;
        go_rootTourist?.SetActive(true);
        if (!isShowReferee)
        {
            img_touristRefereeEffect?.SceneObject.SetActive(false);
            if (text_touristDesciption != null)
                text_touristDesciption.Rect.OffsetMin = new Vector2(45f, text_touristDesciption.Rect.OffsetMin.Y);
        }
        SetVideo(row.videoTutorial);
        var manager = TouristMatchManager.Instance;
        bool full = manager?.currentMatchType == Protobuf.MatchTypeOffline.TouristMatchAll;
        // A row without progress leaves the former text standing; a row with progress outside the
        // full guided match clears it.
        if (!string.IsNullOrEmpty(row.progress) && text_progress != null)
            text_progress.Text = full ? LocalizationText.GetText(ProgressKey) + row.progress : "";
        if (_group != null && !_group.IsDestroyed) World.Destroy(_group);
        _group = null;
        if (row.keyLocalization.Contains(GroupMarker, StringComparison.Ordinal))
        {
            if (text_touristDesciption != null) text_touristDesciption.Text = "";
            if (go_rootTouristGroup != null && World.Templates.Has(row.keyLocalization))
                _group = World.Templates.Instantiate(row.keyLocalization, go_rootTouristGroup.SceneObject);
            else Log.Warn("guided practice: no content group " + row.keyLocalization);
        }
        else if (text_touristDesciption != null) text_touristDesciption.Text = LocalizationText.GetText(row.keyLocalization);
        // Types 3 and 4 show the next button and the tap area, types 1, 2 and 5 show neither, and
        // other values such as 0 show the button alone.
        bool tap = row.callBackType is not (1 or 2 or 5);
        button_toursitNext?.SceneObject.SetActive(tap);
        go_touristTap?.SetActive(row.callBackType is 3 or 4);
        manager?.ShowRow(row);
    }

    private void SetVideo(string path)
    {
        bool on = !string.IsNullOrEmpty(path);
        go_rootTutorialVideo?.SetActive(on);
        isPlayVideo = on;
        if (videoTutorial == null) return;
        if (!on)
        {
            videoTutorial.Stop();
            return;
        }
        // The address is set only when it changes, while Play is called for each row that has a
        // video.
        if (path != currentVideoPathName)
        {
            currentVideoPathName = path;
            videoTutorial.url = path;
        }
        videoTutorial.Play();
    }

    /// <summary>Places the finger button on a screen point (pixels from the top left).</summary>
    public void SetFingerButtonPos(Vector2 screen)
    {
        if (button_finger == null) return;
        // Both anchors are put at the centre before placing, so that the anchored position read
        // afterwards is measured from there.
        button_finger.Rect.AnchorMin = button_finger.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        ScreenPlacement.CentreAt(button_finger.Rect, screen);
        f_origFingerPosY = button_finger.Rect.AnchoredPosition.Y;
    }

    /// <summary>
    /// Passing false restarts the animation only if it has not been stopped since; true starts it
    /// in either case.
    /// </summary>
    public void PlayAnimFingerTouchGround(bool first)
    {
        if (first) isContinueFingerAnim = true;
        if (!isContinueFingerAnim) return;
        button_finger?.SceneObject.SetActive(true);
        // Ends a loop already running, otherwise two loops would move the same finger.
        StopAllRoutines();
        StartRoutine(FingerLoop());
    }

    private IEnumerator FingerLoop()
    {
        while (isContinueFingerAnim && rt_finger != null)
        {
            float t = 0f;
            while (t < 0.5f)
            {
                t += World.Time.UnscaledDeltaTime;
                // The finger drops from 90 to 10 in half a second: at 0.25 s it is at 50. Unscaled
                // time keeps it moving while the match is paused.
                rt_finger.AnchoredPosition = new Vector2(rt_finger.AnchoredPosition.X, 90f + (10f - 90f) * Math.Min(t / 0.5f, 1f));
                yield return null;
            }
            if (rt_FingerRing != null)
            {
                rt_FingerRing.SceneObject.SetActive(true);
                rt_FingerRing.AnchoredPosition = rt_finger.AnchoredPosition;
                for (t = 0f; t < 0.3f; t += World.Time.UnscaledDeltaTime)
                {
                    // The ring grows from scale 1 towards 1.3 in 0.3 s; at 0.15 s it is 1.15.
                    rt_FingerRing.SceneObject.LocalScale = Vector3.One * (1f + 0.3f * t / 0.3f);
                    yield return null;
                }
                rt_FingerRing.SceneObject.SetActive(false);
            }
            else yield return null;
        }
    }

    public void StopAnimFingerTouchGround()
    {
        isContinueFingerAnim = false;
        StopAllRoutines();
        button_finger?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (imgTutorialVideo == null) return;
        var picture = videoTutorial?.texture;
        imgTutorialVideo.SceneObject.SetActive(picture != null || isPlayVideo);
        // A new sprite is made only when the texture is another one, not on each frame.
        if (picture != null && imgTutorialVideo.Sprite?.Texture != picture) imgTutorialVideo.Sprite = UiSprite.FromTexture(picture);
    }
}
