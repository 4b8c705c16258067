using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Ui;

// The label component: shows its key in the current language on the plain or rich-text label of its
// object and re-applies it when asked (windows do so for every label under them on a language change).
public sealed partial class LocalizationText
{
    private string _localizationKey = "";
    private bool _awake;

    /// <summary>The key the label shows; setting it on a live component shows the new key at once.</summary>
    public string localizationKey
    {
        get => _localizationKey;
        set
        {
            _localizationKey = value ?? "";
            if (_awake) UpdateLanguageText();
        }
    }

    /// <summary>The text is shown in upper case.</summary>
    public bool isForceUpperletters { get; set; }

    /// <summary>The label keeps the font style of its template in every language.</summary>
    public bool isForceOrigFontStyle { get; set; }

    /// <summary>The plain label on the same object (wins over the rich-text label).</summary>
    public Label? text_content { get; private set; }

    /// <summary>The rich-text label on the same object.</summary>
    public RichLabel? richText_content { get; private set; }

    /// <summary>Adds the component to a label's object with a key and shows it.</summary>
    public static LocalizationText Attach(SceneObject labelObject, string key, bool upperCase = false, bool keepFontStyle = false)
    {
        var component = labelObject.GetComponent<LocalizationText>() ?? labelObject.AddComponent<LocalizationText>();
        component.isForceUpperletters = upperCase;
        component.isForceOrigFontStyle = keepFontStyle;
        component.localizationKey = key;
        component.UpdateLanguageText();
        return component;
    }

    protected override void Awake()
    {
        _awake = true;
        TakeLabels();
        UpdateLanguageText();
    }

    protected override void Start()
    {
        if (richText_content is { Enabled: false } rich) rich.Enabled = true;
    }

    /// <summary>Shows <see cref="localizationKey"/> in the current language; an empty text leaves the label as it is.</summary>
    public void UpdateLanguageText()
    {
        TakeLabels();
        var text = GetText(_localizationKey);
        if (text.Length == 0) return;
        if (isForceUpperletters) text = text.ToUpperInvariant();
        if (text_content != null)
        {
            text_content.Text = text;
            if (!isForceOrigFontStyle) CheckSetFontStyle(text_content);
        }
        else if (richText_content != null)
        {
            richText_content.Text = text;
            if (!isForceOrigFontStyle) CheckSetFontStyle(richText_content);
        }
        else
        {
            Log.Error("text_content==null");
        }
    }

    /// <summary>Re-applies every label component under <paramref name="root"/>, inactive ones included.</summary>
    public static void UpdateLanguageTextUnder(SceneObject root)
    {
        foreach (var label in root.GetComponentsInChildren<LocalizationText>(includeInactive: true)) label.UpdateLanguageText();
    }

    /// <summary>Sets a label's text and applies the font style of the current language.</summary>
    public static void SetText(TextGraphic label, string text)
    {
        label.Text = text;
        CheckSetFontStyle(label);
    }

    /// <summary>The font style rule: bold in every language but English, normal in English.</summary>
    public static void CheckSetFontStyle(TextGraphic label) => label.Bold = CurrentLanguage != LanguageCountry.En;

    private void TakeLabels()
    {
        if (text_content is { IsDestroyed: false } || richText_content is { IsDestroyed: false }) return;
        text_content = SceneObject.GetComponent<Label>();
        richText_content = SceneObject.GetComponent<RichLabel>();
    }
}
