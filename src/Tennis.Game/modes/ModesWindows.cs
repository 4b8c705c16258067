using Tennis.Engine;

namespace Tennis.Game.Modes;

/// <summary>Registers the match set-up, match, serve-intro and match-end windows (once per world).</summary>
public static class ModesWindows
{
    /// <summary>Puts the first-character choice in place of the menu's stand-in.</summary>
    public static void ReplaceFirstCharacterChoice(World world) => UI_ChoiceFirstPlayer.RegisterTemplate(world);

    public static void RegisterAll(World world)
    {
        UIChoicePlayer.RegisterTemplate(world);
        UI_ChoiceSeverPlayerPro.RegisterTemplate(world);
        UIMatch.RegisterTemplate(world);
        UIMatchEndOnline.RegisterTemplate(world);
        UI_ChoiceControllerType.RegisterTemplate(world);
        UI_OnlineVSCoinShow.RegisterTemplate(world);
        TutorialTemplates.RegisterContents(world);
        UI_TutorialsChoice.RegisterTemplate(world);
        UI_popTutorialMenu.RegisterTemplate(world);
        UI_coachNotice.RegisterTemplate(world);
        UILoadMatchRecord.RegisterTemplate(world);
        UIReplay.RegisterTemplate(world);
        UIMatchEnd.RegisterTemplate(world);
        UIPractice.RegisterTemplate(world);
        UITrainningTutorial.RegisterTemplate(world);
    }
}
