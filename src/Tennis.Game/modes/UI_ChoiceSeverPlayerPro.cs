/*
 * Shows who serves first before a match, on a timed sequence. Init fills names, ability radars and
 * side pictures from the match's players, starts the racket and then the closing routine;
 * OnAnimOnStart separately slides the panels in and stores the off-screen positions the routine
 * later slides them back to. The routine reveals the serve label, restores the players' layers,
 * clears the screen, runs the finish action and destroys the window. The racket runs on its own
 * clock: Update spins it until it is slow and nearly upright, then a chain of tweens drops it to
 * the serving side. Players "1" and "2" are red, "3" and "4" blue.
 */
using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>A match character as the court's seats and stages place it.</summary>
public sealed class SeatedMatchCharacter : ISeatedCharacter
{
    public SeatedMatchCharacter(IMatchCharacterHandle handle) => Handle = handle;

    // A kept seat, given its character when it is used.
    internal SeatedMatchCharacter() { }

    /// <summary>The character placed; a kept seat is given the character of each use.</summary>
    public IMatchCharacterHandle? Handle { get; set; }

    /// <summary>
    /// Handle must be set before this or PlayerID is read; a kept seat that has not been given its
    /// character throws here.
    /// </summary>
    public SceneObject SceneObject => Handle!.Root;
    public string PlayerID => Handle!.PlayerID;
    public void ShowDrinkBottle(bool show) => SceneObject.Find("DrinkBottle")?.SetActive(show);
    public void PlayAnimation(string state) => Handle!.Animator?.Play(state);
}

/// <summary>
/// The serve-intro pop-up before the first serve: both sides, filmed by the court's choice cameras into
/// two pictures, their names, and which side serves first. At its end the characters go back on court
/// and the match's finish action runs (the first serve follows from it).
/// </summary>
public sealed class UI_ChoiceSeverPlayerPro : WndBase, IServeIntroWindow
{
    public const string WindowKey = "ToBundle/UI/UI_ChoiceSeverPlayerPro.prefab";
    public const string ServeKey = "ServesFirst";
    public const float ShowSeconds = 6f;
    public const float LabelSeconds = 1.5f;
    public const float FadeSeconds = 0.3f;

    public Image? imgRed { get; set; }
    public Image? imgBlue { get; set; }
    public Label? textRedName1 { get; set; }
    public Label? textRedName2 { get; set; }
    public Label? textBlueName1 { get; set; }
    public Label? textBlueName2 { get; set; }
    public Label? textServiceRed { get; set; }
    public Label? textServiceBlue { get; set; }
    public ElementRadarAbilityEX? radarAbilityRed1 { get; set; }
    public ElementRadarAbilityEX? radarAbilityRed2 { get; set; }
    public ElementRadarAbilityEX? radarAbilityBlue1 { get; set; }
    public ElementRadarAbilityEX? radarAbilityBlue2 { get; set; }

    public RectTransform? rt_redPlayer { get; set; }
    public RectTransform? rt_bluePlayer { get; set; }
    public float f_hidePosXRed { get; private set; }
    public float f_hidePosXBlue { get; private set; }
    public float f_origPosXRed { get; private set; }
    public float f_origPosXBlue { get; private set; }
    public RacketRotateForServe? racketRotateForServe { get; set; }
    public SceneObject? root_racket { get; set; }

    /// <summary>
    /// SlideOutSeconds equals FadeSeconds, the wait that follows the slide-out. If the slide is
    /// made longer, raise that wait too, or the window goes while the panels are still moving.
    /// </summary>
    public const float SlideInDelay = 0.15f, SlideInSeconds = 0.5f, SlideOutSeconds = 0.3f;

    public bool isRedTeamServe { get; private set; }
    /// <summary>
    /// Held from Init until the closing routine runs it, then null.
    /// </summary>
    public Action? onFinish { get; private set; }

    /// <summary>Whether the court's choice stage rendered both sides into this window's pictures.</summary>
    public bool HasSidePictures => imgRed?.Sprite?.Texture != null && imgBlue?.Sprite?.Texture != null;

