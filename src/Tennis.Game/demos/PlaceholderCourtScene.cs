/*
 * Builds a static tennis court scene in code. Register ties Build to the scene name, and Build
 * then creates the light, camera, court, net, two figures and ball in one pass, keeping no state
 * of its own. Court pieces go through Box, painted lines through Line, which lifts and unlights a
 * Box, and the players through Figure. Positions are worked out from the court constants around
 * the origin, with x across the court and y up.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Demos;

/// <summary>
/// A court drawn from primitives with two figures and a ball, shown until the launcher takes over.
/// The net is at z = 0 and the court runs along z.
/// </summary>
public static class PlaceholderCourtScene
{
    public const string Name = "PlaceholderCourt";

    /// <summary>
    /// Full baseline-to-baseline length in world units; Build halves it, so the baselines sit at z
    /// = ±11.885.
    /// </summary>
    public const float CourtLength = 23.77f;
    public const float SinglesWidth = 8.23f;
    public const float DoublesWidth = 10.97f;
    /// <summary>
    /// Distance from the net to each service line, not a full span; the centre line doubles it to
    /// 12.8 to join the two.
    /// </summary>
    public const float ServiceLine = 6.40f;

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        var lightObj = world.CreateObject("Light");
        lightObj.AddComponent<DirectionalLight>();
        lightObj.Rotation = MathUtil.Euler(50f, 30f, 0f);

        var camObj = world.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.ClearColor = new Color(0.45f, 0.65f, 0.9f);
        camObj.Position = new Vector3(0f, 9f, -22f);
        camObj.LookAt(new Vector3(0f, 0f, 1.5f));

        var court = world.CreateObject("Court");
        // The heights are staggered so that faces don't coincide: this slab's top is at y = -0.01,
        // the playing surface's at y = 0.
        Box(world, court, "Surround", new Vector3(0, -0.02f, 0), new Vector3(20f, 0.02f, 36f), new Color(0.2f, 0.45f, 0.3f));
        Box(world, court, "Surface", new Vector3(0, -0.01f, 0), new Vector3(DoublesWidth, 0.02f, CourtLength), new Color(0.22f, 0.42f, 0.68f));

        float halfL = CourtLength / 2f, halfS = SinglesWidth / 2f, halfD = DoublesWidth / 2f;
        const float lw = 0.05f;
        var white = new Color(0.96f, 0.96f, 0.96f);
        foreach (float z in new[] { -halfL, halfL })
            Line(world, court, "Baseline", new Vector3(0, 0, z), new Vector3(DoublesWidth, 0.01f, lw), white);
        foreach (float x in new[] { -halfD, -halfS, halfS, halfD })
            Line(world, court, "Sideline", new Vector3(x, 0, 0), new Vector3(lw, 0.01f, CourtLength), white);
        foreach (float z in new[] { -ServiceLine, ServiceLine })
            Line(world, court, "ServiceLine", new Vector3(0, 0, z), new Vector3(SinglesWidth, 0.01f, lw), white);
        Line(world, court, "CentreLine", Vector3.Zero, new Vector3(lw, 0.01f, ServiceLine * 2f), white);

        var net = world.CreateObject("Net", court);
        Box(world, net, "Mesh", new Vector3(0, 0.46f, 0), new Vector3(DoublesWidth + 0.8f, 0.9f, 0.03f), new Color(0.12f, 0.12f, 0.14f, 1f));
        Box(world, net, "Tape", new Vector3(0, 0.93f, 0), new Vector3(DoublesWidth + 0.8f, 0.06f, 0.05f), white);
        // Each post is centred at 5.485 + 0.45 = 5.935 and is 0.1 wide, so its inner face meets
        // the net's end at 11.77 / 2 = 5.885.
        foreach (float x in new[] { -(halfD + 0.45f), halfD + 0.45f })
            Box(world, net, "Post", new Vector3(x, 0.53f, 0), new Vector3(0.1f, 1.07f, 0.1f), new Color(0.3f, 0.3f, 0.32f));

        // Red stands 0.6 behind the near baseline, on the camera's side; blue stands 1.5 inside
        // the far one, turned 180 degrees to face the other way.
        Figure(world, "PlayerRed", new Vector3(1.2f, 0, -halfL - 0.6f), new Color(0.85f, 0.2f, 0.2f), 0f);
        Figure(world, "PlayerBlue", new Vector3(-1.5f, 0, halfL - 1.5f), new Color(0.2f, 0.35f, 0.85f), 180f);

        var ball = world.CreateObject("Ball");
        ball.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        ball.GetComponent<MeshRenderer>()!.Color = new Color(0.85f, 0.95f, 0.2f);
        ball.LocalScale = new Vector3(0.2f);
        ball.Position = new Vector3(0.6f, 1.6f, -4f);
    }

    private static SceneObject Box(World world, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, bool lit = true)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = size;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Color = color;
        mr.Lit = lit;
        return o;
    }

    /// <summary>
    /// Raising the centre by half the 0.01 thickness rests the line's underside on the surface at y
    /// = 0, so callers pass positions at ground level.
    /// </summary>
    private static void Line(World world, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color) =>
        Box(world, parent, name, pos + new Vector3(0, 0.005f, 0), size, color, lit: false);

    private static void Figure(World world, string name, Vector3 feet, Color team, float yaw)
    {
        var rig = StandInRig.Create(world, name, team);
        rig.SceneObject.Position = feet;
        rig.SceneObject.Rotation = MathUtil.Euler(0, yaw, 0);
    }
}
