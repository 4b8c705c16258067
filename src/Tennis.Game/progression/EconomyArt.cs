using System.Globalization;
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The look shared by the economy windows: panel and button colours, the coloured coin art that stands
/// in for a reward item's sprite while its atlas ships no picture, and small layout makers.
/// </summary>
public static class EconomyArt
{
    // The backdrop darkens the covered menu well enough that nothing of it reads through; panels are opaque.
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.8f);
    public static readonly Color Panel = new(0.14f, 0.18f, 0.27f, 1f);
    public static readonly Color PanelLight = new(0.21f, 0.27f, 0.38f);
    public static readonly Color Header = new(0.1f, 0.13f, 0.2f);
    public static readonly Color Gold = new(0.98f, 0.78f, 0.2f);
    public static readonly Color Green = new(0.25f, 0.68f, 0.36f);
    public static readonly Color Grey = new(0.42f, 0.45f, 0.52f);
    public static readonly Color Red = new(0.86f, 0.3f, 0.28f);

    /// <summary>The colour and letter of a reward key's coin art (the currencies, then items).</summary>
    public static (Color Colour, string Glyph) CoinOf(string? key) => key switch
    {
        "0" => (new Color(0.98f, 0.76f, 0.16f), "G"),
        "1" => (new Color(0.78f, 0.8f, 0.86f), "S"),
        "2" => (new Color(0.3f, 0.72f, 0.95f), "D"),
        "3" => (new Color(0.66f, 0.45f, 0.95f), "K"),
        "4" => (new Color(0.95f, 0.55f, 0.2f), "T"),
        "5" => (new Color(0.35f, 0.85f, 0.5f), "P"),
        _ => (new Color(0.6f, 0.6f, 0.65f), "?"),
    };

    /// <summary>
    /// Puts a reward row's picture on <paramref name="icon"/>: the sprite of its atlas when the atlas has
    /// it, else the coin art of its key. A missing row leaves an empty grey coin.
    /// </summary>
    public static void SetItemIcon(Image? icon, LootBoxInformation? row)
    {
        if (icon == null) return;
        UiSprite? sprite = null;
        if (row != null && AtlasManager.Instance != null && row.Atlas.Length > 0) sprite = AtlasManager.GetAtlas(row.Atlas)?.GetSprite(row.Icon);
        icon.Sprite = sprite;
        var (colour, glyph) = CoinOf(row?.Key);
        icon.Color = sprite != null ? Color.White : colour;
        var letter = icon.SceneObject.Find("Glyph")?.GetComponent<Label>();
        if (letter == null)
        {
            letter = UiFactory.Label(icon.Rect, "Glyph", "", 20f, new Color(0.1f, 0.1f, 0.14f));
            letter.Stretch();
            letter.RaycastTarget = false;
        }
        letter.Text = sprite != null || row == null ? "" : glyph;
        letter.FontSize = MathF.Max(12f, icon.Rect.SizeDelta.Y * 0.55f);
        letter.Bold = true;
    }

    /// <summary>A click plays the button sound and destroys the window.</summary>
    public static void CloseOnClick(Button? button, WndBase window)
    {
        if (button == null) return;
        // Escape closes the window the same way.
        window.button_escape ??= button;
        button.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            window.DestoryItSelfNow();
        });
    }

    /// <summary>The window's back button only closes it (the main menu's button groups are not told).</summary>
    public static void BackOnlyCloses(WndBase window)
    {
        if (window.button_back == null) return;
        window.button_back.OnClick.RemoveAllListeners();
        CloseOnClick(window.button_back, window);
    }

    /// <summary>A whole number as the windows show it.</summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Number(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A full-screen shade that takes the clicks meant for the windows behind.</summary>
    public static Image Shade(RectTransform parent) => UiFactory.Image(parent, "Shade", Backdrop).Stretch();

    /// <summary>A centred panel of the given size.</summary>
    public static Image CentrePanel(RectTransform parent, string name, float width, float height, float y = 0f) =>
        UiFactory.Image(parent, name, Panel).Place(Anchors.Center, new Vector2(0f, y), new Vector2(width, height));

    /// <summary>A localized title label at the top of a panel.</summary>
    public static Label Title(RectTransform panel, string key, float y = -34f, float size = 34f)
    {
        var title = UiFactory.Label(panel, "Title", key, size, Gold).Place(Anchors.Top, 0f, y, panel.SizeDelta.X - 40f, 50f);
        LocalizationText.Attach(title.SceneObject, key);
        return title;
    }

    /// <summary>A button with a localized caption, placed and coloured.</summary>
    public static Button Button(RectTransform parent, string name, string captionKey, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null, float fontSize = 24f)
    {
        var b = WindowTemplates.KeyButton(parent, name, captionKey, fontSize);
        b.Rect.Place(anchor, position, size);
        if (colour is { } c && b.TargetGraphic is Image img) img.Color = c;
        return b;
    }

    /// <summary>A small square close button with a cross.</summary>
    public static Button CloseButton(RectTransform parent, string name = "ButtonClose")
    {
        var b = UiFactory.Button(parent, name, "X", 26f);
        b.Rect.Place(Anchors.TopRight, new Vector2(-12f, -12f), new Vector2(52f, 52f));
        if (b.TargetGraphic is Image img) img.Color = Red;
        return b;
    }

    /// <summary>A reward tile's coin picture with a count below it (the reward icon of pop-ups and task rows).</summary>
    public static (Image Icon, Label Count, Label Name) IconWithCount(RectTransform root, float iconSize, bool withName)
    {
        var icon = UiFactory.Image(root, "Icon", Color.White).Place(Anchors.Top, 0f, 0f, iconSize, iconSize);
        icon.RaycastTarget = false;
        var count = UiFactory.Label(root, "Count", "", iconSize * 0.38f + 6f, Color.White).Place(Anchors.Bottom, 0f, withName ? 26f : 0f, iconSize + 40f, 30f);
        var name = UiFactory.Label(root, "Name", "", 18f, new Color(0.85f, 0.88f, 0.95f)).Place(Anchors.Bottom, 0f, 0f, iconSize + 60f, 26f);
        name.SceneObject.SetActive(withName);
        return (icon, count, name);
    }
}