    /// <summary>
    /// Nothing is read from the message. Init does the setup and starts the timer, so until it is
    /// called the window does not close by itself.
    /// </summary>
    public override void InitWindow(object?[] message) { }

    /// <summary>Each side's panel comes in from its own edge of the screen.</summary>
    public override void OnAnimOnStart()
    {
        // The closing routine slides to the hidden positions stored here. If this has not run they
        // are 0, and the panels would slide to x 0 instead of off screen.
        foreach (var (panel, red) in new[] { (rt_redPlayer, true), (rt_bluePlayer, false) })
        {
            if (panel == null) continue;
            // Moves out by the panel's width plus twice its margin. With the template's width of
            // 500, red at 40 starts from 40 - 500 - 80 = -540, and blue at -40 from 540.
            float orig = panel.AnchoredPosition.X, hidden = red ? orig - panel.SizeDelta.X - 2f * MathF.Abs(orig) : orig + panel.SizeDelta.X + 2f * MathF.Abs(orig);
            if (red) (f_origPosXRed, f_hidePosXRed) = (orig, hidden);
            else (f_origPosXBlue, f_hidePosXBlue) = (orig, hidden);
            panel.AnchoredPosition = new Vector2(hidden, panel.AnchoredPosition.Y);
            panel.TweenAnchorPosX(orig, SlideInSeconds).SetDelay(SlideInDelay).SetEase(Ease.OutCubic);
        }
    }
    public override void OnSelect() { }
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public const float ServeLabelGrowSeconds = 0.3f;

    public void Init(bool isRedServesFirst, Action onFinishAction)
    {
        // Scaled to zero in x and y, so neither side's serve label shows until the closing routine
        // grows the right one.
        foreach (var label in new[] { textServiceRed, textServiceBlue })
            if (label != null) label.SceneObject.LocalScale = new Vector3(0f, 0f, 1f);
        isRedTeamServe = isRedServesFirst;
        onFinish = onFinishAction;
        var m = MatchManager.Instance;
        // With no match the lookups run on an empty dictionary: names become blank and both sides
        // are empty lists.
        var players = m?.dicPlayers ?? new Dictionary<string, IMatchCharacterHandle>();
        string Name(string id) => players.TryGetValue(id, out var c) ? UIMatch.NameOf(c.Record) : "";
        if (textRedName1 != null) textRedName1.Text = Name("1");
        if (textBlueName1 != null) textBlueName1.Text = Name("3");
        if (textRedName2 != null) textRedName2.Text = Name("2");
        if (textBlueName2 != null) textBlueName2.Text = Name("4");
        // One partner on either side is enough, so both panels take the two-column layout even if
        // only one team has a second player.
        bool doubles = players.ContainsKey("2") || players.ContainsKey("4");
        // The record is either the info itself or something that holds one; null comes back when
        // the player is absent or neither holds. Going through object lets the cast compile
        // whatever the record's declared type is.
        PlayerInfoScriptable? Info(string id) => players.TryGetValue(id, out var c) ? (c.Record as object) as PlayerInfoScriptable ?? (c.Record as IPlayerInfoRecord)?.Info : null;
        foreach (var (radar, id) in new[] { (radarAbilityRed1, "1"), (radarAbilityBlue1, "3"), (radarAbilityRed2, "2"), (radarAbilityBlue2, "4") })
        {
            if (radar == null) continue;
            // Reads as (id is "1" or "3") || doubles: the first players' radars are on in singles
            // too, the partners' only in doubles.
            bool shown = id is "1" or "3" || doubles;
            radar.SceneObject.SetActive(shown);
            if (shown) radar.InitValue(Info(id));
        }
        LayOut(doubles, textRedName1, textRedName2, radarAbilityRed1, radarAbilityRed2);
        LayOut(doubles, textBlueName1, textBlueName2, radarAbilityBlue1, radarAbilityBlue2);
        // Keeps the order of the ids and drops those not in the match, so Side("1", "2") in
        // singles gives one character.
        List<ISeatedCharacter> Side(params string[] ids) =>
            ids.Where(players.ContainsKey).Select(id => (ISeatedCharacter)new SeatedMatchCharacter(players[id])).ToList();
        Pitch.Instance?.InitByChoiceService(imgRed, imgBlue, Side("1", "2"), Side("3", "4"));
        // Red stands on the left, so "red serves first" is passed directly as "fall to the left".
        racketRotateForServe?.StartRotate(isRedServesFirst);
        StartRoutine(DelayCallBackOnFinish(ShowSeconds));
    }

