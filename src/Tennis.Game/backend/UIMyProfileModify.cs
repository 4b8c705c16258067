/*
 * Holds two account windows, each built by its own RegisterTemplate and filled and wired by
 * InitWindow. In the profile window a new nickname is checked, sent to the backend, written to the
 * session store and then announced with message 143, which the menu uses to change its label. The
 * delete button opens the second window, where a switch unlocks the confirm button. Signing out
 * and a successful deletion both end in SignInRoutes.ReturnToSignIn.
 */
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The profile window: the user's id and match statistics, the nickname editor, sign-out and the way to
/// account deletion. Sign-out closes this device's session and returns to the sign-in window.
/// </summary>
public sealed class UIMyProfileModify : WndBase
{
    public const string WindowKey = SignInRoutes.ProfileWindowKey;
    /// <summary>
    /// The Chinese text itself is the key given to the message box, so changing it here also
    /// changes what is looked up or shown.
    /// </summary>
    public const string NickNameEmptyKey = "昵称不能为空";
    public const string IllegalCharactersKey = "输入了非法字符";

    public const string TitleKey = "ProfileTitle";
    public const string NickNameKey = "ProfileNickName";
    public const string SaveKey = "ProfileSave";
    public const string LogoutKey = "ProfileSignOut";
    public const string DeleteAccountKey = "ProfileDeleteAccount";
    public const string TotalMatchesKey = "ProfileTotalMatches";
    public const string MatchesWonKey = "ProfileMatchesWon";
    public const string WinRatioKey = "Win Ratio";
    public const string MaxTrophiesKey = "ProfileTrophies";
    public const string WinStreakKey = "ProfileWinStreak";
    public const string MaxWinStreakKey = "ProfileMaxWinStreak";
    public const string OnlineKey = "ProfileOnline";
    public const string OfflineKey = "ProfileOffline";
    public const string CloseKey = "CLOSE";

    public Image? image_head { get; set; }

    /// <summary>The current character's initial on the head tile when no head art was given.</summary>
    public Label? textHeadInitial { get; set; }
    public Label? textID { get; set; }
    public InputField? inputField_nickName { get; set; }
    public Label? text_placeholder { get; set; }
    public Button? buttonSave { get; set; }
    public Button? buttonLogout { get; set; }
    public Button? buttonDeleteAccount { get; set; }
    public Label? text_totalMatches { get; set; }
    public Label? text_MathesWon { get; set; }
    public Label? text_winRatio { get; set; }
    public Label? text_maxTrophies { get; set; }
    public Label? text_winStreak { get; set; }
    public Label? text_maxWinStreak { get; set; }
    public Label? text_offlineTotalMatches { get; set; }
    public Label? text_offlineMathesWon { get; set; }
    public Label? text_offlineWinRatio { get; set; }

    /// <summary>
    /// Keeps a repeated InitWindow from adding the listeners again, which would send a nickname
    /// twice on one click.
    /// </summary>
    private bool _wired;

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    /// <summary>"won / total × 100" with two decimals and group separators, then "%"; "0%" with no match.</summary>
    public static string WinRatio(ulong won, ulong total) =>
        total == 0 ? "0%" : ((float)won / total * 100f).ToString("N2", CultureInfo.InvariantCulture) + "%";

