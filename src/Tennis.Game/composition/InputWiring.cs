using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Modes;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.Input;

namespace Tennis.Game.Composition;

/// <summary>Registers the control windows, the local human's displays and the AR placement with its tap.</summary>
public static class InputWiring
{
    public static void Register(World world)
    {
        ControlWindowTemplates.Register(world);
        UIARConfirm.RegisterTemplates(world);
        ARTapToPlaceObject.RegisterTemplate(world);
        LocalHumanHuds.RegisterTemplates(world);
        QRVInputActionForAr.Provide(world);
    }
}