    /// <summary>
    /// Times the end of the window: the label grows at 6 s, the panels leave at 7.5 s and the
    /// finish action runs at about 7.8 s. The racket needs roughly 3.8 s from its start to come to
    /// rest, so it lies still before the label appears; keep that margin when changing ShowSeconds.
    /// </summary>
    private IEnumerator DelayCallBackOnFinish(float delay)
    {
        yield return new WaitForSeconds(delay);
        (isRedTeamServe ? textServiceRed : textServiceBlue)?.SceneObject.TweenScale(Vector3.One, ServeLabelGrowSeconds);
        yield return new WaitForSeconds(LabelSeconds);
        MatchManager.Instance?.InitPlayerLayerForMatch();
        rt_redPlayer?.TweenAnchorPosX(f_hidePosXRed, SlideOutSeconds);
        rt_bluePlayer?.TweenAnchorPosX(f_hidePosXBlue, SlideOutSeconds);
        root_racket?.SetActive(false);
        yield return new WaitForSeconds(FadeSeconds);
        // Copied and cleared before the call, so the action cannot be run a second time through
        // onFinish.
        var finish = onFinish;
        onFinish = null;
        finish?.Invoke();
        Pitch.Instance?.SetChoiceServerCameraEnable(false);
        DestoryItSelfNow();
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_ChoiceSeverPlayerPro>(w, parent, "UI_ChoiceSeverPlayerPro", (wnd, content) =>
        {
            // Opaque: the loading window still lies under the pop-up while the match starts.
            UiFactory.Panel(content, "Background", new Color(0.03f, 0.04f, 0.08f, 1f));
            (wnd.rt_redPlayer, wnd.imgRed, wnd.textRedName1, wnd.textRedName2, wnd.textServiceRed, wnd.radarAbilityRed1, wnd.radarAbilityRed2) = Side(content, true);
            (wnd.rt_bluePlayer, wnd.imgBlue, wnd.textBlueName1, wnd.textBlueName2, wnd.textServiceBlue, wnd.radarAbilityBlue1, wnd.radarAbilityBlue2) = Side(content, false);
            var racket = UiFactory.Create(content, "RootRacket").Place(Anchors.Center, new Vector2(0f, -170f), new Vector2(10f, 10f));
            wnd.root_racket = racket.SceneObject;
            wnd.racketRotateForServe = RacketRotateForServe.Build(racket);
            var vs = MenuLook.PlainLabel(content, "VS", 96f, MenuLook.Accent).Place(Anchors.Center, 0f, 0f, 200f, 120f);
            vs.Text = "VS";
            vs.Bold = true;
        }));

    public const float RadarSize = 170f;
    /// <summary>
    /// Offsets inside the 500 by 620 panel. Names 230 wide centred at -118 and 118 leave a 6 unit
    /// gap. The picture ends at -316, names run from -328 to -358, and radars from -366 to -536,
    /// above the serve label at the bottom.
    /// </summary>
    private const float ColumnX = 118f, NameTop = -328f, RadarTop = -366f;

