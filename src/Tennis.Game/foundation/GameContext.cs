using DataSheets;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The game state one running world owns: build switches and tuning constants, the settings stores, the
/// clock, the data folders, the asset bundle dictionary, the configuration tables and the last version
/// reply. The static fronts of the game (<c>GamePreferences.Instance</c>, <c>GameSettings</c>,
/// <c>CommonTool.Clock</c>, ...) read and write the context of <see cref="World.Current"/>, so two worlds in
/// one process (two game instances, two tests at once) never see each other's state.
/// </summary>
public sealed class GameContext
{
    /// <summary>
    /// The context of the world being run. Code that runs where no world was made yet gets a world of its
    /// own for this flow of control, so what it keeps stays together.
    /// </summary>
    public static GameContext Current => Of(CurrentWorld);

    /// <summary>The world being run, or a new one made current for this flow when there is none.</summary>
    public static World CurrentWorld => World.Current ?? new World();

    /// <summary>The context of <paramref name="world"/>, made on first use.</summary>
    public static GameContext Of(World world) => world.GetOrAddService(static () => new GameContext());

    /// <summary>The world's one <typeparamref name="T"/> (a folder's own per-world state), made on first use.</summary>
    public static T PerWorld<T>() where T : class, new() => CurrentWorld.GetOrAddService(static () => new T());

    internal GamePreferences? Switches;
    internal ConstValue? Tuning;

    internal IPreferenceStore? PreferenceStore;
    internal ICredentialStore? CredentialStore;
    internal Func<string?>? SystemLanguage;
    internal Action<LanguageCountry>? LanguageChanged;
    internal Action<string, string?>? AnalyticsLogged;

    internal TimeProvider Clock = TimeProvider.System;
    internal string PackagedDataRoot = Path.Combine(AppContext.BaseDirectory, "packaged");
    internal string? WritableDataRoot;
    internal string? PackagedAssetsRoot;

    internal readonly Dictionary<string, AssetBundleData> Bundles = new(StringComparer.Ordinal);
    /// <summary>Moves whenever the bundle list is rebuilt or a bundle is opened.</summary>
    internal int BundlesVersion;
    internal EnumResourceFrom? ResourceFrom;
    internal readonly Dictionary<Type, Func<TextAsset, object?>> AssetReaders = new();

    internal SheetStore? Sheets;
    internal ExcelAssetsManager? SheetsOwner;
    internal bool? ReleaseVersion;

    internal ResponseDomainAndContent? DomainAndNotice;
}

/// <summary>
/// The one live manager of a kind in a world: the one that woke last takes the place, and leaves it when
/// it is destroyed. The manager's static <c>Instance</c> reads the slot of the world being run.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    public T? Value { get; private set; }

    /// <summary>The manager of the world being run, or null.</summary>
    public static T? Current => World.Current is { } world ? In(world) : null;

    /// <summary>The manager of <paramref name="world"/>, or null.</summary>
    public static T? In(World world) => world.GetService<WorldSlot<T>>()?.Value;

    /// <summary>Makes <paramref name="manager"/> the one of <paramref name="world"/>.</summary>
    public static void Take(World world, T manager) => world.GetOrAddService(static () => new WorldSlot<T>()).Value = manager;

    /// <summary>Empties the slot of <paramref name="world"/> when <paramref name="manager"/> holds it.</summary>
    public static void Leave(World world, T manager)
    {
        var slot = world.GetService<WorldSlot<T>>();
        if (slot != null && slot.Value == manager) slot.Value = null;
    }
}
