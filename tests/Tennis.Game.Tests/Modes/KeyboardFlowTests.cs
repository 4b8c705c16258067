using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The windows worked with the keyboard alone: arrows move the highlight, Enter presses, Escape goes back.
/// The whole exhibition path runs without a click: sign-in, first character, menu, set-up, match (points by
/// the scripted driver), rest break, match end and back to the menu.
/// </summary>
public sealed class KeyboardFlowTests
{
    [Fact]
    public void A_whole_exhibition_from_sign_in_back_to_the_menu_with_keys_only()
    {
        using var h = new MenuHarness();
        ExhibitionFlowTests.RegisterCourts(h.World);
        // The user's character stays the person's (its rest break is readied by key); the scripted driver plays the points.
        h.World.SetService<IMatchSideFactory>(new StandInSideFactory());
        MatchWiring.Wire(h.World);
        // With the modes wired a new user goes into the first tutorial match; this switch sends it to the first choice.
        GamePreferences.Instance.isForceCloseChoicePlayerAfterFirstMatch = true;
        var keys = new Keys(h);
        var music = MusicSoundManager.Instance ?? MusicSoundManager.Create(h.World);

        var login = h.OpenSignIn();
        keys.Activate(login.button_loginGuest!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)), "no first-character choice");
        var choice = h.Window<UI_ChoiceFirstPlayer>(SignInRoutes.ChoiceFirstPlayerWindowKey);
        h.Step();
        keys.Activate(choice.elementUnlockCharacters[1]);
        Assert.Equal(1, choice.currentChoice);
        keys.Activate(choice.buttonChoice!);
        var menu = h.WaitForMenu();

        keys.Activate(menu.buttonGroup1[1]);
        h.StepSeconds(1f);
        keys.Activate(menu.buttonGroup1_1[0]);
        h.StepSeconds(1f);
        keys.Activate(menu.buttonGroup1_1_1[0]);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIChoicePlayer.WindowKey)), "no exhibition set-up");
        var setup = h.Window<UIChoicePlayer>(UIChoicePlayer.WindowKey);
        h.Step();
        // The start button is highlighted first.
        Assert.Same(setup.button_continueToMatch, keys.Selected);
        keys.Activate(setup.elementVSChoicePitch!.buttonRight!);
        Assert.Equal(1, setup.elementVSChoicePitch.pitchID);
        keys.Activate(setup.button_continueToMatch!);

        var (m, window) = ExhibitionFlowTests.MatchLoaded(h);
        Assert.Equal(1, m.scoreManager.currentMatchSettleInfo!.SceneID);
        Assert.True(h.PumpUntil(() => !h.IsOpen(UI_ChoiceSeverPlayerPro.WindowKey) && m.Bus.isPointInPlay, 60), "the first serve did not come");

        // In play the keys belong to the characters: the match window offers nothing to the highlight.
        h.Step();
        Assert.Same(window, keys.Navigation.FrontWindow);
        Assert.Empty(keys.Controls);
        Assert.Null(keys.Selected);

        // Escape pauses (the pause box), Escape again answers the box and play goes on.
        keys.Press(Key.Escape);
        Assert.True(h.Boxes.Count == 1, "the pause key opened " + h.Boxes.Count + " boxes");
        Assert.Equal(0f, h.World.Time.TimeScale);
        // The pause lowers the match music, the resume brings it back.
        Assert.False(music.isStopMusic, "no match music plays");
        Assert.Equal(UIMatch.PausedMusicVolume, music.audioSourceMusic.Volume);
        h.StepSeconds(0.3f);
        keys.Press(Key.Escape);
        h.StepSeconds(0.5f);
        Assert.Empty(h.Boxes);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.Equal(MusicSoundManager.MusicVolume, music.audioSourceMusic.Volume);

        bool readied = false;
        Assert.True(h.PumpUntil(() =>
        {
            if (window.IsDestroyed) return true;
            if (window.IsRestOpen && !readied && window.buttonReadyForRest!.SceneObject.ActiveInHierarchy)
            {
                readied = true;
                keys.Activate(window.buttonReadyForRest);
                Assert.Equal(LocalizationText.GetText(UIMatch.ReadiedKey), window.text_ready!.Text);
            }
            return h.IsOpen(UIMatchEndOnline.WindowKey);
        }, 240), "the match did not end in the match-end window");
        Assert.True(readied, "no rest break was readied with the keys");

        var end = h.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
        h.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        if (end.go_rootReward!.ActiveSelf)
        {
            // The reward panel's close button is highlighted first, then the way out.
            Assert.Same(end.buttonCloseRewardRoot, keys.Selected);
            keys.Press(Key.Enter);
        }
        Assert.True(end.QuitShown);
        h.Step();
        Assert.Same(end.buttonQuit, keys.Selected);
        keys.Activate(end.buttonQuit!);
        Assert.True(h.PumpUntil(() => h.IsOpen(UIMenu.WindowKey) && h.IsOpen(UIChoicePlayer.WindowKey)), "not back at the menu with the set-up");

        // Escape leaves the set-up for the menu.
        h.StepSeconds(1f);
        keys.Press(Key.Escape);
        Assert.True(h.PumpUntil(() => !h.IsOpen(UIChoicePlayer.WindowKey)), "escape did not close the set-up");
        Assert.True(h.IsOpen(UIMenu.WindowKey));
    }

    [Fact]
    public void Arrows_follow_the_layout_the_first_key_after_the_mouse_only_shows_the_highlight_and_escape_answers_a_box()
    {
        using var h = new MenuHarness();
        var keys = new Keys(h);
        var menu = h.GuestToMenu();
        var group = menu.buttonGroup1;
        keys.Press(Key.Down);
        var start = keys.Selected!;
        Assert.Contains(start, keys.Controls);

        // Down then up comes back to the same button; the frame shows after a key and goes with the mouse.
        var below = UiKeyNavigation.Neighbour(start, keys.Controls, new System.Numerics.Vector2(0f, 1f));
        if (below != null)
        {
            keys.Press(Key.Down);
            Assert.Same(below, keys.Selected);
            keys.Press(Key.Up);
            Assert.Same(start, keys.Selected);
        }
        Assert.True(keys.Navigation.KeysInUse);
        Assert.True(start.SceneObject.Find(UiKeyNavigation.FrameName)?.ActiveSelf ?? keys.Selected!.SceneObject.Find(UiKeyNavigation.FrameName)!.ActiveSelf);
        h.Input.SetMousePosition(new System.Numerics.Vector2(5f, 5f));
        h.Step();
        Assert.False(keys.Navigation.KeysInUse);
        Assert.False(keys.Selected!.SceneObject.Find(UiKeyNavigation.FrameName)!.ActiveSelf);
        // After the mouse, Enter first shows the highlight and presses nothing.
        var shown = keys.Selected;
        keys.Press(Key.Enter);
        Assert.True(keys.Navigation.KeysInUse);
        Assert.Same(shown, keys.Selected);
        Assert.Same(group, menu.currentButtonsGroupIn);

        // A box takes the keys from the window under it; Escape answers with its second button.
        bool first = false, second = false;
        var box = MessageBox.ShowMessageBox(UIMatch.QuitConfirmKey, 2)!
            .SetButtonEvent(0, () => first = true, true)
            .SetButtonEvent(1, () => second = true, true);
        h.StepSeconds(0.3f);
        Assert.Same(box, keys.Navigation.FrontWindow);
        Assert.All(keys.Controls, c => Assert.True(c == box.button1 || c == box.button2));
        keys.Press(Key.Escape);
        Assert.True(second);
        Assert.False(first);
        h.StepSeconds(0.5f);
        Assert.Same(menu, keys.Navigation.FrontWindow);

        // Buttons of a group that slid away are not offered.
        Assert.DoesNotContain(keys.Controls, c => menu.buttonGroup1_1.Contains(c));
        Assert.Contains(keys.Controls, c => group.Contains(c));
    }

    [Fact]
    public void The_pad_works_the_menu_and_a_focused_text_field_keeps_the_keys()
    {
        using var h = new MenuHarness();
        var keys = new Keys(h);
        var menu = h.GuestToMenu();
        h.Input.SetGamepadConnected(0, true);
        h.Step();

        // D-pad to the offline button, A presses it, B goes back.
        keys.Activate(menu.buttonGroup1[1], pad: true);
        h.StepSeconds(1f);
        Assert.Same(menu.buttonGroup1_1, menu.currentButtonsGroupIn);
        Assert.Contains(keys.Controls, c => menu.buttonGroup1_1.Contains(c));
        keys.Pad(GamepadButton.East);
        h.StepSeconds(1f);
        Assert.Same(menu.buttonGroup1, menu.currentButtonsGroupIn);

        // Typing in a field: arrows and Escape stay with the field.
        UIManager.ShowWindow(UIMyProfileModify.WindowKey);
        h.StepSeconds(0.5f);
        var field = h.Window<UIMyProfileModify>(UIMyProfileModify.WindowKey).SceneObject.GetComponentsInChildren<InputField>().First(f => f.IsActiveAndEnabled);
        h.Click(field);
        Assert.NotNull(UiSystem.For(h.World).Focused);
        var selected = keys.Selected;
        keys.Press(Key.Down);
        keys.Press(Key.Escape);
        Assert.Same(selected, keys.Selected);
        Assert.True(h.IsOpen(UIMyProfileModify.WindowKey));
    }

    /// <summary>Key presses through the world's input, and the highlight as the navigation sees it.</summary>
    private sealed class Keys(MenuHarness h)
    {
        public UiKeyNavigation Navigation => UiKeyNavigation.Of(h.World)!;
        public Selectable? Selected => Navigation.Selected;
        public List<Selectable> Controls => Navigation.FrontWindowAndControls(h.Ui).Controls;

        public void Pad(GamepadButton button)
        {
            h.Input.PressGamepad(0, button);
            h.Step();
            h.Input.ReleaseGamepad(0, button);
            h.Step();
        }

        public void Press(Key key)
        {
            h.Input.PressKey(key);
            h.Step();
            h.Input.ReleaseKey(key);
            h.Step();
        }

        private static readonly (Key Key, System.Numerics.Vector2 Direction)[] Arrows =
        [
            (Key.Right, new(1f, 0f)), (Key.Left, new(-1f, 0f)), (Key.Down, new(0f, 1f)), (Key.Up, new(0f, -1f)),
        ];

        /// <summary>The shortest run of arrows from the highlight to the target (through the layout the keys see), then Enter.</summary>
        public void Activate(Component target, bool pad = false)
        {
            var goal = target as Selectable ?? target.SceneObject.GetComponent<Selectable>()!;
            h.Step();
            // After the mouse the first arrow only shows the highlight.
            if (!Navigation.KeysInUse) Press(Key.Up);
            var controls = Controls;
            Assert.True(controls.Contains(goal), goal.SceneObject.Name + " cannot be reached by the keys");
            var from = Selected!;
            var previous = new Dictionary<Selectable, (Selectable From, Key Key)>();
            var queue = new Queue<Selectable>([from]);
            var seen = new HashSet<Selectable> { from };
            while (queue.Count > 0 && !seen.Contains(goal))
            {
                var at = queue.Dequeue();
                foreach (var (key, direction) in Arrows)
                    if (UiKeyNavigation.Neighbour(at, controls, direction) is { } next && seen.Add(next))
                    {
                        previous[next] = (at, key);
                        queue.Enqueue(next);
                    }
            }
            Assert.True(seen.Contains(goal), goal.SceneObject.Name + " is not on any path of arrows from " + from.SceneObject.Name);
            var path = new List<Key>();
            for (var at = goal; at != from; at = previous[at].From) path.Insert(0, previous[at].Key);
            foreach (var key in path)
                if (pad) Pad(key switch { Key.Right => GamepadButton.DpadRight, Key.Left => GamepadButton.DpadLeft, Key.Down => GamepadButton.DpadDown, _ => GamepadButton.DpadUp });
                else Press(key);
            Assert.Same(goal, Selected);
            if (pad) Pad(GamepadButton.South);
            else Press(Key.Enter);
        }
    }
}
