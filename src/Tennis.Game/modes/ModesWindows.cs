using Tennis.Engine;

namespace Tennis.Game.Modes;

/// <summary>Registers the match set-up, match, serve-intro and match-end windows (once per world).</summary>
public static class ModesWindows
{
    public static void RegisterAll(World world)
    {
        UIChoicePlayer.RegisterTemplate(world);
        UI_ChoiceSeverPlayerPro.RegisterTemplate(world);
        UIMatch.RegisterTemplate(world);
        UIMatchEndOnline.RegisterTemplate(world);
    }
}
