using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The point poster: the scorer's captured picture on its team's band, the score box, the scorer's
/// name (with the ace mark after a serve point), its ability radar and a stripe. Each part flies in from
/// where the starting poster has it, rests, the scoring side's number turns to the new score, and
/// every part flies on out.
/// </summary>
public sealed class ElementRootScoreShow : Component
{
    public const int ServePointScoreType = 2;
    public const float StartDelay = 1f;

    /// <summary>Parts 0 picture, 1 band, 2 score box, 3 name, 4 radar, 5 stripe.</summary>
    public RectTransform[] rtParts { get; set; } = Array.Empty<RectTransform>();
    public List<Vector2> listPosOrig { get; } = new();
    public List<Vector3> listScaleOrig { get; } = new();
    public List<Vector2> listPosDirection { get; } = new();
    public Label? textScoreRed { get; set; }
    public Label? textScoreBlue { get; set; }
    public Graphic? psRedScore { get; set; }
    public Graphic? psBlueScore { get; set; }
    public Image? rawImagePlayer { get; set; }
    public Label? textName { get; set; }
    public SceneObject? goACE { get; set; }
    public ElementRadarAbilityEX? currentRadarAbility { get; set; }
    public RenderTexture? texPlayer1 { get; private set; }
    public RenderTexture? texPlayer2 { get; private set; }
    public Action? onCallBackFinish { get; private set; }

    /// <summary>Whether a play is running (from <see cref="PlayAnim"/> until the parts have flown out).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the scoring side's number has turned to the new score.</summary>
    public bool ScoreTurned { get; private set; }

    private bool _isRedScore;
    private string _newRed = "", _newBlue = "";
    private Routine? _play;

    protected override void Awake() => Record();

    /// <summary>Each part's resting position and scale, as laid out.</summary>
    public void Record()
    {
        listPosOrig.Clear();
        listScaleOrig.Clear();
        foreach (var part in rtParts)
        {
            listPosOrig.Add(part.AnchoredPosition);
            listScaleOrig.Add(part.SceneObject.LocalScale);
        }
    }

    /// <summary>Keeps the picture of the side's first or second player; a picture it replaces is released.</summary>
    public void SetPlayerImage(RenderTexture? picture, bool isPlayer1)
    {
        var old = isPlayer1 ? texPlayer1 : texPlayer2;
        if (old != null && old != picture) old.Release();
        if (isPlayer1) texPlayer1 = picture;
        else texPlayer2 = picture;
    }

    /// <summary>Releases both pictures.</summary>
    public void DestroyTexture()
    {
        texPlayer1?.Release();
        texPlayer2?.Release();
        texPlayer1 = texPlayer2 = null;
        if (rawImagePlayer != null) rawImagePlayer.Sprite = null;
    }

    public void PlayAnim(int scoreType, ElementRootScoreShow? origPosRoot, bool isRedScore, string oldRedScore, string oldBlueScore,
        string redScore, string blueScore, bool isPlayer1Score, PlayerInfoScriptable? character, string scorerName, Action? onFinish)
    {
        goACE?.SetActive(scoreType == ServePointScoreType);
        var picture = isPlayer1Score ? texPlayer1 : texPlayer2;
        if (rawImagePlayer != null)
        {
            rawImagePlayer.Sprite = picture == null ? null : UiSprite.FromTexture(picture);
            rawImagePlayer.Color = picture == null ? NoPicture : Color.White;
            // At the picture's own size (in the canvas' units), a plain backing without one.
            if (picture != null) rawImagePlayer.Rect.SizeDelta = new Vector2(picture.Width, picture.Height) * PictureScale;
        }
        if (textScoreRed != null) textScoreRed.Text = oldRedScore;
        if (textScoreBlue != null) textScoreBlue.Text = oldBlueScore;
        if (textName != null) textName.Text = scorerName;
        currentRadarAbility?.InitValue(character);
        (_isRedScore, _newRed, _newBlue) = (isRedScore, redScore, blueScore);
        onCallBackFinish = onFinish;
        ScoreTurned = false;
        SceneObject.SetActive(true);
        listPosDirection.Clear();
        foreach (var part in rtParts) part.SceneObject.KillTweens();
        _play?.Stop();
        IsPlaying = true;
        _play = StartRoutine(PlayRoutine(origPosRoot, StartDelay));
    }