    public override void InitWindow(object?[] message)
    {
        // Without a signed-in user an empty record stands in, so the labels show its default
        // values and nothing below needs a null check.
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        // The caller may pass the head sprite as the first entry; a missing entry or another type
        // counts as no sprite.
        var sprite = message.Length > 0 ? message[0] as UiSprite : null;
        if (image_head != null && sprite != null) image_head.Sprite = sprite;
        if (textHeadInitial != null)
        {
            var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(user.CurrentChoicePlayerIndex);
            var name = row == null ? "" : LocalizationText.GetText(row.playerName);
            // The initial appears only when no sprite was given and the character has a name.
            textHeadInitial.Text = sprite != null || name.Length == 0 ? "" : name[..1];
        }
        if (textID != null) textID.Text = "id:" + user.UserID.ToString(CultureInfo.InvariantCulture);
        // Fills in the present name without raising the field's change events, since this is not
        // an edit by the user.
        inputField_nickName?.SetTextWithoutNotify(user.NickName);
        // Formats without regard to the device's culture, so the figures look the same everywhere.
        static string N(ulong v) => v.ToString(CultureInfo.InvariantCulture);
        if (text_totalMatches != null) text_totalMatches.Text = N(user.TotalMatches);
        if (text_MathesWon != null) text_MathesWon.Text = N(user.MatchesWon);
        // The trophy figure is taken from CupAmount in the session record.
        if (text_maxTrophies != null) text_maxTrophies.Text = user.CupAmount.ToString(CultureInfo.InvariantCulture);
        if (text_winStreak != null) text_winStreak.Text = N(user.WinStreak);
        if (text_maxWinStreak != null) text_maxWinStreak.Text = N(user.MaxWinStreak);
        if (text_offlineTotalMatches != null) text_offlineTotalMatches.Text = N(user.TotalOfflineMatches);
        if (text_offlineMathesWon != null) text_offlineMathesWon.Text = N(user.OfflineMatchesWon);
        // Winning 2 of 3 matches reads "66.67%"; with no match played WinRatio returns early and
        // avoids the division by zero.
        if (text_winRatio != null) text_winRatio.Text = WinRatio(user.MatchesWon, user.TotalMatches);
        if (text_offlineWinRatio != null) text_offlineWinRatio.Text = WinRatio(user.OfflineMatchesWon, user.TotalOfflineMatches);
        if (!_wired)
        {
            // Only warns while the user edits: the result is dropped here, and OnSave runs the
            // check again before it sends anything.
            inputField_nickName?.OnEndEdit.AddListener(t => CheckNickNameIsLegel(t));
            buttonSave?.OnClick.AddListener(OnSave);
            buttonLogout?.OnClick.AddListener(OnLogout);
            buttonDeleteAccount?.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                UIManager.ShowWindow(SignInRoutes.DeleteAccountWindowKey, null, Enum_WindowType.NormalWindow);
            });
        }
        _wired = true;
        PlayAnimPopOut();
    }

    /// <summary>Refuses an empty name and one with a special character, each with its message box.</summary>
    public bool CheckNickNameIsLegel(string name)
    {
        // The empty name is tested first, so that it gets its own message and IsLegal receives
        // only names with at least one character.
        if (string.IsNullOrEmpty(name))
        {
            MessageBox.ShowMessageBox(NickNameEmptyKey, 1);
            return false;
        }
        if (!CommonTool.IsLegal(name))
        {
            MessageBox.ShowMessageBox(IllegalCharactersKey, 1);
            return false;
        }
        return true;
    }

    private void OnSave()
    {
        SoundsManager.PlayButtonSound();
        // A missing input field counts as an empty name, which the check below refuses.
        var name = inputField_nickName?.Text ?? "";
        if (!CheckNickNameIsLegel(name)) return;
        // An unchanged name closes the window without a request.
        if (name == GlobalUserInfo.Instance.userInfo?.NickName)
        {
            DestoryItSelfNow();
            return;
        }
        new HttpRequest_UpdateNickName(name).DoRequest(_ =>
        {
            Log.Info("更新昵称成功");
            // The store is updated before the message goes out, so a window that reads the session
            // record on receiving it finds the new name.
            GlobalUserInfo.Instance.UpdateNickName(name);
            // Goes to all windows; the menu takes argument 0 as the text of its nickname label.
            UIManager.SendMessageToAllWindow((WndMessaeID)143, name);
            // The user may have closed the window while the request was under way, so it is closed
            // only if it still exists.
            if (!IsDestroyed) DestoryItSelfNow();
        });
    }

    private void OnLogout()
    {
        SoundsManager.PlayButtonSound();
        SignInRoutes.ReturnToSignIn(World);
    }

    // ---- template ----

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMyProfileModify>(w, parent, "UIMyProfileModify", (wnd, content) =>
        {
            var card = MenuLook.Dialog(content, new Vector2(860f, 600f), TitleKey, MenuLook.Accent, out var close, CloseKey);
            // Hands the dialog's close button to the window base through button_exit.
            wnd.button_exit = close;
            wnd.image_head = UiFactory.Image(card, "Head", UIMenu.HeadColor).Place(Anchors.TopLeft, new Vector2(40f, -84f), new Vector2(110f, 110f));
            // The label is a child of the head image and stretched over it, so the initial sits on
            // the tile.
            var initial = MenuLook.PlainLabel(wnd.image_head.Rect, "Initial", 60f, Color.White);
            initial.Stretch();
            wnd.textHeadInitial = initial;
            var id = MenuLook.PlainLabel(card, "TextID", 22f, MenuLook.Muted, Align.MiddleLeft);
            id.Rect.Place(Anchors.TopLeft, new Vector2(170f, -84f), new Vector2(400f, 36f));
            wnd.textID = id;
            MenuLook.KeyLabel(card, "NickCaption", NickNameKey, 22f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.TopLeft, 170f, -130f, 160f, 48f);
            var nick = UiFactory.InputField(card, "InputNickName", "", InputContentType.Standard, 20);
            nick.Place(Anchors.TopLeft, 330f, -130f, 300f, 48f);
            wnd.inputField_nickName = nick;
            // Stays null if the input field's placeholder is not a Label.
            wnd.text_placeholder = nick.Placeholder as Label;
            wnd.buttonSave = MenuLook.KeyButton(card, "ButtonSave", SaveKey, new Color(0.2f, 0.6f, 0.32f), 22f).Place(Anchors.TopLeft, 650f, -130f, 170f, 48f);

            // Statistics: a table of online and offline figures.
            var stats = UiFactory.Create(card, "Statistics").Place(Anchors.Top, new Vector2(0f, -220f), new Vector2(780f, 230f));
            UiFactory.Panel(stats, "Fill", MenuLook.CardLight);
            // Makes one figure cell of 150 by 40, placed from the top left corner of the table; a
            // negative y goes downwards.
            Label Cell(string n, float x, float y)
            {
                var l = MenuLook.PlainLabel(stats, n, 24f, Color.White, Align.MiddleCenter);
                l.Rect.Place(Anchors.TopLeft, new Vector2(x, y), new Vector2(150f, 40f));
                return l;
            }
            void Caption(string n, string key, float x, float y) =>
                MenuLook.KeyLabel(stats, n, key, 18f, MenuLook.Muted).Place(Anchors.TopLeft, x, y, 150f, 40f);
            string[] heads = { TotalMatchesKey, MatchesWonKey, WinRatioKey, MaxTrophiesKey };
            // The columns are 155 apart, giving x = 150, 305, 460 and 615. The cells below repeat
            // these numbers, so a changed step has to be changed there too.
            for (int i = 0; i < heads.Length; i++) Caption("Head" + i, heads[i], 150f + i * 155f, -6f);
            MenuLook.KeyLabel(stats, "OnlineCaption", OnlineKey, 20f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.TopLeft, 12f, -56f, 140f, 40f);
            MenuLook.KeyLabel(stats, "OfflineCaption", OfflineKey, 20f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.TopLeft, 12f, -106f, 140f, 40f);
            // The rows are 50 apart: headings at -6, online at -56, offline at -106 and streaks at
            // -156.
            wnd.text_totalMatches = Cell("TotalMatches", 150f, -56f);
            wnd.text_MathesWon = Cell("MatchesWon", 305f, -56f);
            wnd.text_winRatio = Cell("WinRatio", 460f, -56f);
            wnd.text_maxTrophies = Cell("MaxTrophies", 615f, -56f);
            // The offline row fills three columns only; the trophy column has no offline figure.
            wnd.text_offlineTotalMatches = Cell("OfflineTotalMatches", 150f, -106f);
            wnd.text_offlineMathesWon = Cell("OfflineMatchesWon", 305f, -106f);
            wnd.text_offlineWinRatio = Cell("OfflineWinRatio", 460f, -106f);
            // The last row does not follow the headings: caption and value take turns in the four
            // columns.
            Caption("StreakCaption", WinStreakKey, 150f, -156f);
            wnd.text_winStreak = Cell("WinStreak", 305f, -156f);
            Caption("MaxStreakCaption", MaxWinStreakKey, 460f, -156f);
            wnd.text_maxWinStreak = Cell("MaxWinStreak", 615f, -156f);

            wnd.buttonLogout = MenuLook.KeyButton(card, "ButtonLogout", LogoutKey, UiTheme.Button, 24f).Place(Anchors.Bottom, -200f, 30f, 340f, 60f);
            wnd.buttonDeleteAccount = MenuLook.KeyButton(card, "ButtonDeleteAccount", DeleteAccountKey, MenuLook.Danger, 24f).Place(Anchors.Bottom, 200f, 30f, 340f, 60f);
        }));
}

