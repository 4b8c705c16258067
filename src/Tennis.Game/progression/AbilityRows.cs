using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>The six abilities in row order, their name keys and icons.</summary>
public static class AbilityRowText
{
    public const string IconAtlas = "ToBundle/AtlasCommon/AbilitySpriteAtlas.spriteatlas";

    private static readonly IReadOnlyList<string> NameKeys = ["Speed", "Power", "Stamina", "Forehand", "Backhand", "Serve"];

    /// <summary>The localized name of ability index 0 to 5; empty for any other index.</summary>
    public static string NameOf(int abilityIndex) =>
        abilityIndex is >= 0 and < 6 ? LocalizationText.GetText(NameKeys[abilityIndex]) : "";

    /// <summary>The icon "AbilityIcon" + (index + 1) of the ability atlas; null when the atlas or sprite is missing.</summary>
    public static UiSprite? IconOf(int abilityIndex) =>
        AtlasManager.GetAtlas(IconAtlas)?.GetSprite("AbilityIcon" + (abilityIndex + 1).ToString(CultureInfo.InvariantCulture));

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+" and the boost, or empty when <paramref name="show"/> is false.</summary>
    public static string Boost(int boost, bool show) => show ? "+" + Number(boost) : "";

    /// <summary>A value as a share of the highest ability, for the bars.</summary>
    public static float Bar(int value) => value / ConstValue.Instance.f_maxPlayerAbility;
}

/// <summary>
/// An ability row of the character detail window and its upgrade preview: icon, name, current,
/// upgrade and maximum values, boost, a value bar over a maximum bar, a full-bar marker and an upgrade
/// arrow with its effect. Every part but the icon and the current label may be left out of a layout.
/// </summary>
public sealed class ElementAbilityValue : Component
{
    public int i_currentValue, i_maxValue, i_boostValue;

    public Image? image_icon;
    public Label? text_name, text_currentValue, text_upgradeValue, text_maxValue, text_boost;
    public Image? image_valueBar, image_maxBar, image_fullMarker, image_upgradeArrow;
    public ParticleEmitter? ps_upgrade;

    public const float UpgradeSeconds = 1f;

    public int GetCurrentValue() => i_currentValue;
    public int GetMaxValue() => i_maxValue;
    public int GetAllBoostValue() => i_boostValue;

    /// <summary>A full row laid out in code under <paramref name="parent"/>.</summary>
    public static ElementAbilityValue Create(RectTransform parent, string name = "ElementAbilityValue")
    {
        var root = UiFactory.Create(parent, name);
        root.Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(520, 44));
        var row = root.SceneObject.AddComponent<ElementAbilityValue>();
        row.image_icon = UiFactory.Image(root, "Icon", Color.White).Place(Anchors.Left, 20, 0, 36, 36);
        row.text_name = UiFactory.Label(root, "Name", "", 22f, align: Align.MiddleLeft).Place(Anchors.Left, 110, 0, 120, 40);
        var track = UiFactory.Image(root, "Track", UiTheme.Track).Place(Anchors.Left, 300, 0, 180, 14);
        row.image_maxBar = Bar(track.Rect, "MaxBar", new Color(0.95f, 0.8f, 0.3f));
        row.image_valueBar = Bar(track.Rect, "ValueBar", UiTheme.Fill);
        row.image_fullMarker = UiFactory.Image(root, "FullMarker", Color.White).Place(Anchors.Left, 392, 0, 4, 22);
        row.text_currentValue = UiFactory.Label(root, "Current", "", 22f, align: Align.MiddleRight).Place(Anchors.Left, 415, 0, 50, 40);
        row.text_maxValue = UiFactory.Label(root, "Max", "", 22f, align: Align.MiddleRight).Place(Anchors.Left, 415, 0, 50, 40);
        row.image_upgradeArrow = UiFactory.Image(root, "UpgradeArrow", new Color(0.4f, 0.95f, 0.3f)).Place(Anchors.Left, 452, 0, 14, 20);
        row.text_upgradeValue = UiFactory.Label(root, "Upgrade", "", 22f, new Color(0.4f, 0.95f, 0.3f), Align.MiddleLeft).Place(Anchors.Left, 485, 0, 50, 40);
        row.text_boost = UiFactory.Label(root, "Boost", "", 20f, new Color(0.59f, 0.95f, 0.16f), Align.MiddleLeft).Place(Anchors.Left, 485, 0, 50, 40);
        row.ps_upgrade = UiFactory.Create(root, "UpgradeEffect").SceneObject.AddComponent<ParticleEmitter>();
        return row;
    }

    private static Image Bar(RectTransform track, string name, Color colour)
    {
        var bar = UiFactory.Image(track, name, colour).Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        return bar;
    }

    public void SetInfo(int abilityIndex, UiSprite? icon, int currentValue, int maxValue, int boostValue)
    {
        if (text_name != null) text_name.Text = AbilityRowText.NameOf(abilityIndex);
        image_upgradeArrow?.SceneObject.SetActive(false);
        if (image_icon != null) image_icon.Sprite = icon;
        i_currentValue = currentValue;
        i_maxValue = maxValue;
        i_boostValue = boostValue;
        if (text_currentValue != null) text_currentValue.Text = AbilityRowText.Number(currentValue);
        if (text_maxValue != null) text_maxValue.Text = AbilityRowText.Number(maxValue);
        if (text_boost != null) text_boost.Text = AbilityRowText.Boost(boostValue, boostValue != 0);
        if (text_upgradeValue != null) text_upgradeValue.Text = "";
        image_maxBar?.SceneObject.SetActive(false);
        image_fullMarker?.SceneObject.SetActive(false);
        if (image_valueBar != null) image_valueBar.FillAmount = AbilityRowText.Bar(currentValue);
        if (image_maxBar != null) image_maxBar.FillAmount = AbilityRowText.Bar(maxValue);
        ShowMaxValue(false);
    }

    /// <summary>The maximum label, bar and full marker instead of the current label, or the reverse.</summary>
    public void ShowMaxValue(bool show)
    {
        text_currentValue?.SceneObject.SetActive(!show);
        text_maxValue?.SceneObject.SetActive(show);
        image_maxBar?.SceneObject.SetActive(show);
        image_fullMarker?.SceneObject.SetActive(show);
    }

    /// <summary>The upgrade preview: the current value and, when it grows, the arrow and the next value.</summary>
    public void SetForUpgrade(int currentValue, int upgradeValue)
    {
        SceneObject.SetActive(true);
        bool grows = currentValue < upgradeValue;
        image_upgradeArrow?.SceneObject.SetActive(grows);
        if (text_currentValue != null) text_currentValue.Text = AbilityRowText.Number(currentValue);
        if (text_upgradeValue != null) text_upgradeValue.Text = grows ? AbilityRowText.Number(upgradeValue) : "";
        if (text_boost != null) text_boost.Text = "";
        image_maxBar?.SceneObject.SetActive(true);
        image_fullMarker?.SceneObject.SetActive(true);
        if (image_valueBar != null) image_valueBar.FillAmount = AbilityRowText.Bar(currentValue);
        if (image_maxBar != null) image_maxBar.FillAmount = AbilityRowText.Bar(upgradeValue);
    }

    /// <summary>Plays the upgrade: the value bar grows to the maximum bar over a second and the new value becomes current.</summary>
    public void PlayUpgrade()
    {
        image_upgradeArrow?.SceneObject.SetActive(false);
        if (image_valueBar != null && image_maxBar != null)
        {
            var bar = image_valueBar;
            World.Tweens().To(() => bar.FillAmount, v => bar.FillAmount = v, image_maxBar.FillAmount, UpgradeSeconds).SetTarget(this);
        }
        if (text_currentValue != null && text_upgradeValue != null) text_currentValue.Text = text_upgradeValue.Text;
        if (text_upgradeValue != null) text_upgradeValue.Text = "";
        ps_upgrade?.Emit(24);
    }
}

