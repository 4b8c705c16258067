/*
 * Builds and runs the window through which two players agree on a private room and play each
 * other. The builder in RegisterTemplate creates the controls and stores them in the properties,
 * which InitWindow then fills from GameSettings and wires to listeners. The join button and an
 * incoming invitation both end in Join, which checks the fields, starts the online connection and
 * leaves two callbacks on the network manager. Once the connection is up, Connected saves the
 * fields, shows the search area and asks for the room.
 */
using System.Globalization;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>
/// The friend room: two players meet in the 2-player room named room name + "_" + password (the password
/// part empty when it is off), or through a chat invitation that fills both fields with the same text.
/// The match is the friend level's and starts as soon as both are ready, without robot or fee animation.
/// </summary>
public sealed class UIOnlineFriend : UIOnlineBase
{
    public const string WindowKey = UI_FriendsManager.OnlineFriendWindowKey;
    public const string PrefabKey = "ToBundle/UI/UI_OnlineFriend.prefab";

    /// <summary>The online level row of friend matches (keyed by its online match type).</summary>
    public static string FriendLevelKey => KeyText.Of((int)Protobuf.MatchsTypeOnline.PlayWithFriend);

    /// <summary>Longest room name and password.</summary>
    public const int MaxFieldLength = 40;

    /// <summary>
    /// Assigned by the builder in RegisterTemplate; code that uses these controls checks for null,
    /// so a layout lacking one loses that feature instead of throwing.
    /// </summary>
    public Button? button_random { get; set; }
    public Toggle? toggle_password { get; set; }
    public InputField? inputField_roomName { get; set; }
    public InputField? inputField_password { get; set; }
    public Button? button_Join { get; set; }
    public Label? textRoomName { get; set; }

    /// <summary>The name of the room joined last (room name + "_" + password).</summary>
    public string? JoinedRoomName { get; private set; }