/// <summary>Account deletion: a confirmation switch that enables the confirm button, and cancel.</summary>
public sealed class UIDeleteAccount : WndBase
{
    public const string WindowKey = SignInRoutes.DeleteAccountWindowKey;
    public const string TitleKey = "DeleteAccountTitle";
    public const string WarningKey = "DeleteAccountWarning";
    public const string ConfirmToggleKey = "DeleteAccountConfirmToggle";
    public const string ConfirmKey = "DeleteAccountConfirm";
    public const string CancelKey = "CANCEL";

    public Toggle? toggle_confirm { get; set; }
    public Button? buttonConfirm { get; set; }
    public Button? buttonCancel { get; set; }

    private bool _wired;

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message)
    {
        // The listeners are added on the first run only, while the switch below is reset each
        // time.
        if (!_wired)
        {
            buttonCancel?.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                DestoryItSelfNow();
            });
            buttonConfirm?.OnClick.AddListener(OnConfirm);
            // The confirm button follows the switch, so it can be pressed only while the switch is
            // on.
            toggle_confirm?.OnValueChanged.AddListener(on =>
            {
                if (buttonConfirm != null) buttonConfirm.Interactable = on;
            });
        }
        _wired = true;
        if (toggle_confirm != null)
        {
            // Turning the switch on and then off makes sure that its value changes to false
            // whatever it was before. The listener then runs and leaves the confirm button
            // disabled, which is why this must come after the wiring.
            toggle_confirm.IsOn = true;
            toggle_confirm.IsOn = false;
        }
        PlayAnimPopOut();
    }

    private void OnConfirm()
    {
        SoundsManager.PlayButtonSound();
        // Taken before the request, so the callback does not need this window to exist when the
        // answer comes.
        var world = World;
        // What follows runs only in the request's callback; until then the session and the stored
        // sign-in data stay as they are.
        new HttpRequest_AccountDelete().DoRequest(_ =>
        {
            var store = GlobalUserInfo.Instance;
            // Only a Normal sign-in has its account and password stored on the device, so only
            // then are they overwritten and saving switched off. This comes before Clear because
            // it depends on LastLoginSDK from the session that is ending.
            if (store.LastLoginSDK == LoginSKD.Normal)
            {
                store.IsSaveNativePassWord = false;
                store.SetNativeAccount("");
                store.SetNativePassword("");
            }
            store.Clear();
            SignInRoutes.ReturnToSignIn(world);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIDeleteAccount>(w, parent, "UIDeleteAccount", (wnd, content) =>
        {
            // The dialog's close button is not kept and gets no caption key; the window itself
            // wires just cancel and confirm.
            var card = MenuLook.Dialog(content, new Vector2(680f, 400f), TitleKey, MenuLook.Warning, out _, closeKey: null);
            MenuLook.KeyLabel(card, "Warning", WarningKey, 22f, Color.White).Place(Anchors.Top, 0f, -80f, 600f, 120f);
            var toggle = UiFactory.Toggle(card, "ToggleConfirm", "");
            toggle.Place(Anchors.Top, 0f, -214f, 560f, 44f);
            // The toggle is created without text, and its label child receives the localization
            // key instead. If no such child is found the toggle stays without a caption.
            if (toggle.SceneObject.Find("Label")?.GetComponent<Label>() is { } l) LocalizationText.Attach(l.SceneObject, ConfirmToggleKey);
            wnd.toggle_confirm = toggle;
            wnd.buttonConfirm = MenuLook.KeyButton(card, "ButtonConfirm", ConfirmKey, MenuLook.Danger, 24f).Place(Anchors.Bottom, 150f, 30f, 260f, 60f);
            wnd.buttonCancel = MenuLook.KeyButton(card, "ButtonCancel", CancelKey, MenuLook.CardLight, 24f).Place(Anchors.Bottom, -150f, 30f, 260f, 60f);
        }));
}