/// <summary>The plain ability row of the character cards: icon, name, value and boost.</summary>
public sealed class ElementAbilityValueNormal : Component
{
    public int i_normalValue, i_boostValue;

    public Image? image_icon;
    public Label? text_name, text_value, text_boost;
    public RichLabel? text_valueAndBoost;

    /// <summary>The colour of a boost written after the value.</summary>
    public const string BoostColour = "#96F32A";

    public static ElementAbilityValueNormal Create(RectTransform parent, string name = "ElementAbilityValueNormal")
    {
        var root = UiFactory.Create(parent, name);
        root.Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(300, 36));
        var row = root.SceneObject.AddComponent<ElementAbilityValueNormal>();
        row.image_icon = UiFactory.Image(root, "Icon", Color.White).Place(Anchors.Left, 16, 0, 28, 28);
        row.text_name = UiFactory.Label(root, "Name", "", 20f, align: Align.MiddleLeft).Place(Anchors.Left, 95, 0, 100, 32);
        row.text_value = UiFactory.Label(root, "Value", "", 20f, align: Align.MiddleRight).Place(Anchors.Left, 200, 0, 50, 32);
        row.text_boost = UiFactory.Label(root, "Boost", "", 18f, new Color(0.59f, 0.95f, 0.16f), Align.MiddleLeft).Place(Anchors.Left, 260, 0, 50, 32);
        return row;
    }

    public void SetInfo(UiSprite? icon, string nameKey, int currentValue, int boostValue)
    {
        if (text_name != null) text_name.Text = LocalizationText.GetText(nameKey);
        if (image_icon != null) image_icon.Sprite = icon;
        i_normalValue = currentValue;
        i_boostValue = boostValue;
        if (text_value != null) text_value.Text = AbilityRowText.Number(currentValue);
        if (text_boost != null) text_boost.Text = AbilityRowText.Boost(boostValue, boostValue > 0);
    }

    /// <summary>One label: the value, and a positive boost after it in the boost colour.</summary>
    public void SetInfo2(int currentValue, int boostValue)
    {
        i_normalValue = currentValue;
        i_boostValue = boostValue;
        string text = AbilityRowText.Number(currentValue)
            + (boostValue > 0 ? "<color=" + BoostColour + ">+" + AbilityRowText.Number(boostValue) + "</color>" : "");
        if (text_valueAndBoost != null) text_valueAndBoost.Text = text;
        else if (text_value != null) text_value.Text = text;
    }
}

/// <summary>The boost line of props and offers: the ability's icon and "+" with the value.</summary>
public sealed class ElementPropAddLevel : Component
{
    public Image? image_icon;
    public Label? text_value;

    public static ElementPropAddLevel Create(RectTransform parent, string name = "ElementPropAddLevel")
    {
        var root = UiFactory.Create(parent, name);
        root.Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(120, 32));
        var line = root.SceneObject.AddComponent<ElementPropAddLevel>();
        line.image_icon = UiFactory.Image(root, "Icon", Color.White).Place(Anchors.Left, 16, 0, 28, 28);
        line.text_value = UiFactory.Label(root, "Value", "", 20f, new Color(0.59f, 0.95f, 0.16f), Align.MiddleLeft).Place(Anchors.Left, 70, 0, 60, 32);
        return line;
    }

    public void SetData(int boostType, int boostValue)
    {
        if (text_value != null) text_value.Text = "+" + AbilityRowText.Number(boostValue);
        SceneObject.SetActive(true);
        if (image_icon != null) image_icon.Sprite = AbilityRowText.IconOf(boostType);
    }
}