    /// <summary>
    /// Builds one panel and returns its parts in the order the template's tuple assignment expects.
    /// Several elements share a type, so a swapped order would compile and mix up names or radars.
    /// </summary>
    private static (RectTransform, Image, Label, Label, Label, ElementRadarAbilityEX, ElementRadarAbilityEX) Side(RectTransform content, bool red)
    {
        var color = red ? new Color(0.7f, 0.14f, 0.14f, 0.95f) : new Color(0.14f, 0.3f, 0.74f, 0.95f);
        var panel = UiFactory.Image(content, red ? "RedPanel" : "BluePanel", color)
            .Place(red ? Anchors.Left : Anchors.Right, red ? 40f : -40f, 0f, 500f, 620f);
        var picture = UiFactory.Image(panel.Rect, "Picture", Color.White).Place(Anchors.Top, 0f, -16f, 460f, 300f);
        var n1 = MenuLook.PlainLabel(panel.Rect, "Name1", 24f, Color.White).Place(Anchors.Top, 0f, NameTop, 230f, 30f);
        var n2 = MenuLook.PlainLabel(panel.Rect, "Name2", 24f, Color.White).Place(Anchors.Top, 0f, NameTop, 230f, 30f);
        var team = red ? new Color(1f, 0.45f, 0.4f) : new Color(0.45f, 0.7f, 1f);
        var r1 = ElementRadarAbilityEX.Build(panel.Rect, "RadarAbility1", team, RadarSize);
        var r2 = ElementRadarAbilityEX.Build(panel.Rect, "RadarAbility2", team, RadarSize);
        var serve = MenuLook.KeyLabel(panel.Rect, "TextService", ServeKey, 36f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 10f, 460f, 44f);
        serve.Bold = true;
        return (panel.Rect, picture, n1, n2, serve, r1, r2);
    }

    // Singles: the one player's name and radar under the middle of the picture; doubles: one column each.
    private static void LayOut(bool doubles, Label? n1, Label? n2, ElementRadarAbilityEX? r1, ElementRadarAbilityEX? r2)
    {
        // In singles the first column moves to the centre. The second is still placed at ColumnX,
        // but its name is blank and its radar inactive.
        float x1 = doubles ? -ColumnX : 0f;
        n1?.Rect.Place(Anchors.Top, new Vector2(x1, NameTop), n1.Rect.SizeDelta);
        n2?.Rect.Place(Anchors.Top, new Vector2(ColumnX, NameTop), n2.Rect.SizeDelta);
        if (r1?.SceneObject.GetComponent<RectTransform>() is { } a) a.Place(Anchors.Top, new Vector2(x1, RadarTop), a.SizeDelta);
        if (r2?.SceneObject.GetComponent<RectTransform>() is { } b) b.Place(Anchors.Top, new Vector2(ColumnX, RadarTop), b.SizeDelta);
    }
}

/// <summary>
/// The racket that spins between the two sides of the serve-intro and falls towards the side that serves
/// first (left: red). Drawn in code as a flat racket turning in the screen's plane: angle 90 stands it
/// up, 0 lays its head to the left, 180 to the right.
/// </summary>
public sealed class RacketRotateForServe : Component
{
    public bool isRotate { get; private set; }
    public bool isToLeft { get; private set; }
    public float f_rotateSpeed { get; private set; } = StartSpeed;
    /// <summary>
    /// Degrees per second squared. From 720 the speed falls below f_lessSpeed, 180, after 540 /
    /// 350, about 1.5 s.
    /// </summary>
    public float f_accSpeed { get; } = -350f;
    public float f_lessSpeed { get; } = 180f;

    public const float StartSpeed = 720f;

    /// <summary>The racket's angle in degrees, kept in [0, 360).</summary>
    public float Angle { get; private set; } = 90f;

    /// <summary>Whether the fall has ended (the racket lies on its side).</summary>
    public bool HasLanded { get; private set; }

    private RectTransform? _rt;

    public void StartRotate(bool isLeft)
    {
        isToLeft = isLeft;
        f_rotateSpeed = StartSpeed;
        HasLanded = false;
        // Starts upright, which also clears the resting angle left by an earlier run.
        SetAngle(90f);
        isRotate = true;
    }