    public override void InitWindow(object?[] message)
    {
        PlayAnimPopOut();
        if (inputField_roomName is { } name)
            name.OnValueChanged.AddListener(text =>
            {
                string lower = text.ToLowerInvariant();
                // Writing only when the text differs stops the listener from triggering itself
                // endlessly, should the assignment raise the event again.
                if (lower != text) name.Text = lower;
            });
        button_random?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            if (inputField_roomName != null) inputField_roomName.Text = "room" + World.Random.Range(101, 999).ToString(CultureInfo.InvariantCulture);
        });
        string savedName = GameSettings.StrOnlineRoomName;
        bool savedToggle = GameSettings.isOpenOnlineRoomPassword;
        if (savedName.Length > 0)
        {
            if (inputField_roomName != null) inputField_roomName.Text = savedName;
            // The password comes back only along with a saved name and a saved toggle that was on.
            if (savedToggle && inputField_password != null) inputField_password.Text = GameSettings.StrOnlineRoomPassword;
        }
        toggle_password?.OnValueChanged.AddListener(on =>
        {
            SoundsManager.PlayButtonSound();
            SetPasswordOn(on);
        });
        if (toggle_password != null) toggle_password.IsOn = savedToggle;
        // Called directly so that the field matches the toggle even if assigning IsOn an unchanged
        // value raises no event. With true it leaves the password restored above in place.
        SetPasswordOn(savedToggle);
        button_Join?.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); Join(); });
        ShowVSToot(false);
    }

    private void SetPasswordOn(bool on)
    {
        if (inputField_password == null) return;
        inputField_password.Interactable = on;
        // Switching off erases the text, so switching on again starts from an empty password.
        if (!on) inputField_password.Text = "";
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        base.OnWindowMessage(messageID, message);
        // A missing or null room argument fails the pattern and the message is ignored; an empty
        // string passes it and is turned down by Join with the room name prompt.
        if (messageID == WndMessaeID.UICommon_InvitePlayerToOnlineMatch && Arg<string?>(message, 0, null) is { } room)
        {
            // The toggle must be on before Join, which otherwise reads the password as empty, and
            // the field is enabled before it is filled. An invitation carrying "abc" leads to the
            // room "abc_abc".
            if (toggle_password != null) toggle_password.IsOn = true;
            SetPasswordOn(true);
            if (inputField_password != null) inputField_password.Text = room;
            if (inputField_roomName != null) inputField_roomName.Text = room;
            Join();
        }
        return null;
    }

    /// <summary>The join button: a room name (and, when on, a password) is needed; then the connection and the room.</summary>
    public void Join()
    {
        // Only the name is trimmed and lowercased; the password is used exactly as typed. " Court1
        // " with password "Ab" gives "court1_Ab", so both players must match the password's case
        // and spaces.
        string name = (inputField_roomName?.Text ?? "").Trim().ToLowerInvariant();
        bool passwordOn = toggle_password?.IsOn == true;
        string password = passwordOn ? inputField_password?.Text ?? "" : "";
        if (name.Length == 0)
        {
            MessageBox.ShowMessageBox("RequestRoomName", 1);
            return;
        }
        if (passwordOn && password.Length == 0)
        {
            MessageBox.ShowMessageBox("RequestPassword", 1);
            return;
        }
        // Applies to the trimmed name, and to text that code put into the fields: 40 characters
        // pass, 41 are refused.
        if (name.Length > MaxFieldLength || password.Length > MaxFieldLength)
        {
            MessageBox.ShowMessageBox("RoomNameTooLong", 1);
            return;
        }
        isSendRequestMatchBegin = false;
        InitOnlinSDK(2, false);
        UIManager.Instance?.ShowIndicate(30f);
        currentChoiceMatchInfo = ExcelAssetsManager.GetOnlineMatchInfomationByKey(FriendLevelKey);
        // InitOnlinSDK has to run first, since the manager is taken as present here and a null
        // would throw on the next line.
        var m = OnlineNetManagers!;
        // The lambda captures the checked values, so editing the fields while connecting does not
        // change which room is joined.
        m.onConnectMaster = () => Connected(m, name, password);
        m.onCallBackMatchBegin = (seats, entries) => UIManager.SendMessageToWindow(wndKey, WndMessaeID.UIOnlineMatch_EnterSceneAndInit, seats, entries);
        if (button_cancel != null)
        {
            // Clearing first keeps repeated joins from stacking handlers, which would run
            // LeaveSearch several times per click. It also drops listeners added to this button
            // elsewhere in code.
            button_cancel.OnClick.RemoveAllListeners();
            button_cancel.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                LeaveSearch();
            });
        }
    }

    /// <summary>
    /// Runs as the onConnectMaster callback set in Join, and ends the waiting indicator started
    /// there. The label shows the name alone, without the password.
    /// </summary>
    private void Connected(RealtimeNetManagers m, string name, string password)
    {
        SaveRoomNameAndPassword();
        UIManager.Instance?.HideIndicate();
        if (textRoomName != null) textRoomName.Text = LocalizationText.GetText("ROOM NAME") + name;
        ShowVSToot(true);
        m.SetConnected(true);
        SetMyInfoFirstTimeIn();
        // The separator stays even without a password, so "court1" with the toggle off becomes
        // "court1_".
        JoinedRoomName = name + "_" + password;
        m.JoinOrCreateMatchRoom(name, password);
    }

    public void SaveRoomNameAndPassword()
    {
        // Stores the raw field text, not the trimmed name; Join normalises it again on the next
        // use. With the toggle off an empty password is stored, which overwrites an earlier one.
        GameSettings.StrOnlineRoomName = inputField_roomName?.Text ?? "";
        bool on = toggle_password?.IsOn == true;
        GameSettings.StrOnlineRoomPassword = on ? inputField_password?.Text ?? "" : "";
        GameSettings.isOpenOnlineRoomPassword = on;
    }

    public static void RegisterTemplate(World world)
    {
        Func<World, SceneObject?, SceneObject> build = (w, parent) => WindowTemplates.Build<UIOnlineFriend>(w, parent, "UI_OnlineFriend", (wnd, content) =>
        {
            UiFactory.Panel(content, "Backdrop", MenuLook.Backdrop).RaycastTarget = true;
            var card = MenuLook.Dialog(content, new System.Numerics.Vector2(760f, 460f), "FRIEND MATCH", MenuLook.Accent, out var close, "BACK");
            wnd.button_exit = close;
            var (nameRow, _) = MenuLook.FormRow(card, "RoomName", "ROOM NAME", 90f, 700f);
            wnd.inputField_roomName = MenuLook.Field(nameRow, "InputRoomName", "ROOM NAME", InputContentType.Standard, MaxFieldLength).Fill();
            var (passRow, _) = MenuLook.FormRow(card, "Password", "PASSWORD", 180f, 700f);
            wnd.inputField_password = MenuLook.Field(passRow, "InputPassword", "PASSWORD", InputContentType.Standard, MaxFieldLength).Fill();
            wnd.toggle_password = UiFactory.Toggle(card, "TogglePassword", "", false).Place(Anchors.Top, -300f, -270f, 60f, 44f);
            MenuLook.KeyLabel(card, "ToggleCaption", "PASSWORD ON", 20f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.Top, -160f, -270f, 200f, 44f);
            wnd.button_random = MenuLook.KeyButton(card, "ButtonRandom", "RANDOM NAME", MenuLook.CardLight, 20f).Place(Anchors.Bottom, -160f, 30f, 240f, 60f);
            wnd.button_Join = MenuLook.KeyButton(card, "ButtonJoin", "JOIN", MenuLook.GroupButton, 26f).Place(Anchors.Bottom, 160f, 30f, 240f, 60f);
            wnd.BuildSeatArea(content);
            // BuildSeatArea must come before this line, because go_rootPopVS is read here as
            // non-null to hold the room name label.
            var pop = wnd.go_rootPopVS!.GetComponent<RectTransform>()!;
            wnd.textRoomName = MenuLook.PlainLabel(pop, "TextRoomName", 24f, MenuLook.Muted).Place(Anchors.Top, 0f, -70f, 700f, 40f);
        });
        // Both keys share one builder, so opening by window key or by prefab path gives the same
        // layout.
        WindowTemplates.Register(world, WindowKey, build);
        WindowTemplates.Register(world, PrefabKey, build);
    }
}
