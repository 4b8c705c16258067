using System.Collections.Frozen;
using System.Reflection;
using System.Text;
using System.Text.Json;
using static Tennis.Game.Tests.Architecture.GameAssemblyUses;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// The game keeps no process-wide mutable state: everything a running game owns belongs to its world,
/// and the static members are fronts over the world being run. What a static field may hold is pinned
/// here: constants, read-only values, and read-only references to things nobody changes.
/// </summary>
public class StaticStateTests
{
    /// <summary>Read-only references to objects that are not changed after they are made.</summary>
    private static readonly HashSet<Type> FixedKinds =
    [
        typeof(string), typeof(Type), typeof(UTF8Encoding), typeof(JsonSerializerOptions), typeof(Lazy<>),
        typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
        typeof(FrozenDictionary<,>), typeof(FrozenSet<>), typeof(TimeZoneInfo),
    ];

    /// <summary>
    /// Fields allowed although their kind could change: each is filled once where it is declared and
    /// only read afterwards, or is a thread-safe cache of what reflection says about a type.
    /// </summary>
    private static readonly HashSet<string> Reviewed =
    [
        // Thread-safe cache of the columns reflection finds on a sheet row type.
        "Tennis.Game.Foundation.SheetReader.ColumnCache",
        // Lookup tables filled where they are declared and only read.
        "Tennis.Game.Schema.HttpRoutes.ByHeads",
        "Tennis.Game.Schema.MatchCommandTable.Rows",
        "Tennis.Game.Foundation.GameLayers.Numbers",
        "Tennis.Game.Demos.DemoCourtCarousel.Surfaces",
        "Tennis.Game.Foundation.CommonTool.SpecialCharacters",
        "Tennis.Game.Foundation.StandInClips.Effects",
        "Tennis.Game.Foundation.StandInClips.MatchProgressions",
        "Tennis.Game.Foundation.StandInClips.MatchTempos",
        "Tennis.Game.Foundation.StandInClips.MenuProgressions",
        "Tennis.Game.Foundation.StandInClips.MenuTempos",
        "Tennis.Game.Players.Animation.LocomotionClips.Directions",
        "Tennis.Game.Players.Animation.MatchAnimatorController.ReadyStates",
        "Tennis.Game.Progression.GameTool.AbilityLevelThresholds",
        "Tennis.Game.Ui.TipArt.Surfaces",
        // Public name tables the game only reads (callers index them as arrays).
        "Tennis.Game.Players.Animation.AnimatorStateNameArray.arrayName",
        "Tennis.Game.Players.Animation.MatchAnimatorController.IdleChoicePoses",
        "Tennis.Game.Demos.UiGalleryScene.InkProbes",
        // The stand-in scene hooks: they only log, and hold nothing.
        "Tennis.Game.Foundation.MatchSceneHooks.Unavailable",
    ];

    private static bool IsFixed(FieldInfo f)
    {
        if (f.IsLiteral) return true;
        if (!f.IsInitOnly) return false;
        var t = f.FieldType;
        if (t.IsValueType || t.IsEnum) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        var kind = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (FixedKinds.Contains(kind)) return true;
        // Sealed game types whose fields are all read-only.
        return t.Assembly == GameAssembly && t.IsSealed && !t.IsArray &&
               t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(x => x.IsInitOnly);
    }

    [Fact]
    public void No_game_type_keeps_mutable_static_state()
    {
        var bad = GameAssembly.GetTypes()
            .Where(t => FolderOf(t) != "" && !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || !f.IsInitOnly)
                .Select(f => (Type: t, Field: f)))
            .Where(x => !IsFixed(x.Field) && !Reviewed.Contains(x.Type.FullName + "." + x.Field.Name))
            .Select(x => $"{x.Type.FullName}.{x.Field.Name} : {x.Field.FieldType.Name}{(x.Field.IsInitOnly ? " (read-only)" : "")}")
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();
        Assert.True(bad.Count == 0, bad.Count + " static fields hold changeable state:\n" + string.Join("\n", bad));
    }
}
