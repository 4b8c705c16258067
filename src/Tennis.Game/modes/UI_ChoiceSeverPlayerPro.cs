using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>A match character as the court's seats and stages place it.</summary>
public sealed class SeatedMatchCharacter(IMatchCharacterHandle handle) : ISeatedCharacter
{
    public SceneObject SceneObject => handle.Root;
    public string PlayerID => handle.PlayerID;
    public void ShowDrinkBottle(bool show) => SceneObject.Find("DrinkBottle")?.SetActive(show);
    public void PlayAnimation(string state) => handle.Animator?.Play(state);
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

    public bool isRedTeamServe { get; private set; }
    public Action? onFinish { get; private set; }

    /// <summary>Whether the court's choice stage rendered both sides into this window's pictures.</summary>
    public bool HasSidePictures => imgRed?.Sprite?.Texture != null && imgBlue?.Sprite?.Texture != null;

    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public void Init(bool isRedServesFirst, Action onFinishAction)
    {
        textServiceRed?.SceneObject.SetActive(false);
        textServiceBlue?.SceneObject.SetActive(false);
        isRedTeamServe = isRedServesFirst;
        onFinish = onFinishAction;
        var m = MatchManager.Instance;
        var players = m?.dicPlayers ?? new Dictionary<string, IMatchCharacterHandle>();
        string Name(string id) => players.TryGetValue(id, out var c) ? UIMatch.NameOf(c.Record) : "";
        if (textRedName1 != null) textRedName1.Text = Name("1");
        if (textBlueName1 != null) textBlueName1.Text = Name("3");
        if (textRedName2 != null) textRedName2.Text = Name("2");
        if (textBlueName2 != null) textBlueName2.Text = Name("4");
        List<ISeatedCharacter> Side(params string[] ids) =>
            ids.Where(players.ContainsKey).Select(id => (ISeatedCharacter)new SeatedMatchCharacter(players[id])).ToList();
        Pitch.Instance?.InitByChoiceService(imgRed, imgBlue, Side("1", "2"), Side("3", "4"));
        StartRoutine(DelayCallBackOnFinish(ShowSeconds));
    }

    private IEnumerator DelayCallBackOnFinish(float delay)
    {
        yield return new WaitForSeconds(delay);
        (isRedTeamServe ? textServiceRed : textServiceBlue)?.SceneObject.SetActive(true);
        yield return new WaitForSeconds(LabelSeconds);
        MatchManager.Instance?.InitPlayerLayerForMatch();
        yield return new WaitForSeconds(FadeSeconds);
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
            (wnd.imgRed, wnd.textRedName1, wnd.textRedName2, wnd.textServiceRed) = Side(content, true);
            (wnd.imgBlue, wnd.textBlueName1, wnd.textBlueName2, wnd.textServiceBlue) = Side(content, false);
            var vs = MenuLook.PlainLabel(content, "VS", 96f, MenuLook.Accent).Place(Anchors.Center, 0f, 0f, 200f, 120f);
            vs.Text = "VS";
            vs.Bold = true;
        }));

    private static (Image, Label, Label, Label) Side(RectTransform content, bool red)
    {
        var color = red ? new Color(0.7f, 0.14f, 0.14f, 0.95f) : new Color(0.14f, 0.3f, 0.74f, 0.95f);
        var panel = UiFactory.Image(content, red ? "RedPanel" : "BluePanel", color)
            .Place(red ? Anchors.Left : Anchors.Right, red ? 40f : -40f, 0f, 500f, 620f);
        var picture = UiFactory.Image(panel.Rect, "Picture", Color.White).Place(Anchors.Top, 0f, -20f, 460f, 420f);
        var n1 = MenuLook.PlainLabel(panel.Rect, "Name1", 32f, Color.White).Place(Anchors.Bottom, 0f, 110f, 460f, 44f);
        var n2 = MenuLook.PlainLabel(panel.Rect, "Name2", 28f, Color.White).Place(Anchors.Bottom, 0f, 70f, 460f, 40f);
        var serve = MenuLook.KeyLabel(panel.Rect, "TextService", ServeKey, 40f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 14f, 460f, 50f);
        serve.Bold = true;
        return (picture, n1, n2, serve);
    }
}
