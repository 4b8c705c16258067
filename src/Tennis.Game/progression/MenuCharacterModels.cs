using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;

namespace Tennis.Game.Progression;

/// <summary>The menu scene's character assembled from its equipment, as the roster screens show it.</summary>
public sealed class MenuCharacterModels : IMenuCharacterModels
{
    public static void Register(World world) => world.SetService<IMenuCharacterModels>(new MenuCharacterModels());

    public SceneObject? Build(World world, PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record)
    {
        using var _ = world.Enter();
        if (world.GetService<PartsRegistered>() == null)
        {
            CharacterPartTemplates.Register(world);
            world.SetService(new PartsRegistered());
        }
        return GameTool.InitCharactor(row, record, withRacket: true, withBall: true);
    }

    // Marks the world whose part templates are registered (they need the tables, so the first menu registers them).
    private sealed class PartsRegistered;
}
