/*
 * Assembles a whole court under one root object and returns the Pitch component on it. Build
 * creates the root inactive, makes most areas through private helpers, copies the objects, cameras
 * and labels they return into Pitch fields, and activates the root only then. The helpers keep no
 * state of their own: they share the CourtLayout dimensions, the palette and the small methods
 * Box, Line and Anchor, which create the actual objects. Coordinates are in metres from the point
 * on the ground under the middle of the net, with x across the court and z along it; red has the
 * negative z half and blue the positive one.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Court;

/// <summary>
/// Builds a court scene from primitives: the surface in the court type's colours with white singles and
/// doubles lines, the net with its posts, the run-off and its boards, three stands with the crowd's seat
/// anchors, the umpire's chair, the rest-break chairs, the serve-speed boards, the first-server choice
/// stands, the cameras and the tutorial targets, and the <see cref="Pitch"/> that holds them.
/// </summary>
public static class CourtBuilder
{
    /// <summary>
    /// Sets the depth and height of the stands and, together with SeatSpacing, the number of seat
    /// anchors. BuildStands steps along each row by SeatSpacing, so a smaller spacing or one more
    /// row also means more Seat objects under the crowd group.
    /// </summary>
    public const int StandRows = 4;
    public const float SeatSpacing = 0.8f;

    private static readonly Color White = new(0.97f, 0.97f, 0.97f);

    /// <summary>
    /// The doubles flag changes only the inside width given to the pitch; singles and doubles
    /// sidelines are both painted either way. The returned pitch is active, with the choice cameras
    /// switched off and the tutorial shot target hidden.
    /// </summary>
    public static Pitch Build(World world, CourtType type, bool doubles = false)
    {
        var palette = CourtLayout.Palette(type);
        var root = world.CreateObject("Pitch");
        // Inactive while it is being filled, so that nothing under it goes live before the Pitch
        // component has its references. New fields should be assigned before the SetActive(true)
        // near the end.
        root.SetActive(false);

        var lightObj = world.CreateObject("Light", root);
        var light = lightObj.AddComponent<DirectionalLight>();
        light.Ambient = new Color(0.42f, 0.44f, 0.5f);
        light.Intensity = 0.85f;
        lightObj.Rotation = MathUtil.Euler(52f, 35f, 0f);

        var ground = world.CreateObject("GroundNormal", root);
        BuildGround(world, ground, type, palette);
        var trans = world.CreateObject("GroundTrans", root);
        // One slab of run-off size at 30% opacity, as a second ground beside the normal one. It is
        // 0.02 thick and centred at -0.01, so its top lies at height 0 exactly like the opaque
        // tiles.
        Box(world, trans, "Plane", new Vector3(0, -0.01f, 0), new Vector3(CourtLayout.RunOffHalfWidth * 2, 0.02f, CourtLayout.RunOffHalfLength * 2), palette.Surround.WithAlpha(0.3f), layer: GameLayerNumbers.Ground);
        trans.SetActive(false);
        BuildNet(world, root);

        // Boards, stands, crowd, umpire's chair, rest chairs and speed boards hang under this
        // group, so one switch removes them all. Ground, net, choice stands, cameras and targets
        // hang from the root and are unaffected by it.
        var noAr = world.CreateObject("NoARGroup", root);
        BuildBoards(world, noAr, palette);
        var stands = world.CreateObject("Stands", noAr);
        // The crowd component is made before the stands because its object is the parent that
        // BuildStands puts the seat anchors under.
        var crowd = world.CreateObject("CrowdsGroup", noAr).AddComponent<CrowdsGroup>();
        BuildStands(world, stands, crowd.SceneObject, palette);

        var referee = BuildUmpireChair(world, noAr);
        var (chairRoot, chairs) = BuildChairs(world, noAr);
        var (speedValues, speedUnits) = BuildSpeedBoards(world, noAr);
        var (choiceRoot, choiceRed, choiceBlue) = BuildChoiceStands(world, root);
        var cameras = BuildCameras(world, root);
        var targets = BuildTargets(world, root);

        var pitch = root.AddComponent<Pitch>();
        pitch.currentCourtType = type;
        pitch.SetInSideMaxX(doubles ? CourtLayout.DoublesHalfWidth : CourtLayout.SinglesHalfWidth);
        pitch.normalCamera = cameras.Normal;
        pitch.captureCamera = cameras.Capture;
        pitch.captureTouristRefereeCamera = cameras.CaptureReferee;
        pitch.replayCamera = cameras.Replay;
        pitch.camera_drinkRed = cameras.DrinkRed;
        pitch.camera_drinkBlue = cameras.DrinkBlue;
        pitch.camera_ChoiceServiceRed = cameras.ChoiceRed;
        pitch.camera_ChoiceServiceBlue = cameras.ChoiceBlue;
        pitch.goNormalGround = ground;
        pitch.goTransGround = trans;
        pitch.goNoARGroup = noAr;
        pitch.go_rootReferee = referee;
        pitch.go_rootChair = chairRoot;
        pitch.elementChairs = chairs;
        pitch.go_rootChoiceService = choiceRoot;
        pitch.go_ChoiceServiceRed = choiceRed;
        pitch.go_ChoiceServiceBlue = choiceBlue;
        pitch.text_serviceSpeed = speedValues;
        pitch.text_speedShowType = speedUnits;
        pitch.crowdsGroup = crowd;
        pitch.tutorialShotTarget = targets.ShotTarget;
        pitch.roots_tutorialShotTarget = targets.ShotRoots;
        pitch.targetForTourist = targets.ServeTarget;
        pitch.roots_tutorialServeTarget = targets.ServeRoots;
        pitch.planTouristForService = targets.ServePlane;
        pitch.shotScoreTarget = targets.ScoreTarget;
        root.SetActive(true);
        // These calls come last, when the choice cameras and the shot target have already been
        // assigned to the pitch.
        pitch.SetChoiceServerCameraEnable(false);
        pitch.HideTutorialShotTarget();
        return pitch;
    }

    private static void BuildGround(World world, SceneObject ground, CourtType type, CourtPalette palette)
    {
        int g = GameLayerNumbers.Ground;
        float halfD = CourtLayout.DoublesHalfWidth, halfS = CourtLayout.SinglesHalfWidth, baseZ = CourtLayout.BaselineZ, serveZ = CourtLayout.ServiceLineZ;
        // The ground is laid in tiles that never overlap: every pixel of it is shaded once.
        bool grass = type == CourtType.CourtGrass;
        // Half sizes of the playing surface. Grass reaches over 80% of the run-off's width and all
        // its length, while the other courts stop 0.25 beyond the doubles sideline and the
        // baseline. The run-off tiles below start from these same two values, which is what keeps
        // the tiles from overlapping or leaving a gap.
        float sx = grass ? CourtLayout.RunOffHalfWidth * 0.8f : halfD + 0.25f;
        float sz = grass ? CourtLayout.RunOffHalfLength : baseZ + 0.25f;
        if (grass)
        {
            // Mown stripes across the court, alternating shade, over the whole run-off length.
            const int stripes = 14;
            // Fourteen equal stripes fill the length from -sz to sz. The half step in z centres
            // each one: the first lies at -sz + len / 2 and the last at sz - len / 2, so their
            // edges meet without overlap.
            float len = sz * 2 / stripes;
            for (int i = 0; i < stripes; i++)
            {
                float z = -sz + len * (i + 0.5f);
                Box(world, ground, "Stripe", new Vector3(0, -0.01f, z), new Vector3(sx * 2, 0.02f, len),
                    i % 2 == 0 ? palette.Surface : palette.SurfaceStripe, layer: g);
            }
        }
        else
        {
            Box(world, ground, "Surface", new Vector3(0, -0.01f, 0), new Vector3(sx * 2, 0.02f, sz * 2), palette.Surface, layer: g);
        }
        // Outer half sizes of the ground. They must stay larger than sx and sz, because the tile
        // sizes below are differences and would turn negative.
        const float outerX = 23f, outerZ = 30f;
        var runOff = world.CreateObject("RunOff", ground);
        foreach (float side in new[] { -1f, 1f })
        {
            // Fills the strip from sx out to outerX: the centre is the mean of both edges and the
            // width their difference. With sx at 6, for example, the centre is 14.5 and the width
            // 17, covering 6 to 23. Side pieces run the whole length, so the end pieces are only
            // as wide as the surface between them.
            Box(world, runOff, "Side", new Vector3(side * (sx + outerX) / 2f, -0.01f, 0), new Vector3(outerX - sx, 0.02f, outerZ * 2), palette.Surround, layer: g);
            Box(world, runOff, "End", new Vector3(0, -0.01f, side * (sz + outerZ) / 2f), new Vector3(sx * 2, 0.02f, outerZ - sz), palette.Surround, layer: g);
        }

        var lines = world.CreateObject("Lines", ground);
        float w = CourtLayout.LineWidth;
        foreach (float z in new[] { -baseZ, baseZ })
        {
            // The extra w closes the corners: outer sidelines are centred on halfD and reach w / 2
            // beyond it, and so does the baseline at each end.
            Line(world, lines, "Baseline", new Vector3(0, 0, z), new Vector2(halfD * 2 + w, w * 1.6f));
            // Shifting the centre 0.15 towards the net makes the 0.3 long mark start at the middle
            // of the baseline and run into the court. The sign gives the right direction at both
            // ends.
            Line(world, lines, "CentreMark", new Vector3(0, 0, z - MathF.Sign(z) * 0.15f), new Vector2(w, 0.3f));
        }
        foreach (float x in new[] { -halfD, -halfS, halfS, halfD })
            Line(world, lines, "Sideline", new Vector3(x, 0, 0), new Vector2(w, baseZ * 2));
        foreach (float z in new[] { -serveZ, serveZ })
            Line(world, lines, "ServiceLine", new Vector3(0, 0, z), new Vector2(halfS * 2, w));
        // A single strip from one service line to the other, passing under the net, serves both
        // halves.
        Line(world, lines, "CentreServiceLine", Vector3.Zero, new Vector2(w, serveZ * 2));
    }

    private static void BuildNet(World world, SceneObject root)
    {
        var net = world.CreateObject("Net", root);
        net.Layer = GameLayerNumbers.Nets;
        net.Tag = "Nets";
        // The net is built flat at its centre height over the full width; only the posts use the
        // post height. All its parts go on the Nets layer, so a new part needs that layer passed
        // to Box as well.
        float half = CourtLayout.NetPostX;
        float h = CourtLayout.NetHeightCentre;
        Box(world, net, "Mesh", new Vector3(0, h / 2f + 0.01f, 0), new Vector3(half * 2, h - 0.02f, 0.02f), new Color(0.08f, 0.09f, 0.1f, 0.45f), layer: GameLayerNumbers.Nets);
        Box(world, net, "Tape", new Vector3(0, h - 0.02f, 0), new Vector3(half * 2, 0.07f, 0.04f), White, lit: false, layer: GameLayerNumbers.Nets);
        Box(world, net, "BottomCord", new Vector3(0, 0.02f, 0), new Vector3(half * 2, 0.03f, 0.03f), new Color(0.15f, 0.15f, 0.16f), layer: GameLayerNumbers.Nets);
        Box(world, net, "CentreStrap", new Vector3(0, h / 2f, 0), new Vector3(0.05f, h, 0.035f), White, lit: false, layer: GameLayerNumbers.Nets);
        foreach (float x in new[] { -half, half })
            Box(world, net, "Post", new Vector3(x, CourtLayout.NetHeightPost / 2f, 0), new Vector3(0.09f, CourtLayout.NetHeightPost, 0.09f), new Color(0.22f, 0.3f, 0.26f), layer: GameLayerNumbers.Nets);

        // The mesh: a zigzag of cords up and down every 10 cm and one across and back every 10 cm, on both
        // faces of the net (lines inside its translucent body would be hidden by it).
        var cord = new Color(0.42f, 0.44f, 0.46f);
        // The body is 0.02 thick, so its faces lie at 0.01 from the middle and the cords 0.003 in
        // front of them. The tape and the strap are thicker than that and still cover the cords.
        foreach (float face in new[] { -0.013f, 0.013f })
        {
            var up = world.CreateObject("Cords", net).AddComponent<LineRenderer>();
            up.Color = cord;
            bool top = false;
            // Each x adds two points, one at the current height and one at the opposite height,
            // and the next x starts where the last one ended. That makes one unbroken line: up at
            // the first x, along the top, down at the next. The 1e-3 margin keeps rounding in the
            // repeated 0.1 steps from dropping the last cord at the far post.
            for (float x = -half; x <= half + 1e-3f; x += 0.1f)
            {
                up.Points.Add(new Vector3(x, top ? h - 0.05f : 0.04f, face));
                top = !top;
                up.Points.Add(new Vector3(x, top ? h - 0.05f : 0.04f, face));
            }
            var across = world.CreateObject("CordsAcross", net).AddComponent<LineRenderer>();
            across.Color = cord;
            bool right = false;
            // The limit keeps the highest row below the tape, whose lower edge is at h - 0.055.
            for (float y = 0.12f; y < h - 0.06f; y += 0.1f)
            {
                across.Points.Add(new Vector3(right ? half : -half, y, face));
                right = !right;
                across.Points.Add(new Vector3(right ? half : -half, y, face));
            }
        }
    }

    private static void BuildBoards(World world, SceneObject parent, CourtPalette palette)
    {
        float hx = CourtLayout.RunOffHalfWidth, hz = CourtLayout.RunOffHalfLength;
        int wall = GameLayerNumbers.Wall;
        Box(world, parent, "BoardFar", new Vector3(0, 0.5f, hz), new Vector3(hx * 2, 1f, 0.15f), palette.Wall, layer: wall);
        Box(world, parent, "BoardNear", new Vector3(0, 0.5f, -hz), new Vector3(hx * 2, 1f, 0.15f), palette.Wall, layer: wall);
        foreach (float x in new[] { -hx, hx })
            Box(world, parent, "BoardSide", new Vector3(x, 0.5f, 0), new Vector3(0.15f, 1f, hz * 2), palette.Wall, layer: wall);
        // A light stripe along the top of each board, like the sponsors' strip.
        Box(world, parent, "BoardFarStrip", new Vector3(0, 0.8f, hz - 0.08f), new Vector3(hx * 2, 0.18f, 0.02f), new Color(0.9f, 0.9f, 0.85f), lit: false);
        foreach (float x in new[] { -hx, hx })
            Box(world, parent, "BoardSideStrip", new Vector3(x - MathF.Sign(x) * 0.08f, 0.8f, 0), new Vector3(0.02f, 0.18f, hz * 2), new Color(0.9f, 0.9f, 0.85f), lit: false);
    }

    /// <summary>Stands along both sides and behind the far (blue) end; the near end stays open for the camera.</summary>
    private static void BuildStands(World world, SceneObject stands, SceneObject anchors, CourtPalette palette)
    {
        float hx = CourtLayout.RunOffHalfWidth + 0.6f, hz = CourtLayout.RunOffHalfLength + 0.6f;
        for (int r = 0; r < StandRows; r++)
        {
            // Rows rise by 0.55 and move back by 0.95, which is also the depth of a tier, so each
            // row begins where the one in front ends. The four rows are 0.5, 1.05, 1.6 and 2.15
            // high, and each box reaches down to the ground.
            float rise = 0.5f + 0.55f * r, step = 0.95f * r;
            var tier = r % 2 == 0 ? palette.Stand : palette.Stand * new Color(0.88f, 0.88f, 0.9f);
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (hx + step);
                Box(world, stands, "Tier", new Vector3(x, rise / 2f, 0), new Vector3(0.95f, rise, hz * 1.7f), tier);
                // Seats stop at 0.8 of hz while the tier reaches 0.85, so no one sits on the edge.
                // The anchor is at the tier's top, and its yaw turns it to the court: -90 from the
                // positive x side, 90 from the negative.
                for (float z = -hz * 0.8f; z <= hz * 0.8f; z += SeatSpacing)
                    Anchor(world, anchors, new Vector3(x, rise, z), side > 0 ? -90f : 90f);
            }
            float zEnd = hz + step;
            Box(world, stands, "TierFar", new Vector3(0, rise / 2f, zEnd), new Vector3(hx * 2 - 1f, rise, 0.95f), tier);
            for (float x = -hx + 1.2f; x <= hx - 1.2f; x += SeatSpacing)
                Anchor(world, anchors, new Vector3(x, rise, zEnd), 180f);
        }
    }

    /// <summary>
    /// Positions are local to the crowd group but given in court coordinates, which agree as long
    /// as that group and its parents stay at the origin. A yaw of 0 looks along positive z.
    /// </summary>
    private static void Anchor(World world, SceneObject parent, Vector3 at, float yaw)
    {
        var a = world.CreateObject("Seat", parent);
        a.LocalPosition = at;
        a.LocalRotation = MathUtil.Euler(0, yaw, 0);
    }

    /// <summary>
    /// Returns the seat anchor on top of the platform, not the chair itself, and that is what
    /// becomes the pitch's go_rootReferee. The platform's top is 1.82 + 0.03 = 1.85, the height of
    /// the anchor. The frame is not turned; only the anchor is, by 90 degrees, to look across the
    /// court with the backrest behind it.
    /// </summary>
    private static SceneObject BuildUmpireChair(World world, SceneObject parent)
    {
        var chair = world.CreateObject("UmpireChair", parent);
        chair.LocalPosition = new Vector3(-(CourtLayout.NetPostX + 1.1f), 0, 0);
        var frame = new Color(0.2f, 0.35f, 0.28f);
        foreach (float dx in new[] { -0.35f, 0.35f })
            foreach (float dz in new[] { -0.35f, 0.35f })
                Box(world, chair, "Leg", new Vector3(dx, 0.9f, dz), new Vector3(0.06f, 1.8f, 0.06f), frame);
        Box(world, chair, "Platform", new Vector3(0, 1.82f, 0), new Vector3(0.9f, 0.06f, 0.9f), frame);
        Box(world, chair, "Back", new Vector3(-0.42f, 2.25f, 0), new Vector3(0.06f, 0.8f, 0.8f), frame);
        Box(world, chair, "Steps", new Vector3(-0.6f, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.5f), frame * new Color(0.8f, 0.8f, 0.8f));
        var seat = world.CreateObject("RootReferee", chair);
        seat.LocalPosition = new Vector3(0, 1.85f, 0);
        seat.LocalRotation = MathUtil.Euler(0, 90f, 0);
        return seat;
    }

    /// <summary>
    /// The array order is a contract: even indices are blue at positive z, odd ones red at negative
    /// z. The positions, the yaw and the team colour all depend on it, so reordering one means
    /// reordering the rest.
    /// </summary>
    private static (SceneObject Root, ElementChair[] Chairs) BuildChairs(World world, SceneObject parent)
    {
        var root = world.CreateObject("RootChair", parent);
        var chairs = new ElementChair[4];
        // Blue 1, red 1, blue 2, red 2: each side's pair side by side beyond the net post, facing the net.
        float[] xs = { 7.0f, 7.0f, 7.9f, 7.9f };
        float[] zs = { 1.3f, -1.3f, 1.3f, -1.3f };
        var frame = new Color(0.25f, 0.25f, 0.28f);
        for (int i = 0; i < 4; i++)
        {
            var c = world.CreateObject("ElementChair" + i, root);
            bool blue = i % 2 == 0;
            c.LocalPosition = new Vector3(xs[i], 0, zs[i]);
            c.LocalRotation = MathUtil.Euler(0, blue ? 180f : 0f, 0);
            var team = blue ? new Color(0.2f, 0.35f, 0.8f) : new Color(0.8f, 0.22f, 0.2f);
            Box(world, c, "Seat", new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.06f, 0.5f), team);
            Box(world, c, "Back", new Vector3(0, 0.75f, -0.24f), new Vector3(0.5f, 0.6f, 0.05f), team);
            // Two slabs 0.45 deep stand in for four legs, each joining a front and a back one.
            foreach (float dx in new[] { -0.2f, 0.2f })
                Box(world, c, "Leg", new Vector3(dx, 0.22f, 0), new Vector3(0.04f, 0.44f, 0.45f), frame);
            var seat = world.CreateObject("RootPlayer", c);
            seat.LocalPosition = new Vector3(0, 0.45f, 0);
            var chair = c.AddComponent<ElementChair>();
            chair.go_rootPlayer = seat;
            // The drink sounds play from the chair: its sound player is made with it, not at the first drink.
            c.AddComponent<AudioSource>();
            chairs[i] = chair;
        }
        Box(world, root, "Canopy", new Vector3(7.45f, 2.3f, 0), new Vector3(1.6f, 0.05f, 3.6f), new Color(0.9f, 0.9f, 0.92f));
        Box(world, root, "Cooler", new Vector3(7.45f, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.4f), new Color(0.85f, 0.85f, 0.3f));
        return (root, chairs);
    }

    /// <summary>
    /// The two arrays run in parallel: index i in both belongs to the same board, left first. The
    /// board's lower edge is 1.9 - 0.5 = 1.4, which is the height of its posts.
    /// </summary>
    private static (CourtLabel[] Values, CourtLabel[] Units) BuildSpeedBoards(World world, SceneObject parent)
    {
        var values = new List<CourtLabel>();
        var units = new List<CourtLabel>();
        foreach (float x in new[] { -7.5f, 7.5f })
        {
            var board = Box(world, parent, "ServeSpeedBoard", new Vector3(x, 1.9f, CourtLayout.RunOffHalfLength - 0.1f), new Vector3(2.4f, 1f, 0.12f), new Color(0.06f, 0.07f, 0.09f));
            values.Add(world.CreateObject<CourtLabel>("SpeedValue", board));
            units.Add(world.CreateObject<CourtLabel>("SpeedUnit", board));
            foreach (float dx in new[] { -0.9f, 0.9f })
                Box(world, parent, "BoardPost", new Vector3(x + dx, 0.7f, CourtLayout.RunOffHalfLength - 0.1f), new Vector3(0.08f, 1.4f, 0.08f), new Color(0.3f, 0.3f, 0.32f));
        }
        return (values.ToArray(), units.ToArray());
    }

    /// <summary>How far from the net each side stands in the serve-choice stage, and how far its camera films from.</summary>
    public const float ChoiceStandZ = 9f, ChoiceCameraDistance = 5.2f;

    /// <summary>
    /// Stands and choice cameras both derive from ChoiceStandZ, so changing it moves them together.
    /// The cameras are not children of this root, so hiding it leaves them as they are, and Build
    /// switches them off separately.
    /// </summary>
    private static (SceneObject Root, SceneObject[] Red, SceneObject[] Blue) BuildChoiceStands(World world, SceneObject parent)
    {
        var root = world.CreateObject("RootChoiceService", parent);
        SceneObject Stand(string name, Vector3 at, float yaw)
        {
            var a = world.CreateObject(name, root);
            a.LocalPosition = at;
            a.LocalRotation = MathUtil.Euler(0, yaw, 0);
            return a;
        }
        // Each side stands in its own half facing the net, where its camera films it from the net's side:
        // the picture holds that side alone, whole, with its own end of the stadium behind.
        var red = new[] { Stand("ChoiceRed0", new Vector3(-1.2f, 0, -ChoiceStandZ), 0f), Stand("ChoiceRed1", new Vector3(1.2f, 0, -ChoiceStandZ), 0f) };
        var blue = new[] { Stand("ChoiceBlue0", new Vector3(-1.2f, 0, ChoiceStandZ), 180f), Stand("ChoiceBlue1", new Vector3(1.2f, 0, ChoiceStandZ), 180f) };
        root.SetActive(false);
        return (root, red, blue);
    }

    /// <summary>
    /// All eight members have the same type, so swapping two arguments in BuildCameras still
    /// compiles and only shows up as a wrong picture. Keep the order there equal to this one.
    /// </summary>
    private sealed record Cameras(Camera Normal, Camera Capture, Camera CaptureReferee, Camera Replay, Camera DrinkRed, Camera DrinkBlue, Camera ChoiceRed, Camera ChoiceBlue);

    private static Cameras BuildCameras(World world, SceneObject root)
    {
        var sky = new Color(0.5f, 0.68f, 0.9f);
        // The position must be set before LookAt, since the direction is worked out from where the
        // camera stands. The normal camera is the only one created active.
        Camera Make(string name, Vector3 at, Vector3 lookAt, bool active)
        {
            var o = world.CreateObject(name, root);
            o.Position = at;
            o.LookAt(lookAt);
            var cam = o.AddComponent<Camera>();
            cam.ClearColor = sky;
            cam.FieldOfView = 31f;
            o.SetActive(active);
            return cam;
        }
        // The rest-break cameras stand close to the chairs: a wider view keeps the seated heads in the picture.
        static Camera Wide(Camera c)
        {
            c.FieldOfView = 52f;
            return c;
        }
        var normal = Make("NormalCamera", new Vector3(0, 7.32f, -25.13f), new Vector3(0, 0, 0), true);
        normal.SceneObject.AddComponent<MatchCamera>();
        // The choice cameras stand in the same half as the side they film: red is at z = -9 and
        // its camera at -9 + 5.2 = -3.8, looking away from the net. Each drink camera looks at its
        // team from just across the net line, at x = 7.45, midway between the chairs at 7.0 and
        // 7.9.
        return new Cameras(
            normal,
            Make("CaptureCamera", new Vector3(0, 1.2f, -2.5f), new Vector3(0, 1.2f, 0), false),
            Make("CaptureTouristRefereeCamera", new Vector3(-5f, 2.6f, 0), new Vector3(-7.3f, 2.6f, 0), false),
            Make("ReplayCamera", new Vector3(8f, 5f, -14f), new Vector3(0, 0.5f, 0), false),
            Wide(Make("DrinkCameraRed", new Vector3(7.45f, 1.3f, 0.6f), new Vector3(7.45f, 0.85f, -1.3f), false)),
            Wide(Make("DrinkCameraBlue", new Vector3(7.45f, 1.3f, -0.6f), new Vector3(7.45f, 0.85f, 1.3f), false)),
            Make("ChoiceCameraRed", new Vector3(0, 1.1f, -ChoiceStandZ + ChoiceCameraDistance), new Vector3(0, 0.95f, -ChoiceStandZ), false),
            Make("ChoiceCameraBlue", new Vector3(0, 1.1f, ChoiceStandZ - ChoiceCameraDistance), new Vector3(0, 0.95f, ChoiceStandZ), false));
    }

    private sealed record Targets(Plane_touristForService ShotTarget, SceneObject[] ShotRoots, TargetForTourist ServeTarget,
        SceneObject[] ServeRoots, Plane_touristForService ServePlane, ShotScoreTarget ScoreTarget);

    private static Targets BuildTargets(World world, SceneObject root)
    {
        var group = world.CreateObject("Targets", root);
        // ToArray is what creates the objects, once and in order; Select alone is lazy and would
        // create them again at each enumeration. The index becomes the end of the name.
        SceneObject[] Anchors(string name, params Vector3[] at) =>
            at.Select((p, i) => { var a = world.CreateObject(name + i, group); a.LocalPosition = p; return a; }).ToArray();
        // All the points lie in blue's half, right before left: the first two short, the last two
        // deep.
        var shotRoots = Anchors("RootTutorialShotTarget", new(2.3f, 0.01f, 3.4f), new(-2.3f, 0.01f, 3.4f), new(2.3f, 0.01f, 9.2f), new(-2.3f, 0.01f, 9.2f));
        var serveRoots = Anchors("RootTutorialServeTarget", new(2.2f, 0.01f, 4.8f), new(-2.2f, 0.01f, 4.8f));

        // The highlight is 10% larger than the mesh, sits 0.01 higher and starts hidden. HalfSize
        // follows the drawn size in x and z but has a fixed 0.6 in height, since the mesh is only
        // 0.01 thick; the 2.2 wide shot target thus gets 1.1, 0.6, 1.1.
        Plane_touristForService Plane(string name, Vector3 at, Vector3 size, Color color)
        {
            var o = world.CreateObject(name, group);
            o.LocalPosition = at;
            var mesh = Box(world, o, "Mesh", Vector3.Zero, size, color, lit: false, layer: GameLayerNumbers.Ground);
            var highlight = Box(world, o, "HighLight", new Vector3(0, 0.01f, 0), size * new Vector3(1.1f, 1f, 1.1f), new Color(1f, 1f, 1f, 0.6f), lit: false);
            var hl = highlight.AddComponent<ShootTargetHighLight>();
            highlight.SetActive(false);
            var plane = o.AddComponent<Plane_touristForService>();
            plane.meshRenderer = mesh.GetComponent<MeshRenderer>();
            plane.shootTargetHighLight = hl;
            plane.HalfSize = new Vector3(size.X / 2f, 0.6f, size.Z / 2f);
            return plane;
        }
        var shot = Plane("TutorialShotTarget", Vector3.Zero, new Vector3(2.2f, 0.01f, 2.2f), new Color(1f, 0.85f, 0.2f, 0.7f));
        // Covers x from 0.05 to 4.15 and z from 0.1 to 6.5, on the right in blue's half.
        var servePlane = Plane("PlaneTouristForService", new Vector3(2.1f, 0.01f, 3.3f), new Vector3(4.1f, 0.01f, 6.4f), new Color(0.3f, 0.9f, 1f, 0.7f));

        var serveTarget = world.CreateObject("TargetForTourist", group);
        var target = serveTarget.AddComponent<TargetForTourist>();
        // Half of the discs' 1.6 diameter, so change the two together. The blue disc lies 0.01
        // above the red one, which keeps their surfaces apart.
        target.HalfSize = new Vector3(0.8f, 0.6f, 0.8f);
        target.ps_red = Box(world, serveTarget, "Red", new Vector3(0, 0.02f, 0), new Vector3(1.6f, 0.01f, 1.6f), new Color(0.95f, 0.25f, 0.2f, 0.7f), PrimitiveShape.Cylinder, lit: false);
        target.ps_blue = Box(world, serveTarget, "Blue", new Vector3(0, 0.03f, 0), new Vector3(1.6f, 0.01f, 1.6f), new Color(0.2f, 0.5f, 1f, 0.7f), PrimitiveShape.Cylinder, lit: false);

        var score = world.CreateObject("ShotScoreTarget", group);
        var scoreTarget = score.AddComponent<ShotScoreTarget>();
        scoreTarget.go_red = Box(world, score, "Red", new Vector3(0, 0.02f, 0), new Vector3(1.8f, 0.01f, 1.8f), new Color(0.95f, 0.2f, 0.2f, 0.8f), PrimitiveShape.Cylinder, lit: false);
        scoreTarget.go_green = Box(world, score, "Green", new Vector3(0, 0.02f, 0), new Vector3(1.8f, 0.01f, 1.8f), new Color(0.2f, 0.9f, 0.3f, 0.8f), PrimitiveShape.Cylinder, lit: false);
        score.SetActive(false);
        return new Targets(shot, shotRoots, target, serveRoots, servePlane, scoreTarget);
    }

    /// <summary>
    /// Size is the full extent for both shapes and pos is the centre, so something standing on the
    /// ground needs half its height as y. The layer defaults to 0, so ground, net and wall pieces
    /// must pass theirs.
    /// </summary>
    private static SceneObject Box(World world, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color,
        PrimitiveShape shape = PrimitiveShape.Box, bool lit = true, int layer = 0)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = pos;
        // A cylinder's height is halved in the scale, so callers give the full height for either
        // shape: 0.01 becomes 0.005.
        o.LocalScale = shape == PrimitiveShape.Cylinder ? new Vector3(size.X, size.Y / 2f, size.Z) : size;
        o.Layer = layer;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = color;
        mr.Lit = lit;
        return o;
    }

    // A painted line: flat, unlit, a hair above the surface; size is (width across x, length along z).
    private static void Line(World world, SceneObject parent, string name, Vector3 centre, Vector2 size) =>
        Box(world, parent, name, centre + new Vector3(0, 0.003f, 0), new Vector3(size.X, 0.004f, size.Y), White, lit: false, layer: GameLayerNumbers.Ground);
}
