using Tennis.Engine;

namespace Tennis.Game.Tests.Characters;

/// <summary>
/// A headless world entered as the current one, with the shipped tables, the character part templates,
/// the match animation graph and, when asked, a running match's character context.
/// </summary>
public sealed class CharacterWorld : IDisposable
{
    private readonly World.CurrentScope _enter;

    public CharacterWorld(ulong seed = 1, MatchCharacterContext? context = null)
    {
        World = new World(new SeededRandom(seed));
        _enter = World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        CharacterPartTemplates.Register(World);
        MatchAnimatorController.Register(World);
        if (context != null) World.SetService(context);
    }

    public World World { get; }

    public void Tick(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) World.Tick(dt);
    }

    /// <summary>A character index's default record with the given abilities (all six when only one is given).</summary>
    public static PlayerInfoScriptable Record(int all = 125) => new()
    {
        currentSpeed = all, currentPower = all, currentStamina = all,
        currentForhand = all, currentBackHand = all, currentServe = all,
    };

    public void Dispose()
    {
        ExcelAssetsManager.Use(null);
        _enter.Dispose();
        World.Shutdown();
    }
}
