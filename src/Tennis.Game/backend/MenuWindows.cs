using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>Registers the sign-in, account, menu, settings and profile windows and the menu scene (once per world).</summary>
public static class MenuWindows
{
    public static void RegisterAll(World world)
    {
        UILogin.RegisterTemplate(world);
        UISignInAccount.RegisterTemplates(world);
        UIMenu.RegisterTemplate(world);
        UISettings.RegisterTemplate(world);
        UIMyProfileModify.RegisterTemplate(world);
        UIDeleteAccount.RegisterTemplate(world);
        FirstCharacterChoiceStandIn.RegisterTemplate(world);
        UI_PlayerAnimTest.RegisterTemplate(world);
        if (!world.Scenes.Exists(MainMenuBG.SceneName)) MainMenuBG.Register(world);
        if (!world.Scenes.Exists(UILogin.AnimTestSceneName)) world.Scenes.Register(UILogin.AnimTestSceneName, _ => MainMenuBG.Build(world));
    }
}

/// <summary>
/// Stands in for the first-character choice under its key until the match modes build it: one button
/// per starter character (the first three rows); a click takes that character as the free first one
/// and goes to the main menu. A template registered earlier under the key wins.
/// </summary>
public sealed class FirstCharacterChoiceStandIn : UIOfflineBase
{
    public const string WindowKey = SignInRoutes.ChoiceFirstPlayerWindowKey;
    public const string TitleKey = "ChooseFirstCharacter";

    public Button[] buttons { get; set; } = Array.Empty<Button>();

    public override void InitWindow(object?[] message)
    {
        var rows = ExcelAssetsManager.GetListDefaultPlayerInfomation();
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            int index = i;
            var row = rows != null && i < rows.Count ? rows[i] : null;
            if (b.Caption() is { } caption) LocalizationText.Attach(caption.SceneObject, row?.playerName ?? "");
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => Choose(row?.Index ?? index));
        }
    }

    public void Choose(int playerIndex)
    {
        SoundsManager.PlayButtonSound();
        var world = World;
        new HttpRequest_UnlockPlayer(playerIndex, true, 0).DoRequest(bytes =>
        {
            var user = CommonTool.DeserializeProto<UserInformation>(bytes);
            if (user == null) return;
            GameAnalytics.LogEvent("firtchoicePlayer", playerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            GlobalUserInfo.Instance.SetUserInfo(user);
            Log.Info("解锁成功 " + user.UserID);
            SignInRoutes.GoToMenu(world);
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<FirstCharacterChoiceStandIn>(w, parent, "UI_ChoiceFirstPlayer", (wnd, content) =>
        {
            var bg = UiFactory.Panel(content, "Background", MenuLook.Backdrop);
            bg.RaycastTarget = true;
            MenuLook.KeyLabel(content, "Title", TitleKey, 40f, MenuLook.Accent).Place(Anchors.Top, 0f, -60f, 1000f, 70f);
            var list = new List<Button>();
            for (int i = 0; i < 3; i++)
                list.Add(MenuLook.KeyButton(content, "Character" + i, "", MenuLook.GroupButton, 28f).Place(Anchors.Center, (i - 1) * 340f, 0f, 300f, 160f));
            wnd.buttons = list.ToArray();
        }));
}

/// <summary>
/// The developer animation test window: its button shows character 14 in the test scene's character
/// root without a racket and holds its animation still. It loads the tables into the test scene.
/// </summary>
public sealed class UI_PlayerAnimTest : Component, IStartupWindowContent
{
    public const string WindowKey = UILogin.AnimTestWindowKey;
    public const string ShowKey = "AnimTestShowPlayer";

    public Button? buttonShowPlayer { get; set; }

    protected override void Awake()
    {
        if (World.Find("ExcelAssetsManager") == null) World.CreateObject("ExcelAssetsManager").AddComponent<ExcelAssetsManager>();
    }

    protected override void Start() => buttonShowPlayer?.OnClick.AddListener(ShowPlayer);

    public void InitWindow(object? parameter) { }

    public object? OnWindowMessage(WndMessaeID id, object?[] payload) => null;

    public void ShowPlayer()
    {
        SoundsManager.PlayButtonSound();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(14) ?? ExcelAssetsManager.GetListDefaultPlayerInfomation()?.FirstOrDefault();
        var scene = World.FindComponent<MainMenuBG>();
        if (row == null || scene == null) return;
        var model = MenuCharacterModel.Build(World, row, null);
        model.Find("Racket")?.SetActive(false);
        scene.SetPlayerToRoot(model);
        if (model.GetComponent<Animator>() is { } animator) animator.Speed = 0f;
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
    {
        var canvas = UiFactory.Canvas(w, "UI_PlayerAnimTest", 0, 20, parent);
        var b = MenuLook.KeyButton(canvas.Rect, "ButtonShowPlayer", ShowKey, UiTheme.Button, 24f).Place(Anchors.Bottom, 0f, 30f, 300f, 60f);
        canvas.SceneObject.AddComponent<UI_PlayerAnimTest>().buttonShowPlayer = b;
        return canvas.SceneObject;
    });
}
