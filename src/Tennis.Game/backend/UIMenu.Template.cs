/*
 * Builds the main menu's widgets and stores them in the members of the window. RegisterTemplate
 * registers a builder under WindowKey; when it runs, it creates the blocks one after another, with
 * local functions for the side buttons and the button groups, and then hands over the references.
 * It sets captions, positions and fixed colours, while the player's own values, such as name,
 * level and experience, get no content here. No click listeners are added here either, so the
 * buttons do nothing until they are wired through those references.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

// The menu's widget tree: user block top left, back button in its place, side buttons down the left
// edge, the button groups on the right (the character stands on the left of the scene), the roots of
// the hosted widgets, and the loading cover over everything until the menu scene has loaded.
public sealed partial class UIMenu
{
    /// <summary>
    /// Text keys for the captions. Those passed to Group also become the names of the button
    /// objects, so changing one changes both.
    /// </summary>
    public const string CharactersKey = "MenuCharacters";
    public const string OfflineKey = "MenuOffline";
    public const string OnlineKey = "MenuOnline";
    public const string TutorialsKey = "MenuTutorials";
    public const string SettingsKey = "MenuSettings";
    public const string ExhibitionKey = "MenuExhibition";
    public const string CareerKey = "MenuCareer";
    public const string CupKey = "MenuCup";
    public const string PracticeKey = "MenuPractice";
    public const string RecordsKey = "MenuRecords";
    public const string SinglesKey = "MenuSingles";
    public const string DoublesKey = "MenuDoubles";
    public const string QuickMatchKey = "MenuQuickMatch";
    public const string FriendMatchKey = "MenuFriendMatch";
    public const string LuckySpinKey = "MenuLuckySpin";
    public const string DailyTaskKey = "MenuDailyTask";
    public const string ChatKey = "MenuChat";
    public const string PlayerInfoKey = "MenuPlayerInfo";
    public const string LevelCaptionKey = "LevelCaption";
    public const string VipKey = "VIP";

    public static readonly Color HeadColor = new(0.3f, 0.55f, 0.85f);

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMenu>(w, parent, "UIMenu", (wnd, content) =>
        {
            // User block.
            var user = UiFactory.Create(content, "UserInfo").Place(Anchors.TopLeft, new Vector2(20f, -20f), new Vector2(470f, 124f));
            UiFactory.Panel(user, "Fill", MenuLook.Card);
            var head = UiFactory.Image(user, "Head", HeadColor).Place(Anchors.Left, new Vector2(14f, 0f), new Vector2(96f, 96f));
            var myInfo = head.SceneObject.AddComponent<Button>();
            myInfo.TargetGraphic = head;
            var initial = MenuLook.PlainLabel(head.Rect, "Initial", 52f, Color.White);
            initial.Stretch();
            // The initial covers the whole head image, which is itself a button; without this the
            // label would take the clicks.
            initial.RaycastTarget = false;
            var name = MenuLook.PlainLabel(user, "NickName", 28f, Color.White, Align.MiddleLeft);
            name.Wrap = false;
            name.Rect.Place(Anchors.TopLeft, new Vector2(124f, -10f), new Vector2(330f, 40f));
            MenuLook.KeyLabel(user, "LevelCaption", LevelCaptionKey, 20f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.TopLeft, 124f, -52f, 60f, 30f);
            var level = MenuLook.PlainLabel(user, "Level", 22f, MenuLook.Accent, Align.MiddleLeft);
            level.Rect.Place(Anchors.TopLeft, new Vector2(184f, -52f), new Vector2(50f, 30f));
            var exp = UiFactory.Slider(user, "Exp", 0f, 1f, 0f);
            // For display: the slider runs from 0 to 1, so experience has to be given as a
            // fraction, and the player cannot drag it.
            exp.Interactable = false;
            exp.Place(Anchors.TopLeft, 236f, -60f, 140f, 14f);
            var expText = MenuLook.PlainLabel(user, "ExpText", 18f, MenuLook.Muted, Align.MiddleLeft);
            expText.Rect.Place(Anchors.TopLeft, new Vector2(384f, -52f), new Vector2(80f, 30f));
            var vipBadge = UiFactory.Image(user, "VipBadge", new Color(0.45f, 0.45f, 0.5f)).Place(Anchors.BottomLeft, new Vector2(124f, 10f), new Vector2(60f, 30f));
            MenuLook.KeyLabel(vipBadge.Rect, "Text", VipKey, 18f, Color.White).Stretch();
            var vip = MenuLook.PlainLabel(user, "VipExpired", 20f, new Color(1f, 0.85f, 0.4f), Align.MiddleLeft);
            vip.Rect.Place(Anchors.BottomLeft, new Vector2(194f, 10f), new Vector2(260f, 30f));

            // Back button, in the user block's place while a group is open.
            var back = MenuLook.KeyButton(content, "ButtonBack", BackKey, MenuLook.CardLight, 26f);
            back.Place(Anchors.TopLeft, 20f, -20f, 180f, 64f);

            // Side buttons.
            var side = UiFactory.Create(content, "SideButtons").Place(Anchors.TopLeft, new Vector2(20f, -168f), new Vector2(200f, 220f));
            // y is the offset from the top of the root. Steps of 74 leave gaps of 14 between
            // buttons 60 high, and the third ends at 208 of the 220 units.
            Button Side(string n, string key, float y) => MenuLook.KeyButton(side, n, key, MenuLook.SideButton, 22f).Place(Anchors.Top, 0f, y, 200f, 60f);
            var spin = Side("ButtonLuckySpin", LuckySpinKey, 0f);
            var daily = Side("ButtonDailyTask", DailyTaskKey, -74f);
            var chat = Side("ButtonChat", ChatKey, -148f);

            // The current character's button under the character, with the upgrade dot.
            var playerInfo = MenuLook.KeyButton(content, "ButtonPlayerInfo", PlayerInfoKey, MenuLook.CardLight, 24f);
            playerInfo.Place(Anchors.Bottom, -250f, 30f, 260f, 60f);
            var dot = UiFactory.Image(playerInfo.Rect, "UpgradeDot", new Color(0.95f, 0.2f, 0.2f)).Place(Anchors.TopRight, new Vector2(8f, 8f), new Vector2(22f, 22f));
            dot.RaycastTarget = false;
            // Starts hidden; notify_UpgradePlayer below is the handle for showing it.
            dot.SceneObject.SetActive(false);

            // Roots of the hosted widgets.
            var coinRoot = UiFactory.Create(content, "CoinGroup").Place(Anchors.TopRight, new Vector2(-20f, -20f), new Vector2(640f, 60f));
            var lootRoot = UiFactory.Create(content, "PreOpenLootBox").Place(Anchors.BottomLeft, new Vector2(20f, 20f), new Vector2(200f, 120f));

            // Button groups on the right.
            var rootButtons = UiFactory.Empty(content, "RootButtons");
            // Creates one button per key and returns them in key order, so an index into a
            // buttonGroup array is the position of the key in the call below. Reordering keys
            // there moves the buttons and shifts those indexes.
            Button[] Group(string n, params string[] keys)
            {
                var g = UiFactory.Empty(rootButtons, n);
                var buttons = new Button[keys.Length];
                float height = 76f, gap = 14f;
                // Half the height of the whole column, gaps included, so that it can be centred.
                // Five keys give (5 * 76 + 4 * 14) / 2 = 218, two give 83.
                float top = (keys.Length * height + (keys.Length - 1) * gap) / 2f;
                for (int i = 0; i < keys.Length; i++)
                {
                    var b = MenuLook.KeyButton(g, keys[i], keys[i], MenuLook.GroupButton, 30f);
                    // Anchored to the middle of the right edge, so the column keeps its margin
                    // there when the parent's width changes.
                    b.Rect.AnchorMin = b.Rect.AnchorMax = new Vector2(1f, 0.5f);
                    b.Rect.Pivot = new Vector2(1f, 0.5f);
                    b.Rect.SizeDelta = new Vector2(380f, height);
                    // Each button's right edge lies 70 units inside the parent's, and y is the
                    // button's centre. With five keys the centres are 160, 70, -20, -110 and -200;
                    // the final -20 lowers the whole column below the middle. Two keys give 25 and
                    // -65.
                    b.Rect.AnchoredPosition = new Vector2(-70f, top - height / 2f - i * (height + gap) - 20f);
                    buttons[i] = b;
                }
                return buttons;
            }
            // The four groups share one column on the screen, so they must be shown one at a time;
            // nothing here hides the others.
            wnd.buttonGroup1 = Group("Group1", CharactersKey, OfflineKey, OnlineKey, TutorialsKey, SettingsKey);
            wnd.buttonGroup1_1 = Group("Group1_1", ExhibitionKey, CareerKey, CupKey, PracticeKey, RecordsKey);
            wnd.buttonGroup1_1_1 = Group("Group1_1_1", SinglesKey, DoublesKey);
            wnd.buttonGroup2_1 = Group("Group2_1", QuickMatchKey, FriendMatchKey);

            var friendsRoot = UiFactory.Empty(content, "FriendsManager");

            // The loading cover.
            var loading = UiFactory.Panel(content, "RootLoading", MenuLook.Backdrop);
            // The cover is created last so that it lies above the other widgets, and as a raycast
            // target it keeps clicks from the buttons beneath while it is active.
            loading.RaycastTarget = true;
            MenuLook.KeyLabel(loading.Rect, "Text", LoadingKey, 36f, MenuLook.Accent).Place(Anchors.Center, 0f, 0f, 600f, 80f);

            // The window reaches its widgets through these members, so a new widget that it should
            // change needs an assignment here as well.
            wnd.go_rootUserInfo = user.SceneObject;
            wnd.textNickName = name;
            wnd.img_head = head;
            wnd.textHeadInitial = initial;
            wnd.textLevel = level;
            wnd.textExp = expText;
            wnd.slide_exp = exp;
            wnd.textVipExpriedDay = vip;
            wnd.imgVipExpried = vipBadge;
            wnd.buttonMyInfo = myInfo;
            wnd.buttonPlayerInfo = playerInfo;
            wnd.notify_UpgradePlayer = dot.SceneObject;
            wnd.button_back = back;
            wnd.button_luckySpin = spin;
            wnd.button_dailyTask = daily;
            wnd.button_chat = chat;
            wnd.go_rootButtons = rootButtons.SceneObject;
            wnd.go_rootLoading = loading.SceneObject;
            wnd.rt_coinRoot = coinRoot;
            wnd.rt_lootBoxRoot = lootRoot;
            wnd.rt_friendsRoot = friendsRoot;
        }));
}