    protected override void Update()
    {
        if (!isRotate) return;
        float dt = Time.DeltaTime;
        f_rotateSpeed += f_accSpeed * dt;
        SetAngle(Angle + f_rotateSpeed * dt);
        // Stops only when slow and within 10 degrees of upright, so the fall starts from near the
        // top. Below 180 degrees per second the 20 degree window lasts over 0.11 s, so frames
        // shorter than that cannot step across it.
        if (f_rotateSpeed < f_lessSpeed && Angle > 80f && Angle < 100f)
        {
            // Switched off before the fall, so Update no longer writes the angle that the tweens
            // now drive.
            isRotate = false;
            Fall();
        }
    }

    private void Fall()
    {
        // The racket drops to rest, springs back to bounce and drops again: left goes 90, 0, 25, 0
        // and right ends 180, 165, 180. The three turns take 1.5 + 0.3 + 0.35 = 2.15 s.
        float rest = isToLeft ? 0f : 180f, bounce = isToLeft ? 25f : 165f;
        if (isToLeft) SetAngle(90f);
        else Log.Info("CallToRight");
        Turn(rest, 1.5f, Ease.InCubic, () =>
        {
            SoundsManager.PlayOnShot(SceneObject, "ToBundle/Sounds/RacketDrop.wav", 1f);
            Turn(bounce, 0.3f, Ease.OutCubic, () =>
            {
                SoundsManager.PlayOnShot(SceneObject, "ToBundle/Sounds/RacketDrop2.wav", 0.3f);
                Turn(rest, 0.35f, Ease.InCubic, () => HasLanded = true);
            });
        });
    }

    /// <summary>
    /// Tweens Angle directly, without looking for the shorter way round. This works because the
    /// targets used lie between 0 and 180, so the path does not cross the wrap at 360. The target
    /// set here is what OnDestroy kills by.
    /// </summary>
    private void Turn(float to, float seconds, Ease ease, Action then) =>
        World.Tweens().To(() => (double)Angle, v => SetAngle((float)v), to, seconds).SetEase(ease).SetTarget(this).OnComplete(then);

    private void SetAngle(float a)
    {
        // The remainder keeps the sign in C#, so 360 is added and the remainder taken again: -30
        // becomes 330, and 750 becomes 30.
        Angle = ((a % 360f) + 360f) % 360f;
        _rt ??= SceneObject.GetComponent<RectTransform>();
        // Build draws the head towards positive x, so rotation 0 points right. Angle 180 therefore
        // maps to 0, 90 to 90 and 0 to 180, head left.
        if (_rt != null) _rt.RotationZ = 180f - Angle;
    }

    /// <summary>
    /// Ends a fall still in progress, so its steps do not go on to turn the racket or play sounds
    /// after it is destroyed.
    /// </summary>
    protected override void OnDestroy() => World.Tweens().Kill(this);

    /// <summary>The stand-in racket: a frame with strings and a handle, pivoting at its throat.</summary>
    public static RacketRotateForServe Build(RectTransform parent)
    {
        // Parts are placed around this small pivot, so turning it turns the whole racket. The
        // handle spans x -70 to 0 and the frame 2 to 88.
        var pivot = UiFactory.Create(parent, "RacketRotateForServe").Place(Anchors.Center, Vector2.Zero, new Vector2(10f, 10f));
        var frame = new Color(0.92f, 0.92f, 0.95f);
        // About 160 units long, so it lies within the gap between the two panels.
        UiFactory.Image(pivot, "Handle", new Color(0.25f, 0.2f, 0.18f)).Place(Anchors.Center, -35f, 0f, 70f, 14f);
        UiFactory.Image(pivot, "Frame", frame).Place(Anchors.Center, 45f, 0f, 86f, 64f);
        // Smaller than the frame by 12 each way and on the same centre, which leaves a 6 unit rim
        // of frame around the strings.
        UiFactory.Image(pivot, "Strings", new Color(0.85f, 0.3f, 0.25f)).Place(Anchors.Center, 45f, 0f, 74f, 52f);
        return pivot.SceneObject.AddComponent<RacketRotateForServe>();
    }
}