    private static readonly Color NoPicture = new(0f, 0f, 0f, 0.35f);

    /// <summary>The captured 1000 x 875 picture shows at this share of its pixels in the canvas.</summary>
    public const float PictureScale = 0.42f;

    private IEnumerator PlayRoutine(ElementRootScoreShow? start, float delay)
    {
        for (int i = 0; i < rtParts.Length; i++)
        {
            var from = start != null && i < start.rtParts.Length ? start.rtParts[i] : null;
            var here = rtParts[i].AnchoredPosition;
            var d = from == null ? Vector2.Zero : here - from.AnchoredPosition;
            listPosDirection.Add(d.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(d));
            if (from != null)
            {
                rtParts[i].AnchoredPosition = from.AnchoredPosition;
                rtParts[i].SceneObject.LocalScale = from.SceneObject.LocalScale;
            }
        }
        yield return new WaitForSeconds(delay);
        if (rtParts.Length < 6)
        {
            Log.Error("a point poster needs six parts");
            IsPlaying = false;
            yield break;
        }
        Move(0, listPosOrig[0], 0.5f, 0.2f, Ease.OutSine);
        Move(1, listPosOrig[1], 1f, 0.2f, Ease.OutSine);
        Move(2, listPosOrig[2], 0.35f, 0f, Ease.OutSine).OnComplete(() =>
            Move(2, listPosOrig[2] + 100f * listPosDirection[2], 0.7f, 0f, Ease.Linear).OnComplete(TurnScore));
        Move(3, listPosOrig[3], 0.1f, 0f, Ease.Linear).OnComplete(() => Move(3, listPosOrig[3] + 100f * listPosDirection[3], 1.8f, 0f, Ease.Linear));
        Move(4, listPosOrig[4], 0.3f, 0f, Ease.Linear);
        rtParts[4].SceneObject.TweenScale(listScaleOrig[4], 3f);
        Move(5, listPosOrig[5], 2.5f, 0.5f, Ease.Linear);
    }

    private Tween Move(int part, Vector2 to, float seconds, float delay, Ease ease) =>
        rtParts[part].TweenAnchorPos(to, seconds).SetDelay(delay).SetEase(ease);

