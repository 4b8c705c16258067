/*
 * Drives the main menu through its windows in a MenuHarness and checks what a player would see
 * after clicks, messages and stepped time. Most tests start from a guest at the menu. Button
 * groups are compared with the home positions the menu recorded, shifted by SlideDistance when a
 * group is away, while the back stack must match the groups left behind. Animations and backend
 * answers need time, so checks follow a step or a pump that waits for a condition.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Menu;

/// <summary>The main menu's button groups, back stack, messages and language switch, through the real windows.</summary>
public sealed class MainMenuTests
{
    private static float X(Button b) => b.Rect.AnchoredX;

    /// <summary>
    /// Buttons and homes are paired by index, so the homes array must be at least as long as the
    /// group.
    /// </summary>
    private static void AssertHome(Button[] group, float[] homes)
    {
        for (int i = 0; i < group.Length; i++) Assert.Equal(homes[i], X(group[i]), 2);
    }

    /// <summary>
    /// The shift is signed: negative for a group that left to the left, positive for one waiting on
    /// the right.
    /// </summary>
    private static void AssertOff(Button[] group, float[] homes, float by)
    {
        for (int i = 0; i < group.Length; i++) Assert.Equal(homes[i] + by, X(group[i]), 2);
    }

    [Fact]
    public void Each_group_slides_in_and_the_back_button_undoes_it_in_order()
    {
        using var h = new MenuHarness();
        var m = h.GuestToMenu();
        AssertHome(m.buttonGroup1, m.f_origPositionGroup1);
        Assert.False(m.button_back!.SceneObject.ActiveSelf);
        Assert.True(m.go_rootUserInfo!.ActiveSelf);
        Assert.True(m.button_luckySpin!.SceneObject.ActiveSelf);
        Assert.False(m.go_rootButtons!.Find("Group1_1")!.ActiveSelf);

        // Offline: the top group leaves to the left, the offline group comes from the right.
        h.Click(m.buttonGroup1[1]);
        // Checked before time is stepped: the incoming group must already stand one slide distance
        // to the right, otherwise it would not enter from that side.
        Assert.Equal(m.f_origPositionGroup1_1[0] + UIMenu.SlideDistance, X(m.buttonGroup1_1[0]), 2);
        h.StepSeconds(1f);
        AssertOff(m.buttonGroup1, m.f_origPositionGroup1, -UIMenu.SlideDistance);
        AssertHome(m.buttonGroup1_1, m.f_origPositionGroup1_1);
        Assert.True(m.button_back.SceneObject.ActiveSelf);
        Assert.False(m.go_rootUserInfo.ActiveSelf);
        Assert.Equal(1f, m.buttonGroup1_1[0].TargetGraphic!.Alpha, 3);

        // Exhibition, one level deeper.
        h.Click(m.buttonGroup1_1[0]);
        h.StepSeconds(1f);
        AssertOff(m.buttonGroup1_1, m.f_origPositionGroup1_1, -UIMenu.SlideDistance);
        AssertHome(m.buttonGroup1_1_1, m.f_origPositionGroup1_1_1);
        // The menu must track the very array that slid in, not an equal copy.
        Assert.Same(m.buttonGroup1_1_1, m.currentButtonsGroupIn);

        // Back undoes exhibition, then offline; the back button goes and the side buttons pop in after 1 s.
        h.Click(m.button_back);
        h.StepSeconds(1f);
        AssertHome(m.buttonGroup1_1, m.f_origPositionGroup1_1);
        // Going back mirrors going in: the group being left returns to the right, where it will
        // enter from next time.
        AssertOff(m.buttonGroup1_1_1, m.f_origPositionGroup1_1_1, UIMenu.SlideDistance);
        Assert.True(m.button_back.SceneObject.ActiveSelf);
        h.Click(m.button_back);
        h.StepSeconds(1f);
        AssertHome(m.buttonGroup1, m.f_origPositionGroup1);
        AssertOff(m.buttonGroup1_1, m.f_origPositionGroup1_1, UIMenu.SlideDistance);
        Assert.False(m.button_back.SceneObject.ActiveSelf);
        Assert.True(m.go_rootUserInfo.ActiveSelf);
        // Two steps in and two steps back must leave nothing on the stack, or a later back press
        // would replay an old step.
        Assert.Empty(m.stack_buttonBack);

        // Online and back.
        h.Click(m.buttonGroup1[2]);
        h.StepSeconds(1f);
        AssertHome(m.buttonGroup2_1, m.f_origPositionGroup2_1);
        AssertOff(m.buttonGroup1, m.f_origPositionGroup1, -UIMenu.SlideDistance);
        h.Click(m.button_back);
        h.StepSeconds(1f);
        AssertHome(m.buttonGroup1, m.f_origPositionGroup1);
        AssertOff(m.buttonGroup2_1, m.f_origPositionGroup2_1, UIMenu.SlideDistance);
        Assert.False(m.button_back.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_screen_opened_from_a_group_and_closed_with_its_back_button_brings_exactly_that_group_back()
    {
        using var h = new MenuHarness();
        // A simple screen is registered under the career key, so the button has a window to open.
        BackScreen.Register(h.World, UIMenu.CareerWindowKey);
        var m = h.GuestToMenu();
        h.Click(m.buttonGroup1[1]);
        h.StepSeconds(1f);
        h.Click(m.buttonGroup1_1[1]);
        var career = h.Window<BackScreen>(UIMenu.CareerWindowKey);
        h.StepSeconds(1f);
        AssertOff(m.buttonGroup1_1, m.f_origPositionGroup1_1, -UIMenu.SlideDistance);
        // The menu remembers which group made way for the screen; this is the group that closing
        // it must restore.
        Assert.Same(m.buttonGroup1_1, m.buttons_LastButtonGroups);
        h.Click(career.button_back!);
        h.StepSeconds(1f);
        Assert.False(h.IsOpen(UIMenu.CareerWindowKey));
        AssertHome(m.buttonGroup1_1, m.f_origPositionGroup1_1);
        // Closing the screen undoes one level only: the offline group is home again while the top
        // group stays off to the left.
        AssertOff(m.buttonGroup1, m.f_origPositionGroup1, -UIMenu.SlideDistance);

        // A screen the game does not have yet: the group comes straight back instead of leaving the menu empty.
        h.Click(m.buttonGroup1_1[0]);
        h.StepSeconds(1f);
        h.Click(m.buttonGroup1_1_1[0]);
        h.StepSeconds(1f);
        // No window was registered for this button, so the group has to be back at home within the
        // second.
        AssertHome(m.buttonGroup1_1_1, m.f_origPositionGroup1_1_1);
    }

    [Fact]
    public void A_language_switch_in_the_settings_relocalizes_the_open_menu()
    {
        using var h = new MenuHarness();
        var m = h.GuestToMenu();
        Assert.Equal("OFFLINE", m.buttonGroup1[1].Caption()!.Text);
        h.Click(m.buttonGroup1[4]);
        var settings = h.Window<UISettings>(SignInRoutes.SettingsWindowKey);
        h.StepSeconds(0.5f);
        Assert.Equal(new[] { "English", "繁體中文", "简体中文" }, settings.dropDownLanguage!.Options);
        Assert.Equal(0, settings.dropDownLanguage.Value);

        // The enum value doubles as the option index, so the order of the options and of
        // LanguageCountry must agree. Setting the value acts like a player's choice.
        settings.dropDownLanguage.Value = (int)LanguageCountry.Zhs;
        h.Step();
        Assert.Equal(LanguageCountry.Zhs, GameSettings.CurrentLanguageCountry);
        Assert.Equal("单机", m.buttonGroup1[1].Caption()!.Text);
        Assert.True(m.buttonGroup1[1].Caption()!.Bold);
        Assert.Equal("简体中文", settings.dropDownLanguage.CaptionText!.Text);
        // Both the menu behind and the settings window itself must change language without being
        // reopened.
        Assert.Equal("设置", settings.SceneObject.Find("AnimRoot")!.Find("Card")!.Find("Title")!.GetComponent<Label>()!.Text);

        // Closing is animated: input is blocked for the 0.3 s, then the window is gone.
        h.Click(settings.button1!);
        Assert.True(h.Ui.GetIsBlockAllButton());
        h.StepSeconds(0.5f);
        Assert.False(h.IsOpen(SignInRoutes.SettingsWindowKey));
        Assert.False(h.Ui.GetIsBlockAllButton());
    }

    [Fact]
    public void Menu_messages_refresh_the_user_block_and_show_user_text_as_plain_text()
    {
        using var h = new MenuHarness();
        var m = h.GuestToMenu();
        // Messages are sent by number through a cast. This one carries the nickname, whose tags
        // must show as typed, not turn into bold text.
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)143, "<b>Ann</b>");
        Assert.Equal("<b>Ann</b>", m.textNickName!.Text);
        // IsType demands exactly Label, so a subclass with other text handling would fail.
        Assert.IsType<Label>(m.textNickName);

        // 16 hides and shows the user block; 99 closes the menu.
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)16, false);
        Assert.False(m.go_rootUserInfo!.ActiveSelf);
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)16, true);
        Assert.True(m.go_rootUserInfo.ActiveSelf);

        // 15 rebuilds the character for a new current choice.
        var before = MainMenuBG.Instance!.go_player;
        // The store is updated first because message 15 carries no character number.
        h.Store.UpdateNewChoicePlayer(4);
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)15);
        // The step lets the replacement finish before the old character is checked as destroyed.
        h.Step();
        Assert.NotSame(before, MainMenuBG.Instance!.go_player);
        Assert.Equal("Player_4", MainMenuBG.Instance.go_player!.Name);
        Assert.True(before!.IsDestroyed);

        // Message 17 must yield null and leave the menu open for the next message.
        Assert.Null(UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)17));
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)99);
        Assert.False(h.IsOpen(UIMenu.WindowKey));
    }

    [Fact]
    public void The_profile_saves_a_new_nickname_and_the_menu_shows_it()
    {
        using var h = new MenuHarness();
        var m = h.GuestToMenu();
        h.Click(m.buttonMyInfo!);
        var profile = h.Window<UIMyProfileModify>(SignInRoutes.ProfileWindowKey);
        Assert.Equal("0%", profile.text_winRatio!.Text);
        h.Type(profile.inputField_nickName!, "Ace Ventura");
        h.Click(profile.buttonSave!);
        // The window closes only after the save has been answered, so the test pumps instead of
        // stepping a fixed time.
        Assert.True(h.PumpUntil(() => !h.IsOpen(SignInRoutes.ProfileWindowKey)));
        Assert.Equal("Ace Ventura", m.textNickName!.Text);
        Assert.Equal("Ace Ventura", h.Store.userInfo!.NickName);

        // A name with a special character is refused with its box and nothing is sent.
        h.Click(m.buttonMyInfo!);
        // The profile was closed and reopened, so the window is looked up again.
        profile = h.Window<UIMyProfileModify>(SignInRoutes.ProfileWindowKey);
        h.Type(profile.inputField_nickName!, "ace@club.org");
        // The refusal comes while typing, before Save is clicked. The box is then dismissed, and
        // Save has to refuse the name again.
        Assert.Equal(UIMyProfileModify.IllegalCharactersKey, h.Boxes[^1].Content);
        h.Press(0);
        h.Click(profile.buttonSave!);
        Assert.Equal(UIMyProfileModify.IllegalCharactersKey, h.Boxes[^1].Content);
        Assert.Equal("Ace Ventura", h.Store.userInfo!.NickName);
    }
}

/// <summary>The menu's go-to messages and the cup button.</summary>
public sealed class MainMenuMessageTests
{
    [Fact]
    public void Message_6_sends_every_group_away_and_clears_the_back_stack_and_19_opens_the_roster_at_a_character()
    {
        using var h = new MenuHarness();
        BackScreen.Register(h.World, UIMenu.UnlockCharacterWindowKey);
        var m = h.GuestToMenu();
        // Opening the offline group first gives message 6 two groups in different places and a
        // back stack to clear.
        h.Click(m.buttonGroup1[1]);
        h.StepSeconds(1f);
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)6);
        h.StepSeconds(1f);
        for (int i = 0; i < m.buttonGroup1_1.Length; i++) Assert.Equal(m.f_origPositionGroup1_1[i] - UIMenu.SlideDistance, m.buttonGroup1_1[i].Rect.AnchoredX, 2);
        // The top group was already away to the left and must stay one slide distance out, not
        // move a second one.
        for (int i = 0; i < m.buttonGroup1.Length; i++) Assert.Equal(m.f_origPositionGroup1[i] - UIMenu.SlideDistance, m.buttonGroup1[i].Rect.AnchoredX, 2);
        Assert.Same(m.buttonGroup1, m.buttons_LastButtonGroups);
        Assert.Empty(m.stack_buttonBack);
        Assert.False(m.button_back!.SceneObject.ActiveSelf);
        // Message 14 brings back the group remembered as last, which message 6 has just reset to
        // the top group.
        UIManager.SendMessageToWindow(UIMenu.WindowKey, (WndMessaeID)14);
        h.StepSeconds(1f);
        for (int i = 0; i < m.buttonGroup1.Length; i++) Assert.Equal(m.f_origPositionGroup1[i], m.buttonGroup1[i].Rect.AnchoredX, 2);

        // 19: the roster opens at the character, the side buttons and the character button step aside.
        h.Click(m.buttonPlayerInfo!);
        Assert.True(h.IsOpen(UIMenu.UnlockCharacterWindowKey));
        Assert.False(m.buttonPlayerInfo!.SceneObject.ActiveSelf);
        Assert.False(m.button_luckySpin!.SceneObject.ActiveSelf);
        h.StepSeconds(1f);
        for (int i = 0; i < m.buttonGroup1.Length; i++) Assert.Equal(m.f_origPositionGroup1[i] - UIMenu.SlideDistance, m.buttonGroup1[i].Rect.AnchoredX, 2);
    }

    [Fact]
    public void The_cup_button_with_no_cup_on_the_backend_opens_the_cup_window_with_no_cup_stored()
    {
        using var h = new MenuHarness();
        BackScreen.Register(h.World, UIMenu.CupWindowKey);
        var m = h.GuestToMenu();
        // An empty cup is stored beforehand, so the null below proves that the backend's answer
        // cleared it and was not merely the starting state.
        h.Store.SetCupMatchInfo(new CupMatchInfo());
        h.Click(m.buttonGroup1[1]);
        h.StepSeconds(1f);
        h.Click(m.buttonGroup1_1[2]);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.CupWindowKey)));
        Assert.Null(h.Store.currentCupMatchInfo);
        // Having no cup is a normal answer, so no message box may appear.
        Assert.Empty(h.Boxes);
    }

    [Fact]
    public void The_toggle_switched_on_without_agreeing_lets_sign_in_go_on_while_analytics_stay_off()
    {
        using var h = new MenuHarness(consent: false);
        var login = h.OpenSignIn();
        // Button 1 answers the consent box without agreeing. The toggle is switched on separately
        // afterwards, and that must not count as consent to analytics.
        h.Press(1);
        h.Click(login.togglePrivacy!);
        Assert.True(login.togglePrivacy!.IsOn);
        h.Click(login.button_loginGuest!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        // Checked after sign-in has reached the character choice, so neither the toggle nor the
        // sign-in may have started analytics or recorded an event.
        Assert.False(h.Analytics.IsStarted);
        Assert.Empty(h.Analytics.Recent);
    }
}
