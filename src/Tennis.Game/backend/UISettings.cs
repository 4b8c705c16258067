/*
 * Builds the settings window from a template and ties its controls to the static GameSettings
 * values. RegisterTemplate hands WindowTemplates a builder that creates the controls and puts them
 * into the window's properties. Start then reads those properties, shows the stored settings and
 * attaches the handlers, so the builder has to run first. A handler writes its setting, and music,
 * quality and language also act on the running game. ElementEULA is a separate component that the
 * builder adds to the feedback tab, with its own Start to wire its two buttons.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The settings window: language, music and sound switches, two-way choices for frame rate, AR, speed
/// unit, quality and the match controls and camera, feedback to the backend and the store page. Every
/// change is stored at once; a language change is broadcast to every open window.
/// </summary>
public sealed class UISettings : WndBase
{
    public const string WindowKey = SignInRoutes.SettingsWindowKey;
    public const string FeedbackEmptyKey = "发送内容不能为空";
    public const string FeedbackSentKey = "发送成功";
    public const string ConfirmKey = "CONFIRM";
    public const string ClothPhysicsManagerName = LaunchObject.ClothPhysicsManagerName;

    public const string TitleKey = "SettingsTitle";
    public const string TabGeneralKey = "SettingsTabGeneral";
    public const string TabControlKey = "SettingsTabControls";
    public const string TabFeedbackKey = "SettingsTabFeedback";
    public const string LanguageKey = "SettingsLanguage";
    public const string MusicKey = "SettingsMusic";
    public const string SoundsKey = "SettingsSounds";
    public const string MatchMusicKey = "SettingsMatchMusic";
    public const string CommentaryKey = "SettingsCommentary";
    public const string FrameRateKey = "SettingsFrameRate";
    public const string ArKey = "SettingsAR";
    public const string SpeedUnitKey = "SettingsSpeedUnit";
    public const string QualityKey = "SettingsQuality";
    public const string JoystickKey = "SettingsJoystick";
    public const string ControlTypeKey = "SettingsControlType";
    public const string ShotAssistKey = "SettingsShotAssist";
    public const string AutoChasingKey = "SettingsAutoChasing";
    public const string CameraKey = "SettingsCamera";
    public const string ResetKey = "SettingsReset";
    public const string SendKey = "SettingsSendFeedback";
    public const string RateKey = "SettingsRate";
    public const string FeedbackHintKey = "SettingsFeedbackHint";
    public const string CloseKey = "CLOSE";
    public const string OnKey = "OptionOn";
    public const string OffKey = "OptionOff";
    public const string Fps120Key = "Option120";
    public const string Fps60Key = "Option60";
    public const string KmhKey = "OptionKMH";
    public const string MphKey = "OptionMPH";
    public const string HighKey = "OptionHigh";
    public const string LowKey = "OptionLow";
    public const string JoystickOptionKey = "OptionJoystick";
    public const string TouchOptionKey = "OptionTouch";
    public const string Type2Key = "OptionType2";
    public const string Type1Key = "OptionType1";
    public const string NearKey = "OptionNear";
    public const string FarKey = "OptionFar";
    public const string TermsOfUseKey = "TermsOfUse";
    public const string PrivacyButtonKey = UILogin.PrivacyButtonKey;

    /// <summary>The names shown for the languages, by <see cref="LanguageCountry"/> number.</summary>
    public static readonly IReadOnlyList<string> LanguageName = ["English", "繁體中文", "简体中文", "日本語"];

    /// <summary>
    /// The template builder fills the control properties and Start reads them once. A control that
    /// is null at that moment is skipped, and assigning it later attaches no handler.
    /// </summary>
    public Dropdown? dropDownLanguage { get; set; }
    public ToggleEX? toggleMusic { get; set; }
    public ToggleEX? toggleSounds { get; set; }
    public ToggleEX? toggleMatchMusic { get; set; }
    public ToggleEX? toggleCommentary { get; set; }
    public MyToggleGroup? toggleGroupFPS { get; set; }
    public MyToggleGroup? toggleAR { get; set; }
    public MyToggleGroup? toggleSpeedShowType { get; set; }
    public MyToggleGroup? toggleQuality { get; set; }
    public MyToggleGroup? toggleJoyStick { get; set; }
    public MyToggleGroup? toggleControlType { get; set; }
    public MyToggleGroup? toggleShowShotAssist { get; set; }
    public MyToggleGroup? toggleAutoChasing { get; set; }
    public MyToggleGroup? toggleCamera { get; set; }
    /// <summary>
    /// The whole row of the joystick type choice, not only its toggles. It is visible only while
    /// joystick control is on, because the type has no meaning for touch control.
    /// </summary>
    public SceneObject? go_rowControlType { get; set; }

    /// <summary>The row of the AR choice, shown only where AR play can happen (the build does not force it off).</summary>
    public SceneObject? go_rowAR { get; set; }
    public Button? button1 { get; set; }
    public Button? buttonReset { get; set; }
    public InputField? inputField_feedBack { get; set; }
    public Button? button_feedBack { get; set; }
    public Button? button_rate { get; set; }
    public ElementButtonTap[] taps { get; set; } = Array.Empty<ElementButtonTap>();
    public SceneObject[] go_tapRoots { get; set; } = Array.Empty<SceneObject>();
    /// <summary>
    /// Set only through ShowTap, so it matches the last tab shown; OnClickQE steps on from this
    /// value.
    /// </summary>
    public int currentTapID { get; private set; }

    /// <summary>
    /// Goes to true at the first DestroyWindow call and is not set back, so a window that has begun
    /// to close cannot be kept open.
    /// </summary>
    private bool _closing;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message) { }

    /// <summary>
    /// Message 147 is the language broadcast that UpdateDropDown sends to all windows, this one
    /// included. Sender and receiver share only the bare number, so both places have to change
    /// together.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if ((int)messageID == 147) UpdateUIForLanguageChange();
        return null;
    }

    public override void OnAnimOnStart() => PlayAnimPopOut();

    protected override void Start()
    {
        if (dropDownLanguage != null)
        {
            dropDownLanguage.ClearOptions();
            // Offers the first three names, so the options have the indexes 0 to 2. The template
            // builds the dropdown with the same Take(3), and the two must stay alike.
            dropDownLanguage.AddOptions(LanguageName.Take(3));
            // The listener is attached before the stored language is selected below, so a change
            // of Value made there can already reach UpdateDropDown.
            dropDownLanguage.OnValueChanged.AddListener(UpdateDropDown);
            int current = (int)GameSettings.CurrentLanguageCountry;
            // Selecting a different index changes the value, while an index that is already
            // selected changes nothing. In that second case, for example stored language 0 on a
            // fresh list, the caption has to be written directly.
            if (dropDownLanguage.Value != current) dropDownLanguage.Value = current;
            else if (dropDownLanguage.CaptionText is { } c) LocalizationText.SetText(c, NameOf(current));
        }
        Switch(toggleMusic, () => GameSettings.IsOpenMusic, OnMusic);
        Switch(toggleSounds, () => GameSettings.IsOpenSounds, on => GameSettings.IsOpenSounds = on);
        Switch(toggleMatchMusic, () => GameSettings.IsOpenMatchMusic, on => GameSettings.IsOpenMatchMusic = on);
        Switch(toggleCommentary, () => GameSettings.IsOpenCommentary, on => GameSettings.IsOpenCommentary = on);
        // Option 1 of a pair stands for true and option 2 for false. Here that means 120 for true
        // and 60 for false, so the key order given to PairRow in the template must fit the
        // setting.
        Pair(toggleGroupFPS, GameSettings.IsFPS120, on => GameSettings.IsFPS120 = on);
        Pair(toggleAR, GameSettings.IsOpenAR, on => GameSettings.IsOpenAR = on);
        // A device without AR offers no AR choice: the stored setting stays as it is.
        go_rowAR?.SetActive(!GamePreferences.Instance.isForceNoAR);
        Pair(toggleSpeedShowType, GameSettings.IsShowKMH, on => GameSettings.IsShowKMH = on);
        Pair(toggleQuality, GameSettings.IsQualityHigh, OnQuality);
        Pair(toggleJoyStick, GameSettings.IsJoyStickControl, on =>
        {
            GameSettings.IsJoyStickControl = on;
            go_rowControlType?.SetActive(on);
        });
        // Pair runs the handler above only if the toggle changes. With joystick control stored as
        // true the toggle is already on and the handler stays silent, so the row's visibility is
        // set here for both cases.
        go_rowControlType?.SetActive(GameSettings.IsJoyStickControl);
        Pair(toggleControlType, GameSettings.IsJoyStickType2, on => GameSettings.IsJoyStickType2 = on);
        Pair(toggleShowShotAssist, GameSettings.IsShowMovePath, on => GameSettings.IsShowMovePath = on);
        Pair(toggleAutoChasing, GameSettings.IsAutoChasing, on => GameSettings.IsAutoChasing = on);
        Pair(toggleCamera, GameSettings.IsCameraNear, on => GameSettings.IsCameraNear = on);
        button1?.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); DestroyWindow(); });
        buttonReset?.OnClick.AddListener(OnReset);
        button_feedBack?.OnClick.AddListener(OnFeedback);
        button_rate?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            StorePage.Open(World);
        });
        for (int i = 0; i < taps.Length; i++)
        {
            // The lambda needs its own copy of the index. All lambdas would otherwise share the
            // loop variable, and with three tabs every one of them would call ShowTap(3) after the
            // loop.
            int id = i;
            taps[i].SetTapEvent(() => ShowTap(id));
        }
        ShowTap(0);
        PlayAnimPopOut();
    }

    /// <summary>
    /// Turns a language number into its display name. A number outside the list, such as -1 or 7,
    /// gives the first name, "English", instead of an index exception.
    /// </summary>
    private static string NameOf(int index) => index >= 0 && index < LanguageName.Count ? LanguageName[index] : LanguageName[0];

    /// <summary>Q / E step through the tabs.</summary>
    public override void OnClickQE()
    {
        // A negative result from SteppedTab means there is no tab to step to, and the current one
        // stays.
        if (SteppedTab(currentTapID, taps.Length) is var tab and >= 0) ShowTap(tab);
    }

    public void ShowTap(int id)
    {
        currentTapID = id;
        MenuLook.ShowTap(taps, go_tapRoots, id);
    }

    /// <summary>
    /// Wires a single on/off switch. The current value comes through a delegate and is read only
    /// after the handler is in place; a missing toggle is skipped without reading the setting.
    /// </summary>
    private static void Switch(ToggleEX? toggle, Func<bool> read, Action<bool> apply)
    {
        if (toggle == null) return;
        toggle.SetEventOnValueChange(on =>
        {
            SoundsManager.PlayButtonSound();
            apply(on);
        });
        toggle.Init(read());
    }

    /// <summary>
    /// Wires a two-way choice through option 1 alone: picking option 2 turns option 1 off, which
    /// arrives here as false. The template creates option 1 switched on, so a stored false changes
    /// it while the window opens and runs the handler once, with its button sound. A stored true
    /// leaves it untouched.
    /// </summary>
    private static void Pair(MyToggleGroup? pair, bool stored, Action<bool> apply)
    {
        if (pair == null) return;
        pair.SetToggle1Event(on =>
        {
            SoundsManager.PlayButtonSound();
            apply(on);
        });
        // Setting option 1 runs the handler only when it changes the state (the same value is stored again).
        pair.toggle1.IsOn = stored;
    }

    private static void OnMusic(bool on)
    {
        GameSettings.IsOpenMusic = on;
        if (on)
        {
            // OnReset calls this with true even when music is already on, and without the check
            // the running track would be started again.
            if (!MusicSoundManager.IsPlaying()) MusicSoundManager.PlayMusic(false);
        }
        else MusicSoundManager.StopMusic();
    }

    /// <summary>
    /// Applies the choice to the running game as well as storing it: the display level follows the
    /// flag, and the cloth physics object is switched on for high and off for low. A scene without
    /// that object is accepted.
    /// </summary>
    private void OnQuality(bool on)
    {
        GameSettings.IsQualityHigh = on;
        GameDisplay.SetQualityLevel(World, GameDisplay.QualityLevelFor(on));
        var cloth = World.Find(ClothPhysicsManagerName);
        cloth?.SetActive(on);
    }

    /// <summary>The language of the list's option: stored, the caption shows its name, every window is told.</summary>
    public void UpdateDropDown(int index)
    {
        // Index and LanguageCountry number are the same thing here, so the order of LanguageName
        // has to follow that enum. Index 2, for example, logs and shows the third name and is then
        // cast to the language with number 2.
        Log.Info("UpdateDropDownindex:" + index + " " + NameOf(index));
        if (dropDownLanguage?.CaptionText is { } caption) LocalizationText.SetText(caption, NameOf(index));
        LocalizationText.SetLanguage((LanguageCountry)index);
        // Has to come after SetLanguage, because the windows refresh their texts on this message
        // and would otherwise pick up the previous language.
        UIManager.SendMessageToAllWindow((WndMessaeID)147);
    }

    /// <summary>Music and sounds on, the high match frame rate, km/h and high quality; the rest keeps its values.</summary>
    public void OnReset()
    {
        SoundsManager.PlayButtonSound();
        // The music and sound settings are written directly and Init then brings the switches in
        // line, so these two are reset even when the window has no such switch.
        OnMusic(true);
        toggleMusic?.Init(true);
        GameSettings.IsOpenSounds = true;
        toggleSounds?.Init(true);
        // The three pairs are reset through their toggles, and the handlers attached in Start do
        // the storing. A pair that is already on option 1 needs no write, and one that is missing
        // keeps its stored value.
        if (toggleGroupFPS != null) toggleGroupFPS.toggle1.IsOn = true;
        if (toggleSpeedShowType != null) toggleSpeedShowType.toggle1.IsOn = true;
        if (toggleQuality != null) toggleQuality.toggle1.IsOn = true;
    }

    public void OnFeedback()
    {
        SoundsManager.PlayButtonSound();
        var text = inputField_feedBack?.Text ?? "";
        // Only a completely empty text is refused; a single space counts as content and is sent.
        if (text.Length == 0)
        {
            MessageBox.ShowMessageBox(FeedbackEmptyKey, 1);
            return;
        }
        // The field is emptied in the reply callback and not when the button is pressed, so the
        // player's text stays visible while the request is under way.
        new HttpRequest_SendSuggestion(text).DoRequest(_ =>
        {
            MessageBox.ShowMessageBox(FeedbackSentKey, 1);
            inputField_feedBack?.SetTextWithoutNotify("");
        });
    }

    /// <summary>Blocks input, lifts the content 65 units in 0.3 s, then destroys the window.</summary>
    public override void DestroyWindow()
    {
        // A second click during the 0.3 s animation would otherwise start another tween and block
        // the buttons a second time.
        if (_closing) return;
        _closing = true;
        UIManager.Instance?.BlockAllButtons(0);
        // Without an animation root there is nothing to move, so the window goes at once. The
        // buttons are released here too, since the block was set before this check and would
        // outlive the window.
        if (rt_AnimRoot == null)
        {
            UIManager.Instance?.UnBlockAllButtons();
            DestoryItSelfNow();
            return;
        }
        // The window is destroyed in the completion callback, after the input block is lifted.
        // Anything that must happen at the end of closing belongs in both this callback and the
        // branch above.
        rt_AnimRoot.TweenAnchorPosY(rt_AnimRoot.AnchoredY + 65f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            UIManager.Instance?.UnBlockAllButtons();
            DestoryItSelfNow();
        });
    }

    // ---- template ----

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UISettings>(w, parent, "UISettings", (wnd, content) =>
        {
            var card = MenuLook.Dialog(content, new Vector2(900f, 620f), TitleKey, MenuLook.Accent, out var close, CloseKey);
            wnd.button1 = close;
            wnd.button_escape = close;
            // The order of the three keys fixes the tab numbers: roots[0] is general, roots[1]
            // controls and roots[2] feedback, which the code below relies on.
            var (taps, roots) = MenuLook.Tabs(card, 72f, 20f, TabGeneralKey, TabControlKey, TabFeedbackKey);
            wnd.taps = taps;
            wnd.go_tapRoots = roots;

            var general = roots[0].GetComponent<RectTransform>()!;
            // Running top position of the next row. The language row takes 62 units, each switch
            // row 56 and each pair row 52, so the rows start at 8, 70, 126, 182, 238, 294 and 346.
            float y = 8f;
            var (langArea, _) = MenuLook.FormRow(general, "LanguageRow", LanguageKey, y, 0f);
            wnd.dropDownLanguage = UiFactory.Dropdown(langArea, "DropDownLanguage", LanguageName.Take(3)).Place(Anchors.Left, 0f, 0f, 300f, 46f);
            y += 62f;
            // Adds one switch row at y and moves y on, so the order of the calls is the order on
            // screen. The tip label that comes with a form row is hidden, as a switch has nothing
            // to report.
            ToggleEX SwitchRow(string n, string key)
            {
                var (area, tip) = MenuLook.FormRow(general, n, key, y, 0f, 44f);
                tip.SceneObject.SetActive(false);
                y += 56f;
                return ToggleEX.Create(area, n + "Switch").Place(Anchors.Left, 0f, 0f, 96f, 44f);
            }
            wnd.toggleMusic = SwitchRow("MusicRow", MusicKey);
            wnd.toggleSounds = SwitchRow("SoundsRow", SoundsKey);
            wnd.toggleMatchMusic = SwitchRow("MatchMusicRow", MatchMusicKey);
            wnd.toggleCommentary = SwitchRow("CommentaryRow", CommentaryKey);
            // The position is passed by reference because the general and the controls tab each
            // keep their own running value. Key1 labels option 1, the one that Pair treats as
            // true.
            MyToggleGroup PairRow(RectTransform parent, string n, string key, string key1, string key2, ref float at, out SceneObject row)
            {
                var (area, tip) = MenuLook.FormRow(parent, n, key, at, 0f, 42f);
                tip.SceneObject.SetActive(false);
                // FormRow returns the inner area, while its parent also holds the caption. Start
                // hides a row through this object, and hiding only the area would leave the
                // caption standing.
                row = area.SceneObject.Parent!;
                at += 52f;
                // Option 1 starts on and option 2 off, and Pair counts on this state when it
                // compares it with the stored setting.
                var t1 = UiFactory.Toggle(area, "Toggle1", "", true).Place(Anchors.Left, 0f, 0f, 200f, 40f);
                var t2 = UiFactory.Toggle(area, "Toggle2", "", false).Place(Anchors.Left, 220f, 0f, 200f, 40f);
                // The toggles are created without text; the key attached to the child named
                // "Label" supplies it. A toggle without such a child stays uncaptioned.
                foreach (var (t, k) in new[] { (t1, key1), (t2, key2) })
                    if (t.SceneObject.Find("Label")?.GetComponent<Label>() is { } l) LocalizationText.Attach(l.SceneObject, k);
                return new MyToggleGroup(t1, t2);
            }
            wnd.toggleGroupFPS = PairRow(general, "FpsRow", FrameRateKey, Fps120Key, Fps60Key, ref y, out _);
            wnd.toggleQuality = PairRow(general, "QualityRow", QualityKey, HighKey, LowKey, ref y, out _);

            var controls = roots[1].GetComponent<RectTransform>()!;
            float cy = 8f;
            wnd.toggleJoyStick = PairRow(controls, "JoystickRow", JoystickKey, JoystickOptionKey, TouchOptionKey, ref cy, out _);
            // Type 2 comes first because the setting behind this row is IsJoyStickType2, so option
            // 1 has to be type 2.
            wnd.toggleControlType = PairRow(controls, "ControlTypeRow", ControlTypeKey, Type2Key, Type1Key, ref cy, out var controlRow);
            wnd.go_rowControlType = controlRow;
            wnd.toggleShowShotAssist = PairRow(controls, "ShotAssistRow", ShotAssistKey, OnKey, OffKey, ref cy, out _);
            wnd.toggleAutoChasing = PairRow(controls, "AutoChasingRow", AutoChasingKey, OnKey, OffKey, ref cy, out _);
            wnd.toggleCamera = PairRow(controls, "CameraRow", CameraKey, NearKey, FarKey, ref cy, out _);
            wnd.toggleSpeedShowType = PairRow(controls, "SpeedRow", SpeedUnitKey, KmhKey, MphKey, ref cy, out _);
            // Last, so hiding it leaves no gap.
            wnd.toggleAR = PairRow(controls, "ArRow", ArKey, OnKey, OffKey, ref cy, out var arRow);
            wnd.go_rowAR = arRow;

            var feedback = roots[2].GetComponent<RectTransform>()!;
            MenuLook.KeyLabel(feedback, "Hint", FeedbackHintKey, 22f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.Top, 0f, -10f, 800f, 40f);
            var input = MenuLook.Field(feedback, "InputFeedBack", FeedbackHintKey, InputContentType.Standard, 500);
            input.Place(Anchors.Top, 0f, -60f, 800f, 56f);
            wnd.inputField_feedBack = input;
            wnd.button_feedBack = MenuLook.KeyButton(feedback, "ButtonFeedBack", SendKey, UiTheme.Button, 22f).Place(Anchors.Top, -210f, -136f, 380f, 56f);
            wnd.button_rate = MenuLook.KeyButton(feedback, "ButtonRate", RateKey, MenuLook.SideButton, 22f).Place(Anchors.Top, 210f, -136f, 380f, 56f);
            wnd.buttonReset = MenuLook.KeyButton(feedback, "ButtonReset", ResetKey, MenuLook.Danger, 22f).Place(Anchors.Top, 0f, -212f, 380f, 56f);
            var eula = UiFactory.Create(feedback, "ElementEULA").Place(Anchors.Top, new Vector2(0f, -290f), new Vector2(800f, 50f));
            var terms = MenuLook.KeyButton(eula, "ButtonEULA", TermsOfUseKey, MenuLook.CardLight, 20f).Place(Anchors.Left, 0f, 0f, 380f, 48f);
            var privacy = MenuLook.KeyButton(eula, "ButtonPrivacy", PrivacyButtonKey, MenuLook.CardLight, 20f).Place(Anchors.Right, 0f, 0f, 380f, 48f);
            var element = eula.SceneObject.AddComponent<ElementEULA>();
            // Both buttons must be assigned before the component's Start runs, because Start skips
            // a null button and does not look again.
            element.buttonEULA = terms;
            element.buttonPrivacy = privacy;
        }));
}

/// <summary>Two buttons that show the terms of use and the privacy terms in a notice box.</summary>
public sealed class ElementEULA : Component
{
    public Button? buttonEULA { get; set; }
    public Button? buttonPrivacy { get; set; }

    protected override void Start()
    {
        // The text is fetched inside the lambda, at each click, and not once when the window
        // opens.
        buttonEULA?.OnClick.AddListener(() => Show(TermsText.GetEULA()));
        buttonPrivacy?.OnClick.AddListener(() => Show(TermsText.GetPrivacy()));
    }

    /// <summary>
    /// The box is asked for one button, and index 0 names that button with the confirm key.
    /// </summary>
    private void Show(string text) => StartupWindows.MessageBoxes(World).ShowNoticeBox(text, 1).SetButtonName(0, UISettings.ConfirmKey);
}
