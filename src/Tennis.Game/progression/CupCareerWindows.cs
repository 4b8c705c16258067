using Tennis.Engine;

namespace Tennis.Game.Progression;

/// <summary>Registers the cup, career and trophy ranking windows and the parts they instantiate.</summary>
public static class CupCareerWindows
{
    public static void RegisterAll(World world)
    {
        UI_Cup.RegisterTemplate(world);
        CupLayout.RegisterParts(world);
        UICareer.RegisterTemplate(world);
        PopPlayerInfomation.RegisterTemplate(world);
        UI_trophyRanks.RegisterTemplates(world);
        UIRank.RegisterTemplates(world);
    }
}