    private void TurnScore()
    {
        var text = _isRedScore ? textScoreRed : textScoreBlue;
        if (text != null)
        {
            text.Text = _isRedScore ? _newRed : _newBlue;
            text.SceneObject.LocalScale = new Vector3(0f, 0f, 1f);
            text.SceneObject.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).OnComplete(Exit);
        }
        else Exit();
        ScoreTurned = true;
        // The score effect: a flash behind the number that grows and fades.
        if ((_isRedScore ? psRedScore : psBlueScore) is { } flash)
        {
            flash.SceneObject.SetActive(true);
            flash.SceneObject.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            flash.Alpha = 0.9f;
            flash.SceneObject.TweenScale(new Vector3(1.6f, 1.6f, 1f), 0.5f);
            flash.TweenFade(0f, 0.5f);
        }
    }

    private void Exit()
    {
        int left = rtParts.Length;
        void Done()
        {
            if (--left > 0) return;
            IsPlaying = false;
            SceneObject.SetActive(false);
            var finish = onCallBackFinish;
            onCallBackFinish = null;
            finish?.Invoke();
        }
        for (int i = 0; i < rtParts.Length; i++)
        {
            var part = rtParts[i];
            part.SceneObject.KillTweens();
            var dir = i < listPosDirection.Count ? listPosDirection[i] : Vector2.Zero;
            if (i <= 1 && part.SceneObject.GetComponent<Image>() is { } image)
            {
                var colour = image.Color;
                image.TweenFade(0f, 0.3f).SetDelay(0.5f);
                part.TweenAnchorPos(2000f * dir - listPosOrig[i], 0.6f).SetDelay(0.5f).OnComplete(() => { image.Color = colour; Done(); });
            }
            else part.TweenAnchorPos(3000f * dir + listPosOrig[i], 0.5f).SetDelay(0.5f).OnComplete(Done);
        }
    }

    protected override void OnDestroy() => DestroyTexture();

    /// <summary>
    /// A poster in its resting layout over the whole window (the team's band across the middle); with
    /// <paramref name="starting"/> the layout the parts fly in from: the picture, the score box and
    /// the radar from the left, the band, the name and the stripe from the right, the radar small.
    /// </summary>
    public static ElementRootScoreShow Build(RectTransform parent, string name, bool red, bool starting = false)
    {
        var root = UiFactory.Empty(parent, name);
        var team = red ? new Color(0.62f, 0.12f, 0.12f, 0.97f) : new Color(0.12f, 0.26f, 0.66f, 0.97f);
        float Off(int i) => !starting ? 0f : i % 2 == 0 ? -1500f : 1500f;
        RectTransform Part(int i, RectTransform rt, Vector2 at)
        {
            rt.Place(Anchors.Center, at + new Vector2(Off(i), 0f), rt.SizeDelta);
            return rt;
        }
        var band = Part(1, UiFactory.Image(root, "Band", team).Place(Anchors.Center, Vector2.Zero, new Vector2(1280f, 420f)).Rect, Vector2.Zero);
        var stripe = Part(5, UiFactory.Image(root, "Stripe", MenuLook.Accent).Place(Anchors.Center, Vector2.Zero, new Vector2(1280f, 10f)).Rect, new Vector2(0f, -215f));
        var picture = UiFactory.Image(root, "Picture", NoPicture).Place(Anchors.Center, Vector2.Zero, new Vector2(1000f, 875f) * PictureScale);
        picture.RaycastTarget = false;
        Part(0, picture.Rect, new Vector2(-300f, 0f));

        var box = UiFactory.Image(root, "ScoreBox", UIMatch.Backing).Place(Anchors.Center, Vector2.Zero, new Vector2(380f, 120f));
        Part(2, box.Rect, new Vector2(280f, 90f));
        Graphic Flash(string n, float x)
        {
            var f = StandInArt.Star(box.Rect, n, MenuLook.Accent, 110f);
            f.Rect.Place(Anchors.Center, new Vector2(x, 0f), new Vector2(110f, 110f));
            f.SceneObject.SetActive(false);
            return f;
        }
        var redFlash = Flash("PsRedScore", -110f);
        var blueFlash = Flash("PsBlueScore", 110f);
        var redScore = MenuLook.PlainLabel(box.Rect, "TextScoreRed", 64f, new Color(1f, 0.55f, 0.5f)).Place(Anchors.Center, -110f, 0f, 150f, 100f);
        MenuLook.PlainLabel(box.Rect, "Dash", 56f, Color.White).Place(Anchors.Center, 0f, 0f, 40f, 100f).Text = "-";
        var blueScore = MenuLook.PlainLabel(box.Rect, "TextScoreBlue", 64f, new Color(0.55f, 0.75f, 1f)).Place(Anchors.Center, 110f, 0f, 150f, 100f);
        redScore.Bold = blueScore.Bold = true;

        var nameBox = UiFactory.Image(root, "NameBox", UIMatch.Backing).Place(Anchors.Center, Vector2.Zero, new Vector2(380f, 56f));
        Part(3, nameBox.Rect, new Vector2(280f, 178f));
        var scorer = MenuLook.PlainLabel(nameBox.Rect, "TextName", 28f, Color.White).Place(Anchors.Center, -40f, 0f, 280f, 50f);
        var ace = MenuLook.KeyLabel(nameBox.Rect, "ACE", "ACE", 30f, MenuLook.Accent).Place(Anchors.Right, -10f, 0f, 90f, 50f);
        ace.Bold = true;

        var radar = ElementRadarAbilityEX.Build(root, "RadarAbility", red ? new Color(1f, 0.45f, 0.4f) : new Color(0.45f, 0.7f, 1f), 170f);
        var radarRect = radar.SceneObject.GetComponent<RectTransform>()!;
        Part(4, radarRect, new Vector2(280f, -100f));
        if (starting) radar.SceneObject.LocalScale = new Vector3(0.3f, 0.3f, 1f);

        var e = root.SceneObject.AddComponent<ElementRootScoreShow>();
        e.rtParts = [picture.Rect, band, box.Rect, nameBox.Rect, radarRect, stripe];
        (e.textScoreRed, e.textScoreBlue, e.psRedScore, e.psBlueScore) = (redScore, blueScore, redFlash, blueFlash);
        (e.rawImagePlayer, e.textName, e.goACE, e.currentRadarAbility) = (picture, scorer, ace.SceneObject, radar);
        e.Record();
        // A poster only shows: the buttons under it (pause) keep the pointer.
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        root.SceneObject.SetActive(false);
        return e;
    }
}
