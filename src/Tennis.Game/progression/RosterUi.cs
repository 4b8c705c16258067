using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>Building blocks and colours shared by the roster, detail, skill and prop windows.</summary>
public static class RosterUi
{
    public const string SkillAtlas = "ToBundle/Atlas/SkillSpriteAtlas.spriteatlas";
    public const string LevelAtlas = "ToBundle/AtlasCommon/LevelIconAtlas.spriteatlas";

    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.22f, 0.94f);
    public static readonly Color CardColor = new(0.2f, 0.25f, 0.34f);
    public static readonly Color Gold = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Silver = new(0.82f, 0.85f, 0.9f);
    public static readonly Color CardsColour = new(0.55f, 0.4f, 0.95f);
    public static readonly Color Green = new(0.4f, 0.85f, 0.35f);
    public static readonly Color Red = new(0.9f, 0.3f, 0.25f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>Width of one counter of the roster windows' currency bar.</summary>
    public const float CoinCounterWidth = 120f;

    /// <summary>The roster windows' currency bar: the economy's bar along the top right, clear of the back button and the title.</summary>
    public static UICoinGroup CoinBar(RectTransform parent)
    {
        var bar = UICoinGroup.Create(parent, "CoinGroup", counterWidth: CoinCounterWidth);
        var rt = bar.rtransform!;
        float w = rt.SizeDelta.X;
        rt.At(Anchors.TopRight, -10f - w / 2f, -36f, w, 44f);
        bar.UpdateAll(false);
        return bar;
    }

    /// <summary>Now, in UTC seconds.</summary>
    public static long NowSeconds => CommonTool.GetUTCMillSecondTime() / 1000;

    public static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Anchors a rectangle at a point of its parent and puts its centre at (x, y) from that point.</summary>
    public static T At<T>(this T c, Vector2 anchor, float x, float y, float w, float h) where T : UiBehaviour
    {
        c.Rect.At(anchor, x, y, w, h);
        return c;
    }

    public static RectTransform At(this RectTransform rt, Vector2 anchor, float x, float y, float w, float h)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image Img(RectTransform parent, string name, Color colour, Vector2 anchor, float x, float y, float w, float h)
    {
        var image = UiFactory.Image(parent, name, colour).At(anchor, x, y, w, h);
        image.RaycastTarget = false;
        return image;
    }

    public static Label Text(RectTransform parent, string name, string text, float size, Vector2 anchor, float x, float y, float w, float h,
        Align align = Align.MiddleCenter, Color? colour = null) =>
        UiFactory.Label(parent, name, text, size, colour ?? UiTheme.Text, align).At(anchor, x, y, w, h);

    /// <summary>A label showing the localized text of a key, following language changes.</summary>
    public static Label KeyText(RectTransform parent, string name, string key, float size, Vector2 anchor, float x, float y, float w, float h,
        Align align = Align.MiddleCenter, Color? colour = null)
    {
        var label = Text(parent, name, LocalizationText.GetText(key), size, anchor, x, y, w, h, align, colour);
        LocalizationText.Attach(label.SceneObject, key);
        return label;
    }

    /// <summary>A clear scroll list whose content is a grid of fixed columns; the list fills its parent inset by the margins.</summary>
    public static GridLayoutGroup GridList(RectTransform parent, string name, Vector2 cell, Vector2 spacing, int columns, float padding,
        float left, float right, float top, float bottom)
    {
        var scroll = UiFactory.ScrollList(parent, name, new Color(0f, 0f, 0f, 0f));
        scroll.Rect.Stretch(left, right, top, bottom);
        var body = scroll.Content!;
        if (body.GetComponent<VerticalLayoutGroup>() is { } vertical) parent.World.Destroy(vertical);
        var grid = body.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Padding = Padding.All(padding);
        return grid;
    }

    public static Button Btn(RectTransform parent, string name, string captionKey, Vector2 anchor, float x, float y, float w, float h, Color? colour = null, float font = 22f)
    {
        var b = WindowTemplates.KeyButton(parent, name, captionKey, font);
        b.At(anchor, x, y, w, h);
        if (colour is { } c && b.TargetGraphic is Image image) image.Color = c;
        return b;
    }

    /// <summary>Drops a button's click handlers and gives it one.</summary>
    public static void OnClick(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>A picture of an atlas; null (the image stays empty) when there is no atlas cache, atlas or picture.</summary>
    public static UiSprite? Sprite(string atlas, string name)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(atlas) || AtlasManager.Instance == null) return null;
        return AtlasManager.GetAtlas(atlas)?.GetSprite(name);
    }

    public static void Show(Component? c, bool show) => c?.SceneObject.SetActive(show);

    public static void Show(SceneObject? o, bool show) => o?.SetActive(show);

    /// <summary>A stand-in head colour per character, so pictureless cards stay apart.</summary>
    public static Color HeadColour(int index)
    {
        Color[] tones = [new(0.85f, 0.55f, 0.45f), new(0.5f, 0.7f, 0.9f), new(0.55f, 0.8f, 0.55f), new(0.9f, 0.75f, 0.4f), new(0.75f, 0.55f, 0.85f)];
        return tones[((index % tones.Length) + tones.Length) % tones.Length];
    }

    /// <summary>An owned item shows no strike and no marker; a locked one strikes the price that does not apply.</summary>
    public static void UpdateVipPrice(bool owned, Image? strikeNormal, Image? strikeVip, SubscriberMarker? marker)
    {
        if (!owned)
        {
            ApplyVipStrike(strikeNormal, strikeVip, marker, Backend.GlobalUserInfo.Instance.CheckIsVIPEnableNow());
            return;
        }
        Show(strikeNormal, false);
        Show(strikeVip, false);
        Show(marker, false);
    }

    /// <summary>A locked price: the strike over the price that does not apply, and the marker shown with the active flag.</summary>
    public static void ApplyVipStrike(Image? strikeNormal, Image? strikeVip, SubscriberMarker? marker, bool active)
    {
        Show(strikeNormal, active);
        Show(strikeVip, !active);
        Show(marker, true);
        marker?.SetEnableVIP(active);
    }

    /// <summary>A strike line across a price label.</summary>
    public static Image Strike(Label price) => Img(price.Rect, "Strike", Red, Anchors.Center, 0, 0, 70, 3);
}

/// <summary>
/// The subscriber marker beside a subscriber price, a stand-in until the shop's marker widget is
/// wired in: it shows whether the subscription is active.
/// </summary>
public sealed class SubscriberMarker : Component
{
    public Image? image { get; set; }
    public bool IsEnabledVIP { get; private set; }

    public void SetEnableVIP(bool active)
    {
        IsEnabledVIP = active;
        if (image != null) image.Color = active ? RosterUi.Gold : new Color(0.5f, 0.5f, 0.5f);
    }

    public static SubscriberMarker Create(RectTransform parent, Vector2 anchor, float x, float y)
    {
        var img = RosterUi.Img(parent, "VIPMarker", new Color(0.5f, 0.5f, 0.5f), anchor, x, y, 40, 20);
        RosterUi.Text(img.Rect, "Text", "VIP", 14f, Anchors.Center, 0, 0, 40, 20, colour: Color.Black);
        var m = img.SceneObject.AddComponent<SubscriberMarker>();
        m.image = img;
        return m;
    }
}

