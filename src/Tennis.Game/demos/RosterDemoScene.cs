using System.Collections;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// The roster screens on their own (option --scene roster): a guest's session made in place (two
/// owned characters, balances), the character stage behind the windows, then by frame count the
/// roster, the detail window of the chosen character, its skills tab, its prop list of outfits, the
/// skill video pop-up and the training view. The guest record is made here, not signed in against a backend.
/// </summary>
public static class RosterDemoScene
{
    public const string Name = "roster";
    public const int RosterFrames = 60, DetailFrames = 120, SkillsFrames = 180, PropsFrames = 240, VideoFrames = 300, TrainingFrames = 360;

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        RosterWindows.RegisterAll(world);
        CharacterPartTemplates.Register(world);
        var stage = RosterPreviewStage.Build(world);
        GlobalUserInfo.Instance.SetUserInfo(GuestUser());
        stage.ShowCurrentPlayer();
        world.CreateObject<RosterDemoSequence>("RosterDemo");
    }

    /// <summary>A guest who owns Alex Carter (level 12, two normal skills and a super serve worn) and Lena Novak.</summary>
    public static UserInformation GuestUser()
    {
        var user = new UserInformation
        {
            UserID = 1001, NickName = "Guest", LoginSDK = LoginSKD.NormalGuest,
            GoldAmount = 480, SilverAmount = 5200, DrinksAmount = 24, SkillCardAmount = 35, PlayerCardAmount = 12,
            UpgradeCostDrinks = 2, BaseUnlockSkillCost = 5, CurrentChoicePlayerIndex = 0,
        };
        var alex = GameTool.GetDefaultInfoOnServe(0)!;
        alex.PlayerID = 11;
        alex.CurrentLevel = 12;
        alex.CurrentUsageSKillCount = 3;
        alex.UnlockSkillMark = 73 | 1048576;
        alex.CurrentSkillMark = 1 | 8 | 1048576;
        alex.UnlockedClothMark = 1 | 2;
        alex.CurrentClothMark = 2;
        alex.UnlockedRacketMark = 1;
        alex.UnlockedShoesMark = 1;
        alex.UnlockedWristerMark = 1;
        alex.UnlockedRacketLineMark = 1;
        alex.MaxSupperShootCount = 1;
        var a = alex.CurrentAbilityValues;
        a.Speed += 12; a.Power += 11; a.Stamina += 12; a.ForeHand += 12; a.BackHand += 11; a.Serve += 11;
        var lena = GameTool.GetDefaultInfoOnServe(3)!;
        lena.PlayerID = 12;
        lena.CurrentUsageSKillCount = 1;
        user.ListPlayersInfoOnServe.Add(alex);
        user.ListPlayersInfoOnServe.Add(lena);
        return user;
    }
}

/// <summary>Runs the demo's steps by frame count.</summary>
public sealed class RosterDemoSequence : Component
{
    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        UIManager.ShowWindow(UIUnlockCharacter.WindowKey);
        yield return new WaitForFrames(RosterDemoScene.RosterFrames);
        UIManager.SendMessageToWindow(UIUnlockCharacter.WindowKey, WndMessaeID.UIUnlockCharacter_showCurrentPlayerInfo, 0);
        yield return new WaitForFrames(RosterDemoScene.DetailFrames - RosterDemoScene.RosterFrames);
        var detail = World.Current?.GetService<IWindowService>() != null
            ? UIManager.Instance?.dic_Windows.GetValueOrDefault(UIUnlockCharacterInfor.WindowKey) as UIUnlockCharacterInfor : null;
        detail?.ShowTap(2);
        detail?.tap3?.SetIsOpen(true);
        yield return new WaitForFrames(RosterDemoScene.SkillsFrames - RosterDemoScene.DetailFrames);
        detail?.ShowTap(1);
        if (detail?.arrayElementProps.Length > 0)
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_ShowPropDetails, detail.arrayElementProps[0]);
        yield return new WaitForFrames(RosterDemoScene.PropsFrames - RosterDemoScene.SkillsFrames);
        var skill = ExcelAssetsManager.GetSkillInfomation("1048576");
        var video = skill != null ? UIManager.ShowWindow(Pop_showSkillInfo.WindowKey, skill, Enum_WindowType.PopWindow) : null;
        yield return new WaitForFrames(RosterDemoScene.TrainingFrames - RosterDemoScene.VideoFrames);
        video?.DestoryItSelfNow();
        detail?.button_back?.OnClick.Invoke();
        detail?.ShowTap(0);
        detail?.tap1?.SetIsOpen(true);
        detail?.button_train?.OnClick.Invoke();
    }
}
