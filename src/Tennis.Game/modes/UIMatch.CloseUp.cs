using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Replay;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

// The super-shot close-up: the court's capture camera films the striker into a picture that slides in
// over a darkening background while the match stands still, and goes when the cut-scene ends.
public sealed partial class UIMatch
{
    public const int CloseUpWidth = 2000;
    public const int CloseUpHeight = 1080;
    public const float CloseUpSlideSeconds = 0.3f;
    public const float CloseUpFadeInSeconds = 0.5f;
    public const float CloseUpFadeOutSeconds = 0.1f;

    /// <summary>The close-up's background, faded in behind the picture.</summary>
    public Image? img_playerBG { get; set; }

    /// <summary>The live picture of the striker.</summary>
    public Image? img_playerEffect { get; set; }

    /// <summary>The background's alpha when fully shown.</summary>
    public float playerBGAlpha { get; set; } = 0.6f;

    /// <summary>The picture the capture camera draws into while the close-up shows; null otherwise.</summary>
    public RenderTexture? CloseUpPicture { get; private set; }

    private Camera? CaptureCamera => World.GetService<Pitch>()?.captureCamera;

    // The picture, its sprite, the slide and the end's call, kept from one close-up to the next: a close-up
    // at every super shot makes no picture (released with the window).
    private RenderTexture? _keptPicture;
    private UiSprite? _keptSprite;
    private ValueTween<float>? _slide, _fade;
    private Action? _hideCloseUp;

    /// <summary>
    /// Makes the close-up's picture, its sprite, its moves (ended at once, nothing written) and its end's call
    /// as the window is set up, so the match's first super shot makes none of them. The picture takes no
    /// video memory until the capture camera first draws into it.
    /// </summary>
    private void MakeCloseUp()
    {
        _hideCloseUp ??= HideCloseUp;
        if (img_playerEffect != null)
        {
            if (_keptPicture == null)
            {
                _keptPicture = new RenderTexture(CloseUpWidth, CloseUpHeight);
                _keptSprite = UiSprite.FromTexture(_keptPicture);
            }
            _slide ??= img_playerEffect.Rect.TweenAnchorPosX(null, 0f, 0f, CloseUpSlideSeconds).Ended();
        }
        if (img_playerBG != null) _fade ??= img_playerBG.TweenFade(null, 0f, 0f, CloseUpFadeInSeconds).Ended();
    }

    /// <summary>Message 39 (a character) or 94 (none): the camera aims at the striker and its picture slides in.</summary>
    private void ShowCloseUp(IMatchCharacter? c)
    {
        var pitch = World.GetService<Pitch>();
        if (c is IReplayCharacter r && pitch != null)
            pitch.SetCaptureRT(r.Root.Position, r.FacesPositiveZ ? Vector3.UnitZ : -Vector3.UnitZ);
        ReleaseCloseUpPicture();
        if (img_playerEffect != null)
        {
            CloseUpPicture = CommonTool.CaptureVedioCamera(CaptureCamera, new Rect(0, 0, CloseUpWidth, CloseUpHeight), _keptPicture);
            if (CloseUpPicture != null && CloseUpPicture != _keptPicture)
            {
                _keptPicture?.Release();
                _keptPicture = CloseUpPicture;
                _keptSprite = UiSprite.FromTexture(CloseUpPicture);
            }
            img_playerEffect.Sprite = CloseUpPicture == null ? null : _keptSprite;
            img_playerEffect.SceneObject.SetActive(CloseUpPicture != null);
            var rt = img_playerEffect.Rect;
            float parentWidth = rt.ParentRect?.Width ?? 0f;
            rt.SceneObject.KillTweens();
            float offScreen = parentWidth + rt.Width;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = offScreen };
            _slide = rt.TweenAnchorPosX(_slide, offScreen, 0f, CloseUpSlideSeconds);
            _slide.SetEase(Ease.OutQuart);
        }
        if (text_playerEffect != null) text_playerEffect.Text = c == null ? "" : NameOfPlayer(c.PlayerID);
        go_rootPlayerEffect?.SetActive(true);
        if (img_playerBG != null)
        {
            img_playerBG.SceneObject.KillTweens();
            img_playerBG.Color = img_playerBG.Color.WithAlpha(0f);
            _fade = img_playerBG.TweenFade(_fade, 0f, playerBGAlpha, CloseUpFadeInSeconds);
        }
    }

    /// <summary>Message 40: the background fades out, then the camera stops drawing, the picture goes and the close-up hides.</summary>
    private void EndCloseUp()
    {
        if (img_playerBG == null || go_rootPlayerEffect?.ActiveSelf != true)
        {
            HideCloseUp();
            return;
        }
        img_playerBG.SceneObject.KillTweens();
        _fade = img_playerBG.TweenFade(_fade, img_playerBG.Color.A, 0f, CloseUpFadeOutSeconds);
        _fade.OnComplete(_hideCloseUp ??= HideCloseUp);
    }

    private void HideCloseUp()
    {
        ReleaseCloseUpPicture();
        go_rootPlayerEffect?.SetActive(false);
    }

    private void ReleaseCloseUpPicture()
    {
        if (CloseUpPicture == null) return;
        if (CaptureCamera is { } camera)
        {
            camera.TargetTexture = null;
            camera.SceneObject.SetActive(false);
        }
        if (img_playerEffect != null) img_playerEffect.Sprite = null;
        // Kept for the next close-up, released with the window.
        CloseUpPicture = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CloseUpPicture?.Release();
        _keptPicture?.Release();
    }

    /// <summary>The portrait pose of message 93 shows the player's name in the close-up's caption, without a picture.</summary>
    private void ShowPortraitName(IMatchCharacter c)
    {
        if (text_playerEffect != null) text_playerEffect.Text = NameOfPlayer(c.PlayerID);
        img_playerEffect?.SceneObject.SetActive(false);
        img_playerBG?.SceneObject.SetActive(false);
        go_rootPlayerEffect?.SetActive(true);
    }
}
