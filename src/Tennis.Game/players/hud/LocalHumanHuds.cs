/*
 * Builds the aim marker and move-path objects of local human players in code and keeps them per
 * player. One instance serves each world, reached through Of or Instance. InitHUD must run for a
 * player before ShotTargetOf or MovePathOf can return anything: it registers two template
 * builders, instantiates them by asset path and stores the results. The builders assemble small
 * trees of unlit meshes and hand the child objects to the HUD component on the root.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Hud;

/// <summary>
/// The aim marker and move path of each local human in a world, made when the match has loaded. With the
/// move-path setting off only an aim-only marker (never shown) is made, so the touch scheme can still aim.
/// </summary>
public sealed class LocalHumanHuds
{
    /// <summary>
    /// Path is null for a player whose displays were made with the move-path setting off; Target is
    /// set in every entry.
    /// </summary>
    private readonly Dictionary<MatchPlayerController, (HUDShotTarget Target, HUDMovePath? Path)> _huds = new();

    public static LocalHumanHuds Of(World world) => world.GetOrAddService(() => new LocalHumanHuds());

    public static LocalHumanHuds? Instance => World.Current is { } w ? Of(w) : null;

    /// <summary>Makes the displays of a local human (nothing for any other character, or when made already).</summary>
    public void InitHUD(MatchPlayerController player)
    {
        // A second call keeps the first displays, so a later change of the move-path setting does
        // not reach a player already stored here.
        if (player.controlType != enum_controlType.localByPlayer || _huds.ContainsKey(player)) return;
        var world = player.World;
        RegisterTemplates(world);
        HUDMovePath? path = null;
        bool show = GameSettings.IsShowMovePath;
        if (show)
        {
            path = world.Templates.Instantiate(HUDMovePath.AssetPath)?.GetComponent<HUDMovePath>();
            path?.InitPath(player);
        }
        var target = world.Templates.Instantiate(HUDShotTarget.AssetPath)!.GetComponent<HUDShotTarget>()!;
        // The flag is set before Init, so it is already in place when Init runs.
        target.isAimOnly = !show;
        target.Init(player);
        _huds[player] = (target, path);
    }

    public HUDShotTarget? ShotTargetOf(MatchPlayerController player) => _huds.TryGetValue(player, out var h) ? h.Target : null;

    public HUDMovePath? MovePathOf(MatchPlayerController player) => _huds.TryGetValue(player, out var h) ? h.Path : null;

    public static void RegisterTemplates(World world)
    {
        var t = world.Templates;
        // A path that is already registered keeps its builder, so the repeated call from each
        // InitHUD changes nothing.
        if (!t.Has(HUDShotTarget.AssetPath)) t.Register(HUDShotTarget.AssetPath, (w, p) => ShotTarget(w, p));
        if (!t.Has(HUDMovePath.AssetPath)) t.Register(HUDMovePath.AssetPath, (w, p) => MovePath(w, p));
    }

    private static SceneObject ShotTarget(World w, SceneObject? parent)
    {
        var root = w.CreateObject("HUDShotTarget", parent);
        var target = w.CreateObject("Target", root);
        var disc = Mesh(w, target, "Disc", PrimitiveShape.Cylinder, new Vector3(1f, 0.01f, 1f), new Color(1f, 0.85f, 0.15f, 0.55f));
        disc.Layer = GameLayers.NameToLayer(GameLayers.HUD);
        var hud = root.AddComponent<HUDShotTarget>();
        hud.ts_target = target;
        return root;
    }

    private static SceneObject MovePath(World w, SceneObject? parent)
    {
        var root = w.CreateObject("HUDMovePath", parent);
        // The ring and the path root hang under this object, so one SetActive on it hides both;
        // the touch marker hangs under the root and is switched separately.
        var ai = w.CreateObject("RootAIMoveTarget", root);
        var ring = Mesh(w, ai, "MoveTargetRing", PrimitiveShape.Cylinder, new Vector3(0.8f, 0.01f, 0.8f), new Color(0.3f, 0.8f, 1f, 0.6f));
        var pathRoot = w.CreateObject("RootPath", ai);
        var sample = Mesh(w, pathRoot, "PathSample", PrimitiveShape.Box, new Vector3(0.12f, 0.01f, 0.25f), new Color(0.3f, 0.8f, 1f, 0.7f));
        var touch = Mesh(w, root, "MoveTargetByTouchScreen", PrimitiveShape.Cylinder, new Vector3(0.6f, 0.01f, 0.6f), new Color(1f, 1f, 1f, 0.6f));
        var hud = root.AddComponent<HUDMovePath>();
        hud.go_rootAIMoveTarget = ai;
        hud.go_rootPath = pathRoot;
        hud.go_moveTargetRing = ring;
        hud.go_pathSample = sample;
        hud.go_moveTargetByTouchScreen = touch;
        ai.SetActive(false);
        touch.SetActive(false);
        return root;
    }

    /// <summary>
    /// The callers pass a Y scale of 0.01, which flattens a cylinder to a disc and a box to a thin
    /// strip.
    /// </summary>
    private static SceneObject Mesh(World w, SceneObject parent, string name, PrimitiveShape shape, Vector3 scale, Color colour)
    {
        var o = w.CreateObject(name, parent);
        o.LocalScale = scale;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = colour;
        mr.Lit = false;
        return o;
    }
}
